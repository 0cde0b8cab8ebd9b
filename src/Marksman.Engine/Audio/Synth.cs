namespace Marksman.Engine;

/// <summary>Small deterministic noise source for sound generation (never touches the game's random stream).</summary>
public struct SynthRng
{
    uint s;
    public SynthRng(uint seed) { s = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Noise()
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) * (2f / 16777216f) - 1f;
    }

    public float Value() => Noise() * 0.5f + 0.5f;
    public float Range(float a, float b) => a + (b - a) * Value();
}

/// <summary>RBJ biquad filter (transposed direct form II).</summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2, z1, z2;

    public static Biquad LowPass(float freq, float q = 0.707f) { var f = new Biquad(); f.SetLowPass(freq, q); return f; }
    public static Biquad HighPass(float freq, float q = 0.707f) { var f = new Biquad(); f.SetHighPass(freq, q); return f; }
    public static Biquad BandPass(float freq, float q) { var f = new Biquad(); f.SetBandPass(freq, q); return f; }
    public static Biquad Peak(float freq, float q, float gainDb) { var f = new Biquad(); f.SetPeak(freq, q, gainDb); return f; }

    static void Coeffs(float freq, float q, out float w, out float cw, out float alpha)
    {
        freq = Math.Clamp(freq, 10f, Synth.Rate * 0.45f);
        w = 2f * MathF.PI * freq / Synth.Rate;
        cw = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * Math.Max(0.05f, q));
    }

    void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        b0 = nb0 / na0; b1 = nb1 / na0; b2 = nb2 / na0; a1 = na1 / na0; a2 = na2 / na0;
    }

    public void SetLowPass(float freq, float q = 0.707f)
    {
        Coeffs(freq, q, out _, out float cw, out float al);
        Set((1 - cw) / 2, 1 - cw, (1 - cw) / 2, 1 + al, -2 * cw, 1 - al);
    }

    public void SetHighPass(float freq, float q = 0.707f)
    {
        Coeffs(freq, q, out _, out float cw, out float al);
        Set((1 + cw) / 2, -(1 + cw), (1 + cw) / 2, 1 + al, -2 * cw, 1 - al);
    }

    /// <summary>Band pass with 0 dB peak gain.</summary>
    public void SetBandPass(float freq, float q)
    {
        Coeffs(freq, q, out _, out float cw, out float al);
        Set(al, 0, -al, 1 + al, -2 * cw, 1 - al);
    }

    public void SetPeak(float freq, float q, float gainDb)
    {
        Coeffs(freq, q, out _, out float cw, out float al);
        float A = MathF.Pow(10f, gainDb / 40f);
        Set(1 + al * A, -2 * cw, 1 - al * A, 1 + al / A, -2 * cw, 1 - al / A);
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>One-pole low pass (smoothing, darkening).</summary>
public struct OnePole
{
    float a, z;
    public static OnePole LowPass(float freq) { var f = new OnePole(); f.Set(freq); return f; }
    public void Set(float freq) => a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(freq, 1f, Synth.Rate * 0.49f) / Synth.Rate);
    public float Process(float x) { z += a * (x - z); return z; }
}

/// <summary>Helpers for building sound clips from sample arrays at <see cref="Rate"/>.</summary>
public static class Synth
{
    public const int Rate = 48000;

    public static int Frames(float seconds) => Math.Max(1, (int)(seconds * Rate));

    /// <summary>0 → 1 over <paramref name="attack"/>, then e-folding decay with time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>A smooth bump from 0 up to 1 at <paramref name="peak"/> and back to 0 at <paramref name="length"/>.</summary>
    public static float Bell(float t, float peak, float length)
    {
        if (t <= 0f || t >= length) return 0f;
        float u = t < peak ? t / peak : 1f - (t - peak) / (length - peak);
        return u * u * (3f - 2f * u);
    }

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/> starting at a time offset.</summary>
    public static void Mix(float[] dst, float[] src, float gain = 1f, float atSeconds = 0f)
    {
        int off = (int)(atSeconds * Rate);
        int n = Math.Min(src.Length, dst.Length - off);
        for (int i = 0; i < n; i++) if (off + i >= 0) dst[off + i] += src[i] * gain;
    }

