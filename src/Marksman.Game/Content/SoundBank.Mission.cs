namespace Marksman.Game;

/// <summary>Where a mission is heard from: the bed of sound under it.</summary>
public enum AmbienceKind { TownDay, Park, Mill, Night }

// The sound of a mission: the ambience beds, the menu music, the town's own sounds and the bullet's.
public static partial class SoundBank
{
    public static AudioClip Ambience(AmbienceKind kind) => kind switch
    {
        AmbienceKind.Park => ParkAmbience,
        AmbienceKind.Mill => MillAmbience,
        AmbienceKind.Night => NightAmbience,
        _ => TownAmbience,
    };

    /// <summary>
    /// A seamless stereo loop: <paramref name="fill"/> writes <paramref name="len"/> + 1 s into both ears, and the
    /// last second is cross-faded into the first so the seam is inaudible. Events that repeat with a period dividing
    /// the length line up across the seam by themselves.
    /// </summary>
    /// <summary>Where every bed sits at full volume: the rifle's report comes some 20 dB over it.</summary>
    public const float BedLufs = -27f;

    static float[] StereoLoop(float len, Action<float[], float[]> fill, float lufs = BedLufs)
    {
        const float overlap = 1f;
        int n = Synth.Frames(len), m = Synth.Frames(len + overlap), o = Synth.Frames(overlap);
        var l = new float[m]; var r = new float[m];
        fill(l, r);
        var outp = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float sl = l[i], sr = r[i];
            if (i < o)
            {
                float w = i / (float)o;
                sl = sl * w + l[n + i] * (1f - w);
                sr = sr * w + r[n + i] * (1f - w);
            }
            outp[2 * i] = sl; outp[2 * i + 1] = sr;
        }
        return Synth.NormalizeLoudness(outp, 2, lufs);
    }

    /// <summary>Birdsong in a park, leaves in a light breeze, the town a murmur beyond the trees.</summary>
    public static AudioClip ParkAmbience => Get("park_ambience", () => StereoLoop(16f, (l, r) =>
    {
        var rng = new SynthRng(72);
        var wl = Biquad.LowPass(380f, 0.5f); var wr = Biquad.LowPass(420f, 0.5f);
        var leafL = Biquad.BandPass(3200f, 0.7f); var leafR = Biquad.BandPass(3600f, 0.7f);
        var town = OnePole.LowPass(220f);
        float rustle = 0f;
        for (int i = 0; i < l.Length; i++)
        {
            float t = i / (float)R;
            if ((i & 127) == 0) rustle = 0.35f + 0.35f * MathF.Sin(t * 2f * MathF.PI / 8f) * MathF.Sin(t * 2f * MathF.PI / 3.2f + 0.7f);
            float a = rng.Noise(), b = rng.Noise(), c = rng.Noise();
            float hum = town.Process(c) * 1.6f;
            l[i] += wl.Process(a) * 0.35f + leafL.Process(b) * 0.05f * rustle + hum;
            r[i] += wr.Process(b) * 0.35f + leafR.Process(a) * 0.05f * rustle + hum * 0.9f;
        }
        // many birds: quick phrases all round, and a wood pigeon's slow call now and then
        for (int k = 0; k < 26; k++)
        {
            float at = 0.2f + k * 0.6f + rng.Value() * 0.3f;
            float pan = rng.Range(-0.9f, 0.9f), f0 = rng.Range(2400f, 5200f), g = rng.Range(0.025f, 0.07f);
            int notes = 2 + (int)(rng.Value() * 6f);
            float gap = rng.Range(0.05f, 0.14f);
            for (int j = 0; j < notes; j++)
                Chirp(l, r, at + j * gap, f0 * rng.Range(0.85f, 1.2f), rng.Range(0.03f, 0.09f), g, pan, ref rng);
        }
        for (int k = 0; k < 3; k++)
        {
            float at = 1.5f + k * 5.1f, pan = rng.Range(-0.6f, 0.6f);
            for (int j = 0; j < 5; j++) Coo(l, r, at + j * (j == 1 ? 0.55f : 0.38f), j == 1 ? 0.5f : 0.3f, 0.05f, pan);
        }
    }), 2);

    static void Coo(float[] l, float[] r, float at, float len, float gain, float pan)
    {
        int off = (int)(at * R);
        double ph = 0;
        for (int i = 0; i < Synth.Frames(len) && off + i < l.Length; i++)
        {
            float t = i / (float)R, u = t / len;
            ph += 2 * Math.PI * (560f - 60f * u) / R;
            float v = ((float)Math.Sin(ph) + 0.2f * (float)Math.Sin(2 * ph)) * gain * MathF.Sin(MathF.PI * u);
            l[off + i] += v * (pan > 0f ? 1f - pan : 1f);
            r[off + i] += v * (pan < 0f ? 1f + pan : 1f);
        }
    }

    /// <summary>A working mill: the drive's hum, a press thumping on a beat, belts whining, a clank and steam.</summary>
    public static AudioClip MillAmbience => Get("mill_ambience", () => StereoLoop(12f, (l, r) =>
    {
        var rng = new SynthRng(73);
        var belt = Biquad.BandPass(1250f, 6f); var belt2 = Biquad.BandPass(1870f, 8f);
        var room = OnePole.LowPass(300f);
        double ph = 0;
        for (int i = 0; i < l.Length; i++)
        {
            float t = i / (float)R;
            // the drive: 50 Hz mains and its harmonics, beating slowly
            ph += 2 * Math.PI * 50.0 / R;
            float hum = 0.22f * (float)Math.Sin(ph) + 0.16f * (float)Math.Sin(2 * ph + 0.3) + 0.09f * (float)Math.Sin(3 * ph + 1.1)
                        + 0.05f * (float)Math.Sin(4 * ph) * (0.6f + 0.4f * MathF.Sin(t * 2f * MathF.PI / 3f));
            float n1 = rng.Noise(), n2 = rng.Noise();
            float whine = belt.Process(n1) * 0.5f * (0.7f + 0.3f * MathF.Sin(t * 2f * MathF.PI / 2f)) + belt2.Process(n2) * 0.3f;
            float rumble = room.Process(n2) * 1.2f;
            l[i] += hum + whine * 0.9f + rumble;
            r[i] += hum * 0.95f + whine * 0.7f + rumble;
        }
        var press = new float[l.Length];
        for (float at = 0f; at < 13f; at += 0.75f)
        {
            Thump(press, at, 95f, 48f, 0.07f, 0.9f);
            Synth.NoiseBurst(press, ref rng, at, 0.001f, 0.015f, 0.35f, Biquad.LowPass(900f));
        }
        var clank = new float[l.Length];
        for (float at = 0.4f; at < 13f; at += 3f)
        {
            Clack(clank, ref rng, at, 0.5f, 0.7f);
            Clack(clank, ref rng, at + 0.11f, 0.3f, 0.8f);
        }
        for (float at = 2.2f; at < 13f; at += 6f)
            Synth.NoiseBurst(clank, ref rng, at, 0.2f, 0.5f, 0.12f, Biquad.HighPass(3500f)); // steam
        for (int i = 0; i < l.Length; i++)
        {
            l[i] += press[i] * 0.8f + clank[i] * 0.5f;
            r[i] += press[i] * 0.7f + clank[i] * 0.8f;
        }
    }), 2);

    /// <summary>A warm night: crickets close by and all round, and the traffic of the town far off.</summary>
    public static AudioClip NightAmbience => Get("night_ambience", () => StereoLoop(16f, (l, r) =>
    {
        var rng = new SynthRng(74);
        var tl = OnePole.LowPass(160f); var tr = OnePole.LowPass(160f);
        var hiss = Biquad.BandPass(500f, 0.8f);
        for (int i = 0; i < l.Length; i++)
        {
            float t = i / (float)R;
            // a far car passing every few seconds swells the rumble
            float pass = 0.5f + 0.3f * MathF.Sin(t * 2f * MathF.PI / 8f) + 0.2f * MathF.Sin(t * 2f * MathF.PI / 5.333f + 1f);
            float a = rng.Noise(), b = rng.Noise();
            float tyres = hiss.Process(a) * 0.04f * pass;
            l[i] += tl.Process(a) * 2.6f * pass + tyres;
            r[i] += tr.Process(b) * 2.6f * pass + tyres * 0.8f;
        }
        // each cricket: a carrier pulsed in short trains, its period dividing the loop
        float[] periods = { 0.5f, 0.64f, 0.8f, 1f, 0.4f };
        for (int k = 0; k < periods.Length; k++)
        {
            float f = rng.Range(3900f, 4900f), pan = rng.Range(-0.85f, 0.85f), g = rng.Range(0.04f, 0.09f), phase = rng.Value() * periods[k];
            int pulses = 2 + k % 3;
            for (float at = phase; at < 17f; at += periods[k])
                for (int p = 0; p < pulses; p++) Chirp(l, r, at + p * 0.028f, f, 0.018f, g, pan, ref rng, vibrato: false);
        }
    }), 2);

    /// <summary>
    /// The menu's music: a calm, 32-second loop in A minor (Am, F, C, G), a soft pad under a slow plucked line and a
    /// low bass. Quiet by design; it sits under the clicks.
    /// </summary>
    public const float MusicLufs = -26f;

    public static AudioClip MenuMusic => Get("menu_music", () => StereoLoop(32f, (l, r) =>
    {
        float[][] chords =
        {
            new[] { 220f, 261.63f, 329.63f }, new[] { 174.61f, 220f, 261.63f },
            new[] { 196f, 261.63f, 329.63f }, new[] { 196f, 246.94f, 293.66f },
        };
        float[] bass = { 110f, 87.31f, 130.81f, 98f };
        // the pluck: an eight-note figure per chord
        int[] figure = { 0, 1, 2, 1, 2, 0, 2, 1 };
        for (int cycle = 0; cycle < 2; cycle++)
            for (int c = 0; c < 4; c++)
            {
                float at = cycle * 32f + c * 8f;
                if (at > 33f) break;
                foreach (var f in chords[c]) { Pad(l, r, at, 8f, f, 0.06f, -0.3f); Pad(l, r, at, 8f, f * 1.003f, 0.05f, 0.3f); }
                Pad(l, r, at, 8f, bass[c], 0.09f, 0f);
                for (int k = 0; k < 8; k++)
                {
                    float nt = at + 0.5f + k * 0.95f;
                    float f = chords[c][figure[k]] * 2f;
                    var tone = new float[Synth.Frames(2.2f)];
                    Tone(tone, 0f, f, 0.25f, 0.07f, 0.3f);
                    float pan = (k % 2 == 0 ? -0.35f : 0.35f);
                    int off = (int)(nt * R);
                    for (int i = 0; i < tone.Length && off + i < l.Length; i++)
                    {
                        l[off + i] += tone[i] * (1f - Math.Max(0f, pan));
                        r[off + i] += tone[i] * (1f + Math.Min(0f, pan));
                    }
                }
            }
        // a touch of room so the notes do not stop dead
        var wetL = Synth.Reverb(l, 1.2f, 0.3f, 0.5f, 1.2f);
        var wetR = Synth.Reverb(r, 1.3f, 0.3f, 0.5f, 1.25f);
        Array.Copy(wetL, l, l.Length);
        Array.Copy(wetR, r, r.Length);
    }, MusicLufs), 2);

    /// <summary>A soft held note: a few harmonics, slow swell and release, darkened.</summary>
    static void Pad(float[] l, float[] r, float at, float length, float freq, float gain, float pan)
    {
        int off = (int)(at * R);
        int n = Math.Min(l.Length - off, Synth.Frames(length + 1.5f));
        var lp = OnePole.LowPass(1400f);
        double ph = 0;
        float gl = gain * (1f - Math.Max(0f, pan)), gr = gain * (1f + Math.Min(0f, pan));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            ph += 2 * Math.PI * freq / R;
            if (ph > 2 * Math.PI) ph -= 2 * Math.PI;
            float p = (float)ph;
            float v = MathF.Sin(p) + 0.45f * MathF.Sin(2f * p) + 0.25f * MathF.Sin(3f * p) + 0.12f * MathF.Sin(4f * p);
            float env = Math.Min(1f, t / 1.6f) * (t < length ? 1f : MathF.Exp(-(t - length) / 0.45f));
            v = lp.Process(v) * env;
            l[off + i] += v * gl;
            r[off + i] += v * gr;
        }
    }

    // ---- the town's own sounds ----

    /// <summary>A car's engine and tyres, a 2 s mono loop (70 firing cycles, so it loops on a whole cycle); pitch
    /// follows the car's speed.</summary>
    public static AudioClip CarEngine => Get("car_engine", () =>
    {
        var rng = new SynthRng(75);
        int n = Synth.Frames(2f), o = Synth.Frames(0.1f);
        var body = Biquad.LowPass(260f, 0.9f); var road = Biquad.BandPass(700f, 0.6f);
        double ph = 0;
        float Next()
        {
            ph += 35.0 / R;
            if (ph >= 1) ph -= 1;
            float pulse = MathF.Exp(-(float)ph * 9f) - 0.11f; // a firing stroke each cycle
            return body.Process(pulse * 1.6f + rng.Noise() * 0.15f) + road.Process(rng.Noise()) * 0.18f;
        }
        for (int i = 0; i < n; i++) Next(); // let the filters settle
        var y = new float[n + o];
        for (int i = 0; i < y.Length; i++) y[i] = Next();
        // the strokes repeat on whole cycles; the noise's seam is cross-faded
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = i < o ? y[i] * (i / (float)o) + y[n + i] * (1f - i / (float)o) : y[i];
        return Synth.Normalize(x, 0.6f);
    });

    static AudioClip[]? shouts;

    /// <summary>Frightened cries ("ah!", "hey!"): three voices, low to high.</summary>
    public static AudioClip[] Shouts
    {
        get
        {
            if (shouts is not null) return shouts;
            var s = new AudioClip[3];
            for (int k = 0; k < 3; k++)
            {
                int kk = k;
                s[k] = Get("shout" + k, () => Cry(90u + (uint)kk, 190f + kk * 90f, 0.55f + 0.1f * kk, 1f + 0.12f * kk));
            }
            return shouts = s;
        }
    }

    /// <summary>One scared cry: a rising then falling voice through "eh" to "ah" formants.</summary>
    static float[] Cry(uint seed, float pitch, float len, float formants)
    {
        var rng = new SynthRng(seed);
        var x = new float[Synth.Frames(len + 0.05f)];
        var f1 = new Biquad(); var f2 = new Biquad(); var f3 = new Biquad();
        var airLp = Biquad.LowPass(5000f);
        double ph = 0;
        for (int i = 0; i < Synth.Frames(len); i++)
        {
            float t = i / (float)R, u = t / len;
            float f0 = pitch * (1f + 0.5f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.6f))) * (1f + 0.03f * MathF.Sin(t * 2f * MathF.PI * 7f) + 0.02f * rng.Noise());
            ph += f0 / R;
            if (ph >= 1) ph -= 1;
            float p = (float)ph;
            float glottal = p < 0.4f ? 0.5f - 0.5f * MathF.Cos(MathF.PI * p / 0.4f) : p < 0.6f ? MathF.Cos(MathF.PI * (p - 0.4f) / 0.4f) : 0f;
            float src = glottal - 0.35f + 0.12f * rng.Noise();
            if ((i & 63) == 0)
            {
                float v = Math.Clamp(u * 2f, 0f, 1f);
                f1.SetBandPass((530f + 250f * v) * formants, 6f);
                f2.SetBandPass((1850f - 600f * v) * formants, 8f);
                f3.SetBandPass(2600f * formants, 10f);
            }
            float voiced = f1.Process(src) * 2.2f + f2.Process(src) * 1.5f + f3.Process(src) * 0.6f;
            x[i] += airLp.Process(voiced) * Synth.Bell(t, 0.05f, len);
        }
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.4f, 0.2f, 0.45f, 0.9f), 0.8f));
    }

    // ---- the bullet and the report ----

    /// <summary>A bullet passing close: the sharp crack of its shock wave and the whizz of it going by.</summary>
    public static AudioClip BulletFlyby => Get("bullet_flyby", () =>
    {
        var rng = new SynthRng(76);
        var x = new float[Synth.Frames(0.45f)];
        int nw = Synth.Frames(0.0005f);
        for (int i = 0; i < nw; i++) x[i] += 0.9f * (1f - 2f * i / nw);
        Synth.NoiseBurst(x, ref rng, 0f, 0.0001f, 0.002f, 0.6f, Biquad.HighPass(3000f));
        var bp = Biquad.BandPass(3000f, 3f);
        float len = 0.32f;
        for (int i = 0; i < Synth.Frames(len); i++)
        {
            float t = i / (float)R, u = t / len;
            if ((i & 31) == 0) bp.SetBandPass(3200f - 2400f * u, 3f); // falls in pitch as it goes away
            x[i + Synth.Frames(0.01f)] += bp.Process(rng.Noise()) * 0.9f * Synth.Bell(t, 0.05f, len);
        }
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.3f, 0.15f, 0.5f, 0.7f), 0.8f));
    });

    /// <summary>The report thrown back by the town far off: dull, late and drawn out by the streets.</summary>
    public static AudioClip ShotEcho => Get("shot_echo", () =>
    {
        var rng = new SynthRng(77);
        var x = new float[Synth.Frames(0.6f)];
        Synth.NoiseBurst(x, ref rng, 0f, 0.004f, 0.06f, 1f, Biquad.LowPass(900f, 0.7f));
        Thump(x, 0f, 80f, 45f, 0.12f, 0.8f);
        // a second wall a little further
        Synth.NoiseBurst(x, ref rng, 0.23f, 0.006f, 0.07f, 0.45f, Biquad.LowPass(700f, 0.7f));
        return Synth.Trim(Synth.Fades(Synth.Normalize(Synth.Reverb(x, 1.6f, 0.8f, 0.6f, 1.3f), 0.7f), 0.002f, 0.1f));
    });
}
