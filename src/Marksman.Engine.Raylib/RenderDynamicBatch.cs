using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>
/// Small meshes that share a material but not their geometry (every character's body parts) are moved into world
/// space on the CPU and drawn as one mesh. Under the software renderer a draw call costs as much as a few hundred
/// triangles, and a crowd is a hundred of them.
/// </summary>
sealed unsafe class DynamicBatcher
{
    /// <summary>Meshes above this size are drawn on their own: copying them would cost more than the draw.</summary>
    public const int MaxVertices = 1200;
    const int MaxBatchVertices = 65535; // 16-bit indices

    public sealed class Buffer { public RlMesh Mesh; public int VertexCap, IndexCap; }

    /// <summary>A filled batch waiting to be drawn: its buffer and how much of it is used.</summary>
    public readonly record struct Batch(Buffer Buffer, int Vertices, int Indices);
    // two sets used on alternate frames: a frame still being filled in while the next is drawn (see the window
    // host) keeps reading its buffers, and rewriting one would make the GL wait for it
    readonly List<Buffer>[] pools = { new(), new() };
    int used, generation, frame;
    List<Buffer> Pool => pools[frame & 1];

    // the batch being filled
    int vCount, iCount;
    Buffer? current;

    /// <summary>Call once per frame before any batch is drawn; a buffer is rewritten two frames later at the
    /// earliest (a buffer a queued draw still reads is never rewritten in the same frame).</summary>
    public void BeginFrame()
    {
        used = 0;
        if (generation != RenderGpu.Generation)
        {
            // a new GL context: the old handles are gone with it
            pools[0].Clear(); pools[1].Clear();
            generation = RenderGpu.Generation;
        }
        frame++;
    }

    public static bool Eligible(in RlMesh m) => m.VertexCount <= MaxVertices && m.Indices != null && m.Normals != null && m.TexCoords != null && m.Colors != null;

    /// <summary>Starts a batch big enough for <paramref name="vertices"/> (at most 65535) and <paramref name="indices"/>.</summary>
    public void Begin(int vertices, int indices)
    {
        vertices = Math.Min(vertices, MaxBatchVertices);
        var pool = Pool;
        if (used == pool.Count) pool.Add(new Buffer());
        var b = pool[used++];
        if (b.VertexCap < vertices || b.IndexCap < indices)
        {
            if (b.VertexCap > 0) UnloadMesh(b.Mesh);
            int vc = Math.Min(MaxBatchVertices, Math.Max(vertices, b.VertexCap * 2));
            int ic = Math.Max(indices, b.IndexCap * 2);
            ic += (3 - ic % 3) % 3;
            var m = new RlMesh { VertexCount = vc, TriangleCount = ic / 3 };
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
            UploadMesh(ref m, true);
            b.Mesh = m; b.VertexCap = vc; b.IndexCap = ic;
        }
        current = b;
        vCount = 0; iCount = 0;
    }

    /// <summary>Whether a mesh of this size still fits the batch begun last.</summary>
    public bool Fits(in RlMesh src) => current is not null && vCount + src.VertexCount <= current.VertexCap && iCount + src.TriangleCount * 3 <= current.IndexCap;

    /// <summary>Adds a mesh drawn with this GL model matrix (column-major, as raylib takes it).</summary>
    public void Add(in RlMesh src, in Matrix4x4 glModel)
    {
        var b = current!;
        // raylib matrices are the transpose of System.Numerics' row-vector ones
        var m = Matrix4x4.Transpose(glModel);
        if (!Matrix4x4.Invert(m, out var inv)) inv = Matrix4x4.Identity;
        var nm = Matrix4x4.Transpose(inv);
        int n = src.VertexCount;
        var sv = new ReadOnlySpan<Vector3>((Vector3*)src.Vertices, n);
        var sn = new ReadOnlySpan<Vector3>((Vector3*)src.Normals, n);
        var dv = new Span<Vector3>((Vector3*)b.Mesh.Vertices + vCount, n);
        var dn = new Span<Vector3>((Vector3*)b.Mesh.Normals + vCount, n);
        for (int i = 0; i < n; i++)
        {
            dv[i] = Vector3.Transform(sv[i], m);
            dn[i] = Vector3.TransformNormal(sn[i], nm);
        }
        new ReadOnlySpan<Vector2>((Vector2*)src.TexCoords, n).CopyTo(new Span<Vector2>((Vector2*)b.Mesh.TexCoords + vCount, n));
        new ReadOnlySpan<RlColor>((RlColor*)src.Colors, n).CopyTo(new Span<RlColor>((RlColor*)b.Mesh.Colors + vCount, n));
        int ic = src.TriangleCount * 3;
        var si = new ReadOnlySpan<ushort>(src.Indices, ic);
        var di = new Span<ushort>(b.Mesh.Indices + iCount, ic);
        ushort baseV = (ushort)vCount;
        for (int i = 0; i < ic; i++) di[i] = (ushort)(si[i] + baseV);
        vCount += n; iCount += ic;
    }

    /// <summary>Closes the batch begun last; it is drawn later with <see cref="Draw(in Batch, Raylib_cs.Material)"/>.
    /// Filling needs no GL, so it can be done while the GL is still busy with the frame before.</summary>
    public Batch End()
    {
        var b = current!;
        current = null;
        return new Batch(b, vCount, iCount);
    }

    /// <summary>Uploads a filled batch and draws it with the material (an identity model matrix); returns the triangles drawn.</summary>
    public int Draw(in Batch batch, Raylib_cs.Material mat)
    {
        int vc = batch.Vertices, ic = batch.Indices;
        if (ic == 0) return 0;
        var m = batch.Buffer.Mesh;
        UpdateMeshBuffer(m, 0, m.Vertices, vc * sizeof(Vector3), 0);
        UpdateMeshBuffer(m, 1, m.TexCoords, vc * sizeof(Vector2), 0);
        UpdateMeshBuffer(m, 2, m.Normals, vc * sizeof(Vector3), 0);
        UpdateMeshBuffer(m, 3, m.Colors, vc * 4, 0);
        Rlgl.UpdateVertexBufferElements(m.VboId[6], m.Indices, ic * sizeof(ushort), 0);
        var draw = m;
        draw.VertexCount = vc;
        draw.TriangleCount = ic / 3;
        DrawMesh(draw, mat, Matrix4x4.Identity);
        return ic / 3;
    }
}
