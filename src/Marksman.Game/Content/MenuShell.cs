/*
 * Builds the shell's user interface in code and holds the small behaviours that keep parts of it
 * current. ShellCanvas.Build makes the root, adds MainManager, then runs one Build step per
 * screen; each step passes MainManager methods to its buttons and stores the widgets MainManager
 * must reach in its fields. Screens are filled while hidden, apart from the main menu. At run time
 * CoverGate, ClearedMarks and EquippedMark poll a cover's state or PlayerPrefs on every Update
 * instead of being told of changes, and CoverBar runs on unscaled time. ShopRifles supplies the
 * shop's texts and stat ratios.
 */
using System.Globalization;

namespace Marksman.Game;

/// <summary>How the shop presents the six rifles; rifle i is selected by weapon(i+1) ("Weapon" 7 + i).</summary>
public static class ShopRifles
{
    /// <summary>
    /// Parallel to Rifles.All: BuildShop reads Roles[i] beside Rifles.All[i] for i from 0 to 5, so
    /// adding or reordering rifles means changing both in step.
    /// </summary>
    public static readonly string[] Roles =
    {
        "Light bolt-action", "Marksman rifle", "Bolt-action, heavy barrel", "Long-range magnum", "Suppressed semi-auto", "Anti-materiel rifle",
    };

    /// <summary>Stat bars 0..1 against the best of the six.</summary>
    public static float Power(Rifles.RifleSpec s) => s.Damage / (float)Rifles.All.Max(r => r.Damage);
    /// <summary>
    /// Range is better when larger, so the rifle's own value goes on top: the longest-ranged rifle
    /// gets 1, and one with half that range gets 0.5.
    /// </summary>
    public static float Reach(Rifles.RifleSpec s) => s.Range / Rifles.All.Max(r => r.Range);
    /// <summary>
    /// The ratio is turned over because a narrower field of view means more zoom. The smallest
    /// ZoomFovMin of the six gets 1; a rifle whose value is twice that gets 0.5. ZoomFovMin must
    /// not be zero.
    /// </summary>
    public static float Magnification(Rifles.RifleSpec s) => Rifles.All.Min(r => r.ZoomFovMin) / s.ZoomFovMin;
    /// <summary>
    /// Also turned over: the smallest FireRate fills the bar, so the figure counts as a delay where
    /// less is better. With a smallest value of 1.0, a rifle at 1.6 gets 0.625.
    /// </summary>
    public static float Cadence(Rifles.RifleSpec s) => Rifles.All.Min(r => r.FireRate) / s.FireRate;
}

/// <summary>Builds the shell canvas: every screen of the shell, wired to one <see cref="MainManager"/>.</summary>
public static class ShellCanvas
{
    /// <summary>
    /// The layout space of this class. Full-size screens and their shades use it, Dialog centres
    /// its card with H, and the literal coordinates below assume 1280 by 720, so changing these two
    /// alone does not rescale the layout.
    /// </summary>
    const float W = 1280, H = 720;

    /// <summary>
    /// Builds the canvas in one go, without yielding, and returns its root. The components come
    /// before the screens because the Build steps need a live MainManager for button callbacks and
    /// for the fields they fill.
    /// </summary>
    public static GameObject Build()
    {
        var root = ShellUi.Node("ShellCanvas", null, 0, 0, W, H);
        // first, so a second copy removes itself before anything else on it wakes
        root.AddComponent<CanvDontDestroy>();
        // above every mission canvas: the pause, result and loading screens cover the mission
        var shellCanvas = root.AddComponent<Canvas>();
        shellCanvas.sortingOrder = 50;
        shellCanvas.uiScaleMode = Canvas.ScaleMode.FitReference;
        var mm = root.AddComponent<MainManager>();
        root.AddComponent<ContrastPanels>();
        // Kept in a local because BuildMissionPanel hands this component the lock covers of the
        // mission slots.
        var prefs = root.AddComponent<LevelPreference>();
        var t = root.transform;

        // The order of these calls is the stacking order, as later siblings are drawn over earlier
        // ones. The dialogs must therefore follow the screens they cover, the notices follow the
        // dialogs, and the loading cover comes last so that it hides the rest.
        BuildMainMenu(t, mm);
        BuildSettings(t, mm);
        BuildDisplaySettings(t, mm);
        AccessibilityScreen.Build(t, mm);
        BuildRecords(t, mm);
        BuildShop(t, mm);
        BuildMissionPanel(t, mm, prefs);
        BuildBriefing(t, mm);
        BuildInMission(t, mm);
        BuildResultScreens(t, mm);
        FirstStartLayout.Build(t, mm);
        BuildQuit(t, mm);
        BuildNotices(t, mm);
        BuildLoadingCover(t, mm);
        return root;
    }

    /// <summary>
    /// Makes a full-size node under the given parent. The active flag is set before the caller adds
    /// children, so a hidden screen is filled while inactive and its behaviours can get their
    /// fields before it is first shown.
    /// </summary>
    internal static GameObject Screen(string name, Transform parent, bool active)
    {
        var go = ShellUi.Node(name, parent, 0, 0, W, H);
        go.SetActive(active);
        return go;
    }

    /// <summary>A hidden screen over the menu: the shade across the window, then its title and subtitle.</summary>
    internal static GameObject TitledScreen(string name, Transform parent, string title, string subtitle)
    {
        // The screen starts hidden, and the caller stores it in MainManager, which holds the
        // buttons' open and back methods. The shade is added before the header so that it lies
        // under the title and under what the caller adds later.
        var p = Screen(name, parent, false);
        ShellUi.Blocker("Shade", p.transform, 0, 0, W, H, ShellPalette.Shade);
        Header(p.transform, title, subtitle);
        return p;
    }

    /// <summary>
    /// Draws a coin counter and returns its amount label, which carries the given name and shows
    /// "0" until it is written to. The icon and label are siblings of the background box, not its
    /// children, so moving the box alone would leave them behind; change x and y instead.
    /// </summary>
    static Text CoinPill(string name, Transform parent, float x, float y)
    {
        ShellUi.Round(ShellUi.Box("CoinPill", parent, x, y, 190, 44, ShellPalette.Panel));
        ShellUi.Box("CoinIcon", parent, x + 10, y + 9, 26, 26, ShellPalette.Accent).sprite = ShellSprites.Disc;
        ShellUi.Box("CoinIconInner", parent, x + 16, y + 15, 14, 14, ShellPalette.AccentDark).sprite = ShellSprites.Disc;
        return ShellUi.Label(name, parent, x + 46, y, 134, 44, "0", 24, ShellPalette.Text, Align.Right);
    }

    /// <summary>
    /// An empty subtitle adds no label, which is how the settings screen keeps that space free. The
    /// accent rule spans x 64 to 136 and the subtitle starts at 150, level with it: the rule's
    /// middle is y 102, and so is the middle of the label's 88 to 116.
    /// </summary>
    internal static void Header(Transform parent, string title, string subtitle)
    {
        ShellUi.Label("Title", parent, 64, 40, 800, 56, title, 44, ShellPalette.Text);
        ShellUi.Box("TitleRule", parent, 64, 100, 72, 4, ShellPalette.Accent);
        if (subtitle.Length > 0) ShellUi.Label("Subtitle", parent, 150, 88, 700, 28, subtitle, 18, ShellPalette.Muted);
    }

    // ---- main menu ----

    static void BuildMainMenu(Transform t, MainManager mm)
    {
        // The only screen this class builds already shown; the others it makes through Screen
        // start hidden.
        var p = Screen("mainpanel", t, true);
        mm.mainpanel = p;
        var pt = p.transform;
        ShellUi.Label("Studio", pt, 96, 96, 500, 30, "VELTARO", 22, ShellPalette.Accent);
        ShellUi.Label("GameTitle", pt, 92, 120, 640, 90, "MARKSMAN 3D", 76, ShellPalette.Text);
        ShellUi.Label("Tagline", pt, 96, 208, 560, 28, "One shot. One target. No second chances.", 20, ShellPalette.Muted);

        // Running top edge of the button column, moved by 58 (50 plus the gap of 8) after each
        // button. The seventh button starts at 252 + 6 * 58 = 600 and ends at 650, 14 above the
        // privacy link at 664, so an eighth would overlap that link.
        float y = 252;
        const float bw = 340, bh = 50, gap = 8;
        ShellUi.Button("Missionmenu", pt, 96, y, bw, bh, "MISSIONS", mm.Missionmenu, primary: true, size: 24); y += bh + gap;
        ShellUi.Button("Weaponmenu", pt, 96, y, bw, bh, "ARMORY", mm.Weaponmenu); y += bh + gap;
        ShellUi.Button("Records", pt, 96, y, bw, bh, "RECORDS", mm.Records); y += bh + gap;
        ShellUi.Button("Settings", pt, 96, y, bw, bh, "SETTINGS", mm.Settings); y += bh + gap;
        ShellUi.Button("MoreGames", pt, 96, y, bw, bh, "MORE GAMES", mm.MoreGames); y += bh + gap;
        ShellUi.Button("ShareGame", pt, 96, y, bw, bh, "SHARE", mm.ShareGame); y += bh + gap;
        ShellUi.Button("QuitCall", pt, 96, y, bw, bh, "QUIT", mm.QuitCall);
        ShellUi.Button("PrivacyPolicy", pt, 96, 664, 200, 32, "Privacy policy", mm.PrivacyPolicy, size: 16);
        ShellUi.Label("Version", pt, 1000, 676, 250, 24, "v" + Application.version, 16, ShellPalette.Muted, Align.Right);
        mm.coins = CoinPill("coins", pt, 1058, 28);
    }

