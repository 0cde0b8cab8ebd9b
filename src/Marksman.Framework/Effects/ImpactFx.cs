namespace Marksman.Framework;

/// <summary>
/// Impact effects of shots: particles and a sound by the surface's tag, bullet marks on the surface, and
/// tracers. Everything is built once and reused; a shot allocates nothing.
/// </summary>
public sealed partial class ImpactFx : Behaviour
{
    /// <summary>Surface tags with their own effect; anything else is treated as "Stone".</summary>
    public static readonly string[] SurfaceTags = { "Stone", "Flesh", "Dirt", "Glass", "Wood", "Metal", "Water" };
    public const int Stone = 0, Flesh = 1, Dirt = 2, Glass = 3, Wood = 4, Metal = 5, Water = 6;

    /// <summary>Most bullet marks alive at once; the oldest is reused beyond it.</summary>
    public int maxMarks = 48;
    /// <summary>Seconds a mark stays before it fades, and how long the fade takes.</summary>
    public float markLifetime = 20f, markFadeTime = 4f;
    /// <summary>Most tracers alive at once.</summary>
    public int maxTracers = 8;
    public float tracerSpeed = 450f, tracerStreak = 6f;

    /// <summary>Impacts shown so far, by surface (diagnostics and tests).</summary>
    public readonly int[] impactCounts = new int[SurfaceTags.Length];
    /// <summary>Marks placed so far in total.</summary>
    public int marksPlaced;

    sealed class Surface
    {
        public ParticleSystem? burst, dust;
        public int burstCount, dustCount;
        public float burstSize, dustSize;
        public Color markColor;
        public bool leavesMark;
        public float markSize;
    }

    sealed class Mark
    {
        public GameObject go = null!;
        public Material mat = null!;
        public Color color;
        public float born;
        public bool live;
    }

    sealed class Tracer
    {
        public GameObject go = null!;
        public LineRenderer line = null!;
        public Vector3 start, dir;
        public float length, travelled;
        public bool live;
    }

    Surface[] surfaces = Array.Empty<Surface>();
    Mark[] marks = Array.Empty<Mark>();
    Tracer[] tracers = Array.Empty<Tracer>();
    int nextMark, nextTracer;
    bool built;

    /// <summary>Index of a surface tag in SurfaceTags (unknown tags read as Stone).</summary>
    public static int SurfaceIndex(string tag)
    {
        for (int i = 0; i < SurfaceTags.Length; i++) if (SurfaceTags[i] == tag) return i;
        return 0;
    }

    public override void Awake() => Build();

