namespace Marksman.Engine;

/// <summary>Linear RGBA colour with components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color white = new(1, 1, 1), black = new(0, 0, 0), red = new(1, 0, 0), green = new(0, 1, 0),
        blue = new(0, 0, 1), yellow = new(1, 0.92f, 0.016f), cyan = new(0, 1, 1), magenta = new(1, 0, 1),
        gray = new(0.5f, 0.5f, 0.5f), grey = new(0.5f, 0.5f, 0.5f), clear = new(0, 0, 0, 0);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public static Color Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
    public Vector4 ToVector4() => new(r, g, b, a);
}

/// <summary>A set of layers as a bit mask.</summary>
public struct LayerMask
{
    public int value;
    public LayerMask(int v) { value = v; }
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
    public bool Contains(int layer) => (value & (1 << layer)) != 0;
    public static int GetMask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
    public static int GetMask(params string[] names) { int m = 0; foreach (var n in names) { int l = EngineLayers.NameToLayer(n); if (l >= 0) m |= 1 << l; } return m; }
    public static int NameToLayer(string n) => EngineLayers.NameToLayer(n);
    public static string LayerToName(int l) => EngineLayers.LayerToName(l);
    public const int Everything = ~0;
}

/// <summary>The layers the engine itself gives a meaning to; the game names its own on top of these.</summary>
public static class EngineLayers
{
    public const int Default = 0, IgnoreRaycast = 2, UI = 5;
    static readonly Dictionary<string, int> names = new()
    {
        ["Default"] = 0, ["Ignore Raycast"] = 2, ["UI"] = 5,
    };
    public static int NameToLayer(string n) => names.TryGetValue(n, out var l) ? l : -1;
    public static string LayerToName(int l) { foreach (var kv in names) if (kv.Value == l) return kv.Key; return ""; }
}

/// <summary>What <see cref="Random"/> draws from, kept by one world and seeded by its host.</summary>
public sealed class RandomState
{
    internal System.Random rng = new(1);
    // samples drawn since the seed: with it, the stream's state (a replay starts from it)
    internal long samples;
    public int seed { get; private set; } = 1;
    public void InitState(int s) { seed = s; rng = new System.Random(s); samples = 0; }

    /// <summary>Where the stream stands: its seed and the samples drawn from it since.</summary>
    public (int seed, long samples) State => (seed, samples);

    /// <summary>Puts the stream where <see cref="State"/> said it stood.</summary>
    public void Restore(int s, long drawn)
    {
        InitState(s);
        for (long i = 0; i < drawn; i++) rng.Next();
        samples = drawn;
    }
}

/// <summary>Seedable random numbers of the current world, so a seeded run repeats exactly.</summary>
public static class Random
{
    static System.Random rng => World.Current.Rng.rng;
    public static int seed => World.Current.Rng.seed;
    public static void InitState(int s) => World.Current.Rng.InitState(s);
    static RandomState R => World.Current.Rng;

    /// <summary>Where the stream stands: its seed and the samples drawn from it since.</summary>
    public static (int seed, long samples) State => R.State;

    /// <summary>Puts the stream where <see cref="State"/> said it stood.</summary>
    public static void Restore(int s, long drawn) => R.Restore(s, drawn);

    /// <summary>0..1 inclusive.</summary>
    public static float value { get { R.samples++; return (float)(rng.Next(0, 16777217) / 16777216.0); } }

    /// <summary>Inclusive on both ends.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Upper bound excluded; returns min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        // a range wider than the positive integers takes two samples
        R.samples += (long)max - min > int.MaxValue ? 2 : 1;
        return rng.Next(min, max);
    }

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere => Vec.Normalized(insideUnitSphere) is var v && v != Vector3.Zero ? v : Vector3.UnitY;
    public static Quaternion rotation => Quaternion.Normalize(new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)));
}