    // ---- records ----

    static void BuildRecords(Transform t, MainManager mm)
    {
        var p = TitledScreen("RecordsPanel", t, "RECORDS", "Your best in every mission");
        mm.RecordsPanel = p;
        var pt = p.transform;
        var totals = ShellUi.Box("TotalsCard", pt, 64, 136, 360, 170, ShellPalette.Panel);
        ShellUi.Round(totals);
        // The captions are one text of five lines, and RecordsTotals beside it has the same top,
        // height and font size. Its text must therefore hold five lines in this same order, or the
        // figures stand beside the wrong captions.
        ShellUi.Label("TotalsLabels", totals.transform, 28, 24, 200, 130, "MISSIONS\nKILLS\nHEAD SHOTS\nLONGEST SHOT\nACCURACY", 20, ShellPalette.Muted);
        mm.RecordsTotals = ShellUi.Label("RecordsTotals", totals.transform, 180, 24, 152, 130, "", 20, ShellPalette.Text, Align.Right);
        var table = ShellUi.Box("BestsCard", pt, 460, 40, 756, 600, ShellPalette.Panel);
        ShellUi.Round(table);
        var tt = table.transform;
        // Column 0 is the mission number; record column c uses heads[c + 1] and xs[c + 1]. With
        // six entries in both arrays, MainManager.RecordColumns can be at most 5 before the row
        // loop runs past their end.
        string[] heads = { "MISSION", "STARS", "TIME", "ACCURACY", "HEAD SHOTS", "LONGEST" };
        float[] xs = { 24, 130, 250, 360, 490, 620 };
        for (int c = 0; c < heads.Length; c++) ShellUi.Label("BestsHead" + c, tt, xs[c], 14, 120, 24, heads[c], 14, ShellPalette.Accent);
        // A flat table stored row by row: the cell for zero-based mission i and column c is at i *
        // RecordColumns + c. With five columns, the third cell of mission 3 is 2 * 5 + 2 = 12.
        // Code that writes the records must use the same formula.
        mm.RecordRows = new Text?[LevelScene.MissionCount * MainManager.RecordColumns];
        for (int i = 0; i < LevelScene.MissionCount; i++)
        {
            // Rows are 21.5 apart so that 25 fit: the last starts at 44 + 24 * 21.5 = 560 and ends
            // at 581, inside the card's height of 600.
            float y = 44 + i * 21.5f;
            var row = ShellUi.Node("Record" + (i + 1), tt, 0, y, 756, 21).transform;
            ShellUi.Label("Mission", row, xs[0], 0, 100, 21, (i + 1).ToString(CultureInfo.InvariantCulture), 15, ShellPalette.Muted);
            // Cells start empty and are named after their heading without spaces, such as
            // "HEADSHOTS". Column 0 of the records, the stars, gets the accent colour.
            for (int c = 0; c < MainManager.RecordColumns; c++)
                mm.RecordRows[i * MainManager.RecordColumns + c] = ShellUi.Label(heads[c + 1].Replace(" ", ""), row, xs[c + 1], 0, 120, 21, "", 15, c == 0 ? ShellPalette.Accent : ShellPalette.Text);
        }
        ShellUi.Button("BackRecords", pt, 64, 656, 180, 46, "BACK", mm.BackRecords);
    }

    // ---- settings ----

    static void BuildSettings(Transform t, MainManager mm)
    {
        var p = TitledScreen("SettingsPanel", t, "SETTINGS", "");
        mm.SettingsPanel = p;
        var pt = p.transform;
        var card = ShellUi.Box("SettingsCard", pt, 64, 136, 560, 500, ShellPalette.Panel);
        ShellUi.Round(card);
        var ct = card.transform;

        ShellUi.Label("SoundLabel", ct, 28, 24, 220, 30, "SOUND", 22, ShellPalette.Text);
        ShellUi.Label("SoundHint", ct, 28, 52, 220, 22, "Music and effects", 15, ShellPalette.Muted);
        mm.SoundOn = ShellUi.Choice("SoundOn", ct, 252, 26, 136, 44, "ON", mm.SoundON, 18);
        mm.SoundOff = ShellUi.Choice("SoundOff", ct, 396, 26, 136, 44, "OFF", mm.SoundOFF, 18);

        ShellUi.Box("Rule", ct, 28, 92, 504, 1, ShellPalette.Line);
        ShellUi.Label("QualityLabel", ct, 28, 110, 220, 30, "GRAPHICS", 22, ShellPalette.Text);
        ShellUi.Label("QualityHint", ct, 28, 138, 220, 22, "Lower runs faster", 15, ShellPalette.Muted);
        // The levels passed are 0, 3 and 5, not the buttons' positions, so a new choice needs its
        // own quality level. Lambdas are used because a button takes an action without arguments.
        mm.fastest = ShellUi.Choice("fastest", ct, 252, 112, 90, 44, "FASTEST", () => mm.SetQualityLevel(0), 15);
        mm.good = ShellUi.Choice("good", ct, 348, 112, 84, 44, "GOOD", () => mm.SetQualityLevel(3), 15);
        mm.fantastic = ShellUi.Choice("fantastic", ct, 438, 112, 94, 44, "FANTASTIC", () => mm.SetQualityLevel(5), 15);

        ShellUi.Box("Rule", ct, 28, 178, 504, 1, ShellPalette.Line);
        // aiming and look: the framework's look settings
        var controls = ShellUi.Node("ControlsSettings", ct, 0, 190, 560, 300);
        // Added before its widgets because the buttons below take its methods as callbacks. The
        // value labels are then stored back into it, and the key card further down uses this same
        // component although it lies outside this node.
        var cs = controls.AddComponent<ControlsSettings>();
        var kt = controls.transform;
        ShellUi.Label("AimLabel", kt, 28, 8, 220, 44, "AIMING", 22, ShellPalette.Text);
        // A toggle has no separate value label: the button's own caption shows the state, so that
        // caption is what the component keeps. The text given here is only what stands there until
        // the component writes to it.
        cs.MouseLookValue = CaptionOf(ShellUi.Button("ToggleMouseLook", kt, 252, 8, 280, 44, "DRAG TO AIM", cs.ToggleMouseLook, size: 17));
        ShellUi.Label("SensLabel", kt, 28, 64, 220, 44, "LOOK SPEED", 18, ShellPalette.Text);
        cs.SensitivityValue = Stepper(kt, "Sensitivity", 70, cs.SensitivityDown, cs.SensitivityUp);
        ShellUi.Label("ScopedLabel", kt, 28, 118, 220, 44, "SCOPED SPEED", 18, ShellPalette.Text);
        cs.ScopedValue = Stepper(kt, "Scoped", 124, cs.ScopedDown, cs.ScopedUp);
        ShellUi.Label("InvertLabel", kt, 28, 172, 220, 44, "INVERT LOOK", 18, ShellPalette.Text);
        cs.InvertValue = CaptionOf(ShellUi.Button("ToggleInvertY", kt, 252, 172, 280, 44, "OFF", cs.ToggleInvertY, size: 17));

        // the volumes under the sound switch
        ShellUi.Box("Rule", ct, 28, 412, 504, 1, ShellPalette.Line);
        // The same pattern as the look settings: the component first, then steppers that call it,
        // then their value labels stored in it.
        var vol = ShellUi.Node("SoundSettings", ct, 0, 418, 560, 80);
        var ss = vol.AddComponent<SoundSettings>();
        var vt = vol.transform;
        ss.EffectsValue = Volume(vt, "Effects", "EFFECTS", 28, ss.EffectsDown, ss.EffectsUp);
        ss.AmbienceValue = Volume(vt, "Ambience", "AMBIENCE", 200, ss.AmbienceDown, ss.AmbienceUp);
        ss.MusicValue = Volume(vt, "Music", "MUSIC", 372, ss.MusicDown, ss.MusicUp);

        // key bindings
        var keys = ShellUi.Box("KeyBindings", pt, 648, 136, 568, 500, ShellPalette.Panel);
        ShellUi.Round(keys);
        var kb = keys.transform;
        ShellUi.Label("KeysLabel", kb, 28, 24, 300, 30, "KEYS", 22, ShellPalette.Text);
        ShellUi.Label("KeysHint", kb, 28, 52, 400, 22, "Click a key, then press the new one", 15, ShellPalette.Muted);
        // Sized from and filled in the order of ControlsSettings.Rebindable, so labels[i] shows
        // the key of Rebindable[i]. That order has to be kept, since KeyLabels carries no action
        // names.
        var labels = new Text[ControlsSettings.Rebindable.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // Declared inside the loop so that each button's lambda keeps its own action. A lambda
            // that read Rebindable[i] would see i after the loop had ended, one past the last
            // entry.
            var action = ControlsSettings.Rebindable[i];
            // Five rows to a column, by whole-number division: i = 7 gives column 1, row 2, so x =
            // 290 and y = 224. The card has room for two columns, ten keys; a third would start at
            // x 552 and run past the width of 568.
            float x = 28 + (i / 5) * 262, y = 92 + (i % 5) * 66;
            ShellUi.Label("Action", kb, x, y, 120, 44, ControlsSettings.ActionName(action), 17, ShellPalette.Muted);
            labels[i] = CaptionOf(ShellUi.Button("Key" + action, kb, x + 124, y, 124, 44, "-", () => cs.BeginRebind(action), size: 16));
        }
        cs.KeyLabels = labels;
        ShellUi.Label("MouseHint", kb, 28, 420, 512, 22, "With mouse look: left button fires, right button scopes; the wheel zooms", 15, ShellPalette.Muted);
        ShellUi.Button("ResetKeys", kb, 384, 446, 156, 40, "DEFAULTS", cs.ResetKeys, size: 15);

        ShellUi.Button("BackSettings", pt, 64, 656, 180, 46, "BACK", mm.BackSettings);
        ShellUi.Button("DisplaySettingsOpen", pt, 260, 656, 180, 46, "DISPLAY", mm.DisplaySettingsOpen);

        // how the last target's kill is shown
        var kill = ShellUi.Node("KillCameraSettings", pt, 452, 652, 540, 54);
        // ChoiceRow works with plain ints, so the enum is cast on the way in and out, and each
        // choice passes its value through the same cast. The setting itself stays in
        // KillCamera.Mode; the row reaches it only through these two delegates.
        var ks = kill.AddComponent<ChoiceRow>();
        ks.Bind(() => (int)KillCamera.Mode, v => KillCamera.Mode = (KillCameraMode)v);
        ShellUi.Label("KillCameraLabel", kill.transform, 8, 4, 160, 46, "BULLET CAMERA", 18, ShellPalette.Text);
        ks.Add("KillCameraAlways", 176, 96, "ALWAYS", (int)KillCameraMode.Always);
        ks.Add("KillCameraFirstTime", 280, 150, "FIRST TIME ONLY", (int)KillCameraMode.FirstTime);
        ks.Add("KillCameraOff", 438, 70, "OFF", (int)KillCameraMode.Off);
        // how hard the shot is, beside the title where the screen has room
        var diff = ShellUi.Node("DifficultySettings", pt, 648, 56, 568, 54);
        // Bound like the bullet camera row, with Difficulty.Level as the stored value. The row
        // starts at x 648 to leave the title on the left free, and its last button ends at 442 +
        // 126 = 568, the node's full width.
        var dss = diff.AddComponent<ChoiceRow>();
        dss.Bind(() => (int)Difficulty.Level, v => Difficulty.Level = (DifficultyLevel)v);
        ShellUi.Label("DifficultyLabel", diff.transform, 0, 4, 150, 46, "DIFFICULTY", 18, ShellPalette.Text);
        dss.Add("DifficultyRecruit", 158, 128, "RECRUIT", (int)DifficultyLevel.Recruit);
        dss.Add("DifficultyMarksman", 294, 140, "MARKSMAN", (int)DifficultyLevel.Marksman);
        dss.Add("DifficultyElite", 442, 126, "ELITE", (int)DifficultyLevel.Elite);
        ShellUi.Label("Version", pt, 816, 664, 400, 30, $"Veltaro Marksman 3D {Application.version}", 15, ShellPalette.Muted, Align.Right);
    }

