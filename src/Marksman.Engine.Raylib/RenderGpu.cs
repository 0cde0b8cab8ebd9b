using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>GPU copies of engine meshes and textures, made on first draw and remade after a change.</summary>
public static unsafe class RenderGpu
{
    /// <summary>Bumped for every new GL context: handles of an older one are dropped, not freed.</summary>
    internal static int Generation;

    sealed class GpuMesh { public RlMesh Mesh; public int Version, Generation; public bool Valid; }
    sealed class GpuTexture { public RlTexture Tex; public int Version, Generation, W, H; public bool IsTarget; public RenderTexture2D Target; }

    static readonly List<(WeakReference<Engine.Mesh> owner, GpuMesh gpu)> meshes = new();
    static readonly List<(WeakReference<Texture> owner, GpuTexture gpu)> textures = new();
    static int sweepCounter;

    internal static bool TryGetMesh(Engine.Mesh m, out RlMesh mesh)
    {
        if (m.gpu is GpuMesh g && g.Generation == Generation && g.Version == m.version) { mesh = g.Mesh; return g.Valid; }
        if (m.gpu is GpuMesh old && old.Generation == Generation && old.Valid) UnloadMesh(old.Mesh);
        var ng = m.gpu as GpuMesh;
        if (ng is null || ng.Generation != Generation) { ng = new GpuMesh(); meshes.Add((new WeakReference<Engine.Mesh>(m), ng)); }
        ng.Generation = Generation; ng.Version = m.version;
        ng.Valid = Upload(m, out ng.Mesh);
        m.gpu = ng;
        mesh = ng.Mesh;
        return ng.Valid;
    }

    static bool Upload(Engine.Mesh m, out RlMesh mesh)
    {
        mesh = default;
        var v = m.vertices; var t = m.triangles;
        if (v.Length == 0 || t.Length < 3) return false;
        var n = m.normals; var uv = m.uv; var c = m.colors; var skin = m.boneWeights;
        bool indexed = v.Length <= 65535;
        int vc = indexed ? v.Length : t.Length;
        mesh = new RlMesh { VertexCount = vc, TriangleCount = t.Length / 3 };
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors();
        var pv = mesh.VerticesAs<Vector3>(); var pn = mesh.NormalsAs<Vector3>(); var pt = mesh.TexCoordsAs<Vector2>(); var pc = mesh.ColorsAs<RlColor>();
        for (int i = 0; i < vc; i++)
        {
            int s = indexed ? i : Math.Clamp(t[i], 0, v.Length - 1);
            pv[i] = v[s];
            pn[i] = s < n.Length ? n[s] : Vector3.UnitY;
            pt[i] = s < uv.Length ? uv[s] : Vector2.Zero;
            // a skinned mesh has no texture: its texture coordinates carry the bones (the first and the weight of the
            // second as the fraction, halved so it never rounds up into the next bone, then the second)
            if (skin.Length == v.Length) pt[i] = new Vector2(skin[s].boneIndex0 + Math.Clamp(skin[s].weight1, 0f, 1f) * 0.5f, skin[s].boneIndex1);
            pc[i] = s < c.Length ? ToRl(c[s]) : new RlColor(255, 255, 255, 255);
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var pi = mesh.IndicesAs<ushort>();
            int count = (t.Length / 3) * 3;
            for (int i = 0; i < count; i++) pi[i] = (ushort)Math.Clamp(t[i], 0, v.Length - 1);
        }
        UploadMesh(ref mesh, false);
        return true;
    }

