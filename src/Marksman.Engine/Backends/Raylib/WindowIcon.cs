using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>The window's icon, drawn in code: a scope's view with a brass rim and a red cross-hair.</summary>
public static unsafe class WindowIcon
{
    public const int Size = 64;

    /// <summary>RGBA pixels, row by row from the top.</summary>
    public static byte[] Pixels()
    {
        var px = new byte[Size * Size * 4];
        float c = (Size - 1) * 0.5f, outer = Size * 0.47f, rim = Size * 0.40f;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy);
            // soft edge: coverage over the last pixel of the disc
            float alpha = Math.Clamp(outer - d + 0.5f, 0f, 1f);
            float r, g, b;
            if (d > rim) { r = 0.78f; g = 0.62f; b = 0.28f; } // brass rim
            else
            {
                // the view: dusk sky over roofs, darker towards the rim
                float shade = 1f - 0.45f * (d / rim);
                bool roofs = y > c + 6 + 4 * MathF.Sin(x * 0.45f) * (x % 11 < 6 ? 1f : 0.3f);
                (r, g, b) = roofs ? (0.16f * shade, 0.20f * shade, 0.26f * shade) : (0.42f * shade, 0.55f * shade, 0.68f * shade);
                float lineW = 1.6f;
                bool cross = (MathF.Abs(dx) < lineW * 0.5f || MathF.Abs(dy) < lineW * 0.5f) && d > 5f && d < rim - 3f;
                bool dot = d < 2.6f;
                if (cross || dot) { r = 0.92f; g = 0.16f; b = 0.12f; }
            }
            int i = (y * Size + x) * 4;
            px[i] = (byte)(r * 255); px[i + 1] = (byte)(g * 255); px[i + 2] = (byte)(b * 255); px[i + 3] = (byte)(alpha * 255);
        }
        return px;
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
}
