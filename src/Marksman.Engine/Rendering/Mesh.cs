namespace Marksman.Engine;

/// <summary>
/// Triangle mesh data. Triangles wind clockwise seen from the front (left-handed world); the renderer uploads
/// the data on first draw and again after a change (<see cref="MarkChanged"/> or setting an array).
/// </summary>
public sealed class Mesh
{
    public string name = "Mesh";
    Vector3[] verts = Array.Empty<Vector3>();
    Vector3[] norms = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color[] cols = Array.Empty<Color>();
    int[] tris = Array.Empty<int>();
    BoneWeight[] weights = Array.Empty<BoneWeight>();
    public Bounds bounds;
    /// <summary>For a skinned mesh: per bone, the inverse of its rest pose in the mesh's space.</summary>
    public Matrix4x4[] bindposes = Array.Empty<Matrix4x4>();
    /// <summary>A coarser copy drawn instead while the object is small on screen (and for its shadow); it may have a
    /// coarser copy of its own for a third of that size.</summary>
    public Mesh? lowDetail;
    /// <summary>The size (metres) whose share of the view decides when <see cref="lowDetail"/> is drawn; 0: the
    /// drawn object's bounds.</summary>
    public float lowDetailSize;
    /// <summary>The coarser copy leaves parts out (a merged town chunk's far copy) rather than drawing the same shape
    /// more coarsely, so it casts a different shadow.</summary>
    public bool lowDetailLeavesPartsOut;
    internal int version;
    internal object? gpu;

    public Vector3[] vertices { get => verts; set { verts = value ?? Array.Empty<Vector3>(); version++; } }
    public Vector3[] normals { get => norms; set { norms = value ?? Array.Empty<Vector3>(); version++; } }
    public Vector2[] uv { get => uvs; set { uvs = value ?? Array.Empty<Vector2>(); version++; } }
    /// <summary>Per-vertex colours multiplied into the material colour; empty means white.</summary>
    public Color[] colors { get => cols; set { cols = value ?? Array.Empty<Color>(); version++; } }
    public int[] triangles { get => tris; set { tris = value ?? Array.Empty<int>(); version++; } }
    /// <summary>Per vertex, the two bones that move it (a <see cref="SkinnedMeshRenderer"/> draws it); empty for a rigid mesh.</summary>
    public BoneWeight[] boneWeights { get => weights; set { weights = value ?? Array.Empty<BoneWeight>(); version++; } }
    public bool isSkinned => weights.Length > 0 && weights.Length == verts.Length && bindposes.Length > 0;
    public int vertexCount => verts.Length;
    public int triangleCount => tris.Length / 3;
    public int Version => version;

    public void MarkChanged() => version++;
    public void Clear() { verts = Array.Empty<Vector3>(); norms = Array.Empty<Vector3>(); uvs = Array.Empty<Vector2>(); cols = Array.Empty<Color>(); tris = Array.Empty<int>(); weights = Array.Empty<BoneWeight>(); bounds = default; version++; }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        Vector3 mn = verts[0], mx = verts[0];
        for (int i = 1; i < verts.Length; i++) { mn = Vector3.Min(mn, verts[i]); mx = Vector3.Max(mx, verts[i]); }
        bounds = default;
        bounds.SetMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles (area weighted); vertices that are not shared stay faceted.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        norms = n;
        version++;
    }

    public Mesh Copy() => new()
    {
        name = name, verts = (Vector3[])verts.Clone(), norms = (Vector3[])norms.Clone(), uvs = (Vector2[])uvs.Clone(),
        cols = (Color[])cols.Clone(), tris = (int[])tris.Clone(), weights = (BoneWeight[])weights.Clone(), bindposes = (Matrix4x4[])bindposes.Clone(), bounds = bounds,
    };
}

/// <summary>The two bones that move a vertex: the first with weight 1 − <see cref="weight1"/>, the second with <see cref="weight1"/>.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1;
    public float weight1;

    public BoneWeight(int bone0, int bone1 = 0, float weight1 = 0f) { boneIndex0 = bone0; boneIndex1 = bone1; this.weight1 = weight1; }
}

