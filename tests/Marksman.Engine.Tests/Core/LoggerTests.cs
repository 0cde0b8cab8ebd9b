/*
 * Writes through the logger into a temporary file and checks that the list of recent lines and the
 * file agree. The log has to be closed before the file is read back and its directory deleted.
 */
namespace Marksman.Engine.Tests.Core;

[Collection(ProcessWide.Name)]
public class LoggerTests
{
    [Fact]
    public void Lines_reach_the_file_and_the_recent_list_in_order_and_a_warm_line_costs_nothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "marksman-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "game.log");
        Logger.Open(path);
        try
        {
            for (int i = 0; i < 250; i++) Debug.Log("line " + i);   // past the number kept
            var recent = Logger.RecentLines(3);
            // Skips the 24 characters of the UTC timestamp and the space after it, since the time
            // differs on each run.
            Assert.Equal(new[] { "[info] line 247", "[info] line 248", "[info] line 249" }, recent.Select(l => l[25..]).ToArray());
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[info\] line 249$", recent[2]);
            Assert.Equal(200, Logger.RecentLines(1000).Length);

            string longText = new string('x', 5000);                  // longer than the line buffer
            Debug.LogWarning(longText);
            Assert.EndsWith("[warn] " + longText, Logger.RecentLines(1)[0]);

            // A constant text is logged, so building a string cannot add to the bytes measured.
            Assert.Equal(0, AllocationProbe.Measure(() => Debug.Log("Fire")));
        }
        finally { Logger.Close(); }
        var lines = File.ReadAllLines(path);
        // The file holds every line, the list only the latest 200, so just the file's tail is
        // compared.
        Assert.Equal(Logger.RecentLines(200).Select(l => l[24..]), lines[^200..].Select(l => l[24..]));
        Directory.Delete(dir, true);
    }
}
