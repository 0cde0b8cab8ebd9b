using System.Collections;

namespace Marksman.Game;

/// <summary>
/// First-mission hints driven by what the player does: drag → zoom → aim → shoot. Each step checks "level" anew,
/// so once the first mission is won the hints stay as they are.
/// </summary>
public class tutorialManager : Behaviour
{
    public static tutorialManager? Instance { get => World.CurrentOrNull?.State<ClassWide>().Instance; set => World.Current.State<ClassWide>().Instance = value; }
    /// <summary>Step counter: 0 at start, 1 once the aim hint is up, 3 once the player held a target in the zoomed reticle.</summary>
    public static int Aimed { get => World.Current.State<ClassWide>().Aimed; set => World.Current.State<ClassWide>().Aimed = value; }
    sealed class ClassWide { public tutorialManager? Instance; public int Aimed; }

    public GameObject? Tutorial;
    public GameObject? DragObject, ZoomObject, AimObject, ShootObject;
    public bool LetsStart;

    static bool FirstMission => PlayerPrefs.GetInt("level", 1) == 1;

    public override void Start()
    {
        Instance = this;
        LetsStart = false;
        Tutorial!.SetActive(true);
        Aimed = 0;
    }

    public override void Update()
    {
        if (Aimed == 3 && AimObject is not null && AimObject.activeInHierarchy && !LetsStart)
        {
            LetsStart = true;
            StartCoroutine(nameof(StoppingAim));
        }
    }

    /// <summary>Bound to the end of the player's first swipe.</summary>
    public void DraggingStop()
    {
        if (!FirstMission) return;
        DragObject!.SetActive(false);
        ZoomObject!.SetActive(true);
    }

    /// <summary>Bound to the zoom control.</summary>
    public void ZoomingStop()
    {
        if (FirstMission && ZoomObject is not null && ZoomObject.activeInHierarchy)
            StartCoroutine(nameof(StoppingZoom));
    }

    /// <summary>Bound to the fire control.</summary>
    public void ShootingStop()
    {
        if (!FirstMission) return;
        ShootObject!.SetActive(false);
        Tutorial!.SetActive(false);
    }

    /// <summary>
    /// Called while the aim hint is up, the player is zoomed and the reticle rests on a target
    /// ("Metal" or "Flesh"): that is the moment to move on to the shoot hint.
    /// </summary>
    public static void TargetInReticle()
    {
        if (Aimed == 1) Aimed = 3;
    }

    IEnumerator StoppingZoom()
    {
        if (!FirstMission) yield break;
        yield return new WaitForSeconds(0.25f);
        ZoomObject!.SetActive(false);
        AimObject!.SetActive(true);
        Aimed = 1;
    }

    IEnumerator StoppingAim()
    {
        if (!FirstMission) yield break;
        yield return new WaitForSeconds(1f);
        AimObject!.SetActive(false);
        ShootObject!.SetActive(true);
    }
}
