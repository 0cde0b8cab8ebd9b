using System.Globalization;

namespace Marksman.Game;

/// <summary>The rifles as the shop shows them; slot i of the list is selected by weapon(i+1) ("Weapon" 7 + i).</summary>
public static class ShopRifles
{
    public sealed record Rifle(string Name, string Role, int Damage, int Range, int Zoom, int Handling);

    public static readonly Rifle[] All =
    {
        new("SCOUT 7", "Light bolt-action", 35, 40, 35, 80),
        new("RANGER .308", "Marksman rifle", 48, 52, 48, 72),
        new("HAWKEYE M2", "Bolt-action, heavy barrel", 60, 62, 58, 64),
        new("TEMPEST .338", "Long-range magnum", 72, 74, 70, 56),
        new("NIGHTJAR SR", "Suppressed semi-auto", 84, 82, 80, 60),
        new("LEVIATHAN .50", "Anti-materiel rifle", 100, 96, 94, 44),
    };
}

/// <summary>Builds the shell canvas: every screen of the shell, wired to one <see cref="MainManager"/>.</summary>
public static class ShellCanvas
{
    const float W = 1280, H = 720;

    public static GameObject Build()
    {
        var root = ShellUi.Node("ShellCanvas", null, 0, 0, W, H);
        // first, so a second copy removes itself before anything else on it wakes
        root.AddComponent<CanvDontDestroy>();
        // above every mission canvas: the pause, result and loading screens cover the mission
        root.AddComponent<Canvas>().sortingOrder = 50;
        var mm = root.AddComponent<MainManager>();
        var prefs = root.AddComponent<LevelPreference>();
        var t = root.transform;

        BuildMainMenu(t, mm);
        BuildSettings(t, mm);
        BuildShop(t, mm);
        BuildMissionPanel(t, mm, prefs);
        BuildBriefing(t, mm);
        BuildInMission(t, mm);
        BuildResultScreens(t, mm);
        BuildQuit(t, mm);
        BuildNotices(t, mm);
        BuildLoadingCover(t, mm);
        return root;
    }

    static GameObject Screen(string name, Transform parent, bool active)
    {
        var go = ShellUi.Node(name, parent, 0, 0, W, H);
        go.SetActive(active);
        return go;
    }

    static Text CoinPill(string name, Transform parent, float x, float y)
    {
        ShellUi.Round(ShellUi.Box("CoinPill", parent, x, y, 190, 44, ShellPalette.Panel));
        ShellUi.Box("CoinIcon", parent, x + 10, y + 9, 26, 26, ShellPalette.Accent).sprite = ShellSprites.Disc;
        ShellUi.Box("CoinIconInner", parent, x + 16, y + 15, 14, 14, ShellPalette.AccentDark).sprite = ShellSprites.Disc;
        return ShellUi.Label(name, parent, x + 46, y, 134, 44, "0", 24, ShellPalette.Text, Align.Right);
    }

    static void Header(Transform parent, string title, string subtitle)
    {
        ShellUi.Label("Title", parent, 64, 40, 800, 56, title, 44, ShellPalette.Text);
        ShellUi.Box("TitleRule", parent, 64, 100, 72, 4, ShellPalette.Accent);
        if (subtitle.Length > 0) ShellUi.Label("Subtitle", parent, 150, 88, 700, 28, subtitle, 18, ShellPalette.Muted);
    }

    // ---- main menu ----

