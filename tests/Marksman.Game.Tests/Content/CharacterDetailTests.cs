using Marksman.Engine.Backends.Headless;

namespace Marksman.Game.Tests.Content;

public class CharacterDetailTests
{
    [Fact]
    public void EveryBodyPartHasACoarserCopyOfTheSameShapeForDistantViews()
    {
        using var host = new HeadlessHost(1);
        var looks = new[] { CharacterLook.Robber, CharacterLook.Shopper, new CharacterLook { uniform = true, glasses = true }, new CharacterLook { robot = true }, new CharacterLook { cap = true, bag = true } };
        foreach (var look in looks)
        {
            var c = Characters.Build("Someone", CharacterKind.Target, look, Vector3.Zero, 0f);
            foreach (var part in Characters.PartNames)
            {
                var mesh = c.transform.FindDeep(part)!.GetComponent<MeshFilter>()!.sharedMesh!;
                var low = mesh.lowDetail;
                Assert.NotNull(low);
                Assert.True(low!.triangleCount <= mesh.triangleCount, $"{part}: {low.triangleCount} triangles far away, {mesh.triangleCount} near");
                // the same size and colours: swapping one for the other must not make the part jump or change colour
                low.RecalculateBounds(); mesh.RecalculateBounds();
                Assert.True(Vector3.Distance(low.bounds.center, mesh.bounds.center) < 0.02f && Vector3.Distance(low.bounds.size, mesh.bounds.size) < 0.04f, $"{part} keeps its size");
                Assert.Equal(mesh.colors.Distinct().OrderBy(x => x.GetHashCode()), low.colors.Distinct().OrderBy(x => x.GetHashCode()));
                // and blocks for a few pixels: coarser still, in the part's own colours, where the part is
                var blocks = low.lowDetail!;
                blocks.RecalculateBounds();
                Assert.True(blocks.triangleCount < low.triangleCount, $"{part}: blocks {blocks.triangleCount} triangles");
                Assert.True(Vector3.Distance(blocks.bounds.center, mesh.bounds.center) < 0.06f, $"{part} blocks sit on the part");
                Assert.Subset(mesh.colors.ToHashSet(), blocks.colors.ToHashSet());
            }
        }
        // a crowd far away costs a small part of the triangles
        var body = Characters.Build("Crowd", CharacterKind.Civilian, CharacterLook.Shopper, Vector3.Zero, 0f);
        int near = 0, far = 0;
        foreach (var f in body.GetComponentsInChildren<MeshFilter>()) { near += f.sharedMesh!.triangleCount; far += (f.sharedMesh.lowDetail?.lowDetail ?? f.sharedMesh).triangleCount; }
        Assert.True(far * 5 < near, $"{far} triangles far away against {near} near");
    }
}
