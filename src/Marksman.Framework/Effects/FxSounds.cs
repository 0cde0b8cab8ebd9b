namespace Marksman.Framework;

/// <summary>Short sounds of the framework's effects, generated once at first use: impacts by surface, casings.</summary>
public static class FxSounds
{
    const int Rate = 22050;
    static readonly object gate = new();
    static AudioClip[]? impacts;
    static AudioClip? shell;

    /// <summary>Impact sound for a surface index of <see cref="ImpactFx.SurfaceTags"/>.</summary>
    public static AudioClip Impact(int surface)
    {
        lock (gate)
        {
            impacts ??= new[]
            {
                Make("ImpactStone", 0.16f, 11, (t, n) => n * Env(t, 0.025f) * 0.9f + Tone(t, 1900f) * Env(t, 0.01f) * 0.3f),
                Make("ImpactFlesh", 0.18f, 12, (t, n) => Low(n, 0) * Env(t, 0.05f) * 1.4f + Tone(t, 90f) * Env(t, 0.04f) * 0.5f),
                Make("ImpactDirt", 0.22f, 13, (t, n) => Low(n, 1) * Env(t, 0.06f) * 1.3f),
                Make("ImpactGlass", 0.5f, 14, (t, n) => n * Env(t, 0.015f) * 0.6f + (Tone(t, 3150f) + Tone(t, 4420f) * 0.7f + Tone(t, 5980f) * 0.5f) * Env(t, 0.12f) * 0.25f),
                Make("ImpactWood", 0.2f, 15, (t, n) => n * Env(t, 0.012f) * 0.5f + (Tone(t, 310f) + Tone(t, 720f) * 0.5f) * Env(t, 0.05f) * 0.6f),
                Make("ImpactMetal", 0.6f, 16, (t, n) => n * Env(t, 0.008f) * 0.5f + (Tone(t, 1240f) + Tone(t, 2630f) * 0.6f + Tone(t, 3710f) * 0.3f) * Env(t, 0.18f) * 0.35f),
                Make("ImpactWater", 0.45f, 17, (t, n) => Low(n, 2) * Env(t, 0.14f) * 1.2f * MathF.Min(1f, t * 60f)),
            };
            return impacts[Math.Clamp(surface, 0, impacts.Length - 1)];
        }
    }

    /// <summary>A spent casing landing.</summary>
    public static AudioClip Shell
    {
        get
        {
            lock (gate)
                return shell ??= Make("ShellBounce", 0.25f, 18, (t, n) => (Tone(t, 4100f) + Tone(t, 6350f) * 0.6f) * Env(t, 0.05f) * 0.3f + n * Env(t, 0.004f) * 0.2f);
        }
    }

    static float Env(float t, float decay) => MathF.Exp(-t / decay);
    static float Tone(float t, float hz) => MathF.Sin(2f * MathF.PI * hz * t);

    // one-pole low-pass per voice, so dull surfaces sound dull
    static readonly float[] lowState = new float[3];
    static float Low(float n, int voice) => lowState[voice] += (n - lowState[voice]) * 0.12f;

    static AudioClip Make(string name, float seconds, int seed, Func<float, float, float> f)
    {
        // the filters' state is shared: one clip at a time, whichever world asks
        lock (lowState) return MakeLocked(name, seconds, seed, f);
    }

    static AudioClip MakeLocked(string name, float seconds, int seed, Func<float, float, float> f)
    {
        int count = (int)(seconds * Rate);
        var data = new float[count];
        var rng = new System.Random(seed);
        Array.Clear(lowState);
        float peak = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float n = (float)(rng.NextDouble() * 2.0 - 1.0);
            data[i] = f(t, n);
            peak = MathF.Max(peak, MathF.Abs(data[i]));
        }
        if (peak > 0f) for (int i = 0; i < count; i++) data[i] *= 0.9f / peak;
        // a few samples of fade at the end, so nothing clicks
        for (int i = Math.Max(0, count - 64); i < count; i++) data[i] *= (count - i) / 64f;
        return AudioClip.Create(name, data, 1, Rate);
    }
}
