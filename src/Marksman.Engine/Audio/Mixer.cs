namespace Marksman.Engine;

/// <summary>Which volume a sound follows: the player sets effects, ambience and music apart.</summary>
public enum AudioBus : byte { Effects = 0, Ambience = 1, Music = 2 }

/// <summary>
/// Our software mixer: up to <see cref="MaxVoices"/> voices summed into interleaved stereo float frames.
/// <see cref="Render"/> runs on the audio thread (or on the main thread for the null device); the game talks to it
/// only through a command ring that the producer side guards with a tiny lock and the audio side reads lock-free.
/// The clock (<see cref="Clock"/>) counts frames mixed; a voice scheduled for frame F starts exactly at F.
/// Render allocates nothing.
/// </summary>
public sealed class Mixer
{
    public const int MaxVoices = 32;
    public const int BusCount = 3;
    /// <summary>The output never passes −1.5 dBFS, so even between samples a peak stays under −1 dBTP; above the knee
    /// the sum is bent smoothly toward it rather than cut.</summary>
    public const float Ceiling = 0.84f, Knee = 0.7f;
    const int RingSize = 2048; // power of two
    const int FadeFrames = 96;  // a stopped voice fades out over 2 ms instead of clicking

    public readonly int SampleRate;

    struct Voice
    {
        public float[]? data;
        public int channels, frames;
        public long ticket;
        public int owner;
        public AudioBus bus;
        public long startFrame;
        public double pos, rateRatio;
        public float pitch, gainL, gainR, targetL, targetR, volumeScale;
        public bool loop, ignorePause, paused, started;
        public int fadeLeft; // > 0: fading out, voice ends at 0
    }

    enum Kind : byte { Start, StopTicket, StopOwner, SetOwner, PauseOwner, SetLoop, Seek, StopAll }

    struct Command
    {
        public Kind kind;
        public long ticket;
        public int owner;
        public float[]? data;
        public int channels, clipRate;
        public long startFrame;
        public double pos;
        public float gainL, gainR, pitch, volumeScale;
        public bool loop, flag;
        public AudioBus bus;
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    readonly Command[] ring = new Command[RingSize];
    long ringHead, ringTail;
    readonly object producerLock = new();
    long nextTicket;

    long clock;
    // what the audio side publishes after each block, for the game's isPlaying and time
    readonly long[] pubTicket = new long[MaxVoices];
    readonly int[] pubOwner = new int[MaxVoices];
    readonly double[] pubSeconds = new double[MaxVoices];
    long consumedTicket;

    int pausedFlag;
    float masterVolume = 1f;
    // bus volumes as the game set them, and as the last block applied them (a change ramps over one block)
    readonly float[] busTarget = { 1f, 1f, 1f };
    readonly float[] busApplied = { 1f, 1f, 1f };
    readonly float[] busNext = new float[BusCount];

    public int DroppedCommands { get; private set; }
    public int StolenVoices { get; private set; }
    public int RejectedVoices { get; private set; }

    public Mixer(int sampleRate = 48000)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    /// <summary>Frames mixed so far.</summary>
    public long Clock => Volatile.Read(ref clock);
    public double DspTime => Volatile.Read(ref clock) / (double)SampleRate;

    /// <summary>The listener pause: voices hold where they are (those started with ignorePause go on).</summary>
    public bool Paused
    {
        get => Volatile.Read(ref pausedFlag) != 0;
        set => Volatile.Write(ref pausedFlag, value ? 1 : 0);
    }

    public float MasterVolume
    {
        get => Volatile.Read(ref masterVolume);
        set => Volatile.Write(ref masterVolume, float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f);
    }

    /// <summary>Volume of one bus, 0..1, on top of each voice's own gain and the master volume.</summary>
    public float BusVolume(AudioBus bus) => Volatile.Read(ref busTarget[BusIndex(bus)]);

    public void SetBusVolume(AudioBus bus, float volume) =>
        Volatile.Write(ref busTarget[BusIndex(bus)], float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f);

    static int BusIndex(AudioBus bus) => (uint)bus < BusCount ? (int)bus : 0;

    // ---- game side ----

