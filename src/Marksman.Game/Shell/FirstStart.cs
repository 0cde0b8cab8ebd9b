using Marksman.Framework;

namespace Marksman.Game;

/// <summary>Whether this run asks a new player the first-start questions: a game played in its window does; scripts,
/// headless runs and tests do not unless they ask for it (the key set to 0).</summary>
public sealed class FirstStartPolicy
{
    public bool AskNewPlayers;
}

/// <summary>
/// The first-start questions: asked once, on one skippable screen over the main menu. A player whose store holds
/// progress from before the questions existed is not taken for a new one; RESET in the settings asks again.
/// </summary>
public static class FirstStart
{
    /// <summary>1 answered or skipped, 0 to be asked (after RESET); absent, a new player is asked.</summary>
    public const string Key = "FirstStart";

    /// <summary>True when the questions are due at the main menu of the next start.</summary>
    public static bool Pending => PlayerPrefs.GetInt(Key, -1) switch
    {
        0 => true,
        -1 => World.Current.GetService<FirstStartPolicy>() is { AskNewPlayers: true } && !HasProgress(),
        _ => false,
    };

    /// <summary>Anything a player who has played before leaves in the store.</summary>
    public static bool HasProgress()
    {
        if (PlayerPrefs.GetInt("level", 1) > 1 || PlayerPrefs.GetInt("Coins", 0) > 0 || PlayerPrefs.GetInt("Tutorial", 0) == 1
            || PlayerPrefs.GetInt("Weapon", 0) != 0)
            return true;
        for (int i = 1; i <= 5; i++)
            if (PlayerPrefs.GetInt("WeaponUnlock" + i, 0) == 1) return true;
        return false;
    }

    public static void Done() { PlayerPrefs.SetInt(Key, 1); PlayerPrefs.SaveIfDirty(); }
    public static void Reset() => PlayerPrefs.SetInt(Key, 0);
}

/// <summary>
/// The first-start screen: difficulty, aiming by dragging or by mouse look, invert look, the bullet camera and
/// captions. The choices are only kept by PLAY; SKIP leaves every setting as it is. Either way the screen does not
/// come back.
/// </summary>
public class FirstStartScreen : Behaviour
{
    public GameObject Panel = null!;
    public GameObject? MainPanel;
    public Button[] DifficultyChoices = Array.Empty<Button>(), AimChoices = Array.Empty<Button>(), InvertChoices = Array.Empty<Button>(),
        KillCameraChoices = Array.Empty<Button>(), CaptionChoices = Array.Empty<Button>();

    public GameObject? LoadingCover;

    int difficulty, aim, invert, killCamera, captions;
    // asked at the first sight of the main menu in a run; a RESET asks at the next start
    bool looked;

    public override void Update()
    {
        // over the main menu only: never over a briefing, a mission or another screen
        if (looked || MainPanel is not { activeInHierarchy: true } || LoadingCover is { activeInHierarchy: true }) return;
        looked = true;
        if (FirstStart.Pending) Ask();
    }

    /// <summary>Shows the questions, each answer preset to the setting in force.</summary>
    public void Ask()
    {
        difficulty = (int)Difficulty.Level;
        aim = LookSettings.MouseLook ? 1 : 0;
        invert = LookSettings.InvertY ? 1 : 0;
        killCamera = (int)KillCamera.Mode;
        captions = Accessibility.Captions ? 1 : 0;
        Panel.SetActive(true);
        Mark();
    }

    public void Recruit() => Pick(ref difficulty, 0);
    public void Marksman() => Pick(ref difficulty, 1);
    public void Elite() => Pick(ref difficulty, 2);
    public void DragToAim() => Pick(ref aim, 0);
    public void MouseLook() => Pick(ref aim, 1);
    public void InvertOff() => Pick(ref invert, 0);
    public void InvertOn() => Pick(ref invert, 1);
    public void KillCameraAlways() => Pick(ref killCamera, 0);
    public void KillCameraFirstTime() => Pick(ref killCamera, 1);
    public void KillCameraOff() => Pick(ref killCamera, 2);
    public void CaptionsOff() => Pick(ref captions, 0);
    public void CaptionsOn() => Pick(ref captions, 1);

    void Pick(ref int field, int value) { field = value; Mark(); }

    /// <summary>PLAY: the answers become the settings.</summary>
    public void FirstStartPlay()
    {
        Difficulty.Level = (DifficultyLevel)difficulty;
        LookSettings.MouseLook = aim == 1;
        LookSettings.InvertY = invert == 1;
        KillCamera.Mode = (KillCameraMode)killCamera;
        Accessibility.Captions = captions == 1;
        Close();
    }

    /// <summary>SKIP: every setting stays as it is.</summary>
    public void FirstStartSkip() => Close();

    void Close()
    {
        FirstStart.Done();
        Panel.SetActive(false);
    }

    // the answer picked is the one that cannot be pressed, as on the settings screen
    void Mark()
    {
        Mark(DifficultyChoices, difficulty);
        Mark(AimChoices, aim);
        Mark(InvertChoices, invert);
        Mark(KillCameraChoices, killCamera);
        Mark(CaptionChoices, captions);
    }

    static void Mark(Button[] choices, int picked)
    {
        for (int i = 0; i < choices.Length; i++) if (choices[i]) choices[i].interactable = i != picked;
    }
}
