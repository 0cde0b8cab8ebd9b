/*
 * Checks mesh geometry from the shape generators through to static batching. The first tests read
 * the vertex arrays directly: winding, normals, bounds, and parts appended through a MeshBuilder.
 * The later ones set up a small scene under a HeadlessHost, call StaticBatching.Combine on its
 * root, and find the results as child renderers whose object names start with "Batch". Parts are
 * placed and scaled before Combine runs, because the assertions read those positions and sizes
 * back out of the merged meshes.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// These names must match the arms of Make. Only "quad" relies on the default arm, so a
    /// misspelt name would quietly test a quad instead of failing.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "cube", "sphere", "capsule", "cylinder", "cone", "plane", "box-tiled", "quad" };

    static Mesh Make(string kind) => kind switch
    {
        "cube" => Primitives.Get(PrimitiveType.Cube),
        "sphere" => Primitives.Sphere(0.5f, 8, 12),
        "capsule" => Primitives.Capsule(0.5f, 2f, 12),
        "cylinder" => Primitives.Cylinder(0.5f, 2f, 12),
        "cone" => Primitives.Cone(0.5f, 1f, 12),
        "plane" => Primitives.Plane(10f, 10f, 3, 2),
        "box-tiled" => Primitives.Box(new Vector3(4, 3, 2), 1f / 3f),
        _ => Primitives.Quad(1f, 1f),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TrianglesWindClockwiseSeenFromOutsideAndNormalsPointOut(string kind)
    {
        var m = Make(kind);
        // The loop below reads t[i + 2] and n[t[i]] without guards, so whole triangles, one normal
        // per vertex and indices in range are established first.
        Assert.Equal(0, m.triangles.Length % 3);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertexCount - 1));
        var c = m.bounds.center;
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of the two edges leaving the first corner gives the side the
            // triangle faces, and its length is twice the triangle's area.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The limit applies to the squared length, so triangles with a cross product shorter
            // than 1e-6 are skipped: rounding would decide their direction.
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            var avgN = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avgN) > 0f, $"{kind}: triangle {i / 3} winds against its normals");
            // In a closed convex shape the way from the bounds centre to a triangle's centroid
            // leads outwards, so the normal must not oppose it. A plane or quad is flat, its
            // centre lies in the surface, and the test would say nothing.
            if (kind is not ("plane" or "quad"))
            {
                var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
                Assert.True(Vector3.Dot(avgN, centroid - c) > -1e-4f, $"{kind}: normal of triangle {i / 3} points inwards");
            }
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    public void UnitPrimitivesHaveTheirSizes(PrimitiveType type, float x, float y, float z)
    {
        var b = Primitives.Get(type).bounds;
        // round shapes are polygons: their width may fall short of the diameter by a segment's sag
        Assert.InRange(b.size.X, x * 0.97f, x + 1e-3f); Assert.Equal(y, b.size.Y, 3); Assert.InRange(b.size.Z, z * 0.97f, z + 1e-3f);
        // One length covers all three axes, since an offset along any of them makes it positive.
        Assert.Equal(0f, b.center.Length(), 3);
    }

    [Fact]
    public void CubeHasFourVerticesAndTwoTrianglesPerFace()
    {
        var m = Primitives.Get(PrimitiveType.Cube);
        // Six faces of 4 vertices make 24, not 8, because a corner shared by three faces needs a
        // different normal for each. Two triangles per face make 12.
        Assert.Equal(24, m.vertexCount);
        Assert.Equal(12, m.triangleCount);
    }

    [Fact]
    public void BuilderAppendsTransformedPartsAndMirroredPartsKeepTheirWinding()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.5f, 0), Vector3.One);
        // Mirroring on X reverses the winding unless AddMesh makes up for it. The scale stands
        // first in the product, so the cube is mirrored about its own centre and only then moved
        // to x = 5.
        b.AddMesh(Primitives.Get(PrimitiveType.Cube), Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(5, 0, 0), Color.red);
        var m = b.ToMesh();
        Assert.Equal(48, m.vertexCount);
        // The two parts share this corner: X comes from the mirrored cube (5 + 0.5), Y from the
        // box raised by half a unit (0.5 + 0.5).
        Assert.Equal(new Vector3(5.5f, 1f, 0.5f), m.bounds.max);
        Assert.Equal(Color.red, m.colors[47]);
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        // The first box takes 12 triangles, or 36 indices, so the loop starts at the mirrored
        // part.
        for (int i = 36; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f);
        }
    }

    [Fact]
    public void RecalculateNormalsAndBoundsFollowTheVertices()
    {
        var m = new Mesh { vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0) }, triangles = new[] { 0, 1, 2 } };
        m.RecalculateNormals();
        m.RecalculateBounds();
        // The edges run along +Z and then +X, and their cross product is +Y. The opposite index
        // order would give -Y.
        Assert.Equal(Vector3.UnitY, m.normals[0]);
        Assert.Equal(new Vector3(1, 0, 1), m.bounds.size);
    }

    [Fact]
    public void StaticBatchingMergesPerMaterialAndChunk()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("town");
        var brick = new Material(ShaderKind.Lit, "brick");
        var glass = new Material(ShaderKind.Lit, "glass");
        for (int i = 0; i < 10; i++)
        {
            var go = Primitives.CreateObject(PrimitiveType.Cube, $"b{i}", i < 7 ? brick : glass, root.transform);
            go.transform.position = new Vector3(i * 2f, 0, 0);
        }
        var far = Primitives.CreateObject(PrimitiveType.Cube, "far", brick, root.transform);
        far.transform.position = new Vector3(500, 0, 0);
        // Cubes at x = 0 to 18 fall into one chunk of 64, where seven share brick and three share
        // glass. The cube at x = 500 is alone in its chunk.
        int made = StaticBatching.Combine(root, 64f);
        Assert.Equal(2, made); // brick and glass near the origin; the lone far cube stays as it is
        // The source cubes stay in the hierarchy with their own renderers, so the name prefix is
        // what separates the merged ones.
        var merged = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.gameObject.name.StartsWith("Batch")).ToArray();
        Assert.Equal(7 * 24, merged.Single(r => r.sharedMaterial == brick).Mesh!.vertexCount);
        Assert.True(root.transform.Find("b0")!.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        Assert.False(far.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        // The last glass cube is i = 9, centred on x = 18, and half its width gives 18.5.
        Assert.Equal(new Vector3(18.5f, 0.5f, 0.5f), merged.Single(r => r.sharedMaterial == glass).bounds.max);
    }

    [Fact]
    public void ATownBuiltAgainReusesItsMergedMeshesOnlyWhereNothingChanged()
    {
        using var host = new HeadlessHost();
        // Builds and merges a row of four cubes at x = 0, 2, 4 and lastX, and returns the merged
        // mesh. Equal lastX values therefore mean equal geometry under a different root and
        // material.
        Mesh MergedOf(float lastX, out Material mat)
        {
            var root = new GameObject("rebuilt town");
            // a new material each build, as each mission lights its town anew
            mat = new Material(ShaderKind.Lit, "rebuilt-town-brick");
            for (int i = 0; i < 4; i++)
                Primitives.CreateObject(PrimitiveType.Cube, $"b{i}", mat, root.transform).transform.position = new Vector3(i == 3 ? lastX : i * 2f, 0, 0);
            StaticBatching.Combine(root, 64f);
            var r = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.name.StartsWith("Batch"));
            // Reusing a mesh must not bring back the earlier build's material.
            Assert.Same(mat, r.sharedMaterial);
            return r.Mesh!;
        }
        var first = MergedOf(6f, out _);
        var again = MergedOf(6f, out var m2);
        Assert.Same(first, again);
        // one part moved: merged anew, with the part where it now stands
        var moved = MergedOf(9f, out _);
        Assert.NotSame(first, moved);
        Assert.Equal(9.5f, moved.bounds.max.X, 3);
        // The new merge must not write into the mesh handed out before, which still ends at 6 +
        // 0.5.
        Assert.Equal(6.5f, first.bounds.max.X, 3);
    }

    [Fact]
    public void MergedMeshesKeepALowDetailCopyWithoutTheirSmallParts()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("town");
        var stone = new Material(ShaderKind.Lit, "stone");
        var plain = new Material(ShaderKind.Lit, "plain");
        // a wall, a door and a parapet of stone; two walls of plain
        var wall = Primitives.CreateObject(PrimitiveType.Cube, "wall", stone, root.transform);
        wall.transform.localScale = new Vector3(10f, 6f, 0.3f);
        var door = Primitives.CreateObject(PrimitiveType.Cube, "door", stone, root.transform);
        door.transform.localScale = new Vector3(1.2f, 2.2f, 0.1f);
        door.transform.position = new Vector3(2f, 0f, 0.3f);
        // a parapet is long but thin: a line of a pixel far away
        var parapet = Primitives.CreateObject(PrimitiveType.Cube, "parapet", stone, root.transform);
        parapet.transform.localScale = new Vector3(10f, 1f, 0.3f);
        parapet.transform.position = new Vector3(0f, 3.5f, 0f);
        // Two walls are needed, as a single part of a material would not be merged. Both are
        // large, so a reduced copy would equal the full mesh.
        for (int i = 0; i < 2; i++)
        {
            var w = Primitives.CreateObject(PrimitiveType.Cube, $"plain{i}", plain, root.transform);
            w.transform.localScale = new Vector3(8f, 4f, 0.3f);
            w.transform.position = new Vector3(0f, 0f, 5f + i);
        }
        StaticBatching.Combine(root, 64f);
        // ToDictionary throws on a repeated key, so this also requires a single merged mesh per
        // material.
        var merged = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.gameObject.name.StartsWith("Batch")).ToDictionary(r => r.sharedMaterial!, r => r.Mesh!);
        var low = merged[stone].lowDetail;
        Assert.NotNull(low);
        Assert.Equal(24, low!.vertexCount); // the wall alone
        Assert.True(merged[stone].lowDetailSize > 0f);
        Assert.Null(merged[plain].lowDetail); // nothing small to leave out
    }

    [Fact]
    public void AMergedFarCopyTakesThePartsOwnCoarserCopies()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("park");
        var leaves = new Material(ShaderKind.Lit, "leaves");
        var crown = Primitives.Sphere(2f, 12, 20);
        crown.lowDetail = Primitives.Sphere(2f, 4, 6);
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject($"crown{i}", root.transform);
            go.transform.position = new Vector3(i * 6f, 4f, 0f);
            go.AddComponent<MeshFilter>().sharedMesh = crown;
            go.AddComponent<MeshRenderer>().sharedMaterial = leaves;
        }
        StaticBatching.Combine(root, 64f);
        var merged = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.name.StartsWith("Batch")).Mesh!;
        // The three objects share one crown mesh, so each merged copy holds three times the
        // vertices of the version it was built from: the full sphere here, the coarser one below.
        Assert.Equal(3 * crown.vertexCount, merged.vertexCount);
        Assert.Equal(3 * crown.lowDetail.vertexCount, merged.lowDetail!.vertexCount);
    }
}
