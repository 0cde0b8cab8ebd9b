using System.Runtime.InteropServices;
using Marksman.Engine.Backends.Headless;
using Marksman.Engine.Backends.RaylibHost;
using Marksman.Game;
using Marksman.Scenario;

namespace Marksman;

public static class Program
{
    public const int ExitOk = 0, ExitScenarioFailed = 1, ExitBadOption = 2, ExitNoWindow = 3, ExitCrash = 4;
    /// <summary>--screenshot not written; a script cut short (a signal, the window's close button); the display's
    /// connection lost; the terminal closed (SIGHUP).</summary>
    public const int ExitScreenshotFailed = 5, ExitStopped = ScenarioRunner.Stopped, ExitDisplayLost = 7, ExitHangUp = 8;
    /// <summary>Time since the process started (the first-frame figure counts runtime start-up too).</summary>
    public static TimeSpan SinceProcessStart => DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;

    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return ExitBadOption;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return ExitOk; }
        if (cl.Version) { Console.WriteLine($"Veltaro Marksman 3D {Application.version}"); return ExitOk; }

        // the game's world, set up here and taken over by the host; the signal, crash and exit paths below reach it
        // from other threads and after the host is gone
        var world = World.CurrentOrNew;

        // the benchmark plays in a folder of its own and leaves the player's (its lock, log and progress) alone; a
        // replay plays on the store it carries and needs neither
        if (!cl.Bench && cl.Replay is null)
        {
            if (SetUpFolders(cl) is { } refusal) { Logger.Tell($"error: {refusal}"); return ExitBadOption; }
            // the first run of the game's window fits the quality to the machine; headless runs leave it
            ApplyStoredSettings(cl.Quality, cl.Headless ? null : () => DisplayProbe.LikelySoftwareGl());
        }
        Logger.Verbose = cl.Verbose;
        Application.developerMode = cl.Developer;
        Application.seed = cl.Seed;

        // SIGTERM, SIGINT and SIGHUP quit as the QUIT button does
        using var signals = ExitGuard.Install(world);
        if (cl.Script is not null) ExitGuard.StoppedCode = ExitStopped;
        WindowHost.DisplayLost = () => ExitGuard.LeaveNow(world, ExitDisplayLost, "the connection to the display was lost");
        AppDomain.CurrentDomain.UnhandledException += (_, e) => { if (e.ExceptionObject is Exception ex) Crash(ex, world); };

        int code = ExitCrash;
        try
        {
            if (cl.Bench) return code = Bench.Run(cl);
            if (cl.Replay is not null) return code = Replays.Run(cl);
            code = cl.Headless ? RunHeadless(cl) : RunWindow(cl);
            return code = ExitGuard.HungUp ? ExitHangUp : code;
        }
        catch (Exception e)
        {
            Crash(e, world);
            return ExitCrash;
        }
        finally
        {
            world.App.NotifyQuitting();
            world.Prefs.SaveIfDirty();
            Logger.Close();
            // a sound device that would not close still has a thread inside the sound library
            if (RaylibAudioDevice.LeftOpen) ExitGuard.HardExit(code);
        }
    }

    /// <summary>
    /// The saved sound and graphics choices take effect at launch, so a player who muted the game is not greeted by
    /// sound while the settings screen says "off". A --quality option wins over the saved level.
    /// </summary>
    public static void ApplyStoredSettings(int? qualityOption, Func<bool>? softwareGlOnFirstRun = null)
    {
        if (qualityOption is int q) QualitySettings.SetQualityLevel(q, true);
        else if (PlayerPrefs.HasKey("Quality") && PlayerPrefs.GetInt("Quality") is int stored and >= 0 and <= 5) QualitySettings.SetQualityLevel(stored, true);
        else if (softwareGlOnFirstRun is not null)
        {
            bool software = softwareGlOnFirstRun();
            int level = FirstRunQuality(software);
            PlayerPrefs.SetInt("Quality", level);
            firstRunQuality = true;
            QualitySettings.SetQualityLevel(level, true);
            Debug.Log($"first run: graphics quality {level} ({QualitySettings.names[level]}) for {(software ? "a software OpenGL" : "a graphics card")}");
        }
        AudioListener.pause = PlayerPrefs.GetInt("Sounds", 0) == 1;
        SoundVolumes.ApplyStored();
        Screen.interfaceScale = DisplaySettings.UiScale / 100f;
    }

    /// <summary>
    /// The level a first run starts at: a graphics card draws the finest; Mesa's software rasterizer (a virtual
    /// display, a machine without a GPU driver) holds about 60 fps at 1280x720 at GOOD, and FANTASTIC's shadows
    /// take it well below that.
    /// </summary>
    public static int FirstRunQuality(bool softwareGl) => softwareGl ? 3 : 5;
    static bool firstRunQuality;

    static FolderLock? folderLock;

    /// <summary>Points the store and the log at their folders and takes the data folder's lock; returns why the game
    /// cannot start there (another game has it, it is not a folder), or null.</summary>
    static string? SetUpFolders(CommandLine cl)
    {
        if (cl.DataDir is { } d)
        {
            string full = System.IO.Path.GetFullPath(d);
            if (File.Exists(full)) return $"--data-dir {d} is a file, not a folder";
            Application.persistentDataPath = full;
            Application.stateDataPath = full;
        }
        string data = Application.persistentDataPath;
        // before the log is opened: a second game must not rotate away the running one's log
        var locked = FolderLock.TryTake(data, out folderLock, out string? lockTrouble);
        if (locked == FolderLock.Outcome.HeldByAnother) return $"the game is already running with the data folder {data}";
        PlayerPrefs.Folder = data;
        Logger.Open(System.IO.Path.Combine(Application.stateDataPath, "marksman.log"), rotate: true);
        Debug.Log($"Veltaro Marksman 3D {Application.version} starting; data in {data}");
        if (locked == FolderLock.Outcome.Unavailable) Debug.LogWarning($"the data folder takes no lock ({lockTrouble}); a second game on it would not be noticed");
        return null;
    }

    /// <summary>Progress goes to disk before any device closes: closing one can hang (a sound server gone).</summary>
    static void SaveBeforeClosing()
    {
        Application.NotifyQuitting();
        PlayerPrefs.SaveIfDirty();
    }

    static void StartGame(World world, CommandLine cl)
    {
        GameSetup.Install(world);
        BenchCrashScene.Install(world);
        if (cl.SceneName is { } s)
        {
            if (world.Scenes.IndexOf(s) < 0) throw new CommandLineException($"unknown scene '{s}'");
            world.Scenes.LoadScene(s);
        }
        else world.Scenes.LoadScene(0);
    }

    static int RunHeadless(CommandLine cl)
    {
        using var host = new HeadlessHost(cl.Seed, cl.Width, cl.Height);
        host.World.PropagateExceptions = cl.Script is not null;
        try { StartGame(host.World, cl); }
        catch (CommandLineException e) { Console.Error.WriteLine($"error: {e.Message}"); return ExitBadOption; }
        if (cl.Script is { } script)
        {
            var runner = new ScenarioRunner(new HeadlessScenarioHost(host), script);
            return runner.RunText(File.ReadAllText(script));
        }
        for (long f = 0; (cl.Frames <= 0 || f < cl.Frames) && !Application.QuitRequested; f++) host.RunFrame();
        return ExitOk;
    }

    static int RunWindow(CommandLine cl)
    {
        var options = new WindowOptions { Width = cl.Width, Height = cl.Height, Fullscreen = cl.Fullscreen, UseStoredDisplay = true, SizeGiven = cl.SizeGiven };
        var host = WindowHost.TryOpen(options, out var reason);
        if (host is null)
        {
            // no window, no machine to fit: the next run that opens one chooses again
            if (firstRunQuality) PlayerPrefs.DeleteKey("Quality");
            Console.Error.WriteLine($"cannot open a window: {reason}; --headless runs without one");
            return ExitNoWindow;
        }
        using (host)
        {
            host.World.PropagateExceptions = cl.Script is not null;
            host.Closing = SaveBeforeClosing;
            host.FirstFrameDrawn = () => Debug.Log($"first frame drawn {SinceProcessStart.TotalMilliseconds:0} ms after start");
            if (cl.AsksFirstStart) host.World.SetService(new FirstStartPolicy { AskNewPlayers = true });
            try { StartGame(host.World, cl); }
            catch (CommandLineException e) { Console.Error.WriteLine($"error: {e.Message}"); return ExitBadOption; }
            int code = ExitOk;
            if (cl.Script is { } script)
            {
                var sh = new WindowScenarioHost(host);
                var runner = new ScenarioRunner(sh, script);
                code = runner.RunText(File.ReadAllText(script));
            }
            else host.Run(cl.Frames);
            if (cl.Screenshot is { } shot && code != ExitStopped)
            {
                var cap = host.World.GetService<FrameCapture>()!;
                cap.PendingPath = shot;
                host.Step();
                if (cap.LastOk != true) { Console.Error.WriteLine($"error: cannot save the screenshot {shot}: {cap.LastError}"); if (code == 0) code = ExitScreenshotFailed; }
            }
            return code;
        }
    }

    /// <summary>The mission in progress is written as a replay, so the report can name it.</summary>
    static string ReplayOfAttempt(World w)
    {
        try
        {
            if (AttemptRecorder.Of(w) is not { } r) return "none";
            if (!r.Recording) return "no mission in progress";
            return r.Finish(w, "the game stopped because of an error") ?? "(could not be written)";
        }
        catch (Exception) { return "(could not be written)"; }
    }

    /// <summary>Writes a crash report next to the log, saves progress, and tells the player where the report is.</summary>
    public static void Crash(Exception e, World world)
    {
        var app = world.App;
        string dir = app.stateDataPath;
        string path = System.IO.Path.Combine(dir, $"crash-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}.txt");
        try
        {
            Directory.CreateDirectory(dir);
            var lines = new List<string>
            {
                $"Veltaro Marksman 3D {app.version} crash report",
                $"time: {DateTime.UtcNow:O}",
                $"seed: {app.seed}",
                $"replay: {ReplayOfAttempt(world)}",
                $"os: {RuntimeInformation.OSDescription}, .NET {Environment.Version}",
                "",
                "last log lines:",
            };
            lines.AddRange(Logger.RecentLines(40));
            lines.Add("");
            lines.Add("exception:");
            lines.Add(e.ToString());
            File.WriteAllLines(path, lines);
        }
        catch (Exception) { path = "(could not be written)"; }
        bool saved;
        try { saved = world.Prefs.Sandboxed ? world.Prefs.SaveIfDirty() : world.Prefs.Save(); } catch (Exception) { saved = false; }
        Logger.Tell(saved
            ? $"the game stopped because of an error; your progress is saved and a crash report is in {path}"
            : $"the game stopped because of an error; your progress could not be saved ({world.Prefs.LastSaveFailure ?? "the save failed"}) and a crash report is in {path}");
    }
}

/// <summary>Drives the window host from a scenario: scripted input replaces the devices while it runs.</summary>
sealed class WindowScenarioHost : IScenarioHost
{
    readonly WindowHost host;
    public InjectedInput Input { get; } = new();
    public WindowScenarioHost(WindowHost host)
    {
        this.host = host;
        host.World.Input.Source = Input;
        // a script's input needs no focus, and a pause from another window on the display would derail it
        host.FollowsFocus = false;
    }
    public World World => host.World;
    public bool Windowed => true;
    public void RunFrame() => host.Step();
    public bool StopRequested => host.ShouldClose;
}