    internal static RlColor ToRl(Engine.Color c) => new((byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    /// <summary>The GPU texture of an engine texture (uploaded or resized as needed). Engine textures are stored
    /// bottom row first, so draw them in 2D with a negative source height.</summary>
    public static RlTexture GetTexture(Texture t)
    {
        if (t is RenderTexture rt) return GetTarget(rt).Texture;
        if (t.gpu is GpuTexture g && g.Generation == Generation && g.Version == t.version) return g.Tex;
        var tex = (Texture2D)t;
        if (t.gpu is GpuTexture og && og.Generation == Generation)
        {
            if (og.W == tex.width && og.H == tex.height)
            {
                fixed (Color32* p = tex.GetPixels32()) UpdateTexture(og.Tex, p);
                if (tex.filterMode == FilterMode.Trilinear) GenTextureMipmaps(ref og.Tex);
                og.Version = t.version;
                return og.Tex;
            }
            UnloadTexture(og.Tex);
        }
        var ng = new GpuTexture { Generation = Generation, Version = t.version, W = tex.width, H = tex.height };
        fixed (Color32* p = tex.GetPixels32())
        {
            var img = new RlImage { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            ng.Tex = LoadTextureFromImage(img);
        }
        if (tex.filterMode == FilterMode.Trilinear) GenTextureMipmaps(ref ng.Tex);
        SetTextureFilter(ng.Tex, tex.filterMode switch { FilterMode.Point => TextureFilter.Point, FilterMode.Bilinear => TextureFilter.Bilinear, _ => TextureFilter.Trilinear });
        SetTextureWrap(ng.Tex, tex.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        if (t.gpu is null || (t.gpu as GpuTexture)?.Generation != Generation) textures.Add((new WeakReference<Texture>(t), ng));
        t.gpu = ng;
        return ng.Tex;
    }

    /// <summary>The render target of a render texture (re-made after a resize).</summary>
    public static RenderTexture2D GetTarget(RenderTexture rt)
    {
        if (rt.gpu is GpuTexture g && g.Generation == Generation && g.W == rt.width && g.H == rt.height && g.Version == rt.version) return g.Target;
        if (rt.gpu is GpuTexture og && og.Generation == Generation && og.IsTarget) UnloadRenderTexture(og.Target);
        var ng = new GpuTexture { Generation = Generation, W = rt.width, H = rt.height, IsTarget = true, Version = rt.version };
        ng.Target = LoadRenderTexture(rt.width, rt.height);
        SetTextureFilter(ng.Target.Texture, TextureFilter.Bilinear);
        ng.Tex = ng.Target.Texture;
        textures.Add((new WeakReference<Texture>(rt), ng));
        rt.gpu = ng;
        return ng.Target;
    }

    /// <summary>Draws an engine texture into a screen rectangle (top-left pixel coordinates, as raylib's 2D).</summary>
    public static void DrawTexture(Texture t, Rectangle screenRect, RlColor tint)
    {
        var tex = GetTexture(t);
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), screenRect, Vector2.Zero, 0f, tint);
    }

    /// <summary>Frees GPU copies whose engine objects were collected (called now and then by the renderer).</summary>
    internal static void Sweep()
    {
        if (++sweepCounter % 600 != 0) return;
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var (w, g) = meshes[i];
            if (w.TryGetTarget(out _) && g.Generation == Generation) continue;
            if (g.Generation == Generation && g.Valid) UnloadMesh(g.Mesh);
            meshes.RemoveAt(i);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var (w, g) = textures[i];
            if (w.TryGetTarget(out var t) && g.Generation == Generation && t.gpu == g) continue;
            if (g.Generation == Generation) { if (g.IsTarget) UnloadRenderTexture(g.Target); else UnloadTexture(g.Tex); }
            textures.RemoveAt(i);
        }
    }
}

/// <summary>The few GL calls rlgl does not offer (clearing depth only; depth comparison in a sampler).</summary>
static unsafe class GlNative
{
    static delegate* unmanaged<uint, void> clear;
    static delegate* unmanaged<uint, uint, void> bindTexture;
    static delegate* unmanaged<uint, uint, int, void> texParameteri;
    static delegate* unmanaged<void> flush;
    static bool tried;

    static void Load()
    {
        if (tried) return;
        tried = true;
        string[] libs = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var l in libs)
        {
            if (!NativeLibrary.TryLoad(l, out var h) || !NativeLibrary.TryGetExport(h, "glClear", out var f)) continue;
            clear = (delegate* unmanaged<uint, void>)f;
            if (NativeLibrary.TryGetExport(h, "glFlush", out var fl)) flush = (delegate* unmanaged<void>)fl;
            // both are GL 1.1, exported by every GL library
            if (NativeLibrary.TryGetExport(h, "glBindTexture", out var b) && NativeLibrary.TryGetExport(h, "glTexParameteri", out var t))
            {
                bindTexture = (delegate* unmanaged<uint, uint, void>)b;
                texParameteri = (delegate* unmanaged<uint, uint, int, void>)t;
            }
            break;
        }
        if (clear == null) Debug.LogWarning("glClear not found: overlay cameras draw without clearing depth");
    }

    public static bool ClearDepth()
    {
        Load();
        if (clear == null) return false;
        Rlgl.DrawRenderBatchActive();
        clear(0x00000100); // GL_DEPTH_BUFFER_BIT
        return true;
    }

    /// <summary>Hands the draws so far to the GL. A software renderer then starts filling pixels on its threads while
    /// this thread goes on submitting the rest of the frame.</summary>
    public static void Flush()
    {
        Load();
        if (flush == null) return;
        Rlgl.DrawRenderBatchActive();
        flush();
    }

    /// <summary>Turns a depth texture into one a sampler2DShadow reads: compare against it, filter the results.</summary>
    public static bool MakeShadowSampler(uint texture)
    {
        Load();
        if (bindTexture == null || texParameteri == null) return false;
        const uint Tex2D = 0x0DE1;
        Rlgl.DrawRenderBatchActive();
        bindTexture(Tex2D, texture);
        texParameteri(Tex2D, 0x884C, 0x884E); // GL_TEXTURE_COMPARE_MODE = GL_COMPARE_REF_TO_TEXTURE
        texParameteri(Tex2D, 0x884D, 0x0203); // GL_TEXTURE_COMPARE_FUNC = GL_LEQUAL
        texParameteri(Tex2D, 0x2801, 0x2601); // min filter linear
        texParameteri(Tex2D, 0x2800, 0x2601); // mag filter linear
        texParameteri(Tex2D, 0x2802, 0x812F); // clamp to edge
        texParameteri(Tex2D, 0x2803, 0x812F);
        bindTexture(Tex2D, 0);
        return true;
    }
}
