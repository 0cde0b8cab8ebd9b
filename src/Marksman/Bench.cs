using System.Diagnostics;
using System.Globalization;
using Marksman.Engine.Backends.Headless;
using Marksman.Framework;
using Marksman.Game;
using Marksman.Game.Content.Missions;

namespace Marksman;

/// <summary>
/// The benchmark: a fixed, seeded program that prints one table. Every figure is timed from outside the game
/// (stopwatches around host frames and the world's own phase timings); nothing in the game knows it is measured.
/// </summary>
public static partial class Bench
{
    const int WarmupFrames = 300;
    const int MenuFrames = 1200, LightFrames = 1800, HeavyFrames = 3600; // the heaviest mission runs a minute of play
    const int SceneRuns = 5;

    /// <summary>The bench's own data folder: each of its games (a world each) keeps its progress there.</summary>
    static readonly Lazy<string> folder = new(() => Directory.CreateTempSubdirectory("marksman-bench").FullName);

    public static int Run(CommandLine cl)
    {
        var table = new BenchTable();
        string? part = Environment.GetEnvironmentVariable(PartVariable);
        string prefsDir = folder.Value;
        // the player's own progress and log are never touched
        PlayerPrefs.Folder = prefsDir;
        string? playerLog = Logger.FilePath;
        Logger.Open(Path.Combine(prefsDir, "bench.log"));
        Logger.Verbose = false;
        try
        {
            if (part is not null && part.StartsWith("crowd-headless;", StringComparison.Ordinal))
            {
                // the headless crowd alone, for looking into it
                Crowd(cl.Seed, table, int.Parse(part[15..], CultureInfo.InvariantCulture), "as asked");
                table.Print(Console.Out);
                return Program.ExitOk;
            }
            if (part is not null) return WindowPart(part);
            if (Environment.GetEnvironmentVariable(Play.WinRates.PartVariable) is { } attempts) return Play.WinRates.RunPart(attempts, Console.Out);
            table.Header($"Veltaro Marksman 3D {Application.version} benchmark: seed {cl.Seed}, .NET {Environment.Version}, {Environment.ProcessorCount} cores, {(cl.Window ? "headless and window" : "headless")}");
            var survey = SurveyMissions(cl.Seed, table);
            SceneChanges(cl.Seed, table);
            Frames(cl.Seed, table, "menu", -1, MenuFrames);
            table.Note($"lightest mission: {survey.lightest + 1} ({survey.lightestLoad}), heaviest: {survey.heaviest + 1} ({survey.heaviestLoad})");
            Frames(cl.Seed, table, $"mission {survey.lightest + 1} (lightest)", survey.lightest, LightFrames);
            Frames(cl.Seed, table, $"mission {survey.heaviest + 1} (heaviest)", survey.heaviest, HeavyFrames);
            ShotPath(cl.Seed, table, survey.heaviest);
            Queries(cl.Seed, table, survey.heaviest);
            AudioCallback(table);
            int crowdMission = cl.Window ? WindowFigures(cl, table) : -1;
            Crowd(cl.Seed, table, crowdMission >= 0 ? crowdMission : survey.heaviest, crowdMission >= 0 ? "the worst q3 view" : "the heaviest mission");
            table.Row("peak resident memory (bench process)", PeakResidentMiB(), "MiB");
            table.Print(Console.Out);
            WinRateBlock(Console.Out);
            return Program.ExitOk;
        }
        finally
        {
            PlayerPrefs.Reload();
            PlayerPrefs.Folder = Application.persistentDataPath;
            if (playerLog is not null) Logger.Open(playerLog); else Logger.Close();
            try { Directory.Delete(prefsDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Who wins each mission over ten seeds: the model player at a person's pace, and the perfect player.</summary>
    static void WinRateBlock(TextWriter o)
    {
        long t = Stopwatch.GetTimestamp();
        var attempts = Play.WinRates.Measure(Enumerable.Range(0, TownMissions.Count), new[] { Play.PlayerKind.Model, Play.PlayerKind.Perfect });
        o.WriteLine();
        o.WriteLine($"win rates over {Play.WinRates.Seeds} seeds (headless; seeds 1..{Play.WinRates.Seeds} drive both the game and the player; {Stopwatch.GetElapsedTime(t).TotalSeconds:0} s)");
        foreach (var line in Play.WinRates.Table(attempts)) o.WriteLine(line);
        int model = attempts.Count(a => a.Player == Play.PlayerKind.Model && a.Outcome == Play.PlayOutcome.Won);
        int perfect = attempts.Count(a => a.Player == Play.PlayerKind.Perfect && a.Outcome == Play.PlayOutcome.Won);
        o.WriteLine($"{"all",-8} {model + "/" + attempts.Count(a => a.Player == Play.PlayerKind.Model),8} {perfect + "/" + attempts.Count(a => a.Player == Play.PlayerKind.Perfect),8}");
    }

    // ---- a headless game as a player starts it ----

    sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host;
        public Game(int seed)
        {
            PlayerPrefs.Folder = folder.Value;
            PlayerPrefs.DeleteAll();
            PlayerPrefs.SetInt("Tutorial", 1);
            PlayerPrefs.SetInt("level", TownMissions.Count);
            Host = new HeadlessHost(seed);
            Host.World.PropagateExceptions = false;
            GameSetup.Install(Host.World);
        }
        public void Dispose()
        {
            Time.timeScale = 1f;
            Host.Dispose();
        }

        public double LoadMenu()
        {
            long t = Stopwatch.GetTimestamp();
            Host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
            double s = Stopwatch.GetElapsedTime(t).TotalSeconds;
            Host.RunFrame();
            return s;
        }

        public double LoadMission(int levelno)
        {
            EnterMission(levelno);
            // loaded at the start of a frame, as the start button does, so the attempt is recorded as a player's is
            Host.World.Scenes.LoadScene(GameSetup.LevelSceneName);
            long t = Stopwatch.GetTimestamp();
            Host.RunFrame();
            double s = Stopwatch.GetElapsedTime(t).TotalSeconds;
            Host.RunFrames(1);
            return s;
        }
    }

    /// <summary>Puts the menu in the state a player's clicks leave it in when a mission starts (the menu hidden, the
    /// mission chosen with its button, the briefing passed, the in-mission shell up), but without the start button's
    /// wait: the mission's scene is loaded next by the caller.</summary>
    static void EnterMission(int levelno)
    {
        var mm = MainManager.Instance!;
        mm.mainpanel.SetActive(false);
        // the mission's button calls this (missions count from 1 there)
        mm.SendMessage("Levelno" + (levelno + 1).ToString(CultureInfo.InvariantCulture));
        mm.StartLevel();
        mm.ShowLaunch();
    }

    // ---- missions: build time of each, and which is lightest and heaviest ----

    static (int lightest, string lightestLoad, int heaviest, string heaviestLoad) SurveyMissions(int seed, BenchTable table)
    {
        var builds = new List<double>();
        int light = 0, heavy = 0, lightLoad = int.MaxValue, heavyLoad = -1;
        string lightText = "", heavyText = "";
        using var g = new Game(seed);
        g.LoadMenu();
        for (int i = 0; i < TownMissions.Count; i++)
        {
            builds.Add(g.LoadMission(i) * 1000.0);
            // counted once the mission has settled: the briefing's portrait sitters are built in the first frames
            g.Host.RunFrames(60);
            var w = g.Host.World;
            int people = w.FindObjectsOfType<CharacterDamage>(false).Length;
            int agents = w.FindObjectsOfType<NavMeshAgent>(false).Length;
            int bodies = w.FindObjectsOfType<Rigidbody>(false).Length;
            int animators = w.FindObjectsOfType<Animator>(false).Length;
            int load = people * 4 + agents * 2 + bodies + animators;
            string text = $"{people} people, {agents} agents, {bodies} bodies, {animators} animators, {w.LiveObjectCount} objects";
            if (load < lightLoad) { lightLoad = load; light = i; lightText = text; }
            if (load > heavyLoad) { heavyLoad = load; heavy = i; heavyText = text; }
            g.LoadMenu();
        }
        table.Row("scene menu -> mission build (all 25)", builds, "ms");
        // the same again once every mission was built: what a player's second mission costs, the code compiled
        var warm = new List<double>();
        for (int i = 0; i < TownMissions.Count; i++)
        {
            warm.Add(g.LoadMission(i) * 1000.0);
            g.LoadMenu();
        }
        table.Row("scene menu -> mission build, warm (all 25)", warm, "ms");
        return (light, lightText, heavy, heavyText);
    }

    static void SceneChanges(int seed, BenchTable table)
    {
        var toMenu = new List<double>();
        var toMission = new List<double>();
        for (int r = 0; r < SceneRuns; r++)
        {
            using var g = new Game(seed);
            g.Host.World.Scenes.LoadNow(GameSetup.LoaderSceneName);
            g.Host.RunFrame();
            toMenu.Add(g.LoadMenu() * 1000.0);
            toMission.Add(g.LoadMission(TownMissions.Count - 1) * 1000.0);
        }
        table.Row("scene loader -> menu build", toMenu, "ms");
        table.Row("scene menu -> mission 25 build", toMission, "ms");
    }

    // ---- headless frames ----

    static void Frames(int seed, BenchTable table, string label, int levelno, int frames)
    {
        using var g = new Game(seed);
        g.LoadMenu();
        if (levelno >= 0) g.LoadMission(levelno);
        var host = g.Host;
        var shooter = levelno >= 0 ? new Shooter(host) : null;
        var menuMonkey = levelno < 0 ? new MenuWalker(host) : null;
        for (int i = 0; i < WarmupFrames; i++) Step(host, shooter, menuMonkey, i);

        var whole = new double[frames];
        var phases = new double[(int)FramePhase.Count][];
        for (int p = 0; p < phases.Length; p++) phases[p] = new double[frames];
        var alloc = new double[frames];
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        int allocFrames = 0, restarts = 0, c0 = 0, c1 = 0, c2 = 0;
        for (int i = 0; i < frames; i++)
        {
            var scene = host.World.Scenes.ActiveScene;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Step(host, shooter, menuMonkey, WarmupFrames + i);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (levelno >= 0 && (host.World.Scenes.ActiveScene != scene || LevelManager.Instance is not { IsDestroyed: false }))
            {
                // the mission ended (a target got away, or a shot landed): play it again; this frame loaded a scene and is not counted
                restarts++;
                c0 += GC.CollectionCount(0) - gc0; c1 += GC.CollectionCount(1) - gc1; c2 += GC.CollectionCount(2) - gc2;
                if (host.World.Scenes.ActiveScene?.name != GameSetup.MenuSceneName) g.LoadMenu();
                g.LoadMission(levelno);
                for (int w = 0; w < 60; w++) Step(host, shooter, menuMonkey, w);
                gc0 = GC.CollectionCount(0); gc1 = GC.CollectionCount(1); gc2 = GC.CollectionCount(2);
                i--;
                continue;
            }
            whole[i] = ms;
            alloc[i] = bytes;
            if (bytes > 0) allocFrames++;
            for (int p = 0; p < phases.Length; p++) phases[p][i] = host.World.PhaseSeconds[p] * 1000.0;
        }
        c0 += GC.CollectionCount(0) - gc0; c1 += GC.CollectionCount(1) - gc1; c2 += GC.CollectionCount(2) - gc2;
        table.Row($"{label}: frame", whole, "ms");
        for (int p = 0; p < phases.Length; p++) table.Row($"{label}:   {(FramePhase)p}", phases[p], "ms");
        table.Row($"{label}: allocated per frame", alloc, "B");
        table.Note($"{label}: {frames} frames after {WarmupFrames} warm-up; {allocFrames} frames allocated; collections gen0 {c0}, gen1 {c1}, gen2 {c2}"
            + (shooter is not null ? $"; {shooter.Shots} shots; mission played again {restarts} times (scene loads and their warm-up left out of every figure)" : ""));
    }

    static void Step(HeadlessHost host, Shooter? shooter, MenuWalker? walker, int frame)
    {
        shooter?.BeforeFrame(frame);
        walker?.BeforeFrame(frame);
        host.RunFrame();
    }

    /// <summary>Fires once a second through the bound fire key, aimed at the street near the action, never at a person.</summary>
    sealed class Shooter
    {
        readonly HeadlessHost host;
        readonly System.Random rng = new(12345);
        readonly KeyCode fireKey;
        public int Shots;
        int stageOf = -1;
        Vector3 focus;
        public Shooter(HeadlessHost host)
        {
            this.host = host;
            fireKey = InputBindings.Current.Key(InputAction.Fire);
        }

        public void BeforeFrame(int frame)
        {
            int phase = frame % 60;
            if (phase == 0) Aim();
            else if (phase == 1) { host.Input.SetKey(fireKey, true); Shots++; }
            else if (phase == 2) host.Input.SetKey(fireKey, false);
        }

        void Aim()
        {
            var pc = host.World.GetService<IPlayerControls>();
            if (pc is null || MainManager.Instance is null) return;
            // the stage is worked out from the town once per mission: the bench's own work stays out of the figures
            int levelno = MainManager.Instance.Levelno;
            if (stageOf != levelno) { focus = TownMissions.Stage(levelno).Focus; stageOf = levelno; }
            var eye = pc.ViewOrigin;
            for (int tries = 0; tries < 8; tries++)
            {
                var p = focus + new Vector3((float)(rng.NextDouble() * 30 - 15), 0.05f, (float)(rng.NextDouble() * 30 - 15));
                var dir = p - eye;
                if (Physics.Raycast(eye, Vector3.Normalize(dir), out var hit, dir.Length() + 5f, ~(1 << Layers.IgnoreRaycast | 1 << Layers.Player | 1 << Layers.WeaponModel))
                    && (hit.collider is { } hc && (hc.gameObject.layer == Layers.Characters || hc.GetComponentInParent<CharacterDamage>() is not null))) continue;
                pc.AimAt(p);
                return;
            }
        }
    }

    /// <summary>Opens and closes the menu's panels now and then, so the menu figure includes its UI work.</summary>
    sealed class MenuWalker
    {
        readonly HeadlessHost host;
        public MenuWalker(HeadlessHost host) { this.host = host; }
        public void BeforeFrame(int frame)
        {
            // a pointer drifting over the buttons: hover, focus and label work without changing screens
            float t = frame / 60f;
            host.Input.MoveMouse(new Vector2(640f + 400f * MathF.Sin(t), 360f + 250f * MathF.Cos(t * 0.7f)));
        }
    }

    // ---- a crowd, headless ----

    static void Crowd(int seed, BenchTable table, int levelno, string which)
    {
        var means = new List<(int n, double ms, double cpuMs)>();
        table.Note($"crowd headless: mission {levelno + 1} ({which}), the game's pedestrians walking about where the view is set; {HeavyFrames / 4} frames after {WarmupFrames} warm-up");
        foreach (int n in CrowdSizes)
        {
            using var g = new Game(seed);
            g.LoadMenu();
            g.LoadMission(levelno);
            g.Host.RunFrames(60);
            AddCrowd(g.Host.World, levelno, n);
            g.Host.RunFrames(WarmupFrames);
            var ms = new double[HeavyFrames / 4];
            var phases = new double[(int)FramePhase.Count];
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var cpu0 = ThreadCpu.Read();
            for (int i = 0; i < ms.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                g.Host.RunFrame();
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                for (int p = 0; p < phases.Length; p++) phases[p] += g.Host.World.PhaseSeconds[p] * 1000.0;
            }
            double cpuMs = (ThreadCpu.Read().Main - cpu0.Main) / 1e6 / ms.Length;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            table.Row($"crowd headless +{n} people: frame", ms, "ms");
            // the thread's own running time: on a shared machine steadier than the clock, which counts waits for a core
            table.Row($"crowd headless +{n} people: main thread CPU", cpuMs, "ms");
            table.Note($"crowd headless +{n} people: mean ms a frame by phase: " + string.Join(", ", Enumerable.Range(0, phases.Length).Where(p => phases[p] / ms.Length >= 0.005).Select(p => $"{(FramePhase)p} {phases[p] / ms.Length:0.00}")));
            table.Row($"crowd headless +{n} people: allocated per frame", bytes / (double)ms.Length, "B");
            means.Add((n, ms.Average(), cpuMs));
        }
        var (a, b) = (means[0], means[^1]);
        table.Row("crowd headless: one more person (mean frame)", (b.ms - a.ms) * 1000.0 / Math.Max(1, b.n - a.n), "us");
        table.Row("crowd headless: one more person (main CPU)", (b.cpuMs - a.cpuMs) * 1000.0 / Math.Max(1, b.n - a.n), "us");
    }

    // ---- the shot path ----

    static void ShotPath(int seed, BenchTable table, int levelno)
    {
        using var g = new Game(seed);
        g.LoadMenu();
        g.LoadMission(levelno);
        var host = g.Host;
        host.RunFrames(WarmupFrames);
        var shooter = new Shooter(host);
        var times = new List<double>();
        var weapon = host.World.FindObjectOfType<WeaponBehavior>(false);
        for (int shot = 0; shot < 40 && weapon is not null; shot++)
        {
            shooter.BeforeFrame(0); // aim
            host.RunFrames(70);
            float before = weapon!.shootStartTime;
            long t0 = Stopwatch.GetTimestamp();
            weapon.Fire(); // the trigger runs the shot's hit scan and every HitObject before it returns
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (weapon.shootStartTime != before) times.Add(ms);
            host.RunFrame();
            if (weapon.bulletsLeft <= 0) { host.Input.TapKey(InputBindings.Current.Key(InputAction.Reload)); host.RunFrames(300); }
        }
        table.Row("shot path: Fire to last HitObject", times, "ms");
    }

    // ---- physics and navigation queries against the full town ----

    static void Queries(int seed, BenchTable table, int levelno)
    {
        using var g = new Game(seed);
        g.LoadMenu();
        g.LoadMission(levelno);
        g.Host.RunFrames(60);
        var rng = new System.Random(seed);
        const int rays = 20000, batches = 5;
        var rates = new List<double>();
        for (int b = 0; b < batches; b++)
        {
            int hits = 0;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < rays; i++)
            {
                var o = new Vector3(Rand(rng, 250f), 1f + (float)rng.NextDouble() * 30f, Rand(rng, 250f));
                var d = Vector3.Normalize(new Vector3(Rand(rng, 1f), Rand(rng, 0.4f) - 0.1f, Rand(rng, 1f)) + new Vector3(0, 0, 1e-4f));
                if (Physics.Raycast(o, d, out _, 400f)) hits++;
            }
            rates.Add(rays / Stopwatch.GetElapsedTime(t0).TotalSeconds);
            _ = hits;
        }
        table.Row("ray casts per second (full town, 400 m)", rates, "/s", higherIsBetter: true);

        const int paths = 400;
        var pathRates = new List<double>();
        var path = new NavMeshPath();
        for (int b = 0; b < batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < paths; i++)
            {
                var from = new Vector3(Rand(rng, 200f), 0, Rand(rng, 200f));
                var to = new Vector3(Rand(rng, 200f), 0, Rand(rng, 200f));
                if (NavMesh.SamplePosition(from, out var a, 10f) && NavMesh.SamplePosition(to, out var z, 10f))
                    NavMesh.CalculatePath(a.position, z.position, path);
            }
            pathRates.Add(paths / Stopwatch.GetElapsedTime(t0).TotalSeconds);
        }
        table.Row("path requests per second (random, town)", pathRates, "/s", higherIsBetter: true);
    }

    static float Rand(System.Random r, float half) => (float)(r.NextDouble() * 2 - 1) * half;

    // ---- the audio callback's work: a mission's ambience, the music and 30 more voices ----

    static void AudioCallback(BenchTable table)
    {
        var mixer = new Mixer(AudioSystem.DefaultRate);
        var rng = new System.Random(3);
        // the real beds, stereo loops on their own buses; the rest are effects of both rates and channel counts
        mixer.Start(Marksman.Game.SoundBank.TownAmbience, 1, -1, 0.5f, 0.5f, 1f, 1f, loop: true, bus: AudioBus.Ambience);
        mixer.Start(Marksman.Game.SoundBank.MenuMusic, 2, -1, 0.3f, 0.3f, 1f, 1f, loop: true, bus: AudioBus.Music);
        for (int v = 2; v < Mixer.MaxVoices; v++)
        {
            int ch = v % 3 == 0 ? 2 : 1, rate = v % 2 == 0 ? 48000 : 44100;
            var data = new float[rate * ch];
            for (int i = 0; i < data.Length; i++) data[i] = (float)(rng.NextDouble() * 0.2 - 0.1);
            var clip = AudioClip.Create("bench" + v, data, ch, rate);
            mixer.Start(clip, v + 1, -1, 0.5f, 0.4f, 0.8f + v * 0.015f, 1f, loop: true);
        }
        const int block = 480; // raylib hands over 388 to 512 frames a call: the short end costs the most per frame
        var buffer = new float[block * 2];
        for (int i = 0; i < 50; i++) mixer.Render(buffer);
        var shares = new List<double>();
        for (int run = 0; run < 10; run++)
        {
            long t0 = Stopwatch.GetTimestamp();
            int blocks = AudioSystem.DefaultRate / block; // a second of sound
            for (int i = 0; i < blocks; i++)
            {
                // a volume being changed in the settings: every bus ramps in every block
                mixer.SetBusVolume(AudioBus.Ambience, (i & 1) == 0 ? 0.8f : 0.7f);
                mixer.SetBusVolume(AudioBus.Music, (i & 1) == 0 ? 0.5f : 0.4f);
                mixer.SetBusVolume(AudioBus.Effects, (i & 1) == 0 ? 1f : 0.9f);
                mixer.Render(buffer);
            }
            double spent = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            shares.Add(spent / (blocks * block / (double)AudioSystem.DefaultRate) * 100.0);
        }
        table.Note($"audio: {mixer.ActiveVoices} voices (the town's ambience and the menu music among them) mixed in {block}-frame blocks at {AudioSystem.DefaultRate} Hz");
        table.Row("audio callback, share of one core", shares, "%");
    }

    static double PeakResidentMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}

/// <summary>One row per figure: median, 95th percentile and maximum (minimum for rates, where higher is better).</summary>
sealed class BenchTable
{
    readonly List<string> lines = new();
    string header = "";

