using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Marksman.Engine.Backends.RaylibHost;
using Marksman.Game;

namespace Marksman;

public static partial class Bench
{
    const int WindowWarmup = 120, WindowFrames = 300;

    /// <summary>Frames per second in a real window at 1280x720 for three quality levels, zoomed and unzoomed; start-up to the first frame.</summary>
    static void WindowFigures(CommandLine cl, BenchTable table, int levelno)
    {
        if (!DisplayProbe.HasDisplay(out string? why))
        {
            table.Note($"window figures skipped: {why}");
            return;
        }
        FirstFrame(table);
        int before = QualitySettings.GetQualityLevel();
        foreach (int q in new[] { 0, 3, 5 })
        {
            QualitySettings.SetQualityLevel(q, true);
            var host = WindowHost.TryOpen(new WindowOptions { Width = 1280, Height = 720, Uncapped = true }, out string? reason);
            if (host is null) { table.Note($"quality {q}: no window ({reason})"); continue; }
            try
            {
                host.World.PropagateExceptions = false;
                PlayerPrefs.Reload();
                PlayerPrefs.DeleteAll();
                PlayerPrefs.SetInt("Tutorial", 1);
                PlayerPrefs.SetInt("level", Marksman.Game.Content.Missions.TownMissions.Count);
                GameSetup.Install(host.World);
                host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
                host.Step();
                MainManager.Instance!.Levelno = levelno;
                host.World.Scenes.LoadNow(GameSetup.LevelSceneName);
                for (int i = 0; i < WindowWarmup; i++) host.Step();
                Measure(host, table, $"window q{q} ({QualitySettings.names[q]}) mission {levelno + 1} unzoomed");
                var pc = host.World.GetService<IPlayerControls>();
                pc?.SetControl("zoom", true);
                host.Step();
                pc?.SetControl("zoom", false);
                for (int i = 0; i < 60; i++) host.Step();
                Measure(host, table, $"window q{q} ({QualitySettings.names[q]}) mission {levelno + 1} zoomed");
            }
            finally
            {
                Time.timeScale = 1f;
                host.Dispose();
            }
        }
        QualitySettings.SetQualityLevel(before, true);
    }

    static void Measure(WindowHost host, BenchTable table, string label)
    {
        var ms = new double[WindowFrames];
        double draws = 0, tris = 0;
        for (int i = 0; i < WindowFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var st = RenderRegistry.Of(host.World).Stats;
            draws += st.DrawCalls;
            tris += st.Triangles;
        }
        var fps = ms.Select(x => 1000.0 / Math.Max(1e-6, x)).ToArray();
        table.Row($"{label}: fps", fps, "fps", higherIsBetter: true);
        table.Note($"{label}: {draws / WindowFrames:0} draw calls, {tris / WindowFrames / 1000:0} k triangles a frame; {Screen.width}x{Screen.height}");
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
