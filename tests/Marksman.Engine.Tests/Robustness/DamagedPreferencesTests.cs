/*
 * Runs the real game as a child process on a temporary data folder whose preferences were spoiled
 * beforehand. Game starts it headless with a scenario script and returns its exit code and output.
 * The tests then judge what is left on disk: the log lines, the set-aside copy, and the values
 * PlayerPrefs.Load reads back. Permission cases depend on the Unix tools chmod, setpriv and touch.
 */
using System.Diagnostics;

namespace Marksman.Engine.Tests.Robustness;

/// <summary>
/// The game started on damaged preferences of every kind: it starts, says so once in the log, and a later save
/// (a rifle choice written and persisted) succeeds.
/// </summary>
public sealed class DamagedPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder and cases
    /// cannot see each other's files.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("damaged-prefs").FullName;
    string Prefs => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        // A test that fails midway can leave the folder at 555, where entries cannot be deleted,
        // so write access is restored first.
        try { Chmod(dir, "755"); Directory.Delete(dir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Returns the exit code and standard output followed by standard error. The script goes to the
    /// temp folder and not into dataDir, which may be read-only in the test.
    /// </summary>
    static (int code, string output) Game(string dataDir, string script, string? asUser = null)
    {
        string scriptFile = Path.Combine(Path.GetTempPath(), $"prefs-{Guid.NewGuid():N}.scenario");
        File.WriteAllText(scriptFile, script);
        try
        {
            var psi = new ProcessStartInfo(asUser is null ? "dotnet" : "setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // setpriv switches user and group and then runs the command after its options, so
            // "dotnet" must come last here, with the game's arguments following it.
            if (asUser is not null) foreach (var a in new[] { "--reuid", asUser, "--regid", asUser, "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Marksman.dll"), "--headless", "--data-dir", dataDir, "--script", scriptFile })
                psi.ArgumentList.Add(a);
            // The substituted user may have no home it can write to, so both home variables point
            // to the temp folder.
            psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
            psi.Environment["HOME"] = Path.GetTempPath();
            using var p = Process.Start(psi)!;
            // Both pipes must be drained at once. Reading them in turn could hang, with the child
            // blocked on a full error pipe while this side waits for output to end.
            var err = p.StandardError.ReadToEndAsync();
            string o = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, o + err.Result);
        }
        finally { File.Delete(scriptFile); File.Delete(scriptFile + ".log"); }
    }

    /// <summary>
    /// Reaching the menu shows that the start survived the damage. The tests load the file after
    /// the process has ended to confirm that Weapon 8 reached the disk.
    /// </summary>
    const string Play = "wait 3\nexpect scene menu\nsetpref Weapon 8\ncall PlayerPrefs.Save\nexpect pref Weapon 8\n";

    /// <summary>
    /// Picks the log lines about preferences by file name or by word, case-sensitively. Callers use
    /// Assert.Single, so both silence and a repeated message fail.
    /// </summary>
    static string[] PrefsLines(string dir) =>
        File.ReadAllLines(Path.Combine(dir, "marksman.log")).Where(l => l.Contains("prefs.json", StringComparison.Ordinal) || l.Contains("preferences", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Some cases break the syntax, while others are well-formed JSON of the wrong shape.
    /// 9223372036854775807, for instance, parses as a number but does not fit a 32-bit int.
    /// </summary>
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
        // Creating the inner folder makes prefs.json itself a folder, and a non-empty one, which a
        // plain file delete or a non-recursive folder delete cannot remove.
        Directory.CreateDirectory(Path.Combine(Prefs, "inner"));
        var (code, output) = Game(dir, Play);
        Assert.True(code == 0, output);
        Assert.Single(PrefsLines(dir));
        // File.Exists is false for a folder, so this shows that a file has taken its place.
        Assert.True(File.Exists(Prefs));
        Assert.Equal(8, PlayerPrefs.Load(Prefs, out _)["Weapon"]);
    }

    [Fact]
    public void NoPermissionToWriteThenALaterSaveSucceeds()
    {
        File.WriteAllText(Prefs, "{\"Coins\": 4000, \"level\": 5}");
        string? user = null;
        // A read-only folder prevents creating or renaming files in it, and a read-only file
        // prevents writing in place. Together they refuse either way of saving.
        Chmod(dir, "555");
        Chmod(Prefs, "444");
        if (Environment.UserName == "root" || IsWritable(dir))
        {
            // permissions do not stop root: play as an unprivileged user instead
            Chmod(dir, "755");
            // Mode 755 still lets this user enter and read the folder, but leaves writing to its
            // owner.
            user = "65534";
            string home = Path.GetTempPath();
            Assert.True(!IsWritableAs(dir, user), "the folder stays writable for the unprivileged user");
            _ = home;
        }
        // the save is refused: the game goes on, says so once, and keeps what it had
        var (code, output) = Game(dir, "wait 3\nexpect scene menu\nexpect pref Coins 4000\nsetpref Weapon 8\ncall PlayerPrefs.Save\n", user);
        Assert.True(code == 0, output);
        Assert.Equal(4000, PlayerPrefs.Load(Prefs, out bool damaged)["Coins"]);
        Assert.False(damaged);
        // write access comes back: the next run saves
        Chmod(dir, "755");
        Chmod(Prefs, "644");
        var (code2, output2) = Game(dir, Play);
        Assert.True(code2 == 0, output2);
        var v = PlayerPrefs.Load(Prefs, out _);
        Assert.Equal(8, v["Weapon"]);
        // Coins was never set by the script, so a save must carry over the loaded values along
        // with the changed one.
        Assert.Equal(4000, v["Coins"]);
    }

    /// <summary>
    /// Tries a real write, because mode bits do not tell what root may do.
    /// </summary>
    static bool IsWritable(string folder)
    {
        try { var f = Path.Combine(folder, ".probe"); File.WriteAllText(f, ""); File.Delete(f); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The check needs a child process, as the identity has to change for this one write. Exit code
    /// 0 means that touch succeeded.
    /// </summary>
    static bool IsWritableAs(string folder, string uid)
    {
        using var p = Process.Start(new ProcessStartInfo("setpriv", new[] { "--reuid", uid, "--regid", uid, "--clear-groups", "touch", Path.Combine(folder, ".probe") }) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    static void Chmod(string path, string mode)
    {
        using var p = Process.Start(new ProcessStartInfo("chmod", new[] { mode, path }) { RedirectStandardError = true })!;
        // Waiting ensures that the new mode is in force before the next step relies on it.
        p.WaitForExit();
    }
}
