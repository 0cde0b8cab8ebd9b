using Marksman.Engine.Backends.Headless;

namespace Marksman.Game.Tests.Content;

public sealed class CharacterDetailTests : IDisposable
{
    // people read the player's settings as they are built: a folder of the test's own, never the player's
    readonly string prefs = Directory.CreateTempSubdirectory("character-detail").FullName;

    public void Dispose() { try { Directory.Delete(prefs, true); } catch (IOException) { } }

    [Fact]
    public void EveryBodyPartHasACoarserCopyOfTheSameShapeForDistantViews()
    {
        using var host = new HeadlessHost(1);
        PlayerPrefs.Folder = prefs;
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

    [Fact]
    public void PeopleDressedAlikeShareTheirPartMeshesAndOthersDoNot()
    {
        using var host = new HeadlessHost(1);
        PlayerPrefs.Folder = prefs;
        Mesh PartOf(GameObject c, string part) => c.transform.FindDeep(part)!.GetComponent<MeshFilter>()!.sharedMesh!;
        var look = new CharacterLook { shirt = new Color(0.3f, 0.6f, 0.2f), cap = true };
        var a = Characters.Build("A", CharacterKind.Civilian, look, Vector3.Zero, 0f);
        // an equal look made apart, and a target: the kind does not change how a person looks
        var b = Characters.Build("B", CharacterKind.Target, look with { }, new Vector3(2, 0, 0), 0f);
        var red = Characters.Build("C", CharacterKind.Civilian, look with { shirt = new Color(0.8f, 0.1f, 0.1f) }, new Vector3(4, 0, 0), 0f);
        foreach (var part in Characters.PartNames)
        {
            Assert.Same(PartOf(a, part), PartOf(b, part));
            Assert.Same(PartOf(a, part).lowDetail, PartOf(b, part).lowDetail);
        }
        // a shirt of another colour is a look of its own, in its own colours
        Assert.NotSame(PartOf(a, "Chest"), PartOf(red, "Chest"));
        Assert.Contains(new Color(0.8f, 0.1f, 0.1f), PartOf(red, "Chest").colors);
        Assert.DoesNotContain(new Color(0.8f, 0.1f, 0.1f), PartOf(a, "Chest").colors);

        // a look changed after the build (records are values; a caller may still hold one) changes no one's meshes
        var held = new CharacterLook { shirt = new Color(0.1f, 0.1f, 0.9f) };
        var d = Characters.Build("D", CharacterKind.Civilian, held, Vector3.Zero, 0f);
        var before = PartOf(d, "Chest");
        held.shirt = new Color(0.9f, 0.9f, 0.1f);
        var e = Characters.Build("E", CharacterKind.Civilian, held, Vector3.Zero, 0f);
        Assert.NotSame(before, PartOf(e, "Chest"));
        Assert.Contains(new Color(0.9f, 0.9f, 0.1f), PartOf(e, "Chest").colors);
        Assert.Same(before, PartOf(Characters.Build("F", CharacterKind.Civilian, new CharacterLook { shirt = new Color(0.1f, 0.1f, 0.9f) }, Vector3.Zero, 0f), "Chest"));
    }
}
