namespace Marksman.Engine;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleShape { Point, Sphere, Cone, Box }

/// <summary>Emission settings: particles per second while playing.</summary>
public sealed class EmissionModule
{
    public bool enabled = true;
    public float rateOverTime = 10f;
}

/// <summary>
/// Camera-facing billboards. Particles live in a fixed pool of <see cref="maxParticles"/> (no allocation while
/// running), are born at the emitter (shape, speed, colour, size, lifetime with randomness), fall with
/// <see cref="gravityModifier"/>, slow with <see cref="drag"/> and change size and colour over their life.
/// Bursts and rates are scaled by the quality level's particle factor (1 at the default level).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size, rotation, angularVelocity;
        public Color color;
    }

    public bool playOnAwake = true;
    public bool loop = true;
    /// <summary>Seconds of emission of one cycle (without loop the system stops emitting after it).</summary>
    public float duration = 5f;
    public float startLifetime = 2f, lifetimeRandomness;
    public float startSpeed = 2f, speedRandomness;
    public float startSize = 0.5f, sizeRandomness;
    public Color startColor = Color.white;
    /// <summary>Second start colour; each particle picks a random mix of the two.</summary>
    public Color? startColor2;
    /// <summary>Added to every particle's start velocity (in the simulation space).</summary>
    public Vector3 startVelocity;
    public bool randomRotation = true;
    public float rotationSpeed;
    /// <summary>1 = full gravity (9.81 down).</summary>
    public float gravityModifier;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Cone half angle in degrees (around the emitter's forward axis).</summary>
    public float shapeAngle = 25f;
    public float shapeRadius = 0.1f;
    public Vector3 shapeBoxSize = Vector3.One;
    /// <summary>Size multiplier at the end of life (1 keeps the size).</summary>
    public float sizeOverLifetimeEnd = 1f;
    /// <summary>Colour multipliers at birth and at death (alpha 0 at death fades particles out).</summary>
    public Color colorOverLifetimeStart = Color.white, colorOverLifetimeEnd = Color.white;
    public readonly EmissionModule emission = new();

    int maxParticlesValue = 200;
    [NotCloned] Particle[] pool = Array.Empty<Particle>();
    [NotCloned] int count;
    [NotCloned] bool playing;
    [NotCloned] float cycleTime, emitAccumulator;
    [NotCloned] uint rng = 0x9E3779B9u;
    [NotCloned] ParticleSystemRenderer? rendererCache;

    /// <summary>The emission-rate constant (particles per second).</summary>
    public float emissionRate { get => emission.rateOverTime; set => emission.rateOverTime = value; }

    public int maxParticles
    {
        get => maxParticlesValue;
        set { maxParticlesValue = Math.Clamp(value, 1, 100_000); if (pool.Length > 0 && pool.Length != maxParticlesValue) Resize(); }
    }

    public int particleCount => count;
    public bool isPlaying => playing;
    public bool isEmitting => playing && (loop || cycleTime < duration);
    public bool isStopped => !playing && count == 0;
    public bool IsAlive() => isEmitting || count > 0;
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);

    public ParticleSystemRenderer Renderer
    {
        get
        {
            if (rendererCache is null || rendererCache.destroyed)
                rendererCache = GetComponent<ParticleSystemRenderer>() ?? gameObject.AddComponent<ParticleSystemRenderer>();
            return rendererCache;
        }
    }

    public override void Awake()
    {
        rng ^= (uint)(creationIndex * 2654435761L) | 1u;
        EnsurePool();
        _ = Renderer;
        if (playOnAwake) Play();
    }

    public override void OnEnable() => RenderRegistry.Of(World.Current).ParticleSystems.Add(this);
    public override void OnDisable() => RenderRegistry.Of(World.Current).ParticleSystems.Remove(this);

    void EnsurePool() { if (pool.Length != maxParticlesValue) Resize(); }

    void Resize()
    {
        var np = new Particle[maxParticlesValue];
        count = Math.Min(count, np.Length);
        Array.Copy(pool, np, Math.Min(pool.Length, count));
        pool = np;
    }

    public void Play() { if (!playing) { playing = true; cycleTime = 0f; emitAccumulator = 0f; } }
    public void Stop() => Stop(false);
    public void Stop(bool clear) { playing = false; emitAccumulator = 0f; if (clear) count = 0; }
    public void Pause() => playing = false;
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (scaled by the quality level's particle factor).</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        float scale = QualityProfile.Current.ParticleScale;
        int k = scale == 1f ? n : Math.Max(1, (int)MathF.Round(n * scale));
        EmitExact(k);
    }

    void EmitExact(int n)
    {
        EnsurePool();
        var t = transform;
        bool world = simulationSpace == ParticleSystemSimulationSpace.World;
        Vector3 origin = world ? t.position : Vector3.Zero;
        Quaternion rot = world ? t.rotation : Quaternion.Identity;
        for (int i = 0; i < n; i++)
        {
            if (count >= pool.Length) return;
            ref var p = ref pool[count++];
            Vector3 localPos = Vector3.Zero, dir = Vector3.UnitZ;
            switch (shape)
            {
                case ParticleShape.Sphere: dir = RandomDirection(); localPos = dir * shapeRadius * Rand01(); break;
                case ParticleShape.Cone:
                    {
                        float a = shapeAngle * Mathf.Deg2Rad * MathF.Sqrt(Rand01()), th = Rand01() * MathF.PI * 2f;
                        dir = new Vector3(MathF.Sin(a) * MathF.Cos(th), MathF.Sin(a) * MathF.Sin(th), MathF.Cos(a));
                        float r = shapeRadius * MathF.Sqrt(Rand01());
                        localPos = new Vector3(MathF.Cos(th) * r, MathF.Sin(th) * r, 0f);
                        break;
                    }
                case ParticleShape.Box:
                    localPos = new Vector3((Rand01() - 0.5f) * shapeBoxSize.X, (Rand01() - 0.5f) * shapeBoxSize.Y, (Rand01() - 0.5f) * shapeBoxSize.Z);
                    break;
            }
            float speed = startSpeed * (1f - speedRandomness * Rand01());
            p.position = origin + Vector3.Transform(localPos, rot);
            p.velocity = Vector3.Transform(dir, rot) * speed + startVelocity;
            p.age = 0f;
            p.lifetime = MathF.Max(0.01f, startLifetime * (1f - lifetimeRandomness * Rand01()));
            p.size = startSize * (1f - sizeRandomness * Rand01());
            p.rotation = randomRotation ? Rand01() * 360f : 0f;
            p.angularVelocity = rotationSpeed * (Rand01() * 2f - 1f);
            p.color = startColor2 is { } c2 ? Color.Lerp(startColor, c2, Rand01()) : startColor;
        }
    }

    public override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the world calls it every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (playing)
        {
            if (isEmitting && emission.enabled && emission.rateOverTime > 0f)
            {
                emitAccumulator += emission.rateOverTime * QualityProfile.Current.ParticleScale * dt;
                int n = (int)emitAccumulator;
                if (n > 0) { emitAccumulator -= n; EmitExact(n); }
            }
            cycleTime += dt;
            if (loop && cycleTime >= duration && duration > 0f) cycleTime -= duration;
            if (!loop && cycleTime >= duration && count == 0) playing = false;
        }
        var g = new Vector3(0f, -9.81f * gravityModifier, 0f);
        float damp = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime) { pool[i] = pool[--count]; i--; continue; }
            p.velocity = (p.velocity + g * dt) * damp;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
        }
    }

    /// <summary>Size and colour of a particle now (size and colour over life applied).</summary>
    public void Evaluate(in Particle p, out float size, out Color color)
    {
        float t = p.lifetime > 0f ? Mathf.Clamp01(p.age / p.lifetime) : 1f;
        size = p.size * (1f + (sizeOverLifetimeEnd - 1f) * t);
        color = p.color * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, t);
    }

    /// <summary>World position of a particle (local simulation follows the emitter).</summary>
    public Vector3 WorldPosition(in Particle p) => simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    float Rand01()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng & 0xFFFFFF) / 16777216f;
    }

    Vector3 RandomDirection()
    {
        float z = Rand01() * 2f - 1f, a = Rand01() * MathF.PI * 2f, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

/// <summary>The drawing side of a particle system: its material ("_TintColor" tints additive and transparent ones).</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [NotCloned] ParticleSystem? system;
    public ParticleSystem? System => system is null || system.destroyed ? system = GetComponent<ParticleSystem>() : system;

    public ParticleSystemRenderer() { shadowCastingMode = ShadowCastingMode.Off; sharedMaterial = DefaultMaterial; }

    static Material? defaultMat;
    public static Material DefaultMaterial => defaultMat ??= new Material(ShaderKind.Additive, "Default-Particle") { mainTexture = TextureGen.SoftDot };

    internal override Bounds ComputeWorldBounds()
    {
        var ps = System;
        var b = new Bounds(transform.position, Vector3.Zero);
        if (ps is null) return b;
        var parts = ps.Particles;
        for (int i = 0; i < parts.Length; i++) b.Encapsulate(ps.WorldPosition(parts[i]));
        b.Expand(ps.startSize * MathF.Max(1f, ps.sizeOverLifetimeEnd) * 2f);
        return b;
    }
}

