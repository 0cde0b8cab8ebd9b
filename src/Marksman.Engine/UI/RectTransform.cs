namespace Marksman.Engine;

/// <summary>Where a UI element sits in canvas space: px = origin + k * local (local is relative to the element's pivot).</summary>
internal struct UiMap
{
    public Vector2 origin; // screen pixels of the pivot (bottom-left origin)
    public Vector2 k;      // screen pixels per local unit
    public Rect local;     // own rect in local units, relative to the pivot

    public readonly Rect ScreenRect
    {
        get
        {
            float x0 = origin.X + k.X * local.x, x1 = origin.X + k.X * local.xMax;
            float y0 = origin.Y + k.Y * local.y, y1 = origin.Y + k.Y * local.yMax;
            return Rect.MinMaxRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    public readonly Vector2 ToScreen(Vector2 localPoint) => origin + k * localPoint;
}

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle: anchors (fractions of the parent rect), a pivot
/// (fraction of the own rect), the pivot's offset from the anchor reference point and the size beyond the anchors.
/// Units are canvas units (the 1280×720 reference); the canvas scales them to pixels. The element's transform
/// follows the layout (its position is the pivot in screen pixels on a screen-overlay canvas), and a position
/// written to the transform by game code is taken over as the new anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    // copied on Instantiate so a copy moved by Instantiate(pos) takes the move over
    internal Vector3 lastWrittenLocal = new(float.NaN, 0, 0);
    [NotCloned] internal UiMap map;

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            Vector2 d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Vector2 d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>The own rectangle in local canvas units, relative to the pivot.</summary>
    public Rect rect => Resolve().local;

    /// <summary>The rectangle on screen in pixels, origin bottom-left.</summary>
    public Rect screenRect => Resolve().ScreenRect;

    /// <summary>Screen-pixel centre of the rectangle.</summary>
    public Vector2 screenCenter => Resolve().ScreenRect.center;

    /// <summary>Corners in screen pixels (z = 0): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("needs an array of four corners", nameof(corners));
        var r = Resolve().ScreenRect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentLocalRect().size;
        int i = (int)axis;
        float anchorSpan = (i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sizeDelta.X = size - anchorSpan; else sizeDelta.Y = size - anchorSpan;
    }

    /// <summary>Anchors to one edge of the parent, inset from it, with a fixed size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        float a = edge is Edge.Right or Edge.Top ? 1f : 0f;
        if (horizontal)
        {
            anchorMin.X = anchorMax.X = a; sizeDelta.X = size;
            anchoredPosition.X = (a == 0 ? 1 : -1) * (inset + size * (a == 0 ? pivot.X : 1 - pivot.X));
        }
        else
        {
            anchorMin.Y = anchorMax.Y = a; sizeDelta.Y = size;
            anchoredPosition.Y = (a == 0 ? 1 : -1) * (inset + size * (a == 0 ? pivot.Y : 1 - pivot.Y));
        }
    }

    // ---- builder helpers ----

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each) and places a box of that size there.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    // ---- layout ----

    internal Rect ParentLocalRect()
    {
        var p = transform.parent;
        if (p is null || GetComponent<Canvas>() is { isRootCanvas: true }) return ScreenCanvasRect(1f);
        return UiLayout.MapOf(p).local;
    }

    internal static Rect ScreenCanvasRect(float scale)
    {
        float w = Math.Max(1, Screen.width) / scale, h = Math.Max(1, Screen.height) / scale;
        return new Rect(-w * 0.5f, -h * 0.5f, w, h);
    }

    internal UiMap Resolve() => UiLayout.MapOf(transform);

    /// <summary>Places this element inside its parent's map and keeps the transform in step.</summary>
    internal UiMap LayOut(in UiMap parent)
    {
        var pr = parent.local;
        float ax0 = pr.x + pr.width * anchorMin.X, ax1 = pr.x + pr.width * anchorMax.X;
        float ay0 = pr.y + pr.height * anchorMin.Y, ay1 = pr.y + pr.height * anchorMax.Y;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        var refPoint = new Vector2(ax0 + (ax1 - ax0) * pivot.X, ay0 + (ay1 - ay0) * pivot.Y);
        var t = transform;
        var lp = t.localPosition;
        // game code moved the transform (an icon put on a screen point): take it over
        // (before the first layout the transform is expected at its creation place, the parent's origin)
        var written = float.IsNaN(lastWrittenLocal.X) ? Vector3.Zero : lastWrittenLocal;
        if ((lp.X != written.X || lp.Y != written.Y) && float.IsFinite(lp.X) && float.IsFinite(lp.Y))
            anchoredPosition = new Vector2(lp.X, lp.Y) - refPoint;
        var local = refPoint + anchoredPosition;
        // a NaN from game code stays out of the transform (the element is skipped until it is sane again)
        if (float.IsFinite(local.X) && float.IsFinite(local.Y))
        {
            if (lp.X != local.X || lp.Y != local.Y) { lp.X = local.X; lp.Y = local.Y; t.localPosition = lp; }
            lastWrittenLocal = lp;
        }
        var s = t.localScale;
        map.k = parent.k * new Vector2(s.X, s.Y);
        map.origin = parent.ToScreen(local);
        map.local = new Rect(-w * pivot.X, -h * pivot.Y, w, h);
        return map;
    }
}

/// <summary>Computes element maps from the transform chain up to the root canvas.</summary>
internal static class UiLayout
{
    static UiMap ScreenMap => new() { origin = Vector2.Zero, k = Vector2.One, local = new Rect(0, 0, Math.Max(1, Screen.width), Math.Max(1, Screen.height)) };

    /// <summary>Walks up to the root canvas (or the screen) and down again; O(depth), no allocation.</summary>
    public static UiMap MapOf(Transform t)
    {
        var canvas = t.GetComponent<Canvas>();
        if (canvas is not null && canvas.isRootCanvas) return canvas.LayOutRoot();
        var parent = t.parent;
        var pm = parent is null ? ScreenMap : MapOf(parent);
        return Child(t, pm);
    }

    public static UiMap Child(Transform t, in UiMap parent)
    {
        var rt = t.GetComponent<RectTransform>();
        if (rt is not null) return rt.LayOut(parent);
        // a plain object inside a canvas passes its parent's rect through, moved and scaled like a transform
        var lp = t.localPosition; var s = t.localScale;
        var k = parent.k * new Vector2(s.X, s.Y);
        var r = parent.local;
        var local = new Rect(r.x - lp.X, r.y - lp.Y, r.width, r.height);
        return new UiMap { origin = parent.ToScreen(new Vector2(lp.X, lp.Y)), k = k, local = local };
    }
}