    /// <summary>Scales so the largest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] x, float peak = 0.9f)
    {
        float m = 0f;
        foreach (var v in x) m = Math.Max(m, Math.Abs(v));
        if (m > 1e-9f) { float g = peak / m; for (int i = 0; i < x.Length; i++) x[i] *= g; }
        return x;
    }

    public static float[] SoftClip(float[] x, float drive = 1f)
    {
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Tanh(x[i] * drive);
        return x;
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click.</summary>
    public static float[] Fades(float[] x, float inSeconds = 0.0005f, float outSeconds = 0.01f)
    {
        int a = Math.Min(x.Length, (int)(inSeconds * Rate)), b = Math.Min(x.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < a; i++) x[i] *= i / (float)a;
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= i / (float)b;
        return x;
    }

    /// <summary>Trailing near-silence cut off (keeps voices short).</summary>
    public static float[] Trim(float[] x, float threshold = 0.0005f)
    {
        int end = x.Length;
        while (end > 1 && Math.Abs(x[end - 1]) < threshold) end--;
        if (end == x.Length) return x;
        var r = new float[Math.Max(1, end + Rate / 200)];
        Array.Copy(x, r, Math.Min(x.Length, r.Length));
        return Fades(r, 0f, 0.004f);
    }

    /// <summary>
    /// A small room/street reverb (four damped combs into two all-passes), returned as a new, longer buffer:
    /// dry plus wet × <paramref name="wet"/>, the tail lasting about <paramref name="tailSeconds"/>.
    /// </summary>
    public static float[] Reverb(float[] dry, float tailSeconds, float wet, float damping = 0.35f, float size = 1f)
    {
        int n = dry.Length + Frames(tailSeconds);
        var o = new float[n];
        int[] combLen = { (int)(1557 * size), (int)(1617 * size), (int)(1491 * size), (int)(1422 * size) };
        int[] apLen = { 225, 556 };
        float fb = MathF.Pow(0.001f, (combLen[0] / (float)Rate) / Math.Max(0.05f, tailSeconds));
        var combs = new float[4][];
        var idx = new int[4];
        var lp = new float[4];
        for (int c = 0; c < 4; c++) combs[c] = new float[combLen[c]];
        var aps = new float[2][];
        var apIdx = new int[2];
        for (int a = 0; a < 2; a++) aps[a] = new float[apLen[a]];
        for (int i = 0; i < n; i++)
        {
            float x = i < dry.Length ? dry[i] : 0f;
            float acc = 0f;
            for (int c = 0; c < 4; c++)
            {
                var buf = combs[c];
                float y = buf[idx[c]];
                lp[c] = y * (1f - damping) + lp[c] * damping;
                buf[idx[c]] = x + lp[c] * fb;
                if (++idx[c] >= buf.Length) idx[c] = 0;
                acc += y;
            }
            acc *= 0.25f;
            for (int a = 0; a < 2; a++)
            {
                var buf = aps[a];
                float bo = buf[apIdx[a]];
                float y = -acc + bo;
                buf[apIdx[a]] = acc + bo * 0.5f;
                if (++apIdx[a] >= buf.Length) apIdx[a] = 0;
                acc = y;
            }
            o[i] = x + acc * wet;
        }
        return o;
    }

    /// <summary>Adds one echo (a wall down the street) of the buffer, low-passed.</summary>
    public static float[] Echo(float[] x, float delaySeconds, float gain, float lowPass = 2500f)
    {
        int d = Frames(delaySeconds);
        var o = new float[x.Length + d];
        Array.Copy(x, o, x.Length);
        var f = Biquad.LowPass(lowPass);
        for (int i = 0; i < x.Length; i++) o[i + d] += f.Process(x[i]) * gain;
        return o;
    }

    /// <summary>A decaying sine resonance (strike of a hard object); <paramref name="glide"/> bends the pitch per second.</summary>
    public static void Ring(float[] dst, float atSeconds, float freq, float decay, float gain, float glide = 0f)
    {
        int off = (int)(atSeconds * Rate);
        int n = Math.Min(dst.Length - off, Frames(decay * 6.5f));
        if (n <= 0 || freq >= Rate * 0.48f) return;
        // a rotating phasor with the decay folded in: two multiplies per sample instead of a sine and an exp
        float re = 0f, im = 1f, c = 0f, s = 0f;
        for (int i = 0; i < n; i++)
        {
            if ((i & 63) == 0)
            {
                float t = i / (float)Rate;
                float f = freq * (1f + glide * t);
                float w = 2f * MathF.PI * f / Rate, k = MathF.Exp(-1f / (decay * Rate));
                c = MathF.Cos(w) * k; s = MathF.Sin(w) * k;
                float mag = MathF.Exp(-t / decay), len = MathF.Sqrt(re * re + im * im);
                if (len > 0f) { re *= mag / len; im *= mag / len; } // renormalise against drift
            }
            dst[off + i] += re * gain * Math.Min(1f, i / 24f);
            float nr = re * c - im * s;
            im = re * s + im * c;
            re = nr;
        }
    }

    /// <summary>A burst of filtered noise with an attack-decay envelope.</summary>
    public static void NoiseBurst(float[] dst, ref SynthRng rng, float atSeconds, float attack, float decay, float gain, Biquad filter)
    {
        int off = (int)(atSeconds * Rate);
        int n = Math.Min(dst.Length - off, Frames(attack + decay * 7f));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            dst[off + i] += filter.Process(rng.Noise()) * gain * AttackDecay(t, attack, decay);
        }
    }

