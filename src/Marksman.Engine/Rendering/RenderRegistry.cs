namespace Marksman.Engine;

/// <summary>The drawable things of a world, kept up to date by OnEnable/OnDisable so the renderer never searches the scene.</summary>
public sealed class RenderRegistry : IWorldSystem
{
    public readonly List<Camera> Cameras = new();
    readonly List<Renderer> renderers = new();
    int leaving;

    /// <summary>The enabled renderers, in the order they were enabled.</summary>
    public List<Renderer> Renderers { get { if (leaving > 0) Sweep(); return renderers; } }

    internal void Add(Renderer r)
    {
        if (r.leaving) Sweep(); // enabled again before it left: it goes to the end, as a fresh one would
        renderers.Add(r);
        r.listed = true;
    }

    // a scene unloading disables thousands of renderers: each taken out of the middle of a long list was a shift of
    // all that follow, so they are marked and swept out together the next time the list is read
    internal void Remove(Renderer r)
    {
        if (!r.listed || r.leaving) return;
        r.leaving = true;
        if (++leaving >= 1024) Sweep();
    }

    void Sweep()
    {
        renderers.RemoveAll(static r =>
        {
            if (!r.leaving) return false;
            r.leaving = false;
            r.listed = false;
            return true;
        });
        leaving = 0;
    }

    void IWorldSystem.SceneUnloaded() { if (leaving > 0) Sweep(); }
    public readonly List<Light> Lights = new();
    public readonly List<ParticleSystem> ParticleSystems = new();

    public static RenderRegistry Of(World w) => w.System<RenderRegistry>();

    /// <summary>Layers never dropped for being small on screen (the game's people, what the player looks for).</summary>
    public int KeepSmallLayers;

    /// <summary>Counters of the last drawn frame (the benchmark and the debug overlay read them).</summary>
    public RenderStats Stats;

    /// <summary>A developer's counter: when set, told of every opaque renderer each view draws and the mesh (or
    /// coarser copy) it draws with. Null in play, so the frame pays one test a renderer.</summary>
    public Action<Renderer, Mesh>? Drawn;
}

public struct RenderStats
{
    public int DrawCalls, Instances, Triangles, CamerasDrawn, RenderersCulled, Particles, Lights;
    public bool Shadows;
}

/// <summary>What each quality level draws. Level 0 is the fastest, 3 the default, 5 the finest.</summary>
public readonly struct QualityProfile
{
    public readonly int Level;
    public readonly bool Shadows;
    public readonly int ShadowMapSize;
    public readonly float ShadowDistance;
    public readonly int Msaa;
    /// <summary>Cameras draw nothing further than this (and never beyond their far plane).</summary>
    public readonly float DrawDistance;
    /// <summary>Scales emission rates and bursts of particle systems.</summary>
    public readonly float ParticleScale;
    public readonly int MaxPointLights;
    /// <summary>Objects smaller than this fraction of their distance are skipped.</summary>
    public readonly float SmallObjectCull;
    /// <summary>An object whose size is below this fraction of the view's height at its distance is drawn with its
    /// mesh's low-detail copy.</summary>
    public float LowDetailBelow => Level >= 5 ? 0.035f : 0.06f;

    /// <summary>The rows of a view for which the size cuts (<see cref="SmallObjectCull"/>, <see cref="LowDetailBelow"/>)
    /// hold as given.</summary>
    public const int DetailRows = 720;

    /// <summary>How many times coarser the size cuts are for a view this many rows high: they are about pixels, and a
    /// small view (a picture in a corner) shows everything on fewer of them. Never finer than as given.</summary>
    public static float CoarserFor(int rows) => rows >= DetailRows ? 1f : DetailRows / (float)Math.Max(1, rows);

    /// <summary>Sun and sky light worked out per vertex rather than per pixel: for everything at the levels without
    /// shadows; at the finer levels glossy surfaces (paint, metal, glass) keep their highlights per pixel.</summary>
    public bool VertexLightingFor(float gloss) => !Shadows || gloss < 0.3f;

    /// <summary>Glossy highlights of the sun and lamps.</summary>
    public bool Specular => Level >= 3;

    public QualityProfile(int level, bool shadows, int shadowSize, float shadowDistance, int msaa, float drawDistance, float particleScale, int maxLights, float smallCull)
    {
        Level = level; Shadows = shadows; ShadowMapSize = shadowSize; ShadowDistance = shadowDistance; Msaa = msaa;
        DrawDistance = drawDistance; ParticleScale = particleScale; MaxPointLights = maxLights; SmallObjectCull = smallCull;
    }

    static readonly QualityProfile[] levels =
    {
        new(0, false, 0, 0, 0, 350f, 0.4f, 2, 0.012f),
        new(1, false, 0, 0, 0, 550f, 0.6f, 3, 0.008f),
        new(2, false, 0, 0, 0, 800f, 0.8f, 4, 0.005f),
        new(3, false, 0, 0, 0, 1200f, 1f, 6, 0.003f),
        new(4, true, 1024, 90f, 4, 1600f, 1f, 8, 0.0015f),
        new(5, true, 2048, 140f, 4, 2500f, 1.25f, 8, 0f),
    };

    /// <summary>
    /// The size cut for a camera's vertical field of view: it is a cut on screen size, so a scope's narrow view keeps
    /// what it magnifies (the level's fraction holds as given at 60 degrees).
    /// </summary>
    public float SmallCullFor(float fieldOfView) =>
        SmallObjectCull <= 0f ? 0f : SmallObjectCull * MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f) / MathF.Tan(MathF.PI / 6f);

    /// <summary>Whether a renderer with these squared bounds extents at this squared distance is skipped; a layer in
    /// <paramref name="keepLayers"/> never is.</summary>
    public static bool TooSmall(float extentsSq, float sqrDistance, float cullSq, int layer, int keepLayers) =>
        cullSq > 0f && (keepLayers & (1 << layer)) == 0 && extentsSq < sqrDistance * cullSq;

    /// <summary>The low-detail cut for a camera's vertical field of view, compared with size over distance: a cut on
    /// size on screen, so a scope's narrow view keeps the detail of what it magnifies.</summary>
    public float LowDetailFor(float fieldOfView) => LowDetailBelow * MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);

    /// <summary>The mesh or coarser copy drawn for an object with these squared bounds extents at this squared
    /// distance, under a squared low-detail cut (<see cref="LowDetailFor"/>): each coarser copy is for a third of the
    /// size on screen of the one before.</summary>
    public static Mesh DetailFor(Mesh mesh, float extentsSq, float sqrDistance, float lodSq)
    {
        float size2 = mesh.lowDetailSize > 0f ? mesh.lowDetailSize * mesh.lowDetailSize : extentsSq;
        for (float cut = lodSq; mesh.lowDetail is { } low && size2 < sqrDistance * cut; cut *= 1f / 9f) mesh = low;
        return mesh;
    }

    public static QualityProfile ForLevel(int level) => levels[Math.Clamp(level, 0, levels.Length - 1)];
    public static QualityProfile Current => ForLevel(QualitySettings.GetQualityLevel());
}
