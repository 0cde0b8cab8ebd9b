/*
 * Builds the accessibility panel once, in code, as two cards side by side with a back button
 * beneath. One AccessibilitySettings component sits on the left card but serves both: its methods
 * are the button handlers, and the value texts created here are stored in its fields. Two local
 * helpers lay out the rows and share a running height, so the order of the calls is the order on
 * screen.
 */
using Marksman.Framework;

namespace Marksman.Game;

/// <summary>The ACCESSIBILITY screen's layout: seeing the cues, reading, comfort on the left; captions and the first
/// start on the right, with the cue shapes drawn in the palette chosen.</summary>
public static class AccessibilityScreen
{
    /// <summary>
    /// A 44-high control plus an 18 gap. Six rows from 18 end at 390 and the cue shapes end at 470
    /// of the card's 500, so more than 5 extra per row would overflow the left card.
    /// </summary>
    const float RowHeight = 62;

    public static void Build(Transform t, MainManager mm)
    {
        var p = ShellCanvas.TitledScreen("AccessibilityPanel", t, "ACCESSIBILITY", "Cues, text, captions and motion");
        mm.AccessibilityPanel = p;
        var pt = p.transform;

        var left = ShellUi.Round(ShellUi.Box("SeeingCard", pt, 64, 136, 568, 500, ShellPalette.Panel));
        var right = ShellUi.Round(ShellUi.Box("HearingCard", pt, 648, 136, 568, 500, ShellPalette.Panel));
        // Must exist before any row is built, because the handlers passed below are bound to this
        // instance.
        var a = left.gameObject.AddComponent<AccessibilitySettings>();
        var lt = left.transform;
        var rt = right.transform;

        // Captured and advanced by both helpers; it has to be reset before the second card is
        // filled.
        float y = 18;
        Text Row(Transform parent, string name, string label, Action prev, Action next)
        {
            ShellUi.Label(name + "Label", parent, 24, y, 220, 44, label, 17, ShellPalette.Text);
            ShellUi.Button(name + "Prev", parent, 250, y, 48, 44, "<", prev, size: 22);
            var v = ShellUi.Label(name + "Value", parent, 302, y, 190, 44, "-", 17, ShellPalette.Text, Align.Center);
            ShellUi.Button(name + "Next", parent, 496, y, 48, 44, ">", next, size: 22);
            y += RowHeight;
            return v;
        }
        // One wide button from 250 to 544, the same span as the arrows and value of a Row. The
        // text returned is the button's own caption, so the setting shows on the button; without a
        // child named Caption this throws.
        Text Toggle(Transform parent, string name, string label, Action toggle)
        {
            ShellUi.Label(name + "Label", parent, 24, y, 220, 44, label, 17, ShellPalette.Text);
            var b = ShellUi.Button(name, parent, 250, y, 294, 44, "-", toggle, size: 17);
            y += RowHeight;
            return b.transform.Find("Caption")!.GetComponent<Text>()!;
        }

        a.PaletteValue = Row(lt, "Palette", "COLOUR CUES", a.PalettePrev, a.PaletteNext);
        a.TextSizeValue = Row(lt, "TextSize", "TEXT SIZE", a.TextSizeDown, a.TextSizeUp);
        a.ContrastValue = Toggle(lt, "ToggleContrast", "HIGH CONTRAST", a.ToggleContrast);
        a.BobValue = Toggle(lt, "WeaponBob", "WEAPON BOB", a.BobNext);
        a.KickValue = Toggle(lt, "ViewKick", "VIEW KICK", a.KickNext);
        a.ShakeValue = Toggle(lt, "ScreenShake", "SCREEN SHAKE", a.ShakeNext);
        ShellUi.Label("MotionHint", lt, 24, y, 520, 40, "Kick and shake move only the view, never the aim; the scope's sway stays", 14, ShellPalette.Muted);

        // the cue shapes in the palette's colours: what a marker or the reticle shows over each
        y += 44;
        var samples = new Image[3];
        string[] names = { "TARGET", "WOUNDED", "CIVILIAN" };
        for (int i = 0; i < 3; i++)
        {
            float x = 40 + i * 176;
            samples[i] = ShellUi.Box("Cue" + names[i], lt, x, y, 36, 36, Color.white);
            // Skips CueKind 0, so the order of names must match kinds 1 to 3.
            samples[i].sprite = CueShapes.Build((CueKind)(i + 1));
            ShellUi.Label("Cue" + names[i] + "Label", lt, x + 44, y, 124, 36, names[i], 15, ShellPalette.Muted);
        }
        a.Samples = samples;

        // Back to the top, now for the right card.
        y = 18;
        a.CaptionsValue = Toggle(rt, "ToggleCaptions", "CAPTIONS", a.ToggleCaptions);
        a.CaptionSizeValue = Toggle(rt, "CaptionSize", "CAPTION SIZE", a.CaptionSizeNext);
        a.CaptionBackValue = Toggle(rt, "CaptionBackground", "CAPTION BACK", a.CaptionBackNext);
        ShellUi.Label("CaptionHint", rt, 24, y, 520, 40, "Sounds that matter are written at the bottom, with where they come from", 14, ShellPalette.Muted);
        y += 70;
        ShellUi.Box("Rule", rt, 24, y, 520, 1, ShellPalette.Line);
        y += 16;
        ShellUi.Label("FirstStartLabel", rt, 24, y, 220, 44, "FIRST START", 17, ShellPalette.Text);
        ShellUi.Button("ResetFirstStart", rt, 250, y, 294, 44, "RESET", a.ResetFirstStart, size: 17);
        y += 48;
        a.FirstStartValue = ShellUi.Label("FirstStartValue", rt, 24, y, 520, 30, "-", 14, ShellPalette.Muted);

        ShellUi.Button("BackAccessibility", pt, 64, 656, 180, 46, "BACK", mm.BackAccessibility);
    }
}
