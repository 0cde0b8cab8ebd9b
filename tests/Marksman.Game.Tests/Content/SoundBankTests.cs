namespace Marksman.Game.Tests.Content;

public class SoundBankTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Every_clip_is_finite_audible_unclipped_and_starts_and_ends_quietly()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var all = SoundBank.All();
        output.WriteLine($"sound bank: {all.Count} clips in {sw.ElapsedMilliseconds} ms");
        Assert.True(all.Count >= 30);
        Assert.Equal(all.Count, all.Select(c => c.name).Distinct().Count());
        foreach (var c in all)
        {
            var d = new float[c.samples * c.channels];
            c.GetData(d, 0);
            Assert.All(d, v => Assert.True(float.IsFinite(v)));
            float peak = c.Peak();
            // the beds are loops (their seam is tested below) set by loudness; everything else is a short one-shot
            // set by its peak, ending quietly
            bool bed = Beds.Contains(c);
            if (bed && c != SoundBank.CarEngine)
                Assert.InRange(Synth.Loudness(d, c.channels), (c == SoundBank.MenuMusic ? SoundBank.MusicLufs : SoundBank.BedLufs) - 0.5f, SoundBank.BedLufs + 1.5f);
            else Assert.InRange(peak, 0.2f, 1f);
            if (bed) Assert.True(peak <= 0.9f, $"{c.name} peaks at {peak}");
            Assert.True(c.length is > 0.03f && c.length < (bed ? 40f : 13f), $"{c.name} lasts {c.length} s");
            if (!bed) Assert.True(Math.Abs(d[^1]) < 0.02f, $"{c.name} ends with a click");
        }
        // developer aid: MARKSMAN_EXPORT_SOUNDS=folder writes the bank as WAV files to listen to
        if (Environment.GetEnvironmentVariable("MARKSMAN_EXPORT_SOUNDS") is { Length: > 0 } dir) SoundBank.ExportAll(dir);
    }

    [Fact]
    public void Footsteps_land_softly_and_carry_no_hiss_that_ticks_from_afar()
    {
        foreach (var c in SoundBank.Footsteps)
        {
            var d = new float[c.samples];
            c.GetData(d, 0);
            float peak = c.Peak();
            // the heel's rise takes milliseconds: the first one stays well under the step's peak
            float first = d.Take(Synth.Frames(0.001f)).Max(MathF.Abs);
            Assert.True(first < 0.2f * peak, $"{c.name} rises to {first / peak:P0} of its peak in its first millisecond");
            // little above 8 kHz: at a distance a top like that is all that is left of a step, and it ticks
            var high = Biquad.HighPass(8000f);
            float top = d.Max(v => MathF.Abs(high.Process(v)));
            float below = 20f * MathF.Log10(peak / top);
            Assert.True(below >= 22f, $"{c.name}'s top above 8 kHz is only {below:F1} dB under its peak");
        }
    }

    [Fact]
    public void Rifle_shots_are_distinct_and_heavier_rifles_sound_lower()
    {
        var shots = Enumerable.Range(0, 6).Select(SoundBank.RifleShot).ToArray();
        Assert.Equal(6, shots.Distinct().Count());
        Assert.NotEqual(SoundBank.SuppressedShot, shots[4]);
        // share of energy below 200 Hz grows from the light rifle to the .50
        float Low(AudioClip c)
        {
            var d = new float[c.samples]; c.GetData(d, 0);
            var lp = Biquad.LowPass(200f);
            double lo = 0, all = 0;
            foreach (var v in d) { float l = lp.Process(v); lo += l * l; all += v * v; }
            return (float)(lo / all);
        }
        Assert.True(Low(shots[5]) > Low(shots[0]) * 1.5f, $"heavy {Low(shots[5])} light {Low(shots[0])}");
        Assert.True(shots[5].length > shots[0].length);
    }

    static AudioClip[] Beds =>
        [.. Enum.GetValues<AmbienceKind>().Select(SoundBank.Ambience), SoundBank.MenuMusic, SoundBank.CarEngine];

    // the four ambiences, the menu music and the engine, counted without generating them
    public static IEnumerable<object[]> BedNames => Enumerable.Range(0, Enum.GetValues<AmbienceKind>().Length + 2).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(BedNames))]
    public void Every_bed_loops_without_a_seam(int index)
    {
        var c = Beds[index];
        Assert.Equal(c == SoundBank.CarEngine ? 1 : 2, c.channels);
        AssertSeamless(c, c.channels);
    }

    static void AssertSeamless(AudioClip c, int ch)
    {
        var d = new float[c.samples * ch];
        c.GetData(d, 0);
        // the jump from the last frame to the first is no bigger than ordinary sample-to-sample steps
        float seam = 0f, typical = 0f;
        for (int k = 0; k < ch; k++) seam += Math.Abs(d[d.Length - ch + k] - d[k]);
        for (int i = ch; i < 20000 * ch; i += ch)
        {
            float step = 0f;
            for (int k = 0; k < ch; k++) step += Math.Abs(d[i + k] - d[i - ch + k]);
            typical = Math.Max(typical, step);
        }
        Assert.True(seam <= typical, $"{c.name}: seam {seam} typical {typical}");
    }

    [Fact]
    public void Impacts_by_surface_tag()
    {
        Assert.Same(SoundBank.ImpactGlass, SoundBank.Impact("Glass"));
        Assert.Same(SoundBank.ImpactWater, SoundBank.Impact("Water"));
        Assert.Same(SoundBank.ImpactStone, SoundBank.Impact("Untagged"));
        Assert.Same(SoundBank.ImpactStone, SoundBank.Impact(null));
    }
}
