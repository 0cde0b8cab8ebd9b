using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

/// <summary>What the shell keeps and says about the saved progress: a rifle choice on disk when made, a balance that
/// cannot overflow, a quit dialog that says "saved" only when it is, and one notice when the file could not be read.</summary>
public class SavedProgressTests
{
    static Dictionary<string, int> OnDisk(ShellHarness h) => PlayerPrefs.Load(Path.Combine(h.DataDir, PlayerPrefs.FileName), out _);

    [Theory]
    [MemberData(nameof(ShopTests.RifleChoices), MemberType = typeof(ShopTests))]
    public void ARifleChoiceIsOnDiskWhenMade(string op, int slot)
    {
        using var h = new ShellHarness();
        typeof(MainManager).GetMethod(op)!.Invoke(h.Menu, null);
        Assert.Equal(slot, OnDisk(h)["Weapon"]);
    }

    [Theory]
    [InlineData(2_147_483_000, 0, int.MaxValue)]
    [InlineData(2_147_483_000, 1, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 1000, 0, int.MaxValue)]
    [InlineData(int.MaxValue - 1100, 1, int.MaxValue)]
    [InlineData(5000, 1, 6100)]
    public void TheBalanceSaturatesInsteadOfTurningNegative(int before, int head, int after)
    {
        using var h = new ShellHarness(() => { PlayerPrefs.SetInt("Coins", before); PlayerPrefs.SetInt("Head", head); });
        var m = h.Menu;
        m.CompleteGame();
        Assert.Equal(after, m.Coins);
        Assert.Equal(after, OnDisk(h)["Coins"]);
    }

    [Fact]
    public void TheQuitDialogSaysSavedOnlyWhenTheSaveWorked()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        string blocker = Path.Combine(h.DataDir, "file");
        File.WriteAllText(blocker, "");
        PlayerPrefs.Folder = Path.Combine(blocker, "data"); // nothing can be saved in a folder inside a file
        PlayerPrefs.SetInt("Sounds", 1);
        m.QuitCall();
        Assert.True(m.Quit.activeSelf);
        Assert.StartsWith("Your progress could not be saved: ", m.QuitHint!.text, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(blocker, "data", "prefs.json"), m.QuitHint.text, StringComparison.Ordinal);
        m.QuitNo();

        PlayerPrefs.Folder = h.DataDir;
        PlayerPrefs.SetInt("Sounds", 1);
        m.QuitCall();
        Assert.Equal("Your progress is saved.", m.QuitHint.text);
        Assert.Equal(1, OnDisk(h)["Sounds"]); // and it is
    }

    // what prefs.json and the .bak hold at start, and the notice the menu shows (null: none)
    [Theory]
    [InlineData("{\"level\": 4}", null, null)]
    [InlineData("{\"level\": ", null, "Your saved progress could not be read; a copy was kept as prefs.json.bad-")]
    [InlineData("{\"level\": 4, \"Coins\": 1e3}", null, "Your saved progress could not be read; a copy was kept as prefs.json.bad-")]
    [InlineData("{\"level\": ", "{\"level\": 3}", "Your saved progress could not be read; the save before it was loaded and a copy was kept as prefs.json.bad-")]
    public void TheMenuSaysOnceWhenTheProgressCouldNotBeRead(string prefs, string? bak, string? notice)
    {
        using var h = new ShellHarness(() =>
        {
            File.WriteAllText(PlayerPrefs.FilePath, prefs);
            if (bak is not null) File.WriteAllText(PlayerPrefs.FilePath + ".bak", bak);
            PlayerPrefs.Reload();
        });
        var m = h.Menu;
        if (notice is null) { Assert.False(m.LoadNotice!.activeSelf); return; }
        Assert.True(m.LoadNotice!.activeSelf);
        Assert.StartsWith(notice, m.LoadNoticeText!.text, StringComparison.Ordinal);
        string kept = Path.GetFileName(Assert.Single(Directory.GetFiles(h.DataDir, "prefs.json.bad-*")));
        Assert.EndsWith(kept + ".", m.LoadNoticeText.text, StringComparison.Ordinal);
        h.Frames(60 * 13);
        Assert.False(m.LoadNotice.activeSelf);
        Assert.Null(PlayerPrefs.TakeLoadTrouble()); // said once
    }
}
