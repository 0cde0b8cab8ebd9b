using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>
/// The label font: the DejaVu Sans shipped in assets/fonts, else the system's sans-serif found through
/// fontconfig, else raylib's built-in bitmap font. Each pixel size is rasterised on first use (crisp at any
/// window size); past a cap the nearest larger size is scaled down. Metrics come from the same glyph tables
/// the drawing uses, so layout and drawing agree.
/// </summary>
public sealed unsafe class UiFonts : IUiFontMetrics
{
    public sealed class Entry
    {
        public Font Font;
        public int BaseSize;
        public float[] Ascii = new float[256];
        public Dictionary<int, float> Other = new();
        public float Fallback;
        public bool Builtin;
    }

    const int MaxLoaded = 40;
    static readonly int[] codepoints = BuildCodepoints();
    readonly Dictionary<int, Entry> regular = new(), bold = new();
    readonly string? regularPath, boldPath;
    int generation = -1;

    public static UiFonts? Instance { get; private set; }
    public bool HasBold => boldPath is not null;
    public string Description => regularPath is null ? "raylib built-in font" : regularPath;

    UiFonts(string? regular, string? bold) { regularPath = regular; boldPath = bold; }

    /// <summary>Finds the font files once per process.</summary>
    public static UiFonts Create()
    {
        if (Instance is not null) return Instance;
        // the shipped face first: the same look everywhere, and no fontconfig process launched at start-up
        string? reg = Shipped("DejaVuSans.ttf") ?? FromFontconfig("sans-serif");
        string? bo = Shipped("DejaVuSans-Bold.ttf") ?? FromFontconfig("sans-serif:bold");
        if (bo is not null && reg is not null && string.Equals(bo, reg, StringComparison.Ordinal)) bo = null;
        Instance = new UiFonts(reg, bo);
        Logger.Write("info", $"ui font: {Instance.Description}{(bo is null ? " (no bold face)" : "")}");
        return Instance;
    }

    static string? Shipped(string file)
    {
        foreach (var dir in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            var p = Path.Combine(dir, "assets", "fonts", file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Asks fontconfig for a face; only TrueType files qualify (the rasteriser reads no CFF or Type 1).</summary>
    static string? FromFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, CreateNoWindow = true,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch { } return null; }
            if (p.ExitCode != 0 || output.Length == 0) return null;
            if (!output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || !File.Exists(output)) return null;
            return output;
        }
        catch (Exception) { return null; } // no fontconfig on this system
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x25B6, 0x25C0, 0x2605 });
        return list.ToArray();
    }

    void CheckContext()
    {
        if (generation == RenderGpu.Generation) return;
        // a new GL context: old atlases are gone with the old one
        regular.Clear(); bold.Clear();
        generation = RenderGpu.Generation;
    }

    public Entry Get(int px, bool wantBold)
    {
        CheckContext();
        px = Math.Clamp(px, 4, 400);
        bool useBold = wantBold && boldPath is not null;
        var cache = useBold ? bold : regular;
        if (cache.TryGetValue(px, out var e)) return e;
        if (cache.Count >= MaxLoaded)
        {
            // nearest larger loaded size, scaled down
            Entry? best = null;
            foreach (var kv in cache) if (kv.Key >= px && (best is null || kv.Key < best.BaseSize)) best = kv.Value;
            if (best is not null) return best;
        }
        e = Load(useBold ? boldPath : regularPath, px);
        cache[px] = e;
        return e;
    }

    Entry Load(string? path, int px)
    {
        var e = new Entry { BaseSize = px };
        Font f = default;
        var data = path is null ? null : FileBytes(path);
        if (data is not null)
        {
            fixed (int* cps = codepoints)
            fixed (byte* pd = data)
            fixed (byte* ext = ".ttf\0"u8)
                f = LoadFontFromMemory((sbyte*)ext, pd, data.Length, px, cps, codepoints.Length);
            if (f.GlyphCount <= 0 || f.Texture.Id == 0) { Logger.Write("warn", $"ui font could not load {path}; using the built-in font"); f = default; }
        }
        if (f.GlyphCount <= 0) { f = GetFontDefault(); e.Builtin = true; e.BaseSize = f.BaseSize; }
        else SetTextureFilter(f.Texture, TextureFilter.Bilinear); // drawn at its own size, texel for pixel
        e.Font = f;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
            if (e.Builtin) adv += f.BaseSize / 10f; // the built-in font is drawn with spacing
            if (g.Value >= 0 && g.Value < 256) e.Ascii[g.Value] = adv; else e.Other[g.Value] = adv;
        }
        e.Fallback = e.Ascii['?'] > 0 ? e.Ascii['?'] : e.BaseSize * 0.5f;
        return e;
    }

    readonly Dictionary<string, byte[]?> files = new();

    byte[]? FileBytes(string path)
    {
        if (files.TryGetValue(path, out var b)) return b;
        try { b = File.ReadAllBytes(path); }
        catch (Exception e) { Logger.Write("warn", $"ui font {path}: {e.Message}"); b = null; }
        files[path] = b;
        return b;
    }

    public float Advance(char c, int pixelSize, bool wantBold)
    {
        var e = Get(pixelSize, wantBold);
        float a = c < 256 ? e.Ascii[c] : e.Other.TryGetValue(c, out var v) ? v : 0;
        if (a <= 0) a = e.Fallback;
        return a * pixelSize / e.BaseSize;
    }

    /// <summary>stb_truetype sizes a face by ascent minus descent; DejaVu puts the baseline at about 0.76 of that.</summary>
    public float Ascent(int pixelSize) => pixelSize * 0.76f;

    /// <summary>Glyph rasters of the fonts are freed with the GL context; nothing to do on close.</summary>
    public void Forget() { regular.Clear(); bold.Clear(); }
}
