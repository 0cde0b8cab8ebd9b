using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Rendering;

public class StaticBatchDetailTests
{
    static GameObject Cube(Transform root, Material mat, Vector3 scale, Vector3 at)
    {
        var go = Primitives.CreateObject(PrimitiveType.Cube, "part", mat, root);
        go.transform.localScale = scale;
        go.transform.position = at;
        return go;
    }

    [Fact]
    public void AMergedMeshHasAMiddleCopyWithoutItsFinePartsAndAFarCopyWithoutItsDetails()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("street");
        var stone = new Material(ShaderKind.Lit, "middle-stone");
        Cube(root.transform, stone, new Vector3(10f, 6f, 0.3f), Vector3.Zero);            // a wall: in every copy
        Cube(root.transform, stone, new Vector3(1.4f, 0.13f, 0.15f), new Vector3(0, 1, 0.3f)); // a sill: near only
        Cube(root.transform, stone, new Vector3(0.18f, 5.2f, 0.18f), new Vector3(4, 0, 2));   // a pole: a line, not far
        // a round part with two coarser copies of its own
        var crown = Primitives.Sphere(2f, 12, 20);
        crown.lowDetail = Primitives.Sphere(2f, 6, 10);
        crown.lowDetail.lowDetail = Primitives.Sphere(2f, 4, 6);
        var tree = new GameObject("crown", root.transform);
        tree.transform.position = new Vector3(6f, 4f, 3f);
        tree.AddComponent<MeshFilter>().sharedMesh = crown;
        tree.AddComponent<MeshRenderer>().sharedMaterial = stone;

        StaticBatching.Combine(root, 64f);
        var full = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.name.StartsWith("Batch")).Mesh!;
        Assert.Equal(3 * 24 + crown.vertexCount, full.vertexCount);
        var middle = full.lowDetail!;
        Assert.Equal(2 * 24 + crown.lowDetail.vertexCount, middle.vertexCount);
        Assert.Equal(StaticBatching.MiddleDetailScreenSize, full.lowDetailSize);
        var far = middle.lowDetail!;
        Assert.Equal(24 + crown.lowDetail.lowDetail.vertexCount, far.vertexCount);
        Assert.Null(far.lowDetail);
    }

    [Fact]
    public void WhatOnlyTheFarCopyLeavesOutHasNoMiddleCopy()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("roof");
        var concrete = new Material(ShaderKind.Lit, "middle-concrete");
        Cube(root.transform, concrete, new Vector3(10f, 6f, 10f), Vector3.Zero);
        Cube(root.transform, concrete, new Vector3(10f, 0.9f, 0.3f), new Vector3(0, 3.45f, 4.85f)); // a parapet
        StaticBatching.Combine(root, 64f);
        var full = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.name.StartsWith("Batch")).Mesh!;
        // one coarser copy, switched where the far copy always was
        Assert.Equal(24, full.lowDetail!.vertexCount);
        Assert.Null(full.lowDetail.lowDetail);
        Assert.Equal(StaticBatching.LowDetailScreenSize, full.lowDetailSize);
    }

    [Fact]
    public void ALampsGlowStaysInTheMiddleCopy()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("lamps");
        var glow = new Material(ShaderKind.Unlit, "middle-glow");
        for (int i = 0; i < 3; i++) Cube(root.transform, glow, new Vector3(0.35f, 0.15f, 0.5f), new Vector3(i * 30f, 5f, 0f));
        StaticBatching.Combine(root, 64f);
        var full = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.name.StartsWith("Batch")).Mesh!;
        // small enough for the middle copy to leave out, but a light: only the far copy goes without
        Assert.Equal(0, full.lowDetail!.vertexCount);
        Assert.Equal(StaticBatching.LowDetailScreenSize, full.lowDetailSize);
    }

    [Theory]
    [InlineData(1.4f, 0.13f, 0.15f, true, true)]   // a sill
    [InlineData(0.3f, 0.3f, 0.3f, true, true)]     // a small box
    [InlineData(0.18f, 5.2f, 0.18f, false, true)]  // a lamp pole: a line even at a pixel wide
    [InlineData(0.18f, 0.01f, 3f, false, true)]    // a lane mark
    [InlineData(10f, 0.9f, 0.3f, false, true)]     // a parapet: a roof's outline until far away
    [InlineData(1.3f, 2.3f, 0.12f, false, true)]   // a door: kept until the far copy
    [InlineData(10f, 12f, 8f, false, false)]       // a house
    public void WhichPartsEachCopyLeavesOut(float x, float y, float z, bool fine, bool detail)
    {
        var extents = new Vector3(x, y, z) * 0.5f;
        Assert.Equal(fine, StaticBatching.IsFine(extents));
        Assert.Equal(detail, StaticBatching.IsDetail(extents));
    }

    [Theory]
    [InlineData(3, 60f, 50f, 0)]
    [InlineData(3, 60f, 120f, 1)]
    [InlineData(3, 60f, 300f, 2)]
    [InlineData(3, 6f, 300f, 0)]    // through the scope a far street keeps its detail
    [InlineData(3, 6f, 1200f, 1)]
    [InlineData(5, 60f, 120f, 0)]   // the finest level keeps it further
    [InlineData(5, 60f, 200f, 1)]
    public void AMergedChunkIsDrawnWithTheCopyItsSizeOnScreenCallsFor(int level, float fov, float distance, int steps)
    {
        var far = new Mesh { name = "far" };
        var middle = new Mesh { name = "middle", lowDetail = far, lowDetailSize = StaticBatching.MiddleDetailScreenSize };
        var full = new Mesh { name = "full", lowDetail = middle, lowDetailSize = StaticBatching.MiddleDetailScreenSize };
        float lod = QualityProfile.ForLevel(level).LowDetailFor(fov);
        // the chunk's own size does not count: the size that decides is the merged mesh's
        var drawn = QualityProfile.DetailFor(full, 64f * 64f, distance * distance, lod * lod);
        Assert.Same(new[] { full, middle, far }[steps], drawn);
    }
}
