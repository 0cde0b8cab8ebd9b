/*
 * Builds menu elements in code, so that a screen can be put together from a few calls. Each
 * builder makes a GameObject on the UI layer, gives it a RectTransform before any other component,
 * and returns the component a caller goes on to configure. The larger controls are composed from
 * the smaller builders: they create their children through Image, Label and Rect, then hand those
 * children to the Button, Slider or Toggle on the root. UiTheme supplies the default colours and
 * corner radius. No builder keeps state between calls.
 */
namespace Marksman.Engine;

/// <summary>The look menus share: colours and corner radius (one look for every world).</summary>
public static class UiTheme
{
    /// <summary>
    /// Red, green, blue and alpha, from 0 to 1; at 0.94 a panel lets a little of what lies behind
    /// it show through.
    /// </summary>
    public static readonly Color PanelColor = new(0.07f, 0.085f, 0.11f, 0.94f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.08f);
    public static readonly Color ButtonColor = new(0.17f, 0.21f, 0.27f, 1f);
    public static readonly Color AccentColor = new(0.96f, 0.66f, 0.12f, 1f);
    public static readonly Color DangerColor = new(0.82f, 0.22f, 0.2f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color MutedTextColor = new(0.66f, 0.7f, 0.76f, 1f);
    public static readonly Color ShadowColor = new(0, 0, 0, 0.55f);
    /// <summary>
    /// Panel uses this when its radius argument is negative; Button always does.
    /// </summary>
    public static readonly int Radius = 10;
}

/// <summary>Short builders for code-built menus. Every element gets a RectTransform; callers place it with
/// <see cref="RectTransform.Place"/> or <see cref="RectTransform.Stretch"/>.</summary>
public static class Ui
{
    /// <summary>A screen-overlay canvas scaled from 1280×720.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.layer = EngineLayers.UI;
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element (a group or a panel root), filling its parent.</summary>
    public static RectTransform Rect(Component parent, string name)
    {
        // Only the parent's transform is used, so any component can act as the parent; a null
        // parent throws here.
        var go = new GameObject(name, parent.transform) { layer = EngineLayers.UI };
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>A picture (or a plain coloured box without a sprite); sliced when the sprite has borders.</summary>
    public static Image Image(Component parent, string name, Color color, Sprite? sprite = null, bool raycastTarget = false)
    {
        var go = new GameObject(name, parent.transform) { layer = EngineLayers.UI };
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        var img = go.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = raycastTarget;
        // A sprite without borders leaves the type as the new component had it. The Engine prefix
        // is needed because the plain name Image means the builder method inside this class.
        if (sprite is not null && sprite.border != Vector4.Zero) img.type = Engine.Image.Type.Sliced;
        return img;
    }

    /// <summary>A rounded panel filling its parent that blocks presses to what lies below, with a soft shadow.</summary>
    public static Image Panel(Component parent, string name, Color? color = null, int radius = -1, bool shadow = true)
    {
        // Negative asks for the theme radius and 0 for square corners: -1 gives 10, while 0 gives
        // no sprite and the Simple type below.
        int r = radius < 0 ? UiTheme.Radius : radius;
        var go = new GameObject(name, parent.transform) { layer = EngineLayers.UI };
        go.AddComponent<RectTransform>().Stretch();
        if (shadow)
        {
            var sh = Image(go.transform, "Shadow", UiTheme.ShadowColor, UiSprites.SoftShadow(Math.Max(r, 1), 14));
            // Negative insets push the shadow outside the panel: 14 at each side, and 18 and 10
            // vertically, which is the same 14 shifted by 4 so that the shadow looks cast.
            sh.rectTransform.Stretch(-14, -18, -14, -10);
        }
        var img = go.AddComponent<Image>();
        img.color = color ?? UiTheme.PanelColor;
        img.sprite = r > 0 ? UiSprites.RoundedRect(r) : null;
        img.type = r > 0 ? Engine.Image.Type.Sliced : Engine.Image.Type.Simple;
        img.raycastTarget = true;
        return img;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text Label(Component parent, string name, string text, int size = 24, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var go = new GameObject(name, parent.transform) { layer = EngineLayers.UI };
        go.AddComponent<RectTransform>().Stretch();
        // The Text constructor turns raycastTarget off, so a label does not take presses meant for
        // the control it sits on.
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? UiTheme.TextColor;
        t.alignment = alignment;
        t.fontStyle = style;
        return t;
    }

    /// <summary>A rounded button with a centred label (child "Text"); <paramref name="onClick"/> is added as a listener.</summary>
    public static Button Button(Component parent, string name, string label, Action? onClick = null, Color? color = null, int fontSize = 24)
    {
        var go = new GameObject(name, parent.transform) { layer = EngineLayers.UI };
        var rt = go.AddComponent<RectTransform>();
        // Unlike panels and labels, a button is not stretched; it starts at this size and the
        // caller positions it.
        rt.sizeDelta = new Vector2(240, 56);
        var img = go.AddComponent<Image>();
        img.sprite = UiSprites.RoundedGradient(UiTheme.Radius, 0.8f);
        img.type = Engine.Image.Type.Sliced;
        img.color = color ?? UiTheme.ButtonColor;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        var t = Label(go.transform, "Text", label, fontSize, UiTheme.TextColor, TextAnchor.MiddleCenter, FontStyle.Bold);
        // These insets also shrink the box that the best-fit search below measures against.
        t.rectTransform.Stretch(10, 4, 10, 4);
        t.resizeTextForBestFit = true;
        // A font size of 24 may shrink to 12, and 10 only to 8. Below 8 this minimum exceeds the
        // maximum, and TextLayout then takes the smaller of the two as its lower bound. A player
        // text scale above 1 raises the upper bound.
        t.resizeTextMinSize = Math.Max(8, fontSize / 2);
        t.resizeTextMaxSize = fontSize;
        go.AddComponent<Shadow>().effectDistance = new Vector2(0, -2);
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A bar with a background and a horizontally filled child "Fill"; returns the fill image.</summary>
    public static Image FillBar(Component parent, string name, Color fill, Color? background = null, int radius = 6)
    {
        // The background is the root of the bar, yet the fill is what gets returned; to place the
        // whole bar, move the fill's parent. A radius of 0 or less gives square corners.
        var bg = Image(parent, name, background ?? new Color(0, 0, 0, 0.5f), radius > 0 ? UiSprites.RoundedRect(radius) : null);
        var f = Image(bg.transform, "Fill", fill, null);
        f.type = Engine.Image.Type.Filled;
        f.fillMethod = Engine.Image.FillMethod.Horizontal;
        f.fillOrigin = 0;
        // The bar starts empty until the caller sets an amount.
        f.fillAmount = 0;
        f.rectTransform.Stretch(3, 3, 3, 3);
        return f;
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle.</summary>
    public static Slider Slider(Component parent, string name, float min, float max, float value)
    {
        var go = new GameObject(name, parent.transform) { layer = EngineLayers.UI };
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(320, 36);
        var hit = go.AddComponent<Image>();
        hit.color = Color.clear; // the whole box takes presses
        // Track, fill and handle leave raycastTarget false, so presses over them reach the
        // transparent image on the root. Insets of 12 in a height of 36 leave a track 12 high.
        var track = Image(go.transform, "Background", new Color(0, 0, 0, 0.55f), UiSprites.RoundedRect(6));
        track.rectTransform.Stretch(0, 12, 0, 12);
        var fillArea = Rect(go.transform, "Fill Area");
        // Must match the track's insets, or the fill would not line up with it.
        fillArea.Stretch(0, 12, 0, 12);
        var fill = Image(fillArea.transform, "Fill", UiTheme.AccentColor, UiSprites.RoundedRect(6));
        var handleArea = Rect(go.transform, "Handle Slide Area");
        // 14 is half the handle's width of 28, so a handle centred on either end of this area
        // stays inside the slider; at the default width of 320 the area is 292 wide.
        handleArea.Stretch(14, 0, 14, 0);
        var handle = Image(handleArea.transform, "Handle", Color.white, UiSprites.Circle(64));
        // Under vertically stretched anchors a height of 0 means the full height of the area;
        // preserveAspect then keeps the circle round in a box that is not square.
        handle.rectTransform.sizeDelta = new Vector2(28, 0);
        handle.preserveAspect = true;
        var s = go.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        // With no size beyond its anchors, the fill covers exactly the span they mark out.
        fill.rectTransform.sizeDelta = Vector2.Zero;
        // The limits go in before the value, so that the value is set against its final range.
        s.minValue = min; s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Component parent, string name, string label, bool isOn)
    {
        var go = new GameObject(name, parent.transform) { layer = EngineLayers.UI };
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(320, 40);
        var hit = go.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Image(go.transform, "Background", UiTheme.ButtonColor, UiSprites.RoundedRect(6));
        box.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(36, 36));
        var check = Image(box.transform, "Checkmark", UiTheme.AccentColor, UiSprites.Check);
        check.rectTransform.Stretch(4, 4, 4, 4);
        var t = Label(go.transform, "Label", label, 22, UiTheme.TextColor, TextAnchor.MiddleLeft);
        // The left inset clears the 36-wide box with 12 to spare.
        t.rectTransform.Stretch(48, 0, 0, 0);
        var tg = go.AddComponent<Toggle>();
        tg.targetGraphic = box;
        tg.graphic = check;
        // Set after the check mark is assigned, so the starting state has a graphic to act on, and
        // without notifying listeners.
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }
}
