/*
 * Follows a mission from launch to its end screens and checks what is stored, which panels show,
 * which scene is loaded and whether the clock runs. Tests that need a running mission go through
 * InMission, then call the menu's pause, restart, home, complete, failed or next methods as its
 * buttons would. Timed steps, such as the two-second launch and the cover's removal, run on game
 * time, so the tests advance the host by amounts just short of or just past the delay.
 * Preferences, time scale and the active scene are process-wide state, which is why the class
 * joins a shared test collection.
 */
using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

[Collection(ProcessWide.Name)]
public class EndScreenTests
{
    // "level" before, mission played (zero-based), "level" after
    [Theory]
    [InlineData(null, 0, 2)]      // fresh install, mission 1
    [InlineData(5, 2, 5)]         // below the highest
    [InlineData(5, 4, 6)]         // the highest
    [InlineData(25, 24, 26)]      // mission 25 as the highest
    [InlineData(26, 24, 26)]      // mission 25 again
    public void CompletingUnlocksOnlyFromTheHighestMission(int? levelBefore, int levelno, int levelAfter)
    {
        // A null leaves the key unset, so the first case starts from the default level of 1.
        using var h = new ShellHarness(() => { if (levelBefore is int l) PlayerPrefs.SetInt("level", l); });
        var m = h.Menu;
        m.Levelno = levelno;
        m.CompleteGame();
        Assert.True(m.CompletePanel.activeSelf);
        // Levelno is zero-based while the stored level counts from 1. With 5 stored, Levelno 4 is
        // mission 5, the highest, and unlocks 6; Levelno 2 is mission 3, a replay, and leaves 5
        // alone.
        Assert.Equal(levelAfter, PlayerPrefs.GetInt("level", 1));
        // The reward does not depend on unlocking: a replay earns the same 1000.
        Assert.Equal(1000, PlayerPrefs.GetInt("Coins", 0));
    }

    /// <summary>A won mission is on disk at once: a crash or a killed process afterwards keeps it.</summary>
    [Theory]
    [InlineData(null, 0, 0, 2, 1000)]
    [InlineData(3, 2, 1, 4, 1100)]
    [InlineData(3, 0, 0, 3, 1000)]
    public void CompletedMissionIsSavedAtOnce(int? levelBefore, int levelno, int head, int levelOnDisk, int coinsOnDisk)
    {
        using var h = new ShellHarness(() => { if (levelBefore is int l) PlayerPrefs.SetInt("level", l); });
        // Saving first puts the starting level on disk. Head is set afterwards, in memory, and the
        // level and coins expected below can reach the file only through a save made by
        // CompleteGame.
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("Head", head);
        h.Menu.Levelno = levelno;
        h.Menu.CompleteGame();
        // Loads the file into a separate dictionary, so the live values in memory can't hide a
        // missing save.
        var disk = PlayerPrefs.Load(PlayerPrefs.FilePath, out bool damaged);
        Assert.False(damaged);
        Assert.Equal(levelOnDisk, disk.GetValueOrDefault("level", 1));
        Assert.Equal(coinsOnDisk, disk.GetValueOrDefault("Coins", 0));
    }

    [Fact]
    public void SettingsAreSavedWhenTheScreenCloses()
    {
        using var h = new ShellHarness();
        h.Menu.Settings();
        h.Menu.SoundOFF();
        h.Menu.SetQualityLevel(3);
        h.Menu.BackSettings();
        var disk = PlayerPrefs.Load(PlayerPrefs.FilePath, out _);
        // Sound off is stored as 1. The fallback of 0 differs from the expected value, so a
        // missing key fails the check too.
        Assert.Equal(1, disk.GetValueOrDefault("Sounds", 0));
        Assert.Equal(3, disk.GetValueOrDefault("Quality", 0));
    }

    /// <summary>
    /// Head 1 adds 100 to the 1000 reward and 0 adds nothing, both rewriting the label. Other
    /// values, such as 2 or -1, give no bonus and leave the label as it was.
    /// </summary>
    [Theory]
    [InlineData(1, 1100, "100")]
    [InlineData(0, 1000, "0")]
    [InlineData(2, 1000, "before")]
    [InlineData(-1, 1000, "before")]
    public void HeadShotBonusAndLabel(int head, int coins, string label)
    {
        using var h = new ShellHarness(() => { PlayerPrefs.SetInt("Coins", 0); PlayerPrefs.SetInt("Head", head); });
        var m = h.Menu;
        m.HeadshotText.text = "before";
        m.CompleteGame();
        Assert.Equal(coins, PlayerPrefs.GetInt("Coins", 0));
        Assert.Equal(coins, m.Coins);
        Assert.Equal(label, m.HeadshotText.text);
    }