    static void BuildMainMenu(Transform t, MainManager mm)
    {
        var p = Screen("mainpanel", t, true);
        mm.mainpanel = p;
        var pt = p.transform;
        ShellUi.Label("Studio", pt, 96, 96, 500, 30, "VELTARO", 22, ShellPalette.Accent);
        ShellUi.Label("GameTitle", pt, 92, 120, 640, 90, "MARKSMAN 3D", 76, ShellPalette.Text);
        ShellUi.Label("Tagline", pt, 96, 208, 560, 28, "One shot. One target. No second chances.", 20, ShellPalette.Muted);

        float y = 268;
        const float bw = 340, bh = 52, gap = 12;
        ShellUi.Button("Missionmenu", pt, 96, y, bw, bh, "MISSIONS", mm.Missionmenu, primary: true, size: 24); y += bh + gap;
        ShellUi.Button("Weaponmenu", pt, 96, y, bw, bh, "ARMORY", mm.Weaponmenu); y += bh + gap;
        ShellUi.Button("Settings", pt, 96, y, bw, bh, "SETTINGS", mm.Settings); y += bh + gap;
        ShellUi.Button("MoreGames", pt, 96, y, bw, bh, "MORE GAMES", mm.MoreGames); y += bh + gap;
        ShellUi.Button("ShareGame", pt, 96, y, bw, bh, "SHARE", mm.ShareGame); y += bh + gap;
        ShellUi.Button("QuitCall", pt, 96, y, bw, bh, "QUIT", mm.QuitCall);
        ShellUi.Button("PrivacyPolicy", pt, 96, 664, 200, 32, "Privacy policy", mm.PrivacyPolicy, size: 16);
        ShellUi.Label("Version", pt, 1000, 676, 250, 24, "v" + Application.version, 16, ShellPalette.Muted, Align.Right);
        mm.coins = CoinPill("coins", pt, 1058, 28);
    }

    // ---- settings ----

    static void BuildSettings(Transform t, MainManager mm)
    {
        var p = Screen("SettingsPanel", t, false);
        mm.SettingsPanel = p;
        var pt = p.transform;
        ShellUi.Blocker("Shade", pt, 0, 0, W, H, ShellPalette.Shade);
        Header(pt, "SETTINGS", "");
        var card = ShellUi.Box("SettingsCard", pt, 64, 136, 560, 500, ShellPalette.Panel);
        ShellUi.Round(card);
        var ct = card.transform;

        ShellUi.Label("SoundLabel", ct, 28, 24, 220, 30, "SOUND", 22, ShellPalette.Text);
        ShellUi.Label("SoundHint", ct, 28, 52, 220, 22, "Music and effects", 15, ShellPalette.Muted);
        mm.SoundOn = ShellUi.Button("SoundOn", ct, 252, 26, 136, 44, "ON", mm.SoundON, size: 18);
        mm.SoundOff = ShellUi.Button("SoundOff", ct, 396, 26, 136, 44, "OFF", mm.SoundOFF, size: 18);

        ShellUi.Box("Rule", ct, 28, 92, 504, 1, ShellPalette.Line);
        ShellUi.Label("QualityLabel", ct, 28, 110, 220, 30, "GRAPHICS", 22, ShellPalette.Text);
        ShellUi.Label("QualityHint", ct, 28, 138, 220, 22, "Lower runs faster", 15, ShellPalette.Muted);
        mm.fastest = ShellUi.Button("fastest", ct, 252, 112, 90, 44, "FASTEST", () => mm.SetQualityLevel(0), size: 15);
        mm.good = ShellUi.Button("good", ct, 348, 112, 84, 44, "GOOD", () => mm.SetQualityLevel(3), size: 15);
        mm.fantastic = ShellUi.Button("fantastic", ct, 438, 112, 94, 44, "FANTASTIC", () => mm.SetQualityLevel(5), size: 15);

        ShellUi.Box("Rule", ct, 28, 178, 504, 1, ShellPalette.Line);
        // aiming and look: the framework's look settings
        var controls = ShellUi.Node("ControlsSettings", ct, 0, 190, 560, 300);
        var cs = controls.AddComponent<ControlsSettings>();
        var kt = controls.transform;
        ShellUi.Label("AimLabel", kt, 28, 8, 220, 30, "AIMING", 22, ShellPalette.Text);
        cs.MouseLookValue = CaptionOf(ShellUi.Button("ToggleMouseLook", kt, 252, 8, 280, 44, "DRAG TO AIM", cs.ToggleMouseLook, size: 17));
        ShellUi.Label("SensLabel", kt, 28, 70, 220, 30, "LOOK SPEED", 18, ShellPalette.Text);
        cs.SensitivityValue = Stepper(kt, "Sensitivity", 70, cs.SensitivityDown, cs.SensitivityUp);
        ShellUi.Label("ScopedLabel", kt, 28, 124, 220, 30, "SCOPED SPEED", 18, ShellPalette.Text);
        cs.ScopedValue = Stepper(kt, "Scoped", 124, cs.ScopedDown, cs.ScopedUp);
        ShellUi.Label("InvertLabel", kt, 28, 178, 220, 30, "INVERT LOOK", 18, ShellPalette.Text);
        cs.InvertValue = CaptionOf(ShellUi.Button("ToggleInvertY", kt, 252, 172, 280, 44, "OFF", cs.ToggleInvertY, size: 17));

        // key bindings
        var keys = ShellUi.Box("KeyBindings", pt, 648, 136, 568, 500, ShellPalette.Panel);
        ShellUi.Round(keys);
        var kb = keys.transform;
        ShellUi.Label("KeysLabel", kb, 28, 24, 300, 30, "KEYS", 22, ShellPalette.Text);
        ShellUi.Label("KeysHint", kb, 28, 52, 400, 22, "Click a key, then press the new one", 15, ShellPalette.Muted);
        var labels = new Text[ControlsSettings.Rebindable.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            var action = ControlsSettings.Rebindable[i];
            float x = 28 + (i / 5) * 262, y = 92 + (i % 5) * 66;
            ShellUi.Label("Action", kb, x, y, 120, 44, ControlsSettings.ActionName(action), 17, ShellPalette.Muted);
            labels[i] = CaptionOf(ShellUi.Button("Key" + action, kb, x + 124, y, 124, 44, "-", () => cs.BeginRebind(action), size: 16));
        }
        cs.KeyLabels = labels;
        ShellUi.Label("MouseHint", kb, 28, 420, 512, 22, "Mouse: left button fires, right button scopes, wheel zooms", 15, ShellPalette.Muted);
        ShellUi.Button("ResetKeys", kb, 384, 446, 156, 40, "DEFAULTS", cs.ResetKeys, size: 15);

        ShellUi.Button("BackSettings", pt, 64, 656, 180, 46, "BACK", mm.BackSettings);
    }

