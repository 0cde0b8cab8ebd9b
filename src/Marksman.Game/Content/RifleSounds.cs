/*
 * Synthesises the rifle clips as mono samples at 22050 Hz and hands them to a weapon. Apply and
 * WarmUp fill the same static caches under one lock, so a clip is built on first need and reused
 * afterwards. The generators layer decaying noise and sine tones into a buffer, directly or
 * through Knock, then pass it to Finish, which sets the level and builds the AudioClip.
 */
namespace Marksman.Game;

/// <summary>
/// The rifles' sounds, generated once: a report per rifle (bigger calibres boom lower and ring longer over the
/// town, the suppressed one thumps), the bolt and magazine of a reload, the dry click and the draw.
/// </summary>
public static class RifleSounds
{
    const int Rate = 22050;
    static readonly object gate = new();
    static readonly AudioClip?[] shots = new AudioClip?[Rifles.All.Length];
    static AudioClip? reload, reloadLast, click, ready;

    /// <summary>
    /// The index is that of Rifles.All, not the inventory slot: slots 0 and 7 both pass 0 and share
    /// one report.
    /// </summary>
    public static void Apply(WeaponBehavior w, int rifle)
    {
        lock (gate)
        {
            MakeShared();
            w.fireSnd = shots[rifle] ??= Shot(rifle);
            w.reloadSnd = reload;
            w.reloadLastSnd = reloadLast;
            w.noammoSnd = click;
            w.readySnd = ready;
        }
    }

    /// <summary>Makes every rifle's sounds now (each mission equips all six rifles); safe off the main thread.</summary>
    public static void WarmUp()
    {
        // An Apply on another thread waits here, then finds the clips ready instead of building
        // them twice.
        lock (gate)
        {
            for (int i = 0; i < shots.Length; i++) shots[i] ??= Shot(i);
            MakeShared();
        }
    }

    // the sounds every rifle shares; called under the gate
    static void MakeShared()
    {
        reload ??= Reload();
        reloadLast ??= BoltHome();
        click ??= Click();
        ready ??= Ready();
    }