    public void Header(string h) => header = h;
    public void Note(string text) => lines.Add("  # " + text);

    public void Row(string name, IEnumerable<double> values, string unit, bool higherIsBetter = false)
    {
        var v = values.ToArray();
        if (v.Length == 0) { lines.Add($"{name,-46} {"n/a",10} {"n/a",10} {"n/a",10}  {unit}"); return; }
        Array.Sort(v);
        double median = Quantile(v, 0.5);
        double p95 = higherIsBetter ? Quantile(v, 0.05) : Quantile(v, 0.95);
        double worst = higherIsBetter ? v[0] : v[^1];
        lines.Add($"{name,-46} {Fmt(median),10} {Fmt(p95),10} {Fmt(worst),10}  {unit}");
    }

    public void Row(string name, double value, string unit) => lines.Add($"{name,-46} {Fmt(value),10} {Fmt(value),10} {Fmt(value),10}  {unit}");

    static double Quantile(double[] sorted, double q)
    {
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    static string Fmt(double x) => x switch
    {
        >= 100000 => x.ToString("0", CultureInfo.InvariantCulture),
        >= 100 => x.ToString("0.0", CultureInfo.InvariantCulture),
        >= 1 => x.ToString("0.00", CultureInfo.InvariantCulture),
        _ => x.ToString("0.000", CultureInfo.InvariantCulture),
    };

    /// <summary>A line made by a child run's table, kept as it is.</summary>
    public void Raw(string line) => lines.Add(line.TrimEnd('\r'));

    public void PrintRows(TextWriter o) { foreach (var l in lines) o.WriteLine(l); }

    public void Print(TextWriter o)
    {
        o.WriteLine(header);
        o.WriteLine($"{"figure",-46} {"median",10} {"p95",10} {"max",10}  unit   (rates: p95 and max are the low side)");
        foreach (var l in lines) o.WriteLine(l);
    }
}