    /// <summary>A value between a minus and a plus button.</summary>
    static Text Stepper(Transform parent, string name, float y, Action down, Action up)
    {
        ShellUi.Button(name + "Down", parent, 252, y - 6, 56, 44, "-", down, size: 26);
        var value = ShellUi.Label(name + "Value", parent, 312, y - 6, 164, 44, "100%", 20, ShellPalette.Text, Align.Center);
        ShellUi.Button(name + "Up", parent, 476, y - 6, 56, 44, "+", up, size: 26);
        return value;
    }

    static Text CaptionOf(Button b) => b.transform.Find("Caption")!.GetComponent<Text>()!;

    // ---- weapon shop ----

    static void BuildShop(Transform t, MainManager mm)
    {
        var p = Screen("gunPanel", t, false);
        mm.gunPanel = p;
        var pt = p.transform;
        ShellUi.Blocker("Shade", pt, 0, 0, W, H, ShellPalette.Shade);
        Header(pt, "ARMORY", "Pick the rifle you carry into every mission");
        mm.coin2 = CoinPill("coin2", pt, 1026, 40);

        Action[] select = { mm.weapon1, mm.weapon2, mm.weapon3, mm.weapon4, mm.weapon5, mm.weapon6 };
        Action[] buy = { mm.GunUnlock1, mm.GunUnlock2, mm.GunUnlock3, mm.GunUnlock4, mm.GunUnlock5 };
        string[] buyNames = { "Gun1buy", "Gun2Buy", "Gun3Buy", "Gun4Buy", "Gun5Buy" };
        const float cw = 368, ch = 236, gx = 20, gy = 18, x0 = 64, y0 = 136;
        for (int i = 0; i < 6; i++)
        {
            var r = ShopRifles.All[i];
            float x = x0 + (i % 3) * (cw + gx), y = y0 + (i / 3) * (ch + gy);
            var card = ShellUi.Box("RifleCard" + (i + 1), pt, x, y, cw, ch, ShellPalette.Panel);
            ShellUi.Round(card);
            var ct = card.transform;
            RiflePicture(ct, i, 16, 14, cw - 32, 86);
            ShellUi.Label("RifleName", ct, 18, 104, 240, 30, r.Name, 22, ShellPalette.Text);
            ShellUi.Label("RifleRole", ct, 18, 130, 240, 22, r.Role, 15, ShellPalette.Muted);
            StatBar(ct, "DMG", r.Damage, 18, 156);
            StatBar(ct, "RNG", r.Range, 18, 172);
            StatBar(ct, "ZOOM", r.Zoom, 18, 188);
            var sel = ShellUi.Button("weapon" + (i + 1), ct, cw - 132, ch - 58, 116, 42, "SELECT", select[i], primary: true, size: 18);
            if (i == 0)
            {
                ShellUi.Label("Price", ct, 18, ch - 50, 150, 28, "FREE", 18, ShellPalette.Success);
                continue;
            }
            // the buy control covers the price area and blocks selecting until bought
            var buyControl = ShellUi.Node(buyNames[i - 1], ct, 0, ch - 64, cw, 64);
            var bt = buyControl.transform;
            ShellUi.Box("PriceIcon", bt, 18, 20, 20, 20, ShellPalette.Accent).sprite = ShellSprites.Disc;
            ShellUi.Label("Price", bt, 44, 14, 110, 32, MainManager.Prices[i - 1].ToString("N0", CultureInfo.InvariantCulture), 20, ShellPalette.Accent);
            ShellUi.Button("GunUnlock" + i, bt, 148, 10, 80, 42, "BUY", buy[i - 1], size: 18);
            var gate = sel.gameObject.AddComponent<CoverGate>();
            gate.cover = buyControl;
            gate.target = sel;
            SetField(mm, buyNames[i - 1], buyControl);
        }

        ShellUi.Button("WeaponBack", pt, 64, 656, 180, 46, "BACK", mm.WeaponBack);
        ShellUi.Button("LevelClick", pt, 1036, 656, 180, 46, "MISSIONS", mm.LevelClick, primary: true);
    }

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

