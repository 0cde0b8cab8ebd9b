/*
 * Launches the game as a separate dotnet process on a small scenario script and judges it from
 * outside, by exit code, output and the files it leaves. Start writes the script and launches the
 * process, WaitForReady blocks until the script has logged its marker, and Finish collects the
 * rest of the output and waits for the exit. X11 delivers the close request over a display
 * connection of its own, looking the window up by process id. Everything a test writes lies under
 * one temporary folder, with the game's data folder inside it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Marksman.Engine.Tests.Rendering;

namespace Marksman.Engine.Tests.Robustness;

/// <summary>A script run as the executable in a window: closed from outside, and writing its pictures (signals: ExitTests).</summary>
public sealed class ScriptStopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tests never share this folder.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("script-stop").FullName;
    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind rather than failing
    /// the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // far longer than a stop takes; only a script that ignores the request runs into it (the script waits a day)
    const int Patience = 60_000;

    /// <summary>
    /// Runs with the temporary folder as working directory, so the script is passed as plain
    /// "s.scenario", the name the asserted messages quote. The values in more follow the script's
    /// own arguments.
    /// </summary>
    Process Start(bool window, string script, params string[] more)
    {
        string file = Path.Combine(dir, "s.scenario");
        File.WriteAllText(file, script);
        // With both streams redirected, someone must read both: a child that fills a pipe nobody
        // drains blocks on its next write.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marksman.dll"));
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--script", "s.scenario" };
        if (!window) args.Insert(0, "--headless");
        foreach (var a in args.Concat(more)) psi.ArgumentList.Add(a);
        psi.Environment["MARKSMAN_NO_AUDIO"] = "1";
        return Process.Start(psi)!;
    }

    /// <summary>Reads the game's output until the script's "log ready" line.</summary>
    static void WaitForReady(Process p, List<string> lines)
    {
        // ReadLine gives null when the process closes its output, which here means it ended early.
        // Lines taken here cannot be read again, so they are kept for Finish to put in front of
        // the rest.
        for (string? l; (l = p.StandardOutput.ReadLine()) is not null;)
        {
            lines.Add(l);
            if (l == "ready") return;
        }
        throw new InvalidOperationException("the script ended before it was ready: " + string.Join(" | ", lines));
    }

    (int code, string output) Finish(Process p, List<string> lines)
    {
        // The error text is not used; reading it only keeps that pipe from filling up and stalling
        // the game.
        p.StandardError.ReadToEndAsync();
        var rest = p.StandardOutput.ReadToEndAsync();
        // Kill(true) takes child processes down too, so a failed test leaves none running.
        if (!p.WaitForExit(Patience)) { p.Kill(true); Assert.Fail("the script was not stopped: " + string.Join(" | ", lines)); }
        return (p.ExitCode, string.Join("\n", lines) + "\n" + rest.Result);
    }

    void AssertStoppedAndSaved(int code, string output)
    {
        // Assert.True rather than Assert.Equal, so that a wrong code is reported together with the
        // game's output.
        Assert.True(code == 6, $"exit {code}: {output}");
        // The 4 is the script's "wait 86400" line: the stop has to interrupt the wait, not come
        // after it.
        Assert.Contains("scenario stopped at s.scenario:4: the game was asked to quit", output, StringComparison.Ordinal);
        Assert.DoesNotContain("scenario passed", output, StringComparison.Ordinal);
        var saved = PlayerPrefs.Load(Path.Combine(dir, "data", PlayerPrefs.FileName), out bool damaged);
        Assert.False(damaged);
        Assert.Equal(77, saved["Coins"]);
    }

    /// <summary>
    /// The first line leaves a value to look for in the saved preferences, the third is the marker
    /// for WaitForReady, and the last waits 24 × 60 × 60 seconds, so within Patience only a stop
    /// request can end the script.
    /// </summary>
    const string Long = "setpref Coins 77\nframes 2\nlog ready\nwait 86400\n";

    [DisplayFact]
    public void TheWindowsCloseButtonStopsAScriptSavesAndExitsWithItsCode()
    {
        using var p = Start(true, Long);
        var lines = new List<string>();
        WaitForReady(p, lines);
        // Sent only after "ready", when the preference is set and two frames have run.
        X11.RequestClose(p.Id);
        var (code, output) = Finish(p, lines);
        AssertStoppedAndSaved(code, output);
    }

    [DisplayFact]
    public void AScreenshotGoesIntoTheDataFolder()
    {
        using var p = Start(true, "frames 3\nscreenshot shots/menu.png\n");
        var (code, output) = Finish(p, new List<string>());
        Assert.True(code == 0, output);
        Assert.True(new FileInfo(Path.Combine(dir, "data", "shots", "menu.png")).Length > 0);
        // The process runs in dir, so a path resolved against the working directory would have
        // made this folder.
        Assert.False(Directory.Exists(Path.Combine(dir, "shots")));
    }

    [DisplayFact]
    public void AScriptsScreenshotThatCannotBeWrittenFailsTheScriptInOneLine() => UnwritableScreenshot("scenario", 1);

    [DisplayFact]
    public void AScreenshotOptionThatCannotBeWrittenIsOneLineAndItsOwnCode() => UnwritableScreenshot("option", 5);

    /// <summary>
    /// Tries one unwritable target by two routes: "scenario" uses the script's command, anything
    /// else the --screenshot option. The routes differ in exit code and in the stream that carries
    /// the message.
    /// </summary>
    void UnwritableScreenshot(string how, int want)
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // a file where the picture's folder should be: no one can write there, root included
        File.WriteAllText(Path.Combine(dir, "data", "blocker"), "");
        using var p = how == "scenario"
            ? Start(true, "frames 3\nscreenshot blocker/menu.png\n")
            : Start(true, "frames 3\n", "--screenshot", Path.Combine(dir, "data", "blocker", "menu.png"));
        // Standard error is read in the background while standard output is read to its end, so
        // neither pipe can fill and block the game.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(Patience));
        Assert.True(p.ExitCode == want, $"exit {p.ExitCode}: {output} {err.Result}");
        // Dropping empty entries removes the piece after the final newline, so Single counts real
        // lines only.
        var said = (how == "scenario" ? output : err.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(said);
        Assert.Contains("blocker", line, StringComparison.Ordinal);
        Assert.StartsWith(how == "scenario" ? "FAIL s.scenario:2: a screenshot written to " : "error: cannot save the screenshot ", line, StringComparison.Ordinal);
        // No crash report either: the failed write has to end as an ordinary error.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "data"), "crash-*.txt"));
    }
}

/// <summary>Asks a window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
static class X11
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")]
    static extern int XGetWindowProperty(IntPtr d, IntPtr w, IntPtr property, long offset, long length, bool delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr d, IntPtr w, bool propagate, long mask, long[] ev);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr d);

    /// <summary>Finds the window of that process (by _NET_WM_PID) and sends it the close request.</summary>
    public static void RequestClose(int pid)
    {
        // A null name makes Xlib use the DISPLAY environment variable.
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        Assert.True(d != IntPtr.Zero, "no X display");
        try
        {
            IntPtr pidAtom = XInternAtom(d, "_NET_WM_PID", false), window = IntPtr.Zero;
            // The window may not be there yet, so the search repeats for up to 100 × 100 ms, about
            // ten seconds.
            for (int attempt = 0; attempt < 100 && window == IntPtr.Zero; attempt++)
            {
                window = Find(d, XDefaultRootWindow(d), pidAtom, pid);
                if (window == IntPtr.Zero) Thread.Sleep(100);
            }
            Assert.True(window != IntPtr.Zero, $"no window of process {pid}");
            // a ClientMessage: type, serial, send_event, display, window, message_type, format, data.l[0..4]
            var ev = new long[24];
            // On 64-bit Linux each field of the event takes one 8-byte slot, so a long array can
            // stand for the structure, and 24 longs is the full size of an XEvent. Slots not set
            // stay 0.
            ev[0] = 33; ev[2] = 1; ev[3] = (long)d; ev[4] = (long)window;
            ev[5] = (long)XInternAtom(d, "WM_PROTOCOLS", false); ev[6] = 32; ev[7] = (long)XInternAtom(d, "WM_DELETE_WINDOW", false);
            // With an empty mask and no propagation the event goes to the client that created the
            // window. A zero result means it could not be encoded.
            Assert.NotEqual(0, XSendEvent(d, window, false, 0, ev));
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// Depth first from w, testing a window before its children, because a window manager may have
    /// put the game's window inside a frame. Returns zero when nothing below w matches.
    /// </summary>
    static IntPtr Find(IntPtr d, IntPtr w, IntPtr pidAtom, int pid)
    {
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, false, IntPtr.Zero, out _, out int format, out ulong items, out _, out IntPtr prop) == 0 && prop != IntPtr.Zero)
        {
            // Xlib hands back 32-bit property items as C longs, which are 8 bytes here, hence
            // ReadInt64 for a format of 32.
            bool match = format == 32 && items == 1 && Marshal.ReadInt64(prop) == pid;
            XFree(prop);
            if (match) return w;
        }
        if (XQueryTree(d, w, out _, out _, out IntPtr children, out uint count) == 0) return IntPtr.Zero;
        // Xlib allocates the child list, so it is freed on the early return as well; it is null
        // for a window without children.
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = Find(d, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid);
                if (found != IntPtr.Zero) return found;
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return IntPtr.Zero;
    }
}
