using System.Diagnostics;
using System.Text;

namespace Marksman.Game.Tests.Robustness;

/// <summary>
/// The game is killed (SIGKILL) at random moments while it completes missions and buys rifles. Every run picks up
/// the progress the last one left on disk; after every kill the file must load and hold a state a player can reach.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class KilledWhilePlayingTests
{
    const int Lanes = 8, KillsPerLane = 25; // 200 kills, eight games side by side

    sealed record Progress(int Level, int Coins, bool[] Unlocked)
    {
        public int Spent => Enumerable.Range(0, 5).Where(i => Unlocked[i]).Sum(i => MainManager.Prices[i]);
        public override string ToString() => $"level {Level}, coins {Coins}, rifles {string.Concat(Unlocked.Select(u => u ? '1' : '0'))}";
    }

    static Progress Read(string dir, string why)
    {
        var v = PlayerPrefs.Load(Path.Combine(dir, PlayerPrefs.FileName), out bool damaged);
        Assert.False(damaged, $"{why}: the progress file failed to load");
        var unlocked = new bool[5];
        for (int i = 0; i < 5; i++)
        {
            if (!v.TryGetValue(MainManager.UnlockKey(i + 1), out int u)) continue;
            Assert.True(u == 1, $"{why}: {MainManager.UnlockKey(i + 1)} = {u}");
            unlocked[i] = true;
        }
        var p = new Progress(v.GetValueOrDefault("level", 1), v.GetValueOrDefault("Coins", 0), unlocked);
        foreach (var key in v.Keys)
            Assert.True(key is "level" or "Coins" or "Tutorial" or "Head" or "Weapon" || key.StartsWith("WeaponUnlock", StringComparison.Ordinal),
                $"{why}: a key the game never writes: {key}");
        if (v.TryGetValue("Weapon", out int w)) Assert.InRange(w, 7, 12);
        Assert.InRange(p.Level, 1, LevelScene.MissionCount + 1);
        // every mission completed paid its reward once; every rifle owned was paid for once
        Assert.True(p.Coins == (p.Level - 1) * MainManager.CompletionReward - p.Spent, $"{why}: {p} is not a state a player reaches");
        return p;
    }

    /// <summary>From the state on disk: complete the next two missions, buy the next rifle whenever the coins allow, choose it, quit.</summary>
    static string Script(Progress p)
    {
        var sb = new StringBuilder("wait 3\nexpect scene menu\n");
        int level = p.Level, coins = p.Coins;
        var owned = (bool[])p.Unlocked.Clone();
        for (int step = 0; step < 2; step++)
        {
            if (level <= LevelScene.MissionCount)
            {
                sb.Append("call MainManager.Levelno").Append(level).Append('\n');
                sb.Append("call MainManager.CompleteGame\nframes 2\n");
                level++;
                coins += MainManager.CompletionReward;
            }
            int next = Array.IndexOf(owned, false);
            if (next >= 0 && coins >= MainManager.Prices[next])
            {
                sb.Append("call MainManager.GunUnlock").Append(next + 1).Append('\n');
                sb.Append("call MainManager.weapon").Append(next + 2).Append("\nframes 3\n");
                owned[next] = true;
                coins -= MainManager.Prices[next];
            }
            sb.Append("frames 3000\n");
        }
        sb.Append("expect pref level ").Append(level).Append('\n');
        sb.Append("expect pref Coins ").Append(coins).Append('\n');
        sb.Append("quit\n");
        return sb.ToString();
    }

    [Fact]
    public async Task EveryKillLeavesAFileThatLoadsWithAStateThePlayerReached()
    {
        string root = Directory.CreateTempSubdirectory("killed").FullName;
        try
        {
            var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() =>
            {
                string dir = Path.Combine(root, "lane" + lane);
                Directory.CreateDirectory(dir);
                var rng = new System.Random(1000 + lane);
                var last = Read(dir, "fresh");
                int finished = 0;
                // kill moments are drawn over the length of a whole run as this machine makes it (start-up, menu,
                // two missions, a purchase, quit), so a loaded machine moves the kills with the run instead of
                // killing every run before it reaches the menu
                double runMs = 0;
                for (int kill = 0; kill < KillsPerLane; kill++)
                {
                    string script = Path.Combine(dir, $"run.scenario");
                    File.WriteAllText(script, Script(last));
                    var clock = Stopwatch.StartNew();
                    using var p = Process.Start(Child.Start("--headless", "--data-dir", dir, "--script", script))!;
                    var output = p.StandardOutput.ReadToEndAsync();
                    p.StandardError.ReadToEndAsync();
                    // the first run of a lane is not killed: it measures the run
                    int deadline = kill == 0 ? 120_000 : 100 + (int)(rng.NextDouble() * 1.1 * runMs);
                    if (p.WaitForExit(deadline))
                    {
                        finished++;
                        Assert.True(p.ExitCode == 0, $"lane {lane}: a run that was not killed failed: {output.Result}");
                        double ms = clock.Elapsed.TotalMilliseconds;
                        runMs = runMs == 0 ? ms : 0.5 * (runMs + ms);
                    }
                    else p.Kill(entireProcessTree: true); // SIGKILL
                    p.WaitForExit();
                    var now = Read(dir, $"lane {lane}, kill {kill}");
                    // progress never goes backwards
                    Assert.True(now.Level >= last.Level && Enumerable.Range(0, 5).All(i => !last.Unlocked[i] || now.Unlocked[i]), $"lane {lane}: {last} became {now}");
                    last = now;
                }
                return (lane, last, finished);
            })).ToArray();
            await Task.WhenAll(lanes);
            var results = lanes.Select(t => t.Result).ToArray();
            // the kills came at different moments: some games got far, some rifles were bought
            Assert.Contains(results, r => r.last.Level > 1);
            Assert.Contains(results, r => r.last.Unlocked.Any(u => u));
            Assert.True(results.Sum(r => KillsPerLane - r.finished) >= Lanes * KillsPerLane / 2, "most runs were to be killed, not finished");
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}
