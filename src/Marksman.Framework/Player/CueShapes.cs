namespace Marksman.Framework;

/// <summary>
/// The shapes that tell the cues apart without their colours: a ring with a dot for a target, a ring with a cross
/// for a wounded target, a diamond for a civilian. Drawn white, so the palette tints them.
/// </summary>
public static class CueShapes
{
    public static Sprite Build(CueKind kind, int n = 48)
    {
        var px = new byte[n * n * 4];
        float c = (n - 1) * 0.5f, outer = n * 0.46f, inner = n * 0.33f, bar = n * 0.06f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a;
                switch (kind)
                {
                    case CueKind.Civilian:
                        {
                            // a diamond's outline: |x| + |y| between two radii
                            float m = (MathF.Abs(dx) + MathF.Abs(dy)) * 0.7071f;
                            a = Cover(MathF.Min(outer * 0.92f - m, m - inner * 0.8f));
                            break;
                        }
                    case CueKind.Wounded:
                        {
                            float ring = Cover(MathF.Min(outer - d, d - inner));
                            bool inside = d < inner - 1.5f;
                            float cross = inside ? Cover(bar - MathF.Min(MathF.Abs(dx), MathF.Abs(dy))) : 0f;
                            a = MathF.Max(ring, cross);
                            break;
                        }
                    case CueKind.Target:
                        a = MathF.Max(Cover(MathF.Min(outer - d, d - inner)), Cover(n * 0.1f - d));
                        break;
                    default:
                        a = 0f;
                        break;
                }
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        return new Sprite(n, n, px, default, "Cue" + kind);
    }

    // soft edges: coverage from the signed distance to the shape's border
    static float Cover(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);
}
