using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// The controller of a running mission: shows the chosen mission's content, counts its targets, watches the
/// head-shot flag, the fail flag and the target count every frame, and hands the end over to the shell.
/// </summary>
public class LevelManager : Behaviour, IMissionControl
{
    public static LevelManager? Instance { get => World.CurrentOrNull?.State<ClassWide>().Instance; set => World.Current.State<ClassWide>().Instance = value; }
    sealed class ClassWide { public LevelManager? Instance; }

    public GameObject?[] Levels = Array.Empty<GameObject?>();
    public MainManager? Menu;

    public GameObject? Tutorial;
    public GameObject? Health, Ammo, Target, Swipe, Zoom, Shoot;
    public GameObject? TouchCanvas;
    public GameObject? HeadShotE;

    public int RemainingE;
    public bool failIt;
    /// <summary>Why the first failure raised was raised; the failed screen says it.</summary>
    public string? failReason;
    public bool complete = true;
    public bool Headonce = true;
    bool ended;

    public override void Start()
    {
        Instance = this;
        Time.timeScale = 1f;
        Menu = FindObjectOfType<MainManager>();
        World.Current.SetService<IMissionQuery>(new MissionQuery());
        World.Current.SetService<IMissionControl>(this);

        // a missing shell (the developer's --scene level) is a scene fault: say so once, then run no mission rules,
        // which would end in a shell that is not there
        if (Menu is null) { Debug.LogError("LevelManager: no MainManager in the scene; the mission's rules are off"); enabled = false; return; }
        int levelno = Menu.Levelno;
        Levels[levelno]!.SetActive(true);
        Menu.loadingPanel!.SetActive(false);
        Menu.Dec[levelno]!.SetActive(false);
        TypeObjective(levelno);

        RemainingE = GameObject.FindGameObjectsWithTag("Enemy").Length;
        PlayerPrefs.SetInt("Head", 0);
        World.Current.SetService(new MissionResult(levelno + 1, RemainingE, Time.time));

        if (PlayerPrefs.GetInt("Tutorial", 0) == 0)
        {
            Tutorial!.SetActive(true);
            Health!.SetActive(true);
            Invoke(nameof(AmmoOn), 2f);
        }

        Adverts.Current.ShowBanner(2);
    }

    /// <summary>Seconds from the mission's start (the loading cover lifts) to the objective's first letter.</summary>
    public const float ObjectiveDelay = 0.4f;

    /// <summary>
    /// The objective banner types itself out as the mission starts. The text comes from the catalogue, not from the
    /// label, which a restart during the typing would have left half typed.
    /// </summary>
    void TypeObjective(int levelno)
    {
        if (Menu?.TargetGameplay is not { } label || label.GetComponent<TextEffect>() is not { } typing) return;
        string objective = levelno >= 0 && levelno < MissionCatalogue.MissionCount ? MissionCatalogue.Missions[levelno].Objective : label.text;
        typing.ChangeText(ClueColours.Apply(objective), ObjectiveDelay);
    }

    public override void Update()
    {
        if (PlayerPrefs.GetInt("Head", 0) == 1 && Headonce)
        {
            HeadShotE!.SetActive(true);
            Invoke(nameof(HeadCall), 1.5f);
            Headonce = false;
        }

        if (failIt)
        {
            Invoke(nameof(FailedGame), 1.5f);
            failIt = false;
        }

        if (RemainingE == 0 && complete)
        {
            Invoke(nameof(CompleteGame), 2.5f);
            complete = false;
        }

        if (Menu is not null && TouchCanvas is not null)
        {
            bool covered = IsUp(Menu.PausePanel) || IsUp(Menu.loadingPanel) || IsUp(Menu.CompletePanel);
            TouchCanvas.SetActive(!covered);
        }
    }

    static bool IsUp(GameObject? panel) => panel is not null && panel.activeSelf;

    static bool PlayerVitalsDead() => FindObjectOfType<PlayerVitals>() is { dead: true };

    public void HeadCall() => HeadShotE!.SetActive(false);