/// <summary>Builds meshes from parts: boxes, cylinders, spheres and copies of other meshes under a transform.</summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color> Colors = new();
    public readonly List<int> Triangles = new();
    /// <summary>Colour given to the vertices added next.</summary>
    public Color CurrentColor = Color.white;
    /// <summary>Transform applied to the parts added next (local to mesh space).</summary>
    public Matrix4x4 CurrentTransform = Matrix4x4.Identity;

    public int VertexCount => Vertices.Count;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Vertices.Add(Vector3.Transform(p, CurrentTransform));
        var tn = Vector3.TransformNormal(n, CurrentTransform);
        Normals.Add(tn.LengthSquared() > 1e-20f ? Vector3.Normalize(tn) : Vector3.UnitY);
        Uvs.Add(uv);
        Colors.Add(CurrentColor);
        return Vertices.Count - 1;
    }

    /// <summary>Clockwise seen from the front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (Mirrored) { Triangles.Add(a); Triangles.Add(c); Triangles.Add(b); }
        else { Triangles.Add(a); Triangles.Add(b); Triangles.Add(c); }
    }

    bool Mirrored => CurrentTransform.GetDeterminant() < 0f;

    /// <summary>A quad a-b-c-d going clockwise seen from the front, with one normal.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvMin, Vector2 uvMax)
    {
        int i0 = AddVertex(a, normal, new Vector2(uvMin.X, uvMin.Y));
        int i1 = AddVertex(b, normal, new Vector2(uvMin.X, uvMax.Y));
        int i2 = AddVertex(c, normal, new Vector2(uvMax.X, uvMax.Y));
        int i3 = AddVertex(d, normal, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(i0, i1, i2); AddTriangle(i0, i2, i3);
    }

    /// <summary>A box by centre and size. <paramref name="uvPerMeter"/> &gt; 0 tiles textures by world size (facades, walls).</summary>
    public void AddBox(Vector3 center, Vector3 size, float uvPerMeter = 0f) => AddBox(center, size, Quaternion.Identity, uvPerMeter);

    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation, float uvPerMeter = 0f)
    {
        var saved = CurrentTransform;
        CurrentTransform = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center) * saved;
        var h = size * 0.5f;
        // each face: normal, then the face's right and up axes
        Face(new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h, size.X, size.Y, uvPerMeter);   // front (-Z)
        Face(new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h, size.X, size.Y, uvPerMeter);   // back
        Face(new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h, size.Z, size.Y, uvPerMeter);    // right
        Face(new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h, size.Z, size.Y, uvPerMeter);  // left
        Face(new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h, size.X, size.Z, uvPerMeter);    // top
        Face(new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h, size.X, size.Z, uvPerMeter);  // bottom
        CurrentTransform = saved;
    }

    void Face(Vector3 n, Vector3 r, Vector3 u, Vector3 h, float w, float hgt, float uvPerMeter)
    {
        var c = n * Vector3.Dot(Vector3.Abs(n), h);
        var rr = r * Vector3.Dot(Vector3.Abs(r), h);
        var uu = u * Vector3.Dot(Vector3.Abs(u), h);
        var uvMax = uvPerMeter > 0f ? new Vector2(w * uvPerMeter, hgt * uvPerMeter) : Vector2.One;
        // seen from the front (looking along -n), r points right and u up: clockwise = bottom-left, top-left, top-right, bottom-right
        AddQuad(c - rr - uu, c - rr + uu, c + rr + uu, c + rr - uu, n, Vector2.Zero, uvMax);
    }

    /// <summary>A sphere (or ellipsoid under the current transform).</summary>
    public void AddSphere(Vector3 center, float radius, int rings = 10, int segments = 16)
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        int start = Vertices.Count;
        for (int i = 0; i <= rings; i++)
        {
            float v = i / (float)rings, phi = v * MathF.PI;
            for (int j = 0; j <= segments; j++)
            {
                float u = j / (float)segments, th = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                AddVertex(center + n * radius, n, new Vector2(u, 1f - v));
            }
        }
        Grid(start, rings, segments);
    }

    // rows from top to bottom, columns going around counter-clockwise seen from above: that is clockwise seen from outside
    void Grid(int start, int rows, int cols)
    {
        int stride = cols + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                int a = start + i * stride + j, b = a + 1, c = a + stride, d = c + 1;
                AddTriangle(a, b, d); AddTriangle(a, d, c);
            }
    }

    /// <summary>A cylinder standing on Y, centred at <paramref name="center"/>, with caps.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments = 16, bool caps = true) =>
        AddFrustum(center, radius, radius, height, segments, caps);

    /// <summary>A cone with its base at centre − height/2 and the tip at the top.</summary>
    public void AddCone(Vector3 center, float radius, float height, int segments = 16) => AddFrustum(center, radius, 0f, height, segments, true);

    /// <summary>A truncated cone on Y (bottom radius, top radius), centred.</summary>
    public void AddFrustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true)
    {
        segments = Math.Max(3, segments);
        float hh = height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, height);
        int start = Vertices.Count;
        for (int i = 0; i <= 1; i++)
        {
            float y = i == 0 ? hh : -hh, r = i == 0 ? topRadius : bottomRadius;
            for (int j = 0; j <= segments; j++)
            {
                float u = j / (float)segments, th = u * MathF.PI * 2f;
                var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
                AddVertex(center + dir * r + new Vector3(0, y, 0), n, new Vector2(u, i == 0 ? 1 : 0));
            }
        }
        Grid(start, 1, segments);
        if (!caps) return;
        for (int s = 0; s < 2; s++)
        {
            float y = s == 0 ? hh : -hh, r = s == 0 ? topRadius : bottomRadius;
            if (r <= 0f) continue;
            var n = new Vector3(0, s == 0 ? 1 : -1, 0);
            int c = AddVertex(center + new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = Vertices.Count;
            for (int j = 0; j <= segments; j++)
            {
                float th = j / (float)segments * MathF.PI * 2f;
                AddVertex(center + new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r), n, new Vector2(0.5f + 0.5f * MathF.Cos(th), 0.5f + 0.5f * MathF.Sin(th)));
            }
            for (int j = 0; j < segments; j++)
            {
                if (s == 0) AddTriangle(c, first + j + 1, first + j);
                else AddTriangle(c, first + j, first + j + 1);
            }
        }
    }

    /// <summary>A capsule on Y: total height includes the two half-sphere ends.</summary>
    public void AddCapsule(Vector3 center, float radius, float height, int segments = 16, int capRings = 4)
    {
        segments = Math.Max(3, segments); capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        int start = Vertices.Count;
        int rows = 0;
        // top cap ring by ring, then bottom cap: one grid of latitude rows
        for (int i = 0; i <= capRings * 2 + 1; i++)
        {
            float phi; float yOff;
            if (i <= capRings) { phi = i / (float)capRings * MathF.PI * 0.5f; yOff = half; }
            else { phi = MathF.PI * 0.5f + (i - capRings - 1) / (float)capRings * MathF.PI * 0.5f; yOff = -half; }
            for (int j = 0; j <= segments; j++)
            {
                float u = j / (float)segments, th = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                var p = center + n * radius + new Vector3(0, yOff, 0);
                AddVertex(p, n, new Vector2(u, (p.Y - center.Y) / MathF.Max(1e-6f, height) + 0.5f));
            }
            rows = i;
        }
        Grid(start, rows, segments);
    }

    /// <summary>A flat grid facing +Y, centred, width on X and length on Z.</summary>
    public void AddPlane(Vector3 center, float width, float length, int resX = 1, int resZ = 1, float uvPerMeter = 0f)
    {
        resX = Math.Max(1, resX); resZ = Math.Max(1, resZ);
        int start = Vertices.Count;
        for (int i = 0; i <= resZ; i++)
            for (int j = 0; j <= resX; j++)
            {
                float u = j / (float)resX, v = i / (float)resZ;
                var p = center + new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * length);
                var uv = uvPerMeter > 0f ? new Vector2(u * width * uvPerMeter, v * length * uvPerMeter) : new Vector2(u, v);
                AddVertex(p, Vector3.UnitY, uv);
            }
        int stride = resX + 1;
        for (int i = 0; i < resZ; i++)
            for (int j = 0; j < resX; j++)
            {
                int a = start + i * stride + j, b = a + 1, c = a + stride, d = c + 1;
                // seen from above: a (near-left), c (far-left), d (far-right), b (near-right) is clockwise
                AddTriangle(a, c, d); AddTriangle(a, d, b);
            }
    }

    /// <summary>Appends another mesh under a transform, with an optional colour that replaces its vertex colours.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        var saved = CurrentTransform;
        CurrentTransform = transform * saved;
        int start = Vertices.Count;
        var v = mesh.vertices; var n = mesh.normals; var uv = mesh.uv; var c = mesh.colors;
        for (int i = 0; i < v.Length; i++)
        {
            var oldColor = CurrentColor;
            CurrentColor = color ?? (i < c.Length ? c[i] * oldColor : oldColor);
            AddVertex(v[i], i < n.Length ? n[i] : Vector3.UnitY, i < uv.Length ? uv[i] : Vector2.Zero);
            CurrentColor = oldColor;
        }
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3) AddTriangle(start + t[i], start + t[i + 1], start + t[i + 2]);
        CurrentTransform = saved;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh
        {
            name = name, vertices = Vertices.ToArray(), normals = Normals.ToArray(), uv = Uvs.ToArray(),
            colors = Colors.ToArray(), triangles = Triangles.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    public void Clear() { Vertices.Clear(); Normals.Clear(); Uvs.Clear(); Colors.Clear(); Triangles.Clear(); CurrentTransform = Matrix4x4.Identity; CurrentColor = Color.white; }
}

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad, Cone }

