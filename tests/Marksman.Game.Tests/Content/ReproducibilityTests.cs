using System.Globalization;
using Marksman.Game.Content.Missions;
using Marksman.Scenario;

namespace Marksman.Game.Tests.Content;

/// <summary>
/// The same mission built twice in one process with one seed, played with the same shots, ends in the same state:
/// every person and body where it was the first time, and the same preferences. Anything a game keeps class-wide
/// instead of in its world shows up here as a difference in the second run.
/// </summary>
public class ReproducibilityTests
{
    // a head shot at the first target, a miss into the ground, and time for the body to fall and the crowd to run
    const string Shots = """
        wait 1.2
        tap zoom
        wait 0.3
        try shoot enemy 1 Head
        wait 1.5
        shoot object Ground
        wait 4
        """;

    // missions of several targets (one shot does not end them) with people walking when the shots are fired
    public static TheoryData<int, int> Missions => new() { { 2, 11 }, { 6, 5 }, { 13, 3 }, { 24, 7 } };

    [Theory]
    [MemberData(nameof(Missions))]
    public void TheSameMissionPlayedTwiceEndsTheSame(int levelno, int seed)
    {
        var (first, firstPrefs, moved) = Play(levelno, seed);
        // the first run in this process may be the first of all: anything it leaves class-wide, the second meets
        var (second, secondPrefs, _) = Play(levelno, seed);

        Assert.True(moved, $"nobody moved in mission {levelno + 1}: the table wants missions with moving people");
        Assert.True(first.Count > 20, $"mission {levelno + 1} has only {first.Count} people and bodies");
        for (int i = 0; i < Math.Min(first.Count, second.Count); i++)
            Assert.True(first[i] == second[i], $"mission {levelno + 1}, run 2 differs at line {i}:\n  first:  {first[i]}\n  second: {second[i]}");
        Assert.Equal(first.Count, second.Count);
        Assert.Equal(firstPrefs, secondPrefs);
    }

    static (List<string> state, string prefs, bool moved) Play(int levelno, int seed)
    {
        using var m = new TownMission(levelno, seed);
        var state = State(m.Host.World, "at the start");
        var start = People(m.Host.World).ToDictionary(g => g, g => g.transform.position);
        var runner = new ScenarioRunner(new HeadlessScenarioHost(m.Host), "shots") { Output = new StringWriter() };
        Assert.Equal(0, runner.RunText(Shots));
        Assert.True(LevelManager.Instance is { IsDestroyed: false }, $"mission {levelno + 1} ended before its state was taken");
        bool moved = start.Any(kv => !kv.Key.IsDestroyed && Vector3.Distance(kv.Key.transform.position, kv.Value) > 1f);
        state.AddRange(State(m.Host.World, "at the end"));
        var prefs = string.Join(", ", PlayerPrefs.Snapshot().OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));
        return (state, prefs, moved);
    }

    static IEnumerable<GameObject> People(World w) =>
        w.AllObjects.Where(g => !g.IsDestroyed && g.GetComponent<CharacterDamage>() is not null);

    /// <summary>How many objects there are, then every person (with its hit points) and every body, by name, in
    /// creation order, to the last bit.</summary>
    static List<string> State(World w, string when)
    {
        var lines = new List<string> { $"{when}: {w.LiveObjectCount} objects" };
        foreach (var g in w.AllObjects)
        {
            if (g.IsDestroyed) continue;
            var t = g.transform;
            if (g.GetComponent<CharacterDamage>() is { } cd)
                lines.Add($"{when}: person {g.name} hp {F(cd.hitPoints)} at {V(t.position)} facing {Q(t.rotation)}");
            if (g.GetComponent<Rigidbody>() is { } rb)
                lines.Add($"{when}: body {Path(t)} at {V(t.position)} turned {Q(t.rotation)} moving {V(rb.velocity)}");
        }
        return lines;
    }

    static string Path(Transform t) => t.parent is { } p ? Path(p) + "/" + t.name : t.name;
    static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    static string V(Vector3 v) => $"({F(v.X)} {F(v.Y)} {F(v.Z)})";
    static string Q(Quaternion q) => $"({F(q.X)} {F(q.Y)} {F(q.Z)} {F(q.W)})";
}
