namespace Marksman.Game;

// The shell as a replay of an attempt needs it: the mission chosen and the in-mission screens up, whatever screen it
// was started from.
public partial class MainManager
{
    public void EnterReplay(int levelno)
    {
        Levelno = Math.Clamp(levelno, 0, Dec.Length - 1);
        for (int i = 0; i < Dec.Length; i++) if (i != Levelno && Dec[i].activeSelf) Dec[i].SetActive(false);
        Dec[Levelno].SetActive(true);
        mainpanel.SetActive(false);
        LevelPanel.SetActive(false);
        PausePanel.SetActive(false);
        CompletePanel.SetActive(false);
        FailedPanel.SetActive(false);
        Time.timeScale = 1f;
        ShowLaunch();
    }

    /// <summary>WATCH REPLAY on the complete and failed screens: the attempt that just ended, played in the window.</summary>
    public void WatchReplay()
    {
        var world = World.Current;
        if (ReplayViewer.Current is not null || AttemptRecorder.Of(world)?.LastReplay is not { } replay) return;
        ReplayViewer.Open(world, this, replay);
    }
}