    static void StatBar(Transform parent, string name, int value, float x, float y)
    {
        ShellUi.Label("Stat" + name, parent, x, y - 3, 50, 16, name, 12, ShellPalette.Muted);
        ShellUi.Box("StatBack", parent, x + 50, y + 3, 130, 6, ShellPalette.Line);
        ShellUi.Box("StatValue", parent, x + 50, y + 3, 130 * value / 100f, 6, ShellPalette.Accent);
    }

    /// <summary>A side view of a rifle from plain bars: stock, receiver, barrel, scope and magazine; longer and heavier up the list.</summary>
    public static void RiflePicture(Transform parent, int tier, float x, float y, float w, float h)
    {
        var pic = ShellUi.Box("RiflePicture", parent, x, y, w, h, Color.Hex(0x0C141C));
        ShellUi.Round(pic);
        var p = pic.transform;
        var metal = Color.Hex(0x5B6B78);
        var dark = Color.Hex(0x2A333B);
        var wood = tier % 2 == 0 ? Color.Hex(0x7A4E2D) : Color.Hex(0x3B4A3A);
        float cy = h * 0.55f;
        float len = w * (0.78f + tier * 0.035f);
        float left = (w - len) / 2;
        float barrelH = 4 + tier * 0.6f;
        ShellUi.Box("Stock", p, left, cy - 8, len * 0.26f, 18, wood);
        ShellUi.Box("Grip", p, left + len * 0.26f, cy + 2, 12, 20, wood);
        ShellUi.Box("Receiver", p, left + len * 0.24f, cy - 8, len * 0.24f, 14, metal);
        ShellUi.Box("Barrel", p, left + len * 0.48f, cy - 5, len * 0.52f, barrelH, dark);
        ShellUi.Box("Muzzle", p, left + len - 10, cy - 6, 10, barrelH + 2, metal);
        ShellUi.Box("Mag", p, left + len * 0.36f, cy + 6, 14, 12 + tier, dark);
        float scopeW = len * (0.26f + tier * 0.01f);
        ShellUi.Box("Scope", p, left + len * 0.27f, cy - 22, scopeW, 9 + tier * 0.5f, dark);
        ShellUi.Box("ScopeBell", p, left + len * 0.27f + scopeW - 8, cy - 24, 12, 13 + tier * 0.5f, dark);
        ShellUi.Box("ScopeMount", p, left + len * 0.33f, cy - 13, 6, 6, metal);
        ShellUi.Box("ScopeMount", p, left + len * 0.45f, cy - 13, 6, 6, metal);
        if (tier >= 3) ShellUi.Box("Bipod", p, left + len * 0.62f, cy - 1, 4, 22, metal);
        if (tier == 4) ShellUi.Box("Suppressor", p, left + len - 34, cy - 7, 34, barrelH + 6, dark);
        if (tier == 5) ShellUi.Box("Brake", p, left + len - 16, cy - 8, 16, barrelH + 8, metal);
    }

