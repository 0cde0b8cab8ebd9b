namespace Marksman.Game.Content.Town;

/// <summary>
/// Shop names painted on one generated texture, a band each, so every sign in town is one material and merges
/// with the rest. The letters are a small block font drawn here.
/// </summary>
public static class TownSigns
{
    /// <summary>The names, one band of the atlas each, with the band's ground and letter colours.</summary>
    public static readonly (string name, uint ground, uint letters)[] Names =
    {
        ("JEWELRY", 0x1E1A14, 0xE8C25A),
        ("BANK", 0x213F7E, 0xF2EEE2),
        ("GROCER", 0x2F6A3A, 0xF4EFD8),
        ("BAKERY", 0x7A2E22, 0xF6E7C8),
        ("CAFE", 0x2B2B2E, 0xF0D9A0),
        ("BOOKS", 0x1F4B5C, 0xF2EEE2),
        ("PHARMACY", 0xEDEDE6, 0x1F7A45),
        ("FLOWERS", 0x5C2E55, 0xF6E2EE),
    };

    const int BandHeight = 32, Width = 256, Scale = 3;

    // 5 x 7 letters, top row first
    static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".####", "#....", "#....", "#....", "#....", "#....", ".####" },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        ['G'] = new[] { ".####", "#....", "#....", "#.###", "#...#", "#...#", ".###." },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['J'] = new[] { "..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.." },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
    };

    static Texture2D? atlas;
    static readonly object gate = new();

    /// <summary>The atlas (made once; never changed after).</summary>
    public static Texture2D Atlas
    {
        get
        {
            lock (gate) return atlas ??= Paint();
        }
    }

    /// <summary>Whether a letter of the names is lit at a pixel of a band (x from the left, y from the top).</summary>
    public static bool Lit(string name, int x, int y)
    {
        int advance = 6 * Scale, textWidth = name.Length * advance - Scale, left = (Width - textWidth) / 2, top = (BandHeight - 7 * Scale) / 2;
        int gx = x - left, gy = y - top;
        if (gx < 0 || gy < 0 || gx >= textWidth || gy >= 7 * Scale) return false;
        int ci = gx / advance, cx = gx % advance / Scale, cy = gy / Scale;
        if (cx >= 5 || !glyphs.TryGetValue(name[ci], out var g)) return false;
        return g[cy][cx] == '#';
    }

    static Texture2D Paint()
    {
        var t = new Texture2D(Width, BandHeight * Names.Length) { name = "shopsigns", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[t.width * t.height];
        for (int band = 0; band < Names.Length; band++)
        {
            var (name, ground, letters) = Names[band];
            var g = Color32.From(Color.Hex(ground)); var l = Color32.From(Color.Hex(letters));
            for (int y = 0; y < BandHeight; y++)
                for (int x = 0; x < Width; x++)
                {
                    // the texture's rows run bottom up; a band's top row is its highest
                    int row = band * BandHeight + (BandHeight - 1 - y);
                    bool rim = y < 2 || y >= BandHeight - 2;
                    px[row * Width + x] = rim ? l : Lit(name, x, y) ? l : g;
                }
        }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>The band of a shop's name: the named shops their own, the others by their seed.</summary>
    public static int BandFor(string? lotName, int seed) => lotName switch
    {
        "JewelryStore" => 0,
        "Bank" => 1,
        "HostageShop" => 2,
        _ => 3 + (int)((uint)seed % (uint)(Names.Length - 3)),
    };

    /// <summary>The texture rectangle (u0, v0, u1, v1) of a band.</summary>
    public static Vector4 BandUv(int band)
    {
        float v0 = (band * BandHeight + 1f) / (BandHeight * Names.Length), v1 = ((band + 1) * BandHeight - 1f) / (BandHeight * Names.Length);
        return new Vector4(0f, v0, 1f, v1);
    }
}
