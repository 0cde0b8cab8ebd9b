using System.Runtime.InteropServices;

namespace Marksman;

/// <summary>
/// Ending the game from outside. SIGTERM, SIGINT and SIGHUP ask it to quit as the QUIT button does; a game that has
/// not ended a few seconds later (a frozen sound device, a hung frame) saves the progress from here and leaves
/// without closing anything else. A lost display ends it the same way, at once.
/// </summary>
static class ExitGuard
{
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(3);
    static int watching, leaving;
    /// <summary>Set by SIGHUP: the run ends with <see cref="Program.ExitHangUp"/>.</summary>
    public static volatile bool HungUp;
    /// <summary>The exit code of a run that a signal had to cut short (a script stopped, or a plain run).</summary>
    public static int StoppedCode = Program.ExitOk;

    public static IDisposable Install(World world)
    {
        // a closed terminal fails every write to it; a line printed after that must not end the game with an error
        Console.SetOut(new ForgivingWriter(Console.Out));
        Console.SetError(new ForgivingWriter(Console.Error));
        var regs = new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }
            .Select(s => PosixSignalRegistration.Create(s, c => OnSignal(c, world))).ToArray();
        return new Registrations(regs);
    }

    sealed class Registrations(PosixSignalRegistration[] regs) : IDisposable
    {
        public void Dispose() { foreach (var r in regs) r.Dispose(); }
    }

    static void OnSignal(PosixSignalContext c, World world)
    {
        c.Cancel = true;
        if (c.Signal == PosixSignal.SIGHUP) HungUp = true;
        world.App.QuitRequested = true;
        if (Interlocked.Exchange(ref watching, 1) == 1) return;
        var t = new Thread(() =>
        {
            Thread.Sleep(Grace);
            LeaveNow(world, HungUp ? Program.ExitHangUp : StoppedCode, $"the game did not end within {Grace.TotalSeconds:0} s of {c.Signal}");
        })
        { IsBackground = true, Name = "exit guard" };
        t.Start();
    }

    /// <summary>Saves the progress, says why in the log, and ends the process now, from any thread.</summary>
    public static void LeaveNow(World world, int code, string why)
    {
        if (Interlocked.Exchange(ref leaving, 1) == 1) { Thread.Sleep(Timeout.Infinite); return; }
        // should the save or the runtime's shutdown hang as well (a dead network folder), the process still ends
        var hard = new Thread(() =>
        {
            Thread.Sleep(2500);
            try { _exit(code); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        })
        { IsBackground = true, Name = "exit guard (hard)" };
        hard.Start();
        bool saved;
        try { saved = world.Prefs.Save(); } catch (Exception) { saved = false; }
        Debug.LogWarning(saved ? $"{why}; progress saved, leaving at once" : $"{why}; progress could not be saved ({world.Prefs.LastSaveFailure}), leaving at once");
        HardExit(code);
    }

    /// <summary>Ends the process without the runtime's and the libraries' exit handlers, which would tear the GL
    /// and the sound libraries down under threads still inside them (a crash at exit). The log is closed first.</summary>
    public static void HardExit(int code)
    {
        Logger.Close();
        try { Console.Out.Flush(); Console.Error.Flush(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        if (!OperatingSystem.IsWindows())
        {
            try { _exit(code); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        Environment.Exit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")] static extern void _exit(int code);
}

/// <summary>The console as the game writes to it: once a write fails (a terminal that hung up) the rest is dropped.</summary>
sealed class ForgivingWriter(TextWriter inner) : TextWriter
{
    volatile bool broken;
    public override System.Text.Encoding Encoding => inner.Encoding;

    void Try(Action<TextWriter> write)
    {
        if (broken) return;
        try { write(inner); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { broken = true; }
    }

    public override void Write(char value) => Try(w => w.Write(value));
    public override void Write(string? value) => Try(w => w.Write(value));
    public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
    public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
    public override void WriteLine() => Try(w => w.WriteLine());
    public override void Flush() => Try(w => w.Flush());
}