    void Build()
    {
        if (built) return;
        built = true;
        surfaces = new Surface[SurfaceTags.Length];
        // burst: fast bits thrown off the surface; dust: a soft puff that lingers
        surfaces[Stone] = MakeSurface("Stone", new Color(0.55f, 0.53f, 0.5f), new Color(0.72f, 0.7f, 0.66f, 0.55f), 10, 5, 0.75f, true, new Color(0.16f, 0.15f, 0.14f), 0.11f);
        surfaces[Flesh] = MakeSurface("Flesh", new Color(0.5f, 0.03f, 0.03f), new Color(0.62f, 0.06f, 0.05f, 0.75f), 16, 7, 0.9f, false, default, 0f);
        surfaces[Dirt] = MakeSurface("Dirt", new Color(0.35f, 0.26f, 0.16f), new Color(0.5f, 0.4f, 0.28f, 0.6f), 12, 7, 1.1f, true, new Color(0.14f, 0.1f, 0.06f), 0.14f);
        surfaces[Glass] = MakeSurface("Glass", new Color(0.85f, 0.95f, 1f), new Color(0.9f, 0.95f, 1f, 0.25f), 16, 2, 1f, true, new Color(0.75f, 0.82f, 0.88f), 0.16f);
        surfaces[Wood] = MakeSurface("Wood", new Color(0.5f, 0.34f, 0.18f), new Color(0.6f, 0.5f, 0.38f, 0.45f), 10, 3, 0.8f, true, new Color(0.18f, 0.11f, 0.05f), 0.1f);
        surfaces[Metal] = MakeSurface("Metal", new Color(1f, 0.75f, 0.35f), new Color(0.6f, 0.6f, 0.62f, 0.35f), 14, 2, 0.5f, true, new Color(0.12f, 0.12f, 0.13f), 0.08f, sparks: true);
        surfaces[Water] = MakeSurface("Water", new Color(0.85f, 0.92f, 1f), new Color(0.9f, 0.95f, 1f, 0.5f), 18, 4, 1.6f, false, default, 0f, splash: true);

        int nm = Math.Max(1, maxMarks);
        marks = new Mark[nm];
        var quad = Primitives.Quad(1f, 1f);
        for (int i = 0; i < nm; i++)
        {
            var go = new GameObject("BulletMark", transform) { layer = Layers.IgnoreRaycast };
            go.AddComponent<MeshFilter>().sharedMesh = quad;
            var mr = go.AddComponent<MeshRenderer>();
            var mat = new Material(ShaderKind.Transparent, "BulletMark") { mainTexture = MarkTexture };
            mr.sharedMaterial = mat;
            mr.shadowCastingMode = ShadowCastingMode.Off;
            go.SetActive(false);
            marks[i] = new Mark { go = go, mat = mat };
        }

        int nt = Math.Max(1, maxTracers);
        tracers = new Tracer[nt];
        for (int i = 0; i < nt; i++)
        {
            var go = new GameObject("Tracer", transform) { layer = Layers.IgnoreRaycast };
            var lr = go.AddComponent<LineRenderer>();
            lr.positionCount = 2;
            lr.startWidth = 0.035f; lr.endWidth = 0.012f;
            lr.startColor = new Color(1f, 0.85f, 0.55f, 0.9f);
            lr.endColor = new Color(1f, 0.7f, 0.35f, 0f);
            go.SetActive(false);
            tracers[i] = new Tracer { go = go, line = lr };
        }
    }

    Surface MakeSurface(string name, Color burstColor, Color dustColor, int burstCount, int dustCount, float speed, bool mark, Color markColor, float markSize,
        bool sparks = false, bool splash = false)
    {
        var s = new Surface { burstCount = burstCount, dustCount = dustCount, leavesMark = mark, markColor = markColor, markSize = markSize };
        var b = new GameObject(name + "Burst", transform).AddComponent<ParticleSystem>();
        b.playOnAwake = true; b.loop = true; b.emission.rateOverTime = 0f; b.maxParticles = 160;
        b.shape = ParticleShape.Cone; b.shapeAngle = splash ? 15f : 38f; b.shapeRadius = 0.02f;
        b.startSpeed = splash ? 4.5f : sparks ? 7f : 3.2f * speed; b.speedRandomness = 0.6f;
        b.startLifetime = splash ? 0.9f : sparks ? 0.35f : 0.7f; b.lifetimeRandomness = 0.4f;
        b.startSize = sparks ? 0.025f : splash ? 0.07f : 0.035f; b.sizeRandomness = 0.5f;
        b.gravityModifier = splash ? 1.3f : sparks ? 0.6f : 1f;
        b.drag = 0.6f;
        b.startColor = burstColor;
        b.colorOverLifetimeStart = Color.white; b.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        b.Renderer.sharedMaterial = sparks ? ParticleSystemRenderer.DefaultMaterial : new Material(ShaderKind.Transparent, name + "Bits") { mainTexture = TextureGen.SoftDot };
        s.burst = b;
        s.burstSize = b.startSize;

        var d = new GameObject(name + "Dust", transform).AddComponent<ParticleSystem>();
        d.playOnAwake = true; d.loop = true; d.emission.rateOverTime = 0f; d.maxParticles = 80;
        d.shape = ParticleShape.Cone; d.shapeAngle = 30f; d.shapeRadius = 0.05f;
        d.startSpeed = 0.6f * speed; d.speedRandomness = 0.5f;
        d.startLifetime = splash ? 0.8f : 1.4f; d.lifetimeRandomness = 0.3f;
        d.startSize = splash ? 0.35f : 0.22f; d.sizeRandomness = 0.4f; d.sizeOverLifetimeEnd = 3f;
        d.gravityModifier = splash ? 0.4f : -0.02f; d.drag = 1.5f;
        d.startColor = dustColor;
        d.colorOverLifetimeStart = Color.white; d.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        d.Renderer.sharedMaterial = new Material(ShaderKind.Transparent, name + "Dust") { mainTexture = TextureGen.SoftDot };
        s.dust = d;
        s.dustSize = d.startSize;
        return s;
    }

