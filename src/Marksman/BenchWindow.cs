using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Marksman.Engine.Backends.RaylibHost;
using Marksman.Framework;
using Marksman.Game;
using Marksman.Game.Content.Missions;

namespace Marksman;

public static partial class Bench
{
    const int WindowWarmup = 60, WindowFirstRun = 240;
    /// <summary>Frames timed per view; a shorter run for trying things out can be asked for, never below 60.</summary>
    static int ViewFrames => int.TryParse(Environment.GetEnvironmentVariable("MARKSMAN_BENCH_VIEW_FRAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? Math.Max(60, n) : 600;
    static readonly int[] CrowdSizes = { 0, 25, 100, 400 };

    /// <summary>The window figures run in child processes; this names what a child measures.</summary>
    const string PartVariable = "MARKSMAN_BENCH_WINDOW_PART";

    /// <summary>One view timed in a window.</summary>
    sealed record View(int Q, int Mission, bool Zoomed, double Fps, double P95Ms, double Draws, double Tris, double LlvmMs, double MainMs, int Ended, bool Scoped);

    /// <summary>Every mission's opening view at quality 0, 3 and 5, zoomed and not; quality 5 with multisampling on the
    /// worst of them; a crowd in the worst quality-3 view; start-up to the first frame. Returns the worst view's
    /// mission (for the headless crowd), or -1.</summary>
    static int WindowFigures(CommandLine cl, BenchTable table)
    {
        if (!DisplayProbe.HasDisplay(out string? why))
        {
            table.Note($"window figures skipped: {why}");
            return -1;
        }
        FirstFrame(table);
        var views = new List<View>();
        // quality 0 and 3 share a window (neither asks for multisampling); 5 opens its own as a player's would
        foreach (var levels in new[] { "0,3", "5" }) views.AddRange(ChildViews(cl, table, $"views;{levels};all;auto").Views);
        int frames = ViewFrames;
        table.Raw($"window views at 1280x720: every mission's opening view, {frames} frames each after {WindowWarmup} warm-up; fps is frames over time");
        table.Raw($"  {"view",-28} {"mission",7} {"fps",7} {"p95 ms",7} {"draws",6} {"k tris",7} {"llvmpipe ms",11} {"main ms",8}");
        foreach (int q in new[] { 0, 3, 5 })
            foreach (bool z in new[] { false, true })
            {
                var set = views.Where(v => v.Q == q && v.Zoomed == z).OrderBy(v => v.Fps).ToList();
                if (set.Count == 0) { table.Raw($"  q{q} {(z ? "zoomed" : "unzoomed")}: no views measured"); continue; }
                string name = $"q{q} {(z ? "zoomed" : "unzoomed")}";
                for (int i = 0; i < Math.Min(3, set.Count); i++) table.Raw(ViewLine($"{name} worst {i + 1}", set[i]));
                table.Raw(ViewLine($"{name} median", set[set.Count / 2]));
                int ended = set.Sum(v => v.Ended);
                int down = set.Count(v => v.Zoomed && !v.Scoped);
                if (ended > 0 || down > 0) table.Raw($"    {name}: {(ended > 0 ? $"{ended} frames with the mission over" : "")}{(down > 0 ? $" {down} views with the scope down" : "")}");
            }

        var worst5 = views.Where(v => v.Q == 5 && !v.Zoomed).OrderBy(v => v.Fps).FirstOrDefault();
        if (worst5 is not null)
        {
            var msaa = ChildViews(cl, table, $"views;5;{worst5.Mission};4").Views.FirstOrDefault(v => !v.Zoomed);
            if (msaa is not null) table.Raw(ViewLine("q5 multisampled, unzoomed", msaa) + "   (its own line: 4 samples a pixel asked for)");
        }

        var worst3 = views.Where(v => v.Q == 3 && !v.Zoomed).OrderBy(v => v.Fps).FirstOrDefault();
        if (worst3 is null) return -1;
        // the optional render scale (off unless chosen): the worst q3 view with the 3D view at three quarters size
        var small = ChildViews(cl, table, $"views;3;{worst3.Mission};auto;0.75").Views.FirstOrDefault(v => !v.Zoomed);
        if (small is not null) table.Raw(ViewLine("q3 render scale 0.75", small) + "   (the interface at full size)");
        var crowd = ChildViews(cl, table, $"crowd;3;{worst3.Mission};auto");
        table.Raw($"crowd in the worst q3 view (mission {worst3.Mission + 1} unzoomed), pedestrians walking where it looks; window frame");
        table.Raw($"  {"extra people",12} {"in view",7} {"fps",7} {"frame ms",8} {"main ms",8} {"llvmpipe ms",11} {"draws",6}");
        foreach (var c in crowd.Crowd)
            table.Raw($"  {c.n,12} {c.inView,7} {c.v.Fps,7:0.0} {1000.0 / Math.Max(1e-6, c.v.Fps),8:0.00} {c.v.MainMs,8:0.00} {c.v.LlvmMs,11:0.00} {c.v.Draws,6:0}");
        if (crowd.Crowd.Count >= 2)
        {
            var (a, b) = (crowd.Crowd[0], crowd.Crowd[^1]);
            double people = Math.Max(1, b.n - a.n);
            table.Raw($"  one more person: {(1000.0 / b.v.Fps - 1000.0 / a.v.Fps) * 1000.0 / people:0.0} us of the window frame, {(b.v.MainMs - a.v.MainMs) * 1000.0 / people:0.0} us of the main thread's CPU, {(b.v.LlvmMs - a.v.LlvmMs) * 1000.0 / people:0.0} us of llvmpipe's");
        }
        return worst3.Mission;
    }

    static string ViewLine(string name, View v) =>
        $"  {name,-28} {v.Mission + 1,7} {v.Fps,7:0.0} {v.P95Ms,7:0.00} {v.Draws,6:0} {v.Tris / 1000,7:0.0} {v.LlvmMs,11:0.00} {v.MainMs,8:0.00}";

    sealed class ChildResult
    {
        public readonly List<View> Views = new();
        public readonly List<(int n, int inView, View v)> Crowd = new();
    }

    /// <summary>Runs one child; each window lives in its own process, as a busy virtual display now and then refuses
    /// a new client (the window host then ends the process, and the window is simply tried again).</summary>
    static ChildResult ChildViews(CommandLine cl, BenchTable table, string part)
    {
        var result = new ChildResult();
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var psi = SelfStart("--bench", "--window", "--seed", cl.Seed.ToString(CultureInfo.InvariantCulture));
            psi.Environment[PartVariable] = part;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            p.WaitForExit();
            if (p.ExitCode == Program.ExitNoWindow) { Thread.Sleep(1000); continue; }
            foreach (var l in lines)
            {
                var f = l.TrimEnd('\r').Split('\t');
                if (f[0] == "VIEW" && f.Length >= 12) result.Views.Add(ParseView(f, 1));
                else if (f[0] == "CROWD" && f.Length >= 14) result.Crowd.Add((I(f[1]), I(f[2]), ParseView(f, 3)));
                else table.Raw(l);
            }
            if (p.ExitCode != 0) table.Note($"window part {part}: the run ended with code {p.ExitCode}: {err.Result.Trim()}");
            return result;
        }
        table.Note($"window part {part}: no window could be opened");
        return result;
    }

    static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
    static View ParseView(string[] f, int o) => new(I(f[o]), I(f[o + 1]), f[o + 2] == "1", D(f[o + 3]), D(f[o + 4]), D(f[o + 5]), D(f[o + 6]), D(f[o + 7]), D(f[o + 8]), I(f[o + 9]), f[o + 10] == "1");
    static string ViewFields(View v) => string.Join('\t', new[]
    {
        v.Q.ToString(CultureInfo.InvariantCulture), v.Mission.ToString(CultureInfo.InvariantCulture), v.Zoomed ? "1" : "0",
        F(v.Fps), F(v.P95Ms), F(v.Draws), F(v.Tris), F(v.LlvmMs), F(v.MainMs), v.Ended.ToString(CultureInfo.InvariantCulture), v.Scoped ? "1" : "0",
    });
    static string F(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The child's part: "views;levels;missions|all;msaa[;render scale]" or "crowd;level;mission;msaa".</summary>
    static int WindowPart(string part)
    {
        var bits = part.Split(';');
        if (bits.Length < 4) { Console.Error.WriteLine($"bad window part: {part}"); return Program.ExitBadOption; }
        bool crowd = bits[0] == "crowd";
        var levels = bits[1].Split(',').Select(I).ToArray();
        var missions = bits[2] == "all" ? Enumerable.Range(0, TownMissions.Count).ToArray() : bits[2].Split(',').Select(I).ToArray();
        int msaa = bits[3] == "auto" ? -1 : I(bits[3]);
        if (bits.Length > 4) QualitySettings.renderScale = float.Parse(bits[4], CultureInfo.InvariantCulture);
        var table = new BenchTable();
        QualitySettings.SetQualityLevel(levels[0], true);
        var host = WindowHost.TryOpen(new WindowOptions { Width = 1280, Height = 720, Uncapped = true, Msaa = msaa }, out string? reason);
        if (host is null) { Console.Error.WriteLine($"no window: {reason}"); return Program.ExitNoWindow; }
        try
        {
            host.World.PropagateExceptions = false;
            PlayerPrefs.SetInt("Tutorial", 1);
            PlayerPrefs.SetInt("level", TownMissions.Count);
            GameSetup.Install(host.World);
            host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
            host.Step();
            // one untimed run first: the first view measured used to read low while the JIT's later tiers and the
            // GL's shader variants were still being made (and the briefing portraits are taken in these frames)
            StartMission(host, missions[0], WindowFirstRun);
            foreach (int q in levels)
            {
                QualitySettings.SetQualityLevel(q, true);
                table.Raw("  " + ProfileLine(host, q));
                if (crowd)
                {
                    foreach (int n in CrowdSizes)
                    {
                        StartMission(host, missions[0], WindowWarmup);
                        int inView = AddCrowd(host.World, missions[0], n);
                        for (int i = 0; i < WindowWarmup; i++) host.Step();
                        Shot(host, $"crowd-q{q}-m{missions[0] + 1:00}-{n}.png");
                        var v = Measure(host, q, missions[0], false);
                        Console.WriteLine($"CROWD\t{n}\t{inView}\t{ViewFields(v)}");
                    }
                    continue;
                }
                foreach (int m in missions)
                    foreach (bool zoomed in new[] { false, true })
                        Console.WriteLine("VIEW\t" + ViewFields(MeasureMission(host, m, q, zoomed)));
            }
        }
        finally
        {
            Time.timeScale = 1f;
            host.Dispose();
        }
        table.Row($"peak resident memory (window, {part})", PeakResidentMiB(), "MiB");
        table.PrintRows(Console.Out);
        return Program.ExitOk;
    }

    /// <summary>What a quality level draws in this window, as drawn (not as the table of levels promises).</summary>
    static string ProfileLine(WindowHost host, int q)
    {
        var p = QualityProfile.ForLevel(q);
        string samples = host.Multisampling > 0 ? $"{host.Multisampling}x multisampling"
            : p.Msaa > 0 ? $"no multisampling (the level asks for {p.Msaa}x; left out{(host.SoftwareGl ? " under software GL" : "")})" : "no multisampling";
        return $"q{q} ({QualitySettings.names[q]}) as drawn: {(p.Shadows ? $"sun shadows {p.ShadowMapSize} px over {p.ShadowDistance:0} m" : "no shadows")}, "
            + $"draw distance {p.DrawDistance:0} m, up to {p.MaxPointLights} lamps, {samples}{(host.SoftwareGl ? ", software GL" : "")}";
    }

    static View MeasureMission(WindowHost host, int levelno, int q, bool zoomed)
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
        Shot(host, $"q{q}-m{levelno + 1:00}-{(zoomed ? "zoomed" : "unzoomed")}.png");
        return Measure(host, q, levelno, zoomed);
    }

    /// <summary>A picture of the view as it is timed, where one is asked for (to compare looks between builds).</summary>
    static void Shot(WindowHost host, string name)
    {
        if (Environment.GetEnvironmentVariable("MARKSMAN_BENCH_SHOTS") is { Length: > 0 } dir && host.World.GetService<FrameCapture>() is { } cap)
        {
            cap.PendingPath = Path.Combine(dir, name);
            host.Step();
        }
    }

    /// <summary>From the menu into the mission as a player enters it, then this many frames.</summary>
    static void StartMission(WindowHost host, int levelno, int frames)
    {
        if (host.World.Scenes.ActiveScene?.name != GameSetup.MenuSceneName) { host.World.Scenes.LoadNow(GameSetup.MenuSceneName); host.Step(); }
        EnterMission(levelno);
        host.World.Scenes.LoadNow(GameSetup.LevelSceneName);
        for (int i = 0; i < frames; i++) host.Step();
    }

    static View Measure(WindowHost host, int q, int levelno, bool zoomed)
    {
        int frames = ViewFrames;
        var ms = new double[frames];
        double draws = 0, tris = 0;
        int outside = 0;
        var kinds = KindCounter.Start(host.World);
        var cpu0 = ThreadCpu.Read();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            if (LevelManager.Instance is not { IsDestroyed: false }) outside++;
            long f0 = Stopwatch.GetTimestamp();
            host.Step();
            ms[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            var st = RenderRegistry.Of(host.World).Stats;
            draws += st.DrawCalls;
            tris += st.Triangles;
            kinds?.Frame();
        }
        double total = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var cpu1 = ThreadCpu.Read();
        kinds?.Print(q, levelno, zoomed);
        bool scoped = host.World.FindObjectOfType<Marksman.Framework.PlayerVitals>(false)?.zoomed ?? false;
        Array.Sort(ms);
        return new View(q, levelno, zoomed, frames / total, ms[(int)(frames * 0.95)], draws / frames, tris / frames,
            (cpu1.Llvmpipe - cpu0.Llvmpipe) / 1e6 / frames, (cpu1.Main - cpu0.Main) / 1e6 / frames, outside, scoped);
    }

    /// <summary>The game's own pedestrians, walking about the spot the mission's view is set on; returns how many of
    /// them stand in the main camera's view.</summary>
    static int AddCrowd(World world, int levelno, int n)
    {
        if (n <= 0) return 0;
        var focus = TownMissions.Stage(levelno).Focus;
        var root = new GameObject("BenchCrowd");
        var builder = new MissionBuilder(root.transform, 1000 + levelno);
        // groups of up to 25 about the points of a grid 15 m apart around the spot: a busy square, not one knot
        int groups = (n + 24) / 25, side = (int)MathF.Ceiling(MathF.Sqrt(groups));
        for (int k = 0; k < groups; k++)
        {
            var at = focus + new Vector3((k % side - (side - 1) * 0.5f) * 15f, 0f, (k / side - (side - 1) * 0.5f) * 15f);
            builder.Pedestrians(Math.Min(25, n - k * 25), MissionBuilder.Walkable(at), 12f);
        }
        var cam = Camera.main;
        if (cam is null) return -1;
        var planes = new Plane[6];
        cam.GetFrustumPlanes(planes);
        int seen = 0;
        for (int c = 0; c < root.transform.childCount; c++)
            if (GeometryUtility.TestPlanesAABB(planes, new Bounds(root.transform.GetChild(c).position + new Vector3(0, 0.9f, 0), new Vector3(0.6f, 1.8f, 0.6f)))) seen++;
        _ = world;
        return seen;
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

/// <summary>CPU time of this process's threads from the kernel's scheduler figures (nanoseconds): the main thread,
/// and the software GL's rasteriser threads, which fill the pixels.</summary>
static class ThreadCpu
{
    static readonly string? mainTask = MainTask();

    static string? MainTask()
    {
        // read on the main thread when the class is first used (the bench's own thread)
        try { return new DirectoryInfo("/proc/thread-self").ResolveLinkTarget(false)?.Name is { } n ? n : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static (long Main, long Llvmpipe) Read()
    {
        long main = 0, gl = 0;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string id = Path.GetFileName(dir);
                bool isMain = id == mainTask;
                string comm;
                try { comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim(); } catch (IOException) { continue; }
                if (!isMain && !comm.StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                string s;
                try { s = File.ReadAllText(Path.Combine(dir, "schedstat")); } catch (IOException) { continue; }
                int sp = s.IndexOf(' ');
                if (sp <= 0 || !long.TryParse(s.AsSpan(0, sp), NumberStyles.None, CultureInfo.InvariantCulture, out long ns)) continue;
                if (isMain) main += ns; else gl += ns;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (main, gl);
    }
}
