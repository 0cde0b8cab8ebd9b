using System.Globalization;

namespace Marksman.Game;

// End of a mission, pause, and the ways back from the result screens.
public partial class MainManager
{
    public const int CompletionReward = 1000;
    public const int HeadshotBonus = 100;

    public void CompleteGame()
    {
        CompletePanel.SetActive(true);
        Soundscape.Sting(won: true);
        int l = PlayerPrefs.GetInt("level", 1);
        if (Levelno >= l - 1) PlayerPrefs.SetInt("level", PlayerPrefs.GetInt("level", 1) + 1);
        Coins = AddCoins(Coins, CompletionReward);
        PlayerPrefs.SetInt("Coins", Coins);
        int head = PlayerPrefs.GetInt("Head", 0);
        if (head == 1)
        {
            HeadshotText.text = "100";
            Coins = AddCoins(Coins, HeadshotBonus);
            PlayerPrefs.SetInt("Coins", Coins);
        }
        else if (head == 0)
        {
            HeadshotText.text = "0";
        }
        // a won mission is the progress a player cares about: on disk now, not only when the game ends
        PlayerPrefs.Save();
        ShowResult(MissionResult.Current);
    }

    /// <summary>The attempt's time, shots, accuracy, head shots, longest kill and stars; the best results are kept.</summary>
    void ShowResult(MissionResult? r)
    {
        if (ResultBlock is not null) ResultBlock.SetActive(r is not null);
        if (r is null) return;
        var stats = MissionStats.Current;
        int bestBefore = stats.StarsOf(r.Mission);
        stats.Record(r);
        stats.Save();
        int stars = r.Stars;
        for (int i = 0; i < ResultStars.Length; i++)
            if (ResultStars[i] is { } s) s.color = i < stars ? ShellPalette.Accent : ShellPalette.Line;
        if (ResultFigures is not null)
            ResultFigures.text = string.Create(CultureInfo.InvariantCulture,
                $"TIME {MissionResult.Clock(r.Seconds)}   SHOTS {r.Shots}   HITS {r.Hits}   ACCURACY {r.Accuracy} %\nHEAD SHOTS {r.HeadShots}   LONGEST KILL {r.LongestKill:0} m");
        if (ResultRecord is not null)
            ResultRecord.text = stars > bestBefore && bestBefore > 0 ? "NEW BEST" : "";
    }

    /// <summary>A balance at the top of the integers stays there instead of turning negative.</summary>
    public static int AddCoins(int balance, int reward) => (int)Math.Clamp((long)balance + reward, int.MinValue, int.MaxValue);

    public void FailedGame()
    {
        FailedPanel.SetActive(true);
        Soundscape.Sting(won: false);
    }

    public void PauseGame()
    {
        // behind the loading cover a pause would stop the game clock that takes the cover away: the game locks up
        if (loadingPanel.activeSelf) return;
        Time.timeScale = 0f;
        PausePanel.SetActive(true);
    }

    public void Resume()
    {
        // a bullet-camera flight paused mid-air carries on in slow motion
        Time.timeScale = Action_Bullet.ResumeScale();
        PausePanel.SetActive(false);
    }

    public void RestartGame()
    {
        SceneManager.LoadScene(GameSetup.LevelSceneName);
        Time.timeScale = 1f;
        Gameplay2.SetActive(true);
        PausePanel.SetActive(false);
        FailedPanel.SetActive(false);
        CompletePanel.SetActive(false);
        loadingPanel.SetActive(true);
        PlayerPrefs.SetInt("Head", 0);
    }

    public void HomeGame()
    {
        SceneManager.LoadScene(GameSetup.MenuSceneName);
        Time.timeScale = 1f;
        mainpanel.SetActive(true);
        Gameplay2.SetActive(false);
        PausePanel.SetActive(false);
        CompletePanel.SetActive(false);
        FailedPanel.SetActive(false);
        PlayerPrefs.SetInt("Head", 0);
        loadingPanel.SetActive(true);
        Invoke(nameof(LoadingOff), 2f);
    }

    public void NextGame()
    {
        HideFlares();
        int l = UnlockedLevel();
        Debug.Log("Next  " + l.ToString(CultureInfo.InvariantCulture));
        Flares[l].SetActive(true);
        SchedulePreselection(l);
        panelFromShop = false;
        Back2.SetActive(false);
        SceneManager.LoadScene(GameSetup.MenuSceneName);
        Time.timeScale = 1f;
        LevelPanel.SetActive(true);
        Gameplay2.SetActive(false);
        PausePanel.SetActive(false);
        CompletePanel.SetActive(false);
        loadingPanel.SetActive(true);
        Invoke(nameof(LoadingOff), 2f);
        PlayerPrefs.SetInt("Head", 0);
    }

    public void LoadingOff() => loadingPanel.SetActive(false);
}
