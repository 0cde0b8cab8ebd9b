using Marksman.Framework;
using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

/// <summary>
/// The first-start questions: asked once over the main menu of a game played at its window, kept by PLAY, left by
/// SKIP; never asked of a player with progress from before, nor of a script; RESET asks again at the next start.
/// </summary>
public class FirstStartTests
{
    static void Press(ShellHarness h, string name) => h.Obj(name).GetComponent<Button>()!.onClick.Invoke();

    static ShellHarness Start(bool player, Action? prefs = null) => new(() =>
    {
        if (player) World.Current.SetService(new FirstStartPolicy { AskNewPlayers = true });
        prefs?.Invoke();
    });

    static bool Asked(ShellHarness h)
    {
        h.Frames(3);
        return h.Active("FirstStartPanel");
    }

    [Theory]
    // a player at the window, what the store holds, asked
    [InlineData(true, "", true)]
    [InlineData(false, "", false)]                  // a script or a test plays the game as it finds it
    [InlineData(true, "level=2", false)]            // progress from before the questions existed
    [InlineData(true, "Coins=1000", false)]
    [InlineData(true, "Tutorial=1", false)]
    [InlineData(true, "WeaponUnlock3=1", false)]
    [InlineData(true, "Weapon=8", false)]
    [InlineData(true, "FirstStart=1", false)]       // answered before
    [InlineData(true, "FirstStart=0 level=9", true)] // RESET asks again, progress or not
    [InlineData(false, "FirstStart=0", true)]       // and a script may ask for the screen so
    [InlineData(true, "FirstStart=7", false)]       // a damaged value: nothing is asked
    [InlineData(true, "level=1 Coins=0", true)]     // the fresh-install values, written, are no progress
    public void WhoIsAsked(bool player, string stored, bool asked)
    {
        using var h = Start(player, () =>
        {
            foreach (var kv in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = kv.Split('=');
                PlayerPrefs.SetInt(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            }
        });
        Assert.Equal(asked, Asked(h));
        // the main menu under it is not pressable while it is up
        if (asked) Assert.True(UiSystem.FindButton("Missionmenu") is not { clickable: true });
    }

    [Fact]
    public void PlayKeepsTheAnswersAndTheScreenDoesNotComeBack()
    {
        using (var h = Start(true))
        {
            Assert.True(Asked(h));
            Press(h, "FirstElite");
            Press(h, "FirstMouseLook");
            Press(h, "FirstInvertOn");
            Press(h, "FirstKillCameraFirstTime");
            Press(h, "FirstCaptionsOn");
            // nothing is kept before PLAY
            Assert.Equal(DifficultyLevel.Marksman, Difficulty.Level);
            Assert.False(LookSettings.MouseLook);
            Press(h, "FirstStartPlay");
            Assert.False(h.Active("FirstStartPanel"));
            PlayerPrefs.Reload();
            Assert.Equal(DifficultyLevel.Elite, Difficulty.Level);
            Assert.True(LookSettings.MouseLook);
            Assert.True(LookSettings.InvertY);
            Assert.Equal(KillCameraMode.FirstTime, KillCamera.Mode);
            Assert.True(Accessibility.Captions);
            Assert.Equal(1, PlayerPrefs.GetInt(FirstStart.Key));
            // the settings show the answers
            h.Menu.Settings();
            h.Frames(1);
            Assert.False(h.Obj("DifficultyElite").GetComponent<Button>()!.interactable);
            Assert.False(h.Obj("KillCameraFirstTime").GetComponent<Button>()!.interactable);
        }
        // the next start: the store says answered
        using var again = Start(true, () => PlayerPrefs.SetInt(FirstStart.Key, 1));
        Assert.False(Asked(again));
    }

    [Fact]
    public void SkipLeavesEverySettingAsItWasAndEscSkipsToo()
    {
        using var h = Start(true, () => { PlayerPrefs.SetInt(KillCamera.ModeKey, 2); PlayerPrefs.SetInt(LookSettings.InvertKey, 1); });
        Assert.True(Asked(h));
        // each question starts at the setting in force
        Assert.False(h.Obj("FirstKillCameraOff").GetComponent<Button>()!.interactable);
        Assert.False(h.Obj("FirstInvertOn").GetComponent<Button>()!.interactable);
        Press(h, "FirstElite");
        Press(h, "FirstStartSkip");
        Assert.False(h.Active("FirstStartPanel"));
        Assert.Equal(DifficultyLevel.Marksman, Difficulty.Level);
        Assert.Equal(KillCameraMode.Off, KillCamera.Mode);
        Assert.True(LookSettings.InvertY);
        Assert.Equal(1, PlayerPrefs.GetInt(FirstStart.Key));
        Assert.False(h.Active("Quit"));

        using var esc = Start(true);
        Assert.True(Asked(esc));
        esc.Menu.GoBack();
        Assert.False(esc.Active("FirstStartPanel"));
        Assert.False(esc.Active("Quit"), "Esc on the questions skips them; it does not ask to quit");
        Assert.Equal(1, PlayerPrefs.GetInt(FirstStart.Key));
    }

    [Fact]
    public void ResetInTheSettingsAsksAgainAtTheNextStart()
    {
        using (var h = Start(true, () => PlayerPrefs.SetInt("level", 5)))
        {
            Assert.False(Asked(h));
            h.Menu.Settings();
            h.Menu.DisplaySettingsOpen();
            h.Menu.AccessibilityOpen();
            h.Frames(1);
            Assert.Equal("ANSWERED", h.Obj("FirstStartValue").GetComponent<Text>()!.text);
            Press(h, "ResetFirstStart");
            h.Frames(1);
            Assert.Equal("ASKED AT THE NEXT START", h.Obj("FirstStartValue").GetComponent<Text>()!.text);
            // not over the settings screen the player is on
            h.Menu.GoBack();
            h.Menu.GoBack();
            h.Menu.GoBack();
            Assert.True(h.Active("mainpanel"));
            Assert.False(Asked(h));
            PlayerPrefs.Save();
        }
        using var next = Start(true, () => { PlayerPrefs.SetInt("level", 5); PlayerPrefs.SetInt(FirstStart.Key, 0); });
        Assert.True(Asked(next));
        Assert.Equal(5, PlayerPrefs.GetInt("level"));
    }
}
