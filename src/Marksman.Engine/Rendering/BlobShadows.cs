namespace Marksman.Engine;

/// <summary>
/// Soft round shadows on the ground under people and cars at the quality levels whose sun casts none. Every blob is
/// a quad of one shared mesh, rewritten in place each frame where its owner stands, so all of them are one draw with
/// one material, and nothing is allocated per frame. A blob follows its owner's root (set on the ground at its feet)
/// and goes when the owner is destroyed.
/// </summary>
public sealed class BlobShadows : IWorldSystem
{
    /// <summary>The most blobs drawn at once; the ones beyond are left out.</summary>
    public const int Capacity = 1024;
    /// <summary>How dark a blob is at its middle (its alpha).</summary>
    public const float Darkness = 0.5f;
    const float Lift = 0.035f; // over the feet: above the paving, below a shoe

    struct Blob { public Transform owner; public Vector2 half, offset; }

    readonly List<Blob> blobs = new();
    Vector3[] verts = Array.Empty<Vector3>();
    // index lists for 16, 32, ... Capacity quads, made once: only as many quads as there are blobs are drawn
    int[][] indexLists = Array.Empty<int[]>();
    Mesh? mesh;
    MeshRenderer? renderer;
    World? world;

    public static BlobShadows Of(World w) => w.System<BlobShadows>();

    /// <summary>The blobs being followed (for tests and the debug overlay).</summary>
    public int Count => blobs.Count;
    /// <summary>Whether the blobs are drawn now (the quality level has no sun shadows).</summary>
    public bool Shown => renderer is { enabled: true };

    /// <summary>
    /// Puts a blob under <paramref name="owner"/>: <paramref name="halfSize"/> across (x) and along (z) its own
    /// axes, centred at <paramref name="offset"/> in them. Callers: people and vehicles as they are built.
    /// </summary>
    public static void Follow(GameObject owner, Vector2 halfSize, Vector2 offset = default) => Of(World.Current).Add(owner.transform, halfSize, offset);

    /// <summary>Like <see cref="Follow(GameObject, Vector2, Vector2)"/>, the size read from the owner's meshes as
    /// they stand now (a vehicle: its footprint, a little wider).</summary>
    public static void FollowFootprint(GameObject owner, float grow = 1.1f)
    {
        var toLocal = owner.transform.worldToLocalMatrix;
        bool any = false;
        var b = default(Bounds);
        foreach (var r in owner.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (r.Mesh is not { vertexCount: > 0 } m) continue;
            var local = m.bounds.Transformed(r.transform.localToWorldMatrix * toLocal);
            if (!any) { b = local; any = true; } else b.Encapsulate(local);
        }
        if (!any) return;
        Follow(owner, new Vector2(b.extents.X, b.extents.Z) * grow, new Vector2(b.center.X, b.center.Z));
    }

    void Add(Transform owner, Vector2 half, Vector2 offset)
    {
        if (blobs.Count >= Capacity) return;
        blobs.Add(new Blob { owner = owner, half = Vector2.Max(half, new Vector2(0.05f)), offset = offset });
    }

    static Texture2D? texture;
    static readonly object gate = new();

    // a soft falloff to nothing at the rim, darkest in the middle
    static Texture2D Soft()
    {
        lock (gate)
        {
            if (texture is not null) return texture;
            var t = new Texture2D(64, 64) { name = "blobshadow", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
                    float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3f - 2f * a)));
                }
            t.Apply();
            return texture = t;
        }
    }

    void Ensure(World w)
    {
        if (renderer) return;
        world = w;
        mesh = new Mesh { name = "blob shadows" };
        verts = new Vector3[Capacity * 4];
        var uv = new Vector2[Capacity * 4];
        var normals = new Vector3[Capacity * 4];
        for (int i = 0; i < Capacity; i++)
        {
            uv[i * 4] = new(0, 0); uv[i * 4 + 1] = new(0, 1); uv[i * 4 + 2] = new(1, 1); uv[i * 4 + 3] = new(1, 0);
            for (int k = 0; k < 4; k++) normals[i * 4 + k] = Vector3.UnitY;
        }
        var lists = new List<int[]>();
        for (int quads = 16; quads <= Capacity; quads *= 2)
        {
            var tris = new int[quads * 6];
            for (int i = 0; i < quads; i++)
            {
                // seen from above: near-left, far-left, far-right, near-right
                tris[i * 6] = i * 4; tris[i * 6 + 1] = i * 4 + 1; tris[i * 6 + 2] = i * 4 + 2;
                tris[i * 6 + 3] = i * 4; tris[i * 6 + 4] = i * 4 + 2; tris[i * 6 + 5] = i * 4 + 3;
            }
            lists.Add(tris);
        }
        indexLists = lists.ToArray();
        var tris0 = indexLists[0];
        mesh.vertices = verts; mesh.normals = normals; mesh.uv = uv; mesh.triangles = tris0;
        var go = new GameObject("BlobShadows") { layer = 2 }; // ignore raycasts: it is only a picture
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(ShaderKind.Transparent, new Color(0, 0, 0, Darkness), "blob shadow") { mainTexture = Soft() };
        renderer.castShadows = false;
    }

    void IWorldSystem.BeforeRender()
    {
        if (blobs.Count == 0) { if (renderer) renderer!.enabled = false; return; }
        var w = World.Current;
        Ensure(w);
        bool show = !QualityProfile.Current.Shadows;
        renderer!.enabled = show;
        if (!show) return;
        int n = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = blobs.Count - 1; i >= 0; i--)
        {
            var b = blobs[i];
            if (!b.owner) { blobs.RemoveAt(i); continue; }
            if (!b.owner.gameObject.activeInHierarchy) continue;
            var p = b.owner.position;
            var f = b.owner.forward; f.Y = 0f;
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var r = new Vector3(f.Z, 0f, -f.X);
            var c = p + r * b.offset.X + f * b.offset.Y + new Vector3(0, Lift, 0);
            var ax = r * b.half.X; var az = f * b.half.Y;
            int v = n * 4;
            verts[v] = c - ax - az; verts[v + 1] = c - ax + az; verts[v + 2] = c + ax + az; verts[v + 3] = c + ax - az;
            for (int k = 0; k < 4; k++) { min = Vector3.Min(min, verts[v + k]); max = Vector3.Max(max, verts[v + k]); }
            n++;
        }
        // the quads left over fold to a point where nothing is drawn
        for (int v = n * 4; v < verts.Length && verts[v] != Vector3.Zero; v++) verts[v] = Vector3.Zero;
        if (n == 0) { renderer.enabled = false; return; }
        mesh!.vertices = verts;
        int list = 0;
        while (indexLists[list].Length < n * 6) list++;
        if (mesh.triangles != indexLists[list]) mesh.triangles = indexLists[list];
        mesh.bounds = new Bounds((min + max) * 0.5f, max - min + new Vector3(0.1f));
    }

    void IWorldSystem.SceneUnloaded()
    {
        blobs.Clear();
        renderer = null;
        mesh = null;
    }
}
