using Marksman.Engine.Backends.Headless;

namespace Marksman.Game.Tests.Content;

/// <summary>
/// A skirt or a dress keeps the legs inside it through every step of the gaits: a leg's surface that is under the
/// cloth at rest is still under it at each moment of walking, running and panic, at each level of detail.
/// </summary>
public sealed class SkirtTests : IDisposable
{
    readonly string prefs = Directory.CreateTempSubdirectory("skirt").FullName;

    public void Dispose() { try { Directory.Delete(prefs, true); } catch (IOException) { } }

    // the levels of detail: near, middle, far
    public static TheoryData<Outfit, int> Cases()
    {
        var d = new TheoryData<Outfit, int>();
        foreach (var outfit in new[] { Outfit.Skirt, Outfit.Dress })
            for (int detail = 0; detail < 3; detail++) d.Add(outfit, detail);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoLegComesThroughTheCloth(Outfit outfit, int detail)
    {
        using var host = new HeadlessHost(1);
        PlayerPrefs.Folder = prefs;
        var look = new CharacterLook { female = true, outfit = outfit, hairStyle = HairStyle.Long };
        var person = Characters.Build("Walker", CharacterKind.Civilian, look, Vector3.Zero, 0f);
        var bones = person.GetComponent<SkinnedMeshRenderer>()!.bones;
        var mesh = CharacterMesh.Build(CharacterMesh.ShapeOf(look), (CharacterMesh.Detail)detail, out var pieces);
        var skirt = Triangles(mesh, pieces["Skirt"]);
        var legVertices = Triangles(mesh, pieces["Legs"]).Distinct().ToArray();

        var rest = Skinned(mesh, bones);
        // the legs leave the bell at its hem: what counts is the thigh under the cloth, a hand's breadth above it
        // (the lowest ring of the bell; the pole of its bottom cap hangs below)
        float hem = skirt.Select(i => mesh.vertices[i].Y).Distinct().Order().ElementAt(1);
        var covered = legVertices.Where(v => mesh.vertices[v].Y > hem + 0.08f && Inside(rest[v], rest, skirt)).ToArray();
        Assert.True(covered.Length >= 8, "the cloth covers the thighs at rest");

        int worst = 0;
        string where = "";
        foreach (var clip in new[] { HumanoidClips.Walk, HumanoidClips.Run, HumanoidClips.Panic })
            for (int k = 0; k < 32; k++)
            {
                float time = clip.length * k / 32f;
                Pose(person, clip, time);
                var posed = Skinned(mesh, bones);
                var through = covered.Where(v => !Inside(Deeper(posed[v], mesh.boneWeights[v], bones), posed, skirt)).ToArray();
                if (through.Length > worst) { worst = through.Length; where = $"{clip.name} at {time:0.00} s, at rest " + string.Join(" ", through.Select(v => $"{mesh.vertices[v]:0.00}")); }
            }
        Assert.True(worst == 0, $"{worst} of {covered.Length} covered leg vertices come through the {outfit} ({where})");
    }

    // the point a centimetre in from the leg's surface, toward its bone: a crease of the cloth shallower than that,
    // on a coarse level seen from afar, is no leg showing
    static Vector3 Deeper(Vector3 p, BoneWeight w, Transform[] bones)
    {
        const int firstLegBone = 7;
        var bone = bones[w.boneIndex0 >= firstLegBone || w.weight1 <= 0f ? w.boneIndex0 : w.boneIndex1];
        var a = bone.position;
        var down = Vector3.Transform(-Vector3.UnitY, bone.rotation);
        var axis = a + down * Vector3.Dot(p - a, down);
        var inward = axis - p;
        float len = inward.Length();
        return len > 0.01f ? p + inward / len * 0.01f : axis;
    }

    static int[] Triangles(Mesh m, (int first, int count) piece) => m.triangles.Skip(piece.first).Take(piece.count).ToArray();

    static void Pose(GameObject person, AnimationClip clip, float time)
    {
        foreach (var part in Characters.PartNames)
            if (clip.TrySample(part, AnimatedProperty.Rotation, time, out var q))
                person.transform.FindDeep(part)!.localRotation = Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
    }

    // as the renderer skins: each vertex follows one bone, or a blend of two, from the rest pose
    static Vector3[] Skinned(Mesh mesh, Transform[] bones)
    {
        var p = new Vector3[mesh.vertexCount];
        for (int i = 0; i < p.Length; i++)
        {
            var w = mesh.boneWeights[i];
            var a = Vector3.Transform(mesh.vertices[i], mesh.bindposes[w.boneIndex0] * bones[w.boneIndex0].localToWorldMatrix);
            var b = Vector3.Transform(mesh.vertices[i], mesh.bindposes[w.boneIndex1] * bones[w.boneIndex1].localToWorldMatrix);
            p[i] = w.weight1 > 0f ? Vector3.Lerp(a, b, w.weight1) : a;
        }
        return p;
    }

    // a point is under the cloth when a level ray from it crosses the cloth an odd number of times (the bell is open
    // only at the waist, above the rays)
    static bool Inside(Vector3 p, Vector3[] v, int[] tris)
    {
        var dir = Vector3.Normalize(new Vector3(1f, -0.02f, 0.31f));
        int crossings = 0;
        for (int i = 0; i < tris.Length; i += 3)
            if (Hits(p, dir, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]])) crossings++;
        return crossings % 2 == 1;
    }

    static bool Hits(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a; var e2 = c - a;
        var h = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-9f) return false;
        float f = 1f / det;
        var s = o - a;
        float u = f * Vector3.Dot(s, h);
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float w = f * Vector3.Dot(d, q);
        if (w < 0f || u + w > 1f) return false;
        return f * Vector3.Dot(e2, q) > 0f;
    }
}
