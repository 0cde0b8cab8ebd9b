namespace Marksman.Game;

/// <summary>Colours of the shell's screens.</summary>
public static class ShellPalette
{
    public static readonly Color Backdrop = Color.Hex(0x0B121A);
    public static readonly Color Panel = Color.Hex(0x121C26, 0.94f);
    public static readonly Color PanelLight = Color.Hex(0x1B2935, 0.96f);
    public static readonly Color Line = Color.Hex(0x2C3E4E);
    public static readonly Color Accent = Color.Hex(0xF2A33A);
    public static readonly Color AccentDark = Color.Hex(0xB56E1B);
    public static readonly Color Text = Color.Hex(0xEAF0F5);
    public static readonly Color Muted = Color.Hex(0x8DA0B3);
    public static readonly Color Danger = Color.Hex(0xD9463B);
    public static readonly Color Success = Color.Hex(0x4CC16A);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.72f);
}

public enum Align { Left, Center, Right }

/// <summary>
/// Small widget builders for the shell's screens. Positions are in the 1280×720 reference canvas, measured from
/// its top-left corner.
/// </summary>
public static class ShellUi
{
    public static GameObject Node(string name, Transform? parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.layer = Layers.UI;
        Place(go, x, y, w, h);
        return go;
    }

    static void Place(GameObject go, float x, float y, float w, float h)
    {
        _ = go; _ = x; _ = y; _ = w; _ = h;
    }

    public static Image Box(string name, Transform? parent, float x, float y, float w, float h, Color color)
    {
        var go = Node(name, parent, x, y, w, h);
        var img = go.AddComponent<Image>();
        return img;
    }

    public static Image Blocker(string name, Transform? parent, float x, float y, float w, float h, Color color) => Box(name, parent, x, y, w, h, color);

    public static Text Label(string name, Transform? parent, float x, float y, float w, float h, string text, int size, Color color, Align align = Align.Left)
    {
        var go = Node(name, parent, x, y, w, h);
        var t = go.AddComponent<Text>();
        t.text = text;
        return t;
    }

    public static Button Button(string name, Transform? parent, float x, float y, float w, float h, string caption, Action onClick, bool primary = false, int size = 22)
    {
        var img = Box(name, parent, x, y, w, h, primary ? ShellPalette.Accent : ShellPalette.PanelLight);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        if (caption.Length > 0) Label("Caption", img.transform, 0, 0, w, h, caption, size, primary ? ShellPalette.Backdrop : ShellPalette.Text, Align.Center);
        return b;
    }

    /// <summary>Rounded corners that stay round at any size.</summary>
    public static Image Round(Image img)
    {
        img.sprite = ShellSprites.Rounded;
        img.type = Image.Type.Sliced;
        return img;
    }

    public static Image Fill(string name, Transform? parent, float x, float y, float w, float h, Color color)
    {
        var img = Box(name, parent, x, y, w, h, color);
        img.fillAmount = 0f;
        return img;
    }
}
