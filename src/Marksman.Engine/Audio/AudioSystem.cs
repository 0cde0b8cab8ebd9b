using System.Runtime.CompilerServices;

namespace Marksman.Engine;

/// <summary>Where mixed sound goes. A device calls <see cref="Mixer.Render"/> from its own thread; the null device
/// is driven by the frames.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }
    /// <summary>True when the output pulls sound by itself; false when the world must render each frame.</summary>
    bool DrivesClock { get; }
}

/// <summary>No sound card: nothing is heard, the clock advances with the frames' real time.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public string Name => "null";
    public bool DrivesClock => false;
    public void Dispose() { }
}

/// <summary>
/// The world's audio: the mixer, its output, the listener, and once a frame (before rendering) the gains and pitch
/// of every sounding source from the listener's pose. With the null device it also renders the frame's sound,
/// which keeps <see cref="AudioSettings.dspTime"/> running in step with the frames.
/// </summary>
public sealed class AudioSystem : IWorldSystem, IDisposable
{
    public const int DefaultRate = 48000;
    const int ChunkFrames = 1024;
    static int ownerCounter;

    public readonly Mixer mixer = new(DefaultRate);
    IAudioOutput output = new NullAudioOutput();
    internal readonly List<AudioListener> listeners = new();
    readonly List<AudioSource> sounding = new();
    readonly float[] scratch = new float[ChunkFrames * 2];
    double pendingFrames;

    struct PointVoice { public long ticket; public int owner; public Vector3 position; public float volume, blend, pitch, min, max, sentL, sentR; }
    readonly PointVoice[] points = new PointVoice[Mixer.MaxVoices];
    int pointCount;

    Vector3 listenerPos;
    Vector3 listenerRight = Vector3.UnitX;

    internal event Action<bool>? PauseChanged;
    internal void RaisePauseChanged(bool paused) => PauseChanged?.Invoke(paused);

    public string OutputName => output.Name;

    /// <summary>The audio clock the game reads this frame, in samples: held still through a recorded frame (a device
    /// advances the real one from its own thread) or set from a replay. Null: the mixer's own clock.</summary>
    public long? FrameClock;

    /// <summary>The clock the game sees, in seconds.</summary>
    public double GameClock => FrameClock is long f ? f / (double)mixer.SampleRate : mixer.DspTime;

    /// <summary>A start time on the game's clock moved onto the mixer's (they differ while a replay sets the clock).</summary>
    public long ToMixerFrame(double gameSeconds)
    {
        long at = (long)Math.Round(gameSeconds * mixer.SampleRate);
        return FrameClock is long f ? at + (mixer.Clock - f) : at;
    }

    /// <summary>Where the ears were at the last update (the origin before any listener).</summary>
    public Vector3 ListenerPosition { get { UpdateListenerIfNeeded(); return listenerPos; } }
    public IAudioOutput Output => output;

    /// <summary>Replaces the output (the window host's device). The old one is closed.</summary>
    public void SetOutput(IAudioOutput o)
    {
        var old = output;
        output = o;
        if (!ReferenceEquals(old, o)) old.Dispose();
    }

    internal static int NewOwnerId() => Interlocked.Increment(ref ownerCounter);

    // ---- spatial ----

    void UpdateListener()
    {
        Transform? t = null;
        for (int i = 0; i < listeners.Count; i++)
        {
            var l = listeners[i];
            if (!l.destroyed && l.isActiveAndEnabled) { t = l.transform; break; }
        }
        if (t is null) return; // no listener: keep the last pose
        listenerPos = t.position;
        var r = t.right;
        listenerRight = r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.UnitX;
    }