/// <summary>A ribbon through two or more points facing the camera (tracers, wires).</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[2];
    int countValue = 2;
    public float startWidth = 0.05f, endWidth = 0.05f, widthMultiplier = 1f;
    public Color startColor = Color.white, endColor = Color.white;
    public bool useWorldSpace = true;

    public LineRenderer() { shadowCastingMode = ShadowCastingMode.Off; sharedMaterial = DefaultMaterial; }

    static Material? defaultMat;
    public static Material DefaultMaterial => defaultMat ??= new Material(ShaderKind.Additive, "Default-Line");

    public int positionCount
    {
        get => countValue;
        set { countValue = Math.Max(0, value); if (points.Length < countValue) Array.Resize(ref points, countValue); }
    }

    public void SetPosition(int index, Vector3 p) { if ((uint)index < (uint)countValue) points[index] = p; }
    public Vector3 GetPosition(int index) => (uint)index < (uint)countValue ? points[index] : Vector3.Zero;
    public void SetPositions(Vector3[] ps) { positionCount = ps.Length; Array.Copy(ps, points, ps.Length); }
    public float startWidthScaled => startWidth * widthMultiplier;

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPoint(int i) => useWorldSpace ? points[i] : transform.TransformPoint(points[i]);

    internal override Bounds ComputeWorldBounds()
    {
        if (countValue == 0) return new Bounds(transform.position, Vector3.Zero);
        var b = new Bounds(WorldPoint(0), Vector3.Zero);
        for (int i = 1; i < countValue; i++) b.Encapsulate(WorldPoint(i));
        b.Expand(MathF.Max(startWidth, endWidth) * widthMultiplier);
        return b;
    }
}
