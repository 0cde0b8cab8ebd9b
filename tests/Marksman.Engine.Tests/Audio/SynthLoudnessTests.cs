namespace Marksman.Engine.Tests.Audio;

public class SynthLoudnessTests
{
    static float[] Sine(float freq, float amplitude, int channels, float seconds = 2f)
    {
        int n = Synth.Frames(seconds);
        var x = new float[n * channels];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++) x[i * channels + c] = amplitude * MathF.Sin(2f * MathF.PI * freq * i / Synth.Rate);
        return x;
    }

    // a full-scale 997 Hz sine in one channel reads -3.01 LUFS on a broadcast meter; each ear of a stereo pair adds
    [Theory]
    [InlineData(997f, 1f, 1, -3.01f)]
    [InlineData(997f, 0.1f, 1, -23.01f)]
    [InlineData(997f, 0.1f, 2, -20.0f)]
    [InlineData(100f, 0.1f, 1, -24.8f)]  // the low cut takes a little of 100 Hz (ffmpeg's meter reads -24.8) ...
    [InlineData(20f, 0.1f, 1, -37f)]     // ... and most of 20 Hz (-37.0)
    public void Loudness_reads_like_a_broadcast_meter(float freq, float amplitude, int channels, float lufs) =>
        Assert.InRange(Synth.Loudness(Sine(freq, amplitude, channels), channels), lufs - 0.2f, lufs + 0.2f);

    [Fact]
    public void Normalizing_loudness_hits_the_target_unless_the_peak_would_pass_its_ceiling()
    {
        var x = Synth.NormalizeLoudness(Sine(997f, 0.01f, 2), 2, -27f);
        Assert.Equal(-27f, Synth.Loudness(x, 2), 1);
        var loud = Synth.NormalizeLoudness(Sine(997f, 0.01f, 1), 1, -3f, peakCeiling: 0.5f);
        Assert.Equal(0.5f, loud.Max(), 3);
        var silent = Synth.NormalizeLoudness(new float[100], 1, -27f);
        Assert.All(silent, v => Assert.Equal(0f, v));
    }
}
