using Marksman.Framework;
using Marksman.Game.Content.Missions;
using Marksman.Game.Content.Town;

namespace Marksman.Game;

/// <summary>
/// The mix of a mission and of the menu: which bed plays where, at what level, and the stings at the end. Levels are
/// set so that the ambience sits well under the rifle: the report peaks near full scale while the bed stays some
/// 25 dB below it.
/// </summary>
public static class Soundscape
{
    public const float AmbienceLevel = 1f;
    public const float MusicLevel = 0.32f;
    public const float StingLevel = 0.55f;

    /// <summary>The bed for a mission: the park and the mill have their own; dusk and night bring the crickets.</summary>
    public static AmbienceKind AmbienceFor(MissionStage stage)
    {
        var f = stage.Focus;
        if (Near(TownPlan.Park, f, 20f)) return AmbienceKind.Park;
        if (Near(TownPlan.MillGrounds, f, 25f)) return AmbienceKind.Mill;
        return stage.Time is DayTime.Night or DayTime.Dusk ? AmbienceKind.Night : AmbienceKind.TownDay;
    }

    /// <summary>Someone can hear the game: a sound device is open. Sounds nobody hears are not made (the headless
    /// host, a machine without a sound card), which keeps those runs as quick as they were.</summary>
    public static bool Audible => World.CurrentOrNull is { } w && w.System<AudioSystem>().Output is not NullAudioOutput;

    static bool Near(Area a, Vector3 p, float margin) =>
        p.X >= a.X0 - margin && p.X <= a.X1 + margin && p.Z >= a.Z0 - margin && p.Z <= a.Z1 + margin;

    /// <summary>Adds the mission's ambience under <paramref name="parent"/>.</summary>
    public static LoopBed AddAmbience(Transform parent, AmbienceKind kind)
    {
        var bed = LoopBed.Create("Ambience", parent, () => SoundBank.Ambience(kind), AudioBus.Ambience, AmbienceLevel);
        bed.carryOverSeconds = 1.5f;
        return bed;
    }

    /// <summary>The menu's music; it plays on through the load of a mission and fades under its ambience.</summary>
    public static LoopBed AddMenuMusic()
    {
        var bed = LoopBed.Create("MenuMusic", null, static () => SoundBank.MenuMusic, AudioBus.Music, MusicLevel);
        bed.carryOverSeconds = 3f;
        return bed;
    }

    /// <summary>The short phrase that ends a mission, on the music's volume.</summary>
    public static void Sting(bool won)
    {
        if (Audible) AudioSource.PlayClipAtPoint(won ? SoundBank.MissionComplete : SoundBank.MissionFail, Vector3.Zero, StingLevel, 0f, 1f, 1f, 500f, AudioBus.Music);
    }
}

/// <summary>
/// A looping bed of sound (ambience, music) on one bus. Its clip is generated off the main thread the first time,
/// so a scene never waits for it; it fades in once it is ready. Without a sound device it stays silent and unmade.
/// </summary>
public sealed class LoopBed : Behaviour
{
    public Func<AudioClip>? make;
    public AudioBus bus;
    public float level = 1f;
    public float fadeSeconds = 1.5f;
    /// <summary>Seconds it sounds on, fading out, once another scene has replaced its own, so a load is never
    /// silent; 0: it goes with its scene.</summary>
    public float carryOverSeconds;

    AudioSource? source;
    Task<AudioClip>? pending;
    float fade;
    Scene? home;
    float leaving = -1f, held;
    // the beds of this world, so a leaving one can tell when the next has begun to sound
    sealed class Beds { public readonly List<LoopBed> all = new(); }

    /// <summary>Its own scene has gone and it is fading out.</summary>
    public bool Leaving => leaving >= 0f;

    /// <summary>The longest a leaving bed waits for the next scene's to be made before it fades anyway.</summary>
    public const float LongestHold = 8f;

    bool Sounding => source is { clip: not null } s && s.isPlaying && fade > 0f;

    bool AnotherSounds()
    {
        foreach (var b in World.Current.State<Beds>().all)
            if (b != this && !b.Leaving && b.Sounding) return true;
        return false;
    }

    public AudioSource? Source => source;

    public static LoopBed Create(string name, Transform? parent, Func<AudioClip> make, AudioBus bus, float level)
    {
        var go = new GameObject(name, parent);
        var bed = go.AddComponent<LoopBed>();
        bed.make = make;
        bed.bus = bus;
        bed.level = level;
        return bed;
    }

