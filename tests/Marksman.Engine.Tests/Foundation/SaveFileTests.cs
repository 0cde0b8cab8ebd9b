/*
 * Checks how PlayerPrefs loads a prefs.json that is damaged, odd or missing, and what it leaves on
 * disk afterwards. The tests put a file in a temp folder, call Reload, read a value, and then look
 * at four traces: the value, the warnings caught from Logger, the prefs.json.bad-* copies, and the
 * report from TakeLoadTrouble. Most then save to show that the store recovers. The logger's event
 * and the prefs folder are static, so the class runs in the ProcessWide collection and Dispose
 * unsubscribes.
 */
using System.Diagnostics;
using System.Text;

namespace Marksman.Engine.Tests.Foundation;

/// <summary>prefs.json as people's editors and odd machines leave it: every key that reads is kept, the save before
/// is kept as prefs.json.bak, and nothing but a plain file of a sane size is read.</summary>
[Collection(ProcessWide.Name)]
public sealed class SaveFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("savefile").FullName;
    readonly List<string> warnings = new();
    string Prefs => Path.Combine(dir, PlayerPrefs.FileName);
    string Bak => Path.Combine(dir, PlayerPrefs.BackupName);

    public SaveFileTests()
    {
        PlayerPrefs.Folder = dir;
        Logger.LineWritten += OnLine;
    }

    /// <summary>
    /// Keeps warnings alone, so tests can demand exactly one, or none, whatever else is logged.
    /// </summary>
    void OnLine(string level, string text) { if (level == "warn") warnings.Add(text); }

    public void Dispose()
    {
        // The event is static: left subscribed, it would keep this instance alive and go on
        // collecting other tests' warnings.
        Logger.LineWritten -= OnLine;
        PlayerPrefs.Reload();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string[] SetAside() => Directory.GetFiles(dir, "prefs.json.bad-*");

    [Fact]
    public void AByteOrderMarkIsReadAsTheJsonItIs()
    {
        // The UTF-8 mark is followed by good JSON, so it has to be skipped and the file not
        // treated as damaged.
        File.WriteAllBytes(Prefs, [0xEF, 0xBB, 0xBF, .. "{\"level\": 7, \"Coins\": 4200}"u8]);
        PlayerPrefs.Reload();
        Assert.Equal((7, 4200), (PlayerPrefs.GetInt("level", 1), PlayerPrefs.GetInt("Coins")));
        Assert.Empty(warnings);
        Assert.Empty(SetAside());
        Assert.Null(PlayerPrefs.TakeLoadTrouble());
    }

    /// <summary>
    /// The store takes numbers written as integers that fit an int. So 4000.0 and 1e0 are refused
    /// though their values are whole, and 9999999999 is past 2147483647. Good keys stand before and
    /// after the bad one, to show that reading goes on past it.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 5, \"Coins\": 4000.0, \"Tutorial\": 1}", "\"Coins\"")]
    [InlineData("{\"level\": 5, \"Coins\": 1e0, \"Tutorial\": 1}", "\"Coins\"")]
    [InlineData("{\"Coins\": \"4000\", \"level\": 5, \"Tutorial\": 1}", "\"Coins\"")]
    [InlineData("{\"level\": 5, \"Coins\": 9999999999, \"Tutorial\": 1, \"Quality\": true}", "\"Coins\", \"Quality\"")]
    [InlineData("{\"level\": 5, \"Coins\": [1], \"Tutorial\": 1, \"Sounds\": {\"a\": 1}, \"Head\": null}", "\"Coins\", \"Sounds\", \"Head\"")]
    public void OneUnreadableValueCostsOnlyThatKey(string content, string namedKeys)
    {
        File.WriteAllText(Prefs, content);
        PlayerPrefs.Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("level", 1));
        Assert.Equal(1, PlayerPrefs.GetInt("Tutorial"));
        Assert.False(PlayerPrefs.HasKey("Coins"));
        // one line names the keys; a copy of the file as it was is kept, the file stays for the next save
        var w = Assert.Single(warnings);
        Assert.Contains(namedKeys, w, StringComparison.Ordinal);
        var copy = Assert.Single(SetAside());
        // The copy must hold the original text, bad values included, so that a player can still
        // recover them by hand.
        Assert.Equal(content, File.ReadAllText(copy));
        Assert.Contains(Path.GetFileName(copy), w, StringComparison.Ordinal);
        var trouble = PlayerPrefs.TakeLoadTrouble();
        Assert.Equal(Path.GetFileName(copy), trouble?.KeptAs);
        Assert.Null(PlayerPrefs.TakeLoadTrouble()); // told once
        Assert.True(PlayerPrefs.Save());
        // The save wrote just the keys that were read, so the file now loads without damage.
        Assert.Equal(5, PlayerPrefs.Load(Prefs, out bool damaged)["level"]);
        Assert.False(damaged);
    }

    [Fact]
    public void EverySaveKeepsTheFileBeforeAsTheBak()
    {
        PlayerPrefs.SetInt("level", 3);
        Assert.True(PlayerPrefs.Save());
        Assert.False(File.Exists(Bak)); // nothing before the first save
        PlayerPrefs.SetInt("level", 4);
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.SetInt("level", 5);
        Assert.True(PlayerPrefs.Save());
        Assert.Equal(5, PlayerPrefs.Load(Prefs, out _)["level"]);
        // The backup goes back one save: after 3, 4 and 5 it holds 4, and 3 is gone.
        Assert.Equal(4, PlayerPrefs.Load(Bak, out _)["level"]);
    }

    // what damages prefs.json, whether a good .bak is there, what the store then holds
    [Theory]
    [InlineData("{\"level\": ", true, 4)]
    [InlineData("", true, 4)]
    [InlineData("[5]", true, 4)]
    [InlineData("{\"level\": ", false, 1)]
    public void ADamagedFileFallsBackOnTheBakThenOnDefaults(string damage, bool goodBak, int level)
    {
        // The good backup holds level 4, which differs from the default of 1, so the value read
        // below tells where it came from.
        if (goodBak) File.WriteAllText(Bak, "{\"level\": 4, \"Coins\": 3000}");
        else File.WriteAllText(Bak, "garbage");
        File.WriteAllText(Prefs, damage);
        PlayerPrefs.Reload();
        Assert.Equal(level, PlayerPrefs.GetInt("level", 1));
        var w = Assert.Single(warnings);
        Assert.Contains(goodBak ? "loaded the save before it, prefs.json.bak" : "started from defaults", w, StringComparison.Ordinal);
        var aside = Assert.Single(SetAside());
        // The damaged file is kept as it was, even when it is empty.
        Assert.Equal(damage, File.ReadAllText(aside));
        var trouble = PlayerPrefs.TakeLoadTrouble();
        Assert.Equal((Path.GetFileName(aside), goodBak), (trouble?.KeptAs, trouble?.FromBackup));
        // the next save writes a good prefs.json again; the .bak is never damaged by the fallback
        Assert.True(PlayerPrefs.Save());
        // When the store began from defaults no level was ever set, so the saved file has no such
        // key and the fallback of 1 applies.
        Assert.Equal(level, PlayerPrefs.Load(Prefs, out _).GetValueOrDefault("level", 1));
    }

    [Fact]
    public void ADeletedFileIsAFreshStartEvenWithABak()
    {
        // A missing prefs.json is not damage, so the backup is not consulted; a player who deletes
        // the file gets a fresh start and not level 9.
        File.WriteAllText(Bak, "{\"level\": 9}");
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("level", 1));
        Assert.Empty(warnings);
        Assert.Null(PlayerPrefs.TakeLoadTrouble());
    }

    static void Run(string file, params string[] args)
    {
        // The error output is captured so that a failed command, such as a missing mkfifo,
        // explains itself in the assert message.
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// Each entry makes its oddity at the path it is given. The 5 MB file is valid JSON with level
    /// 3, so reading 1 shows that it was refused for its size. The dangling link counts as
    /// something in the way and is set aside with a warning, unlike a file that is simply missing.
    /// </summary>
    public static TheoryData<string, Action<string>> OddFiles => new()
    {
        { "a named pipe", path => Run("mkfifo", path) },
        { "a link to /dev/zero", path => File.CreateSymbolicLink(path, "/dev/zero") },
        { "a link to a link to /dev/urandom", path => { File.CreateSymbolicLink(path + ".2", "/dev/urandom"); File.CreateSymbolicLink(path, path + ".2"); } },
        { "a file of 5 MB", path => File.WriteAllBytes(path, Encoding.ASCII.GetBytes("{\"level\": 3" + new string(' ', 5 << 20) + "}")) },
        { "a dangling link", path => File.CreateSymbolicLink(path, "/nonexistent/prefs.json") },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task OnlyAPlainFileOfASaneSizeIsRead(string kind, Action<string> make)
    {
        make(Prefs);
        PlayerPrefs.Reload();
        // Opening a pipe with no writer blocks, and the device links have no end, so the read runs
        // on a task with a limit of 20 seconds.
        var read = Task.Run(() => PlayerPrefs.GetInt("level", 1));
        // a blocked read is the fault: the game would never reach its menu
        Assert.True(await Task.WhenAny(read, Task.Delay(20_000)) == read, $"{kind}: reading blocked");
        Assert.Equal(1, read.Result);
        var w = Assert.Single(warnings);
        Assert.Contains("started from defaults", w, StringComparison.Ordinal);
        Assert.Single(SetAside());
        PlayerPrefs.SetInt("level", 2);
        Assert.True(PlayerPrefs.Save());
        // The save must leave a plain file here, not write through a link or into the pipe.
        Assert.Equal(PlainFiles.Kind.Regular, PlainFiles.KindOf(Prefs));
        Assert.Equal(2, PlayerPrefs.Load(Prefs, out _)["level"]);
    }

    [Fact]
    public void TemporaryFilesOfDeadProcessesAreRemovedAtStart()
    {
        // Started just to get a process id that belongs to no running process once WaitForExit
        // returns.
        using var gone = Process.Start(new ProcessStartInfo("true"))!;
        gone.WaitForExit();
        string dead = Path.Combine(dir, $".prefs.json.{gone.Id}.tmp");
        string alive = Path.Combine(dir, ".prefs.json.1.tmp"); // init never dies
        // The middle part is not a process id, so this file can't be tied to a dead process and
        // must stay.
        string other = Path.Combine(dir, ".prefs.json.notes.tmp");
        foreach (var f in new[] { dead, alive, other }) File.WriteAllText(f, "{\"level\": 1");
        PlayerPrefs.Reload();
        // By the time the first value has been read, the clean-up must be done.
        PlayerPrefs.GetInt("level");
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(alive));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void AFailedSaveSaysWhereAndWhyUntilOneSucceeds()
    {
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        PlayerPrefs.Folder = Path.Combine(blocker, "data"); // a folder inside a file: refused even for root
        PlayerPrefs.SetInt("level", 2);
        Assert.False(PlayerPrefs.Save());
        // The message has to give the full path, so a player can see which folder is refusing the
        // save.
        Assert.Contains(Path.Combine(blocker, "data", "prefs.json"), PlayerPrefs.LastSaveFailure, StringComparison.Ordinal);
        PlayerPrefs.Folder = dir;
        PlayerPrefs.SetInt("level", 2);
        Assert.True(PlayerPrefs.Save());
        // A save that succeeds clears the old failure, so a stale message isn't shown after
        // recovery.
        Assert.Null(PlayerPrefs.LastSaveFailure);
    }
}