    /// <summary>Starts a voice. <paramref name="startFrame"/> below the clock (or −1) means as soon as possible.
    /// Returns the ticket (0 when the command ring was full).</summary>
    public long Start(AudioClip clip, int owner, long startFrame, float gainL, float gainR, float pitch, float volumeScale = 1f,
        bool loop = false, bool ignorePause = false, double startSeconds = 0, AudioBus bus = AudioBus.Effects)
    {
        var c = new Command
        {
            kind = Kind.Start, owner = owner, bus = bus, data = clip.data, channels = clip.channels, clipRate = clip.frequency,
            startFrame = startFrame, gainL = gainL, gainR = gainR, pitch = pitch, volumeScale = volumeScale,
            loop = loop, flag = ignorePause, pos = Math.Max(0, startSeconds) * clip.frequency,
        };
        lock (producerLock)
        {
            if (ringTail - Volatile.Read(ref ringHead) >= RingSize) { DroppedCommands++; return 0; }
            c.ticket = ++nextTicket;
            ring[ringTail & (RingSize - 1)] = c;
            Volatile.Write(ref ringTail, ringTail + 1);
            return c.ticket;
        }
    }

    public void Stop(long ticket) { if (ticket != 0) Send(new Command { kind = Kind.StopTicket, ticket = ticket }); }
    public void StopOwner(int owner) => Send(new Command { kind = Kind.StopOwner, owner = owner });
    public void StopAll() => Send(new Command { kind = Kind.StopAll });

    /// <summary>New gains and pitch for every voice of an owner (each keeps its own volume scale).</summary>
    public bool SetOwner(int owner, float gainL, float gainR, float pitch) =>
        Send(new Command { kind = Kind.SetOwner, owner = owner, gainL = gainL, gainR = gainR, pitch = pitch });

    public void PauseOwner(int owner, bool paused) => Send(new Command { kind = Kind.PauseOwner, owner = owner, flag = paused });
    public void SetLoop(long ticket, bool loop) => Send(new Command { kind = Kind.SetLoop, ticket = ticket, loop = loop });
    public void Seek(long ticket, double seconds) => Send(new Command { kind = Kind.Seek, ticket = ticket, pos = seconds });

    bool Send(in Command c)
    {
        lock (producerLock)
        {
            if (ringTail - Volatile.Read(ref ringHead) >= RingSize) { DroppedCommands++; return false; }
            ring[ringTail & (RingSize - 1)] = c;
            Volatile.Write(ref ringTail, ringTail + 1);
            return true;
        }
    }

    /// <summary>True while the voice is waiting for its start, playing or paused.</summary>
    public bool IsPlaying(long ticket)
    {
        if (ticket == 0) return false;
        if (ticket > Volatile.Read(ref consumedTicket)) return true; // still in the ring
        for (int i = 0; i < MaxVoices; i++) if (Volatile.Read(ref pubTicket[i]) == ticket) return true;
        return false;
    }

    /// <summary>True while any voice of the owner is pending, waiting or playing.</summary>
    public bool IsOwnerSounding(int owner, long lastTicket)
    {
        if (lastTicket != 0 && lastTicket > Volatile.Read(ref consumedTicket)) return true;
        for (int i = 0; i < MaxVoices; i++)
            if (Volatile.Read(ref pubOwner[i]) == owner && Volatile.Read(ref pubTicket[i]) != 0) return true;
        return false;
    }

    /// <summary>Position of a voice in its clip, seconds (0 when not playing).</summary>
    public double PositionOf(long ticket)
    {
        for (int i = 0; i < MaxVoices; i++) if (Volatile.Read(ref pubTicket[i]) == ticket) return Volatile.Read(ref pubSeconds[i]);
        return 0;
    }

    public int ActiveVoices
    {
        get { int n = 0; for (int i = 0; i < MaxVoices; i++) if (Volatile.Read(ref pubTicket[i]) != 0) n++; return n; }
    }

    // ---- audio side ----

