using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Marksman.Engine.Backends.RaylibHost;
using Marksman.Game;

namespace Marksman;

public static partial class Bench
{
    const int WindowWarmup = 40, WindowFrames = 150, WindowFirstRun = 240;

    /// <summary>Frames per second in a real window at 1280x720 for three quality levels, zoomed and unzoomed; start-up to the first frame.</summary>
    const string PartVariable = "MARKSMAN_BENCH_WINDOW_PART";

    static void WindowFigures(CommandLine cl, BenchTable table, int levelno)
    {
        if (!DisplayProbe.HasDisplay(out string? why))
        {
            table.Note($"window figures skipped: {why}");
            return;
        }
        FirstFrame(table);
        // quality 0 and 3 share a window (neither uses multisampling); 5 opens its own with it. Each window lives in a
        // child process: a busy virtual display now and then refuses a new client, and the window host then ends the
        // process, so a refused window is simply tried again
        foreach (var group in new[] { "0,3", "5" })
        {
            bool done = false;
            for (int attempt = 0; attempt < 4 && !done; attempt++)
            {
                var psi = SelfStart("--bench", "--window", "--seed", cl.Seed.ToString(CultureInfo.InvariantCulture));
                psi.Environment[PartVariable] = $"{group};{levelno}";
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                p.WaitForExit();
                if (p.ExitCode == Program.ExitNoWindow) { Thread.Sleep(1000); continue; }
                foreach (var l in lines) table.Raw(l);
                if (p.ExitCode != 0) table.Note($"window quality {group}: the run ended with code {p.ExitCode}: {err.Result.Trim()}");
                done = true;
            }
            if (!done) table.Note($"window quality {group}: no window could be opened");
        }
    }

    /// <summary>The child's part: one window, the given quality levels, rows printed for the parent's table.</summary>
    static int WindowPart(string part)
    {
        var bits = part.Split(';');
        var levels = bits[0].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        int levelno = int.Parse(bits[1], CultureInfo.InvariantCulture);
        var table = new BenchTable();
        QualitySettings.SetQualityLevel(levels[0], true);
        var host = WindowHost.TryOpen(new WindowOptions { Width = 1280, Height = 720, Uncapped = true }, out string? reason);
        if (host is null) { Console.Error.WriteLine($"no window: {reason}"); return Program.ExitNoWindow; }
        try
        {
            host.World.PropagateExceptions = false;
            PlayerPrefs.SetInt("Tutorial", 1);
            PlayerPrefs.SetInt("level", Marksman.Game.Content.Missions.TownMissions.Count);
            GameSetup.Install(host.World);
            host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
            host.Step();
            // one untimed run first: the first view measured used to read low while the JIT's later tiers and the
            // GL's shader variants were still being made
            StartMission(host, levelno, WindowFirstRun);
            foreach (int q in levels)
            {
                QualitySettings.SetQualityLevel(q, true);
                foreach (bool zoomed in new[] { false, true }) MeasureMission(host, table, levelno, q, zoomed);
            }
        }
        finally
        {
            Time.timeScale = 1f;
            host.Dispose();
        }
        table.Row($"peak resident memory (window, quality {bits[0]})", PeakResidentMiB(), "MiB");
        table.PrintRows(Console.Out);
        return Program.ExitOk;
    }

    static void MeasureMission(WindowHost host, BenchTable table, int levelno, int q, bool zoomed)
    {
        // a fresh mission for each view: in real time a slow frame rate lets a target get away soon
        StartMission(host, levelno, WindowWarmup);
        if (zoomed)
        {
            var pc = host.World.GetService<IPlayerControls>();
            pc?.SetControl("zoom", true);
            host.Step();
            pc?.SetControl("zoom", false);
            for (int i = 0; i < 20; i++) host.Step();
        }
        Measure(host, table, $"window q{q} ({QualitySettings.names[q]}) mission {levelno + 1} {(zoomed ? "zoomed" : "unzoomed")}");
    }

    /// <summary>From the menu into the mission as a player enters it, then this many frames.</summary>
    static void StartMission(WindowHost host, int levelno, int frames)
    {
        if (host.World.Scenes.ActiveScene?.name != GameSetup.MenuSceneName) { host.World.Scenes.LoadNow(GameSetup.MenuSceneName); host.Step(); }
        EnterMission(levelno);
        host.World.Scenes.LoadNow(GameSetup.LevelSceneName);
        for (int i = 0; i < frames; i++) host.Step();
    }

    static void Measure(WindowHost host, BenchTable table, string label)
    {
        var ms = new double[WindowFrames];
        double draws = 0, tris = 0;
        int outside = 0;
        double render = 0;
        for (int i = 0; i < WindowFrames; i++)
        {
            if (LevelManager.Instance is not { IsDestroyed: false }) outside++;
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            render += host.World.PhaseSeconds[(int)FramePhase.Render] * 1000.0;
            var st = RenderRegistry.Of(host.World).Stats;
            draws += st.DrawCalls;
            tris += st.Triangles;
        }
        bool scoped = host.World.FindObjectOfType<Marksman.Framework.PlayerVitals>(false)?.zoomed ?? false;
        var fps = ms.Select(x => 1000.0 / Math.Max(1e-6, x)).ToArray();
        table.Row($"{label}: fps", fps, "fps", higherIsBetter: true);
        table.Note($"{label}: {draws / WindowFrames:0} draw calls, {tris / WindowFrames / 1000:0} k triangles, {render / WindowFrames:0.0} ms drawing and presenting a frame; {Screen.width}x{Screen.height}; scope {(scoped ? "up" : "down")}"
            + (outside > 0 ? $"; the mission had ended for {outside} of the frames" : ""));
    }

    /// <summary>Starts the game a few times and reads the first-frame line it logs.</summary>
    static void FirstFrame(BenchTable table)
    {
        var values = new List<double>();
        var re = new Regex(@"first frame drawn (\d+) ms after start");
        for (int run = 0; run < 5; run++)
        {
            string dir = Directory.CreateTempSubdirectory("marksman-bench-start").FullName;
            try
            {
                var psi = SelfStart("--frames", "3", "--data-dir", dir);
                psi.Environment["MARKSMAN_NO_AUDIO"] = "1";
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit(60000);
                string log = Path.Combine(dir, "marksman.log");
                if (!File.Exists(log)) continue;
                var m = re.Match(File.ReadAllText(log));
                if (m.Success) values.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        table.Row("process start -> first drawn frame", values, "ms");
    }

    /// <summary>This executable again, whether it runs as an app host or as "dotnet Marksman.dll".</summary>
    internal static ProcessStartInfo SelfStart(params string[] args)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Bench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
