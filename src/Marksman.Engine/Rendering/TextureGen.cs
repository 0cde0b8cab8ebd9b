namespace Marksman.Engine;

/// <summary>
/// Pictures generated at start-up and cached: the town's surfaces and the effects' sprites. Tiles repeat;
/// sizes are noted per texture so builders can set UVs per metre (a facade tile is one storey, 3 × 3 m).
/// </summary>
public static class TextureGen
{
    static readonly Dictionary<string, Texture2D> cache = new();

    static Texture2D Cached(string key, int w, int h, Func<int, int, Color> pixel, FilterMode filter = FilterMode.Trilinear, TextureWrapMode wrap = TextureWrapMode.Repeat)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var t)) return t;
            t = new Texture2D(w, h) { name = key, filterMode = filter, wrapMode = wrap };
            var px = t.GetPixels32();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    px[y * w + x] = Color32.From(pixel(x, y));
            t.Apply();
            cache[key] = t;
            return t;
        }
    }

    // ---- noise ----

    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Tileable value noise: <paramref name="period"/> cells across the tile.</summary>
    public static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal noise 0..1 over a tile of size × size pixels.</summary>
    public static float Fbm(int px, int py, int size, int baseCells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * ValueNoise(px * cells / (float)size, py * cells / (float)size, cells, seed + o * 31);
            norm += amp; amp *= 0.5f; cells *= 2;
        }
        return sum / norm;
    }

    static Color Shade(Color c, float k) => new(Mathf.Clamp01(c.r * k), Mathf.Clamp01(c.g * k), Mathf.Clamp01(c.b * k), c.a);

    // ---- surfaces ----

    /// <summary>Grey noise, for tinting.</summary>
    public static Texture2D Noise => Cached("noise", 128, 128, (x, y) => { float n = 0.75f + 0.25f * Fbm(x, y, 128, 4, 4, 1); return new Color(n, n, n); });

    /// <summary>A plastered storey with one window (3 × 3 m per tile); <paramref name="variant"/> changes the window.</summary>
    public static Texture2D Facade(Color wall, int variant = 0)
    {
        string key = $"facade{Color32.From(wall).r:X2}{Color32.From(wall).g:X2}{Color32.From(wall).b:X2}_{variant}";
        int seed = variant * 7 + 3;
        return Cached(key, 128, 128, (x, y) =>
        {
            float n = 0.9f + 0.1f * Fbm(x, y, 128, 8, 3, seed);
            var c = Shade(wall, n);
            // storey band and base
            if (y < 4) return Shade(wall, 0.72f * n);
            if (y > 122) return Shade(wall, 0.85f * n);
            int wx0 = variant % 2 == 0 ? 36 : 30, wx1 = 128 - wx0, wy0 = 30, wy1 = variant % 3 == 2 ? 112 : 104;
            bool inFrame = x >= wx0 - 4 && x < wx1 + 4 && y >= wy0 - 6 && y < wy1 + 4;
            if (!inFrame) return c;
            if (y < wy0 && y >= wy0 - 6) return new Color(0.78f, 0.76f, 0.72f); // sill
            if (x < wx0 || x >= wx1 || y >= wy1) return new Color(0.9f, 0.9f, 0.88f); // frame
            // glass: sky reflection towards the top, a cross bar, shutters on variant 1
            if (variant % 4 == 1 && (x < wx0 + 12 || x >= wx1 - 12)) return Shade(new Color(0.25f, 0.38f, 0.3f), 0.85f + 0.15f * ((x / 3) % 2));
            if (Math.Abs(x - 64) < 2 || Math.Abs(y - (wy0 + wy1) / 2) < 2) return new Color(0.85f, 0.85f, 0.83f);
            float g = (y - wy0) / (float)(wy1 - wy0);
            float streak = ((x + y) % 37) < 6 ? 0.12f : 0f;
            return new Color(0.12f + 0.25f * g + streak, 0.17f + 0.28f * g + streak, 0.24f + 0.32f * g + streak);
        });
    }

    /// <summary>Red brick, 2 × 2 m per tile.</summary>
    public static Texture2D Brick => Cached("brick", 128, 128, (x, y) =>
    {
        int row = y / 8; int off = (row % 2) * 8;
        bool mortar = y % 8 < 1 || (x + off) % 16 < 1;
        if (mortar) return new Color(0.72f, 0.7f, 0.66f);
        float b = Hash((x + off) / 16, row, 5);
        float n = 0.85f + 0.15f * Fbm(x, y, 128, 16, 2, 9);
        return Shade(new Color(0.62f + 0.12f * b, 0.28f + 0.06f * b, 0.2f), n);
    });

    /// <summary>Asphalt, 8 m wide across U with a dashed centre line and edge lines, 8 m long along V.</summary>
    public static Texture2D Asphalt => Cached("asphalt", 128, 128, (x, y) =>
    {
        float n = 0.8f + 0.2f * Fbm(x, y, 128, 16, 4, 21);
        var c = new Color(0.2f * n, 0.2f * n, 0.21f * n);
        if (Math.Abs(x - 64) < 1.5f && (y % 64) < 36) return new Color(0.88f, 0.86f, 0.78f);
        if (x >= 5 && x < 7 || x > 121 && x <= 123) return new Color(0.82f, 0.82f, 0.8f);
        return c;
    });

    /// <summary>Square paving slabs, 2 × 2 m per tile.</summary>
    public static Texture2D Pavement => Cached("pavement", 128, 128, (x, y) =>
    {
        bool joint = x % 32 < 1 || y % 32 < 1;
        float slab = Hash(x / 32, y / 32, 40);
        float n = 0.88f + 0.12f * Fbm(x, y, 128, 16, 3, 41);
        float v = joint ? 0.45f : (0.66f + 0.08f * slab) * n;
        return new Color(v, v * 0.98f, v * 0.95f);
    });

    /// <summary>Grass, 4 × 4 m per tile.</summary>
    public static Texture2D Grass => Cached("grass", 128, 128, (x, y) =>
    {
        float n = Fbm(x, y, 128, 8, 4, 60), blade = Hash(x, y, 61);
        return new Color(0.22f + 0.12f * n + 0.05f * blade, 0.38f + 0.16f * n + 0.08f * blade, 0.14f + 0.05f * n);
    });

    public static Texture2D Concrete => Cached("concrete", 128, 128, (x, y) => { float n = 0.78f + 0.2f * Fbm(x, y, 128, 8, 5, 70); return new Color(n * 0.8f, n * 0.79f, n * 0.76f); });

    /// <summary>Clay roof tiles, 2 × 2 m per tile.</summary>
    public static Texture2D RoofTiles => Cached("roof", 128, 128, (x, y) =>
    {
        float row = (y % 16) / 16f; int off = ((y / 16) % 2) * 8;
        float edge = (x + off) % 16 < 1 ? 0.7f : 1f;
        float n = 0.85f + 0.15f * Hash((x + off) / 16, y / 16, 80);
        return Shade(new Color(0.58f, 0.26f, 0.18f), (0.7f + 0.3f * row) * edge * n);
    });

    /// <summary>Skin with a faint mottle; tint by material colour.</summary>
    public static Texture2D Skin => Cached("skin", 64, 64, (x, y) => { float n = 0.93f + 0.07f * Fbm(x, y, 64, 8, 3, 90); return new Color(n, n, n); });

    /// <summary>Woven cloth; tint by material colour.</summary>
    public static Texture2D Cloth => Cached("cloth", 64, 64, (x, y) =>
    {
        float weave = ((x % 4 < 2) ^ (y % 4 < 2)) ? 0.94f : 1f;
        float n = 0.86f + 0.14f * Fbm(x, y, 64, 8, 3, 100);
        return new Color(weave * n, weave * n, weave * n);
    });

    /// <summary>Brushed metal; tint by material colour.</summary>
    public static Texture2D Metal => Cached("metal", 128, 128, (x, y) =>
    {
        float streak = ValueNoise(x / 64f, y * 0.9f, 128, 110);
        float n = 0.8f + 0.12f * streak + 0.08f * Fbm(x, y, 128, 4, 3, 111);
        return new Color(n, n, n * 1.02f);
    });

    /// <summary>Wood grain along V; tint by material colour.</summary>
    public static Texture2D Wood => Cached("wood", 128, 128, (x, y) =>
    {
        float w = Fbm(x, y / 8, 128, 4, 3, 120);
        float ring = 0.5f + 0.5f * MathF.Sin((x / 128f * 24f + w * 8f) * MathF.PI);
        float v = 0.75f + 0.25f * ring;
        return new Color(0.62f * v, 0.43f * v, 0.26f * v);
    });

    public static Texture2D Checker => Cached("checker", 64, 64, (x, y) => ((x / 8 + y / 8) % 2 == 0) ? new Color(0.85f, 0.85f, 0.85f) : new Color(0.55f, 0.55f, 0.55f), FilterMode.Point);

    // ---- effect sprites (white, shaped by alpha; tint by material) ----

    /// <summary>A soft round dot (sparks, default particles).</summary>
    public static Texture2D SoftDot => Cached("softdot", 64, 64, (x, y) =>
    {
        float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
        float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
        return new Color(1, 1, 1, a * a);
    }, FilterMode.Bilinear, TextureWrapMode.Clamp);

    /// <summary>A cloudy puff (smoke, dust).</summary>
    public static Texture2D Smoke => Cached("smoke", 64, 64, (x, y) =>
    {
        float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float n = Fbm(x, y, 64, 4, 4, 130);
        float a = Mathf.Clamp01((1f - r) * 1.6f) * (0.45f + 0.55f * n);
        return new Color(1, 1, 1, a * a);
    }, FilterMode.Bilinear, TextureWrapMode.Clamp);

    /// <summary>A star-shaped muzzle flash.</summary>
    public static Texture2D Flash => Cached("flash", 64, 64, (x, y) =>
    {
        float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
        float r = MathF.Sqrt(dx * dx + dy * dy), ang = MathF.Atan2(dy, dx);
        float rays = 0.55f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(ang * 3f)), 6f);
        float a = Mathf.Clamp01(1f - r / rays);
        float core = Mathf.Clamp01(1f - r * 2.5f);
        return new Color(1f, 0.85f + 0.15f * core, 0.55f + 0.45f * core, Mathf.Clamp01(a * a + core));
    }, FilterMode.Bilinear, TextureWrapMode.Clamp);

    /// <summary>A dark round bullet hole with a lighter rim.</summary>
    public static Texture2D BulletHole => Cached("bullethole", 32, 32, (x, y) =>
    {
        float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r < 0.35f) return new Color(0.04f, 0.04f, 0.04f, 1f);
        float a = Mathf.Clamp01(1f - (r - 0.35f) / 0.6f) * 0.8f;
        return new Color(0.25f, 0.23f, 0.2f, a);
    }, FilterMode.Bilinear, TextureWrapMode.Clamp);
}
