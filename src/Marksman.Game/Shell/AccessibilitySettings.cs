using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// The ACCESSIBILITY screen: the cue palette, text size, high-contrast panels, captions and their look, how much
/// the weapon and the view move, and the button that asks the first-start questions again. Each choice is stored
/// at once and honoured from the next frame.
/// </summary>
public class AccessibilitySettings : Behaviour
{
    public Text PaletteValue = null!, TextSizeValue = null!, ContrastValue = null!, BobValue = null!, KickValue = null!,
        ShakeValue = null!, CaptionsValue = null!, CaptionSizeValue = null!, CaptionBackValue = null!, FirstStartValue = null!;
    /// <summary>The three cue shapes, tinted in the palette shown.</summary>
    public Image[] Samples = Array.Empty<Image>();

    public void PaletteNext() { Accessibility.Palette = (CuePalette)(((int)Accessibility.Palette + 1) % 4); Keep(); }
    public void PalettePrev() { Accessibility.Palette = (CuePalette)(((int)Accessibility.Palette + 3) % 4); Keep(); }
    public void TextSizeUp() { Accessibility.TextSize = (TextSize)Math.Min(2, (int)Accessibility.TextSize + 1); Keep(); }
    public void TextSizeDown() { Accessibility.TextSize = (TextSize)Math.Max(0, (int)Accessibility.TextSize - 1); Keep(); }
    public void ToggleContrast() { Accessibility.HighContrast = !Accessibility.HighContrast; Keep(); }
    public void BobNext() { Accessibility.WeaponBob = Next(Accessibility.WeaponBob); Keep(); }
    public void KickNext() { Accessibility.ViewKick = Next(Accessibility.ViewKick); Keep(); }
    public void ShakeNext() { Accessibility.ScreenShake = Next(Accessibility.ScreenShake); Keep(); }
    public void ToggleCaptions() { Accessibility.Captions = !Accessibility.Captions; Keep(); }
    public void CaptionSizeNext() { Accessibility.CaptionSize = (CaptionSize)(((int)Accessibility.CaptionSize + 1) % 3); Keep(); }
    public void CaptionBackNext() { Accessibility.CaptionBackground = (CaptionBackground)(((int)Accessibility.CaptionBackground + 1) % 3); Keep(); }

    /// <summary>The first-start questions come back at the next visit of the main menu.</summary>
    public void ResetFirstStart() { FirstStart.Reset(); Keep(); }

    static MotionLevel Next(MotionLevel m) => (MotionLevel)(((int)m + 1) % 3);

    // a change survives a crash before the screen is left, as the difficulty does
    static void Keep() => PlayerPrefs.SaveIfDirty();

    public override void OnEnable() => Refresh();
    public override void Update() => Refresh();

    void Refresh()
    {
        Set(PaletteValue, Accessibility.Name(Accessibility.Palette));
        Set(TextSizeValue, Accessibility.Name(Accessibility.TextSize));
        Set(ContrastValue, Accessibility.HighContrast ? "ON" : "OFF");
        Set(BobValue, Accessibility.Name(Accessibility.WeaponBob));
        Set(KickValue, Accessibility.Name(Accessibility.ViewKick));
        Set(ShakeValue, Accessibility.Name(Accessibility.ScreenShake));
        Set(CaptionsValue, Accessibility.Captions ? "ON" : "OFF");
        Set(CaptionSizeValue, Accessibility.Name(Accessibility.CaptionSize));
        Set(CaptionBackValue, Accessibility.Name(Accessibility.CaptionBackground));
        Set(FirstStartValue, FirstStart.Pending ? "ASKED AT THE NEXT START" : "ANSWERED");
        var cues = Accessibility.CurrentColours;
        for (int i = 0; i < Samples.Length; i++)
            if (Samples[i]) Samples[i].color = Accessibility.ColourOf((CueKind)(i + 1), cues);
    }

    static void Set(Text? t, string s) { if (t is not null && t.text != s) t.text = s; }
}
