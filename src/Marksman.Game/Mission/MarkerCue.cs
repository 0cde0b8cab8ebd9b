using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// Gives a target's marker the cue of the palette: the shape says target or wounded target, the colour follows the
/// chosen palette. The standard palette shows an unhurt target with the marker's own picture.
/// </summary>
public sealed class MarkerCue : Behaviour
{
    Indicator? indicator;
    ICharacterDamage? damage;
    CueKind shown = CueKind.None;
    CuePalette shownPalette;
    Sprite? targetShape, woundedShape;

    public override void Start()
    {
        indicator = GetComponent<Indicator>();
        damage = GetComponentInParent<ICharacterDamage>();
    }

    /// <summary>The cue the marker shows now.</summary>
    public CueKind Shown => shown;

    public override void LateUpdate()
    {
        if (indicator?.m_iconImage is not { IsDestroyed: false } img) return;
        var kind = damage is { wounded: true } ? CueKind.Wounded : CueKind.Target;
        var palette = Accessibility.Palette;
        if (kind == shown && palette == shownPalette) return;
        shown = kind;
        shownPalette = palette;
        float alpha = img.color.a;
        if (kind == CueKind.Target && palette == CuePalette.Standard)
        {
            img.sprite = indicator.m_targetIconOnScreen;
            img.color = Color.white.WithAlpha(alpha);
            return;
        }
        img.sprite = kind == CueKind.Wounded ? woundedShape ??= CueShapes.Build(CueKind.Wounded) : targetShape ??= CueShapes.Build(CueKind.Target);
        img.color = Accessibility.ColourOf(kind, Accessibility.Colours(palette)).WithAlpha(alpha);
    }
}