    /// <summary>Mixes the next frames (interleaved stereo) and advances the clock by their count.</summary>
    public void Render(Span<float> stereo)
    {
        int n = stereo.Length / 2;
        stereo.Clear();
        if (n == 0) return;
        Drain();
        long t0 = clock;
        bool paused = Paused;
        float master = MasterVolume;
        for (int b = 0; b < BusCount; b++) busNext[b] = Volatile.Read(ref busTarget[b]);

        for (int vi = 0; vi < MaxVoices; vi++)
        {
            ref Voice v = ref voices[vi];
            if (v.data is null) continue;
            if ((paused && !v.ignorePause) || v.paused) continue;
            int off = 0;
            if (v.startFrame > t0)
            {
                if (v.startFrame >= t0 + n) continue;
                off = (int)(v.startFrame - t0);
            }
            int bi = BusIndex(v.bus);
            MixVoice(ref v, stereo, off, n, busApplied[bi], busNext[bi]);
        }
        for (int b = 0; b < BusCount; b++) busApplied[b] = busNext[b];

        if (master != 1f) for (int i = 0; i < stereo.Length; i++) stereo[i] *= master;
        for (int i = 0; i < stereo.Length; i++)
        {
            float x = stereo[i];
            float a = Math.Abs(x);
            if (a > Knee) stereo[i] = float.IsFinite(x) ? MathF.CopySign(Knee + (Ceiling - Knee) * MathF.Tanh((a - Knee) / (Ceiling - Knee)), x) : 0f;
        }

        long t1 = t0 + n;
        Volatile.Write(ref clock, t1);
        Publish();
    }

    void MixVoice(ref Voice v, Span<float> outp, int off, int n, float bus0, float bus1)
    {
        var data = v.data!;
        int frames = v.frames, ch = v.channels;
        double step = v.rateRatio * v.pitch;
        if (!(step > 0)) { v.gainL = v.targetL; v.gainR = v.targetR; return; } // pitch 0 holds the voice
        int count = n - off;
        // the voice's own gain change and its bus's change ramp together across the block
        float gl = v.gainL * bus0, gr = v.gainR * bus0;
        float dl = (v.targetL * bus1 - gl) / count, dr = (v.targetR * bus1 - gr) / count;
        double pos = v.pos;
        v.started = true;
        int i = off;
        for (; i < n; i++)
        {
            int ip = (int)pos;
            if (ip >= frames)
            {
                if (v.loop && frames > 0) { pos -= frames * Math.Floor(pos / frames); ip = (int)pos; }
                else { v.data = null; break; }
            }
            float frac = (float)(pos - ip);
            int next = ip + 1;
            if (next >= frames) next = v.loop ? 0 : ip;
            float sl, sr;
            if (ch == 1)
            {
                float a = data[ip];
                sl = sr = frac == 0f ? a : a + (data[next] - a) * frac;
            }
            else
            {
                float a = data[ip * 2], b = data[ip * 2 + 1];
                if (frac == 0f) { sl = a; sr = b; }
                else { sl = a + (data[next * 2] - a) * frac; sr = b + (data[next * 2 + 1] - b) * frac; }
            }
            float fade = 1f;
            if (v.fadeLeft > 0)
            {
                fade = v.fadeLeft / (float)FadeFrames;
                if (--v.fadeLeft == 0) { v.data = null; i++; break; }
            }
            int o = i * 2;
            outp[o] += sl * gl * fade;
            outp[o + 1] += sr * gr * fade;
            gl += dl; gr += dr;
            pos += step;
        }
        v.pos = pos;
        v.gainL = v.targetL; v.gainR = v.targetR;
        if (v.data is null) v.ticket = 0;
    }

    void Drain()
    {
        long h = ringHead;
        long t = Volatile.Read(ref ringTail);
        long lastStart = -1;
        while (h < t)
        {
            ref Command c = ref ring[h & (RingSize - 1)];
            Apply(in c);
            if (c.kind == Kind.Start) lastStart = c.ticket;
            c.data = null; // do not keep the clip alive from the ring
            h++;
        }
        Volatile.Write(ref ringHead, h);
        if (lastStart > 0) pendingConsumed = lastStart;
    }

    long pendingConsumed;

