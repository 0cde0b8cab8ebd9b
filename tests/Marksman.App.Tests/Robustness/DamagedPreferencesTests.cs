using System.Diagnostics;

namespace Marksman.Engine.Tests.Robustness;

/// <summary>
/// The game started on damaged preferences of every kind: it starts, says so once in the log, and a later save
/// (a rifle choice written and persisted) succeeds.
/// </summary>
public sealed class DamagedPreferencesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("damaged-prefs").FullName;
    string Prefs => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        try { Chmod(dir, "755"); Directory.Delete(dir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // root is not stopped by file modes; without these two capabilities it is, and it can still read the game
    static readonly string[] withoutOverride = { "--bounding-set", "-dac_override,-dac_read_search" };

    static (int code, string output) Game(string dataDir, string script, bool unprivileged = false)
    {
        string scriptFile = Path.Combine(Path.GetTempPath(), $"prefs-{Guid.NewGuid():N}.scenario");
        File.WriteAllText(scriptFile, script);
        try
        {
            var psi = new ProcessStartInfo(unprivileged ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (unprivileged) foreach (var a in withoutOverride.Append("dotnet")) psi.ArgumentList.Add(a);
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Marksman.dll"), "--headless", "--data-dir", dataDir, "--script", scriptFile })
                psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
            psi.Environment["HOME"] = Path.GetTempPath();
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string o = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, o + err.Result);
        }
        finally { File.Delete(scriptFile); File.Delete(scriptFile + ".log"); }
    }

    const string Play = "wait 3\nexpect scene menu\nsetpref Weapon 8\nsave\nexpect pref Weapon 8\n";

    static string[] PrefsLines(string dir) =>
        File.ReadAllLines(Path.Combine(dir, "marksman.log")).Where(l => l.Contains("prefs.json", StringComparison.Ordinal) || l.Contains("preferences", StringComparison.Ordinal)).ToArray();

    public static TheoryData<string, byte[]> Damage => new()
    {
        { "empty", Array.Empty<byte>() },
        { "binary", new byte[] { 0, 1, 2, 0xff, 0xfe, 0x7f, 0x80, 0 } },
        { "truncated JSON", "{\"Coins\": 4000, \"level\": "u8.ToArray() },
        { "wrong types", "{\"Coins\": \"lots\", \"level\": true}"u8.ToArray() },
        { "64-bit value", "{\"Coins\": 9223372036854775807}"u8.ToArray() },
        { "not an object", "[4000]"u8.ToArray() },
        { "invalid UTF-8", new byte[] { (byte)'{', (byte)'"', 0xc3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void TheGameStartsTellsOnceAndSavesLater(string kind, byte[] content)
    {
        File.WriteAllBytes(Prefs, content);
        var (code, output) = Game(dir, Play);
        Assert.True(code == 0, $"{kind}: {output}");
        Assert.Single(PrefsLines(dir));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*")); // the damaged file is kept for the player
        var v = PlayerPrefs.Load(Prefs, out bool damaged);
        Assert.False(damaged);
        Assert.Equal(8, v["Weapon"]);
    }

    [Fact]
    public void AFolderInPlaceOfTheFile()
    {
        Directory.CreateDirectory(Path.Combine(Prefs, "inner"));
        var (code, output) = Game(dir, Play);
        Assert.True(code == 0, output);
        Assert.Single(PrefsLines(dir));
        Assert.True(File.Exists(Prefs));
        Assert.Equal(8, PlayerPrefs.Load(Prefs, out _)["Weapon"]);
    }

    [Fact]
    public void NoPermissionToWriteThenALaterSaveSucceeds()
    {
        File.WriteAllText(Prefs, "{\"Coins\": 4000, \"level\": 5}");
        Chmod(dir, "555");
        Chmod(Prefs, "444");
        // file modes do not stop root: the game then runs without the override capabilities
        bool unprivileged = IsWritable(dir);
        if (unprivileged && IsWritableWithoutOverride(dir) != false)
        {
            // no way to take the permission away here (no setpriv): the refused save cannot be staged
            Chmod(dir, "755");
            return;
        }
        // the save at the end is refused: the game goes on to its end, says so once, and keeps what it had (a
        // script's own save command would fail the script, as it did not save)
        var (code, output) = Game(dir, "wait 3\nexpect scene menu\nexpect pref Coins 4000\nsetpref Weapon 8\nframes 2\n", unprivileged);
        Assert.True(code == 0, output);
        // the folder takes no log either: the player is told that once on the console
        Assert.Single(output.Split('\n'), l => l.Contains("cannot write the log file", StringComparison.Ordinal));
        var kept = PlayerPrefs.Load(Prefs, out bool damaged);
        Assert.False(damaged);
        Assert.Equal(4000, kept["Coins"]);
        Assert.False(kept.ContainsKey("Weapon"), "the save went through: the permission was not taken away");
        // write access comes back: the next run saves
        Chmod(dir, "755");
        Chmod(Prefs, "644");
        var (code2, output2) = Game(dir, Play);
        Assert.True(code2 == 0, output2);
        var v = PlayerPrefs.Load(Prefs, out _);
        Assert.Equal(8, v["Weapon"]);
        Assert.Equal(4000, v["Coins"]);
    }

    static bool IsWritable(string folder)
    {
        try { var f = Path.Combine(folder, ".probe"); File.WriteAllText(f, ""); File.Delete(f); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether a process without the override capabilities could write there (null: cannot tell, no setpriv).</summary>
    static bool? IsWritableWithoutOverride(string folder)
    {
        try
        {
            var psi = new ProcessStartInfo("setpriv") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in withoutOverride.Concat(new[] { "touch", Path.Combine(folder, ".probe") })) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            File.Delete(Path.Combine(folder, ".probe"));
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    static void Chmod(string path, string mode)
    {
        using var p = Process.Start(new ProcessStartInfo("chmod", new[] { mode, path }) { RedirectStandardError = true })!;
        p.WaitForExit();
    }
}