    // ---- display settings ----

    static void BuildDisplaySettings(Transform t, MainManager mm)
    {
        var p = TitledScreen("DisplayPanel", t, "DISPLAY", "Window, frame rate and view");
        mm.DisplayPanel = p;
        var pt = p.transform;
        var card = ShellUi.Box("DisplayCard", pt, 64, 136, 760, 500, ShellPalette.Panel);
        ShellUi.Round(card);
        var ct = card.transform;
        // Sits on the card and must exist before the rows, since their buttons take its methods.
        // The labels returned by Row and Toggle are then stored in it as the places where it shows
        // its values.
        var ds = card.gameObject.AddComponent<DisplaySettingsScreen>();

        // Shared by the two local functions below, which both place a row here and then move it
        // down by 66, so the order of the calls is the order on screen. The seventh row starts at
        // 20 + 6 * 66 = 416 and ends at 460; an eighth would end at 526, below the card's 500.
        float y = 20;
        const float row = 66;
        // the buttons are named after the operations they call
        Text Row(string name, string label, Action prev, Action next, string hint = "", string down = "Prev", string up = "Next")
        {
            // Adds caption, optional hint, both arrow buttons and the value between them, and
            // returns the value label. The caption is kept in a local only for the special case of
            // the size row.
            var l = ShellUi.Label(name + "Label", ct, 28, y, 280, 44, label, 18, ShellPalette.Text);
            if (hint.Length > 0) ShellUi.Label(name + "Hint", ct, 28, y + 34, 300, 20, hint, 13, ShellPalette.Muted);
            ShellUi.Button(name + down, ct, 330, y, 56, 44, "<", prev, size: 24);
            var v = ShellUi.Label(name + "Value", ct, 392, y, 276, 44, "-", 18, ShellPalette.Text, Align.Center);
            ShellUi.Button(name + up, ct, 674, y, 56, 44, ">", next, size: 24);
            y += row;
            // The size row is the only one whose caption is handed over as well. It is picked out
            // by its name, so renaming that row means changing this test too.
            if (name == "Size") ds.SizeLabel = l;
            return v;
        }
        // Like Row, but one wide button whose caption is the value. The button takes the name as
        // it stands, without a suffix, so callers pass the operation's full name, such as
        // "ToggleVSync".
        Text Toggle(string name, string label, Action toggle, string hint = "")
        {
            ShellUi.Label(name + "Label", ct, 28, y, 280, 44, label, 18, ShellPalette.Text);
            if (hint.Length > 0) ShellUi.Label(name + "Hint", ct, 28, y + 34, 300, 20, hint, 13, ShellPalette.Muted);
            var v = CaptionOf(ShellUi.Button(name, ct, 330, y, 400, 44, "-", toggle, size: 17));
            y += row;
            return v;
        }
        ds.ModeValue = Row("Mode", "MODE", ds.ModePrev, ds.ModeNext);
        ds.SizeValue = Row("Size", "WINDOW SIZE", ds.SizePrev, ds.SizeNext);
        ds.VSyncValue = Toggle("ToggleVSync", "VSYNC", ds.ToggleVSync, "Waits for the monitor: no tearing");
        ds.FrameCapValue = Row("FrameCap", "FRAME CAP", ds.FrameCapPrev, ds.FrameCapNext);
        // The suffixes are given here because these operations are called FovDown and FovUp; with
        // the defaults the buttons would be named FovPrev and FovNext.
        ds.FovValue = Row("Fov", "FIELD OF VIEW", ds.FovDown, ds.FovUp, "Without the scope", "Down", "Up");
        ds.UiScaleValue = Row("UiScale", "INTERFACE SCALE", ds.UiScaleDown, ds.UiScaleUp, "", "Down", "Up");
        ds.PauseValue = Toggle("TogglePause", "PAUSE WHEN AWAY", ds.TogglePause, "When the window loses the focus");

        ShellUi.Label("DisplayHint", pt, 848, 150, 368, 120, "F11 switches between a window and borderless fullscreen.\nThe window's size and place are kept between runs.", 15, ShellPalette.Muted);
        ShellUi.Button("BackDisplay", pt, 64, 656, 180, 46, "BACK", mm.BackDisplay);
        ShellUi.Button("AccessibilityOpen", pt, 260, 656, 240, 46, "ACCESSIBILITY", mm.AccessibilityOpen);
    }

    /// <summary>A value between a minus and a plus button.</summary>
    static Text Stepper(Transform parent, string name, float y, Action down, Action up)
    {
        // The y passed in is 6 below the top of the controls: the callers' 70 and 124 give 64 and
        // 118, the tops of the row captions beside them. The returned label reads "100%" until the
        // owning component writes to it.
        ShellUi.Button(name + "Down", parent, 252, y - 6, 56, 44, "-", down, size: 26);
        var value = ShellUi.Label(name + "Value", parent, 312, y - 6, 164, 44, "100%", 20, ShellPalette.Text, Align.Center);
        ShellUi.Button(name + "Up", parent, 476, y - 6, 56, 44, "+", up, size: 26);
        return value;
    }

