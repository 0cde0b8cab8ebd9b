using System.Diagnostics;
using System.Globalization;
using Marksman.Engine.Backends.Headless;
using Marksman.Game;
using Marksman.Game.Content.Missions;

namespace Marksman.Play;

public enum PlayerKind { Model, Perfect }

/// <summary>One attempt of a mission by a scripted player.</summary>
public sealed record Attempt(int Levelno, PlayerKind Player, int Seed, PlayOutcome Outcome, float Seconds, int Shots, string Log);

/// <summary>
/// Plays missions headless with the model or the perfect player and counts who wins. The game keeps some state in
/// class-wide fields, so attempts run one at a time in a process; <see cref="Measure"/> spreads them over child
/// processes of this executable (the benchmark's own entry, <c>--bench</c> with <see cref="PartVariable"/> set).
/// </summary>
public static class WinRates
{
    public const int Seeds = 10;
    /// <summary>Set on a child: "levelno;player;first seed;seeds[;difficulty]".</summary>
    public const string PartVariable = "MARKSMAN_BENCH_WINRATE";

    /// <summary>The rifle a player who finished the earlier missions could have bought by then.</summary>
    public static int RifleFor(int levelno) => Math.Min(5, levelno / 4);

    /// <summary>Plays one attempt in this process: the mission unlocked, its rifle bought, the hints seen unless
    /// <paramref name="tutorial"/>, at the given difficulty; the preference store is a folder of its own for the attempt.</summary>
    public static Attempt PlayOnce(int levelno, PlayerKind player, int seed, bool tutorial = false, DifficultyLevel difficulty = Difficulty.Default)
    {
        string before = PlayerPrefs.Folder;
        string folder = Directory.CreateTempSubdirectory("marksman-attempt").FullName;
        try
        {
            PlayerPrefs.Folder = folder;
            PlayerPrefs.SetInt("Tutorial", tutorial ? 0 : 1);
            PlayerPrefs.SetInt("level", levelno + 1);
            PlayerPrefs.SetInt("Weapon", 7 + RifleFor(levelno));
            Difficulty.Level = difficulty;
            using var host = new HeadlessHost(seed);
            host.World.PropagateExceptions = false;
            try
            {
                GameSetup.Install(host.World);
                host.World.Scenes.LoadNow(GameSetup.MenuSceneName);
                host.RunFrame();
                MainManager.Instance!.Levelno = levelno;
                host.World.Scenes.LoadNow(GameSetup.LevelSceneName);
                host.RunFrames(2);
                float start = Time.unscaledTime;
                if (player == PlayerKind.Model)
                {
                    var m = new ModelPlayer(seed);
                    var o = m.PlayOn(host);
                    return new Attempt(levelno, player, seed, o, Time.unscaledTime - start, m.ShotsFired, o == PlayOutcome.Won ? "" : m.Log);
                }
                var p = new PerfectPlayer();
                var po = p.PlayOn(host);
                return new Attempt(levelno, player, seed, po, Time.unscaledTime - start, p.ShotsFired, "");
            }
            finally { Time.timeScale = 1f; }
        }
        finally
        {
            PlayerPrefs.Reload();
            PlayerPrefs.Folder = before;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Plays every (mission, player) pair over <paramref name="seeds"/> seeds from 1, in parallel child
    /// processes. <paramref name="report"/> hears of each pair as it ends.</summary>
    public static List<Attempt> Measure(IEnumerable<int> levels, IEnumerable<PlayerKind> players, int seeds = Seeds, int parallel = 0, Action<string>? report = null,
        DifficultyLevel difficulty = Difficulty.Default)
    {
        var jobs = (from l in levels from p in players select (l, p)).ToList();
        if (parallel <= 0) parallel = Math.Clamp(Environment.ProcessorCount / 3, 1, 6);
        var results = new List<Attempt>();
        var gate = new object();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job =>
        {
            var got = Child(job.l, job.p, seeds, difficulty);
            lock (gate)
            {
                results.AddRange(got);
                report?.Invoke($"mission {job.l + 1} {job.p}: {got.Count(a => a.Outcome == PlayOutcome.Won)}/{seeds}");
            }
        });
        results.Sort((a, b) => (a.Levelno, a.Player, a.Seed).CompareTo((b.Levelno, b.Player, b.Seed)));
        return results;
    }

    static List<Attempt> Child(int levelno, PlayerKind player, int seeds, DifficultyLevel difficulty)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!Path.GetFileNameWithoutExtension(exe).Equals("Marksman", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(typeof(WinRates).Assembly.Location);
        }
        psi.ArgumentList.Add("--bench");
        psi.Environment[PartVariable] = string.Join(';', levelno, player, 1, seeds, (int)difficulty);
        psi.Environment["MARKSMAN_NO_AUDIO"] = "1";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        var got = new List<Attempt>();
        foreach (var l in lines)
        {
            var f = l.TrimEnd('\r').Split('\t');
            if (f.Length < 7 || f[0] != "ATTEMPT") continue;
            got.Add(new Attempt(int.Parse(f[1], CultureInfo.InvariantCulture), Enum.Parse<PlayerKind>(f[2]), int.Parse(f[3], CultureInfo.InvariantCulture),
                Enum.Parse<PlayOutcome>(f[4]), float.Parse(f[5], CultureInfo.InvariantCulture), int.Parse(f[6], CultureInfo.InvariantCulture),
                f.Length > 7 ? f[7].Replace("\\n", "\n", StringComparison.Ordinal) : ""));
        }
        // a child that died leaves its missing attempts as lost, with why
        for (int s = 1; s <= seeds; s++)
            if (!got.Exists(a => a.Seed == s))
                got.Add(new Attempt(levelno, player, s, PlayOutcome.TimedOut, 0f, 0, $"the child ended with code {p.ExitCode}: {err.Result.Trim()}"));
        return got;
    }

