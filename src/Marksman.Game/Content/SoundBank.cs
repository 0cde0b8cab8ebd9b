namespace Marksman.Game;

/// <summary>
/// Every sound of the game, synthesised on first use and kept in memory (mono, 48 kHz; the ambience is stereo).
/// Generation is deterministic: the same samples on every run and every machine. <see cref="WarmUp"/> builds all
/// of them (the loader calls it in the background); <see cref="ExportAll"/> writes them as WAV files for listening.
/// </summary>
public static partial class SoundBank
{
    const int R = Synth.Rate;
    static readonly object gate = new();
    static readonly Dictionary<string, AudioClip> cache = new(StringComparer.Ordinal);

    /// <summary>Wires the menu click; a windowed game builds the whole bank off the main thread while the loader shows.</summary>
    internal static void Install(World world)
    {
        Button.ClickSound ??= static () => AudioSource.PlayClipAtPoint(UiClick, Vector3.Zero, 0.8f, 0f, 1f, 1f, 500f);
        if (EngineSetup.IsWindowed(world)) ThreadPool.QueueUserWorkItem(static _ => WarmUp());
    }

    static AudioClip Get(string name, Func<float[]> make, int channels = 1)
    {
        lock (gate) if (cache.TryGetValue(name, out var c)) return c;
        var clip = Synth.Clip(name, make(), channels);
        lock (gate)
        {
            if (cache.TryGetValue(name, out var c)) return c;
            cache[name] = clip;
            return clip;
        }
    }

    // ---- rifles ----

    /// <summary>The six rifles' shots, lightest to heaviest: a light snap, a braked .308 bark, a medium rifle, a
    /// magnum, a fast semi-automatic crack, a .50 boom.</summary>
    public static AudioClip RifleShot(int rifle) => Math.Clamp(rifle, 0, 5) switch
    {
        0 => ShotLight,
        1 => ShotBraked,
        2 => ShotMedium,
        3 => ShotMagnum,
        4 => ShotSemiAuto,
        _ => ShotHeavy,
    };

    public static AudioClip ShotLight => Get("shot_light", () => Gunshot(11, crack: 1f, bodyCut: 5200f, bodyDecay: 0.035f, boomFrom: 170f, boomTo: 85f, boomDecay: 0.07f, boom: 0.5f, tail: 0.7f, wet: 0.35f, echoAt: 0.21f, peak: 0.72f));
    public static AudioClip ShotBraked => Get("shot_braked", () => Gunshot(12, crack: 1.2f, bodyCut: 3800f, bodyDecay: 0.06f, boomFrom: 135f, boomTo: 58f, boomDecay: 0.11f, boom: 0.8f, tail: 1.0f, wet: 0.45f, echoAt: 0.26f, peak: 0.85f, bark: 0.6f));
    public static AudioClip ShotMedium => Get("shot_medium", () => Gunshot(13, crack: 0.9f, bodyCut: 3000f, bodyDecay: 0.08f, boomFrom: 115f, boomTo: 50f, boomDecay: 0.14f, boom: 0.9f, tail: 1.1f, wet: 0.45f, echoAt: 0.3f, peak: 0.86f));
    public static AudioClip ShotMagnum => Get("shot_magnum", () => Gunshot(14, crack: 1.1f, bodyCut: 2500f, bodyDecay: 0.11f, boomFrom: 100f, boomTo: 42f, boomDecay: 0.2f, boom: 1.2f, tail: 1.35f, wet: 0.5f, echoAt: 0.34f, peak: 0.92f, bark: 0.3f));
    public static AudioClip ShotSemiAuto => Get("shot_semiauto", () => Gunshot(15, crack: 1.3f, bodyCut: 4500f, bodyDecay: 0.045f, boomFrom: 150f, boomTo: 70f, boomDecay: 0.08f, boom: 0.6f, tail: 0.8f, wet: 0.38f, echoAt: 0.24f, peak: 0.8f, action: 0.35f));
    public static AudioClip ShotHeavy => Get("shot_heavy", () => Gunshot(16, crack: 1.2f, bodyCut: 1900f, bodyDecay: 0.16f, boomFrom: 80f, boomTo: 32f, boomDecay: 0.3f, boom: 1.6f, tail: 1.7f, wet: 0.55f, echoAt: 0.4f, peak: 0.97f, bark: 0.2f));

    /// <summary>A rifle through a suppressor: a muffled thump and the action's clack, no supersonic bang.</summary>
    public static AudioClip SuppressedShot => Get("shot_suppressed", () =>
    {
        var rng = new SynthRng(21);
        var x = new float[Synth.Frames(0.5f)];
        Synth.NoiseBurst(x, ref rng, 0f, 0.0008f, 0.025f, 0.9f, Biquad.BandPass(900f, 0.9f));
        Synth.NoiseBurst(x, ref rng, 0f, 0.0005f, 0.012f, 0.35f, Biquad.BandPass(2600f, 1.5f));
        Thump(x, 0f, 140f, 70f, 0.06f, 0.8f);
        // bolt carrier clack
        Synth.NoiseBurst(x, ref rng, 0.045f, 0.0003f, 0.004f, 0.35f, Biquad.HighPass(3000f));
        Synth.Ring(x, 0.045f, 2900f, 0.012f, 0.12f);
        Synth.Ring(x, 0.045f, 4300f, 0.008f, 0.08f);
        var y = Synth.Reverb(x, 0.35f, 0.18f, 0.5f, 0.7f);
        return Synth.Trim(Synth.Normalize(y, 0.6f));
    });

