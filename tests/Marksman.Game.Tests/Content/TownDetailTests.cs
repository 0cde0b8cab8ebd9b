/*
 * Checks how the town and its shadows look, and that looks leave the physics alone. One class
 * turns the town's colliders into sorted text and compares a digest of it with a fixed one. The
 * next reads vertex colours for the darkening of walls and roofs, and probes shop sign pixels
 * directly, which needs no host. The last moves a blob shadow's owner, switches the quality level
 * and destroys the owner, running frames after each change because the blobs are brought up to
 * date by the frame loop.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Game.Content.Town;

namespace Marksman.Game.Tests.Content;

public class TownDetailTests
{
    /// <summary>Every collider of the town: where it is, its kind and size, and its object's name, tag and layer.</summary>
    static string ColliderPrint(GameObject town)
    {
        var lines = new List<string>();
        foreach (var c in town.GetComponentsInChildren<Collider>(true))
        {
            var go = c.gameObject;
            var p = go.transform.position;
            // Box and capsule measures are printed unrounded, while the object's position is
            // rounded to the centimetre. Other kinds of collider leave only their type name.
            string shape = c switch
            {
                BoxCollider b => FormattableString.Invariant($"box {b.center} {b.size}"),
                CapsuleCollider k => FormattableString.Invariant($"capsule {k.center} {k.radius} {k.height} {k.direction}"),
                _ => c.GetType().Name,
            };
            lines.Add(FormattableString.Invariant($"{go.name}|{go.tag}|{go.layer}|{p.X:F2},{p.Y:F2},{p.Z:F2}|{shape}|{c.isTrigger}"));
        }
        // Sorting keeps the order in which the hierarchy is walked out of the digest. Two
        // identical colliders still give two lines, so losing one of them shows.
        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Sixteen hex digits are the first 8 of the 32 digest bytes. A mismatch says that something
    /// changed but not what: compare the text of ColliderPrint for that.
    /// </summary>
    static string Hash(string s) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(s)))[..16];

    [Fact]
    public void TheTownsCollidersLayersAndTagsAreThoseItAlwaysHad()
    {
        using var host = new HeadlessHost();
        // the built part of the town (its props, cars among them, are another matter)
        var town = TownBuilder.Build();
        var statics = town.transform.Find("Static")!.gameObject;
        var print = ColliderPrint(statics);
        // the houses' detail is a picture only
        var detail = town.transform.Find("Detail")!.gameObject;
        Assert.Empty(detail.GetComponentsInChildren<Collider>(true));
        Assert.NotEmpty(detail.GetComponentsInChildren<MeshRenderer>(true));
        // taken from the town before its render-only detail: shots, sight lines and footing must not change
        Assert.Equal("BC5278BA074D273F", Hash(print));
    }
}

public class TownLookTests
{
    static float Brightness(Color c) => (c.r + c.g + c.b) / 3f;

    [Fact]
    public void WallsAreDarkerAtTheirFootAndRoofsAlongTheirParapets()
    {
        using var host = new HeadlessHost();
        var statics = TownBuilder.Build().transform.Find("Static")!;
        var lot = TownPlan.Landmark("Tower");
        var house = statics.GetComponentsInChildren<Transform>(true).First(t => t.name == "Tower");
        var walls = house.Find("Walls")!.GetComponent<MeshFilter>()!.sharedMesh!;
        // The emptiness check comes before the average because Average throws on an empty list,
        // which would hide that the mesh has no vertices at the asked height.
        float Mean(Func<Vector3, bool> at)
        {
            var v = walls.vertices; var c = walls.colors;
            var picked = Enumerable.Range(0, v.Length).Where(i => at(v[i])).Select(i => Brightness(c[i])).ToList();
            Assert.NotEmpty(picked);
            return picked.Average();
        }
        // Heights are in the mesh's own space, so the walls need vertices within 1 cm of 1.1 as
        // well as at the foot. If the open wall averages 0.8, the foot must stay under 0.56.
        float foot = Mean(v => v.Y < 0.01f), open = Mean(v => MathF.Abs(v.Y - 1.1f) < 0.01f);
        Assert.True(foot < open * 0.7f, $"foot {foot}, a metre up {open}");

        var roof = house.Find("Roof")!.GetComponent<MeshFilter>()!.sharedMesh!;
        // The rim is looked for 0.3 inside the lot's edge: a lot 20 wide puts it at x = 9.7 and
        // -9.7.
        float hw = lot.Width * 0.5f - 0.3f;
        // The brightest rim vertex is set against the darkest middle one, so a single vertex out
        // of line fails where averages would hide it.
        var rim = Enumerable.Range(0, roof.vertexCount).Where(i => MathF.Abs(MathF.Abs(roof.vertices[i].X) - hw) < 0.01f).Select(i => Brightness(roof.colors[i])).Max();
        var middle = Enumerable.Range(0, roof.vertexCount).Where(i => MathF.Abs(roof.vertices[i].X) < hw - 0.5f && MathF.Abs(roof.vertices[i].Z) < lot.Depth * 0.5f - 1.2f).Select(i => Brightness(roof.colors[i])).Min();
        Assert.True(rim < middle * 0.8f, $"rim {rim}, middle {middle}");
    }

    [Fact]
    public void EveryShopNameIsDrawnLetterByLetter()
    {
        foreach (var (name, _, _) in TownSigns.Names)
        {
            // each letter's cell has lit pixels, and nothing is lit outside the band's middle
            int advance = 18, width = name.Length * advance - 3, left = (256 - width) / 2;
            // Letters are 15 pixels wide with 3 between them, so five letters take 87 of the 256
            // and start at 84. Thirteen letters still fit, starting at 12; fourteen would start at
            // 3 and fail.
            Assert.True(left >= 4, $"{name} does not fit its band");
            for (int ci = 0; ci < name.Length; ci++)
            {
                int lit = 0;
                for (int x = left + ci * advance; x < left + ci * advance + 15; x++)
                    for (int y = 0; y < 32; y++)
                        if (TownSigns.Lit(name, x, y)) lit++;
                Assert.True(lit > 20, $"'{name[ci]}' of {name} is blank");
            }
            // These are the two columns that touch the name: the last cell ends just before left +
            // width, as the gap after the last letter is taken off the width.
            for (int y = 0; y < 32; y++) Assert.False(TownSigns.Lit(name, left - 1, y) || TownSigns.Lit(name, left + width, y));
        }
        Assert.Equal(2, TownSigns.BandFor("HostageShop", 7));
        // Without a name the seed picks the band, and the first three must not come up. A negative
        // seed is among the cases because % keeps the sign in C#, so a bare remainder could fall
        // below zero.
        Assert.All(new[] { 0, 1, 5, int.MaxValue, -3 }, seed => Assert.InRange(TownSigns.BandFor(null, seed), 3, TownSigns.Names.Length - 1));
    }
}

public class BlobShadowTests
{
    [Fact]
    public void ABlobFollowsItsOwnerOnlyWhereTheSunCastsNoShadowAndGoesWithIt()
    {
        using var host = new HeadlessHost();
        QualitySettings.SetQualityLevel(3);
        var man = new GameObject("Walker");
        man.transform.position = new Vector3(10f, 0.16f, -4f);
        BlobShadows.Follow(man, new Vector2(0.4f, 0.4f));
        host.RunFrames(2);
        var blobs = BlobShadows.Of(World.Current);
        Assert.Equal(1, blobs.Count);
        Assert.True(blobs.Shown);
        var mesh = GameObject.Find("BlobShadows")!.GetComponent<MeshFilter>()!.sharedMesh!;
        // Corners 0 and 2 lie diagonally across the quad, so their midpoint is its centre.
        var centre = (mesh.vertices[0] + mesh.vertices[2]) * 0.5f;
        Assert.True(Vector3.Distance(centre, man.transform.position) < 0.05f, $"blob at {centre}");
        Assert.True(centre.Y > man.transform.position.Y, "the blob lies on the ground, not in it");

        man.transform.position = new Vector3(-3f, 4f, 2f);
        host.RunFrames(1);
        centre = (mesh.vertices[0] + mesh.vertices[2]) * 0.5f;
        Assert.True(Vector3.Distance(centre, man.transform.position) < 0.05f, $"blob left at {centre}");
        // The bounds must move with the vertices, or culling would go by the place the blob has
        // left.
        Assert.True(mesh.bounds.Contains(centre));

        // the finer levels have the sun's own shadows
        QualitySettings.SetQualityLevel(5);
        host.RunFrames(1);
        Assert.False(blobs.Shown);
        QualitySettings.SetQualityLevel(3);
        // Back to a level that shows blobs, so that the frames measured below do the work of
        // moving them.
        host.RunFrames(1);

        // following a crowd costs no garbage per frame
        for (int i = 0; i < 200; i++) BlobShadows.Follow(new GameObject("Extra"), new Vector2(0.4f, 0.4f));
        host.RunFrames(3);
        // The three frames before this let buffers grow to the new count first. The limit is 1280
        // bytes over 20 frames, counted on this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(20);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 20 * 64, "blob shadows allocate per frame");

        EngineObject.Destroy(man);
        host.RunFrames(2);
        Assert.Equal(200, blobs.Count);
        // a moved owner left no quad behind where it was
        Assert.DoesNotContain(mesh.vertices, v => Vector3.Distance(v, new Vector3(-3f, 4f + 0.035f, 2f)) < 0.5f);
    }
}
