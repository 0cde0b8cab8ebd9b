using System.Globalization;

namespace Marksman.Game;

// Mission panel: selecting a slot, the "COMING SOON" slot, the preselection and the briefing.
public partial class MainManager
{
    public void Levelno1() => SelectMission(1);
    public void Levelno2() => SelectMission(2);
    public void Levelno3() => SelectMission(3);
    public void Levelno4() => SelectMission(4);
    public void Levelno5() => SelectMission(5);
    public void Levelno6() => SelectMission(6);
    public void Levelno7() => SelectMission(7);
    public void Levelno8() => SelectMission(8);
    public void Levelno9() => SelectMission(9);
    public void Levelno10() => SelectMission(10);
    public void Levelno11() => SelectMission(11);
    public void Levelno12() => SelectMission(12);
    public void Levelno13() => SelectMission(13);
    public void Levelno14() => SelectMission(14);
    public void Levelno15() => SelectMission(15);
    public void Levelno16() => SelectMission(16);
    public void Levelno17() => SelectMission(17);
    public void Levelno18() => SelectMission(18);
    public void Levelno19() => SelectMission(19);
    public void Levelno20() => SelectMission(20);
    public void Levelno21() => SelectMission(21);
    public void Levelno22() => SelectMission(22);
    public void Levelno23() => SelectMission(23);
    public void Levelno24() => SelectMission(24);
    public void Levelno25() => SelectMission(25);

    /// <summary>The last slot: "COMING SOON". The mission texts of the second set and the objective stay.</summary>
    public void Levelno26()
    {
        CancelPreselection();
        LevelStartBtn.interactable = false;
        HideFlares();
        int l = UnlockedLevel();
        Flares[l].SetActive(true);
        MissionNum.text = MissionCatalogue.ComingSoon;
        MissionName.text = MissionCatalogue.ComingSoonDots;
        MissionDetail.text = MissionCatalogue.ComingSoonDots;
    }

    void SelectMission(int n)
    {
        var m = MissionCatalogue.Missions[n - 1];
        CancelPreselection();
        LevelStartBtn.interactable = true;
        Levelno = n - 1;
        HideFlares();
        Flares[Levelno].SetActive(true);
        MissionNum.text = m.Label;
        MissionName.text = m.Name;
        MissionDetail.text = ClueColours.Apply(m.Detail);
        MissionNum1.text = m.Label;
        MissionName1.text = m.Name1;
        MissionDetail1.text = ClueColours.Apply(m.Detail1);
        TargetGameplay.text = ClueColours.Apply(m.Objective);
    }

    void HideFlares()
    {
        for (int i = 0; i < Flares.Length; i++) Flares[i].SetActive(false);
    }

    /// <summary>Marks the slot "level" at once and selects the highest unlocked mission 0.1 s later.</summary>
    int Preselect(bool logLevel = false)
    {
        HideFlares();
        int l = UnlockedLevel();
        if (logLevel) Debug.Log(l);
        Flares[l].SetActive(true);
        SchedulePreselection(l);
        return l;
    }

    // the selection the preselection has still to make: its operation's name and slot
    string? pendingPreselection;
    int pendingSlot;

    void SchedulePreselection(int l)
    {
        CancelPreselection();
        pendingPreselection = "Levelno" + l.ToString(CultureInfo.InvariantCulture);
        pendingSlot = l;
        Invoke(pendingPreselection, 0.1f);
    }

    /// <summary>A choice made before the preselection fell due wins: the late one would overwrite its texts.</summary>
    void CancelPreselection()
    {
        if (pendingPreselection is null) return;
        CancelInvoke(pendingPreselection);
        pendingPreselection = null;
    }

    static bool levelWarned { get => World.Current.State<ClassWide>().levelWarned; set => World.Current.State<ClassWide>().levelWarned = value; }

    /// <summary>
    /// "level" (absent: 1) for choosing a slot. A hand-edited value outside 1..26 would leave the mission panel
    /// unopenable; it is read as the nearest valid one (one log line) and the stored value is left as it is.
    /// </summary>
    public static int UnlockedLevel()
    {
        int l = PlayerPrefs.GetInt("level", 1);
        if (l >= 1 && l <= MissionCatalogue.MissionCount + 1) return l;
        int used = Math.Clamp(l, 1, MissionCatalogue.MissionCount + 1);
        if (!levelWarned) { levelWarned = true; Debug.LogWarning($"saved \"level\" is {l}, outside 1..26; the menu uses {used}"); }
        return used;
    }

    /// <summary>From the shop on to the missions, with the highest unlocked mission preselected.</summary>
    public void LevelClick()
    {
        Preselect(logLevel: true);
        panelFromShop = true;
        gunPanel.SetActive(false);
        LevelPanel.SetActive(true);
    }

    /// <summary>Where Esc leaves the mission panel for: the shop when the panel was opened from it.</summary>
    bool panelFromShop;

    /// <summary>Opens the briefing of the selected mission.</summary>
    public void StartLevel()
    {
        // START before the preselection fell due starts the mission its mark shows, with that mission's texts
        if (pendingPreselection is not null)
        {
            int slot = pendingSlot;
            if (slot > MissionCatalogue.MissionCount) Levelno26(); else SelectMission(slot);
            if (!LevelStartBtn.interactable) return;
        }
        LevelPanel.SetActive(false);
        Gameplay.SetActive(true);
        // one card only: a card left up by an earlier briefing would cover this one
        for (int i = 0; i < Dec.Length; i++) if (i != Levelno && Dec[i].activeSelf) Dec[i].SetActive(false);
        Dec[Levelno].SetActive(true);
    }
}
