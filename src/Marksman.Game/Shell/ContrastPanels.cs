using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// High-contrast panels for a canvas: while the setting is on, the dark see-through panels behind text turn solid
/// black, the shades over the view nearly so, dark buttons take a lighter face than the panels they sit on, and muted
/// grey text turns white. Turned off, every colour goes back to what it was.
/// </summary>
public sealed class ContrastPanels : Behaviour
{
    public static readonly Color Panel = new(0f, 0f, 0f, 1f), Shade = new(0f, 0f, 0f, 0.9f), ButtonFace = Color.Hex(0x2F5A80);

    readonly Dictionary<Graphic, Color> original = new();
    bool applied;

    public override void Start() => Follow(force: true);
    public override void LateUpdate() => Follow(force: false);

    void Follow(bool force)
    {
        bool on = Accessibility.HighContrast;
        if (on == applied && !force) return;
        if (on) Apply(); else Restore();
        applied = on;
    }

    void Apply()
    {
        foreach (var img in GetComponentsInChildren<Image>(true))
        {
            if (img.sprite is not null && img.sprite != ShellSprites.Rounded) continue; // pictures keep their colours
            var c = original.TryGetValue(img, out var o) ? o : img.color;
            float lum = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
            // a bright (primary) button keeps its face: its dark caption is made for it
            Color? to = img.GetComponent<Button>() is not null ? (lum < 0.35f ? ButtonFace : null)
                : lum < 0.2f && c.a >= 0.85f ? Panel
                : lum < 0.2f && c.a >= 0.5f ? Shade
                : null;
            if (to is not { } t) continue;
            original.TryAdd(img, c);
            img.color = t;
        }
        foreach (var text in GetComponentsInChildren<Text>(true))
        {
            var c = original.TryGetValue(text, out var o) ? o : text.color;
            if (c != ShellPalette.Muted) continue;
            original.TryAdd(text, c);
            text.color = ShellPalette.Text;
        }
    }

    void Restore()
    {
        foreach (var (g, c) in original)
            if (!g.IsDestroyed) g.color = c;
        original.Clear();
    }
}
