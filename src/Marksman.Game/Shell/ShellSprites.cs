namespace Marksman.Game;

/// <summary>The shell's generated pictures: a soft-edged disc, a ring and a rounded box for nine-slicing. White, tinted by the image colour.</summary>
public static class ShellSprites
{
    static Sprite? disc, ring, rounded;

    public static Sprite Disc => disc ??= Make(96, "shell-disc", (x, y, r) => Coverage(r - Dist(x, y, 48, 48)));
    public static Sprite Ring => ring ??= Make(96, "shell-ring", (x, y, r) =>
    {
        float d = Dist(x, y, 48, 48);
        return MathF.Min(Coverage(r - d), Coverage(d - (r - 9f)));
    });

    /// <summary>A 48-pixel box with 14-pixel rounded corners; slice borders keep the corners round at any size.</summary>
    public static Sprite Rounded => rounded ??= MakeRounded(48, 14);

    static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
    static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    static Sprite Make(int size, string name, Func<float, float, float, float> alpha)
    {
        var px = new byte[size * size * 4];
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
                float cx = Math.Clamp(fx, radius, size - radius), cy = Math.Clamp(fy, radius, size - radius);
                float d = Dist(fx, fy, cx, cy);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Coverage(radius - d) * 255f + 0.5f);
            }
        return new Sprite(size, size, px, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1), "shell-rounded");
    }
}
