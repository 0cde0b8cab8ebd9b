/*
 * Starts the built game as a child process, disturbs it from outside, and checks how soon it ends,
 * its exit code and what prefs.json then holds. GameProcess gathers both output streams; a test
 * typically waits with WaitFor for a line such as ready, acts, and calls Ended before it reads the
 * exit code or counts lines. Windowed wraps start and wait for games that need a display. The
 * attributes turn a missing tool or display into a skip. ExitTests keeps data folders and scripts
 * under one temporary root, and OnDisk reads the saved preferences back from there.
 */
using System.Diagnostics;
using Marksman.Engine.Backends.RaylibHost;

namespace Marksman.Engine.Tests.Robustness;

/// <summary>A game process, its output read as it comes.</summary>
sealed class GameProcess : IDisposable
{
    public readonly Process Process;
    /// <summary>
    /// Both output streams add to this from background threads while the test reads it, so every
    /// access takes the lock on the list.
    /// </summary>
    readonly List<string> lines = new();
    /// <summary>
    /// Released once per line, only to wake WaitFor early; the text itself is in the list.
    /// </summary>
    readonly SemaphoreSlim lineCame = new(0);

    public GameProcess(IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marksman.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["MARKSMAN_NO_AUDIO"] = "1";
        // Runs after the defaults are set, so a caller can undo them: the sound test removes
        // MARKSMAN_NO_AUDIO here.
        env?.Invoke(psi);
        Process = new Process { StartInfo = psi };
        // The handlers are attached before reading begins, or the first lines could pass unseen.
        // Reading both streams as they come also keeps the game from blocking on a full pipe.
        Process.OutputDataReceived += (_, e) => Add(e.Data);
        Process.ErrorDataReceived += (_, e) => Add(e.Data);
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    void Add(string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line is null) return;
        lock (lines) lines.Add(line);
        lineCame.Release();
    }

    /// <summary>
    /// Hands out a copy, so callers can search it while new lines arrive.
    /// </summary>
    public string[] Lines { get { lock (lines) return lines.ToArray(); } }
    public string Output => string.Join('\n', Lines);

    /// <summary>Starts a game in a window; a virtual display under load now and then drops a new client (exit 3),
    /// and the game is started again then.</summary>
    public static async Task<GameProcess> Windowed(IEnumerable<string> args, Action<ProcessStartInfo>? env, string readyLine)
    {
        // Attempts 1 to 5 may end without a window and are repeated after 1, 2, 3, 4 and 5
        // seconds, 15 in all. The sixth passes windowMayFail as false, so exit 3 then fails the
        // test inside WaitFor and the loop cannot run for ever.
        for (int attempt = 1; ; attempt++)
        {
            var g = new GameProcess(args, env);
            if (await g.WaitFor(readyLine, windowMayFail: attempt < 6)) return g;
            g.Dispose();
            await Task.Delay(1000 * attempt);
        }
    }

    /// <summary>Waits for a line of output holding <paramref name="text"/>; fails with the output so far. False when
    /// <paramref name="windowMayFail"/> and the game ended because no window opened.</summary>
    public async Task<bool> WaitFor(string text, int seconds = 120, bool windowMayFail = false)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // Searches all lines so far on each turn, so a line printed before the call counts too.
        while (!Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            // Must come before the general check for an ended game, which would fail the test
            // where Windowed wants to try again.
            if (Process.HasExited && windowMayFail && Process.ExitCode == 3) return false;
            if (Process.HasExited) Assert.Fail($"the game ended ({Process.ExitCode}) before '{text}': {Output}");
            if (DateTime.UtcNow > until) Assert.Fail($"no '{text}' within {seconds} s: {Output}");
            // The 200 ms limit brings the loop back to the exit and deadline checks even when the
            // game prints nothing.
            await lineCame.WaitAsync(TimeSpan.FromMilliseconds(200));
        }
        return true;
    }

    /// <summary>Whether the process ended within the time; the output is complete once it has.</summary>
    public bool Ended(TimeSpan within)
    {
        if (!Process.WaitForExit(within)) return false;
        // The wait with a time limit can return before the redirected output has been read to its
        // end; the one without a limit also waits for that. Tests that count lines or look for a
        // missing one depend on it.
        Process.WaitForExit();
        return true;
    }

    /// <summary>
    /// Goes through the kill command because Process.Kill cannot send a chosen signal. It returns
    /// once the signal is sent, not once the game has reacted.
    /// </summary>
    public void Signal(int signal) { using var k = Process.Start(new ProcessStartInfo("kill", new[] { $"-{signal}", Process.Id.ToString() }))!; k.WaitForExit(); }

    public void Dispose()
    {
        // Waits after the kill so that the game no longer uses its data folder when
        // ExitTests.Dispose deletes the root.
        if (!Process.HasExited) { Process.Kill(true); Process.WaitForExit(); }
        Process.Dispose();
    }
}

