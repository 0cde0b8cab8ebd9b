namespace Marksman.Engine;

public enum AudioRolloffMode { Logarithmic = 0, Linear = 1 }
public enum AudioVelocityUpdateMode { Auto = 0, Fixed = 1, Dynamic = 2 }

/// <summary>
/// Plays clips from this object's position. Spatial sounds (spatialBlend 1) fade with distance from the listener
/// (logarithmic between min and max distance by default) and pan by its direction; 2D sounds (0) use volume and
/// <see cref="panStereo"/> only. Gains and pitch follow the source while it sounds.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public float spatialBlend;
    public float panStereo;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    /// <summary>Keeps playing while the listener is paused (menu clicks).</summary>
    public bool ignoreListenerPause;
    public AudioVelocityUpdateMode velocityUpdateMode;
    public float dopplerLevel = 1f;
    public int priority = 128;
    /// <summary>Whose volume this source follows (effects unless set).</summary>
    public AudioBus bus = AudioBus.Effects;

    [NotCloned] internal int ownerId;
    [NotCloned] internal long mainTicket, lastTicket;
    [NotCloned] internal bool pausedMain, listed;
    [NotCloned] internal float sentL = -1f, sentR = -1f, sentPitch = -1f;

    internal AudioSystem Sys => World.Current.System<AudioSystem>();

    internal int Owner => ownerId != 0 ? ownerId : ownerId = AudioSystem.NewOwnerId();

    /// <summary>The main clip is playing (or scheduled, or waiting for its delay). One-shots do not count.</summary>
    public bool isPlaying => mainTicket != 0 && !pausedMain && Sys.mixer.IsPlaying(mainTicket);

    /// <summary>Playback position of the main clip in seconds.</summary>
    public float time
    {
        get => mainTicket != 0 ? (float)Sys.mixer.PositionOf(mainTicket) : 0f;
        set { if (mainTicket != 0) Sys.mixer.Seek(mainTicket, Math.Max(0f, value)); }
    }

    public int timeSamples
    {
        get => clip is null ? 0 : (int)(time * clip.frequency);
        set { if (clip is not null) time = value / (float)clip.frequency; }
    }

    public void Play() => StartMain(-1);

    /// <summary>Plays the clip starting exactly at <paramref name="dspTime"/> on the audio clock.</summary>
    public void PlayScheduled(double dspTime)
    {
        StartMain(double.IsFinite(dspTime) ? Sys.ToMixerFrame(dspTime) : -1);
    }

    public void PlayDelayed(float delay)
    {
        var m = Sys.mixer;
        StartMain(m.Clock + (long)Math.Round(Math.Max(0f, delay) * m.SampleRate));
    }

    void StartMain(long startFrame)
    {
        if (clip is null || destroyed) return;
        var sys = Sys;
        if (mainTicket != 0) sys.mixer.Stop(mainTicket);
        mainTicket = 0;
        pausedMain = false;
        if (!isActiveAndEnabled) return;
        sys.Gains(this, out float gl, out float gr);
        mainTicket = sys.mixer.Start(clip, Owner, startFrame, gl, gr, pitch, 1f, loop, ignoreListenerPause, bus: bus);
        if (mainTicket != 0) lastTicket = mainTicket;
        sys.Track(this, gl, gr);
    }

    /// <summary>Plays a clip once over whatever else this source plays, at volume × <paramref name="volumeScale"/>.
    /// Ignored while the listener is paused (it would all come out at once on resume).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || destroyed || !isActiveAndEnabled) return;
        var sys = Sys;
        if (sys.mixer.Paused && !ignoreListenerPause) return;
        sys.Gains(this, out float gl, out float gr);
        long t = sys.mixer.Start(clip, Owner, -1, gl, gr, pitch, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f, false, ignoreListenerPause, bus: bus);
        if (t != 0) lastTicket = t;
        sys.Track(this, gl, gr);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (ownerId == 0) return;
        mainTicket = 0;
        pausedMain = false;
        if (World.CurrentOrNull is { } w) w.System<AudioSystem>().mixer.StopOwner(ownerId);
    }

    public void Pause()
    {
        if (mainTicket == 0 || pausedMain) return;
        pausedMain = true;
        Sys.mixer.PauseOwner(Owner, true);
    }

    public void UnPause()
    {
        if (!pausedMain) return;
        pausedMain = false;
        Sys.mixer.PauseOwner(Owner, false);
    }

    public override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    public override void OnDisable() => Stop();
    public override void OnDestroy() => Stop();

    /// <summary>Plays a clip at a world point, 3D by default, with no scene object needed.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) =>
        PlayClipAtPoint(clip, position, volume, 1f, 1f, 1f, 500f);

    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume, float spatialBlend, float pitch, float minDistance, float maxDistance,
        AudioBus bus = AudioBus.Effects) =>
        PlayClipAtPoint(clip, position, volume, spatialBlend, pitch, minDistance, maxDistance, 0f, bus);

    /// <summary>As above, starting <paramref name="delaySeconds"/> later on the audio clock (a far sound arriving).</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume, float spatialBlend, float pitch, float minDistance, float maxDistance,
        float delaySeconds, AudioBus bus = AudioBus.Effects)
    {
        if (clip is null || World.CurrentOrNull is not { } w) return;
        w.System<AudioSystem>().PlayAtPoint(clip, position, volume, spatialBlend, pitch, minDistance, maxDistance, bus, delaySeconds);
    }
}

