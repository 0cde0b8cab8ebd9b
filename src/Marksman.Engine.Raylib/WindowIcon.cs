using System.IO.Compression;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>The window's icon, drawn in code: a scope's view with a brass rim and a red cross-hair.</summary>
public static unsafe class WindowIcon
{
    public const int Size = 64;
    /// <summary>The sizes the packages carry (desktop icon themes, the Windows icon).</summary>
    public static readonly int[] PackageSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>RGBA pixels of a <paramref name="size"/>-pixel icon, row by row from the top.</summary>
    public static byte[] Pixels(int size = Size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        // the picture is laid out on a 64-pixel grid; each pixel averages 4x4 samples of it, so every size is smooth
        const int ss = 4;
        float unit = Size / (float)size;
        // the cross-hair stays at least a pixel wide when drawn small
        float lineW = MathF.Max(1.6f, unit);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var (cr, cg, cb, ca) = Sample((x + (sx + 0.5f) / ss) * unit - 0.5f, (y + (sy + 0.5f) / ss) * unit - 0.5f, lineW);
                        // colours weighted by coverage, so the rim's edge does not darken
                        r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
                    }
                int i = (y * size + x) * 4;
                if (a > 0) { r /= a; g /= a; b /= a; }
                px[i] = (byte)(r * 255); px[i + 1] = (byte)(g * 255); px[i + 2] = (byte)(b * 255); px[i + 3] = (byte)(a / (ss * ss) * 255);
            }
        return px;
    }

    /// <summary>One point of the picture, in the 64-pixel grid's coordinates.</summary>
    static (float r, float g, float b, float a) Sample(float x, float y, float lineW)
    {
        float c = (Size - 1) * 0.5f, outer = Size * 0.47f, rim = Size * 0.40f;
        float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > outer) return (0, 0, 0, 0);
        if (d > rim) return (0.78f, 0.62f, 0.28f, 1f); // brass rim
        // the view: dusk sky over roofs, darker towards the rim
        float shade = 1f - 0.45f * (d / rim);
        int column = (int)MathF.Floor(x);
        bool roofs = y > c + 6 + 4 * MathF.Sin(column * 0.45f) * (((column % 11) + 11) % 11 < 6 ? 1f : 0.3f);
        var (r, g, b) = roofs ? (0.16f * shade, 0.20f * shade, 0.26f * shade) : (0.42f * shade, 0.55f * shade, 0.68f * shade);
        bool cross = (MathF.Abs(dx) < lineW * 0.5f || MathF.Abs(dy) < lineW * 0.5f) && d > 5f && d < rim - 3f;
        bool dot = d < MathF.Max(2.6f, lineW);
        if (cross || dot) (r, g, b) = (0.92f, 0.16f, 0.12f);
        return (r, g, b, 1f);
    }

    /// <summary>Gives the open window its icon (GLFW copies the pixels).</summary>
    public static void Apply()
    {
        var px = Pixels();
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetWindowIcon(img);
        }
    }

    /// <summary>The icon at <paramref name="size"/> pixels as a PNG file's bytes.</summary>
    public static byte[] Png(int size) => IconFiles.EncodePng(Pixels(size), size, size);

    /// <summary>A Windows icon file holding every package size (PNG-compressed entries).</summary>
    public static byte[] Ico() => IconFiles.EncodeIco(PackageSizes.Select(s => (s, Png(s))).ToArray());
}

/// <summary>Writes PNG and ICO files without a window or an image library (the package builder's icons).</summary>
public static class IconFiles
{
    /// <summary>8-bit RGBA, no interlacing, every row filtered with "none".</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width); BigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>An .ico whose entries are PNG images (read by Windows Vista and later).</summary>
    public static byte[] EncodeIco((int size, byte[] png)[] images)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(png.Length); w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    static void Chunk(Stream s, string kind, byte[] body)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)kind[i];
        s.Write(head);
        s.Write(body);
        uint crc = Crc32(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc32(body, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BigEndian(tail, 0, crc);
        s.Write(tail);
    }

    static void BigEndian(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
