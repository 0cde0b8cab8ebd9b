/*
 * Checks the mission selection of the menu: the texts of each mission, the mark on its slot, the
 * delayed preselection, the briefing cards, the completed badges and the lock covers. Each test
 * that works the menu builds a ShellHarness, often with a stored "level", calls the menu's methods
 * and steps frames where time matters. The stored level is one-based and names the highest
 * unlocked mission, with 26 meaning that all 25 are completed, while Levelno and the briefing
 * cards count from zero. Selecting 26 picks the COMING SOON slot, which has no mission behind it.
 */
using System.Reflection;
using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the preferences and the log are static and shared by the whole process.
/// </summary>
[Collection(ProcessWide.Name)]
public class CatalogueTests
{
    /// <summary>
    /// The menu has one public parameterless method for each slot, Levelno1 to Levelno26, so the
    /// number is turned into a method name by reflection. A number without a method fails on the
    /// null lookup.
    /// </summary>
    static void Select(MainManager m, int n) => typeof(MainManager).GetMethod("Levelno" + n)!.Invoke(m, null);

    // n, MissionName, MissionDetail, MissionName1, MissionDetail1, TargetGameplay: the game's own texts, kept exactly
    [Theory]
    [InlineData(1, "JEWELRY STORE CASE",
        "ROBBER IS ESCAPING AFTER ROBBING A JEWELRY STORE, SHOOT HIM",
        "JEWELRY STORE CASE",
        "ROBBER IS ESCAPING AFTER ROBBING A JEWELRY STORE, SHOOT HIM",
        "ROBBER IS ESCAPING AFTER ROBBING A JEWELRY STORE, SHOOT HIM")]
    [InlineData(2, "AGENT ESCAPE",
        "JONES, AN UNDERCOVER AGENT IS ESCAPING IN <color=red> GREY SUV</color>.TAKEOUT HIS CAR BEFORE IT GOT AWAY",
        "AGENT ESCAPE",
        "JONES, AN UNDERCOVER AGENT IS ESCAPING IN GREY SUV.TAKEOUT HIS CAR BEFORE IT GOT AWAY",
        "JONES, AN UNDERCOVER AGENT IS ESCAPING IN <color=red> GREY SUV</color>.TAKEOUT HIS CAR BEFORE IT GOT AWAY")]
    [InlineData(3, "ZOMBIE TOWN",
        "ZOMBIES ARE WANDERING EVERY CORNER OF STREAT< ELIMINATE THEM ALL",
        "ZOMBIE TOWN",
        "ZOMBIES ARE WANDERING EVERY CORNER OF STREAT< ELIMINATE THEM ALL",
        "ZOMBIES ARE WANDERING EVERY CORNER OF STREAT< ELIMINATE THEM ALL")]
    [InlineData(4, "SECRETS LEAK-OUT",
        "KILL THE MAN HEADING TOWARD MEDIA VAN WITH IMPORTANT SECRETS, HE IS GOING TO PUBLIC THOSE SECRETS",
        "SECRETS LEAK-OUT",
        "KILL THE MAN HEADING TOWARD MEDIA VAN WITH IMPORTANT SECRETS, HE IS GOING TO PUBLIC THOSE SECRETS",
        "KILL THE MAN HEADING TOWARD MEDIA VAN WITH IMPORTANT SECRETS, HE IS GOING TO PUBLIC THOSE SECRETS")]
    [InlineData(5, "RESCUE OPERATION",
        "SAVE THE GIRL FROM ATTACK OF ZOMBIES",
        "RESCUE OPERATION",
        "SAVE THE GIRL FROM ATTACK OF ZOMBIES",
        "SAVE THE GIRL FROM ATTACK OF ZOMBIES")]
    [InlineData(6, "SECRET MEETING",
        "AN INTEL EXCHANGE IS TAKING PLACE AT STREET.KILL THE GUY WITH <color=red>BLACK CAP</color> ",
        "SECRET MEETING",
        "AN INTEL EXCHANGE IS TAKING PLACE AT STREET.KILL THE GUY WITH BLACK CAP",
        "AN INTEL EXCHANGE IS TAKING PLACE AT STREET.KILL THE GUY WITH <color=blue>BLACK CAP</color>")]
    [InlineData(7, "AFFECTED SOLDIERS",
        "terrorist in military Uniform Are inside the town,eliminate them",
        "TRAITOR IN MILL",
        "terrorist in military Uniform Are inside the town,eliminate them",
        "terrorist in military Uniform Are inside the town,eliminate them")]
    [InlineData(8, "DEADLY BLOND",
        "OUR AGENT HAS BEEN IDENTIFIED BY FEMALE ROBBER ELI,SAVE HIM",
        "DEADLY BLOND",
        "OUR AGENT HAS BEEN IDENTIFIED BY FEMALE ROBBER ELI,SAVE HIM",
        "OUR AGENT HAS BEEN IDENTIFIED BY FEMALE ROBBER ELI,SAVE HIM")]
    [InlineData(9, "ARMS DEALING",
        "ARMS DEALING IS GOING ON ELIMINATE <color=red>THE GUY WITH GLASSES</color>",
        "ARMS DEALING",
        "ARMS DEALING IS GOING ON ELIMINATE THE GUY WITH GLASSES",
        "ARMS DEALING IS GOING ON ELIMINATE <color=blue>THE GUY WITH GLASSES</color>")]
    [InlineData(10, "PLAN OF ROBBING",
        "ROB WITH <color=red>GREEN T-SHIRT</color> IS PLANNING A ROBBERY.KILL HIM",
        "PLAN OF ROBBING",
        "ROB WITH GREEN T-SHIRT IS PLANNING A ROBBERY.KILL HIM",
        "ROB WITH <color=blue>GREEN T-SHIRT</color> IS PLANNING A ROBBERY.KILL HIM")]
    [InlineData(11, "SAVE THE GIRL",
        "SAVE THE GIRL FROM THE  <color=red> ONE </color> ROBBERS",
        "SAVE THE GIRL",
        "SAVE THE GIRL FROM THE TWO ROBBERS",
        "SAVE THE GIRL FROM THE  <color=red> ONE </color> ROBBERS")]
    [InlineData(12, "SAVE FARMER",
        "MILL OWNER IS TRYING TO BEAT INNOCENT FARMER SAVE HIM",
        "SAVE FARMER",
        "MILL OWNER IS TRYING TO BEAT INNOCENT FARMER SAVE HIM",
        "MILL OWNER IS TRYING TO BEAT INNOCENT FARMER SAVE HIM")]
    [InlineData(13, "PICKPOCKET IN TOWN",
        "A PICKPOCKET IS CHASING MR JAMES TAKEOUT THE PICKPOCKET",
        "PICKPOCKET IN TOWN",
        "A PICKPOCKET IS CHASING MR JAMES TAKEOUT THE PICKPOCKET",
        "A PICKPOCKET IS CHASING MR JAMES TAKEOUT THE PICKPOCKET")]
    [InlineData(14, "DRUGS SMUGGLING",
        "BEN  IS TRYING TO SMUGGLE DRUGS IN RED SALOON CAR ,KILL THEM",
        "DRUGS SMUGGLING",
        "BEN  IS TRYING TO SMUGGLE DRUGS IN RED SALOON CAR ,KILL THEM",
        "BEN  IS TRYING TO SMUGGLE DRUGS IN RED SALOON CAR ,KILL THEM")]
    [InlineData(15, "CHAOS NEAR PARK",
        "GANGSTER WITH <color=red>ARMED WEAPON</color> ARE NEAR PARK KILL HIM",
        "CHAOS NEAR PARK",
        "GANGSTER WITH ARMED WEAPON is NEAR PARK KILL HIM",
        "GANGSTER WITH <color=blue>ARMED WEAPON</color> is NEAR PARK KILL HIM")]
    [InlineData(16, "CLEAN SHOT",
        "GANGSTER WITH ARMED WEAPONS is FOLLOWING MR RIC KILL THEM ALL",
        "CLEAN SHOT",
        "GANGSTER WITH ARMED WEAPONS IS FOLLOWING MR RIC KILL THEM ALL",
        "<color=TWO</color> GANGSTER WITH ARMED WEAPONS IS FOLLOWING MR RIC KILL THEM ALL")]
    [InlineData(17, "RESCUE AGENT",
        "ENEMIES SOLDIER HAVE IDENTIFIED OUR AGENT SAVE HER",
        "RESCUE AGENT",
        "ENEMIES SOLDIER HAVE IDENTIFIED OUR AGENT SAVE HER",
        "ENEMIES SOLDIER HAVE IDENTIFIED OUR AGENT SAVE HER")]
    [InlineData(18, "TECHNICAL FAULT",
        "ROBOT IN PARK HAS BEEN <color=red>MALFUNCTIONED</color>, KILL HIM BEFORE IT HURT SOMEBUDDY",
        "TECHNICAL FAULT",
        " ROBOT IN PARK HAS BEEN MALFUNCTIONED, KILL HIM BEFORE IT HURT SOMEBUDDY",
        " ROBOT IN PARK HAS BEEN <color=blue>MALFUNCTIONED</color>, KILL HIM BEFORE IT HURT SOMEBUDDY")]
    [InlineData(19, "FIRST BLOOD",
        "SOLDIER RYAN, <color=red>WITH GUN</color> IS DOUBLE AGENT. ELIMINATE HIM",
        "FIRST BLOOD",
        "SOLDIER RYAN,WITH GUN IS DOUBLE AGENT. ELIMINATE HIM",
        "SOLDIER RYAN,<color=blue>WITH GUN</color>  IS DOUBLE AGENT. ELIMINATE HIM")]
    [InlineData(20, "STOP THE CRIMINALS",
        "GROUP OF CRIMINALS ARE ON THE RUN FROM POLICE, SHOT THE CAR TO ELIMINATE THEM",
        "STOP THE CRIMINALS",
        "GROUP OF CRIMINALS ARE ON THE RUN FROM POLICE, SHOT THE CAR TO ELIMINATE THEM",
        "GROUP OF CRIMINALS ARE ON THE RUN FROM POLICE, SHOT THE CAR TO ELIMINATE THEM")]
    [InlineData(21, "HEADQUARTER RESCUE",
        "GROUP OF CRIMINALS HAVE TAKEN CONTROL OVER HEADQUARTER ELIMINATE THEM",
        "STOP THE CRIMINALS",
        "GROUP OF CRIMINALS HAVE TAKEN CONTROL OVER HEADQUARTER ELIMINATE THEM",
        "GROUP OF CRIMINALS HAVE TAKEN CONTROL OVER HEADQUARTER ELIMINATE THEM")]
    [InlineData(22, "HOSTAGE RESCUE",
        "POLICE HAS REACHED THE SHOP TO RESCUE HOSTAGE, TAKEOUT THE <color=red>HOSTAGE TAKER</color>",
        "HOSTAGE RESCUE",
        "POLICE HAS REACHED THE SHOP TO RESCUE HOSTAGE, TAKEOUT THE <color=red>HOSTAGE TAKER</color>",
        "POLICE HAS REACHED THE SHOP TO RESCUE HOSTAGE, TAKEOUT THE <color=red>HOSTAGE TAKER</color>")]
    [InlineData(23, "DINAMITE RECOVERY",
        "CRIMINAL ARE ON GOING TO USE DINAMITE FOR BLAST, ELIMINATE THE MAN WITH BAG",
        "DINAMITE RECOVERY",
        "CRIMINAL ARE ON GOING TO USE DINAMITE FOR BLAST, ELIMINATE THE MAN WITH BAG",
        "CRIMINAL ARE ON GOING TO USE DINAMITE FOR BLAST, ELIMINATE THE MAN WITH BAG")]
    [InlineData(24, "BETRAIED WORKER",
        "Mill WORKER HAS STEAL IMPORTANT DOCUMENTS FROM OFFICE, KILL HIM",
        "BETRAIED WORKER",
        "Mill WORKER HAS STEAL IMPORTANT DOCUMENTS FROM OFFICE, KILL HIM",
        "Mill WORKER HAS STEAL IMPORTANT DOCUMENTS FROM OFFICE, KILL HIM")]
    [InlineData(25, "SAVE THE GIRLS FROM ROBOTS",
        "GROUP OF ROBOTS ARE HUNTING INNOCENT GIRLS, ELIMINATE THEM",
        "STOP THE CRIMINALS",
        "GROUP OF ROBOTS ARE HUNTING INNOCENT GIRLS, ELIMINATE THEM",
        "GROUP OF ROBOTS ARE HUNTING INNOCENT GIRLS, ELIMINATE THEM")]
    public void SelectingAMissionWritesItsTextsAndMarksItsSlot(int n, string name, string detail, string name1, string detail1, string objective)
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        Select(m, 26); // start from the disabled state
        Select(m, n);
        // Slot 26 had switched the button off, so this shows that choosing a mission switches it
        // on again.
        Assert.True(m.LevelStartBtn.interactable);
        // The argument is one-based and the stored index zero-based: choosing mission 7 gives
        // Levelno 6 and the mark at index 6. Comparing the whole list of marks also shows that the
        // one left by slot 26 is gone.
        Assert.Equal(n - 1, m.Levelno);
        Assert.Equal(new[] { n - 1 }, h.ShownFlares());
        Assert.Equal("MISSION " + n, m.MissionNum.text);
        Assert.Equal("MISSION " + n, m.MissionNum1.text);
        Assert.Equal(name, m.MissionName.text);
        Assert.Equal(detail, m.MissionDetail.text);
        // The second set of labels has texts of its own and is not a copy of the first: mission 7
        // is AFFECTED SOLDIERS in one and TRAITOR IN MILL in the other.
        Assert.Equal(name1, m.MissionName1.text);
        Assert.Equal(detail1, m.MissionDetail1.text);
        // The comparison is exact, so misspellings, double spaces, trailing spaces and the broken
        // colour tag of mission 16 all have to stay as they are.
        Assert.Equal(objective, m.TargetGameplay.text);
    }

    [Fact]
    public void TheCatalogueHoldsTwentyFiveMissions()
    {
        Assert.Equal(25, MissionCatalogue.Missions.Count);
        // Comparing the sequence and not just its members fixes the order too, so index i holds
        // mission i + 1.
        Assert.Equal(Enumerable.Range(1, 25), MissionCatalogue.Missions.Select(x => x.Number));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(26)]
    public void ComingSoonDisablesStartAndKeepsTheLastMissionsSecondSet(int level)
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", level));
        var m = h.Menu;
        // Mission 7 goes first to give the second label set known contents, which the COMING SOON
        // slot must then leave alone.
        Select(m, 7);
        Select(m, 26);
        Assert.False(m.LevelStartBtn.interactable);
        // Only the first label set gets the placeholders. Levelno, the second set and the
        // objective below still belong to mission 7.
        Assert.Equal("COMING SOON", m.MissionNum.text);
        Assert.Equal("...........", m.MissionName.text);
        Assert.Equal("...........", m.MissionDetail.text);
        Assert.Equal(6, m.Levelno);
        Assert.Equal("MISSION 7", m.MissionNum1.text);
        Assert.Equal("TRAITOR IN MILL", m.MissionName1.text);
        Assert.Equal("terrorist in military Uniform Are inside the town,eliminate them", m.MissionDetail1.text);
        Assert.Equal("terrorist in military Uniform Are inside the town,eliminate them", m.TargetGameplay.text);
        // The mark falls on the index equal to the stored level, not one less: level 4 marks index
        // 4, and level 26 marks index 26.
        Assert.Equal(new[] { level }, h.ShownFlares());
        // The disabled button is not final: choosing a real mission brings it back.
        Select(m, 2);
        Assert.True(m.LevelStartBtn.interactable);
    }

    /// <summary>
    /// The columns are the stored level, the mark shown at once on opening, the mark after the
    /// delay, and whether the mission can be started. Level 3 marks index 3 first and then index 2,
    /// its own slot; level 26 stays on index 26 throughout.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, true)]
    [InlineData(3, 3, 2, true)]
    [InlineData(25, 25, 24, true)]
    [InlineData(26, 26, 26, false)]
    public void OpeningTheMissionPanelPreselectsTheHighestUnlockedMissionAfterATenthOfASecond(int level, int firstMark, int finalMark, bool startable)
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", level));
        var m = h.Menu;
        // Mission 10 leaves Levelno at 9, a value none of the rows preselects, so it is plain
        // whether the preselection has happened yet.
        Select(m, 10);
        m.Missionmenu();
        Assert.True(m.LevelPanel.activeSelf);
        Assert.False(m.mainpanel.activeSelf);
        Assert.Equal(new[] { firstMark }, h.ShownFlares());
        // Five frames at 60 a second stay below the tenth of a second and two more pass it, which
        // pins the delay from both sides.
        h.Frames(5); // 0.083 s
        Assert.Equal(new[] { firstMark }, h.ShownFlares());
        Assert.Equal(9, m.Levelno);
        h.Frames(2); // 0.117 s
        Assert.Equal(new[] { finalMark }, h.ShownFlares());
        Assert.Equal(startable, m.LevelStartBtn.interactable);
        // The COMING SOON slot does not write Levelno, so with level 26 the index stays at the 9
        // left by mission 10.
        Assert.Equal(startable ? level - 1 : 9, m.Levelno);
        Assert.Equal(startable ? "MISSION " + level : "COMING SOON", m.MissionNum.text);
    }

    [Fact]
    public void AFreshInstallPreselectsMissionOne()
    {
        // With no "level" stored the menu falls back to 1, which preselects index 0.
        using var h = new ShellHarness();
        var m = h.Menu;
        m.Missionmenu();
        h.Frames(7);
        Assert.Equal(0, m.Levelno);
        Assert.Equal(new[] { 0 }, h.ShownFlares());
        Assert.True(m.LevelStartBtn.interactable);
    }

    [Fact]
    public void MoreMissionsOpenWithoutTheShop()
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", 3));
        var m = h.Menu;
        // The weapon panel is opened first, so the step to the missions also has to close it.
        m.Weaponmenu();
        m.LevelClick();
        Assert.False(m.gunPanel.activeSelf);
        Assert.True(m.LevelPanel.activeSelf);
        h.Frames(7);
        Assert.Equal(2, m.Levelno);
        // Only the end of the line is matched, so whatever stands before the level tag is ignored.
        // The 3 is the stored level.
        Assert.Contains(Logger.RecentLines(20), l => l.EndsWith("[info] 3", StringComparison.Ordinal));
    }

    [Fact]
    public void StartBeforeThePreselectionIsDueOpensTheMarkedMissionsBriefingAlone()
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", 3));
        var m = h.Menu;
        m.Missionmenu();
        // No frame runs between opening the panel and starting, so the preselection is still
        // pending and the start itself has to settle it: level 3 must give mission 3, not whatever
        // was selected before.
        m.StartLevel();
        // Twelve frames are 0.2 s, twice the delay, so a late preselection would have shown itself
        // by now.
        h.Frames(12);
        Assert.Equal(2, m.Levelno);
        Assert.Equal("ZOMBIE TOWN", m.MissionName1.text);
        // Collects the indices of all active cards, so a second card left on would fail the test
        // as surely as a missing one.
        Assert.Equal(new[] { 2 }, Enumerable.Range(0, 25).Where(i => m.Dec[i].activeSelf));
        // the next briefing shows its own card only
        m.BriefingBack();
        // Choosing another mission after going back shows that the card of mission 3 is switched
        // off when the card of mission 2 comes on.
        Select(m, 2);
        m.StartLevel();
        Assert.Equal(new[] { 1 }, Enumerable.Range(0, 25).Where(i => m.Dec[i].activeSelf));
        Assert.Equal("AGENT ESCAPE", m.MissionName1.text);
    }

    /// <summary>
    /// The second row matters as much as the first: with level 26 the pending preselection is
    /// COMING SOON, which would disable the start and put placeholders over the chosen mission 4.
    /// </summary>
    [Theory]
    [InlineData(3, 7)]
    [InlineData(26, 4)]
    public void AChoiceMadeBeforeThePreselectionIsDueStands(int level, int chosen)
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", level));
        var m = h.Menu;
        m.Missionmenu();
        Select(m, chosen);
        // Runs well past the tenth of a second, so a preselection that was not cancelled would
        // have replaced the choice.
        h.Frames(12);
        Assert.Equal(chosen - 1, m.Levelno);
        Assert.Equal(new[] { chosen - 1 }, h.ShownFlares());
        Assert.Equal("MISSION " + chosen, m.MissionNum.text);
        Assert.True(m.LevelStartBtn.interactable);
    }

    [Fact]
    public void StartBeforeAComingSoonPreselectionOpensNoBriefing()
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", 26));
        var m = h.Menu;
        m.Missionmenu();
        // Starting settles the pending preselection first. With level 26 that is the COMING SOON
        // slot, so the button goes off and the mission panel stays open with no briefing behind
        // it.
        m.StartLevel();
        Assert.True(m.LevelPanel.activeSelf);
        Assert.False(m.Gameplay.activeSelf);
        Assert.False(m.LevelStartBtn.interactable);
    }

    /// <summary>
    /// The completed count is the level minus one, held at 25: level 4 gives 3, and a stored 1000
    /// gives 25.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(26, 25)]
    [InlineData(1000, 25)]
    public void TheGridMarksTheCompletedMissions(int level, int completed)
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", level));
        var m = h.Menu;
        m.Missionmenu();
        h.Frames(1);
        var marks = h.World.FindObjectOfType<ClearedMarks>(true)!;
        // The badges must be the first ones without a gap, so the indices are compared and not
        // only their number.
        Assert.Equal(Enumerable.Range(0, completed), Enumerable.Range(0, 25).Where(i => marks.badges[i].activeInHierarchy));
        Assert.Equal(completed, marks.captions.Count(c => c.text == "CLEARED"));
        // With every mission completed there is no next one to finish, so the last part does not
        // apply.
        if (completed == 25) return;
        // completing the highest mission marks it on the way back
        m.Levelno = completed;
        // The completed count is also the zero-based index of the highest unlocked mission. With
        // level 4, Levelno becomes 3, and finishing it must light badge 3 within a frame.
        m.CompleteGame();
        h.Frames(1);
        Assert.True(marks.badges[completed].activeInHierarchy);
    }

    [Fact]
    public void MissionSixteensObjectiveKeepsItsTextAndDrawsTheWordsNotTheTag()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        Select(m, 16);
        // The colour tag is never closed with a bracket before the word, so the raw text has to
        // keep it, while stripping the markup must still leave the word TWO readable.
        Assert.StartsWith("<color=TWO</color> GANGSTER", m.TargetGameplay.text);
        Assert.Equal("TWO GANGSTER WITH ARMED WEAPONS IS FOLLOWING MR RIC KILL THEM ALL", RichText.Strip(m.TargetGameplay.text));
    }

    [Fact]
    public void SelectingAgainAndAgainLeavesOneMark()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        // The order covers the same mission twice in a row, both ends of the list, and the COMING
        // SOON slot between two real missions. Each step must clear the mark before it.
        foreach (var n in new[] { 5, 5, 12, 1, 25, 26, 3 })
        {
            Select(m, n);
            Assert.Single(h.ShownFlares());
        }
    }

    [Fact]
    public void StartLevelShowsTheBriefingAndItsCard()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.Missionmenu();
        Select(m, 4);
        m.StartLevel();
        Assert.False(m.LevelPanel.activeSelf);
        Assert.True(m.Gameplay.activeSelf);
        // Mission 4 has its card at index 3, and the count below shows that no other card is on.
        Assert.True(m.Dec[3].activeSelf);
        Assert.Equal(1, m.Dec.Count(d => d.activeSelf));
        Assert.Equal(25, m.Dec.Length);
        // Marks are used up to index 26, the COMING SOON slot, so at least 27 are needed, while
        // the cards cover just the 25 missions.
        Assert.True(m.Flares.Length >= 27);
    }

    /// <summary>
    /// As many covers are off as the level says: level 1 opens the first slot, and level 26 opens
    /// the COMING SOON slot as well.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(26, 26)]
    public void LockCoversFallAsMissionsUnlock(int level, int uncovered)
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", level));
        var locks = h.World.FindObjectOfType<LevelPreference>(false)!.LockPanels;
        Assert.Equal(uncovered, locks.Count(l => !l.activeSelf));
        // The open slots must be the first ones in the array; the count alone would accept any.
        Assert.All(locks.Take(uncovered), l => Assert.False(l.activeSelf));
        // covers stay off after the store is erased
        PlayerPrefs.DeleteAll();
        h.Frames(1);
        Assert.Equal(uncovered, locks.Count(l => !l.activeSelf));
    }

    // a hand-edited "level": the panel still opens on the nearest valid slot; the stored value is kept
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(27, 26)]
    [InlineData(1000, 26)]
    public void ADamagedLevelStillOpensTheMissionPanel(int stored, int used)
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("level", stored));
        var m = h.Menu;
        m.Missionmenu();
        Assert.True(m.LevelPanel.activeSelf);
        // The panel works with the level brought into 1 to 26, so 0 and -7 mark index 1 at first,
        // and 27 and 1000 mark index 26.
        Assert.Equal(new[] { used }, h.ShownFlares());
        h.Frames(7);
        // After the delay a real mission moves the mark to its own slot, one lower, while the
        // COMING SOON mark stays at 26.
        Assert.Equal(used == 26 ? new[] { 26 } : new[] { used - 1 }, h.ShownFlares());
        // The correction is for display only; the out-of-range number must still be in the store.
        Assert.Equal(stored, PlayerPrefs.GetInt("level", 1));
        var locks = h.World.FindObjectOfType<LevelPreference>(false)!.LockPanels;
        // The covers follow the stored number and not the corrected one: 0 and -7 leave every
        // cover on although mission 1 is preselected, while 27 and 1000 take off 26.
        Assert.Equal(stored > 0 ? 26 : 0, locks.Count(l => !l.activeSelf));
        Assert.Equal(0, h.World.ExceptionCount);
    }
}