/// <summary>The ears of the scene, normally on the main camera. Pause and volume apply to every sound.</summary>
public sealed class AudioListener : Behaviour
{
    [NotCloned] bool registered;

    // set up before a host starts (the stored mute and volumes) as well as while it runs
    static AudioSystem Audio => World.CurrentOrNew.System<AudioSystem>();

    /// <summary>Pauses every sound (sources marked ignoreListenerPause go on).</summary>
    public static bool pause
    {
        get => Audio.mixer.Paused;
        set
        {
            var a = Audio;
            bool was = a.mixer.Paused;
            a.mixer.Paused = value;
            if (was != value) a.RaisePauseChanged(value);
        }
    }

    /// <summary>Raised when <see cref="pause"/> changes.</summary>
    public static event Action<bool>? PauseChanged { add => Audio.PauseChanged += value; remove => Audio.PauseChanged -= value; }

    /// <summary>Master volume 0..1.</summary>
    public static float volume { get => Audio.mixer.MasterVolume; set => Audio.mixer.MasterVolume = value; }

    /// <summary>Volume 0..1 of one bus (effects, ambience, music), under the master volume.</summary>
    public static float GetVolume(AudioBus bus) => Audio.mixer.BusVolume(bus);

    public static void SetVolume(AudioBus bus, float value) => Audio.mixer.SetBusVolume(bus, value);

    public override void OnEnable() { if (!registered) { World.Current.System<AudioSystem>().listeners.Add(this); registered = true; } }
    public override void OnDisable() { if (registered) { World.Current.System<AudioSystem>().listeners.Remove(this); registered = false; } }
}

/// <summary>The audio clock and output format.</summary>
public static class AudioSettings
{
    /// <summary>Seconds of sound mixed so far (samples ÷ sample rate). Runs in real time, whatever the time scale.</summary>
    public static double dspTime => World.CurrentOrNull is { } w ? w.System<AudioSystem>().GameClock : 0.0;
    public static int outputSampleRate => World.CurrentOrNull is { } w ? w.System<AudioSystem>().mixer.SampleRate : AudioSystem.DefaultRate;
    /// <summary>"null" (no device: the clock follows the frames) or the device backend's name.</summary>
    public static string driverName => World.CurrentOrNull is { } w ? w.System<AudioSystem>().OutputName : "null";
}