    public override void Awake()
    {
        source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        source.spatialBlend = 0f;
        source.bus = bus;
        source.volume = 0f;
    }

    public override void Start()
    {
        if (source is not null) source.bus = bus;
        // only a bed someone hears outlives its scene
        if (carryOverSeconds > 0f && Soundscape.Audible)
        {
            home = gameObject.scene;
            transform.SetParent(null, true);
            DontDestroyOnLoad(gameObject);
        }
        World.Current.State<Beds>().all.Add(this);
    }

    public override void OnDestroy()
    {
        if (World.CurrentOrNull is { } w) w.State<Beds>().all.Remove(this);
    }

    public override void Update()
    {
        if (source is null) return;
        // a bed nobody can hear (no sound device, the headless host) is not worth making
        if (pending is null && source.clip is null && make is not null && Soundscape.Audible)
        {
            pending = Task.Run(make);
            make = null;
        }
        if (pending is { IsCompleted: true } p)
        {
            pending = null;
            if (!p.IsCompletedSuccessfully) { Logger.Write("warning", $"Audio: the {name} sound could not be made; it stays silent"); return; }
            source.clip = p.Result;
            source.Play();
        }
        // a long frame (the load itself) must not skip the fade
        float step = Math.Min(Time.unscaledDeltaTime, 0.1f);
        if (home is not null && leaving < 0f && World.Current.Scenes.ActiveScene is { } now && now != home) leaving = 0f;
        if (leaving >= 0f)
        {
            // it holds its level until the next bed is heard (its clip may still be in the making)
            if (leaving == 0f && held < LongestHold && !AnotherSounds()) { held += step; return; }
            leaving += step;
            if (leaving >= carryOverSeconds || source.clip is null) { Destroy(gameObject); return; }
            source.volume = level * fade * (1f - leaving / carryOverSeconds);
            return;
        }
        if (source.clip is null || fade >= 1f) return;
        fade = Math.Min(1f, fade + step / Math.Max(0.01f, fadeSeconds));
        source.volume = level * fade;
    }
}

/// <summary>A car's engine, heard where the car is and only while it moves; the pitch rises with its speed.</summary>
public sealed class EngineSound : Behaviour
{
    public float minDistance = 14f;
    public float level = 0.7f;

    AudioSource? source;
    Vector3 last;
    float speed, still;
    bool started;
    float nextCaption;

    public override void Start()
    {
        source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        source.spatialBlend = 1f;
        source.minDistance = minDistance;
        source.maxDistance = 400f;
        source.bus = AudioBus.Effects;
        last = transform.position;
    }

    public override void Update()
    {
        if (source is null) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var p = transform.position;
        // along the ground only: a car settling on its springs or a wreck dropping is not driving
        float v = new Vector2(p.X - last.X, p.Z - last.Z).Length() / dt;
        last = p;
        if (v > 60f) v = 0f; // a teleport, not a drive
        speed += (v - speed) * Math.Min(1f, dt * 3f);
        // parked cars hold no voice: the engine runs only while the car moves or has just stopped
        still = speed > 0.5f ? 0f : still + dt;
        // the caption is the game's, heard or not: renewed while the car drives
        if (speed > 0.5f && Time.unscaledTime >= nextCaption)
        {
            nextCaption = Time.unscaledTime + 1f;
            SoundCaptions.Say("car engine", transform);
        }
        if (!started && speed > 0.5f && Soundscape.Audible)
        {
            started = true;
            source.clip ??= SoundBank.CarEngine;
            source.Play();
        }
        else if (started && still > 3f) { started = false; source.Stop(); }
        if (!started) return;
        source.pitch = 0.8f + Math.Min(speed, 20f) * 0.035f;
        source.volume = level * (0.55f + 0.45f * Math.Min(1f, speed / 10f));
    }
}

/// <summary>
/// What a character sounds like in the street: its footfalls while it walks or runs (louder, quicker when running)
/// and a cry when something frightens it. Only characters within earshot step, so a crowd far off costs no voices.
/// </summary>
public sealed class CharacterSounds : Behaviour
{
    public const float Earshot = 160f;
    public NpcBrain? brain;
    public NavMeshAgent? agent;
    float nextStep;
    int foot;
    // counted per world, so the same mission built again steps off on the same feet
    sealed class Steps { public int seed; }

    public override void Start()
    {
        brain ??= GetComponent<NpcBrain>();
        agent ??= GetComponent<NavMeshAgent>();
        foot = World.Current.State<Steps>().seed++ & 3;
    }

