namespace Marksman.Game;

/// <summary>Colours of the shell's screens.</summary>
public static class ShellPalette
{
    public static readonly Color Backdrop = Color.Hex(0x0B121A);
    public static readonly Color Panel = Color.Hex(0x121C26, 0.94f);
    public static readonly Color PanelLight = Color.Hex(0x1B2935, 0.96f);
    public static readonly Color ButtonFace = Color.Hex(0x243646);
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
/// the top-left corner of the parent element.
/// </summary>
public static class ShellUi
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    public static GameObject Node(string name, Transform? parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.layer = Layers.UI;
        var rt = go.AddComponent<RectTransform>();
        if (parent is null) return go; // a canvas lays out its own root
        rt.pivot = new Vector2(0, 1);
        if (parent.GetComponent<Canvas>() is not null)
        {
            // straight on a canvas: placed in a 1280×720 frame held at the centre of the window, so a window of
            // another shape shows the whole layout (the canvases fit that frame on screen) instead of cutting it
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = new Vector2(x - ReferenceWidth / 2, ReferenceHeight / 2 - y);
        }
        else
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.anchoredPosition = new Vector2(x, -y);
        }
        rt.sizeDelta = new Vector2(w, h);
        return go;
    }

    public static Image Box(string name, Transform? parent, float x, float y, float w, float h, Color color)
    {
        var go = Node(name, parent, x, y, w, h);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A box that takes the pointer, so what lies below cannot be pressed (panels, covers).</summary>
    public static Image Blocker(string name, Transform? parent, float x, float y, float w, float h, Color color)
    {
        // a cover of the whole layout reaches past it, over the margins a window of another shape leaves around it
        if (x == 0 && y == 0 && w == ReferenceWidth && h == ReferenceHeight) { x = -w; y = -h; w *= 3; h *= 3; }
        var img = Box(name, parent, x, y, w, h, color);
        img.raycastTarget = true;
        return img;
    }

    public static Text Label(string name, Transform? parent, float x, float y, float w, float h, string text, int size, Color color, Align align = Align.Left)
    {
        var go = Node(name, parent, x, y, w, h);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        bool oneLine = h < size * 2.7f;
        t.alignment = align switch
        {
            Align.Center => TextAnchor.MiddleCenter,
            Align.Right => oneLine ? TextAnchor.MiddleRight : TextAnchor.UpperRight,
            _ => oneLine ? TextAnchor.MiddleLeft : TextAnchor.UpperLeft,
        };
        if (size >= 22) t.fontStyle = FontStyle.Bold;
        return t;
    }

    static readonly ColorBlock buttonColors = new()
    {
        normalColor = new Color(0.86f, 0.86f, 0.86f),
        highlightedColor = Color.white,
        pressedColor = new Color(0.68f, 0.68f, 0.68f),
        selectedColor = Color.white,
        disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.75f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };

    public static Button Button(string name, Transform? parent, float x, float y, float w, float h, string caption, Action onClick, bool primary = false, int size = 22)
    {
        var img = Box(name, parent, x, y, w, h, primary ? ShellPalette.Accent : ShellPalette.ButtonFace);
        img.raycastTarget = true;
        Round(img);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors = buttonColors;
        b.onClick.AddListener(onClick);
        if (caption.Length > 0)
        {
            var l = Label("Caption", img.transform, 0, 0, w, h, caption, size, primary ? ShellPalette.Backdrop : ShellPalette.Text, Align.Center);
            l.fontStyle = FontStyle.Bold;
        }
        return b;
    }

    /// <summary>
    /// A settings button whose "not interactable" state means "this is the setting in force": an accent frame
    /// behind it shows while it cannot be pressed.
    /// </summary>
    public static Button Choice(string name, Transform parent, float x, float y, float w, float h, string caption, Action onClick, int size)
    {
        var frame = Round(Box(name + "Chosen", parent, x - 3, y - 3, w + 6, h + 6, ShellPalette.Text));
        var b = Button(name, parent, x, y, w, h, caption, onClick, size: size);
        // the chosen one is drawn lit, in the accent colour, never greyed like a control that is unavailable
        var colors = b.colors;
        colors.disabledColor = Color.white;
        b.colors = colors;
        b.fadeContentWhenDisabled = false;
        var mark = b.gameObject.AddComponent<ChosenMark>();
        mark.frame = frame.gameObject;
        mark.face = b.targetGraphic as Image;
        mark.caption = b.transform.Find("Caption")?.GetComponent<Text>();
        return b;
    }

    /// <summary>Rounded corners that stay round at any size.</summary>
    public static Image Round(Image img)
    {
        img.sprite = ShellSprites.Rounded;
        img.type = Image.Type.Sliced;
        return img;
    }

    /// <summary>A bar that fills from the left.</summary>
    public static Image Fill(string name, Transform? parent, float x, float y, float w, float h, Color color)
    {
        var img = Box(name, parent, x, y, w, h, color);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillOrigin = 0;
        img.fillAmount = 0f;
        return img;
    }
}

/// <summary>Draws a settings button lit in the accent colour, with a frame, while it marks the setting in force.</summary>
public class ChosenMark : Behaviour
{
    public GameObject frame = null!;
    public Image? face;
    public Text? caption;
    Button? button;

    public override void OnEnable() => Update();

    public override void Update()
    {
        button ??= GetComponent<Button>();
        if (button is null) return;
        bool chosen = !button.interactable;
        frame.SetActive(chosen);
        if (face is not null) face.color = chosen ? ShellPalette.Accent : ShellPalette.ButtonFace;
        if (caption is not null) caption.color = chosen ? ShellPalette.Backdrop : ShellPalette.Text;
    }

    public override void OnDisable() { if (frame) frame.SetActive(false); }
}