    /// <summary>A small volume stepper with its caption above.</summary>
    static Text Volume(Transform parent, string name, string caption, float x, Action down, Action up)
    {
        // The stepper is 40 + 80 + 40 = 160 wide. The callers place three of them 172 apart, from
        // x 28, so they are 12 apart and the last ends at 532, level with the other controls on
        // the card.
        ShellUi.Label(name + "Label", parent, x, 4, 160, 22, caption, 15, ShellPalette.Muted);
        ShellUi.Button(name + "Down", parent, x, 28, 40, 40, "-", down, size: 22);
        var value = ShellUi.Label(name + "Value", parent, x + 40, 28, 80, 40, "100%", 18, ShellPalette.Text, Align.Center);
        ShellUi.Button(name + "Up", parent, x + 120, 28, 40, 40, "+", up, size: 22);
        return value;
    }

    /// <summary>
    /// Depends on ShellUi.Button naming its text child "Caption". The null-forgiving marks only
    /// quiet the compiler: if that child were missing, this would throw while the canvas is being
    /// built.
    /// </summary>
    static Text CaptionOf(Button b) => b.transform.Find("Caption")!.GetComponent<Text>()!;

    // ---- weapon shop ----

    static void BuildShop(Transform t, MainManager mm)
    {
        var p = TitledScreen("gunPanel", t, "ARMORY", "Pick the rifle you carry into every mission");
        mm.gunPanel = p;
        var pt = p.transform;
        mm.coin2 = CoinPill("coin2", pt, 1026, 40);

        // The select array has six entries and the buy array five, because rifle 0 is free. Rifle
        // i is therefore selected by select[i] but bought by buy[i - 1], and buyNames and
        // MainManager.Prices are shifted in the same way.
        Action[] select = { mm.weapon1, mm.weapon2, mm.weapon3, mm.weapon4, mm.weapon5, mm.weapon6 };
        Action[] buy = { mm.GunUnlock1, mm.GunUnlock2, mm.GunUnlock3, mm.GunUnlock4, mm.GunUnlock5 };
        string[] buyNames = { "Gun1buy", "Gun2Buy", "Gun3Buy", "Gun4Buy", "Gun5Buy" };
        const float cw = 368, ch = 240, gx = 20, gy = 16, x0 = 64, y0 = 134;
        for (int i = 0; i < 6; i++)
        {
            var r = Rifles.All[i];
            // Three cards to a row: i = 4 gives column 1, row 1, so x = 64 + 388 = 452 and y = 134
            // + 256 = 390. The second row ends at 630, above the buttons at 656.
            float x = x0 + (i % 3) * (cw + gx), y = y0 + (i / 3) * (ch + gy);
            var card = ShellUi.Box("RifleCard" + (i + 1), pt, x, y, cw, ch, ShellPalette.Panel);
            ShellUi.Round(card);
            var ct = card.transform;
            RiflePicture(ct, r, i, 14, 12, cw - 28, 78);
            ShellUi.Label("RifleName", ct, 18, 94, 230, 26, r.Name, 22, ShellPalette.Text);
            ShellUi.Label("RifleRole", ct, 18, 118, 230, 20, ShopRifles.Roles[i], 14, ShellPalette.Muted);
            StatBar(ct, "POWER", ShopRifles.Power(r), 18, 146);
            StatBar(ct, "RANGE", ShopRifles.Reach(r), 18, 160);
            StatBar(ct, "ZOOM", ShopRifles.Magnification(r), 188, 146);
            StatBar(ct, "RATE", ShopRifles.Cadence(r), 188, 160);
            var badge = ShellUi.Box("Equipped", ct, cw - 110, 100, 94, 24, ShellPalette.Success.WithAlpha(0.2f));
            ShellUi.Round(badge);
            ShellUi.Label("EquippedText", badge.transform, 0, 0, 94, 24, "EQUIPPED", 13, ShellPalette.Success, Align.Center);
            // The badge's visibility is left to this behaviour, which compares its rifle index
            // with the carried rifle, so selecting a rifle needs no call into the cards.
            var mark = card.gameObject.AddComponent<EquippedMark>();
            mark.rifle = i;
            mark.badge = badge.gameObject;
            var sel = ShellUi.Button("weapon" + (i + 1), ct, cw - 130, ch - 56, 114, 42, "SELECT", select[i], primary: true, size: 18);
            ShellUi.Box("Rule", ct, 18, ch - 68, cw - 36, 1, ShellPalette.Line);
            // The free rifle gets a fixed label and leaves the loop body here: no buy control, no
            // gate, and no index of -1 into the arrays that start at rifle 1.
            if (i == 0)
            {
                ShellUi.Label("Price", ct, 18, ch - 52, 150, 34, "FREE", 18, ShellPalette.Success);
                continue;
            }
            // the buy control: price and buy button; the select button stays blocked while it is shown
            var buyControl = ShellUi.Node(buyNames[i - 1], ct, 0, ch - 60, cw - 140, 50);
            var bt = buyControl.transform;
            ShellUi.Box("PriceIcon", bt, 18, 15, 20, 20, ShellPalette.Accent).sprite = ShellSprites.Disc;
            ShellUi.Label("Price", bt, 44, 4, 100, 42, MainManager.Prices[i - 1].ToString(CultureInfo.InvariantCulture), 20, ShellPalette.Accent);
            ShellUi.Button("GunUnlock" + i, bt, 136, 4, 84, 42, "BUY", buy[i - 1], size: 18);
            // Blocks SELECT for as long as the buy control is active, so hiding that control is
            // what makes the rifle selectable. Both fields must be set before the panel is first
            // shown, because CoverGate reads them in OnEnable.
            var gate = sel.gameObject.AddComponent<CoverGate>();
            gate.cover = buyControl;
            gate.target = sel;
            SetField(mm, buyNames[i - 1], buyControl);
        }

        ShellUi.Button("WeaponBack", pt, 64, 656, 180, 46, "BACK", mm.WeaponBack);
        ShellUi.Button("LevelClick", pt, 1036, 656, 180, 46, "MISSIONS", mm.LevelClick, primary: true);
    }

    /// <summary>
    /// Maps a buy control's name to its MainManager field. The match is exact, including the small
    /// b in "Gun1buy", and a name without a case leaves every field untouched without an error, so
    /// buyNames and these cases must change together.
    /// </summary>
    static void SetField(MainManager mm, string name, GameObject go)
    {
        switch (name)
        {
            case "Gun1buy": mm.Gun1buy = go; break;
            case "Gun2Buy": mm.Gun2Buy = go; break;
            case "Gun3Buy": mm.Gun3Buy = go; break;
            case "Gun4Buy": mm.Gun4Buy = go; break;
            case "Gun5Buy": mm.Gun5Buy = go; break;
        }
    }

    /// <summary>
    /// Draws a track of 100 units with a bar over it whose width is the value times 100, so 0.75
    /// gives 75. Values outside 0 to 1 are clamped and cannot leave the track. The bar is a plain
    /// box fixed at build time.
    /// </summary>
    static void StatBar(Transform parent, string name, float value, float x, float y)
    {
        ShellUi.Label("Stat" + name, parent, x, y - 4, 56, 14, name, 11, ShellPalette.Muted);
        ShellUi.Box("StatBack", parent, x + 58, y + 1, 100, 5, ShellPalette.Line);
        ShellUi.Box("StatValue", parent, x + 58, y + 1, 100 * Mathf.Clamp01(value), 5, ShellPalette.Accent);
    }

