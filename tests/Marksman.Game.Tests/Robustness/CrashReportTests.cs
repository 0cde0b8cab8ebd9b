/*
 * Runs the game as a child process on its crash-test scene and checks what is left in the data
 * folder, what the player is told and the exit code. With --developer the scene throws and a
 * report must appear; without it the scene name is refused and no report may be written.
 */
namespace Marksman.Game.Tests.Robustness;

[Collection(ProcessWide.Name)]
public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has an empty folder and deletes it
    /// afterwards.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("crash").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void AnUnhandledErrorWritesAReportSavesProgressAndTellsThePlayerWhere()
    {
        // Written without spaces on purpose: the check for "Coins": 1234 with a space further down
        // can then pass only if the game wrote the file again.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"Coins\":1234,\"level\":7}");
        var (code, _, err) = Child.Run("--headless", "--developer", "--scene", "crash-test", "--data-dir", dir, "--seed", "77");

        // A crash has its own exit code, 4, distinct from the 2 of a refused argument below.
        Assert.Equal(4, code);
        var reports = Directory.GetFiles(dir, "crash-*.txt");
        var report = Assert.Single(reports);
        // one line for the player, naming the report
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line may mention the report, and it must carry the full path.
        var tell = Assert.Single(lines, l => l.Contains("crash report", StringComparison.Ordinal));
        Assert.Contains(report, tell, StringComparison.Ordinal);
        Assert.Contains("progress is saved", tell, StringComparison.Ordinal);

        string text = File.ReadAllText(report);
        Assert.Contains($"Veltaro Marksman 3D {Application.version}", text, StringComparison.Ordinal);
        Assert.Contains("seed: 77", text, StringComparison.Ordinal);
        Assert.Contains("last log lines:", text, StringComparison.Ordinal);
        Assert.Contains("starting; data in", text, StringComparison.Ordinal); // a log line from before the fault
        Assert.Contains("InvalidOperationException: developer crash test", text, StringComparison.Ordinal);
        Assert.Contains("at Marksman.", text, StringComparison.Ordinal); // the stack
        // the report lies next to the log
        Assert.True(File.Exists(Path.Combine(dir, "marksman.log")));

        // progress was written again by the crash path (the store's own layout) and still loads
        string prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
        Assert.Contains("\"Coins\": 1234", prefs, StringComparison.Ordinal);
        var values = PlayerPrefs.Load(Path.Combine(dir, "prefs.json"), out bool damaged);
        Assert.False(damaged);
        Assert.Equal(7, values["level"]);
    }

    [Fact]
    public void TheCrashSceneIsOnlyThereForDevelopers()
    {
        // The same scene without --developer. The two-frame limit would keep the run short if the
        // scene were accepted.
        var (code, _, err) = Child.Run("--headless", "--scene", "crash-test", "--data-dir", dir, "--frames", "2");
        Assert.Equal(2, code);
        Assert.Contains("unknown scene", err, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(dir, "crash-*.txt"));
    }
}
