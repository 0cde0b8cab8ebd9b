namespace Marksman.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// A screen overlay holding UI elements. Canvas units follow a reference resolution (1280×720 by default) and
/// are scaled to the window; with <see cref="ScaleMode.ScaleWithScreenSize"/> the scale blends the width and
/// height ratios by <see cref="matchWidthOrHeight"/> (0 = width, 1 = height) on a logarithmic scale, so a
/// wider or taller window neither squashes nor cuts the layout. Canvases draw by <see cref="sortingOrder"/>,
/// then creation order; a higher order is on top and gets the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>
    /// <see cref="ScaleMode.FitReference"/> keeps the whole reference area on screen whatever the window's shape
    /// (layouts drawn for 1280×720 are never cut off); <see cref="ScaleMode.CoverReference"/> fills the window
    /// with it, cropping the overflow (backdrops).
    /// </summary>
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, FitReference, CoverReference }

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Pixels per canvas unit for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;

    [NotCloned] internal int registeredIndex = -1;
    /// <summary>Left out of the picture only (a replay's free camera shows the street, not the mission's screen);
    /// its layout and pointer handling go on as before.</summary>
    [NotCloned] public bool hiddenInPicture;

    /// <summary>Screen pixels per canvas unit, for the current window size.</summary>
    public float scaleFactor => ComputeScale(Screen.width, Screen.height);

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return constantScaleFactor > 0 ? constantScaleFactor : 1f;
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float rw = referenceResolution.X > 0 ? referenceResolution.X : 1280, rh = referenceResolution.Y > 0 ? referenceResolution.Y : 720;
        // backdrops fill the window whatever the player's interface scale; layouts follow it
        if (uiScaleMode == ScaleMode.CoverReference) return MathF.Max(w / rw, h / rh);
        float ui = Screen.interfaceScale;
        if (uiScaleMode == ScaleMode.FitReference) return MathF.Min(w / rw, h / rh) * ui;
        float m = Mathf.Clamp01(matchWidthOrHeight);
        float log = (1 - m) * MathF.Log2(w / rw) + m * MathF.Log2(h / rh);
        return MathF.Pow(2, log) * ui;
    }

    /// <summary>A canvas with no canvas above it draws on its own; a nested one is part of its parent.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public override void Awake() { if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>(); }
    public override void OnEnable() => World.Current.System<UiSystem>().Register(this);
    public override void OnDisable() => World.Current.System<UiSystem>().Unregister(this);

    /// <summary>The canvas fills the screen: pivot at the screen centre, scaled by the scale factor.</summary>
    internal UiMap LayOutRoot()
    {
        float s = scaleFactor;
        var rt = GetComponent<RectTransform>();
        var local = RectTransform.ScreenCanvasRect(s);
        var map = new UiMap { origin = new Vector2(Math.Max(1, Screen.width) * 0.5f, Math.Max(1, Screen.height) * 0.5f), k = new Vector2(s, s), local = local };
        var t = transform;
        if (t.parent is null)
        {
            var p = new Vector3(map.origin, 0);
            if (t.localPosition != p) t.localPosition = p;
            var sc = new Vector3(s, s, 1);
            if (t.localScale != sc) t.localScale = sc;
        }
        if (rt is not null)
        {
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = local.size;
            rt.map = map;
            rt.lastWrittenLocal = t.localPosition;
        }
        return map;
    }
}

/// <summary>Fades and locks a whole subtree: alpha multiplies, interactable and blocksRaycasts combine with the groups above.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle (scroll lists).</summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>Extra margin around the rect, in canvas units (negative shrinks the clip).</summary>
    public float padding;
}