static class Tools
{
    /// <summary>
    /// Looks for a file of that name in the PATH folders; an unset PATH finds nothing, and empty
    /// entries are passed over.
    /// </summary>
    public static bool Installed(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => p.Length > 0 && File.Exists(Path.Combine(p, tool)));
}

public sealed class ToolFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text set in the constructor makes xunit report the test as skipped, with this reason,
    /// instead of running it.
    /// </summary>
    public ToolFactAttribute(string tool) { if (!Tools.Installed(tool)) Skip = $"needs {tool}"; }
}

/// <summary>A window with a sound server of the test's own.</summary>
public sealed class SoundTheoryAttribute : TheoryAttribute
{
    public SoundTheoryAttribute()
    {
        // the variable only: a probe of a loaded virtual display fails now and then, and the test retries instead
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs an X display";
        else if (!Tools.Installed("pulseaudio")) Skip = "needs pulseaudio";
    }
}

/// <summary>How the game ends when it is told to from outside, loses its display or its sound server, or finds its
/// data folder taken or odd: always soon, always with the progress saved, always with its documented code.</summary>
public sealed class ExitTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so the rows of a theory can reuse a folder
    /// name such as "odd" without meeting each other's files.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("exits").FullName;
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    string Folder(string name) { string d = Path.Combine(root, name); Directory.CreateDirectory(d); return d; }

    /// <summary>
    /// The random name lets one test write several scripts; the extension shows up in the game's
    /// "scenario stopped" message.
    /// </summary>
    string Script(string text)
    {
        string f = Path.Combine(root, $"s{Guid.NewGuid():N}.scenario");
        File.WriteAllText(f, text);
        return f;
    }

    /// <summary>
    /// Reads the file and not the game's output, so a save that was only announced does not pass. A
    /// key that was not saved throws at the indexer and fails the test.
    /// </summary>
    static Dictionary<string, int> OnDisk(string dir) => PlayerPrefs.Load(Path.Combine(dir, "prefs.json"), out _);

    // progress made in the run that only the end of the run saves, then a script that runs on for ten hours of game
    // time (over a minute of headless frames)
    const string Playing = "wait 3\nexpect scene menu\nsetpref Coins 77\nlog ready\nwait 36000\n";

    [Theory]
    [InlineData("SIGTERM", 15, 6)]
    [InlineData("SIGINT", 2, 6)]
    [InlineData("SIGHUP", 1, 8)]
    public async Task ASignalEndsAScriptSoonWithTheProgressSaved(string name, int signal, int code)
    {
        string data = Folder(name);
        using var g = new GameProcess(["--headless", "--data-dir", data, "--script", Script(Playing)]);
        // Playing logs ready after setpref and before its long wait, so the signal finds Coins
        // changed but not yet saved. The wait is the fifth line of the script, hence the
        // ".scenario:5" looked for below.
        await g.WaitFor("ready");
        g.Signal(signal);
        Assert.True(g.Ended(TimeSpan.FromSeconds(5)), $"{name}: the game ran on: {g.Output}");
        Assert.True(g.Process.ExitCode == code, $"{name}: exit {g.Process.ExitCode}: {g.Output}");
        // the script itself stopped at its wait, not the exit guard's deadline
        Assert.Contains(g.Lines, l => l.StartsWith("scenario stopped at ", StringComparison.Ordinal) && l.Contains(".scenario:5: the game was asked to quit", StringComparison.Ordinal));
        Assert.Equal(77, OnDisk(data)["Coins"]);
        Assert.DoesNotContain(g.Lines, l => l.Contains("Unhandled", StringComparison.Ordinal));
    }

    // the game alone on a terminal (its session leader) that closes: SIGHUP, then every line it prints fails
    [ToolFact("script")]
    public async Task AClosedTerminalEndsTheGameWithTheProgressSavedAndNoCrash()
    {
        string data = Folder("terminal");
        string game = $"exec env MARKSMAN_NO_AUDIO=1 dotnet {Path.Combine(AppContext.BaseDirectory, "Marksman.dll")} --headless --verbose " +
                      $"--data-dir {data} --script {Script("wait 3\nexpect scene menu\nsetpref Coins 77\nlog ready\nwait 500\nlog done\n")}";
        // script runs the command on a pseudo-terminal of its own, and setsid puts it in a new
        // session, apart from the test's terminal.
        var psi = new ProcessStartInfo("setsid", new[] { "script", "-qfec", game, "/dev/null" }) { RedirectStandardOutput = true, RedirectStandardError = true };
        // script hands its command to the shell named here; fixing it keeps the exec line
        // independent of the user's own shell.
        psi.Environment["SHELL"] = "/bin/sh";
        using var terminal = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var seen = new TaskCompletionSource();
        // TrySetResult, since more than one line may hold the word and a second SetResult would
        // throw.
        terminal.OutputDataReceived += (_, e) => { if (e.Data?.Contains("ready", StringComparison.Ordinal) == true) seen.TrySetResult(); };
        terminal.BeginOutputReadLine();
        Assert.True(await Task.WhenAny(seen.Task, Task.Delay(120_000)) == seen.Task, "the game did not start on the terminal");
        terminal.Kill(); // the terminal goes away under the game (the game itself is not killed)
        // the game holds the folder's lock until it ends
        var until = DateTime.UtcNow.AddSeconds(5);
        FileStream? free = null;
        while (free is null && DateTime.UtcNow < until)
        {
            // Opening with FileShare.None throws IOException while the game holds the lock, so the
            // first open that works shows it has ended. FileMode.Open creates nothing: a missing
            // lock file also throws and is tried again until the five seconds are over.
            try { free = new FileStream(Path.Combine(data, "marksman.lock"), FileMode.Open, FileAccess.Read, FileShare.None); }
            catch (IOException) { await Task.Delay(100); }
        }
        Assert.True(free is not null, "the game ran on after its terminal closed");
        free!.Dispose();
        Assert.Equal(77, OnDisk(data)["Coins"]);
        Assert.Empty(Directory.GetFiles(data, "crash-*.txt"));
    }

    [Fact]
    public async Task ASignalEndsAPlainRunWithCodeZero()
    {
        string data = Folder("plain");
        using var g = new GameProcess(["--headless", "--data-dir", data]);
        string log = Path.Combine(data, "marksman.log");
        // No script runs here to log ready, so the log file is polled instead, up to 600 times 200
        // ms, two minutes.
        for (int i = 0; i < 600 && !(File.Exists(log) && File.ReadAllText(log).Contains("starting; data in", StringComparison.Ordinal)); i++) await Task.Delay(200);
        await Task.Delay(1000);
        g.Signal(15);
        Assert.True(g.Ended(TimeSpan.FromSeconds(5)), g.Output);
        Assert.Equal(0, g.Process.ExitCode);
    }

    [Fact]
    public async Task OneGamePerDataFolderAndTheLockDiesWithItsProcess()
    {
        string data = Folder("shared");
        using var first = new GameProcess(["--headless", "--data-dir", data, "--script", Script(Playing)]);
        await first.WaitFor("ready");

        // The first game is still in its long wait here, so the folder is taken for certain. The
        // second must end by itself with code 2 and exactly one line of output.
        using (var second = new GameProcess(["--headless", "--data-dir", data, "--frames", "5"]))
        {
            Assert.True(second.Ended(TimeSpan.FromSeconds(60)), second.Output);
            Assert.Equal(2, second.Process.ExitCode);
            var line = Assert.Single(second.Lines);
            Assert.Contains($"already running with the data folder {data}", line, StringComparison.Ordinal);
        }
        // the refused start left the running game's log where it was
        Assert.False(File.Exists(Path.Combine(data, "marksman.log.1")));
        // a scenario with a folder of its own is not held up
        using (var other = new GameProcess(["--headless", "--data-dir", Folder("own"), "--frames", "5"]))
        {
            Assert.True(other.Ended(TimeSpan.FromSeconds(60)), other.Output);
            Assert.True(other.Process.ExitCode == 0, other.Output);
        }
        // killed outright, the first game leaves no lock behind
        first.Process.Kill(true);
        // The lock goes only with the process, so the third game must not start before the first
        // is really gone.
        first.Process.WaitForExit();
        using var third = new GameProcess(["--headless", "--data-dir", data, "--frames", "5"]);
        Assert.True(third.Ended(TimeSpan.FromSeconds(60)), third.Output);
        Assert.True(third.Process.ExitCode == 0, third.Output);
    }

    [Theory]
    [InlineData("empty", "")]
    [InlineData("blank", "  ")]
    [InlineData("a file", "FILE")]
    public void ABadDataFolderIsOneLineAndExitTwo(string kind, string value)
    {
        // FILE is swapped for a real path here because attribute arguments must be constants and
        // the root is known only at run time.
        if (value == "FILE") { value = Path.Combine(root, "a-file"); File.WriteAllText(value, "x"); }
        using var g = new GameProcess(["--headless", "--frames", "5", "--data-dir", value]);
        Assert.True(g.Ended(TimeSpan.FromSeconds(60)), g.Output);
        Assert.True(g.Process.ExitCode == 2, $"{kind}: {g.Output}");
        var line = Assert.Single(g.Lines);
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each action puts one odd entry into the folder before the game starts. Opening a pipe can
    /// block until its other end is opened, /dev/zero can be read without end, and /dev/full
    /// refuses writes as if the disk were full.
    /// </summary>
    public static TheoryData<string, Action<string>> OddEntries => new()
    {
        { "prefs.json is a named pipe", d => Mkfifo(Path.Combine(d, "prefs.json")) },
        { "prefs.json links to /dev/zero", d => File.CreateSymbolicLink(Path.Combine(d, "prefs.json"), "/dev/zero") },
        { "the log is a named pipe", d => Mkfifo(Path.Combine(d, "marksman.log")) },
        { "the log links to /dev/full", d => File.CreateSymbolicLink(Path.Combine(d, "marksman.log"), "/dev/full") },
    };

    static void Mkfifo(string path) { using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }))!; p.WaitForExit(); }

    [Theory]
    [MemberData(nameof(OddEntries))]
    public void OddEntriesInTheDataFolderNeitherHangNorEndTheGame(string kind, Action<string> make)
    {
        string data = Folder("odd");
        make(data);
        using var g = new GameProcess(["--headless", "--data-dir", data, "--script", Script("wait 3\nexpect scene menu\nsetpref Coins 55\nquit\n")]);
        Assert.True(g.Ended(TimeSpan.FromSeconds(90)), $"{kind}: the game hung: {g.Output}");
        Assert.True(g.Process.ExitCode == 0, $"{kind}: exit {g.Process.ExitCode}: {g.Output}");
        Assert.Equal(55, OnDisk(data)["Coins"]);
        // a log that cannot be used is one line on the console, never a stack trace
        Assert.DoesNotContain(g.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
        // At most one and not exactly one, because the rows about prefs.json share this check with
        // those about the log.
        Assert.True(g.Lines.Count(l => l.StartsWith("warning:", StringComparison.Ordinal)) <= 1, g.Output);
    }

    [Fact]
    public void TheCrashLineSaysSavedOnlyWhenTheSaveWorked()
    {
        string blocker = Path.Combine(root, "file");
        File.WriteAllText(blocker, "");
        // a folder inside a file: nothing can be saved there, whoever runs the test
        using var g = new GameProcess(["--headless", "--developer", "--scene", "crash-test", "--data-dir", Path.Combine(blocker, "data")]);
        Assert.True(g.Ended(TimeSpan.FromSeconds(60)), g.Output);
        Assert.Equal(4, g.Process.ExitCode);
        // Single also requires that the report is mentioned on one line only, so the two checks
        // below judge all that the player is told about it.
        var tell = Assert.Single(g.Lines, l => l.Contains("crash report", StringComparison.Ordinal));
        Assert.DoesNotContain("progress is saved", tell, StringComparison.Ordinal);
        Assert.Contains($"could not be saved (cannot save to {Path.Combine(blocker, "data", "prefs.json")}", tell, StringComparison.Ordinal);
    }

    static int FreeDisplay()
    {
        // An X server on display n leaves a socket and a lock file under these names; a number
        // counts as free only when both are absent.
        for (int n = 140; n < 400; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
        throw new InvalidOperationException("no free display number");
    }

    [ToolFact("Xvfb")]
    public async Task ALostDisplaySavesAndExitsWithItsOwnCode()
    {
        int n = FreeDisplay();
        // A server of the test's own, so killing it takes no other test's window away.
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) { RedirectStandardError = true })!;
        try
        {
            // Waits up to ten seconds for the socket, as a game started sooner would find no
            // server.
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) await Task.Delay(100);
            string data = Folder("display");
            using var g = await GameProcess.Windowed(["--data-dir", data, "--width", "640", "--height", "360", "--script", Script(Playing)],
                psi => psi.Environment["DISPLAY"] = $":{n}", "ready");
            // Comes after ready, so the window is open and Coins is already changed when the
            // display goes.
            xvfb.Kill();
            Assert.True(g.Ended(TimeSpan.FromSeconds(5)), g.Output);
            Assert.True(g.Process.ExitCode == 7, $"exit {g.Process.ExitCode}: {g.Output}");
            Assert.Equal(77, OnDisk(data)["Coins"]);
        }
        finally { if (!xvfb.HasExited) xvfb.Kill(); }
    }

    // the sound server is killed under a running window, then the game is asked to end
    [SoundTheory]
    [InlineData("quit", "wait 2\nquit\n", 0)]
    [InlineData("SIGTERM", "wait 36000\n", 6)]
    public async Task AFrozenSoundDeviceNeitherHoldsTheGameNorLosesTheSave(string how, string end, int code)
    {
        string run = Folder("pulse-" + how);
        // Only the owner may enter, as is the convention for an XDG runtime directory.
        File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Loads only what is named here: a null sink, which needs no sound hardware, and the Unix
        // socket the game connects to. The idle setting keeps the server alive while no client is
        // connected.
        var psi = new ProcessStartInfo("pulseaudio", new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit",
            "-L", "module-null-sink sink_name=nullsink rate=48000", "-L", "module-native-protocol-unix", "-L", "module-always-sink" })
        { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["XDG_RUNTIME_DIR"] = run;
        psi.Environment["HOME"] = run;
        using var pulse = Process.Start(psi)!;
        try
        {
            string socket = Path.Combine(run, "pulse", "native");
            for (int i = 0; i < 100 && !File.Exists(socket); i++) await Task.Delay(100);
            Assert.True(File.Exists(socket), "the sound server did not start");
            string data = Folder("sound-" + how);
            string script = Script("wait 3\nexpect scene menu\ncall MainManager.weapon4\nsetpref Coins 77\nlog ready\n" + end);
            using var g = await GameProcess.Windowed(["--data-dir", data, "--width", "640", "--height", "360", "--script", script], p =>
            {
                // Undoes the default of the GameProcess constructor; with sound off there would be
                // no device to lose.
                p.Environment.Remove("MARKSMAN_NO_AUDIO");
                p.Environment["PULSE_SERVER"] = "unix:" + socket;
            }, "ready");
            // Makes sure the game did open the sound device; otherwise killing the server would
            // prove nothing.
            Assert.DoesNotContain("no sound device", File.ReadAllText(Path.Combine(data, "marksman.log")), StringComparison.Ordinal);
            pulse.Kill();
            pulse.WaitForExit();
            if (how == "SIGTERM") g.Signal(15);
            // The quit script still has its "wait 2" to run after ready, so it gets two seconds
            // more than the signal: 2 + 5 = 7.
            Assert.True(g.Ended(TimeSpan.FromSeconds(how == "quit" ? 7 : 5)), $"{how}: the game hung: {g.Output}");
            Assert.True(g.Process.ExitCode == code, $"{how}: exit {g.Process.ExitCode}: {g.Output}");
            var saved = OnDisk(data);
            Assert.Equal((10, 77), (saved["Weapon"], saved["Coins"]));
        }
        finally { if (!pulse.HasExited) pulse.Kill(); }
    }
}
