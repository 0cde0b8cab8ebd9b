using Marksman.Engine.Backends.Headless;

namespace Marksman.Game.Tests.Content;

public sealed class CharacterDetailTests : IDisposable
{
    // people read the player's settings as they are built: a folder of the test's own, never the player's
    readonly string prefs = Directory.CreateTempSubdirectory("character-detail").FullName;

    public void Dispose() { try { Directory.Delete(prefs, true); } catch (IOException) { } }

    static SkinnedMeshRenderer Skin(GameObject c) => c.GetComponent<SkinnedMeshRenderer>()!;

    /// <summary>The colours a mesh is drawn in for someone of this palette.</summary>
    static IEnumerable<Color> Drawn(Mesh m, Color[] palette) => m.colors.Select(c =>
        SkinnedMeshRenderer.PaletteEntry(c) is var k and > 0 ? new Color(palette[k].r * c.r, palette[k].g * c.g, palette[k].b * c.b) : c with { a = 1f });
    static Mesh Body(GameObject c) => c.GetComponent<MeshFilter>()!.sharedMesh!;

    static readonly CharacterLook[] Looks =
    {
        CharacterLook.Robber, CharacterLook.Shopper, new CharacterLook { uniform = true, glasses = true }, new CharacterLook { robot = true },
        new CharacterLook { zombie = true }, new CharacterLook { cap = true, bag = true, female = true, outfit = Outfit.Dress, hairStyle = HairStyle.Ponytail },
        new CharacterLook { outfit = Outfit.Suit, beard = true, female = false, hairStyle = HairStyle.Bald, scale = 1.08f },
        new CharacterLook { scale = 0.88f, outfit = Outfit.Skirt, female = true, hairStyle = HairStyle.Long },
    };