    void Publish()
    {
        for (int i = 0; i < MaxVoices; i++)
        {
            ref Voice v = ref voices[i];
            bool live = v.data is not null;
            Volatile.Write(ref pubOwner[i], live ? v.owner : 0);
            Volatile.Write(ref pubSeconds[i], live ? v.pos / (v.rateRatio * SampleRate) : 0);
            Volatile.Write(ref pubTicket[i], live ? v.ticket : 0);
        }
        if (pendingConsumed > 0) Volatile.Write(ref consumedTicket, pendingConsumed);
    }

    void Apply(in Command c)
    {
        switch (c.kind)
        {
            case Kind.Start: StartVoice(in c); break;
            case Kind.StopTicket:
                for (int i = 0; i < MaxVoices; i++) if (voices[i].data is not null && voices[i].ticket == c.ticket) StopVoice(ref voices[i]);
                break;
            case Kind.StopOwner:
                for (int i = 0; i < MaxVoices; i++) if (voices[i].data is not null && voices[i].owner == c.owner) StopVoice(ref voices[i]);
                break;
            case Kind.StopAll:
                for (int i = 0; i < MaxVoices; i++) if (voices[i].data is not null) StopVoice(ref voices[i]);
                break;
            case Kind.SetOwner:
                for (int i = 0; i < MaxVoices; i++)
                {
                    ref Voice v = ref voices[i];
                    if (v.data is null || v.owner != c.owner) continue;
                    v.targetL = c.gainL * v.volumeScale;
                    v.targetR = c.gainR * v.volumeScale;
                    v.pitch = SanePitch(c.pitch);
                    if (!v.started) { v.gainL = v.targetL; v.gainR = v.targetR; }
                }
                break;
            case Kind.PauseOwner:
                for (int i = 0; i < MaxVoices; i++) if (voices[i].data is not null && voices[i].owner == c.owner) voices[i].paused = c.flag;
                break;
            case Kind.SetLoop:
                for (int i = 0; i < MaxVoices; i++) if (voices[i].data is not null && voices[i].ticket == c.ticket) voices[i].loop = c.loop;
                break;
            case Kind.Seek:
                for (int i = 0; i < MaxVoices; i++)
                {
                    ref Voice v = ref voices[i];
                    if (v.data is null || v.ticket != c.ticket) continue;
                    v.pos = Math.Clamp(c.pos * v.rateRatio * SampleRate, 0, Math.Max(0, v.frames - 1));
                }
                break;
        }
    }

    static float SanePitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0f, 3f) : 1f;

    void StopVoice(ref Voice v)
    {
        // one that has not started yet just goes; a sounding one fades out
        if (!v.started || v.paused || v.pitch <= 0f || (Paused && !v.ignorePause)) { v.data = null; v.ticket = 0; return; }
        if (v.fadeLeft == 0) v.fadeLeft = FadeFrames;
    }

    void StartVoice(in Command c)
    {
        float tl = c.gainL * c.volumeScale, tr = c.gainR * c.volumeScale;
        float loud = Math.Max(Math.Abs(tl), Math.Abs(tr));
        int slot = -1;
        for (int i = 0; i < MaxVoices; i++) if (voices[i].data is null) { slot = i; break; }
        if (slot < 0)
        {
            // steal the quietest voice (a fading one counts as silent), unless the new one is quieter still
            float q = float.MaxValue;
            for (int i = 0; i < MaxVoices; i++)
            {
                ref Voice v = ref voices[i];
                float g = v.fadeLeft > 0 ? 0f : Math.Max(Math.Abs(v.targetL), Math.Abs(v.targetR));
                if (g < q) { q = g; slot = i; }
            }
            if (loud < q) { RejectedVoices++; return; }
            StolenVoices++;
        }
        int frames = c.data!.Length / c.channels;
        voices[slot] = new Voice
        {
            data = c.data, channels = c.channels, frames = frames, ticket = c.ticket, owner = c.owner,
            startFrame = c.startFrame < 0 ? clock : c.startFrame,
            pos = Math.Min(c.pos, Math.Max(0, frames - 1)), rateRatio = c.clipRate / (double)SampleRate,
            pitch = SanePitch(c.pitch), gainL = tl, gainR = tr, targetL = tl, targetR = tr, volumeScale = c.volumeScale,
            loop = c.loop, ignorePause = c.flag, bus = c.bus,
        };
    }
}
