namespace Marksman.Engine;

/// <summary>
/// Draws a skinned mesh (its <see cref="MeshFilter"/>'s, with <see cref="Mesh.boneWeights"/> and
/// <see cref="Mesh.bindposes"/>) bent by the transforms in <see cref="bones"/>. The bones are the object's own children
/// (a character's body parts), moved by clips or a ragdoll; the mesh follows them. Nothing is worked out per frame
/// unless something draws it: the renderer asks for the bone matrices of what it sees.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    /// <summary>One transform per bind pose of the mesh, in the same order.</summary>
    [NotCloned] public Transform[] bones = Array.Empty<Transform>();
    /// <summary>The bone the bounds are kept around (a body's hips); the object itself when unset.</summary>
    [NotCloned] public Transform? rootBone;
    /// <summary>Half the size of the box around <see cref="rootBone"/> that holds every pose (arms out, lying down).</summary>
    public Vector3 boundsExtents = new(1f, 1.1f, 1f);
    /// <summary>Keeps the detail its size on screen gives it however many others are in view (a mission's target).</summary>
    public bool keepDetail;
    /// <summary>Per bone, a scale of the mesh in the bone's own axes (a stouter body on the same bones); none: 1.</summary>
    [NotCloned] public Vector3[]? boneScales;
    /// <summary>The colours this one wears: a vertex of palette entry k (see <see cref="PaletteColor"/>) takes
    /// entry k times its own rgb, so people of one shape in different clothes share one mesh.</summary>
    [NotCloned] public Color[] palette = Array.Empty<Color>();

    /// <summary>Entries a palette may have (entry 0 is never read).</summary>
    public const int PaletteSize = 12;

    /// <summary>The vertex colour that stands for palette entry <paramref name="entry"/> (1 …
    /// <see cref="PaletteSize"/> − 1), shaded by <paramref name="shade"/>; an alpha of 1 is a colour of its own.</summary>
    public static Color PaletteColor(int entry, Color shade) => new(shade.r, shade.g, shade.b, 1f - entry / 32f);

    /// <summary>Which palette entry a vertex colour stands for; 0 for a colour of its own.</summary>
    public static int PaletteEntry(Color c) => Math.Clamp((int)MathF.Round((1f - c.a) * 32f), 0, PaletteSize - 1);

    /// <summary>The colour a vertex is drawn in (its own, or its palette entry's).</summary>
    public Color ColorOf(int vertex)
    {
        var c = Mesh!.colors[vertex];
        int k = PaletteEntry(c);
        if (k == 0) return c with { a = 1f };
        var p = k < palette.Length ? palette[k] : Color.white;
        return new Color(p.r * c.r, p.g * c.g, p.b * c.b);
    }

    Matrix4x4 Bind(Mesh mesh, int i) =>
        boneScales is { } sc && i < sc.Length ? mesh.bindposes[i] * Matrix4x4.CreateScale(sc[i]) : mesh.bindposes[i];

    internal override Bounds ComputeWorldBounds()
    {
        var t = rootBone ?? transform;
        return new Bounds(t.position, boundsExtents * 2f * MathF.Abs(transform.lossyScaleWorld.X));
    }

    /// <summary>
    /// Writes each bone's skinning matrix, in the object's own space, as the three rows of a column-vector affine
    /// matrix (<c>p' = (dot(r0, p), dot(r1, p), dot(r2, p))</c>): 3 × <see cref="bones"/> entries. Returns how many it wrote.
    /// </summary>
    public int WriteBoneRows(Span<Vector4> rows)
    {
        var mesh = Mesh;
        if (mesh is null) return 0;
        var bind = mesh.bindposes;
        int n = Math.Min(bones.Length, Math.Min(bind.Length, rows.Length / 3));
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal)) toLocal = Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
        {
            var bone = bones[i];
            var s = bone is null ? Matrix4x4.Identity : Bind(mesh, i) * bone.localToWorldMatrix * toLocal;
            rows[i * 3] = new Vector4(s.M11, s.M21, s.M31, s.M41);
            rows[i * 3 + 1] = new Vector4(s.M12, s.M22, s.M32, s.M42);
            rows[i * 3 + 2] = new Vector4(s.M13, s.M23, s.M33, s.M43);
        }
        return n * 3;
    }

    /// <summary>A vertex of the mesh as the bones place it now, in world space (what the skinning shader does).</summary>
    public Vector3 SkinnedVertex(int index)
    {
        var mesh = Mesh!;
        var w = mesh.boneWeights[index];
        var p = mesh.vertices[index];
        var a = Vector3.Transform(p, Bind(mesh, w.boneIndex0) * bones[w.boneIndex0].localToWorldMatrix);
        if (w.weight1 <= 0f) return a;
        var b = Vector3.Transform(p, Bind(mesh, w.boneIndex1) * bones[w.boneIndex1].localToWorldMatrix);
        return Vector3.Lerp(a, b, w.weight1);
    }
}