    /// <summary>
    /// Loudness in LUFS as a broadcast meter reads it (the K-weighting of ITU-R BS.1770 at 48 kHz, channels summed),
    /// ungated: right for a steady bed, not for a clip that is mostly silence.
    /// </summary>
    public static float Loudness(float[] x, int channels = 1)
    {
        double sum = 0;
        for (int c = 0; c < channels; c++)
        {
            // the head's shelf, then the low cut
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0, u1 = 0, u2 = 0, z1 = 0, z2 = 0;
            for (int i = c; i < x.Length; i += channels)
            {
                double v = x[i];
                double y = 1.53512485958697 * v - 2.69169618940638 * x1 + 1.19839281085285 * x2 + 1.69065929318241 * y1 - 0.73248077421585 * y2;
                x2 = x1; x1 = v; y2 = y1; y1 = y;
                double z = y - 2 * u1 + u2 + 1.99004745483398 * z1 - 0.99007225036621 * z2;
                u2 = u1; u1 = y; z2 = z1; z1 = z;
                sum += z * z;
            }
        }
        double ms = sum / Math.Max(1, x.Length / channels);
        return ms > 0 ? (float)(-0.691 + 10 * Math.Log10(ms)) : -200f;
    }

    /// <summary>Scales a steady sound to <paramref name="lufs"/>, keeping its peak at or under <paramref name="peakCeiling"/>.</summary>
    public static float[] NormalizeLoudness(float[] x, int channels, float lufs, float peakCeiling = 0.9f)
    {
        float now = Loudness(x, channels);
        if (now < -150f) return x;
        float g = MathF.Pow(10f, (lufs - now) / 20f), m = 0f;
        foreach (var v in x) m = Math.Max(m, Math.Abs(v));
        if (m * g > peakCeiling) g = peakCeiling / m;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
        return x;
    }

    public static AudioClip Clip(string name, float[] samples, int channels = 1) => AudioClip.Create(name, samples, channels, Rate);
}
