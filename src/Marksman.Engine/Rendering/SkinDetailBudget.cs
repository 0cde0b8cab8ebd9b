namespace Marksman.Engine;

/// <summary>
/// Levels of detail for a view's skinned bodies as a budget: the size-on-screen rule alone keeps hundreds of near
/// people of a crowd at full detail, so only the largest few keep it, the next ones the middle level and the rest the
/// coarse ones. Bodies large on screen, and those marked to keep their detail, keep what their size gives them.
/// </summary>
public static class SkinDetailBudget
{
    /// <summary>Bodies at each level or finer, by rank of size on screen (the rest take the coarsest level).</summary>
    public static ReadOnlySpan<int> Ranks => [8, 32, 96];

    /// <summary>A body at least this size on screen, over the full-detail cut, is never coarsened (about three times
    /// the size at which the size rule itself starts coarsening).</summary>
    public const float KeepAbove = 9f;

    /// <summary>The level the size rule gives: 0 at or above the cut (size 1), one more for each ninth below it.</summary>
    public static int Natural(float size, int levels)
    {
        int l = 0;
        for (float cut = 1f; l < levels - 1 && size < cut; cut *= 1f / 9f) l++;
        return l;
    }

    /// <summary>
    /// The level of each body (0 is full detail) from its size on screen over the full-detail cut (<paramref name="size"/>)
    /// and whether it keeps its detail whatever its rank (<paramref name="keep"/>). <paramref name="keys"/> and
    /// <paramref name="order"/> are scratch of at least as many entries; nothing is allocated.
    /// </summary>
    public static void Assign(ReadOnlySpan<float> size, ReadOnlySpan<bool> keep, Span<int> level, Span<float> keys, Span<int> order, int levels)
    {
        int n = size.Length;
        for (int i = 0; i < n; i++) { keys[i] = -size[i]; order[i] = i; }
        // largest first
        keys[..n].Sort(order[..n]);
        var ranks = Ranks;
        for (int rank = 0, step = 0; rank < n; rank++)
        {
            int i = order[rank];
            while (step < ranks.Length && rank >= ranks[step]) step++;
            int natural = Natural(size[i], levels);
            level[i] = keep[i] || size[i] >= KeepAbove ? natural : Math.Min(Math.Max(natural, step), levels - 1);
        }
    }
}
