using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>
/// The sound card through raylib: one float stereo stream whose callback, on raylib's audio thread, asks our
/// mixer for the next frames. Opened once per window host; closed with the world.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioOutput
{
    static Mixer? active;
    AudioStream stream;
    bool open;

    public string Name { get; private set; } = "raylib";
    public bool DrivesClock => true;

    RaylibAudioDevice() { }

    /// <summary>Opens the sound card for the world's mixer; without one (or with MARKSMAN_NO_AUDIO=1) the game runs silent.</summary>
    internal static void Attach(World world)
    {
        if (Environment.GetEnvironmentVariable("MARKSMAN_NO_AUDIO") == "1") return;
        var sys = world.System<AudioSystem>();
        var dev = TryOpen(sys.mixer, out string? why);
        if (dev is null) Logger.Write("info", $"Audio: no sound device ({why}); the game runs silent");
        else sys.SetOutput(dev);
    }

    public static RaylibAudioDevice? TryOpen(Mixer mixer, out string? reason)
    {
        reason = null;
        try
        {
            SilenceAlsa();
            // raylib's own warning would repeat the one line the host writes
            SetTraceLogLevel(TraceLogLevel.Error);
            try { InitAudioDevice(); }
            finally { SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!IsAudioDeviceReady()) { reason = "no playback device"; return null; }
            var dev = new RaylibAudioDevice();
            dev.stream = LoadAudioStream((uint)mixer.SampleRate, 32, 2);
            if (!IsAudioStreamValid(dev.stream)) { CloseAudioDevice(); reason = "the audio stream did not open"; return null; }
            active = mixer;
            // raylib's own mixer pans a stream with a law that leaves 0.6875 of it in each ear at the centre
            // (-3.25 dB); undone here so what is heard is what our mixer made
            SetAudioStreamVolume(dev.stream, 1f / 0.6875f);
            SetAudioStreamCallback(dev.stream, &Fill);
            PlayAudioStream(dev.stream);
            dev.open = true;
            return dev;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = e.Message;
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var outp = new Span<float>(buffer, (int)frames * 2);
        var m = active;
        if (m is null) { outp.Clear(); return; }
        try { m.Render(outp); }
        catch { outp.Clear(); } // never let an exception reach the native audio thread
    }

    /// <summary>How long closing may take. A sound server that died under the game leaves raylib's close waiting
    /// for a thread that never ends: the game then leaves without it.</summary>
    public static TimeSpan CloseTimeLimit = TimeSpan.FromSeconds(1.5);
    /// <summary>A close ran out of time: the process should end without running the libraries' exit handlers.</summary>
    public static bool LeftOpen { get; private set; }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        active = null; // silence from here on, whatever the device does
        var s = stream;
        var closing = new Thread(() =>
        {
            StopAudioStream(s);
            UnloadAudioStream(s);
            CloseAudioDevice();
        })
        { IsBackground = true, Name = "audio close" };
        closing.Start();
        if (closing.Join(CloseTimeLimit)) return;
        LeftOpen = true;
        Logger.Write("warn", $"Audio: the sound device did not close within {CloseTimeLimit.TotalSeconds:0.#} s; leaving it open");
    }

    // libasound prints pages of errors to stderr on a machine without a sound card; raylib's log level cannot stop it
    [DllImport("libasound.so.2")] static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsa(sbyte* file, int line, sbyte* func, int err, sbyte* fmt) { }

    static bool alsaSilenced;
    static void SilenceAlsa()
    {
        if (alsaSilenced || !OperatingSystem.IsLinux()) return;
        alsaSilenced = true;
        try { snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
