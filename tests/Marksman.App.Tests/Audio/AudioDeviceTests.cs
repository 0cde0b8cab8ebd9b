using System.Diagnostics;
using Marksman.Engine.Backends.RaylibHost;

namespace Marksman.Engine.Tests.Audio;

/// <summary>Runs only where a sound server is up (CI starts a PulseAudio null sink); skipped with the reason elsewhere.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(run) || !File.Exists(Path.Combine(run, "pulse", "native")))
            Skip = "needs a sound server (a PulseAudio null sink in XDG_RUNTIME_DIR)";
    }
}

public class AudioDeviceTests
{
    [AudioDeviceFact]
    public void Real_device_pulls_the_mixer_in_real_time_and_plays_a_scheduled_clip()
    {
        var m = new Mixer();
        using var dev = RaylibAudioDevice.TryOpen(m, out var why);
        Assert.True(dev is not null, $"device did not open: {why}");
        // the server takes a moment to start pulling
        var wait = Stopwatch.StartNew();
        while (m.Clock == 0 && wait.Elapsed.TotalSeconds < 5) Thread.Sleep(10);
        Assert.True(m.Clock > 0, "the device never asked for sound");
        var clip = AudioClip.Create("beep", Enumerable.Range(0, 4800).Select(i => 0.2f * MathF.Sin(i * 0.06f)).ToArray(), 1, 48000);
        long ticket = m.Start(clip, 1, m.Clock + 4800, 1f, 1f, 1f);
        Assert.True(m.IsPlaying(ticket));
        long c0 = m.Clock;
        var sw = Stopwatch.StartNew();
        Thread.Sleep(1000);
        double mixed = (m.Clock - c0) / 48000.0, real = sw.Elapsed.TotalSeconds;
        // paced: the clock follows the wall clock (within the device's period), neither racing nor stalling
        Assert.InRange(mixed, real - 0.2, real + 0.2);
        Assert.False(m.IsPlaying(ticket));
    }
}
