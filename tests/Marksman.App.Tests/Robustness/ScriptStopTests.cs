/*
 * Starts the game as a separate process in a window, gives it a short scenario script, and judges
 * the run by its exit code, its output lines and what it left on disk. Window writes the script
 * and launches the game, the test then acts or just waits, and Ended bounds the wait before the
 * exit code is read. X11 reaches the running game from outside by finding its window on the
 * display and posting it a close message. Script, working directory and data folder share one
 * temporary folder but differ in level, so a test can tell where a relative path landed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Marksman.Engine.Tests.Rendering;

namespace Marksman.Engine.Tests.Robustness;

/// <summary>A script run as the executable in a window: closed from outside, and writing its pictures (signals: ExitTests).</summary>
public sealed class ScriptStopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share this folder.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("script-stop").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // far longer than a stop takes; only a script that ignores the request runs into it (the script waits a day)
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Only the path is built here. UnwritableScreenshot creates the folder itself because it must
    /// put a file in it before the game starts.
    /// </summary>
    string Data => Path.Combine(dir, "data");

    /// <summary>The game in a window running the script from the test's folder (so the FAIL lines name s.scenario).</summary>
    Task<GameProcess> Window(string script, params string[] more)
    {
        // The script must be on disk before the launch, and its bare name resolves only because
        // the process starts with dir as its working directory.
        File.WriteAllText(Path.Combine(dir, "s.scenario"), script);
        return GameProcess.Windowed(new[] { "--data-dir", Data, "--width", "640", "--height", "360", "--script", "s.scenario" }.Concat(more),
            psi => psi.WorkingDirectory = dir, "ready");
    }

    [DisplayFact]
    public async Task TheWindowsCloseButtonStopsAScriptSavesAndExitsWithItsCode()
    {
        using var g = await Window("setpref Coins 77\nframes 2\nlog ready\nwait 86400\n");
        X11.RequestClose(g.Process.Id);
        // This has to come before ExitCode, which throws while the process is still running.
        Assert.True(g.Ended(Patience), "the script was not stopped: " + g.Output);
        Assert.True(g.Process.ExitCode == 6, $"exit {g.Process.ExitCode}: {g.Output}");
        Assert.Contains("scenario stopped at s.scenario:4: the game was asked to quit", g.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("scenario passed", g.Output, StringComparison.Ordinal);
        // The file is read back in the test's own process: 77 was set only by the script, so
        // finding it shows that the stopped run still saved.
        var saved = PlayerPrefs.Load(Path.Combine(Data, PlayerPrefs.FileName), out bool damaged);
        Assert.False(damaged);
        Assert.Equal(77, saved["Coins"]);
    }

    [DisplayFact]
    public async Task AScreenshotGoesIntoTheDataFolder()
    {
        using var g = await Window("log ready\nframes 3\nscreenshot shots/menu.png\n");
        Assert.True(g.Ended(Patience), g.Output);
        Assert.True(g.Process.ExitCode == 0, g.Output);
        // Length throws when the file is missing, so this checks both that the picture exists and
        // that it is not empty.
        Assert.True(new FileInfo(Path.Combine(Data, "shots", "menu.png")).Length > 0);
        // The game's working directory is dir, so a path resolved against that instead of the data
        // folder would have left a shots folder here.
        Assert.False(Directory.Exists(Path.Combine(dir, "shots")));
    }

    [DisplayFact]
    public Task AScriptsScreenshotThatCannotBeWrittenFailsTheScriptInOneLine() =>
        UnwritableScreenshot(1, "FAIL s.scenario:3: a screenshot written to ", "log ready\nframes 3\nscreenshot blocker/menu.png\n");

    /// <summary>
    /// The script itself has nothing to fail on; the picture is asked for on the command line, so
    /// the exit code is 5 and the message names no script line.
    /// </summary>
    [DisplayFact]
    public Task AScreenshotOptionThatCannotBeWrittenIsOneLineAndItsOwnCode() =>
        UnwritableScreenshot(5, "error: cannot save the screenshot ", "log ready\nframes 3\n", "--screenshot", Path.Combine(Data, "blocker", "menu.png"));

    async Task UnwritableScreenshot(int want, string says, string script, params string[] more)
    {
        Directory.CreateDirectory(Data);
        // a file where the picture's folder should be: no one can write there, root included
        File.WriteAllText(Path.Combine(Data, "blocker"), "");
        using var g = await Window(script, more);
        Assert.True(g.Ended(Patience), g.Output);
        Assert.True(g.Process.ExitCode == want, $"exit {g.Process.ExitCode}: {g.Output}");
        // Drops the two lines a healthy run may print. Whatever remains must be exactly one line,
        // so a stack trace or a second report fails the test.
        var told = g.Lines.Where(l => l != "ready" && !l.StartsWith("scenario passed", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(told);
        Assert.StartsWith(says, line, StringComparison.Ordinal);
        Assert.Contains("blocker", line, StringComparison.Ordinal);
        // A crash report would mean the write error escaped as an unhandled fault instead of being
        // reported.
        Assert.Empty(Directory.GetFiles(Data, "crash-*.txt"));
    }
}

/// <summary>Asks a window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
static class X11
{
    /// <summary>
    /// A null name makes Xlib use the DISPLAY variable, so the test and the game must run with the
    /// same one.
    /// </summary>
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    /// <summary>
    /// The long and ulong parameters match the C long of 64-bit Linux; where a C long has 4 bytes
    /// these signatures would not fit.
    /// </summary>
    [DllImport("libX11.so.6")]
    static extern int XGetWindowProperty(IntPtr d, IntPtr w, IntPtr property, long offset, long length, bool delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr d, IntPtr w, bool propagate, long mask, long[] ev);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr d);

    /// <summary>Finds the window of that process (by _NET_WM_PID) and sends it the close request.</summary>
    public static void RequestClose(int pid)
    {
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        Assert.True(d != IntPtr.Zero, "no X display");
        try
        {
            IntPtr pidAtom = XInternAtom(d, "_NET_WM_PID", false), window = IntPtr.Zero;
            // The window may not carry its process id yet, so the search is repeated up to 100
            // times with 100 ms pauses, about 10 seconds in all.
            for (int attempt = 0; attempt < 100 && window == IntPtr.Zero; attempt++)
            {
                window = Find(d, XDefaultRootWindow(d), pidAtom, pid);
                if (window == IntPtr.Zero) Thread.Sleep(100);
            }
            Assert.True(window != IntPtr.Zero, $"no window of process {pid}");
            // a ClientMessage: type, serial, send_event, display, window, message_type, format, data.l[0..4]
            var ev = new long[24];
            // Each slot is one 8-byte C long, and the int members are padded to fill theirs. 33 is
            // ClientMessage and the 32 below says the data are 32-bit items. ev[7] is data.l[0],
            // the protocol wanted; ev[8], its timestamp, stays 0, which is CurrentTime. The array
            // has 24 longs because that is the full size of an XEvent.
            ev[0] = 33; ev[2] = 1; ev[3] = (long)d; ev[4] = (long)window;
            ev[5] = (long)XInternAtom(d, "WM_PROTOCOLS", false); ev[6] = 32; ev[7] = (long)XInternAtom(d, "WM_DELETE_WINDOW", false);
            // With an empty mask and no propagation the X server delivers the event to the client
            // that created the window, which is the game. A zero result means the event could not
            // be encoded.
            Assert.NotEqual(0, XSendEvent(d, window, false, 0, ev));
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// Searches depth first, testing w before its children, because a window manager may put the
    /// game's window inside a frame of its own. Returns zero when nothing in the subtree matches.
    /// </summary>
    static IntPtr Find(IntPtr d, IntPtr w, IntPtr pidAtom, int pid)
    {
        // Type zero accepts any property type, and length 1 asks for one 32-bit item. A window
        // without the property still returns success, but with a null prop, hence the second test.
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, false, IntPtr.Zero, out _, out int format, out ulong items, out _, out IntPtr prop) == 0 && prop != IntPtr.Zero)
        {
            // Xlib hands over format-32 items as C longs, 8 bytes each here, so the id is read as
            // 64 bits although the property holds 32.
            bool match = format == 32 && items == 1 && Marshal.ReadInt64(prop) == pid;
            XFree(prop);
            if (match) return w;
        }
        if (XQueryTree(d, w, out _, out _, out IntPtr children, out uint count) == 0) return IntPtr.Zero;
        // The child list belongs to the caller once XQueryTree succeeds; the finally frees it on
        // the early return as well. It is null for a window without children.
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Window ids are pointer-sized, so child 2 is read at byte 16.
                var found = Find(d, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid);
                if (found != IntPtr.Zero) return found;
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return IntPtr.Zero;
    }
}
