using System.Collections;

namespace Marksman.Game;

/// <summary>A placeholder mission scene, used until the mission content registers its own builder.</summary>
public static class StandInLevel
{
    public static IEnumerable Build()
    {
        new GameObject("StandInLevel").AddComponent<StandInMission>();
        yield break;
    }
}

/// <summary>Does what a mission does with the shell when it starts: removes the loading cover and the briefing card.</summary>
public class StandInMission : Behaviour
{
    public MainManager? Menu;

    public override void Start()
    {
        Time.timeScale = 1f;
        Menu = FindObjectOfType<MainManager>();
        if (Menu is null) return;
        Menu.loadingPanel.SetActive(false);
        Menu.Dec[Menu.Levelno].SetActive(false);
    }
}