    /// <summary>A side view of a rifle from its own proportions and colours: stock, grip, receiver, barrel, scope, magazine and fittings.</summary>
    public static void RiflePicture(Transform parent, Rifles.RifleSpec s, int tier, float x, float y, float w, float h)
    {
        var pic = ShellUi.Box("RiflePicture", parent, x, y, w, h, Color.Hex(0x0C141C));
        ShellUi.Round(pic);
        var p = pic.transform;
        var metal = Lift(s.Metal, 0.18f);
        var furniture = Lift(s.Furniture, 0.08f);
        var accent = s.Accent;
        // In the shop w is 340, so k = 316 / 1.5, about 210.7. The body always counts as 0.62 m,
        // which leaves 0.88 m of barrel before the drawing outgrows the picture's margins. A 0.7 m
        // barrel gives about 131 + 147 = 278 units, and left centres that length at about 31.
        float k = (w - 24) / (0.62f + 0.78f + 0.1f);        // pixels per metre, so the longest rifle fits
        float barrel = s.BarrelLength * k;
        float body = 0.62f * k;
        float len = body + barrel;
        float left = (w - len) / 2;
        float cy = h * 0.56f;
        // Thickness is drawn 1.6 times too large, because a true-to-scale barrel would be only a
        // few units high. A radius of 0.01 m gives about 6.7, and the floor of 3 keeps very thin
        // barrels visible.
        float bh = MathF.Max(3, s.BarrelRadius * 2 * k * 1.6f);
        // stock and grip
        ShellUi.Box("Stock", p, left, cy - 7, body * 0.36f, 15, furniture);
        // Parts added later cover earlier ones, so the order from the stock to the turret matters:
        // the receiver, for instance, overlaps the rear of the forend's and the stock's area.
        ShellUi.Box("Butt", p, left, cy - 9, 6, 19, Lift(furniture, -0.06f));
        if (s.Thumbhole) ShellUi.Box("Thumbhole", p, left + body * 0.26f, cy - 2, 10, 6, Color.Hex(0x0C141C));
        ShellUi.Box("Grip", p, left + body * 0.34f, cy + 4, 10, 16, furniture);
        ShellUi.Box("Guard", p, left + body * 0.42f, cy + 7, 14, 2, metal);
        // receiver and magazine
        ShellUi.Box("Receiver", p, left + body * 0.34f, cy - 8, body * 0.5f, 13, metal);
        ShellUi.Box("Bolt", p, left + body * 0.62f, cy - 3, 8, 4, accent);
        // A clip of more than 7 rounds gets a magazine 16 units deep, a smaller one 12. Only these
        // two sizes exist.
        ShellUi.Box("Mag", p, left + body * 0.52f, cy + 5, 13, 10 + (s.Clip > 7 ? 6 : 2), Lift(metal, -0.1f));
        ShellUi.Box("Forend", p, left + body * 0.84f, cy - 6, body * 0.2f, 10, furniture);
        // barrel and muzzle
        ShellUi.Box("Barrel", p, left + body, cy - 3, barrel, bh, Lift(metal, -0.05f));
        // A rifle with both flags shows only the suppressor. Either fitting ends at left + len, so
        // it covers the end of the barrel and does not make the centred drawing longer.
        if (s.Suppressed) ShellUi.Box("Suppressor", p, left + len - 34, cy - 6, 34, bh + 6, Lift(metal, -0.12f));
        else if (s.Brake) ShellUi.Box("Brake", p, left + len - 12, cy - 5, 12, bh + 4, metal);
        if (s.Bipod) ShellUi.Box("Bipod", p, left + body + barrel * 0.1f, cy + 1, 3, 20, metal);
        // scope on two rings
        float sl = s.ScopeLength * k * 1.05f, sh = MathF.Max(6, s.ScopeRadius * 2 * k * 1.1f);
        float sx = left + body * 0.36f;
        ShellUi.Box("Scope", p, sx, cy - 12 - sh, sl, sh, Lift(metal, -0.12f));
        ShellUi.Box("ScopeBell", p, sx + sl - 4, cy - 14 - sh, 10, sh + 4, Lift(metal, -0.12f));
        ShellUi.Box("Eyepiece", p, sx - 4, cy - 13 - sh, 8, sh + 2, Lift(metal, -0.12f));
        ShellUi.Box("Turret", p, sx + sl * 0.45f, cy - 16 - sh, 7, 4, accent);
        // The rings run from cy - 12, the underside of the tube, to cy - 7, one unit into the
        // receiver whose top is at cy - 8. Moving the scope or the receiver means moving these
        // too, or the scope floats.
        ShellUi.Box("Ring", p, sx + sl * 0.2f, cy - 12, 5, 5, metal);
        ShellUi.Box("Ring", p, sx + sl * 0.72f, cy - 12, 5, 5, metal);
        _ = tier;
    }

    /// <summary>
    /// Adds d to the three colour channels and leaves alpha alone; a negative d darkens. Channels
    /// are clamped one by one, so 0.9 lifted by 0.18 stops at 1 and a very bright colour can shift
    /// in hue.
    /// </summary>
    static Color Lift(Color c, float d) => new(Mathf.Clamp01(c.r + d), Mathf.Clamp01(c.g + d), Mathf.Clamp01(c.b + d), c.a);

    // ---- mission panel ----

    static void BuildMissionPanel(Transform t, MainManager mm, LevelPreference prefs)
    {
        var p = TitledScreen("LevelPanel", t, "MISSIONS", "Clear a mission to open the next one");
        mm.LevelPanel = p;
        var pt = p.transform;

        // Indices 0 to 25 are the frames of the 26 slots. Index 26 is one more frame at the place
        // of slot 25, so the array is one longer than the locks.
        var flares = new GameObject[27];
        var locks = new GameObject[26];
        Action[] select =
        {
            mm.Levelno1, mm.Levelno2, mm.Levelno3, mm.Levelno4, mm.Levelno5, mm.Levelno6, mm.Levelno7, mm.Levelno8,
            mm.Levelno9, mm.Levelno10, mm.Levelno11, mm.Levelno12, mm.Levelno13, mm.Levelno14, mm.Levelno15,
            mm.Levelno16, mm.Levelno17, mm.Levelno18, mm.Levelno19, mm.Levelno20, mm.Levelno21, mm.Levelno22,
            mm.Levelno23, mm.Levelno24, mm.Levelno25, mm.Levelno26,
        };
        // Slot i sits at column i % 7, row i / 7. Slot 25 is column 4, row 3, so x = 64 + 4 * 106
        // = 488 and y = 136 + 3 * 106 = 454. The seventh column ends at 796, short of the mission
        // card at 820.
        const int cols = 7;
        const float sw = 96, sh = 96, gap = 10, x0 = 64, y0 = 136;
        // ClearedMarks touches every badge and caption up to the arrays' length, while the loop
        // below fills entries 0 to 24. The mission count and the loop's limit of 25 must therefore
        // agree.
        var cleared = p.AddComponent<ClearedMarks>();
        cleared.badges = new GameObject[MissionCatalogue.MissionCount];
        cleared.captions = new Text[MissionCatalogue.MissionCount];
        // the "COMING SOON" slot's own mark when every mission is done; marks are drawn under their slots
        var last = ShellUi.Box("Flare26", pt, x0 + (25 % cols) * (sw + gap) - 5, y0 + (25 / cols) * (sh + gap) - 5, sw + 10, sh + 10, ShellPalette.Accent);
        ShellUi.Round(last);
        last.gameObject.SetActive(false);
        flares[26] = last.gameObject;
        for (int i = 0; i < 26; i++)
        {
            float x = x0 + (i % cols) * (sw + gap), y = y0 + (i / cols) * (sh + gap);
            // the mark sits under the slot, a glowing frame around it
            var mark = ShellUi.Box("Flare" + i, pt, x - 5, y - 5, sw + 10, sh + 10, ShellPalette.Accent);
            ShellUi.Round(mark);
            mark.gameObject.SetActive(false);
            flares[i] = mark.gameObject;
            // The button's own caption is left empty. What the slot shows goes into the Face node,
            // so that one SetActive call can hide it while the slot is locked.
            var slot = ShellUi.Button("Levelno" + (i + 1), pt, x, y, sw, sh, "", select[i]);
            ShellUi.Round(slot.GetComponent<Image>()!);
            var st = slot.transform;
            var face = ShellUi.Node("Face", st, 0, 0, sw, sh);
            // The first 25 slots are missions. The last has no number, stars or cleared badge, but
            // it does get a lock cover and a gate like the rest.
            if (i < 25)
            {
                ShellUi.Label("Number", face.transform, 0, 14, sw, 44, (i + 1).ToString(CultureInfo.InvariantCulture), 38, ShellPalette.Text, Align.Center);
                // the caption sits a little higher to leave room for the mission's best stars under it
                var caption = ShellUi.Label("Caption", face.transform, 0, 58, sw, 20, "MISSION", 13, ShellPalette.Muted, Align.Center);
                var badge = ShellUi.Box("Cleared", face.transform, sw - 30, 6, 24, 24, ShellPalette.Success);
                badge.sprite = ShellSprites.Disc;
                ShellUi.Label("Check", badge.transform, 0, 0, 24, 24, "\u2713", 16, ShellPalette.Backdrop, Align.Center).fontStyle = FontStyle.Bold;
                badge.gameObject.SetActive(false);
                cleared.badges[i] = badge.gameObject;
                cleared.captions[i] = caption;
                var stars = face.AddComponent<MissionStars>();
                // Mission numbers count from 1 here, while the badge, caption, flare and lock
                // arrays count from 0.
                stars.mission = i + 1;
                stars.label = ShellUi.Label("Stars", face.transform, 0, 74, sw, 20, "", 16, ShellPalette.Accent, Align.Center);
            }
            else
            {
                ShellUi.Label("Caption", face.transform, 0, 22, sw, 52, "COMING\nSOON", 15, ShellPalette.Muted, Align.Center);
            }
            // Added after the face so that it lies on top, and a child of the slot so that it
            // moves with it. It repeats the mission number at the bottom because the face, with
            // the large number, is hidden while the cover is on.
            var cover = ShellUi.Blocker("LockPanel" + i, st, 0, 0, sw, sh, Color.Hex(0x0A1017, 0.93f));
            ShellUi.Round(cover);
            var ct = cover.transform;
            ShellUi.Box("LockShackle", ct, sw / 2 - 11, sh / 2 - 24, 22, 22, ShellPalette.Muted).sprite = ShellSprites.Ring;
            ShellUi.Round(ShellUi.Box("LockBody", ct, sw / 2 - 15, sh / 2 - 10, 30, 24, ShellPalette.Muted));
            ShellUi.Box("Keyhole", ct, sw / 2 - 3, sh / 2 - 2, 6, 8, Color.Hex(0x0A1017));
            ShellUi.Label("LockedNumber", ct, 0, sh - 30, sw, 22, i < 25 ? (i + 1).ToString(CultureInfo.InvariantCulture) : "SOON", 14, ShellPalette.Muted.WithAlpha(0.8f), Align.Center);
            locks[i] = cover.gameObject;
            // keyboard focus cannot press a covered slot either
            var gate = slot.gameObject.AddComponent<CoverGate>();
            gate.cover = cover.gameObject;
            gate.target = slot;
            gate.hideWhileCovered = new[] { face };
        }
        // The two arrays go to different owners: MainManager gets the selection frames,
        // LevelPreference the lock covers. The gates only watch the covers and never open them.
        mm.Flares = flares;
        prefs.LockPanels = locks;

        // the selected mission
        var info = ShellUi.Box("MissionInfo", pt, 820, 136, 396, 498, ShellPalette.Panel);
        ShellUi.Round(info);
        var it = info.transform;
        mm.MissionNum = ShellUi.Label("MissionNum", it, 28, 26, 340, 28, "MISSION 1", 20, ShellPalette.Accent);
        mm.MissionName = ShellUi.Label("MissionName", it, 28, 56, 340, 80, "", 30, ShellPalette.Text);
        ShellUi.Box("Rule", it, 28, 140, 340, 1, ShellPalette.Line);
        mm.MissionDetail = ShellUi.Label("MissionDetail", it, 28, 156, 340, 170, "", 18, ShellPalette.Muted);
        ShellUi.Box("Rule", it, 28, 336, 340, 1, ShellPalette.Line);
        ShellUi.Label("RewardLabel", it, 28, 348, 200, 26, "REWARD", 15, ShellPalette.Muted);
        ShellUi.Box("RewardIcon", it, 262, 352, 18, 18, ShellPalette.Accent).sprite = ShellSprites.Disc;
        // This figure and the bonus below are fixed text, not read from the code that pays the
        // coins. A new payout has to be repeated here, in the reward line of the mission complete
        // dialog and in the head shot tip of CoverBar.
        ShellUi.Label("RewardValue", it, 284, 348, 84, 26, "1000", 18, ShellPalette.Accent, Align.Right);
        ShellUi.Label("BonusLabel", it, 28, 376, 200, 26, "HEAD SHOT BONUS", 15, ShellPalette.Muted);
        ShellUi.Label("BonusValue", it, 284, 376, 84, 26, "+100", 18, ShellPalette.Accent, Align.Right);
        mm.LevelStartBtn = ShellUi.Button("LevelStartBtn", it, 28, 420, 340, 56, "START", mm.StartLevel, primary: true, size: 24);

        ShellUi.Button("MissionBack", pt, 64, 656, 180, 46, "BACK", mm.MissionBack);
        var back2 = ShellUi.Button("Back2", pt, 256, 656, 220, 46, "CHANGE RIFLE", mm.MissionBack2);
        mm.Back2 = back2.gameObject;
    }