    // ---- mission panel ----

    static void BuildMissionPanel(Transform t, MainManager mm, LevelPreference prefs)
    {
        var p = Screen("LevelPanel", t, false);
        mm.LevelPanel = p;
        var pt = p.transform;
        ShellUi.Blocker("Shade", pt, 0, 0, W, H, ShellPalette.Shade);
        Header(pt, "MISSIONS", "Clear a mission to open the next one");

        var flares = new GameObject[27];
        var locks = new GameObject[26];
        Action[] select =
        {
            mm.Levelno1, mm.Levelno2, mm.Levelno3, mm.Levelno4, mm.Levelno5, mm.Levelno6, mm.Levelno7, mm.Levelno8,
            mm.Levelno9, mm.Levelno10, mm.Levelno11, mm.Levelno12, mm.Levelno13, mm.Levelno14, mm.Levelno15,
            mm.Levelno16, mm.Levelno17, mm.Levelno18, mm.Levelno19, mm.Levelno20, mm.Levelno21, mm.Levelno22,
            mm.Levelno23, mm.Levelno24, mm.Levelno25, mm.Levelno26,
        };
        const int cols = 7;
        const float sw = 96, sh = 96, gap = 10, x0 = 64, y0 = 136;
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
            var slot = ShellUi.Button("Levelno" + (i + 1), pt, x, y, sw, sh, "", select[i]);
            ShellUi.Round(slot.GetComponent<Image>()!);
            var st = slot.transform;
            if (i < 25)
            {
                ShellUi.Label("Number", st, 0, 14, sw, 44, (i + 1).ToString(CultureInfo.InvariantCulture), 38, ShellPalette.Text, Align.Center);
                ShellUi.Label("Caption", st, 0, 62, sw, 20, "MISSION", 13, ShellPalette.Muted, Align.Center);
            }
            else
            {
                ShellUi.Label("Caption", st, 0, 30, sw, 40, "COMING\nSOON", 15, ShellPalette.Muted, Align.Center);
            }
            var cover = ShellUi.Blocker("LockPanel" + i, st, 0, 0, sw, sh, Color.Hex(0x070B10, 0.82f));
            ShellUi.Round(cover);
            ShellUi.Round(ShellUi.Box("LockBody", cover.transform, sw / 2 - 13, sh / 2 - 4, 26, 20, ShellPalette.Muted));
            ShellUi.Box("LockShackle", cover.transform, sw / 2 - 9, sh / 2 - 18, 18, 18, ShellPalette.Muted).sprite = ShellSprites.Ring;
            locks[i] = cover.gameObject;
            // keyboard focus cannot press a covered slot either
            var gate = slot.gameObject.AddComponent<CoverGate>();
            gate.cover = cover.gameObject;
            gate.target = slot;
        }
        mm.Flares = flares;
        prefs.LockPanels = locks;

        // the selected mission
        var info = ShellUi.Box("MissionInfo", pt, 820, 136, 396, 498, ShellPalette.Panel);
        ShellUi.Round(info);
        var it = info.transform;
        mm.MissionNum = ShellUi.Label("MissionNum", it, 28, 26, 340, 28, "MISSION 1", 20, ShellPalette.Accent);
        mm.MissionName = ShellUi.Label("MissionName", it, 28, 56, 340, 80, "", 30, ShellPalette.Text);
        ShellUi.Box("Rule", it, 28, 140, 340, 1, ShellPalette.Line);
        mm.MissionDetail = ShellUi.Label("MissionDetail", it, 28, 156, 340, 220, "", 18, ShellPalette.Muted);
        mm.LevelStartBtn = ShellUi.Button("LevelStartBtn", it, 28, 420, 340, 56, "START", mm.StartLevel, primary: true, size: 24);

