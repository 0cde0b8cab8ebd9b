namespace Marksman.Engine;

/// <summary>How a material is shaded: Lit (sun, sky, point lights, fog), Unlit (flat colour, fog), Additive
/// (flash, particles, tracers; adds light, no depth write) and Transparent (alpha blended, no depth write).</summary>
public enum ShaderKind { Lit, Unlit, Additive, Transparent }

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>A picture on the GPU. Pixels of a <see cref="Texture2D"/> live on the CPU and are uploaded on first use.</summary>
public abstract class Texture
{
    public string name = "";
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode = FilterMode.Trilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    /// <summary>Bumped when the pixels change; the backend re-uploads.</summary>
    internal int version;
    /// <summary>Backend handle (GPU texture); created lazily.</summary>
    internal object? gpu;
}

/// <summary>A generated picture: RGBA pixels, row 0 at the bottom.</summary>
public sealed class Texture2D : Texture
{
    Color32[] pixels;

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        pixels = new Color32[this.width * this.height];
    }

    public Color32[] GetPixels32() => pixels;
    public void SetPixels32(Color32[] p)
    {
        if (p.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {p.Length}");
        pixels = p; version++;
    }
    public Color GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)].ToColor();
    public void SetPixel(int x, int y, Color c) { if ((uint)x < (uint)width && (uint)y < (uint)height) pixels[y * width + x] = Color32.From(c); }
    /// <summary>Marks the pixels changed after SetPixel calls.</summary>
    public void Apply() => version++;

    static Texture2D? whiteTex;
    public static Texture2D whiteTexture
    {
        get
        {
            if (whiteTex is null) { whiteTex = new Texture2D(1, 1) { name = "white" }; whiteTex.pixels[0] = new Color32(255, 255, 255, 255); }
            return whiteTex;
        }
    }
}

/// <summary>An 8-bit RGBA colour (texture pixels).</summary>
public struct Color32
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static Color32 From(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>
/// Surface settings of a renderer: a shader kind and named properties. "_Color" is the base colour (<see cref="color"/>),
/// "_TintColor" tints additive and transparent effects (0.5 grey at 0.5 alpha is neutral, as the value is doubled),
/// "_EmissionColor" adds light of its own to lit surfaces.
/// </summary>
public sealed class Material
{
    public string name;
    public ShaderKind shader;
    public Texture? mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>Draws both faces (leaves, flat signs).</summary>
    public bool doubleSided;
    /// <summary>Draw order: higher draws later (among opaque materials too, where nearer draws first within a value:
    /// a ground that lies under streets and lawns draws after them, so the depth test skips what they cover).</summary>
    public int renderQueue;
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    /// <summary>Bumped on every change (the batcher and tests read it).</summary>
    public int version { get; private set; }

    public Material(ShaderKind shader = ShaderKind.Lit, string name = "Material")
    {
        this.shader = shader;
        this.name = name;
        colors["_Color"] = Color.white;
        if (shader is ShaderKind.Additive or ShaderKind.Transparent) colors["_TintColor"] = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        floats["_Glossiness"] = 0.15f;
    }

    public Material(ShaderKind shader, Color color, string name = "Material") : this(shader, name) { this.color = color; }

    /// <summary>A copy with its own properties (per-renderer instances).</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        doubleSided = source.doubleSided;
        renderQueue = source.renderQueue;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    /// <summary>The named colour; clear (all zero) when the material has no such property.</summary>
    public Color GetColor(string propertyName) => colors.TryGetValue(propertyName, out var c) ? c : Color.clear;
    public void SetColor(string propertyName, Color value) { colors[propertyName] = value; version++; }
    public float GetFloat(string propertyName) => floats.TryGetValue(propertyName, out var f) ? f : 0f;
    public void SetFloat(string propertyName, float value) { floats[propertyName] = value; version++; }
    public bool HasProperty(string propertyName) => colors.ContainsKey(propertyName) || floats.ContainsKey(propertyName) || propertyName == "_MainTex";
    public Texture? GetTexture(string propertyName) => propertyName == "_MainTex" ? mainTexture : null;
    public void SetTexture(string propertyName, Texture? t) { if (propertyName == "_MainTex") { mainTexture = t; version++; } }

    /// <summary>The colour the shader multiplies the texture with, tint included.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = color;
            if (shader is ShaderKind.Additive or ShaderKind.Transparent && colors.TryGetValue("_TintColor", out var t))
                c = new Color(c.r * t.r * 2f, c.g * t.g * 2f, c.b * t.b * 2f, Mathf.Clamp01(c.a * t.a * 2f));
            return c;
        }
    }

    public Color EmissionColor => colors.TryGetValue("_EmissionColor", out var e) ? e : Color.black;
    public bool IsTransparent => shader is ShaderKind.Additive or ShaderKind.Transparent;
    public override string ToString() => $"{name} ({shader})";
}