    // ---- briefing ----

    /// <summary>What the first briefing tells a new player about where to hit.</summary>
    public const string FirstBriefingTip = "A HEAD OR CHEST SHOT KILLS";

    static void BuildBriefing(Transform t, MainManager mm)
    {
        // Despite its name, Gameplay is the briefing screen; Gameplay2 is the overlay during the
        // mission. CoverBar checks whether either is active to decide if it should name a mission.
        var p = Screen("Gameplay", t, false);
        mm.Gameplay = p;
        var pt = p.transform;
        ShellUi.Blocker("Shade", pt, 0, 0, W, H, new Color(0.02f, 0.03f, 0.05f, 0.86f));
        ShellUi.Label("BriefingTitle", pt, 64, 40, 600, 40, "MISSION BRIEFING", 20, ShellPalette.Accent);
        mm.MissionNum1 = ShellUi.Label("MissionNum1", pt, 64, 72, 600, 40, "MISSION 1", 26, ShellPalette.Muted);
        mm.MissionName1 = ShellUi.Label("MissionName1", pt, 64, 106, 760, 64, "", 48, ShellPalette.Text);
        ShellUi.Box("TitleRule", pt, 64, 176, 72, 4, ShellPalette.Accent);

        var dossier = ShellUi.Box("Dossier", pt, 64, 204, 700, 300, ShellPalette.Panel);
        ShellUi.Round(dossier);
        var dt = dossier.transform;
        ShellUi.Label("IntelLabel", dt, 28, 22, 300, 24, "INTEL", 16, ShellPalette.Accent);
        mm.MissionDetail1 = ShellUi.Label("MissionDetail1", dt, 28, 50, 640, 110, "", 22, ShellPalette.Text);
        ShellUi.Box("Rule", dt, 28, 170, 644, 1, ShellPalette.Line);
        ShellUi.Label("ControlsLabel", dt, 28, 186, 300, 24, "CONTROLS", 16, ShellPalette.Accent);
        var hint = ShellUi.Label("ControlsText", dt, 28, 214, 644, 60, "", 17, ShellPalette.Muted);
        // The text is left empty above because ControlsHint is given the label to fill.
        hint.gameObject.AddComponent<ControlsHint>().label = hint;

        // one card per mission: the target's portrait and the case file number
        var dec = new GameObject[MissionCatalogue.MissionCount];
        // The cards lie at the same place and are all hidden here, so only one may be active at a
        // time. Dec[i] belongs to zero-based mission i, while the card's name and case file number
        // show i + 1, the latter padded to two digits.
        for (int i = 0; i < dec.Length; i++)
        {
            var card = ShellUi.Box("Dec" + (i + 1), pt, 800, 72, 416, 432, ShellPalette.Panel);
            ShellUi.Round(card);
            var ct = card.transform;
            ShellUi.Label("CaseFile", ct, 24, 18, 368, 24, "CASE FILE " + (i + 1).ToString("00", CultureInfo.InvariantCulture), 16, ShellPalette.Accent);
            var frame = ShellUi.Box("PortraitFrame", ct, 24, 52, 368, 300, Color.Hex(0x0C141C));
            // the target's portrait is drawn into this image
            var portrait = ShellUi.Box("Portrait", frame.transform, 4, 4, 360, 292, Color.Hex(0x223140));
            Silhouette(portrait.transform, 360, 292);
            ShellUi.Label("TargetTag", ct, 24, 366, 368, 26, "TARGET", 18, ShellPalette.Danger);
            // the first briefing teaches the one rule a new player must know before the first shot
            if (i == 0) ShellUi.Label("KillTip", ct, 112, 368, 280, 24, FirstBriefingTip, 16, ShellPalette.Text);
            ShellUi.Label("Location", ct, 24, 392, 368, 24, "Veltaro, downtown", 15, ShellPalette.Muted);
            card.gameObject.SetActive(false);
            dec[i] = card.gameObject;
        }
        mm.Dec = dec;
        // the missions put their targets' portraits on the cards
        Content.Missions.MissionPortraits.Apply(dec);

        ShellUi.Button("BriefingBack", pt, 64, 656, 180, 46, "BACK", mm.BriefingBack);
        ShellUi.Button("startClick", pt, 800, 530, 416, 64, "DEPLOY", mm.startClick, primary: true, size: 28);
    }

    /// <summary>A placeholder head-and-shoulders shape, until a mission's portrait replaces it.</summary>
    static void Silhouette(Transform t, float w, float h)
    {
        // Positions follow the frame's size: the head, 96 wide, is centred by w / 2 - 48, and the
        // shoulders start at 62 percent of the height and take the other 38, so they end exactly
        // at the lower edge. The caller passes the portrait's own 360 by 292.
        var c = Color.Hex(0x0F1822);
        ShellUi.Box("Head", t, w / 2 - 48, h * 0.18f, 96, 110, c).sprite = ShellSprites.Disc;
        ShellUi.Round(ShellUi.Box("Shoulders", t, w / 2 - 120, h * 0.62f, 240, h * 0.38f, c));
    }

    // ---- in the mission ----

