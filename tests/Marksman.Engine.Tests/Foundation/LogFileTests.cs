/*
 * Drives the static Logger against good and bad log targets and reads back the file, the recent
 * lines in memory and the console. Console.Error is swapped for a StringWriter during each test,
 * so a complaint from the logger can be counted. Because Logger and Console belong to the whole
 * process, the class joins the ProcessWide collection and Dispose puts both back. Two of the tests
 * need a Unix system, for /dev/full and mkfifo.
 */
using System.Diagnostics;

namespace Marksman.Engine.Tests.Foundation;

/// <summary>The log never ends the game: a log that cannot be written is dropped with one line on the console.
/// The last runs' logs are kept and each run's log is capped.</summary>
[Collection(ProcessWide.Name)]
public sealed class LogFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("logfile").FullName;
    readonly StringWriter console = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real stream before
    /// SetError replaces it.
    /// </summary>
    readonly TextWriter realError = Console.Error;
    string LogPath => Path.Combine(dir, "marksman.log");

    public LogFileTests() => Console.SetError(console);

    public void Dispose()
    {
        // Closed first, while the captured console is still in place and before the folder holding
        // the log is deleted.
        Logger.Close();
        Logger.MaxRunChars = 8L * 1024 * 1024;
        Console.SetError(realError);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string[] ConsoleLines => console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void AFullDiskDropsTheLogWithOneLine()
    {
        // /dev/full can be opened, but writes to it fail as if no space were left.
        File.CreateSymbolicLink(LogPath, "/dev/full");
        Logger.Open(LogPath, rotate: true);
        for (int i = 0; i < 2000; i++) Debug.Log($"line {i} of a run whose disk is full");
        Logger.Close(); // what is still buffered fails here too, and must not throw
        Debug.Log("after the close");
        var line = Assert.Single(ConsoleLines);
        Assert.Contains($"the log file {LogPath} cannot be written", line, StringComparison.Ordinal);
        // the recent lines are still there for a crash report
        Assert.Contains(Logger.RecentLines(3), l => l.Contains("line 1999", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ANamedPipeIsRefusedAndTheGameGoesOn()
    {
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { LogPath }))!) p.WaitForExit();
        // Opening a pipe for writing can block until someone reads it, so it runs on a task and
        // the test gives up after 20 seconds instead of hanging.
        var open = Task.Run(() => { Logger.Open(LogPath, rotate: true); Debug.Log("hello"); });
        Assert.True(await Task.WhenAny(open, Task.Delay(20_000)) == open, "opening the log blocked");
        var line = Assert.Single(ConsoleLines);
        Assert.Contains("named pipe", line, StringComparison.Ordinal);
    }

    [Fact]
    public void ALineLongerThanAnyBeforeIsKeptWhole()
    {
        string longLine = new('x', 5000);
        // No log file is open here: recent lines are kept without one. The checks use EndsWith
        // because the logger may put its own text in front.
        Debug.Log(longLine);
        Assert.EndsWith(longLine, Assert.Single(Logger.RecentLines(1)), StringComparison.Ordinal);
        Logger.Verbose = true;
        var output = new StringWriter();
        var realOut = Console.Out;
        Console.SetOut(output);
        // 10,000 characters, twice the line before, so room made for the first line is not enough
        // for this one.
        try { Debug.Log(longLine + longLine); }
        finally { Console.SetOut(realOut); Logger.Verbose = false; }
        Assert.EndsWith(longLine + longLine, output.ToString().TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheLastRunsAreKeptAndNoMore()
    {
        // Three runs more than are kept. The current log and KeptRuns older ones remain, so the
        // two oldest runs must be gone; if KeptRuns were 5, run 8 would be current and .1 to .5
        // would hold runs 7 to 3.
        for (int run = 1; run <= Logger.KeptRuns + 3; run++)
        {
            Logger.Open(LogPath, rotate: true);
            Debug.Log($"run {run}");
            Logger.Close();
        }
        int last = Logger.KeptRuns + 3;
        Assert.Contains($"run {last}", File.ReadAllText(LogPath), StringComparison.Ordinal);
        for (int i = 1; i <= Logger.KeptRuns; i++)
            Assert.Contains($"run {last - i}", File.ReadAllText($"{LogPath}.{i}"), StringComparison.Ordinal);
        Assert.False(File.Exists($"{LogPath}.{Logger.KeptRuns + 1}"));
        Assert.Empty(ConsoleLines);
    }

    [Fact]
    public void ARunsLogStopsAtItsCapWithALineSayingSo()
    {
        Logger.MaxRunChars = 4000;
        Logger.Open(LogPath);
        // Over 32,000 characters in all, far past the cap of 4000.
        for (int i = 0; i < 1000; i++) Debug.Log($"a line logged in a loop, number {i}");
        Logger.Close();
        var lines = File.ReadAllLines(LogPath);
        // The range leaves room for a last line that did not fit and for the closing line about
        // the cap.
        Assert.InRange(new FileInfo(LogPath).Length, 3000, 4200);
        Assert.Contains("reached", lines[^1], StringComparison.Ordinal);
        Assert.Empty(ConsoleLines);
    }
}