    [Fact]
    public void FailingShowsTheFailedScreenAndStoresNothing()
    {
        using var h = new ShellHarness();
        h.Menu.FailedGame();
        Assert.True(h.Menu.FailedPanel.activeSelf);
        // The harness starts with no stored keys, so an empty snapshot shows that failing writes
        // neither coins nor a level.
        Assert.Empty(PlayerPrefs.Snapshot());
    }

    [Fact]
    public void PauseFreezesGameTimeAndItsScheduledCalls()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.GunUnlock1(); // schedules the notice's hide in 1.5 s
        m.PauseGame();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(m.PausePanel.activeSelf);
        // Twice the notice's delay passes here, yet it stays up because scheduled calls wait on
        // the stopped clock. After Resume, 1.6 s is enough to run out the 1.5 s.
        h.Host.RunFor(3f);
        Assert.True(m.NoCoins.activeSelf);
        m.Resume();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(m.PausePanel.activeSelf);
        h.Host.RunFor(1.6f);
        Assert.False(m.NoCoins.activeSelf);
    }

    /// <summary>
    /// Brings the harness into the level scene by the player's own route: mission menu, briefing,
    /// launch. The 2.05 s run just passes the launch delay, and two more frames let the scene
    /// switch finish. Tests that call it begin with the clock running and the mission selected by
    /// the menu.
    /// </summary>
    static void InMission(ShellHarness h)
    {
        var m = h.Menu;
        m.Missionmenu();
        h.Frames(7);
        m.StartLevel();
        m.startClick();
        h.Host.RunFor(2.05f);
        h.Frames(2);
        Assert.Equal("level", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void LaunchLoadsTheMissionTwoSecondsLaterBehindTheCover()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.Missionmenu();
        h.Frames(7);
        m.StartLevel();
        m.startClick();
        Assert.True(m.loadingPanel.activeSelf);
        Assert.False(m.Gameplay.activeSelf);
        Assert.True(m.Gameplay2.activeSelf);
        // 1.95 s is still inside the delay, so the menu scene must be active; the next 0.1 s
        // crosses the two-second mark.
        h.Host.RunFor(1.95f);
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
        h.Host.RunFor(0.1f);
        h.Frames(2);
        Assert.Equal("level", SceneManager.GetActiveScene().name);
        // The menu object has to survive the scene change, because the mission and the end screens
        // go on using it.
        Assert.Same(m, h.Menu);
        // the stand-in mission removes the cover and the briefing card, as a mission does
        Assert.False(m.loadingPanel.activeSelf);
        Assert.False(m.Dec[0].activeSelf);
    }

    [Fact]
    public void RestartFromPauseReloadsTheSameMission()
    {
        // With level 4 stored, the mission menu preselects the highest mission, zero-based 3, and
        // the restart must keep that number.
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", 4));
        var m = h.Menu;
        InMission(h);
        PlayerPrefs.SetInt("Head", 1);
        m.PauseMission();
        Assert.Equal(0f, Time.timeScale);
        m.RestartGame();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(m.Gameplay2.activeSelf);
        Assert.True(m.loadingPanel.activeSelf);
        Assert.False(m.PausePanel.activeSelf);
        Assert.False(m.FailedPanel.activeSelf);
        Assert.False(m.CompletePanel.activeSelf);
        // The fallback of -1 tells a stored 0 from a missing key: the restart has to clear the old
        // head shot, or its bonus would carry into the new attempt.
        Assert.Equal(0, PlayerPrefs.GetInt("Head", -1));
        Assert.Equal(3, m.Levelno);
        // Two frames are enough here, so a restart doesn't wait out the two-second launch delay.
        h.Frames(2);
        Assert.Equal("level", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void HomeFromTheFailedScreenReturnsToTheMainMenu()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        InMission(h);
        m.FailedGame();
        m.HomeGame();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(m.mainpanel.activeSelf);
        Assert.False(m.Gameplay2.activeSelf);
        Assert.False(m.PausePanel.activeSelf);
        Assert.False(m.CompletePanel.activeSelf);
        Assert.False(m.FailedPanel.activeSelf);
        Assert.True(m.loadingPanel.activeSelf);
        h.Frames(1);
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
        // The menu scene is in after one frame, but the cover stays for about two seconds: still
        // up after 1.9 s, gone after 0.15 s more.
        h.Host.RunFor(1.9f);
        Assert.True(m.loadingPanel.activeSelf);
        h.Host.RunFor(0.15f);
        Assert.False(m.loadingPanel.activeSelf);
    }

    [Fact]
    public void A_pause_pressed_behind_the_loading_cover_does_not_lock_the_game()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        InMission(h);
        m.PauseMission();
        m.HomeGame();
        // the mission's pause key read in the same frame, before the menu comes in
        m.PauseGame();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(m.PausePanel.activeSelf);
        h.Frames(1);
        h.Host.RunFor(2.2f);
        Assert.False(m.loadingPanel.activeSelf);
        Assert.True(m.mainpanel.activeSelf);
    }

    // "level" before, mission played, "level" after, the mark 0.1 s later
    [Theory]
    [InlineData(3, 2, 4, 3)]     // the highest: mission 4 comes next
    [InlineData(5, 1, 5, 4)]     // a replay: still the highest unlocked, mission 5
    [InlineData(25, 24, 26, 26)] // the last mission: the "COMING SOON" slot
    public void NextPreselectsTheHighestUnlockedMission(int level, int played, int levelAfter, int finalMark)
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", level));
        var m = h.Menu;
        InMission(h);
        // Overrides the mission chosen at launch, so that completing it can count as a replay:
        // with level 5 stored, Levelno 1 is mission 2.
        m.Levelno = played;
        m.CompleteGame();
        Assert.Equal(levelAfter, PlayerPrefs.GetInt("level", 1));
        m.NextGame();
        // The mark first sits at the index equal to the stored level and moves to its final place
        // shortly after. With level 4 that is 4, then 3, the zero-based index of mission 4; at 26
        // it stays put.
        Assert.Equal(new[] { levelAfter }, h.ShownFlares());
        Assert.True(m.LevelPanel.activeSelf);
        Assert.False(m.Back2.activeSelf);
        Assert.False(m.Gameplay2.activeSelf);
        Assert.False(m.PausePanel.activeSelf);
        Assert.False(m.CompletePanel.activeSelf);
        Assert.True(m.loadingPanel.activeSelf);
        Assert.Equal(0, PlayerPrefs.GetInt("Head", -1));
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains(Logger.RecentLines(20), x => x.EndsWith("[info] Next  " + levelAfter, StringComparison.Ordinal));
        h.Host.RunFor(0.15f);
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { finalMark }, h.ShownFlares());
        // The slot past the last mission can be marked but not started.
        Assert.Equal(finalMark != 26, m.LevelStartBtn.interactable);
        h.Host.RunFor(2f);
        Assert.False(m.loadingPanel.activeSelf);
    }

    [Fact]
    public void NextDoesNotHideTheFailedScreen()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.FailedGame();
        m.NextGame();
        // Unlike HomeGame, NextGame leaves the failed panel showing.
        Assert.True(m.FailedPanel.activeSelf);
    }

    [Fact]
    public void EscapePausesAMissionWithoutARigAndResumesAfterTheFrame()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        InMission(h);
        // No mission controller is registered here, so the shell handles Esc itself: the first
        // press stops the clock, the second resumes.
        h.Host.Input.TapKey(KeyCode.Escape);
        h.Frames(1);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(m.PausePanel.activeSelf);
        h.Host.Input.TapKey(KeyCode.Escape);
        h.Frames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(m.PausePanel.activeSelf);
    }

    /// <summary>
    /// Counts the pause requests and leaves the clock alone, so a time scale of 1 at the end shows
    /// that the shell handed the pause over instead of stopping time itself.
    /// </summary>
    sealed class FakeMission : Marksman.Framework.IMissionControl
    {
        public int Pauses;
        public void FailMission() { }
        public void PauseMission() => Pauses++;
    }

    [Fact]
    public void ThePauseButtonUsesTheMissionsOwnPauseWhenOneRuns()
    {
        using var h = new ShellHarness();
        var mission = new FakeMission();
        InMission(h);
        // stands in for the running mission's controller, which registers itself when the mission starts
        h.World.SetService<Marksman.Framework.IMissionControl>(mission);
        h.Menu.PauseMission();
        Assert.Equal(1, mission.Pauses);
        // Esc is the rig's own pause key in a mission: the shell leaves it alone, the rig asks the mission
        // (the stand-in mission does not stop the clock, so the rig asks again)
        h.Host.Input.TapKey(KeyCode.Escape);
        h.Frames(1);
        // Without a rig nothing answers Esc and the count stays at 1; with one, the rig's own
        // request makes it 2.
        Assert.Equal(Marksman.Framework.PlayerRig.Current is null ? 1 : 2, mission.Pauses);
        Assert.Equal(1f, Time.timeScale);
    }
}
