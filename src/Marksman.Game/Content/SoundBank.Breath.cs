namespace Marksman.Game;

// the marksman's own body: the heartbeat heard while breath is held, the breath let out, the gasp when it ran out
public static partial class SoundBank
{
    static AudioClip[] Breathing => new[] { Heartbeat, Exhale, Gasp };

    /// <summary>One beat, "lub-dub", at 72 a minute; loops without a seam.</summary>
    public static AudioClip Heartbeat => Get("heartbeat", () =>
    {
        var x = new float[Synth.Frames(60f / 72f)];
        Thump(x, 0.005f, 75f, 48f, 0.06f, 1f);
        Thump(x, 0.27f, 68f, 44f, 0.05f, 0.7f);
        var lp = Biquad.LowPass(180f);
        for (int i = 0; i < x.Length; i++) x[i] = lp.Process(x[i]);
        // the loop must end where it starts: silent
        return Synth.Fades(Synth.Normalize(x, 0.7f), 0.002f, 0.08f);
    });

    /// <summary>Breath let out through the nose after a hold.</summary>
    public static AudioClip Exhale => Get("exhale", () =>
    {
        var rng = new SynthRng(71);
        float len = 0.9f;
        var x = new float[Synth.Frames(len)];
        var bp = Biquad.BandPass(900f, 0.9f);
        var lp = Biquad.LowPass(2600f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)R;
            x[i] = lp.Process(bp.Process(rng.Noise())) * Synth.Bell(t, 0.12f, len);
        }
        return Synth.Fades(Synth.Normalize(x, 0.6f));
    });

    /// <summary>Out of breath: a sharp pull of air, then a heavy breath out.</summary>
    public static AudioClip Gasp => Get("gasp", () =>
    {
        var rng = new SynthRng(72);
        var x = new float[Synth.Frames(1.25f)];
        var inhale = Biquad.BandPass(1700f, 1.4f);
        var exhale = Biquad.BandPass(800f, 0.9f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)R;
            float pull = t < 0.42f ? Synth.Bell(t, 0.3f, 0.42f) : 0f;
            float push = t > 0.5f ? Synth.Bell(t - 0.5f, 0.1f, 0.75f) * 0.8f : 0f;
            float n = rng.Noise();
            x[i] = inhale.Process(n) * pull * 1.2f + exhale.Process(n) * push;
        }
        return Synth.Fades(Synth.Normalize(x, 0.7f));
    });
}