/// <summary>Shared unit meshes (cached) and helpers to make simple objects from them.</summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> cache = new();

    /// <summary>Unit sizes: cube 1, sphere diameter 1, capsule and cylinder 2 high with radius 0.5, plane 10×10, quad 1×1 facing −Z, cone 1 high.</summary>
    public static Mesh Get(PrimitiveType type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var m)) return m;
            m = type switch
            {
                PrimitiveType.Cube => Box(Vector3.One),
                PrimitiveType.Sphere => Sphere(0.5f),
                PrimitiveType.Capsule => Capsule(0.5f, 2f),
                PrimitiveType.Cylinder => Cylinder(0.5f, 2f),
                PrimitiveType.Plane => Plane(10f, 10f, 10, 10),
                PrimitiveType.Cone => Cone(0.5f, 1f),
                _ => Quad(1f, 1f),
            };
            m.name = type.ToString();
            cache[type] = m;
            return m;
        }
    }

    public static Mesh Box(Vector3 size, float uvPerMeter = 0f) { var b = new MeshBuilder(); b.AddBox(Vector3.Zero, size, uvPerMeter); return b.ToMesh("Box"); }
    public static Mesh Sphere(float radius, int rings = 12, int segments = 20) { var b = new MeshBuilder(); b.AddSphere(Vector3.Zero, radius, rings, segments); return b.ToMesh("Sphere"); }
    public static Mesh Capsule(float radius, float height, int segments = 16) { var b = new MeshBuilder(); b.AddCapsule(Vector3.Zero, radius, height, segments); return b.ToMesh("Capsule"); }
    public static Mesh Cylinder(float radius, float height, int segments = 18) { var b = new MeshBuilder(); b.AddCylinder(Vector3.Zero, radius, height, segments); return b.ToMesh("Cylinder"); }
    public static Mesh Cone(float radius, float height, int segments = 18) { var b = new MeshBuilder(); b.AddCone(Vector3.Zero, radius, height, segments); return b.ToMesh("Cone"); }
    public static Mesh Plane(float width, float length, int resX = 1, int resZ = 1, float uvPerMeter = 0f) { var b = new MeshBuilder(); b.AddPlane(Vector3.Zero, width, length, resX, resZ, uvPerMeter); return b.ToMesh("Plane"); }

    /// <summary>A quad in the XY plane facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new MeshBuilder();
        float w = width * 0.5f, h = height * 0.5f;
        b.AddQuad(new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0), -Vector3.UnitZ, Vector2.Zero, Vector2.One);
        return b.ToMesh("Quad");
    }

    /// <summary>A new object with a mesh filter and renderer showing the primitive.</summary>
    public static GameObject CreateObject(PrimitiveType type, string? name = null, Material? material = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? type.ToString(), parent);
        go.AddComponent<MeshFilter>().sharedMesh = Get(type);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material ?? DefaultMaterial;
        return go;
    }

    static Material? defaultMaterial;
    public static Material DefaultMaterial => defaultMaterial ??= new Material(ShaderKind.Lit, new Color(0.8f, 0.8f, 0.8f), "Default");
}