    /// <summary>Shows the impact of a shot on a surface of the tag at the point, facing along the normal.</summary>
    public void ShowImpact(string surfaceTag, Vector3 point, Vector3 normal, bool npcFired, bool melee)
    {
        Build();
        int si = SurfaceIndex(surfaceTag);
        impactCounts[si]++;
        var s = surfaces[si];
        var n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var rot = Quat.LookRotation(n, MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        var pos = point + n * 0.02f;
        // a melee blow or an NPC's shot far away needs less show
        float k = melee ? 0.5f : npcFired ? 0.6f : 1f;
        // the player's own far hits grow with distance, so a puff still reads through the scope at 200 m
        float d = Listener is { } ear ? Vector3.Distance(ear, point) : 0f;
        float grow = npcFired || melee ? 1f : Mathf.Clamp(d / farImpactFrom, 1f, maxImpactGrowth);
        if (s.burst is not null) { s.burst.startSize = s.burstSize * grow; s.burst.transform.SetPositionAndRotation(pos, rot); s.burst.Emit(Math.Max(1, (int)(s.burstCount * k))); }
        if (s.dust is not null) { s.dust.startSize = s.dustSize * grow; s.dust.transform.SetPositionAndRotation(pos, rot); s.dust.Emit(Math.Max(1, (int)(s.dustCount * k * (grow > 1.5f ? 1.5f : 1f)))); }
        PlayImpactSound(si, point, d, npcFired, melee);
    }

    /// <summary>Loudness of impact sounds.</summary>
    public float impactVolume = 0.8f;
    /// <summary>Beyond this distance the player's impacts grow (up to maxImpactGrowth times) to stay visible.</summary>
    public float farImpactFrom = 60f, maxImpactGrowth = 3.5f;
    /// <summary>Metres a second: a far impact is heard this much after it is seen.</summary>
    public const float SpeedOfSound = 343f;
    /// <summary>Impact sounds by surface index (the game's bank); the framework's own where none is given.</summary>
    public AudioClip?[] surfaceSounds = new AudioClip?[SurfaceTags.Length];
    /// <summary>Audio-clock time at which the last impact sound starts (diagnostics and tests).</summary>
    public double lastImpactSoundAt = -16;

    static Vector3? Listener => Camera.main is { } c ? c.transform.position : null;

    void PlayImpactSound(int surface, Vector3 point, float distance, bool npcFired, bool melee)
    {
        var clip = surface < surfaceSounds.Length && surfaceSounds[surface] is { } own ? own : FxSounds.Impact(surface);
        // sound travels: a hit 200 m away is heard more than half a second after it is seen
        float delay = distance / SpeedOfSound;
        lastImpactSoundAt = AudioSettings.dspTime + delay;
        // the player's far hits must still be heard: they fall off from 25 m, the close clatter from 2 m
        float min = npcFired || melee ? 2f : 25f, max = npcFired ? 160f : 600f;
        AudioSource.PlayClipAtPoint(clip, point, impactVolume * (melee ? 0.7f : 1f), 1f, Random.Range(0.92f, 1.08f), min, max, delay);
    }

    /// <summary>Places a bullet mark on a surface of the tag (none on flesh or water).</summary>
    public void PlaceMark(string surfaceTag, Vector3 point, Vector3 normal, bool melee)
    {
        Build();
        var s = surfaces[SurfaceIndex(surfaceTag)];
        if (!s.leavesMark || melee) return;
        var n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var m = marks[nextMark];
        nextMark = (nextMark + 1) % marks.Length;
        // the quad faces -Z: point its -Z along the normal, with a random turn so marks do not look stamped
        var rot = Quat.LookRotation(-n, MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY) * Quat.Euler(0f, 0f, Random.Range(0f, 360f));
        m.go.transform.SetPositionAndRotation(point + n * 0.006f, rot);
        float size = s.markSize * Random.Range(0.85f, 1.15f);
        m.go.transform.localScale = new Vector3(size, size, 1f);
        m.color = s.markColor;
        m.mat.color = m.color;
        m.born = Time.time;
        m.live = true;
        m.go.SetActive(true);
        marksPlaced++;
    }

    /// <summary>Marks showing now.</summary>
    public int LiveMarks
    {
        get { int n = 0; foreach (var m in marks) if (m.live) n++; return n; }
    }

    /// <summary>Draws a tracer from start along the direction, flying up to length (lengthUnderWater under water).</summary>
    public void ShowTracer(Vector3 direction, Vector3 start, float length, float lengthUnderWater, bool firedByPlayer)
    {
        Build();
        if (length <= 0f || direction.LengthSquared() < 1e-6f) return;
        var t = tracers[nextTracer];
        nextTracer = (nextTracer + 1) % tracers.Length;
        t.start = start;
        t.dir = Vector3.Normalize(direction);
        t.length = length;
        t.travelled = 0f;
        t.live = true;
        t.line.SetPosition(0, start);
        t.line.SetPosition(1, start);
        t.go.SetActive(true);
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        float now = Time.time;
        for (int i = 0; i < marks.Length; i++)
        {
            var m = marks[i];
            if (!m.live) continue;
            float age = now - m.born;
            if (age < markLifetime) continue;
            float a = 1f - (age - markLifetime) / MathF.Max(0.01f, markFadeTime);
            if (a <= 0f) { m.live = false; m.go.SetActive(false); continue; }
            m.mat.color = m.color.WithAlpha(a);
        }
        if (dt <= 0f) return;
        for (int i = 0; i < tracers.Length; i++)
        {
            var t = tracers[i];
            if (!t.live) continue;
            t.travelled += tracerSpeed * dt;
            float head = MathF.Min(t.travelled, t.length);
            float tail = MathF.Max(0f, t.travelled - tracerStreak);
            if (tail >= t.length) { t.live = false; t.go.SetActive(false); continue; }
            t.line.SetPosition(0, t.start + t.dir * head);
            t.line.SetPosition(1, t.start + t.dir * tail);
        }
    }

    static Texture2D? markTexture;

    /// <summary>A round hole with a dark core and a ragged, softer rim; tinted per surface.</summary>
    static Texture2D MarkTexture
    {
        get
        {
            if (markTexture is not null) return markTexture;
            const int N = 64;
            var t = new Texture2D(N, N) { name = "BulletMark", wrapMode = TextureWrapMode.Clamp };
            var px = t.GetPixels32();
            for (int y = 0; y < N; y++)
                for (int x = 0; x < N; x++)
                {
                    float dx = (x + 0.5f) / N * 2f - 1f, dy = (y + 0.5f) / N * 2f - 1f;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    float ang = MathF.Atan2(dy, dx);
                    float rag = 0.08f * MathF.Sin(ang * 7f) + 0.05f * MathF.Sin(ang * 13f + 1.7f);
                    float core = Mathf.Clamp01((0.28f - r) / 0.06f);
                    float rim = Mathf.Clamp01((0.75f + rag - r) / 0.25f) * 0.55f;
                    float a = MathF.Max(core, rim);
                    float shade = core > 0.5f ? 0.25f : 1f;
                    px[y * N + x] = Color32.From(new Color(shade, shade, shade, a));
                }
            t.Apply();
            return markTexture = t;
        }
    }
}
