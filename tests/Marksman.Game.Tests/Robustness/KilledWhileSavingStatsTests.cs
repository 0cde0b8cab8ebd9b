using System.Diagnostics;
using System.Text;

namespace Marksman.Game.Tests.Robustness;

/// <summary>
/// The game is killed (SIGKILL) while it plays missions to their end, each a real attempt whose result is saved to
/// stats.json: half the kills at random moments, half the moment the data folder shows a save of the stats under way.
/// After every kill stats.json must load undamaged, never lose what an earlier save held, and agree with the progress.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class KilledWhileSavingStatsTests
{
    const int Lanes = 4, KillsPerLane = 16, MissionsPerRun = 3;

    static MissionStats? ReadStats(string dir, string why)
    {
        string path = MissionStats.PathIn(dir);
        if (!File.Exists(path)) return null;
        Assert.True(MissionStats.TryParse(File.ReadAllBytes(path), out var s, out string? bad), $"{why}: stats.json does not load ({bad})");
        return s;
    }

    static int Level(string dir, string why)
    {
        var v = PlayerPrefs.Load(Path.Combine(dir, PlayerPrefs.FileName), out bool damaged);
        Assert.False(damaged, $"{why}: the progress file failed to load");
        return v.GetValueOrDefault("level", 1);
    }

    /// <summary>From the progress on disk: the next missions played from the start button to the complete screen.</summary>
    static string Script(int level)
    {
        var sb = new StringBuilder("wait 3\nexpect scene menu\n");
        for (int i = 0; i < MissionsPerRun && level <= LevelScene.MissionCount; i++, level++)
        {
            sb.Append("call MainManager.Levelno").Append(level).Append('\n');
            sb.Append("call MainManager.startClick\nwait 2.5\nexpect scene level\n");
            sb.Append("call LevelManager.CompleteGame\nframes 2\n");
            sb.Append("call MainManager.HomeGame\nwait 2.5\n");
        }
        sb.Append("expect pref level ").Append(level).Append("\nquit\n");
        return sb.ToString();
    }

    [Fact]
    public async Task EveryKillLeavesStatsThatLoadAndAgreeWithTheProgress()
    {
        string root = Directory.CreateTempSubdirectory("killed-stats").FullName;
        try
        {
            // each lane on a thread of its own: the folder's events reach the pool without waiting behind blocked lanes
            var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Factory.StartNew(() =>
            {
                string dir = Path.Combine(root, "lane" + lane);
                string data = Path.Combine(dir, "data");
                Directory.CreateDirectory(data);
                var rng = new System.Random(2000 + lane);
                int lastAttempts = 0, killedInSave = 0, lastLag = 0;
                HashSet<int> lastKeys = [];
                double runMs = 0;
                for (int kill = 0; kill < KillsPerLane; kill++)
                {
                    int level = Level(data, "before");
                    if (level > LevelScene.MissionCount) break;
                    string script = Path.Combine(dir, "run.scenario");
                    File.WriteAllText(script, Script(level));
                    bool hadStats = File.Exists(MissionStats.PathIn(data));
                    var clock = Stopwatch.StartNew();
                    using var p = Process.Start(Child.Start("--headless", "--data-dir", data, "--script", script))!;
                    var output = p.StandardOutput.ReadToEndAsync();
                    p.StandardError.ReadToEndAsync();
                    // odd runs die the moment a save of the stats shows in the folder (its first, second or third)
                    using var watch = new FileSystemWatcher(data) { Filter = "*stats.json*", NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
                    int seen = 0, killAt = 1 + rng.Next(MissionsPerRun);
                    bool onSave = kill % 2 == 1;
                    if (onSave)
                    {
                        void Hit(object? _, FileSystemEventArgs e)
                        {
                            if (Interlocked.Increment(ref seen) != killAt) return;
                            try { p.Kill(); Interlocked.Increment(ref killedInSave); } catch (InvalidOperationException) { }
                        }
                        watch.Created += Hit; watch.Changed += Hit; watch.Renamed += (s, e) => Hit(s, e);
                        watch.EnableRaisingEvents = true;
                    }
                    // the first run of a lane is not killed: it measures the run
                    int deadline = kill == 0 ? 120_000 : onSave ? 60_000 : 100 + (int)(rng.NextDouble() * 1.1 * runMs);
                    bool finishedRun = false;
                    if (p.WaitForExit(deadline))
                    {
                        if (!onSave || Volatile.Read(ref seen) < killAt)
                        {
                            finishedRun = true;
                            Assert.True(p.ExitCode == 0, $"lane {lane}: a run that was not killed failed: {output.Result}");
                            double ms = clock.Elapsed.TotalMilliseconds;
                            runMs = runMs == 0 ? ms : 0.5 * (runMs + ms);
                        }
                    }
                    else p.Kill(entireProcessTree: true);
                    p.WaitForExit();
                    watch.EnableRaisingEvents = false;

                    string why = $"lane {lane}, run {kill}{(onSave ? " (killed on a save)" : "")}";
                    var stats = ReadStats(data, why);
                    Assert.False(hadStats && stats is null, $"{why}: stats.json was there before the run and is gone");
                    Assert.Empty(Directory.GetFiles(data, "stats.json.bad-*"));
                    int attempts = stats?.Attempts ?? 0;
                    int won = Level(data, why) - 1;
                    var keys = stats?.Bests.Keys.ToHashSet() ?? [];
                    Assert.True(attempts >= lastAttempts && lastKeys.IsSubsetOf(keys), $"{why}: the stats went back from {lastAttempts} attempts to {attempts}");
                    // the progress is saved just before the stats: a kill between the two loses that attempt's stats
                    // (never more than one a run), while every mission counted has its best, with a star
                    int lag = won - attempts, gained = lag - lastLag;
                    Assert.True(gained == 0 || (gained == 1 && !finishedRun), $"{why}: {attempts} attempts in the stats, {won} missions won, {lastLag} missing before");
                    Assert.Equal(attempts, keys.Count);
                    Assert.All(keys, m => Assert.InRange(m, 1, won));
                    Assert.All(stats?.Bests.Values.AsEnumerable() ?? [], b => Assert.InRange(b.Stars, 1, 3));
                    lastLag = lag;
                    lastKeys = keys;
                    lastAttempts = attempts;
                }
                return (lane, data, lastAttempts, killedInSave, lastKeys);
            }, TaskCreationOptions.LongRunning)).ToArray();
            await Task.WhenAll(lanes);
            var results = lanes.Select(t => t.Result).ToArray();
            Assert.True(results.Sum(r => r.killedInSave) >= Lanes * KillsPerLane / 4, "the kills on a save were to land");
            Assert.Contains(results, r => r.lastAttempts > 0);

            // a game started on the folder shows the stars of every mission the stats hold, and none of the others
            var best = results.MaxBy(r => r.lastAttempts);
            PlayerPrefs.Folder = best.data;
            using var host = new Marksman.Engine.Backends.Headless.HeadlessHost();
            GameSetup.Install(host.World);
            host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
            host.RunFrame();
            MainManager.Instance!.Missionmenu();
            host.RunFrames(2);
            var shown = EngineObject.FindObjectsOfType<MissionStars>().ToArray();
            Assert.Subset(shown.Select(s => s.mission).ToHashSet(), best.lastKeys);
            Assert.All(shown, s => Assert.True(best.lastKeys.Contains(s.mission) == s.label!.text.StartsWith('★'), $"mission {s.mission}: \"{s.label.text}\""));
            PlayerPrefs.Reload();
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}
