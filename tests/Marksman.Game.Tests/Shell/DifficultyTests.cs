/*
 * Drives the settings screen's difficulty buttons through a shell harness and checks both the
 * stored choice and what the screen shows for it. The current level is the button that can't be
 * pressed, so the tests read the selection from which button is disabled. PlayerPrefs.Reload
 * stands in for a restart, since it makes the next read come from the saved file.
 */
using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

public class DifficultyTests
{
    /// <summary>
    /// Raises the click event directly, with no pointer involved, so the button's handler runs
    /// without a hit test.
    /// </summary>
    static void Press(ShellHarness h, string name) => h.Obj(name).GetComponent<Button>()!.onClick.Invoke();
    static bool Pressable(ShellHarness h, string name) => h.Obj(name).GetComponent<Button>()!.interactable;

    [Fact]
    public void TheChoiceIsKeptAndShownAgainAfterARestart()
    {
        using var h = new ShellHarness();
        Assert.Equal(DifficultyLevel.Marksman, Difficulty.Level);
        // Reading the default must not write it: the key stays absent until a button is pressed.
        Assert.False(PlayerPrefs.HasKey(Difficulty.Key));
        h.Menu.Settings();
        h.Frames(1);
        Assert.Equal((true, false, true), (Pressable(h, "DifficultyRecruit"), Pressable(h, "DifficultyMarksman"), Pressable(h, "DifficultyElite")));

        Press(h, "DifficultyElite");
        Assert.Equal((true, true, false), (Pressable(h, "DifficultyRecruit"), Pressable(h, "DifficultyMarksman"), Pressable(h, "DifficultyElite")));
        // on disk at once, before the screen is left
        PlayerPrefs.Reload();
        Assert.Equal(DifficultyLevel.Elite, Difficulty.Level);

        Press(h, "DifficultyRecruit");
        h.Menu.BackSettings();
        PlayerPrefs.Reload();
        // Recruit is stored as 0, so this also shows that a stored zero is not taken for a missing
        // value, which would read as Marksman.
        Assert.Equal(0, PlayerPrefs.GetInt(Difficulty.Key));
        h.Menu.Settings();
        h.Frames(1);
        Assert.Equal((false, true, true), (Pressable(h, "DifficultyRecruit"), Pressable(h, "DifficultyMarksman"), Pressable(h, "DifficultyElite")));
    }

    [Theory]
    [InlineData(0, DifficultyLevel.Recruit)]
    [InlineData(1, DifficultyLevel.Marksman)]
    [InlineData(2, DifficultyLevel.Elite)]
    [InlineData(3, DifficultyLevel.Marksman)]
    [InlineData(-1, DifficultyLevel.Marksman)]
    [InlineData(int.MaxValue, DifficultyLevel.Marksman)]
    public void ADamagedValueReadsAsMarksman(int stored, DifficultyLevel read)
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt(Difficulty.Key, stored));
        Assert.Equal(read, Difficulty.Level);
        // the screen marks what the game plays, not the damaged number
        h.Menu.Settings();
        h.Frames(1);
        // For a stored 3 the level reads as Marksman, so DifficultyMarksman must be the disabled
        // button.
        Assert.False(Pressable(h, "Difficulty" + (read == DifficultyLevel.Recruit ? "Recruit" : read == DifficultyLevel.Elite ? "Elite" : "Marksman")));
    }
}