        ShellUi.Button("MissionBack", pt, 64, 656, 180, 46, "BACK", mm.MissionBack);
        var back2 = ShellUi.Button("Back2", pt, 256, 656, 220, 46, "CHANGE RIFLE", mm.MissionBack2);
        mm.Back2 = back2.gameObject;
    }

    // ---- briefing ----

    static void BuildBriefing(Transform t, MainManager mm)
    {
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
        ShellUi.Label("ControlsText", dt, 28, 214, 644, 60, "Mouse: aim    Right button: scope    Left button: fire    R: reload    Esc: pause", 17, ShellPalette.Muted);

        // one card per mission: the target's portrait and the case file number
        var dec = new GameObject[MissionCatalogue.MissionCount];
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
            ShellUi.Label("Location", ct, 24, 392, 368, 24, "Veltaro, downtown", 15, ShellPalette.Muted);
            card.gameObject.SetActive(false);
            dec[i] = card.gameObject;
        }
        mm.Dec = dec;

        ShellUi.Button("BriefingBack", pt, 64, 656, 180, 46, "BACK", mm.BriefingBack);
        ShellUi.Button("startClick", pt, 800, 530, 416, 64, "DEPLOY", mm.startClick, primary: true, size: 28);
    }

    /// <summary>A placeholder head-and-shoulders shape, until a mission's portrait replaces it.</summary>
    static void Silhouette(Transform t, float w, float h)
    {
        var c = Color.Hex(0x0F1822);
        ShellUi.Box("Head", t, w / 2 - 48, h * 0.18f, 96, 110, c).sprite = ShellSprites.Disc;
        ShellUi.Round(ShellUi.Box("Shoulders", t, w / 2 - 120, h * 0.62f, 240, h * 0.38f, c));
    }

    // ---- in the mission ----

    static void BuildInMission(Transform t, MainManager mm)
    {
        var p = Screen("Gameplay2", t, false);
        mm.Gameplay2 = p;
        var pt = p.transform;
        // top centre: the rig's health sits top-left and its ammunition top-right
        var obj = ShellUi.Box("ObjectiveBox", pt, 360, 14, 560, 60, new Color(0.03f, 0.05f, 0.08f, 0.6f));
        ShellUi.Round(obj);
        ShellUi.Label("ObjectiveLabel", obj.transform, 16, 6, 300, 18, "OBJECTIVE", 13, ShellPalette.Accent);
        mm.TargetGameplay = ShellUi.Label("TargetGameplay", obj.transform, 16, 24, 528, 34, "", 15, ShellPalette.Text);
        ShellUi.Button("Pause", pt, 1204, 112, 56, 56, "II", mm.PauseMission, size: 24);
    }

    // ---- pause and results ----

    static GameObject Dialog(string name, Transform t, string title, Color titleColor, out Transform body)
    {
        var p = Screen(name, t, false);
        ShellUi.Blocker("Shade", p.transform, 0, 0, W, H, ShellPalette.Shade);
        var card = ShellUi.Box("Card", p.transform, 380, 150, 520, 420, ShellPalette.Panel);
        ShellUi.Round(card);
        body = card.transform;
        ShellUi.Box("Band", body, 0, 0, 520, 6, titleColor);
        ShellUi.Label("Title", body, 0, 36, 520, 56, title, 42, titleColor, Align.Center);
        return p;
    }

    static void BuildResultScreens(Transform t, MainManager mm)
    {
        mm.PausePanel = Dialog("PausePanel", t, "PAUSED", ShellPalette.Text, out var pb);
        ShellUi.Button("Resume", pb, 110, 130, 300, 56, "RESUME", mm.Resume, primary: true, size: 24);
        ShellUi.Button("RestartGame", pb, 110, 200, 300, 52, "RESTART", mm.RestartGame);
        ShellUi.Button("HomeGame", pb, 110, 266, 300, 52, "MAIN MENU", mm.HomeGame);

        mm.CompletePanel = Dialog("CompletePanel", t, "MISSION COMPLETE", ShellPalette.Success, out var cb);
        ShellUi.Label("RewardLabel", cb, 60, 118, 250, 32, "REWARD", 20, ShellPalette.Muted);
        ShellUi.Label("Reward", cb, 260, 118, 200, 32, "1000", 26, ShellPalette.Accent, Align.Right);
        ShellUi.Label("HeadshotLabel", cb, 60, 160, 250, 32, "HEADSHOT BONUS", 20, ShellPalette.Muted);
        mm.HeadshotText = ShellUi.Label("HeadshotText", cb, 260, 160, 200, 32, "0", 26, ShellPalette.Accent, Align.Right);
        ShellUi.Box("Rule", cb, 60, 206, 400, 1, ShellPalette.Line);
        ShellUi.Label("BalanceLabel", cb, 60, 352, 250, 32, "BALANCE", 18, ShellPalette.Muted);
        mm.coin3 = ShellUi.Label("coin3", cb, 260, 352, 200, 32, "0", 22, ShellPalette.Text, Align.Right);
        ShellUi.Button("NextGame", cb, 110, 226, 300, 56, "NEXT MISSION", mm.NextGame, primary: true, size: 24);
        ShellUi.Button("RestartGame", cb, 110, 292, 145, 48, "REPLAY", mm.RestartGame, size: 18);
        ShellUi.Button("HomeGame", cb, 265, 292, 145, 48, "MENU", mm.HomeGame, size: 18);

        mm.FailedPanel = Dialog("FailedPanel", t, "MISSION FAILED", ShellPalette.Danger, out var fb);
        ShellUi.Label("FailHint", fb, 40, 110, 440, 60, "The target got away, or an innocent was hit.", 18, ShellPalette.Muted, Align.Center);
        ShellUi.Button("RestartGame", fb, 110, 200, 300, 56, "TRY AGAIN", mm.RestartGame, primary: true, size: 24);
        ShellUi.Button("HomeGame", fb, 110, 270, 300, 52, "MAIN MENU", mm.HomeGame);
    }

    static void BuildQuit(Transform t, MainManager mm)
    {
        mm.Quit = Dialog("Quit", t, "QUIT GAME?", ShellPalette.Text, out var qb);
        ShellUi.Label("QuitHint", qb, 40, 100, 440, 30, "Your progress is saved.", 18, ShellPalette.Muted, Align.Center);
        ShellUi.Button("QuitYes", qb, 70, 146, 180, 52, "QUIT", mm.QuitYes);
        ShellUi.Button("QuitNo", qb, 270, 146, 180, 52, "STAY", mm.QuitNo, primary: true);
        // the desktop "ads panel": the studio's other games
        var ads = ShellUi.Node("AdsPanel", qb, 40, 226, 440, 170);
        ShellUi.Box("Rule", ads.transform, 0, 0, 440, 1, ShellPalette.Line);
        ShellUi.Label("AdsTitle", ads.transform, 0, 14, 440, 24, "MORE FROM VELTARO", 16, ShellPalette.Accent, Align.Center);
        ShellUi.Button("Trailbuck", ads.transform, 0, 50, 214, 48, "TRAILBUCK OFFROAD", mm.Trailbuck, size: 16);
        ShellUi.Button("Pitrush", ads.transform, 226, 50, 214, 48, "PITRUSH FORMULA", mm.Pitrush, size: 16);
        ads.SetActive(false);
        if (Adverts.Current is DesktopAdService desktop) desktop.AdsPanel = ads;
    }

    static void BuildNotices(Transform t, MainManager mm)
    {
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
        var anim = p.AddComponent<CoverBar>();
        anim.bar = bar;
        ShellUi.Label("LoadingTip", pt, 0, 400, W, 30, "Tip: a head shot pays a 100 coin bonus.", 17, ShellPalette.Muted, Align.Center);
    }
}

/// <summary>
/// A button that cannot be pressed while another object is shown: a shop rifle's select button while its buy
/// control is up, a mission slot while its lock cover is on.
/// </summary>
public class CoverGate : Behaviour
{
    public GameObject cover = null!;
    public Button target = null!;

    public override void OnEnable() => Update();
    public override void Update() => target.interactable = !cover.activeSelf;
}

/// <summary>The loading cover's bar: fills over two seconds each time the cover comes up.</summary>
public class CoverBar : Behaviour
{
    public Image bar = null!;
    public float seconds = 2f;
    float shownAt;

    public override void OnEnable()
    {
        shownAt = Time.unscaledTime;
        if (bar) bar.fillAmount = 0f;
    }

    public override void Update() => bar.fillAmount = Mathf.Clamp01((Time.unscaledTime - shownAt) / seconds);
}
