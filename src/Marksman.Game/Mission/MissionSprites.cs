namespace Marksman.Game;

/// <summary>Pictures of the mission HUD, drawn once at start-up.</summary>
public static class MissionSprites
{
    static Sprite? targetIcon;

    /// <summary>A red ring with a down-pointing notch: "your target is here".</summary>
    public static Sprite TargetIcon => targetIcon ??= DrawTargetIcon(48);

    static Sprite DrawTargetIcon(int n)
    {
        var px = new byte[n * n * 4];
        float c = (n - 1) * 0.5f, outer = n * 0.46f, inner = n * 0.33f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // soft edges: coverage from the distance to the ring's borders
                float ring = Math.Clamp(Math.Min(outer - d, d - inner) + 0.5f, 0f, 1f);
                float dot = Math.Clamp(n * 0.1f - d + 0.5f, 0f, 1f);
                float a = Math.Max(ring, dot);
                int i = (y * n + x) * 4;
                px[i] = 235; px[i + 1] = 48; px[i + 2] = 38; px[i + 3] = (byte)(a * 255f);
            }
        return new Sprite(n, n, px, default, "TargetIcon");
    }
}