    [Fact]
    public void OneSkinnedBodyWithThreeCoarserCopiesInTheLooksColours()
    {
        using var host = new HeadlessHost(1);
        PlayerPrefs.Folder = prefs;
        foreach (var look in Looks)
        {
            var c = Characters.Build("Someone", CharacterKind.Target, look, Vector3.Zero, 0f);
            // the parts carry colliders only: the body is one mesh over them
            foreach (var part in Characters.PartNames) Assert.Null(c.transform.FindDeep(part)!.GetComponent<MeshRenderer>());
            var skin = Skin(c);
            Assert.Equal(Characters.PartNames, skin.bones.Select(b => b.name));
            var near = Body(c);
            var mid = near.lowDetail!;
            var far = mid.lowDetail!;
            var fewest = far.lowDetail!;
            Assert.Null(fewest.lowDetail);
            foreach (var m in new[] { near, mid, far, fewest })
            {
                Assert.True(m.isSkinned);
                Assert.Equal(Characters.PartNames.Length, m.bindposes.Length);
                Assert.All(m.boneWeights, w => Assert.True(w.boneIndex0 is >= 0 and < 11 && w.boneIndex1 is >= 0 and < 11 && w.weight1 is >= 0f and <= 1f));
                Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertexCount - 1));
            }
            Assert.True(near.triangleCount is >= 1000 and <= 4500, $"{look}: {near.triangleCount} triangles near");
            Assert.True(mid.triangleCount < near.triangleCount * 0.6f, $"{look}: {mid.triangleCount} in the middle against {near.triangleCount} near");
            Assert.True(far.triangleCount is >= 100 and <= 600, $"{look}: {far.triangleCount} triangles far");
            // a crowd's hundreds of people a few pixels tall are drawn at this one (a robot's plates are few already)
            Assert.True(fewest.triangleCount is >= 24 and <= 320 && fewest.triangleCount < far.triangleCount * (look.robot ? 0.85f : 0.7f), $"{look}: {fewest.triangleCount} triangles at the fewest, {far.triangleCount} far");
            Assert.True(Vector3.Distance(fewest.bounds.center, near.bounds.center) < 0.05f && Vector3.Distance(fewest.bounds.size, near.bounds.size) < 0.12f, $"{look}: fewest {fewest.bounds.size}, near {near.bounds.size}");
            Assert.Subset(near.colors.ToHashSet(), fewest.colors.ToHashSet());
            // swapping levels must not make a body jump or change its clothes
            Assert.True(Vector3.Distance(far.bounds.center, near.bounds.center) < 0.05f && Vector3.Distance(far.bounds.size, near.bounds.size) < 0.12f, $"{look}: far {far.bounds.size}, near {near.bounds.size}");
            Assert.Subset(near.colors.ToHashSet(), far.colors.ToHashSet());
        }
    }

    [Fact]
    public void BriefingCluesAreInEveryLevelOfDetail()
    {
        using var host = new HeadlessHost(1);
        PlayerPrefs.Folder = prefs;
        var shirt = new Color(0.8f, 0.1f, 0.1f);
        var capColor = new Color(0.1f, 0.7f, 0.2f);
        var bag = new Color(0.2f, 0.3f, 0.9f);
        var cases = new (CharacterLook look, Color clue)[]
        {
            (new CharacterLook { shirt = shirt, outfit = Outfit.TShirt }, shirt),
            (new CharacterLook { shirt = shirt, outfit = Outfit.Jacket }, shirt),
            (new CharacterLook { shirt = shirt, outfit = Outfit.Suit }, shirt),
            (new CharacterLook { shirt = shirt, outfit = Outfit.Dress, female = true }, shirt),
            (new CharacterLook { shirt = shirt, outfit = Outfit.Skirt, female = true }, shirt),
            (new CharacterLook { cap = true, capColor = capColor }, capColor),
            (new CharacterLook { bag = true, bagColor = bag }, bag),
            (new CharacterLook { glasses = true }, new Color(0.05f, 0.05f, 0.06f)),
        };
        foreach (var (look, clue) in cases)
        {
            var palette = Skin(Characters.Build("Clue", CharacterKind.Target, look, Vector3.Zero, 0f)).palette;
            for (var m = Characters.SharedBody(look); m is not null; m = m.lowDetail)
                Assert.True(Drawn(m, palette).Count(c => c == clue) >= 8, $"{look} shows {clue} with {m.triangleCount} triangles");
        }
    }

    [Fact]
    public void TheBodyFollowsThePartsAndKeepsItsShapeOnEachBone()
    {
        using var host = new HeadlessHost(1);
        PlayerPrefs.Folder = prefs;
        var c = Characters.Build("Someone", CharacterKind.Civilian, new CharacterLook { scale = 1.1f, build = 1f }, new Vector3(3f, 0f, -2f), 40f);
        var skin = Skin(c);
        var mesh = Body(c);
        // at rest every vertex sits where the mesh puts it, under the character's own transform
        var toWorld = c.transform.localToWorldMatrix;
        for (int i = 0; i < mesh.vertexCount; i += 7)
            Assert.True(Vector3.Distance(skin.SkinnedVertex(i), Vector3.Transform(mesh.vertices[i], toWorld)) < 1e-3f);

        // posed as a ragdoll might leave it: a vertex on one bone keeps its place on that bone's part
        var arm = c.transform.FindDeep("LowerArm_L")!;
        var leg = c.transform.FindDeep("UpperLeg_R")!;
        var restArm = Enumerable.Range(0, mesh.vertexCount).Where(i => mesh.boneWeights[i] is { boneIndex0: 4, weight1: 0f }).ToArray();
        var local = restArm.Select(i => arm.InverseTransformPoint(skin.SkinnedVertex(i))).ToArray();
        arm.localRotation = Quat.Euler(70f, 10f, -30f);
        leg.localRotation = Quat.Euler(-60f, 0f, 0f);
        c.transform.FindDeep("Hips")!.localPosition += new Vector3(0.3f, -0.5f, 0.2f);
        Assert.NotEmpty(restArm);
        for (int k = 0; k < restArm.Length; k++)
            Assert.True(Vector3.Distance(arm.InverseTransformPoint(skin.SkinnedVertex(restArm[k])), local[k]) < 1e-3f);
        // and the body's bounds go with the hips
        Assert.True(skin.bounds.Contains(c.transform.FindDeep("Hips")!.position));
    }

    [Fact]
    public void TheBodyIsClosedAndFacesOutward()
    {
        using var host = new HeadlessHost(1);
        PlayerPrefs.Folder = prefs;
        // the winding of the engine's own sphere is the outside; a body wound the other way would be drawn inside out
        static float Volume(Mesh m)
        {
            double v = 0;
            var p = m.vertices; var t = m.triangles;
            for (int i = 0; i < t.Length; i += 3) v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]]));
            return (float)v;
        }
        float sphere = Volume(Primitives.Sphere(0.5f));
        foreach (var look in Looks)
            for (var m = Characters.SharedBody(look); m is not null; m = m.lowDetail)
            {
                Assert.True(MathF.Sign(Volume(m)) == MathF.Sign(sphere), $"{look}: turned inside out");
            }
        // and normals made from that winding point out of it
        var ball = Primitives.Sphere(0.5f);
        ball.RecalculateNormals();
        // (the sphere's poles are many vertices in one point, of triangles with no area)
        Assert.True(ball.vertices.Select((p, i) => Vector3.Dot(ball.normals[i], p)).Count(d => d > 0f) > ball.vertexCount * 0.95f);
    }

    [Fact]
    public void PeopleOfOneShapeShareTheirBodyInTheirOwnColours()
    {
        using var host = new HeadlessHost(1);
        PlayerPrefs.Folder = prefs;
        var look = new CharacterLook { shirt = new Color(0.3f, 0.6f, 0.2f), cap = true, female = false, outfit = Outfit.TShirt, hairStyle = HairStyle.Short, beard = false };
        var a = Characters.Build("A", CharacterKind.Civilian, look, Vector3.Zero, 0f);
        // an equal look made apart, and a target: the kind does not change how a person looks
        var b = Characters.Build("B", CharacterKind.Target, look with { }, new Vector3(2, 0, 0), 0f);
        // a shirt of another colour is the same mesh drawn in other colours
        var red = Characters.Build("C", CharacterKind.Civilian, look with { shirt = new Color(0.8f, 0.1f, 0.1f) }, new Vector3(4, 0, 0), 0f);
        Assert.Same(Body(a), Body(b));
        Assert.Same(Body(a), Body(red));
        Assert.Same(Body(a).lowDetail, Body(red).lowDetail);
        Assert.Contains(new Color(0.8f, 0.1f, 0.1f), Drawn(Body(red), Skin(red).palette));
        Assert.DoesNotContain(new Color(0.8f, 0.1f, 0.1f), Drawn(Body(a), Skin(a).palette));
        // what changes the shape is a mesh of its own
        Assert.NotSame(Body(a), Body(Characters.Build("G", CharacterKind.Civilian, look with { glasses = true }, Vector3.Zero, 0f)));
        Assert.NotSame(Body(a), Body(Characters.Build("H", CharacterKind.Civilian, look with { outfit = Outfit.Jacket }, Vector3.Zero, 0f)));

        // a look changed after the build (records are values; a caller may still hold one) changes no one's colours
        var held = look with { shirt = new Color(0.1f, 0.1f, 0.9f) };
        var d = Characters.Build("D", CharacterKind.Civilian, held, Vector3.Zero, 0f);
        held.shirt = new Color(0.9f, 0.9f, 0.1f);
        Assert.Contains(new Color(0.1f, 0.1f, 0.9f), Drawn(Body(d), Skin(d).palette));
        Assert.DoesNotContain(new Color(0.9f, 0.9f, 0.1f), Drawn(Body(d), Skin(d).palette));
    }

    [Fact]
    public void TheSameLookIsAlwaysTheSamePersonAndPinnedChoicesHold()
    {
        var look = new CharacterLook { shirt = Color.Hex(0x5A7A3A), trousers = Color.Hex(0x303030) };
        Assert.Equal(CharacterMesh.Settle(look), CharacterMesh.Settle(look with { }));
        var pinned = CharacterMesh.Settle(look with { female = true, outfit = Outfit.Dress, hairStyle = HairStyle.Ponytail, beard = true });
        Assert.True(pinned is { Female: true, Outfit: Outfit.Dress, Hair: HairStyle.Ponytail, Beard: false });
        // a crowd of random looks is not one person: both sexes, several outfits and haircuts
        var rng = new System.Random(3);
        var people = Enumerable.Range(0, 60).Select(_ => CharacterMesh.Settle(new CharacterLook { shirt = Color.Hex((uint)rng.Next(0x202020, 0xE0E0E0)) })).ToList();
        Assert.Contains(people, p => p.Female);
        Assert.Contains(people, p => !p.Female);
        Assert.True(people.Select(p => p.Outfit).Distinct().Count() >= 4);
        Assert.True(people.Select(p => p.Hair).Distinct().Count() >= 3);
        Assert.True(CharacterMesh.Settle(new CharacterLook { scale = 0.9f }).Child);
    }
}