    static float[] Gunshot(uint seed, float crack, float bodyCut, float bodyDecay, float boomFrom, float boomTo, float boomDecay,
        float boom, float tail, float wet, float echoAt, float peak, float bark = 0f, float action = 0f)
    {
        var rng = new SynthRng(seed);
        var x = new float[Synth.Frames(Math.Max(0.3f, Math.Max(bodyDecay * 8f, boomDecay * 6f)))];
        // supersonic crack: an N-wave and a white flash
        int nw = Synth.Frames(0.0007f);
        for (int i = 0; i < nw; i++) x[i] += crack * (1f - 2f * i / nw);
        Synth.NoiseBurst(x, ref rng, 0f, 0.0002f, 0.0035f, 0.8f * crack, Biquad.HighPass(2000f));
        // muzzle blast: dark noise whose brightness falls as it decays
        var lp = Biquad.LowPass(bodyCut, 0.8f);
        var lp2 = Biquad.LowPass(bodyCut * 0.5f, 0.7f);
        int n = Math.Min(x.Length, Synth.Frames(bodyDecay * 8f));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            float e = Synth.AttackDecay(t, 0.0006f, bodyDecay);
            if ((i & 63) == 0) { lp.SetLowPass(bodyCut * (0.35f + 0.65f * e), 0.8f); }
            float v = rng.Noise();
            x[i] += (lp.Process(v) * 1.3f + lp2.Process(v) * 0.9f) * e;
        }
        if (bark > 0f) Synth.NoiseBurst(x, ref rng, 0f, 0.0005f, 0.03f, bark, Biquad.BandPass(1500f, 1.2f));
        Thump(x, 0f, boomFrom, boomTo, boomDecay, boom);
        if (action > 0f)
        {
            Synth.NoiseBurst(x, ref rng, 0.07f, 0.0003f, 0.004f, action, Biquad.HighPass(2500f));
            Synth.Ring(x, 0.07f, 2300f, 0.015f, action * 0.4f);
        }
        Synth.Fades(Synth.SoftClip(x, 1.4f), 0f, 0.02f);
        var wetMix = Synth.Reverb(x, tail, wet, 0.45f, 1.15f);
        var withEcho = Synth.Echo(wetMix, echoAt, 0.22f, 1800f);
        return Synth.Trim(Synth.Fades(Synth.Normalize(withEcho, peak), 0f, 0.05f));
    }

    /// <summary>A falling sine: the low body of a blast or a knock.</summary>
    /// <summary>An S-shaped fade-in over the first <paramref name="seconds"/>: no corner at the start and no steep rise.</summary>
    static void SmoothOnset(float[] x, float seconds)
    {
        int n = Math.Min(x.Length, Synth.Frames(seconds));
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            x[i] *= u * u * (3f - 2f * u);
        }
    }

    static void Thump(float[] x, float at, float from, float to, float decay, float gain)
    {
        int off = (int)(at * R);
        int n = Math.Min(x.Length - off, Synth.Frames(decay * 6f));
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            float f = to + (from - to) * MathF.Exp(-t / (decay * 0.6f));
            ph += 2 * Math.PI * f / R;
            x[off + i] += (float)Math.Sin(ph) * gain * Synth.AttackDecay(t, 0.0008f, decay);
        }
    }

    // ---- weapon handling ----

    /// <summary>Dry-fire: the hammer falls on nothing.</summary>
    public static AudioClip EmptyClick => Get("empty_click", () =>
    {
        var rng = new SynthRng(31);
        var x = new float[Synth.Frames(0.09f)];
        Synth.NoiseBurst(x, ref rng, 0.002f, 0.0002f, 0.0009f, 0.9f, Biquad.BandPass(3600f, 1.2f));
        Synth.Ring(x, 0.002f, 2650f, 0.006f, 0.45f);
        Synth.Ring(x, 0.002f, 5100f, 0.003f, 0.25f);
        Synth.NoiseBurst(x, ref rng, 0.028f, 0.0002f, 0.0007f, 0.35f, Biquad.BandPass(4200f, 1.5f));
        Synth.Ring(x, 0.028f, 3300f, 0.004f, 0.15f);
        return Synth.Trim(Synth.Normalize(x, 0.6f));
    });

    /// <summary>Metal on metal: a short clack with a couple of inharmonic rings.</summary>
    static void Clack(float[] x, ref SynthRng rng, float at, float gain, float pitch = 1f)
    {
        Synth.NoiseBurst(x, ref rng, at, 0.0002f, 0.002f, gain, Biquad.HighPass(1800f * pitch));
        Synth.Ring(x, at, 1750f * pitch, 0.018f, gain * 0.35f);
        Synth.Ring(x, at, 3120f * pitch, 0.011f, gain * 0.25f);
        Synth.Ring(x, at, 4870f * pitch, 0.006f, gain * 0.15f);
        Thump(x, at, 260f * pitch, 160f * pitch, 0.02f, gain * 0.3f);
    }

    /// <summary>Metal sliding on metal.</summary>
    static void Scrape(float[] x, ref SynthRng rng, float at, float length, float gain, float from, float to)
    {
        var bp = Biquad.BandPass(from, 2.5f);
        int off = (int)(at * R), n = Math.Min(x.Length - off, Synth.Frames(length));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            if ((i & 31) == 0) bp.SetBandPass(from + (to - from) * t / length, 2.5f);
            float grit = 0.6f + 0.4f * MathF.Abs(rng.Noise());
            x[off + i] += bp.Process(rng.Noise() * grit) * gain * Synth.Bell(t, length * 0.3f, length);
        }
    }

    /// <summary>Magazine out, magazine in, a slap to seat it.</summary>
    public static AudioClip Reload => Get("reload", () =>
    {
        var rng = new SynthRng(41);
        var x = new float[Synth.Frames(1.5f)];
        Clack(x, ref rng, 0.05f, 0.35f, 1.3f);           // release button
        Scrape(x, ref rng, 0.09f, 0.16f, 0.5f, 1800f, 1200f); // magazine slides out
        Thump(x, 0.26f, 180f, 110f, 0.03f, 0.25f);
        Synth.NoiseBurst(x, ref rng, 0.55f, 0.03f, 0.08f, 0.12f, Biquad.LowPass(900f)); // hand, cloth
        Scrape(x, ref rng, 0.78f, 0.14f, 0.45f, 1100f, 1900f); // magazine slides in
        Clack(x, ref rng, 0.93f, 0.9f, 0.95f);            // seats and locks
        Thump(x, 0.94f, 200f, 90f, 0.05f, 0.5f);          // palm slap
        Clack(x, ref rng, 0.985f, 0.3f, 1.2f);
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.25f, 0.12f, 0.6f, 0.5f), 0.7f));
    });

    /// <summary>The last round of a step-wise reload pushed home and the bolt closed on it.</summary>
    public static AudioClip ReloadLast => Get("reload_last", () =>
    {
        var rng = new SynthRng(42);
        var x = new float[Synth.Frames(0.8f)];
        Scrape(x, ref rng, 0.02f, 0.08f, 0.35f, 2400f, 1600f); // cartridge pressed in
        Clack(x, ref rng, 0.1f, 0.45f, 1.4f);
        Scrape(x, ref rng, 0.3f, 0.11f, 0.45f, 1300f, 2100f); // bolt forward
        Clack(x, ref rng, 0.42f, 0.9f, 0.9f);                // bolt closes
        Clack(x, ref rng, 0.5f, 0.6f, 0.8f);                 // handle down
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.2f, 0.1f, 0.6f, 0.5f), 0.7f));
    });

    /// <summary>Bolt up, back, forward, down.</summary>
    public static AudioClip BoltCycle => Get("bolt_cycle", () =>
    {
        var rng = new SynthRng(43);
        var x = new float[Synth.Frames(0.75f)];
        Clack(x, ref rng, 0.02f, 0.5f, 1.15f);
        Scrape(x, ref rng, 0.06f, 0.12f, 0.55f, 2000f, 1200f);
        Clack(x, ref rng, 0.18f, 0.55f, 1.0f);
        Scrape(x, ref rng, 0.3f, 0.1f, 0.55f, 1200f, 2100f);
        Clack(x, ref rng, 0.4f, 0.8f, 0.9f);
        Clack(x, ref rng, 0.47f, 0.6f, 0.8f);
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.2f, 0.1f, 0.6f, 0.5f), 0.7f));
    });

    /// <summary>The rifle comes up: cloth rustle and the sling swivels rattling.</summary>
    public static AudioClip Draw => Get("draw", () =>
    {
        var rng = new SynthRng(44);
        var x = new float[Synth.Frames(0.55f)];
        var lp = Biquad.BandPass(700f, 0.6f);
        for (int i = 0; i < Synth.Frames(0.32f); i++)
        {
            float t = i / (float)R;
            x[i] += lp.Process(rng.Noise()) * 0.5f * Synth.Bell(t, 0.12f, 0.32f) * (0.7f + 0.3f * MathF.Sin(t * 90f));
        }
        Clack(x, ref rng, 0.2f, 0.25f, 1.6f);
        Clack(x, ref rng, 0.26f, 0.18f, 1.9f);
        Clack(x, ref rng, 0.34f, 0.45f, 1.0f);
        return Synth.Trim(Synth.Normalize(x, 0.55f));
    });

    /// <summary>Drawing back against tension: a rising creak.</summary>
    public static AudioClip WeaponPull => Get("weapon_pull", () =>
    {
        var rng = new SynthRng(45);
        float len = 0.6f;
        var x = new float[Synth.Frames(len + 0.05f)];
        var bp = Biquad.BandPass(400f, 4f);
        double ph = 0;
        for (int i = 0; i < Synth.Frames(len); i++)
        {
            float t = i / (float)R, u = t / len;
            if ((i & 31) == 0) bp.SetBandPass(400f + 900f * u, 4f);
            ph += 2 * Math.PI * (110f + 70f * u) / R;
            float creak = MathF.Pow(0.5f + 0.5f * (float)Math.Sin(ph), 8f); // stick-slip pulses
            x[i] += (bp.Process(rng.Noise()) * 0.6f + creak * 0.25f * rng.Noise()) * Synth.Bell(t, len * 0.8f, len);
        }
        return Synth.Trim(Synth.Normalize(x, 0.5f));
    });

    /// <summary>A blow through the air.</summary>
    public static AudioClip MeleeSwing => Get("melee_swing", () =>
    {
        var rng = new SynthRng(46);
        float len = 0.32f;
        var x = new float[Synth.Frames(len + 0.02f)];
        var bp = Biquad.BandPass(300f, 1.8f);
        for (int i = 0; i < Synth.Frames(len); i++)
        {
            float t = i / (float)R, u = t / len;
            if ((i & 15) == 0) bp.SetBandPass(300f + 1400f * MathF.Sin(MathF.PI * MathF.Pow(u, 0.8f)), 1.8f);
            x[i] += bp.Process(rng.Noise()) * Synth.Bell(t, len * 0.45f, len);
        }
        return Synth.Trim(Synth.Normalize(x, 0.6f));
    });

    // ---- impacts ----

    /// <summary>Impact sound for a surface tag ("Stone", "Flesh", "Dirt", "Glass", "Wood", "Metal", "Water");
    /// anything else sounds like stone.</summary>
    public static AudioClip Impact(string? surfaceTag) => surfaceTag switch
    {
        "Flesh" => ImpactFlesh,
        "Dirt" => ImpactDirt,
        "Glass" => ImpactGlass,
        "Wood" => ImpactWood,
        "Metal" => ImpactMetal,
        "Water" => ImpactWater,
        _ => ImpactStone,
    };

    public static AudioClip ImpactStone => Get("impact_stone", () =>
    {
        var rng = new SynthRng(51);
        var x = new float[Synth.Frames(0.45f)];
        Synth.NoiseBurst(x, ref rng, 0f, 0.0002f, 0.004f, 1f, Biquad.HighPass(1500f));
        Synth.NoiseBurst(x, ref rng, 0f, 0.0005f, 0.02f, 0.6f, Biquad.BandPass(2200f, 1.2f));
        Thump(x, 0f, 300f, 160f, 0.025f, 0.35f);
        // chips and grit falling
        for (int k = 0; k < 14; k++)
        {
            float at = 0.02f + rng.Value() * rng.Value() * 0.3f;
            Synth.NoiseBurst(x, ref rng, at, 0.0002f, 0.0015f + 0.002f * rng.Value(), 0.25f * (1f - at * 2f), Biquad.BandPass(rng.Range(2500f, 6000f), 2f));
        }
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.2f, 0.12f, 0.5f, 0.6f), 0.75f));
    });

    public static AudioClip ImpactFlesh => Get("impact_flesh", () =>
    {
        var rng = new SynthRng(52);
        var x = new float[Synth.Frames(0.25f)];
        Synth.NoiseBurst(x, ref rng, 0f, 0.001f, 0.03f, 1f, Biquad.LowPass(700f));
        Thump(x, 0f, 140f, 70f, 0.045f, 0.8f);
        // the wet smack
        var bp = Biquad.BandPass(1100f, 3f);
        for (int i = 0; i < Synth.Frames(0.09f); i++)
        {
            float t = i / (float)R;
            x[i] += bp.Process(rng.Noise()) * 0.45f * Synth.AttackDecay(t, 0.004f, 0.02f) * (0.6f + 0.4f * MathF.Sin(t * 700f));
        }
        return Synth.Trim(Synth.Normalize(x, 0.8f));
    });

    public static AudioClip ImpactDirt => Get("impact_dirt", () =>
    {
        var rng = new SynthRng(53);
        var x = new float[Synth.Frames(0.4f)];
        Thump(x, 0f, 120f, 60f, 0.04f, 0.8f);
        Synth.NoiseBurst(x, ref rng, 0f, 0.001f, 0.03f, 0.7f, Biquad.LowPass(1200f));
        // soil spraying and pattering back
        var lp = Biquad.BandPass(1800f, 0.8f);
        for (int i = 0; i < Synth.Frames(0.3f); i++)
        {
            float t = i / (float)R;
            float grain = rng.Value() > 0.92f ? 1f : 0.15f;
            x[i] += lp.Process(rng.Noise() * grain) * 0.6f * Synth.AttackDecay(t, 0.01f, 0.07f);
        }
        return Synth.Trim(Synth.Normalize(x, 0.7f));
    });

    public static AudioClip ImpactGlass => Get("impact_glass", () =>
    {
        var rng = new SynthRng(54);
        var x = new float[Synth.Frames(0.9f)];
        Synth.NoiseBurst(x, ref rng, 0f, 0.0002f, 0.006f, 1f, Biquad.HighPass(2500f));
        Synth.Ring(x, 0f, 3150f, 0.05f, 0.3f);
        // shards: many small bright pings, thinning out
        for (int k = 0; k < 46; k++)
        {
            float at = 0.005f + MathF.Pow(rng.Value(), 1.8f) * 0.6f;
            float f = rng.Range(2800f, 9000f);
            Synth.Ring(x, at, f, rng.Range(0.008f, 0.05f), rng.Range(0.05f, 0.22f) * (1f - at));
            if (k % 3 == 0) Synth.NoiseBurst(x, ref rng, at, 0.0002f, 0.002f, 0.12f, Biquad.HighPass(4000f));
        }
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.3f, 0.15f, 0.3f, 0.6f), 0.75f));
    });

    public static AudioClip ImpactWood => Get("impact_wood", () =>
    {
        var rng = new SynthRng(55);
        var x = new float[Synth.Frames(0.35f)];
        Synth.NoiseBurst(x, ref rng, 0f, 0.0003f, 0.005f, 0.7f, Biquad.BandPass(1800f, 0.8f));
        Synth.Ring(x, 0f, 310f, 0.035f, 0.7f);
        Synth.Ring(x, 0f, 720f, 0.022f, 0.45f);
        Synth.Ring(x, 0f, 1460f, 0.012f, 0.3f);
        // splinters
        for (int k = 0; k < 8; k++)
            Synth.NoiseBurst(x, ref rng, 0.005f + rng.Value() * 0.06f, 0.0002f, 0.0015f, 0.2f, Biquad.BandPass(rng.Range(1500f, 4000f), 2f));
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.15f, 0.1f, 0.5f, 0.5f), 0.75f));
    });

    public static AudioClip ImpactMetal => Get("impact_metal", () =>
    {
        var rng = new SynthRng(56);
        var x = new float[Synth.Frames(0.9f)];
        Synth.NoiseBurst(x, ref rng, 0f, 0.0002f, 0.002f, 0.8f, Biquad.HighPass(3000f));
        // a struck plate: inharmonic partials that die away at different rates
        float[] f = { 1180f, 2710f, 3930f, 5260f, 7020f };
        float[] d = { 0.28f, 0.18f, 0.12f, 0.08f, 0.05f };
        float[] g = { 0.5f, 0.4f, 0.3f, 0.22f, 0.15f };
        for (int i = 0; i < f.Length; i++) Synth.Ring(x, 0f, f[i], d[i], g[i], -0.02f);
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.3f, 0.15f, 0.3f, 0.6f), 0.7f));
    });

    public static AudioClip ImpactWater => Get("impact_water", () =>
    {
        var rng = new SynthRng(57);
        var x = new float[Synth.Frames(0.6f)];
        Synth.NoiseBurst(x, ref rng, 0f, 0.001f, 0.015f, 0.5f, Biquad.BandPass(1200f, 0.7f));
        // the splash: a hiss that swells and falls
        var bp = Biquad.BandPass(2500f, 0.8f);
        for (int i = 0; i < Synth.Frames(0.45f); i++)
        {
            float t = i / (float)R;
            x[i] += bp.Process(rng.Noise()) * 0.5f * Synth.AttackDecay(t, 0.015f, 0.09f);
        }
        // bubbles: short rising chirps
        for (int k = 0; k < 10; k++)
        {
            float at = 0.02f + rng.Value() * 0.35f, f0 = rng.Range(500f, 1400f), len = rng.Range(0.012f, 0.03f);
            int off = (int)(at * R);
            double ph = 0;
            for (int i = 0; i < Synth.Frames(len) && off + i < x.Length; i++)
            {
                float t = i / (float)R;
                ph += 2 * Math.PI * f0 * (1f + 2.5f * t / len) / R;
                x[off + i] += (float)Math.Sin(ph) * 0.18f * MathF.Sin(MathF.PI * t / len);
            }
        }
        Thump(x, 0f, 90f, 55f, 0.05f, 0.4f);
        return Synth.Trim(Synth.Normalize(x, 0.7f));
    });

    // ---- voices and stings ----

    /// <summary>A man's cry as he is hit: a glottal buzz through "ah" formants sliding to "oh", pitch breaking and falling.</summary>
    public static AudioClip DeathCry => Get("death_cry", () =>
    {
        var rng = new SynthRng(61);
        float len = 0.95f;
        var x = new float[Synth.Frames(len + 0.05f)];
        var f1 = new Biquad(); var f2 = new Biquad(); var f3 = new Biquad();
        var breath = Biquad.BandPass(2200f, 1.2f);
        var chestLp = Biquad.LowPass(500f);
        var airLp = Biquad.LowPass(4500f);
        double ph = 0;
        for (int i = 0; i < Synth.Frames(len); i++)
        {
            float t = i / (float)R, u = t / len;
            // pitch: a sharp rise then a long fall, with jitter and a rough wobble
            float f0 = u < 0.12f ? 190f + 170f * (u / 0.12f) : 360f - 200f * MathF.Pow((u - 0.12f) / 0.88f, 0.8f);
            f0 *= 1f + 0.02f * MathF.Sin(t * 2f * MathF.PI * 6f) + 0.015f * rng.Noise();
            ph += f0 / R;
            if (ph >= 1) ph -= 1;
            // glottal pulse: a quick open, slow close, then closed
            float p = (float)ph;
            float glottal = p < 0.4f ? 0.5f - 0.5f * MathF.Cos(MathF.PI * p / 0.4f) : p < 0.6f ? MathF.Cos(MathF.PI * (p - 0.4f) / 0.4f) : 0f;
            float src = glottal - 0.35f + 0.08f * rng.Noise() * (0.3f + u);
            if ((i & 63) == 0)
            {
                float v = Math.Clamp((u - 0.3f) / 0.6f, 0f, 1f); // "ah" → "oh"
                f1.SetBandPass(780f - 330f * v, 6f);
                f2.SetBandPass(1250f - 450f * v, 8f);
                f3.SetBandPass(2550f - 150f * v, 10f);
            }
            float voiced = f1.Process(src) * 2.2f + f2.Process(src) * 1.4f + f3.Process(src) * 0.5f + chestLp.Process(src) * 0.35f;
            float rough = 1f - 0.35f * (0.5f + 0.5f * MathF.Sin(t * 2f * MathF.PI * 32f)) * u;
            float env = Synth.Bell(t, 0.06f, len) * (u < 0.06f ? 1f : 1f - 0.4f * u);
            x[i] += airLp.Process(voiced * rough + breath.Process(rng.Noise()) * 0.025f) * env;
        }
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.35f, 0.18f, 0.45f, 0.8f), 0.8f));
    });

    /// <summary>The head-shot reward: a deep hit and a bright, ringing bell chord.</summary>
    public static AudioClip HeadShotSting => Get("headshot_sting", () =>
    {
        var rng = new SynthRng(62);
        var x = new float[Synth.Frames(1.6f)];
        Thump(x, 0f, 110f, 40f, 0.25f, 0.9f);
        Synth.NoiseBurst(x, ref rng, 0f, 0.0005f, 0.01f, 0.5f, Biquad.HighPass(3000f));
        // FM bells: E6 and B6 over E5
        Bell(x, 0.01f, 1318.5f, 1.2f, 0.45f);
        Bell(x, 0.05f, 1975.5f, 1.0f, 0.3f);
        Bell(x, 0.01f, 659.3f, 1.4f, 0.3f);
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.6f, 0.25f, 0.3f, 1.1f), 0.85f));
    });

    static void Bell(float[] x, float at, float freq, float decay, float gain)
    {
        int off = (int)(at * R);
        int n = Math.Min(x.Length - off, Synth.Frames(decay * 5f));
        double pc = 0, pm = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            pm += 2 * Math.PI * freq * 3.5 / R;
            pc += 2 * Math.PI * freq / R;
            float index = 2.2f * MathF.Exp(-t / (decay * 0.3f));
            x[off + i] += (float)Math.Sin(pc + index * Math.Sin(pm)) * gain * Synth.AttackDecay(t, 0.001f, decay);
        }
    }

    /// <summary>A typewriter key striking.</summary>
    public static AudioClip TypewriterClick => Get("type_click", () =>
    {
        var rng = new SynthRng(63);
        var x = new float[Synth.Frames(0.07f)];
        Synth.NoiseBurst(x, ref rng, 0.001f, 0.0002f, 0.0012f, 0.8f, Biquad.HighPass(2500f));
        Synth.Ring(x, 0.001f, 1850f, 0.008f, 0.4f);
        Synth.Ring(x, 0.001f, 3350f, 0.005f, 0.25f);
        Thump(x, 0.001f, 220f, 130f, 0.012f, 0.35f);
        Synth.NoiseBurst(x, ref rng, 0.018f, 0.0002f, 0.001f, 0.2f, Biquad.BandPass(3000f, 2f)); // key returns
        return Synth.Trim(Synth.Normalize(x, 0.45f));
    });

    /// <summary>A soft, short tick for menu buttons.</summary>
    public static AudioClip UiClick => Get("ui_click", () =>
    {
        var rng = new SynthRng(64);
        var x = new float[Synth.Frames(0.06f)];
        Synth.Ring(x, 0f, 1650f, 0.01f, 0.6f, -0.8f);
        Synth.Ring(x, 0f, 3300f, 0.004f, 0.2f);
        Synth.NoiseBurst(x, ref rng, 0f, 0.0002f, 0.0008f, 0.25f, Biquad.HighPass(4000f));
        return Synth.Trim(Synth.Normalize(x, 0.4f));
    });

    /// <summary>Coins poured onto a counter.</summary>
    public static AudioClip Coins => Get("coins", () =>
    {
        var rng = new SynthRng(65);
        var x = new float[Synth.Frames(0.9f)];
        for (int k = 0; k < 16; k++)
        {
            float at = k < 2 ? k * 0.07f : 0.12f + MathF.Pow(rng.Value(), 1.5f) * 0.45f;
            float g = k < 2 ? 0.45f : rng.Range(0.08f, 0.25f);
            float f = k < 2 ? (k == 0 ? 2637f : 3951f) : rng.Range(2600f, 5200f);
            Synth.Ring(x, at, f, 0.12f, g);
            Synth.Ring(x, at, f * 2.41f, 0.05f, g * 0.5f);
            Synth.Ring(x, at, f * 3.86f, 0.03f, g * 0.3f);
            Synth.NoiseBurst(x, ref rng, at, 0.0002f, 0.001f, g * 0.8f, Biquad.HighPass(5000f));
        }
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.3f, 0.15f, 0.3f, 0.7f), 0.7f));
    });

    /// <summary>Mission complete: a bright rising arpeggio that lands on a held major chord.</summary>
    public static AudioClip MissionComplete => Get("mission_complete", () =>
    {
        var x = new float[Synth.Frames(2.4f)];
        float[] notes = { 523.25f, 659.26f, 783.99f, 1046.5f };
        for (int k = 0; k < notes.Length; k++) Tone(x, 0.12f * k, notes[k], k == 3 ? 1.6f : 0.5f, 0.35f, bright: 0.6f);
        Tone(x, 0.36f, 659.26f, 1.5f, 0.2f, 0.4f);
        Tone(x, 0.36f, 783.99f, 1.5f, 0.2f, 0.4f);
        Tone(x, 0.36f, 261.63f, 1.7f, 0.25f, 0.3f);
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.9f, 0.25f, 0.4f, 1.1f), 0.75f));
    });

    /// <summary>Mission failed: a slow, sagging descent in a muted brass tone.</summary>
    public static AudioClip MissionFail => Get("mission_fail", () =>
    {
        var x = new float[Synth.Frames(2.6f)];
        float[] notes = { 392f, 369.99f, 349.23f, 329.63f };
        for (int k = 0; k < notes.Length; k++) Tone(x, 0.32f * k, notes[k], k == 3 ? 1.4f : 0.36f, 0.3f, bright: 0.25f, droop: k == 3 ? 0.06f : 0f);
        Tone(x, 0.96f, 164.81f, 1.4f, 0.25f, 0.2f);
        return Synth.Trim(Synth.Normalize(Synth.Reverb(x, 0.8f, 0.22f, 0.5f, 1.0f), 0.7f));
    });

    /// <summary>A note with a few harmonics, a soft attack and a release; <paramref name="droop"/> bends it down.</summary>
    static void Tone(float[] x, float at, float freq, float length, float gain, float bright, float droop = 0f)
    {
        int off = (int)(at * R);
        int n = Math.Min(x.Length - off, Synth.Frames(length + 0.3f));
        float re = 1f, im = 0f, c = 1f, s = 0f, env = 0f, envStep = 0f;
        for (int i = 0; i < n; i++)
        {
            if ((i & 63) == 0)
            {
                float t = i / (float)R, t2 = (i + 64) / (float)R;
                float f = freq * (1f - droop * Math.Max(0f, t - length * 0.3f)) * (1f + 0.004f * MathF.Sin(t * 2f * MathF.PI * 5f));
                float w = 2f * MathF.PI * f / R;
                c = MathF.Cos(w); s = MathF.Sin(w);
                float len = MathF.Sqrt(re * re + im * im); re /= len; im /= len;
                env = ToneEnv(t, length); envStep = (ToneEnv(t2, length) - env) / 64f;
            }
            // harmonics from the fundamental's sine and cosine
            float sn = im, cs = re;
            float s2 = 2f * sn * cs, c2 = cs * cs - sn * sn;
            float s3 = sn * (3f - 4f * sn * sn), s4 = 2f * s2 * c2;
            float v = sn + bright * (0.5f * s2 + 0.3f * s3 + 0.15f * s4);
            x[off + i] += v * gain * env;
            env += envStep;
            float nr = re * c - im * s;
            im = re * s + im * c;
            re = nr;
        }
    }

    static float ToneEnv(float t, float length) =>
        Math.Min(1f, t / 0.012f) * (t < length ? MathF.Exp(-t * 1.2f) : MathF.Exp(-length * 1.2f) * MathF.Exp(-(t - length) / 0.08f));

    // ---- ambience and steps ----

    /// <summary>Town ambience, a seamless 12 s stereo loop: wind, the rumble of distant traffic, birds now and then.</summary>
    public static AudioClip TownAmbience => Get("town_ambience", () =>
    {
        float len = 12f, overlap = 1f;
        int n = Synth.Frames(len), m = Synth.Frames(len + overlap);
        var l = new float[m]; var r = new float[m];
        var rng = new SynthRng(71);
        // wind: low-passed noise, each ear its own, breathing slowly
        var wl = Biquad.LowPass(500f, 0.5f); var wr = Biquad.LowPass(500f, 0.5f);
        var wl2 = Biquad.BandPass(900f, 1.5f); var wr2 = Biquad.BandPass(1000f, 1.5f);
        // traffic: a deep rumble that swells as cars pass far away
        var tr = OnePole.LowPass(180f); var tr2 = OnePole.LowPass(180f);
        float gust = 0f, whistle = 0f, swell = 0f;
        for (int i = 0; i < m; i++)
        {
            float t = i / (float)R;
            if ((i & 127) == 0)
            {
                // the loop is 12 s long, so every slow cycle divides it and the seam stays smooth
                gust = 0.55f + 0.3f * MathF.Sin(t * 2f * MathF.PI / 6f) + 0.15f * MathF.Sin(t * 2f * MathF.PI / 2.4f + 1f);
                whistle = 0.3f + 0.3f * MathF.Sin(t * 2f * MathF.PI / 4f + 2f);
                swell = 0.5f + 0.35f * MathF.Sin(t * 2f * MathF.PI / 4f) + 0.15f * MathF.Sin(t * 2f * MathF.PI / 3f + 0.5f);
            }
            float a = rng.Noise(), b = rng.Noise(), c = rng.Noise();
            l[i] += wl.Process(a) * 0.5f * gust + wl2.Process(a) * 0.08f * whistle;
            r[i] += wr.Process(b) * 0.5f * gust + wr2.Process(b) * 0.08f * whistle;
            float rum = tr2.Process(tr.Process(c)) * 3.0f * swell;
            l[i] += rum * 0.9f; r[i] += rum * 0.8f;
        }
        // birds: short warbled chirps in little phrases, some left, some right, kept clear of the loop seam
        for (int k = 0; k < 9; k++)
        {
            float at = 0.5f + k * 1.25f + rng.Value() * 0.5f;
            float pan = rng.Range(-0.8f, 0.8f);
            float f0 = rng.Range(2800f, 4200f);
            int notes = 2 + (int)(rng.Value() * 4f);
            for (int j = 0; j < notes; j++)
                Chirp(l, r, at + j * rng.Range(0.07f, 0.12f), f0 * rng.Range(0.9f, 1.15f), rng.Range(0.04f, 0.08f), 0.06f, pan, ref rng);
        }
        // loop: cross-fade the overlap into the start
        var outp = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float sl = l[i], sr = r[i];
            int o = Synth.Frames(overlap);
            if (i < o)
            {
                float w = i / (float)o;
                sl = sl * w + l[n + i] * (1f - w);
                sr = sr * w + r[n + i] * (1f - w);
            }
            outp[2 * i] = sl; outp[2 * i + 1] = sr;
        }
        return Synth.NormalizeLoudness(outp, 2, BedLufs);
    }, 2);

    static void Chirp(float[] l, float[] r, float at, float freq, float len, float gain, float pan, ref SynthRng rng, bool vibrato = true)
    {
        int off = (int)(at * R);
        double ph = 0;
        float up = rng.Range(-0.5f, 0.6f);
        for (int i = 0; i < Synth.Frames(len) && off + i < l.Length; i++)
        {
            float t = i / (float)R, u = t / len;
            float f = vibrato ? freq * (1f + up * u) * (1f + 0.08f * MathF.Sin(t * 2f * MathF.PI * 45f)) : freq;
            ph += 2 * Math.PI * f / R;
            float v = (float)Math.Sin(ph) * gain * MathF.Sin(MathF.PI * u);
            l[off + i] += v * (pan > 0f ? 1f - pan : 1f);
            r[off + i] += v * (pan < 0f ? 1f + pan : 1f);
        }
    }

    static AudioClip[]? footsteps;

    /// <summary>Four footsteps on pavement (heel then sole) to alternate.</summary>
    public static AudioClip[] Footsteps
    {
        get
        {
            if (footsteps is not null) return footsteps;
            var f = new AudioClip[4];
            for (int k = 0; k < 4; k++)
            {
                int kk = k;
                f[k] = Get("footstep" + k, () =>
                {
                    var rng = new SynthRng(81u + (uint)kk);
                    var x = new float[Synth.Frames(0.18f)];
                    Synth.NoiseBurst(x, ref rng, 0f, 0.001f, 0.012f, 0.9f, Biquad.LowPass(500f + 80f * kk));
                    Thump(x, 0f, 110f + 10f * kk, 70f, 0.02f, 0.4f);
                    float sole = 0.03f + 0.008f * kk;
                    Synth.NoiseBurst(x, ref rng, sole, 0.003f, 0.02f, 0.35f, Biquad.BandPass(2400f + 300f * kk, 1.2f));
                    Synth.NoiseBurst(x, ref rng, sole, 0.001f, 0.008f, 0.4f, Biquad.LowPass(700f));
                    // the heel lands in a few milliseconds, not at once, and the scuff's top is dulled: a steep rise
                    // and a hiss up to the top of the band read as clicks from a street away
                    SmoothOnset(x, 0.004f);
                    Biquad dull = Biquad.LowPass(5000f), duller = Biquad.LowPass(5000f);
                    for (int i = 0; i < x.Length; i++) x[i] = duller.Process(dull.Process(x[i]));
                    return Synth.Trim(Synth.Normalize(x, 0.45f));
                });
            }
            return footsteps = f;
        }
    }

    public static AudioClip Footstep => Footsteps[0];

    // ---- all of them ----

    /// <summary>Every clip of the bank by name (generates what is missing).</summary>
    public static IReadOnlyList<AudioClip> All()
    {
        var list = new List<AudioClip>
        {
            ShotLight, ShotBraked, ShotMedium, ShotMagnum, ShotSemiAuto, ShotHeavy, SuppressedShot, EmptyClick,
            Reload, ReloadLast, BoltCycle, Draw, WeaponPull, MeleeSwing,
            ImpactStone, ImpactFlesh, ImpactDirt, ImpactGlass, ImpactWood, ImpactMetal, ImpactWater,
            DeathCry, HeadShotSting, TypewriterClick, UiClick, Coins, MissionComplete, MissionFail, TownAmbience,
            ParkAmbience, MillAmbience, NightAmbience, MenuMusic, CarEngine, BulletFlyby, ShotEcho,
        };
        list.AddRange(Footsteps);
        list.AddRange(Breathing);
        list.AddRange(Shouts);
        return list;
    }

    /// <summary>Generates the whole bank; safe to call from a background thread at start-up.</summary>
    public static void WarmUp() => _ = All();

    /// <summary>Developer tool: writes every clip as "name.wav" into a folder the developer chose.</summary>
    public static void ExportAll(string directory)
    {
        Directory.CreateDirectory(directory);
        foreach (var c in All()) c.WriteWav(Path.Combine(directory, Path.GetFileName(c.name) + ".wav"));
    }
}