    static AudioClip Shot(int rifle)
    {
        var s = Rifles.All[rifle];
        float size = rifle / (float)(Rifles.All.Length - 1); // 0 light .. 1 heavy
        float seconds = s.Suppressed ? 0.6f : 1.5f + size * 0.6f;
        // A fixed seed per rifle repeats the same noise on every run.
        var rng = new System.Random(100 + rifle);
        int n = (int)(seconds * Rate);
        var dry = new float[n];
        float lp = 0f, lp2 = 0f;
        // Falls from 62 Hz for rifle 0 to 44 Hz for rifle 5, where size is 1.
        float boomHz = 62f - size * 18f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0);
            // A one-pole low-pass: the smaller factor follows the noise more slowly and sounds
            // duller. The next line filters the result again for the rumble.
            lp += (noise - lp) * (s.Suppressed ? 0.08f : 0.25f);
            lp2 += (lp - lp2) * 0.1f;
            float v;
            if (s.Suppressed)
                v = lp * Env(t, 0.03f) * 1.2f + Tone(t, 140f) * Env(t, 0.05f) * 0.5f + noise * Env(t, 0.004f) * 0.25f;
            else
                v = noise * Env(t, 0.01f) * 0.9f                       // the crack
                    + lp * Env(t, 0.09f + size * 0.05f) * 1.1f          // the blast
                    + lp2 * Env(t, 0.35f + size * 0.2f) * 1.6f          // the rumble
                    + Tone(t, boomHz * (1f - 0.3f * MathF.Min(1f, t * 4f))) * Env(t, 0.16f + size * 0.08f) * 0.8f;
            dry[i] = v;
        }
        // Echoes read the untouched dry samples, so one reflection does not feed the next.
        var data = (float[])dry.Clone();
        if (!s.Suppressed)
        {
            // the report comes back off the houses
            Echo(data, dry, 0.21f, 0.32f);
            Echo(data, dry, 0.47f, 0.18f);
            Echo(data, dry, 0.83f, 0.09f);
        }
        return Finish("Shot" + rifle, data, 0.95f);
    }

    static void Echo(float[] data, float[] dry, float delay, float gain)
    {
        int d = (int)(delay * Rate);
        float lp = 0f;
        // Starting at d keeps i - d from going negative; 0.21 s gives sample 4630. A delay longer
        // than the clip adds nothing.
        for (int i = d; i < data.Length; i++)
        {
            lp += (dry[i - d] - lp) * 0.15f; // distance takes the highs
            data[i] += lp * gain;
        }
    }

    static AudioClip Reload()
    {
        // magazine out, magazine in, then the bolt worked
        var data = new float[(int)(1.9f * Rate)];
        Knock(data, 0.3f, 900f, 0.5f, 1);
        Knock(data, 0.36f, 1400f, 0.25f, 2);
        Knock(data, 1.35f, 700f, 0.6f, 3);
        Knock(data, 1.48f, 1100f, 0.9f, 4);
        Knock(data, 1.6f, 2300f, 0.4f, 5);
        Knock(data, 1.72f, 1800f, 0.5f, 6);
        Knock(data, 1.84f, 2600f, 0.55f, 7);
        return Finish("RifleReload", data, 0.8f);
    }

    static AudioClip BoltHome()
    {
        var data = new float[(int)(0.5f * Rate)];
        Knock(data, 0.02f, 2300f, 0.5f, 8);
        Knock(data, 0.16f, 1800f, 0.6f, 9);
        Knock(data, 0.3f, 2700f, 0.5f, 10);
        return Finish("RifleBolt", data, 0.8f);
    }

    static AudioClip Click()
    {
        var data = new float[(int)(0.12f * Rate)];
        Knock(data, 0.005f, 3200f, 0.8f, 11);
        return Finish("RifleClick", data, 0.7f);
    }

    static AudioClip Ready()
    {
        var data = new float[(int)(0.6f * Rate)];
        var rng = new System.Random(12);
        float lp = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)Rate;
            lp += ((float)(rng.NextDouble() * 2.0 - 1.0) - lp) * 0.05f;
            // The half sine peaks at 0.175 s and is back near zero from 0.35 s, before the knock
            // at 0.42 s.
            data[i] = lp * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.35f)) * 0.6f; // cloth and sling
        }
        Knock(data, 0.42f, 1500f, 0.7f, 13);
        return Finish("RifleReady", data, 0.6f);
    }

    /// <summary>A short metallic knock: a click of noise and a ringing tone.</summary>
    static void Knock(float[] data, float at, float hz, float gain, int seed)
    {
        var rng = new System.Random(seed);
        int start = (int)(at * Rate);
        // Cuts the knock at the buffer's end: the one at 1.84 s of the 1.9 s reload keeps about
        // 0.06 s of its 0.09 s. A start past the end gives a negative length and adds nothing.
        int len = Math.Min(data.Length - start, (int)(0.09f * Rate));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0);
            // Adding lets overlapping knocks mix, as at 0.3 s and 0.36 s of the reload.
            data[start + i] += gain * (noise * Env(t, 0.004f) + (Tone(t, hz) + Tone(t, hz * 1.53f) * 0.5f) * Env(t, 0.018f) * 0.6f);
        }
    }

    static float Env(float t, float decay) => MathF.Exp(-t / decay);
    static float Tone(float t, float hz) => MathF.Sin(2f * MathF.PI * hz * t);

    static AudioClip Finish(string name, float[] data, float level)
    {
        float peak = 0f;
        foreach (var v in data) peak = MathF.Max(peak, MathF.Abs(v));
        // Brings the loudest sample to level, so gains count only relative to each other within a
        // clip. A silent buffer is skipped to avoid dividing by zero.
        if (peak > 0f) for (int i = 0; i < data.Length; i++) data[i] *= level / peak;
        // Fades the last 96 samples, about 4 ms, so the end does not click.
        for (int i = Math.Max(0, data.Length - 96); i < data.Length; i++) data[i] *= (data.Length - i) / 96f;
        return AudioClip.Create(name, data, 1, Rate);
    }
}
