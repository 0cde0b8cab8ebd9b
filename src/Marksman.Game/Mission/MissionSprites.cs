namespace Marksman.Game;

/// <summary>Pictures of the mission HUD, drawn once at start-up.</summary>
public static class MissionSprites
{
    static Sprite? targetIcon;

    /// <summary>A red ring with a down-pointing notch: "your target is here".</summary>
    public static Sprite TargetIcon => targetIcon ??= DrawTargetIcon(48);

    /// <summary>
    /// A white arrow from <paramref name="from"/> to <paramref name="to"/> (canvas pixels from the top-left), drawn in
    /// a picture covering their bounding box grown by <paramref name="pad"/>; returns the picture and its top-left.
    /// </summary>
    public static (Sprite sprite, Vector2 topLeft, Vector2 size) Arrow(Vector2 from, Vector2 to, int pad = 14)
    {
        var min = Vector2.Min(from, to) - new Vector2(pad);
        var max = Vector2.Max(from, to) + new Vector2(pad);
        int w = Math.Max(2, (int)MathF.Ceiling(max.X - min.X)), h = Math.Max(2, (int)MathF.Ceiling(max.Y - min.Y));
        var px = new byte[w * h * 4];
        DrawArrow(px, w, h, from - min, to - min, 1f);
        return (new Sprite(w, h, px, default, "HintArrow"), min, new Vector2(w, h));
    }

    /// <summary>
    /// Draws a white arrow from <paramref name="a"/> to <paramref name="b"/> (pixels from the top-left) into an RGBA
    /// picture, its strokes scaled by <paramref name="scale"/>; only the pixels near the arrow are written. Returns the
    /// part of the picture written (x0, y0 inclusive; x1, y1 exclusive).
    /// </summary>
    public static (int x0, int y0, int x1, int y1) DrawArrow(byte[] px, int w, int h, Vector2 a, Vector2 b, float scale)
    {
        Vector2 d = b - a;
        float len = Math.Max(1f, d.Length());
        Vector2 u = d / len, n = new(-u.Y, u.X);
        float shaft = 2.6f * scale, headLen = 18f * scale, headHalf = 10f * scale, pad = headHalf + 2f;
        int x0 = Math.Clamp((int)MathF.Floor(MathF.Min(a.X, b.X) - pad), 0, w), x1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(a.X, b.X) + pad), 0, w);
        int y0 = Math.Clamp((int)MathF.Floor(MathF.Min(a.Y, b.Y) - pad), 0, h), y1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + pad), 0, h);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - a;
                float along = Vector2.Dot(p, u), across = MathF.Abs(Vector2.Dot(p, n));
                float cover = 0f;
                if (along >= 0f && along <= len - headLen) cover = Math.Clamp(shaft - across + 0.5f, 0f, 1f);
                else if (along > len - headLen && along <= len)
                {
                    float half = headHalf * (len - along) / headLen;
                    cover = Math.Clamp(half - across + 0.5f, 0f, 1f);
                }
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(cover * 255f);
            }
        return (x0, y0, x1, y1);
    }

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
