namespace Marksman.Game;

/// <summary>The menu's key art: a dusk skyline seen through a rifle scope, drawn from plain shapes.</summary>
public static class MenuArt
{
    public static GameObject BuildBackdrop()
    {
        var root = ShellUi.Node("MenuBackdrop", null, 0, 0, 1280, 720);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 0;
        // the key art fills any window, cropped at the edges rather than leaving bands
        canvas.uiScaleMode = Canvas.ScaleMode.CoverReference;
        var t = root.transform;
        SkyAndSkyline(t);
        return root;
    }

    static Sprite? sky, shade;

    /// <summary>Sky bands, a low sun, two rows of buildings with lit windows, and a scope reticle over them.</summary>
    public static void SkyAndSkyline(Transform t)
    {
        // sky: bands from deep blue at the top to an amber horizon
        var top = Color.Hex(0x0A1420);
        var mid = Color.Hex(0x1E2F45);
        var low = Color.Hex(0x8A4A2A);
        sky ??= ShellSprites.Gradient("menu-sky", (0f, top), (0.42f, mid), (0.66f, low), (1f, low));
        ShellUi.Box("Sky", t, 0, 0, 1280, 720, Color.white).sprite = sky;
        ShellUi.Box("Sun", t, 860, 420, 120, 120, Color.Hex(0xF6B35A, 0.85f)).sprite = ShellSprites.Disc;
        ShellUi.Box("SunGlow", t, 780, 340, 280, 280, Color.Hex(0xF6B35A, 0.18f)).sprite = ShellSprites.Disc;

        // far skyline
        var rng = new System.Random(7);
        float x = 0;
        while (x < 1280)
        {
            float w = 40 + rng.Next(70);
            float h = 90 + rng.Next(150);
            ShellUi.Box("FarBlock", t, x, 528 - h, w, h + 200, Color.Hex(0x1A2233));
            x += w + rng.Next(6);
        }
        // near skyline with windows
        x = -10;
        while (x < 1280)
        {
            float w = 70 + rng.Next(90);
            float h = 120 + rng.Next(220);
            float y = 720 - h;
            ShellUi.Box("Block", t, x, y, w, h, Color.Hex(0x0D131C));
            for (float wy = y + 16; wy < 700; wy += 26)
                for (float wx = x + 10; wx < x + w - 14; wx += 20)
                    if (rng.Next(100) < 22) ShellUi.Box("Window", t, wx, wy, 9, 13, Color.Hex(0xF2C46B, 0.55f + rng.Next(40) / 100f));
            x += w + 4;
        }
        ShellUi.Box("Haze", t, 0, 470, 1280, 250, Color.Hex(0x0B121A, 0.35f));

        // the scope: dark vignette around a clear circle, fine cross hairs and range marks
        const float cx = 900, cy = 360, r = 250;
        ShellUi.Box("ScopeRing", t, cx - r - 14, cy - r - 14, 2 * r + 28, 2 * r + 28, Color.Hex(0x05080C, 0.9f)).sprite = ShellSprites.Ring;
        ShellUi.Box("ScopeGlass", t, cx - r, cy - r, 2 * r, 2 * r, Color.Hex(0x9CC7E8, 0.06f)).sprite = ShellSprites.Disc;
        ShellUi.Box("HairH", t, cx - r, cy - 1, 2 * r, 2, Color.Hex(0x05080C, 0.85f));
        ShellUi.Box("HairV", t, cx - 1, cy - r, 2, 2 * r, Color.Hex(0x05080C, 0.85f));
        ShellUi.Box("PostL", t, cx - r, cy - 4, r * 0.55f, 8, Color.Hex(0x05080C, 0.95f));
        ShellUi.Box("PostR", t, cx + r * 0.45f, cy - 4, r * 0.55f, 8, Color.Hex(0x05080C, 0.95f));
        ShellUi.Box("PostB", t, cx - 4, cy + r * 0.45f, 8, r * 0.55f, Color.Hex(0x05080C, 0.95f));
        for (int i = 1; i <= 4; i++)
        {
            float d = i * 26;
            ShellUi.Box("Mil", t, cx - 6, cy + d, 12, 2, Color.Hex(0x05080C, 0.85f));
            ShellUi.Box("Mil", t, cx - d - 1, cy - 6, 2, 12, Color.Hex(0x05080C, 0.85f));
            ShellUi.Box("Mil", t, cx + d - 1, cy - 6, 2, 12, Color.Hex(0x05080C, 0.85f));
        }
        ShellUi.Box("Dot", t, cx - 3, cy - 3, 6, 6, ShellPalette.Danger).sprite = ShellSprites.Disc;

        // darken the left so the menu reads well
        shade ??= ShellSprites.HorizontalGradient("menu-shade", new Color(0.03f, 0.05f, 0.08f, 0.86f), new Color(0.03f, 0.05f, 0.08f, 0f));
        ShellUi.Box("Shade", t, 0, 0, 680, 720, Color.white).sprite = shade;
    }
}
