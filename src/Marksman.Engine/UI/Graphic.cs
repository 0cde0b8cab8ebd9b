namespace Marksman.Engine;

/// <summary>A visible UI element with a colour; a raycast target takes pointer presses and blocks what lies below.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Set by the owning selectable's colour transition; multiplies <see cref="color"/> when drawn.</summary>
    [NotCloned] internal Color tint = Color.white;
    /// <summary>Set while drawing inside a non-interactable selectable (labels dim with their button).</summary>
    [NotCloned] internal bool dimmed;
    /// <summary>True when the last layout drew this element faded with a widget that cannot be pressed.</summary>
    public bool drawnFaded => dimmed;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The root canvas this element draws on, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    public override void Awake() { if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>(); }

    /// <summary>Colour as drawn: own colour times the transition tint.</summary>
    public Color drawColor => color * tint;

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => color.a = alpha;
    public void SetAllDirty() { }
}

/// <summary>A picture: generated sprite (or a plain rectangle when none), plain, nine-sliced or filled.</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool fillCenter = true;
    /// <summary>Scales a sliced sprite's borders (canvas units per sprite pixel).</summary>
    public float pixelsPerUnitMultiplier = 1f;
    float fillAmountValue = 1f;

    /// <summary>0..1; values outside are clamped, NaN counts as 0.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Sprite? overrideSprite { get => sprite; set => sprite = value; }

    /// <summary>The drawn part of a Simple/Filled image in the unit square (0..1 both ways), as a convex polygon.
    /// Horizontal and vertical fills give a rectangle; radial fills a fan from the centre. Empty when nothing shows.</summary>
    public void GetFillPolygon(List<Vector2> points) => UiFill.Polygon(type == Type.Filled ? fillMethod : null, fillOrigin, fillClockwise, fillAmountValue, points);

    /// <summary>Where the sprite goes inside <paramref name="r"/> (screen pixels) once preserveAspect is applied.</summary>
    public Rect FitRect(Rect r)
    {
        if (!preserveAspect || sprite is null || sprite.width <= 0 || sprite.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        float sa = sprite.width / (float)sprite.height, ra = r.width / r.height;
        if (ra > sa) { float w = r.height * sa; return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height); }
        float h = r.width / sa;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    public void SetNativeSize()
    {
        if (sprite is null) return;
        rectTransform.sizeDelta = new Vector2(sprite.width, sprite.height);
    }
}

/// <summary>Pixels of a generated picture (RGBA, rows top to bottom) with nine-slice borders; the renderer uploads it on first use.</summary>
public sealed class Sprite
{
    public string name;
    public readonly int width, height;
    public readonly byte[] pixels;
    /// <summary>Nine-slice borders in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 border;
    /// <summary>Bumped when the pixels change, so the renderer re-uploads them.</summary>
    public int version;
    /// <summary>Renderer-owned texture handle.</summary>
    public object? backendHandle;

    public Sprite(int width, int height, byte[] rgba, Vector4 border = default, string name = "sprite")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "sprite needs a positive size");
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel array is smaller than width × height × 4", nameof(rgba));
        this.width = width; this.height = height; pixels = rgba; this.border = border; this.name = name;
    }

    public static Sprite Create(int width, int height, byte[] rgba, Vector4 border = default, string name = "sprite") => new(width, height, rgba, border, name);

    /// <summary>A sprite with a copy of a generated texture's pixels (textures store the bottom row first).</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default)
    {
        int w = texture.width, h = texture.height;
        var src = texture.GetPixels32();
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = src[(h - 1 - y) * w + x];
                int o = (y * w + x) * 4;
                px[o] = c.r; px[o + 1] = c.g; px[o + 2] = c.b; px[o + 3] = c.a;
            }
        return new Sprite(w, h, px, border, texture.name.Length > 0 ? texture.name : "texture");
    }
    public Rect rect => new(0, 0, width, height);
    public override string ToString() => name;
}

/// <summary>A drop shadow behind a text or image (a copy offset by effectDistance, in canvas units).</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, -1);
    public bool useGraphicAlpha = true;
}

/// <summary>An outline around a text or image (copies offset in eight directions).</summary>
public sealed class Outline : Shadow { }

