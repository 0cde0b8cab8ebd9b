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
            var s = bone is null ? Matrix4x4.Identity : bind[i] * bone.localToWorldMatrix * toLocal;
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
        var a = Vector3.Transform(p, mesh.bindposes[w.boneIndex0] * bones[w.boneIndex0].localToWorldMatrix);
        if (w.weight1 <= 0f) return a;
        var b = Vector3.Transform(p, mesh.bindposes[w.boneIndex1] * bones[w.boneIndex1].localToWorldMatrix);
        return Vector3.Lerp(a, b, w.weight1);
    }
}