    static void BuildInMission(Transform t, MainManager mm)
    {
        // This screen has no shade or blocker, unlike the others, so the mission stays visible
        // behind it.
        var p = Screen("Gameplay2", t, false);
        mm.Gameplay2 = p;
        var pt = p.transform;
        // top centre: the rig's health sits top-left and its ammunition top-right
        var obj = ShellUi.Box("ObjectiveBox", pt, 360, 14, 560, 60, new Color(0.03f, 0.05f, 0.08f, 0.6f));
        ShellUi.Round(obj);
        ShellUi.Label("ObjectiveLabel", obj.transform, 16, 6, 300, 18, "OBJECTIVE", 13, ShellPalette.Accent);
        mm.TargetGameplay = ShellUi.Label("TargetGameplay", obj.transform, 16, 24, 528, 34, "", 15, ShellPalette.Text);
        // the mission controller types the objective out when the mission starts
        var typing = mm.TargetGameplay.gameObject.AddComponent<TextEffect>();
        typing.PlayOnAwake = false;
        // The typing sound has its own source on the text's object. It does not start by itself,
        // and a spatial blend of 0 makes it a flat 2D sound, so its loudness does not depend on
        // where the listener stands.
        var click = mm.TargetGameplay.gameObject.AddComponent<AudioSource>();
        click.clip = SoundBank.TypewriterClick;
        click.playOnAwake = false;
        click.spatialBlend = 0f;
        click.volume = 0.45f;
        typing.Click = click;
        var pause = ShellUi.Button("Pause", pt, 1204, 112, 56, 56, "II", mm.PauseMission, size: 24);
        p.AddComponent<TouchButtonsScheme>().buttons = new[] { pause.gameObject };
    }

    // ---- pause and results ----

    static GameObject Dialog(string name, Transform t, string title, Color titleColor, float height, out Transform body)
    {
        // Builds a hidden dialog and gives back its card through body, so callers place widgets in
        // card coordinates. The card is 520 wide at x 380, which is centred in 1280, and is
        // centred vertically by its height: 350 gives y = 185. The height is not measured, so the
        // caller must choose one that holds its lowest widget.
        var p = Screen(name, t, false);
        ShellUi.Blocker("Shade", p.transform, 0, 0, W, H, ShellPalette.Shade);
        var card = ShellUi.Box("Card", p.transform, 380, (H - height) / 2, 520, height, ShellPalette.Panel);
        ShellUi.Round(card);
        body = card.transform;
        ShellUi.Round(ShellUi.Box("Band", body, 200, 14, 120, 4, titleColor));
        ShellUi.Label("Title", body, 0, 36, 520, 56, title, 42, titleColor, Align.Center);
        return p;
    }

    static void BuildResultScreens(Transform t, MainManager mm)
    {
        mm.PausePanel = Dialog("PausePanel", t, "PAUSED", ShellPalette.Text, 350, out var pb);
        ShellUi.Button("Resume", pb, 110, 130, 300, 56, "RESUME", mm.Resume, primary: true, size: 24);
        // The same button names and MainManager methods recur in the pause, complete and failed
        // dialogs, so a search by name has to start from the panel in question.
        ShellUi.Button("RestartGame", pb, 110, 200, 300, 52, "RESTART", mm.RestartGame);
        ShellUi.Button("HomeGame", pb, 110, 266, 300, 52, "MAIN MENU", mm.HomeGame);

        mm.CompletePanel = Dialog("CompletePanel", t, "MISSION COMPLETE", ShellPalette.Success, 610, out var cb);
        ShellUi.Label("RewardLabel", cb, 60, 106, 250, 32, "REWARD", 20, ShellPalette.Muted);
        ShellUi.Label("Reward", cb, 260, 106, 200, 32, "1000", 26, ShellPalette.Accent, Align.Right);
        ShellUi.Label("HeadshotLabel", cb, 60, 142, 250, 32, "HEADSHOT BONUS", 20, ShellPalette.Muted);
        mm.HeadshotText = ShellUi.Label("HeadshotText", cb, 260, 142, 200, 32, "0", 26, ShellPalette.Accent, Align.Right);
        // the attempt: stars, the rule that gives them, and its figures
        var result = ShellUi.Node("ResultBlock", cb, 0, 184, 520, 170);
        var rt = result.transform;
        ShellUi.Box("Rule", rt, 60, 0, 400, 1, ShellPalette.Line);
        // Three stars 40 wide from x 200 to 320, centred on the card's middle at 260. They start
        // in the dim line colour, and index 0 is the leftmost.
        mm.ResultStars = new Text?[3];
        for (int i = 0; i < 3; i++)
            mm.ResultStars[i] = ShellUi.Label("Star" + (i + 1), rt, 200 + i * 40, 10, 40, 44, "★", 36, ShellPalette.Line, Align.Center);
        mm.ResultRecord = ShellUi.Label("ResultRecord", rt, 340, 20, 120, 28, "", 15, ShellPalette.Success, Align.Right);
        ShellUi.Label("StarRule", rt, 20, 56, 480, 40, MissionResult.StarRule, 13, ShellPalette.Muted, Align.Center);
        mm.ResultFigures = ShellUi.Label("ResultFigures", rt, 20, 102, 480, 50, "", 16, ShellPalette.Text, Align.Center);
        // The figures of the attempt share one node, so MainManager can reach the whole block
        // through this single field.
        mm.ResultBlock = result;
        ShellUi.Box("Rule", cb, 60, 360, 400, 1, ShellPalette.Line);
        // The balance is placed at y 556, below the buttons that are added after it, so the order
        // of the code is not the order on screen. It ends at 588, which is what the dialog's
        // height of 610 has to hold.
        ShellUi.Label("BalanceLabel", cb, 60, 556, 250, 32, "BALANCE", 18, ShellPalette.Muted);
        mm.coin3 = ShellUi.Label("coin3", cb, 260, 556, 200, 32, "0", 22, ShellPalette.Text, Align.Right);
        ShellUi.Button("NextGame", cb, 110, 376, 300, 56, "NEXT MISSION", mm.NextGame, primary: true, size: 24);
        ShellUi.Button("RestartGame", cb, 110, 442, 145, 48, "REPLAY", mm.RestartGame, size: 18);
        ShellUi.Button("HomeGame", cb, 265, 442, 145, 48, "MENU", mm.HomeGame, size: 18);
        ShellUi.Button("WatchReplay", cb, 110, 498, 300, 44, "WATCH REPLAY", mm.WatchReplay, size: 18);

        mm.FailedPanel = Dialog("FailedPanel", t, "MISSION FAILED", ShellPalette.Danger, 410, out var fb);
        // Starts with the general reason; the label is kept in MainManager so that a more specific
        // one can replace it.
        mm.FailHint = ShellUi.Label("FailHint", fb, 40, 110, 440, 60, MissionFailReasons.Generic, 18, ShellPalette.Muted, Align.Center);
        ShellUi.Button("RestartGame", fb, 110, 200, 300, 56, "TRY AGAIN", mm.RestartGame, primary: true, size: 24);
        ShellUi.Button("HomeGame", fb, 110, 270, 300, 52, "MAIN MENU", mm.HomeGame);
        ShellUi.Button("WatchReplay", fb, 110, 336, 300, 48, "WATCH REPLAY", mm.WatchReplay, size: 18);
    }

    static void BuildQuit(Transform t, MainManager mm)
    {
        // The height of 344 leaves room for the panel of other games, whose buttons end at 226 +
        // 50 + 48 = 324, even while that panel is hidden.
        mm.Quit = Dialog("Quit", t, "QUIT GAME?", ShellPalette.Text, 344, out var qb);
        mm.QuitHint = ShellUi.Label("QuitHint", qb, 40, 96, 440, 50, MainManager.ProgressSaved, 18, ShellPalette.Muted, Align.Center);
        ShellUi.Button("QuitYes", qb, 70, 146, 180, 52, "QUIT", mm.QuitYes);
        ShellUi.Button("QuitNo", qb, 270, 146, 180, 52, "STAY", mm.QuitNo, primary: true);
        // the desktop "ads panel": the studio's other games
        var ads = ShellUi.Node("AdsPanel", qb, 40, 226, 440, 170);
        ShellUi.Box("Rule", ads.transform, 0, 0, 440, 1, ShellPalette.Line);
        ShellUi.Label("AdsTitle", ads.transform, 0, 14, 440, 24, "MORE FROM VELTARO", 16, ShellPalette.Accent, Align.Center);
        ShellUi.Button("Trailbuck", ads.transform, 0, 50, 214, 48, "TRAILBUCK OFFROAD", mm.Trailbuck, size: 16);
        ShellUi.Button("Pitrush", ads.transform, 226, 50, 214, 48, "PITRUSH FORMULA", mm.Pitrush, size: 16);
        // Hidden at first. The panel is handed over only when the current ad service is the
        // desktop one; under another service nothing in this class shows it.
        ads.SetActive(false);
        // a later menu load builds a copy of the canvas that removes itself: keep the surviving canvas's panel
        if (Adverts.Current is DesktopAdService desktop && !desktop.AdsPanel) desktop.AdsPanel = ads;
    }