    public override void Update()
    {
        if (agent is null || !agent.enabled || brain is null || !brain.enabled) return;
        float speed = agent.velocity.Length();
        if (speed < 0.4f) { nextStep = Time.time + 0.1f; return; }
        if (Time.time < nextStep) return;
        bool running = speed > brain.walkSpeed * 1.4f;
        nextStep = Time.time + (running ? 0.3f : 0.52f);
        if (!Soundscape.Audible) return;
        var ear = World.Current.System<AudioSystem>().ListenerPosition;
        if (Vector3.DistanceSquared(ear, transform.position) > Earshot * Earshot) return;
        var steps = SoundBank.Footsteps;
        foot = (foot + 1) & 3;
        AudioSource.PlayClipAtPoint(steps[foot], transform.position, running ? 0.9f : 0.45f, 1f, running ? 1.1f : 1f, 8f, 400f);
    }

    /// <summary>Gives a character its scared cry (one of three voices) on its voice source.</summary>
    public static void Voice(AudioSource vocal, CharacterLook look, int index)
    {
        vocal.clip = look.robot || !Soundscape.Audible ? null : SoundBank.Shouts[Math.Abs(index) % 3];
        vocal.minDistance = 25f;
        vocal.maxDistance = 500f;
        vocal.volume = look.zombie ? 0.6f : 0.85f;
        vocal.pitch = look.zombie ? 0.6f : 1f;
        vocal.playOnAwake = false;
    }
}

/// <summary>
/// The sounds a shot makes away from the rifle: the crack and whizz of the bullet passing close to people, heard from
/// where it passed once the sound has come back, and at long range the report thrown back by the town. One per
/// mission scene; its sources stand where the sounds come from.
/// </summary>
public sealed class DownrangeSounds : Behaviour
{
    public const float EchoFrom = 60f;
    public const int MaxFlybys = 3;
    const float SpeedOfSound = 343f;
    const float BulletSpeed = 800f;

    AudioSource echo = null!;
    readonly AudioSource[] flyby = new AudioSource[MaxFlybys];
    int nextFlyby;

    public static DownrangeSounds Create()
    {
        var go = new GameObject("DownrangeSounds");
        return go.AddComponent<DownrangeSounds>();
    }

    public override void Awake()
    {
        echo = Source("Echo", 40f);
        for (int i = 0; i < MaxFlybys; i++) flyby[i] = Source("Flyby" + i, 30f);
    }

    AudioSource Source(string name, float minDistance)
    {
        var s = new GameObject(name, transform).AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.minDistance = minDistance;
        s.maxDistance = 600f;
        return s;
    }

    /// <summary>Plays what the shot from <paramref name="origin"/> to <paramref name="end"/> sounds like downrange.</summary>
    public void AfterShot(Vector3 origin, Vector3 end, bool suppressed)
    {
        float range = Vector3.Distance(origin, end);
        if (!(range >= 1f) || !Soundscape.Audible) return;
        var dir = (end - origin) / range;
        if (!suppressed && range >= EchoFrom)
        {
            // the wall the bullet went toward sends the report back, later the further it is
            float d = Math.Min(range, 450f);
            echo.clip ??= SoundBank.ShotEcho;
            echo.transform.position = origin + dir * 40f;
            echo.volume = 0.55f * Math.Clamp(0.4f + (d - EchoFrom) / 150f, 0.4f, 1f);
            echo.PlayDelayed(2f * d / SpeedOfSound);
        }
        var brains = NpcRegistry.Current.Brains;
        int played = 0;
        for (int i = 0; i < brains.Count && played < MaxFlybys; i++)
        {
            var b = brains[i];
            if (!b || !b.isActiveAndEnabled) continue;
            var ear = b.transform.position + new Vector3(0f, b.eyeHeight, 0f);
            float along = Math.Clamp(Vector3.Dot(ear - origin, dir), 0f, range);
            if (along < 20f) continue; // at the muzzle the report covers it
            var pass = origin + dir * along;
            if (Vector3.DistanceSquared(pass, ear) > NpcRegistry.CrackRadius * NpcRegistry.CrackRadius) continue;
            var s = flyby[nextFlyby];
            nextFlyby = (nextFlyby + 1) % MaxFlybys;
            s.clip ??= SoundBank.BulletFlyby;
            s.transform.position = pass;
            s.volume = suppressed ? 0.5f : 0.9f;
            s.PlayDelayed(along / BulletSpeed + along / SpeedOfSound);
            played++;
        }
    }
}