internal static class UiFill
{
    /// <summary>Unit-square polygon of the visible part; method null means the whole square.</summary>
    public static void Polygon(Image.FillMethod? method, int origin, bool clockwise, float amount, List<Vector2> pts)
    {
        pts.Clear();
        amount = float.IsNaN(amount) ? 0 : Math.Clamp(amount, 0f, 1f);
        if (method is null) { Quad(pts, 0, 0, 1, 1); return; }
        if (amount <= 0f) return;
        switch (method.Value)
        {
            case Image.FillMethod.Horizontal:
                if (origin == 1) Quad(pts, 1 - amount, 0, 1, 1); else Quad(pts, 0, 0, amount, 1);
                return;
            case Image.FillMethod.Vertical:
                if (origin == 1) Quad(pts, 0, 1 - amount, 1, 1); else Quad(pts, 0, 0, 1, amount);
                return;
            case Image.FillMethod.Radial90:
                {
                    // pivot at a corner: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right
                    var c = Corner(origin & 3);
                    float start = ((origin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f });
                    Fan(pts, c, start, 90f * amount, clockwise, 2f);
                    return;
                }
            case Image.FillMethod.Radial180:
                {
                    // pivot at an edge midpoint: 0 bottom, 1 left, 2 top, 3 right
                    var c = (origin & 3) switch { 0 => new Vector2(0.5f, 0), 1 => new Vector2(0, 0.5f), 2 => new Vector2(0.5f, 1), _ => new Vector2(1, 0.5f) };
                    float start = (origin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                    Fan(pts, c, start, 180f * amount, clockwise, 2f);
                    return;
                }
            default:
                {
                    // Radial360 from the centre; origin 0 bottom, 1 right, 2 top, 3 left
                    float start = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                    Fan(pts, new Vector2(0.5f, 0.5f), start, 360f * amount, clockwise, 1f);
                    return;
                }
        }
    }

    static Vector2 Corner(int i) => i switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };

    static void Quad(List<Vector2> pts, float x0, float y0, float x1, float y1)
    {
        pts.Add(new(x0, y0)); pts.Add(new(x1, y0)); pts.Add(new(x1, y1)); pts.Add(new(x0, y1));
    }

    /// <summary>Fan from c sweeping <paramref name="sweep"/> degrees from <paramref name="startDeg"/> (maths angle),
    /// clipped to the unit square. The sweep is split at the square's corners so the polygon stays exact.</summary>
    static void Fan(List<Vector2> pts, Vector2 c, float startDeg, float sweep, bool clockwise, float reach)
    {
        if (sweep <= 0) return;
        float dir = clockwise ? -1f : 1f;
        pts.Add(c);
        pts.Add(EdgePoint(c, startDeg));
        if (sweep >= 360f - 1e-4f)
        {
            // full circle around the centre: the square itself (start point, the four corners, back to start)
            pts.Clear();
            Quad(pts, 0, 0, 1, 1);
            return;
        }
        // corners crossed by the sweep, in sweep order
        Span<float> cornerAngles = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var q = Corner(i) - c;
            corners[i] = Corner(i);
            cornerAngles[i] = q.LengthSquared() < 1e-12f ? float.NaN : MathF.Atan2(q.Y, q.X) * 180f / MathF.PI;
        }
        float travelled = 0;
        while (true)
        {
            float best = float.MaxValue; int bi = -1;
            for (int i = 0; i < 4; i++)
            {
                if (float.IsNaN(cornerAngles[i])) continue;
                float d = Norm((cornerAngles[i] - startDeg) * dir);
                if (d > travelled + 1e-4f && d < best) { best = d; bi = i; }
            }
            if (bi < 0 || best >= sweep - 1e-4f) break;
            pts.Add(corners[bi]);
            travelled = best;
        }
        pts.Add(EdgePoint(c, startDeg + dir * sweep));
        _ = reach;
    }

    static float Norm(float a) { a %= 360f; return a < 0 ? a + 360f : a; }

    /// <summary>Where a ray from c at the angle leaves the unit square.</summary>
    static Vector2 EdgePoint(Vector2 c, float deg)
    {
        float r = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }
}

/// <summary>Shows a texture as it is (a camera's render texture for a scope or a bullet view, a generated picture).</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
    public RawImage() { raycastTarget = false; }
}