    static void BuildNotices(Transform t, MainManager mm)
    {
        // The three notices are children of the canvas and not of a screen, so they can appear
        // whichever screen is open. They are plain boxes without a full-size shade, and each
        // starts hidden with its object stored in MainManager.
        var nc = ShellUi.Box("NoCoins", t, 440, 300, 400, 120, ShellPalette.PanelLight);
        ShellUi.Round(nc);
        ShellUi.Box("Band", nc.transform, 0, 0, 400, 5, ShellPalette.Danger);
        ShellUi.Label("NoCoinsText", nc.transform, 0, 26, 400, 36, "NOT ENOUGH COINS", 26, ShellPalette.Text, Align.Center);
        ShellUi.Label("NoCoinsHint", nc.transform, 0, 66, 400, 28, "Complete missions to earn more.", 17, ShellPalette.Muted, Align.Center);
        nc.gameObject.SetActive(false);
        mm.NoCoins = nc.gameObject;

        var sn = ShellUi.Box("ShareNotice", t, 490, 620, 300, 52, ShellPalette.PanelLight);
        ShellUi.Round(sn);
        ShellUi.Label("ShareNoticeText", sn.transform, 0, 0, 300, 52, "Link copied", 20, ShellPalette.Text, Align.Center);
        sn.gameObject.SetActive(false);
        mm.ShareNotice = sn.gameObject;

        // saved progress that could not be read: said once, at the top of the menu
        var ln = ShellUi.Box("LoadNotice", t, 150, 16, 880, 64, ShellPalette.PanelLight);
        ShellUi.Round(ln);
        ShellUi.Box("Band", ln.transform, 0, 0, 880, 4, ShellPalette.Danger);
        // Empty because the message depends on what happened at load time; MainManager gets both
        // this label and the box that holds it.
        mm.LoadNoticeText = ShellUi.Label("LoadNoticeText", ln.transform, 20, 6, 840, 56, "", 18, ShellPalette.Text, Align.Center);
        ln.gameObject.SetActive(false);
        mm.LoadNotice = ln.gameObject;

    }

    static void BuildLoadingCover(Transform t, MainManager mm)
    {
        var p = Screen("loadingPanel", t, false);
        mm.loadingPanel = p;
        var pt = p.transform;
        ShellUi.Blocker("Cover", pt, 0, 0, W, H, ShellPalette.Backdrop);
        ShellUi.Label("LoadingTitle", pt, 0, 300, W, 50, "LOADING", 34, ShellPalette.Text, Align.Center);
        ShellUi.Box("BarBack", pt, 440, 370, 400, 8, ShellPalette.Line);
        var bar = ShellUi.Fill("LoadingBar", pt, 440, 370, 400, 8, ShellPalette.Accent);
        // Sits on the panel itself, so showing the panel is what restarts the bar through
        // OnEnable. Its fields are filled here while the panel is still inactive.
        var anim = p.AddComponent<CoverBar>();
        anim.bar = bar;
        anim.mission = ShellUi.Label("LoadingMission", pt, 0, 256, W, 36, "", 20, ShellPalette.Accent, Align.Center);
        anim.tip = ShellUi.Label("LoadingTip", pt, 0, 400, W, 30, "", 17, ShellPalette.Muted, Align.Center);
    }
}

/// <summary>
/// A button that cannot be pressed while another object is shown: a shop rifle's select button while its buy
/// control is up, a mission slot while its lock cover is on.
/// </summary>
public class CoverGate : Behaviour
{
    /// <summary>
    /// Required, like target: both are read on the first OnEnable without a null check, so they
    /// must be assigned before the object becomes active.
    /// </summary>
    public GameObject cover = null!;
    public Button target = null!;
    /// <summary>Shown only while uncovered (a locked slot shows just its lock).</summary>
    public GameObject[] hideWhileCovered = Array.Empty<GameObject>();

    /// <summary>
    /// Applies the state at once, so a covered button is not pressable or showing its face until
    /// the next Update.
    /// </summary>
    public override void OnEnable() => Update();

    public override void Update()
    {
        // Uses the cover's own flag, not whether it is visible on screen, so the answer does not
        // change when the panel around it is hidden.
        bool open = !cover.activeSelf;
        // Written on every Update, so a value set on the button elsewhere is soon overwritten. To
        // block a gated button for another reason, change this condition.
        target.interactable = open;
        // The list must not hold the gate's own object or a parent of it: once that was inactive,
        // the gate would no longer run and could not show it again.
        for (int i = 0; i < hideWhileCovered.Length; i++) hideWhileCovered[i].SetActive(open);
    }
}

/// <summary>
/// Marks the missions already completed on the mission panel: a check badge and "CLEARED" under the number. A
/// mission is completed once the next one is unlocked ("level" counts the unlocked missions).
/// </summary>
public class ClearedMarks : Behaviour
{
    /// <summary>
    /// Parallel to captions: entry i of both belongs to mission i + 1, and Update indexes captions
    /// by the length of badges.
    /// </summary>
    public GameObject[] badges = Array.Empty<GameObject>();
    public Text[] captions = Array.Empty<Text>();
    /// <summary>
    /// The count last drawn. It starts at -1, which the clamped count can never be, so the first
    /// Update always writes the badges and captions.
    /// </summary>
    int shown = -1;

    public override void OnEnable() => Update();

    public override void Update()
    {
        // One less than the unlocked count, held between 0 and the number of badges. A new player
        // has level 1 and nothing cleared; level 4 marks missions 1 to 3; level 26 marks all of
        // 25, and higher values change nothing more.
        int done = Math.Clamp(PlayerPrefs.GetInt("level", 1) - 1, 0, badges.Length);
        // The stored level is read on every Update, but the widgets are touched only when the
        // count has changed, in either direction, so a reset of the progress clears the marks too.
        if (done == shown) return;
        shown = done;
        for (int i = 0; i < badges.Length; i++)
        {
            bool d = i < done;
            badges[i].SetActive(d);
            captions[i].text = d ? "CLEARED" : "MISSION";
            captions[i].color = d ? ShellPalette.Success : ShellPalette.Muted;
        }
    }
}

/// <summary>Shows the badge on the card of the rifle the player carries ("Weapon"; slot 0, never chosen, is the free rifle).</summary>
public class EquippedMark : Behaviour
{
    /// <summary>
    /// Index into Rifles.All, counted from 0; not the slot number stored under "Weapon".
    /// </summary>
    public int rifle;
    public GameObject badge = null!;

    public override void OnEnable() => Update();

    public override void Update()
    {
        int slot = PlayerPrefs.GetInt("Weapon", 0);
        // Turns the stored slot into a rifle index through Rifles.Slots. Starting from 0 means an
        // unknown slot falls back to the free rifle; if a slot were listed twice, the last entry
        // would win.
        int carried = 0;
        foreach (var (s, r) in Rifles.Slots) if (s == slot) carried = r;
        // Compares on every Update. The shop's cards have different indices, so at most one badge
        // shows at a time, and a new choice moves it without any message between cards.
        badge.SetActive(carried == rifle);
    }
}

/// <summary>The loading cover's bar: fills over two seconds each time the cover comes up.</summary>
public class CoverBar : Behaviour
{
    /// <summary>
    /// Required, since Update writes to it without a check; the two labels below are optional and
    /// skipped when absent.
    /// </summary>
    public Image bar = null!;
    public Text? mission;
    public Text? tip;
    /// <summary>
    /// Must be greater than zero, because Update divides by it.
    /// </summary>
    public float seconds = 2f;
    float shownAt;
    /// <summary>
    /// Counts the showings of this cover and is not reset in OnEnable, so successive loads go
    /// through the tips in order and the seventh starts again with the first.
    /// </summary>
    int nextTip;

    static readonly string[] tips =
    {
        "Tip: a head shot pays a 100 coin bonus.",
        "Tip: hold your breath to steady the scope.",
        "Tip: the wheel zooms the scope further.",
        "Tip: a hit on an innocent ends the mission.",
        "Tip: better rifles in the armory drop a target with fewer shots.",
        "Tip: hit the last target in the chest to follow the bullet in slow motion.",
    };

    public override void OnEnable()
    {
        // Unscaled time, so the bar also moves when the game's time scale is zero, as a pause may
        // leave it.
        shownAt = Time.unscaledTime;
        if (bar) bar.fillAmount = 0f;
        if (tip) tip!.text = tips[nextTip++ % tips.Length];
        // on the way into a mission, name it; on the way back to the menu, say nothing
        var m = MainManager.Instance;
        // Takes the name from the briefing's labels, which gives a text such as "MISSION 4  -  "
        // followed by the mission's name. Without a MainManager, or with neither mission screen
        // active, the label is emptied so that the previous mission's name does not linger.
        if (mission) mission!.text = m && (m!.Gameplay.activeSelf || m.Gameplay2.activeSelf) ? m.MissionNum1.text + "  -  " + m.MissionName1.text : "";
    }

    /// <summary>
    /// Measures time, not loading progress: half a second after the cover appears the bar is at
    /// 0.25, and from two seconds on the clamp holds it full, however long the load takes.
    /// </summary>
    public override void Update() => bar.fillAmount = Mathf.Clamp01((Time.unscaledTime - shownAt) / seconds);
}
