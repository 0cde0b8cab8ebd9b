namespace Marksman.Engine;

/// <summary>
/// Generated white sprites for menus (tinted by the image colour): rounded boxes with nine-slice borders,
/// outlines, circles, rings, soft shadows, gradients and small icons. Made once and cached.
/// Edges are anti-aliased from a distance field.
/// </summary>
public static class UiSprites
{
    static readonly Dictionary<string, Sprite> cache = new();

    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var s)) { s = make(); cache[key] = s; }
            return s;
        }
    }

    /// <summary>A 1×1 white pixel.</summary>
    public static Sprite White => Cached("white", () => new Sprite(1, 1, new byte[] { 255, 255, 255, 255 }, default, "white"));

    /// <summary>Filled rounded box, nine-sliced: corners keep their radius (in canvas units) at any size.</summary>
    public static Sprite RoundedRect(int radius = 12) => Cached($"rr{radius}", () =>
    {
        radius = Math.Clamp(radius, 1, 128);
        int size = radius * 2 + 4;
        return Make(size, size, new Vector4(radius + 1), $"rounded{radius}", (x, y) => Cover(RoundBox(x, y, size, size, radius)));
    });

    /// <summary>Rounded box outline of the given thickness, nine-sliced.</summary>
    public static Sprite RoundedOutline(int radius = 12, int thickness = 2) => Cached($"ro{radius}_{thickness}", () =>
    {
        radius = Math.Clamp(radius, 1, 128); thickness = Math.Clamp(thickness, 1, radius);
        int size = radius * 2 + 4;
        return Make(size, size, new Vector4(radius + 1), $"outline{radius}", (x, y) =>
        {
            float d = RoundBox(x, y, size, size, radius);
            return Cover(d) * (1 - Cover(d + thickness));
        });
    });

    /// <summary>Rounded box with a vertical light-to-dark gradient (top 1.0, bottom <paramref name="bottom"/>), nine-sliced.</summary>
    public static Sprite RoundedGradient(int radius = 12, float bottom = 0.72f) => Cached($"rg{radius}_{bottom:0.00}", () =>
    {
        radius = Math.Clamp(radius, 1, 128);
        int size = radius * 2 + 4;
        var s = Make(size, size, new Vector4(radius + 1), $"gradient{radius}", (x, y) => Cover(RoundBox(x, y, size, size, radius)),
            (x, y) => 1f + (bottom - 1f) * (y / (float)(size - 1)));
        return s;
    });

    /// <summary>Soft shadow of a rounded box, blurred by <paramref name="blur"/> pixels, nine-sliced; draw it larger than the box.</summary>
    public static Sprite SoftShadow(int radius = 12, int blur = 12) => Cached($"sh{radius}_{blur}", () =>
    {
        int inner = Math.Clamp(radius, 1, 96); blur = Math.Clamp(blur, 1, 64);
        int size = (inner + blur) * 2 + 4;
        return Make(size, size, new Vector4(inner + blur + 1), "shadow", (x, y) =>
        {
            float d = RoundBox(x, y, size, size, inner + blur) + blur;
            float t = Math.Clamp(1 - (d + blur) / (2f * blur), 0, 1);
            return t * t * (3 - 2 * t);
        });
    });

    /// <summary>Filled circle (anti-aliased), for dots, knobs and radial fills.</summary>
    public static Sprite Circle(int size = 64) => Cached($"c{size}", () =>
    {
        size = Math.Clamp(size, 4, 512);
        float r = size * 0.5f - 1;
        return Make(size, size, default, "circle", (x, y) => Cover(MathF.Sqrt(Sq(x + 0.5f - size * 0.5f) + Sq(y + 0.5f - size * 0.5f)) - r));
    });

    /// <summary>Ring of the given thickness in pixels.</summary>
    public static Sprite Ring(int size = 64, int thickness = 6) => Cached($"ring{size}_{thickness}", () =>
    {
        size = Math.Clamp(size, 4, 512);
        float r = size * 0.5f - 1;
        return Make(size, size, default, "ring", (x, y) =>
        {
            float d = MathF.Sqrt(Sq(x + 0.5f - size * 0.5f) + Sq(y + 0.5f - size * 0.5f)) - r;
            return Cover(d) * (1 - Cover(d + thickness));
        });
    });

    /// <summary>Vertical gradient from white (top) to the given brightness and alpha (bottom); stretch it over a panel.</summary>
    public static Sprite VerticalGradient(float bottomBrightness = 0.6f, float bottomAlpha = 1f) => Cached($"vg{bottomBrightness:0.00}_{bottomAlpha:0.00}", () =>
        Make(4, 64, default, "vgradient", (x, y) => 1f + (bottomAlpha - 1f) * (y / 63f), (x, y) => 1f + (bottomBrightness - 1f) * (y / 63f)));

    /// <summary>Horizontal gradient from opaque (left) to clear (right), for banners that fade out.</summary>
    public static Sprite HorizontalFade => Cached("hfade", () => Make(64, 4, default, "hfade", (x, y) => 1f - x / 63f));

    /// <summary>Radial glow: opaque centre fading to clear at the edge.</summary>
    public static Sprite Glow => Cached("glow", () => Make(64, 64, default, "glow", (x, y) =>
    {
        float d = MathF.Sqrt(Sq(x + 0.5f - 32) + Sq(y + 0.5f - 32)) / 32f;
        float t = Math.Clamp(1 - d, 0, 1);
        return t * t;
    }));

    /// <summary>Triangle pointing up (rotate the image or use the Down variant for other directions).</summary>
    public static Sprite TriangleUp => Cached("triup", () => Make(48, 48, default, "triangle", (x, y) =>
    {
        // y grows downwards in the pixel grid; apex at the top
        float px = x + 0.5f, py = y + 0.5f;
        float half = (py - 6) / 36f * 20f;
        float dEdge = MathF.Min(half - MathF.Abs(px - 24), 42 - py);
        return py < 6 ? 0 : Math.Clamp(dEdge + 0.5f, 0, 1);
    }));

    /// <summary>Check mark for toggles.</summary>
    public static Sprite Check => Cached("check", () => Make(48, 48, default, "check", (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        float d = MathF.Min(SegDist(p, new(10, 25), new(20, 35)), SegDist(p, new(20, 35), new(39, 13)));
        return Cover(d - 4f);
    }));

    /// <summary>Target marker: a ring with four ticks, for on-screen indicators.</summary>
    public static Sprite TargetMarker => Cached("target", () => Make(64, 64, default, "target", (x, y) =>
    {
        var p = new Vector2(x + 0.5f - 32, y + 0.5f - 32);
        float r = p.Length();
        float ring = Cover(MathF.Abs(r - 20) - 2.5f);
        float ticks = 0;
        if (MathF.Abs(p.X) < 2.5f && MathF.Abs(p.Y) > 22 && MathF.Abs(p.Y) < 31) ticks = 1;
        if (MathF.Abs(p.Y) < 2.5f && MathF.Abs(p.X) > 22 && MathF.Abs(p.X) < 31) ticks = 1;
        float dot = Cover(r - 3);
        return MathF.Max(MathF.Max(ring, ticks), dot);
    }));

    /// <summary>A padlock for locked slots.</summary>
    public static Sprite Lock => Cached("lock", () => Make(48, 48, default, "lock", (x, y) =>
    {
        float px = x + 0.5f, py = y + 0.5f;
        float body = Cover(RoundBox(x, y - 10, 48, 38, 5, 10, 4));
        var c = new Vector2(24, 22);
        float r = Vector2.Distance(new Vector2(px, py), c);
        float shackle = py < 22 ? Cover(MathF.Abs(r - 10) - 3) : 0;
        float hole = Cover(MathF.Sqrt(Sq(px - 24) + Sq(py - 32)) - 3);
        return MathF.Max(body * (1 - hole), shackle);
    }));

    // ---- helpers ----

    static float Sq(float v) => v * v;
    static float Cover(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    static float SegDist(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a; float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Signed distance from pixel (x, y) to a rounded box filling w×h with a 1 px margin (inset shrinks it).</summary>
    static float RoundBox(int x, int y, int w, int h, float radius, float inset = 1f, float? r2 = null)
    {
        float rr = r2 ?? radius;
        float px = x + 0.5f - w * 0.5f, py = y + 0.5f - h * 0.5f;
        float bx = w * 0.5f - inset, by = h * 0.5f - inset;
        float qx = MathF.Abs(px) - bx + rr, qy = MathF.Abs(py) - by + rr;
        float outside = MathF.Sqrt(Sq(MathF.Max(qx, 0)) + Sq(MathF.Max(qy, 0)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - rr;
    }

    static Sprite Make(int w, int h, Vector4 border, string name, Func<int, int, float> alpha, Func<int, int, float>? brightness = null)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = Math.Clamp(alpha(x, y), 0, 1);
                float b = brightness is null ? 1f : Math.Clamp(brightness(x, y), 0, 1);
                int o = (y * w + x) * 4;
                byte v = (byte)MathF.Round(b * 255);
                px[o] = v; px[o + 1] = v; px[o + 2] = v; px[o + 3] = (byte)MathF.Round(a * 255);
            }
        return new Sprite(w, h, px, border, name);
    }
}