    public void FailedGame()
    {
        // the end may fall due during a bullet-camera flight: the menu runs at normal speed
        Time.timeScale = 1f;
        if (Menu?.FailHint is { } hint) hint.text = failReason ?? MissionFailReasons.Of(FindObjectsOfType<CharacterDamage>(), PlayerVitalsDead());
        TouchCanvas!.SetActive(false);
        Menu!.FailedPanel!.SetActive(true);
        SceneManager.LoadScene("menu");
        Menu.FailedGame();
        End();
    }

    public void CompleteGame()
    {
        MissionResult.Current?.Finish(Time.time);
        Time.timeScale = 1f;
        TouchCanvas!.SetActive(false);
        SceneManager.LoadScene("menu");
        Menu!.CompleteGame();
        Menu.CompletePanel!.SetActive(true);
        Adverts.Current.ShowInterstitial();
        End();
    }

    // the destruction lands at the end of the frame; the other end call may fall due in this same pass, so drop it now
    void End()
    {
        ended = true;
        // the attempt is over: a later end screen reached some other way has no result to show
        World.Current.SetService<MissionResult>(null!);
        CancelInvoke();
        Destroy(this);
    }

    public void Pause()
    {
        Menu!.PauseGame();
        Adverts.Current.ShowInterstitial();
    }

    /// <summary>The player died: the mission ends as failed at once (the rig has shown its death overlay).</summary>
    public void FailMission()
    {
        if (IsDestroyed || ended) return;
        failReason = MissionFailReasons.Down;
        FailedGame();
    }

    /// <summary>Raises the fail flag, keeping the first reason given: the failure that ends the mission is the first one.</summary>
    public void Fail(string reason)
    {
        failReason ??= reason;
        failIt = true;
    }

    /// <summary>The rig's pause key.</summary>
    public void PauseMission()
    {
        if (IsDestroyed || ended || Menu is null) return;
        Pause();
    }

    // ---- the first-play hint chain: one hint every 2 s, then "Tutorial" = 1 ----

    public void AmmoOn() { Health!.SetActive(false); Ammo!.SetActive(true); Invoke(nameof(TargetOn), 2f); }
    public void TargetOn() { Ammo!.SetActive(false); Target!.SetActive(true); Invoke(nameof(SwipeOn), 2f); }
    public void SwipeOn() { Target!.SetActive(false); Swipe!.SetActive(true); Invoke(nameof(ZoomOn), 2f); }
    public void ZoomOn() { Swipe!.SetActive(false); Zoom!.SetActive(true); Invoke(nameof(ShootOn), 2f); }
    public void ShootOn() { Zoom!.SetActive(false); Shoot!.SetActive(true); Invoke(nameof(ShootOff), 2f); }

    public void ShootOff()
    {
        Shoot!.SetActive(false);
        PlayerPrefs.SetInt("Tutorial", 1);
        Tutorial!.SetActive(false);
    }

    /// <summary>Living targets and civilians in scene order, for scenario scripts.</summary>
    sealed class MissionQuery : IMissionQuery
    {
        public IReadOnlyList<GameObject> LivingTargets() => Collect(civilians: false);
        public IReadOnlyList<GameObject> LivingCivilians() => Collect(civilians: true);

        static List<GameObject> Collect(bool civilians)
        {
            var result = new List<GameObject>();
            foreach (var cd in FindObjectsOfType<CharacterDamage>())
            {
                if (cd.hitPoints <= 0f || cd.Civilian != civilians) continue;
                if (!civilians && !cd.CompareTag("Enemy")) continue;
                result.Add(cd.gameObject);
            }
            return result;
        }
    }
}

/// <summary>What the failed screen says: the player sees why the mission was lost.</summary>
public static class MissionFailReasons
{
    public const string Generic = "The target got away, or an innocent was hit.";
    public const string Innocent = "An innocent was killed. Only the target may fall.";
    public const string InnocentByThreat = "An innocent was killed. The threat was not stopped in time.";
    public const string Escaped = "The target got away.";
    public const string Down = "You were taken down.";

    public static string Of(IEnumerable<CharacterDamage> characters, bool playerDown)
    {
        if (playerDown) return Down;
        foreach (var c in characters) if (c.Civilian && c.hitPoints <= 0f) return c.hitByPlayer ? Innocent : InnocentByThreat;
        return Escaped;
    }
}
