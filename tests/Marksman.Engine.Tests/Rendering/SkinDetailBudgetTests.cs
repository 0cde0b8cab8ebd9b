namespace Marksman.Engine.Tests.Rendering;

public class SkinDetailBudgetTests
{
    static int[] Assign(float[] size, bool[]? keep = null, int levels = 4)
    {
        int n = size.Length;
        var level = new int[n];
        SkinDetailBudget.Assign(size, keep ?? new bool[n], level, new float[n], new int[n], levels);
        return level;
    }

    [Theory]
    // size on screen over the full-detail cut: each ninth below it one level coarser, never past the coarsest
    [InlineData(20f, 0)]
    [InlineData(1f, 0)]
    [InlineData(0.99f, 1)]
    [InlineData(1f / 9f, 1)]
    [InlineData(0.1f, 2)]
    [InlineData(0.005f, 3)]
    [InlineData(0f, 3)]
    public void AFewBodiesKeepWhatTheirSizeGives(float size, int level)
    {
        Assert.Equal(level, SkinDetailBudget.Natural(size, 4));
        Assert.Equal(level, Assign(new[] { size })[0]);
        Assert.Equal(Math.Min(level, 1), SkinDetailBudget.Natural(size, 2));
    }

    [Fact]
    public void ACrowdIsRankedBySizeAndOnlyTheLargestKeepFullDetail()
    {
        var ranks = SkinDetailBudget.Ranks.ToArray();
        // a crowd all near enough for full detail by size alone, given out of order
        int n = 400;
        var size = Enumerable.Range(0, n).Select(i => 1.5f + (i * 37 % n) * 0.01f).ToArray();
        var level = Assign(size);
        var byRank = Enumerable.Range(0, n).OrderByDescending(i => size[i]).Select(i => level[i]).ToArray();
        for (int rank = 0; rank < n; rank++)
        {
            int want = rank < ranks[0] ? 0 : rank < ranks[1] ? 1 : rank < ranks[2] ? 2 : 3;
            Assert.True(byRank[rank] == want, $"rank {rank}: level {byRank[rank]}, want {want}");
        }
        // a body already coarser by size stays so, whatever its rank
        Assert.Equal(new[] { 0, 3 }, Assign(new[] { 2f, 0.001f }));
    }

    [Fact]
    public void BigOnScreenOrKeptBodiesAreNeverCoarsened()
    {
        int n = 300;
        // a crowd larger than any budget of large people, one kept far down the ranking, levels of a short chain
        var size = Enumerable.Range(0, n).Select(i => SkinDetailBudget.KeepAbove + 200f - i).ToArray();
        var keep = new bool[n];
        size[n - 1] = 1.2f;
        keep[n - 1] = true;
        size[n - 2] = 0.5f;
        keep[n - 2] = true;
        var level = Assign(size, keep);
        for (int i = 0; i < n; i++)
            if (size[i] >= SkinDetailBudget.KeepAbove) Assert.Equal(0, level[i]);
        Assert.Equal(0, level[n - 1]);
        Assert.Equal(1, level[n - 2]);
        // the others past every budget take the coarsest level the chain has
        var shortChain = Assign(Enumerable.Repeat(2f, n).ToArray(), levels: 2);
        Assert.Equal(SkinDetailBudget.Ranks[0], shortChain.Count(l => l == 0));
        Assert.Equal(n - SkinDetailBudget.Ranks[0], shortChain.Count(l => l == 1));
    }

    [Fact]
    public void NothingIsAllocated()
    {
        int n = 200;
        var size = Enumerable.Range(0, n).Select(i => i * 0.05f).ToArray();
        var keep = new bool[n];
        var level = new int[n];
        var keys = new float[n];
        var order = new int[n];
        SkinDetailBudget.Assign(size, keep, level, keys, order, 4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        SkinDetailBudget.Assign(size, keep, level, keys, order, 4);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