    /// <summary>The child's work: plays its attempts and prints one line each.</summary>
    public static int RunPart(string part, TextWriter output)
    {
        var b = part.Split(';');
        int level = (int)Difficulty.Default;
        if (b.Length is < 4 or > 5 || !int.TryParse(b[0], CultureInfo.InvariantCulture, out int levelno) || levelno < 0 || levelno >= TownMissions.Count
            || !Enum.TryParse<PlayerKind>(b[1], out var player) || !Enum.IsDefined(player) || !int.TryParse(b[2], CultureInfo.InvariantCulture, out int first)
            || !int.TryParse(b[3], CultureInfo.InvariantCulture, out int seeds) || seeds < 1 || seeds > 1000
            || (b.Length == 5 && (!int.TryParse(b[4], CultureInfo.InvariantCulture, out level) || !Enum.IsDefined((DifficultyLevel)level))))
        {
            output.WriteLine($"bad win-rate part: {part}");
            return Program.ExitBadOption;
        }
        for (int s = first; s < first + seeds; s++)
        {
            var a = PlayOnce(levelno, player, s, difficulty: (DifficultyLevel)level);
            output.WriteLine(string.Join('\t', "ATTEMPT", a.Levelno.ToString(CultureInfo.InvariantCulture), a.Player, a.Seed.ToString(CultureInfo.InvariantCulture), a.Outcome,
                a.Seconds.ToString("0.0", CultureInfo.InvariantCulture), a.Shots.ToString(CultureInfo.InvariantCulture), a.Log.Replace("\n", "\\n", StringComparison.Ordinal).Replace('\t', ' ')));
            output.Flush();
        }
        return Program.ExitOk;
    }

    /// <summary>The table: per mission, the model's and the perfect player's wins and the model's median time.</summary>
    public static IEnumerable<string> Table(IReadOnlyList<Attempt> attempts)
    {
        yield return $"{"mission",-8} {"model",8} {"perfect",8} {"model time (median s)",22} {"model shots (mean)",19}";
        foreach (var g in attempts.GroupBy(a => a.Levelno).OrderBy(g => g.Key))
        {
            var model = g.Where(a => a.Player == PlayerKind.Model).ToList();
            var perfect = g.Where(a => a.Player == PlayerKind.Perfect).ToList();
            string Rate(List<Attempt> l) => l.Count == 0 ? "-" : $"{l.Count(a => a.Outcome == PlayOutcome.Won)}/{l.Count}";
            var won = model.Where(a => a.Outcome == PlayOutcome.Won).Select(a => a.Seconds).OrderBy(x => x).ToList();
            string time = won.Count == 0 ? "-" : won[won.Count / 2].ToString("0.0", CultureInfo.InvariantCulture);
            string shots = model.Count == 0 ? "-" : model.Average(a => a.Shots).ToString("0.0", CultureInfo.InvariantCulture);
            yield return $"{g.Key + 1,-8} {Rate(model),8} {Rate(perfect),8} {time,22} {shots,19}";
        }
    }
}
