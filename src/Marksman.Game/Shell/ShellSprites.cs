/*
 * Draws the shell's simple shapes and colour strips pixel by pixel into RGBA byte arrays and wraps
 * them as sprites, so no image files are needed for them. The disc, ring and rounded box are built
 * on first use and then shared; their colour is white and only alpha varies, computed by Dist and
 * Coverage. The two gradient methods carry real colours and build a new sprite on each call, so a
 * caller that needs one repeatedly should keep it.
 */
namespace Marksman.Game;

/// <summary>The shell's generated pictures: a soft-edged disc, a ring and a rounded box for nine-slicing. White, tinted by the image colour.</summary>
public static class ShellSprites
{
    static Sprite? disc, ring, rounded;

    public static Sprite Disc => disc ??= Make(96, "shell-disc", (x, y, r) => Coverage(r - Dist(x, y, 48, 48)));
    public static Sprite Ring => ring ??= Make(96, "shell-ring", (x, y, r) =>
    {
        float d = Dist(x, y, 48, 48);
        // The smaller of two coverages keeps only what is inside the outer edge and outside the
        // inner one. With r = 47 the band runs from 38 to 47 pixels from the centre.
        return MathF.Min(Coverage(r - d), Coverage(d - (r - 9f)));
    });

    /// <summary>A 48-pixel box with 14-pixel rounded corners; slice borders keep the corners round at any size.</summary>
    public static Sprite Rounded => rounded ??= MakeRounded(48, 14);

    /// <summary>A tall strip whose colour runs through the given stops from top to bottom (stretch it over a rect).</summary>
    public static Sprite Gradient(string name, params (float at, Color color)[] stops)
    {
        const int n = 256;
        var px = new byte[n * 4 * 4];
        for (int y = 0; y < n; y++)
        {
            // k goes from 0 in the first row to 1 in the last. The first segment ending at or
            // after k gives the colour, so stops must be in ascending order and there must be at
            // least one; past the last stop its colour holds. The 1e-5 floor avoids dividing by
            // zero when two stops share a position.
            float k = y / (float)(n - 1);
            var c = stops[^1].color;
            for (int i = 0; i < stops.Length - 1; i++)
                if (k <= stops[i + 1].at) { c = Color.Lerp(stops[i].color, stops[i + 1].color, (k - stops[i].at) / MathF.Max(1e-5f, stops[i + 1].at - stops[i].at)); break; }
            for (int x = 0; x < 4; x++)
            {
                int o = (y * 4 + x) * 4;
                // Adding 0.5 before the cast rounds to the nearest byte instead of cutting down:
                // 0.5 gives 128, not 127.
                px[o] = (byte)(c.r * 255f + 0.5f); px[o + 1] = (byte)(c.g * 255f + 0.5f); px[o + 2] = (byte)(c.b * 255f + 0.5f); px[o + 3] = (byte)(c.a * 255f + 0.5f);
            }
        }
        return new Sprite(4, n, px, default, name);
    }

    /// <summary>A wide strip fading from <paramref name="left"/> to <paramref name="right"/>.</summary>
    public static Sprite HorizontalGradient(string name, Color left, Color right)
    {
        const int n = 256;
        var px = new byte[n * 4 * 4];
        for (int x = 0; x < n; x++)
        {
            var c = Color.Lerp(left, right, x / (float)(n - 1));
            for (int y = 0; y < 4; y++)
            {
                int o = (y * n + x) * 4;
                px[o] = (byte)(c.r * 255f + 0.5f); px[o + 1] = (byte)(c.g * 255f + 0.5f); px[o + 2] = (byte)(c.b * 255f + 0.5f); px[o + 3] = (byte)(c.a * 255f + 0.5f);
            }
        }
        return new Sprite(n, 4, px, default, name);
    }

    static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
    /// <summary>
    /// Turns a distance to the edge, positive inside, into alpha over a ramp one pixel wide: -0.5
    /// gives 0, 0 gives 0.5 and 0.5 gives 1.
    /// </summary>
    static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    static Sprite Make(int size, string name, Func<float, float, float, float> alpha)
    {
        var px = new byte[size * size * 4];
        // One pixel less than half the size, so the soft edge fits inside the picture: 96 gives
        // 47.
        float r = size / 2f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(alpha(x + 0.5f, y + 0.5f, r) * 255f + 0.5f);
            }
        return new Sprite(size, size, px, default, name);
    }

    static Sprite MakeRounded(int size, int radius)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                // The nearest point of the inner rectangle, 14 to 34 on both axes for a 48-pixel
                // box. The first corner pixel is 19.1 away from it, beyond the radius of 14, and
                // stays clear; a pixel halfway along an edge is 13.5 away and is opaque.
                float cx = Math.Clamp(fx, radius, size - radius), cy = Math.Clamp(fy, radius, size - radius);
                float d = Dist(fx, fy, cx, cy);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Coverage(radius - d) * 255f + 0.5f);
            }
        // Borders of 15 pixels hold the whole corner curve and leave the middle 18 pixels to
        // stretch.
        return new Sprite(size, size, px, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1), "shell-rounded");
    }
}
