/*
 * Holds the player's mission results in memory, as best figures per mission and running totals,
 * and converts them to and from a JSON file. Callers go through Current, which keeps an instance
 * in the world and loads it when there is none yet or the preferences' folder has changed. Record
 * only changes the instance, so an attempt reaches the disk when Save is called after it. Load
 * reads through TryParse, which has to accept what Serialize writes, so property names, version
 * and ranges must change in both together. During a replay the same calls work on a sandbox
 * instance whose Save writes nothing.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marksman.Game;

/// <summary>
/// The player's best results per mission and the totals over every completed attempt, kept in stats.json beside
/// the preferences (whose keys stay as they are). Loaded on first use from the preferences' folder.
/// </summary>
public sealed class MissionStats
{
    public const string FileName = "stats.json";
    const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// The figures can come from different attempts, so a Best need not describe a run that was
    /// ever played as a whole.
    /// </summary>
    public sealed class Best
    {
        public int Stars, Accuracy, HeadShots, Kills;
        public float Seconds, Longest;
    }

    public readonly Dictionary<int, Best> Bests = new();
    public int Attempts, Shots, Hits, Kills, HeadShots;
    public float Longest;

    /// <summary>Missions completed at least once.</summary>
    public int Missions => Bests.Count;
    /// <summary>
    /// Hits are capped at Shots so the result cannot pass 100, and no shots gives 0 instead of a
    /// division by zero. With 7 hits from 9 shots, 77.8 rounds to 78.
    /// </summary>
    public int Accuracy => Shots == 0 ? 0 : (int)Math.Round(100.0 * Math.Min(Hits, Shots) / Shots);

    public static string PathIn(string folder) => System.IO.Path.Combine(folder, FileName);

    /// <summary>The stats of the current world, read from the preferences' folder the first time they are asked for.</summary>
    public static MissionStats Current
    {
        get
        {
            var world = World.Current;
            // a replay's attempt is tallied on a throwaway copy: the player's bests are not the stranger's
            if (PlayerPrefs.Sandboxed)
            {
                // SandboxStats is a service type of its own, so it sits in the world beside the
                // player's MissionStats and does not replace it.
                var box = world.GetService<SandboxStats>();
                if (box is null) world.SetService(box = new SandboxStats());
                return box.Stats;
            }
            var s = world.GetService<MissionStats>();
            if (s is null || s.folder != PlayerPrefs.Folder) { s = Load(PlayerPrefs.Folder); world.SetService(s); }
            return s;
        }
    }

    string folder = "";

    public static MissionStats Load(string folder)
    {
        var s = AtomicFile.Read<MissionStats>(PathIn(folder), MaxFileBytes, TryParse) ?? new MissionStats();
        s.folder = folder;
        return s;
    }

    public int StarsOf(int mission) => Bests.TryGetValue(mission, out var b) ? b.Stars : 0;

    /// <summary>Adds a completed attempt: every figure of the mission's best improves on its own.</summary>
    public void Record(MissionResult r)
    {
        Attempts++;
        Shots += r.Shots;
        Hits += r.Hits;
        Kills += r.Kills;
        HeadShots += r.HeadShots;
        Longest = Math.Max(Longest, r.LongestKill);
        if (!Bests.TryGetValue(r.Mission, out var b))
        {
            // The first completion copies every figure. Starting from an empty Best would leave
            // Seconds at 0, which no later time could beat in the Math.Min below.
            Bests[r.Mission] = new Best { Stars = r.Stars, Accuracy = r.Accuracy, HeadShots = r.HeadShots, Kills = r.Kills, Seconds = r.Seconds, Longest = r.LongestKill };
            return;
        }
        b.Stars = Math.Max(b.Stars, r.Stars);
        b.Accuracy = Math.Max(b.Accuracy, r.Accuracy);
        b.HeadShots = Math.Max(b.HeadShots, r.HeadShots);
        b.Kills = Math.Max(b.Kills, r.Kills);
        // Time is the one figure where less is better: 3 stars in 80 s followed by 2 stars in 60 s
        // leaves 3 stars and 60 s.
        b.Seconds = Math.Min(b.Seconds, r.Seconds);
        b.Longest = Math.Max(b.Longest, r.LongestKill);
    }

    bool sandbox;

    /// <summary>Stats that live only while a replay plays.</summary>
    public sealed class SandboxStats { public readonly MissionStats Stats = new() { sandbox = true }; }

    /// <summary>
    /// A sandbox reports success without touching the disk. An instance that did not come from Load
    /// has an empty folder and is written to the preferences' folder.
    /// </summary>
    public bool Save() => sandbox || AtomicFile.Write(PathIn(folder.Length > 0 ? folder : PlayerPrefs.Folder), Serialize());

    public byte[] Serialize()
    {
        var missions = new JsonObject();
        // Sorted by mission number, so the file's order does not depend on the order in which
        // missions were completed.
        foreach (var (m, b) in Bests.OrderBy(k => k.Key))
            missions[m.ToString(CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["stars"] = b.Stars, ["seconds"] = Math.Round(b.Seconds, 2), ["accuracy"] = b.Accuracy,
                ["headShots"] = b.HeadShots, ["kills"] = b.Kills, ["longest"] = Math.Round(b.Longest, 1),
            };
        var root = new JsonObject
        {
            ["version"] = 1,
            ["totals"] = new JsonObject
            {
                ["attempts"] = Attempts, ["shots"] = Shots, ["hits"] = Hits, ["kills"] = Kills, ["headShots"] = HeadShots,
                ["longest"] = Math.Round(Longest, 1),
            },
            ["missions"] = missions,
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>The file's format; any value out of its range makes the whole file damaged, so no nonsense is shown.</summary>
    public static bool TryParse(byte[] bytes, out MissionStats? stats, out string? why)
    {
        stats = null;
        why = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "it is not a JSON object"; return false; }
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version) || version != 1) { why = "it has no known version"; return false; }
            var s = new MissionStats();
            // From here on a missing property or a wrong kind of value throws, and the catch below
            // turns that into a false result with a reason.
            var t = root.GetProperty("totals");
            s.Attempts = Count(t, "attempts"); s.Shots = Count(t, "shots"); s.Hits = Count(t, "hits");
            s.Kills = Count(t, "kills"); s.HeadShots = Count(t, "headShots"); s.Longest = Metres(t, "longest");
            foreach (var p in root.GetProperty("missions").EnumerateObject())
            {
                // NumberStyles.None admits digits only, so "+3", " 3" and "-3" are refused, as is
                // a number outside 1 to MissionCount.
                if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m < 1 || m > LevelScene.MissionCount)
                    throw new FormatException($"mission '{p.Name}'");
                var e = p.Value;
                int stars = Count(e, "stars");
                if (stars is < 1 or > 3) throw new FormatException("stars");
                int acc = Count(e, "accuracy");
                if (acc > 100) throw new FormatException("accuracy");
                s.Bests[m] = new Best { Stars = stars, Accuracy = acc, HeadShots = Count(e, "headShots"), Kills = Count(e, "kills"), Seconds = Metres(e, "seconds"), Longest = Metres(e, "longest") };
            }
            // Assigned only after every entry has passed, so a failed parse never hands out
            // half-filled stats.
            stats = s;
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            why = $"it is not a stats file ({e.Message.Split('.')[0]})";
            return false;
        }
    }

    static int Count(JsonElement e, string name)
    {
        int v = e.GetProperty(name).GetInt32();
        if (v < 0) throw new FormatException(name);
        return v;
    }

    static float Metres(JsonElement e, string name)
    {
        double v = e.GetProperty(name).GetDouble();
        // Checks seconds as well as distances. The range is tested positively and then negated, so
        // NaN, which fails every comparison, would be refused along with negatives and infinity.
        if (!(v >= 0 && v < 1e6)) throw new FormatException(name);
        return (float)v;
    }
}
