/*
 * Starts the headless game on a script that does little but save, kills it at a varying moment,
 * and loads the preferences file it left behind. The child and this test share one folder, so each
 * round also begins with the file the previous kill left.
 */
using System.Diagnostics;

namespace Marksman.Engine.Tests.Foundation;

/// <summary>The game process killed while it saves, again and again.</summary>
public sealed class KilledSaveTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("prefs").FullName;
    public KilledSaveTests() { PlayerPrefs.Folder = dir; }
    public void Dispose() { PlayerPrefs.Reload(); try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void KilledDuringSavesNeverLeavesAFileThatFailsToLoad()
    {
        string exe = System.IO.Path.Combine(AppContext.BaseDirectory, "Marksman.dll");
        string script = System.IO.Path.Combine(dir, "saves.scenario");
        // Each counter value is followed by its own save, so a kill is likely to land near a
        // write, and a loaded value outside 1 to 4000 cannot come from the script.
        using (var w = new StreamWriter(script))
            for (int i = 1; i <= 4000; i++) { w.WriteLine($"setpref Counter {i}"); w.WriteLine("save"); }
        var rng = new System.Random(7);
        int lastSeen = 0;
        for (int round = 0; round < 8; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { exe, "--headless", "--data-dir", dir, "--script", script }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Next(900) gives 0 to 899, so the kill comes 600 to 1499 ms after the start, in the
            // same sequence on each run because the seed is fixed.
            Thread.Sleep(600 + rng.Next(900));
            p.Kill(entireProcessTree: true); // SIGKILL
            p.WaitForExit();
            var values = PlayerPrefs.Load(PlayerPrefs.FilePath, out bool damaged);
            Assert.False(damaged, $"round {round}: the file failed to load");
            // The counter may be missing when the kill came before the first save, which is no
            // failure for a single round.
            if (values.TryGetValue("Counter", out int v))
            {
                Assert.InRange(v, 1, 4000);
                lastSeen = v;
            }
        }
        // Guards against an empty pass: if no round ever saved, the checks above would have proved
        // nothing.
        Assert.True(lastSeen > 0, "no save happened before the kills");
    }
}