    /// <summary>Distance gain: 1 inside min distance; logarithmic (min/d) or linear down to max distance.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        float min = Math.Max(0.01f, minDistance);
        float max = Math.Max(min, maxDistance);
        if (!(distance > min)) return 1f;
        if (mode == AudioRolloffMode.Linear) return distance >= max ? 0f : 1f - (distance - min) / (max - min);
        return min / Math.Min(distance, max);
    }

    /// <summary>Left and right gains from volume, pan, spatial blend and the listener.</summary>
    public void ComputeGains(Vector3 position, float volume, float spatialBlend, float panStereo, float minDistance, float maxDistance,
        AudioRolloffMode mode, out float left, out float right)
    {
        float blend = Mathf.Clamp01(spatialBlend);
        float vol = float.IsFinite(volume) ? Math.Max(0f, volume) : 0f;
        float pan = float.IsFinite(panStereo) ? Math.Clamp(panStereo, -1f, 1f) : 0f;
        if (blend > 0f)
        {
            var d = position - listenerPos;
            float dist = d.Length();
            float att = Attenuation(dist, minDistance, maxDistance, mode);
            float side = dist > 1e-4f ? Vector3.Dot(d / dist, listenerRight) : 0f;
            // never fully in one ear: a sound at the side still reaches the far ear a little
            vol *= 1f + (att - 1f) * blend;
            pan = pan + (side * 0.75f - pan) * blend;
        }
        left = vol * (pan > 0f ? 1f - pan : 1f);
        right = vol * (pan < 0f ? 1f + pan : 1f);
    }

    internal void Gains(AudioSource s, out float l, out float r)
    {
        if (s.mute) { l = r = 0f; return; }
        UpdateListenerIfNeeded();
        ComputeGains(s.transform.position, s.volume, s.spatialBlend, s.panStereo, s.minDistance, s.maxDistance, s.rolloffMode, out l, out r);
    }

    int listenerFrame = -1;
    void UpdateListenerIfNeeded()
    {
        int f = Time.frameCount;
        if (f == listenerFrame) return;
        listenerFrame = f;
        UpdateListener();
    }

    internal void Track(AudioSource s, float l, float r)
    {
        s.sentL = l; s.sentR = r; s.sentPitch = s.pitch;
        if (!s.listed) { s.listed = true; sounding.Add(s); }
    }

    internal void PlayAtPoint(AudioClip clip, Vector3 position, float volume, float spatialBlend, float pitch, float minDistance, float maxDistance,
        AudioBus bus = AudioBus.Effects, float delaySeconds = 0f)
    {
        if (mixer.Paused) return;
        UpdateListenerIfNeeded();
        ComputeGains(position, volume, spatialBlend, 0f, minDistance, maxDistance, AudioRolloffMode.Logarithmic, out float l, out float r);
        int owner = NewOwnerId();
        long at = delaySeconds > 0f && float.IsFinite(delaySeconds) ? mixer.Clock + (long)(delaySeconds * mixer.SampleRate) : -1;
        long t = mixer.Start(clip, owner, at, l, r, pitch, bus: bus);
        if (t == 0) return;
        if (pointCount == points.Length)
        {
            // forget the oldest; its voice plays on with fixed gains
            Array.Copy(points, 1, points, 0, points.Length - 1);
            pointCount--;
        }
        points[pointCount++] = new PointVoice { ticket = t, owner = owner, position = position, volume = volume, blend = spatialBlend, pitch = pitch, min = minDistance, max = maxDistance, sentL = l, sentR = r };
    }

    // ---- per frame ----

    public void BeforeRender()
    {
        UpdateListenerIfNeeded();
        for (int i = sounding.Count - 1; i >= 0; i--)
        {
            var s = sounding[i];
            if (s.destroyed || s.ownerId == 0 || !mixer.IsOwnerSounding(s.ownerId, s.lastTicket))
            {
                s.listed = false;
                if (!s.destroyed && s.mainTicket != 0 && !s.pausedMain && !mixer.IsPlaying(s.mainTicket)) s.mainTicket = 0;
                sounding[i] = sounding[^1];
                sounding.RemoveAt(sounding.Count - 1);
                continue;
            }
            float l, r;
            if (s.mute) l = r = 0f;
            else ComputeGains(s.transform.position, s.volume, s.spatialBlend, s.panStereo, s.minDistance, s.maxDistance, s.rolloffMode, out l, out r);
            if (Math.Abs(l - s.sentL) > 1e-4f || Math.Abs(r - s.sentR) > 1e-4f || s.pitch != s.sentPitch)
            {
                if (mixer.SetOwner(s.ownerId, l, r, s.pitch)) { s.sentL = l; s.sentR = r; s.sentPitch = s.pitch; }
            }
        }
        for (int i = pointCount - 1; i >= 0; i--)
        {
            ref var p = ref points[i];
            if (!mixer.IsPlaying(p.ticket))
            {
                points[i] = points[pointCount - 1];
                pointCount--;
                continue;
            }
            ComputeGains(p.position, p.volume, p.blend, 0f, p.min, p.max, AudioRolloffMode.Logarithmic, out float l, out float r);
            if (Math.Abs(l - p.sentL) > 1e-4f || Math.Abs(r - p.sentR) > 1e-4f)
                if (mixer.SetOwner(p.owner, l, r, p.pitch)) { p.sentL = l; p.sentR = r; }
        }

        if (!output.DrivesClock) Advance(Time.unscaledDeltaTime);
    }

    /// <summary>Null device: renders <paramref name="seconds"/> of sound into a scratch buffer, advancing the clock.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f)) return;
        pendingFrames += seconds * (double)mixer.SampleRate;
        long frames = (long)pendingFrames;
        pendingFrames -= frames;
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, ChunkFrames);
            mixer.Render(scratch.AsSpan(0, n * 2));
            frames -= n;
        }
    }

    public void SceneUnloaded()
    {
        sounding.RemoveAll(static s => s.destroyed);
        listeners.RemoveAll(static l => l.destroyed);
    }

    public void Dispose()
    {
        var o = output;
        output = new NullAudioOutput();
        o.Dispose();
    }
}
