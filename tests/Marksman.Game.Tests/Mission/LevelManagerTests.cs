/*
 * Checks the mission controller's rules in headless runs: start-up, completion, failure, pause,
 * the head shot banner, the typed objective and the hint chain. Nearly all tests build a
 * MissionFixture, which loads the menu and then the level, and then poke the state the controller
 * watches, such as failIt, RemainingE or the stored "Head" value. Effects show only after frames
 * have run, so each change is followed by RunFrame, RunFor or RunUntilEnded. Delays are measured
 * in game time at 60 frames a second, which is why the tolerances are about a frame wide.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Game.Tests.Mission;

/// <summary>
/// PlayerPrefs.Folder, Logger.LineWritten, Time.timeScale and the Instance properties are static,
/// so these tests must not run beside others that use them; xUnit runs the tests of one collection
/// one after another.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class LevelManagerTests
{
    /// <summary>The developer's --scene level: no shell to hand the mission's end to. One line says so, nothing throws.</summary>
    [Fact]
    public void WithoutAShellTheLevelLogsOnceAndRunsNoMissionRules()
    {
        // A new, empty folder is set before the host exists, so the level starts without stored
        // values from another run.
        string prefs = Directory.CreateTempSubdirectory("level-alone").FullName;
        PlayerPrefs.Folder = prefs;
        var errors = new List<string>();
        void Listen(string level, string line) { if (level == "error") errors.Add(line); }
        // Subscribed before the host is created, so that errors logged during start-up are counted
        // too.
        Logger.LineWritten += Listen;
        try
        {
            using var host = new HeadlessHost();
            host.World.PropagateExceptions = true;
            GameSetup.Install(host.World);
            host.World.Scenes.LoadNow("level");
            // Eight seconds are some 480 frames; a message repeated per frame would break the
            // Single check below.
            host.RunFor(8f);
            Assert.Single(errors);
            Assert.Contains("no MainManager", errors[0], StringComparison.Ordinal);
            Assert.Equal("level", host.World.Scenes.ActiveScene?.name);
        }
        finally
        {
            // The event is static and would keep feeding this list in later tests. The host is
            // declared inside the try, so it is already disposed when the folder is deleted.
            Logger.LineWritten -= Listen;
            PlayerPrefs.Reload();
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void StartUpShowsTheMissionCountsTargetsAndClearsTheHeadShot()
    {
        // beforeLevel runs between the menu and the level, so the level finds a head shot left
        // over from before and has to clear it.
        using var f = new MissionFixture(levelno: 3, content: Streets.TwoTargets, beforeLevel: () => PlayerPrefs.SetInt("Head", 1));
        var lm = f.LM;
        Assert.True(lm.Levels[3]!.activeSelf);
        Assert.False(lm.Levels[0]!.activeSelf);
        Assert.Equal(LevelScene.MissionCount, lm.Levels.Length);
        Assert.Equal(2, lm.RemainingE);
        // The default of 5 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("Head", 5));
        Assert.False(f.MM.loadingPanel.activeSelf);
        Assert.False(f.MM.Dec[3].activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TutorialOnlyWhileNotCompleted(int tutorial, bool shown)
    {
        // The stored value is 0 while the hints are still to do and 1 once they are done. AmmoOn
        // is the pending call for the chain's second card.
        using var f = new MissionFixture(tutorial: tutorial, content: Streets.TwoTargets);
        Assert.Equal(shown, f.LM.Tutorial!.activeSelf);
        Assert.Equal(shown, f.LM.Health!.activeSelf);
        Assert.Equal(shown, f.LM.IsInvoking("AmmoOn"));
    }

    [Fact]
    public void TheTestMissionHasTwoTargetsAndACivilian()
    {
        // Without a content argument the fixture builds TestMission, whose people and gate
        // FailReasonTests looks up by name or type.
        using var f = new MissionFixture();
        Assert.Equal(2, f.LM.RemainingE);
        Assert.True(f.Damage("Shopper").Civilian);
        Assert.NotNull(GameObject.Find("EscapeTrigger")!.GetComponent<che>());
    }

    [Fact]
    public void CompletionFollowsTwoAndAHalfSecondsAfterTheLastTargetFalls()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        f.Kill("T1");
        f.Kill("T2"); // both in one frame
        // The flag reads the other way round from its name: complete is true while completion may
        // still be scheduled, and turns false once it has been.
        f.Host.RunUntil(() => !f.LM.complete, 10, "completion scheduled");
        Assert.Equal(0, f.LM.RemainingE);
        float waited = f.RunUntilEnded();
        // The tolerance of 0.02 s is just over one frame (1/60 s, about 0.017 s).
        Assert.InRange(waited, 2.5f - 0.02f, 2.5f + 0.02f);
        Assert.True(f.MM.CompletePanel.activeSelf);
        Assert.False(f.MM.FailedPanel.activeSelf);
    }

    [Fact]
    public void CompletionIsScheduledOnce()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        f.Kill("T1");
        f.Kill("T2");
        f.Host.RunUntil(() => !f.LM.complete, 10, "completion scheduled");
        // Half a second is well within the 2.5 s delay, so the one call must still be pending.
        f.Host.RunFrames(30);
        Assert.False(f.LM.complete);
        Assert.Equal(0, f.LM.RemainingE);
        Assert.True(f.LM.IsInvoking("CompleteGame"));
    }

    [Fact]
    public void AMissionWithoutTargetsCompletesAfterItsFirstFrame()
    {
        using var f = new MissionFixture(content: Streets.Empty);
        Assert.Equal(0, f.LM.RemainingE);
        // The fixture has already run two frames, enough for the controller to see a count of zero
        // and schedule the end.
        Assert.False(f.LM.complete);
        float waited = f.RunUntilEnded();
        Assert.InRange(waited, 2.5f - 0.02f, 2.5f + 0.02f);
        Assert.True(f.MM.CompletePanel.activeSelf);
    }

    [Fact]
    public void ACountPassingBelowZeroUnseenDoesNotComplete()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        f.LM.RemainingE -= 3; // 2 → −1 between two frame checks
        // Five seconds are twice the completion delay. Completion needs a frame that sees exactly
        // zero, so complete stays true here.
        f.Host.RunFor(5f);
        Assert.False(f.Ended);
        Assert.True(f.LM.complete);
    }

    [Fact]
    public void FailureFollowsOneAndAHalfSecondsAfterTheFailFlag()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        f.LM.failIt = true;
        f.Host.RunFrame();
        // failIt is a request: the controller clears it on the next frame and starts the delay.
        Assert.False(f.LM.failIt);
        float waited = f.RunUntilEnded();
        // The lower bound is looser because the frame that consumed the flag ran before the clock
        // was started.
        Assert.InRange(waited, 1.5f - 0.04f, 1.5f + 0.02f);
        Assert.True(f.MM.FailedPanel.activeSelf);
    }

    /// <summary>
    /// Completion is due 2.5 s after it is scheduled, failure 1.5 s after the civilian dies. Killed
    /// at 0.5 s, failure falls at 2.0 s and wins; killed at 1.5 s, it would fall at 3.0 s, too
    /// late.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.5f, true)]
    public void ACivilianKilledAfterTheLastTarget(float after, bool completes)
    {
        using var f = new MissionFixture(content: Streets.OneTargetOneCivilian);
        f.Kill("T1");
        f.Host.RunUntil(() => !f.LM.complete, 10, "completion scheduled");
        f.Host.RunFor(after);
        f.Kill("C1");
        f.RunUntilEnded();
        Assert.Equal(completes, f.MM.CompletePanel.activeSelf);
        Assert.Equal(!completes, f.MM.FailedPanel.activeSelf);
    }

    [Fact]
    public void AFailureDueInTheSameFrameAsTheCompletionEndsTheMissionOnce()
    {
        using var f = new MissionFixture(content: Streets.OneTargetOneCivilian);
        f.Kill("T1");
        f.Host.RunUntil(() => !f.LM.complete, 10, "completion scheduled");
        // seen exactly one second later: both end calls fall due in the same frame
        f.Host.RunFrames(59);
        // Set after 59 frames, the flag is seen on the 60th: 1 s + 1.5 s meets the completion's
        // 2.5 s.
        f.LM.failIt = true;
        int coins = f.MM.Coins;
        f.RunUntilEnded();
        // Either result may win, but just one panel may be up, and the 1000 coins are paid once
        // and only with completion.
        Assert.NotEqual(f.MM.CompletePanel.activeSelf, f.MM.FailedPanel.activeSelf);
        Assert.Equal(f.MM.CompletePanel.activeSelf ? coins + 1000 : coins, f.MM.Coins);
    }

    [Fact]
    public void TheHeadShotBannerShowsOnceForOneAndAHalfSeconds()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        PlayerPrefs.SetInt("Head", 1);
        f.Host.RunFrame();
        Assert.True(f.LM.HeadShotE!.activeSelf);
        // 1.45 s stays just short of the 1.5 s limit and the next 0.1 s passes it.
        f.Host.RunFor(1.45f);
        Assert.True(f.LM.HeadShotE.activeSelf);
        f.Host.RunFor(0.1f);
        Assert.False(f.LM.HeadShotE.activeSelf);

        // A second head shot in the same mission is ignored: the banner stays off and the stored 1
        // is left unconsumed.
        PlayerPrefs.SetInt("Head", 1);
        f.Host.RunFrames(5);
        Assert.False(f.LM.HeadShotE.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("Head", 0));
    }

    [Fact]
    public void PauseFreezesTheDelaysAndHidesTheTouchCanvas()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        f.Host.RunFrame();
        Assert.True(f.LM.TouchCanvas!.activeSelf);
        f.LM.failIt = true;
        // This frame starts the failure delay, so the pause has a running delay to freeze.
        f.Host.RunFrame();
        f.LM.Pause();
        f.Host.RunFrame();
        Assert.Equal(0f, Time.timeScale);
        Assert.False(f.LM.TouchCanvas.activeSelf);
        f.Host.RunFor(5f);
        Assert.False(f.Ended);
        Assert.False(f.LM.TouchCanvas.activeSelf);

        f.MM.Resume();
        f.Host.RunFrame();
        Assert.True(f.LM.TouchCanvas.activeSelf);
        float waited = f.RunUntilEnded();
        // Slightly under 1.5 s is left, since a few frames of the delay passed before the pause
        // and after Resume.
        Assert.InRange(waited, 1.3f, 1.5f);
        Assert.True(f.MM.FailedPanel.activeSelf);
    }

    [Fact]
    public void EscapePausesTheMissionOnceAndEscapeAgainResumes()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        // the shell as the launch leaves it: menu hidden, in-mission overlay up
        f.MM.mainpanel.SetActive(false);
        f.MM.Gameplay2.SetActive(true);
        f.Host.Input.TapKey(KeyCode.Escape);
        // The second frame shows that one tap is not taken twice, which would pause and resume at
        // once.
        f.Host.RunFrames(2);
        Assert.True(f.MM.PausePanel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        f.Host.Input.TapKey(KeyCode.Escape);
        f.Host.RunFrames(2);
        Assert.False(f.MM.PausePanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.MM.Quit.activeSelf);
    }

    [Fact]
    public void TheObjectiveTypesItselfOutWithAClickPerLetterWhenTheMissionStarts()
    {
        using var f = new MissionFixture(levelno: 5, content: Streets.TwoTargets, beforeLevel: () => MainManager.Instance!.ShowLaunch());
        var label = f.MM.TargetGameplay;
        var typing = label.GetComponent<TextEffect>()!;
        string objective = MissionCatalogue.Missions[5].Objective;
        Assert.Equal("", label.text);
        Assert.Same(SoundBank.TypewriterClick, typing.Click!.clip);
        f.Host.RunFor(LevelManager.ObjectiveDelay + 0.3f);
        // 0.3 s past the delay only a few letters are out; Strip leaves mark-up out of the count.
        Assert.InRange(RichText.Strip(label.text).Length, 2, 4);
        // objective.Length includes any mark-up, so this wait is no shorter than the typing needs.
        f.Host.RunFor(TextEffect.CharacterInterval * objective.Length);
        Assert.Equal(objective, label.text);
        Assert.Equal(RichText.Strip(objective).Length, typing.Clicks);
    }

    [Fact]
    public void ARestartDuringTheTypingTypesTheWholeObjectiveAgain()
    {
        using var f = new MissionFixture(levelno: 0, content: Streets.TwoTargets, beforeLevel: () => MainManager.Instance!.ShowLaunch());
        f.Host.RunFor(1.5f);
        Assert.NotEqual(MissionCatalogue.Missions[0].Objective, f.MM.TargetGameplay.text);
        f.MM.RestartGame();
        f.Host.RunFrames(2);
        // An objective of more than 80 characters in mission 0 would need a longer wait here.
        f.Host.RunFor(TextEffect.CharacterInterval * 80);
        Assert.Equal(MissionCatalogue.Missions[0].Objective, f.MM.TargetGameplay.text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void OnScreenFireZoomAndReloadShowOnlyWhenDraggingToAim(bool mouseLook, bool shown)
    {
        using var f = new MissionFixture(content: Streets.TwoTargets, beforeLevel: () => Marksman.Framework.LookSettings.MouseLook = mouseLook);
        f.Host.RunFrame();
        // The buttons must exist but be inactive, while the hints' arrows below must be missing
        // altogether.
        var canvas = f.LM.TouchCanvas!.transform;
        foreach (var name in new[] { "FIRE", "ZOOM", "RELOAD" })
            Assert.Equal(shown, canvas.Find(name)!.gameObject.activeInHierarchy);
        // the hints' arrows to those buttons go with them
        foreach (var hint in new[] { f.LM.Zoom!, f.LM.Shoot! })
            Assert.Equal(shown, hint.transform.Find("Arrow") is not null);
        // the pause button too; Esc still pauses
        f.MM.mainpanel.SetActive(false);
        f.MM.Gameplay2.SetActive(true);
        f.Host.RunFrame();
        Assert.Equal(shown, f.MM.Gameplay2.transform.Find("Pause")!.gameObject.activeInHierarchy);
        f.Host.Input.TapKey(KeyCode.Escape);
        f.Host.RunFrames(2);
        Assert.True(f.MM.PausePanel.activeSelf);
    }

    [Fact]
    public void FailedPanelAloneDoesNotHideTheTouchCanvas()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        f.MM.FailedPanel.SetActive(true);
        f.Host.RunFrame();
        Assert.True(f.LM.TouchCanvas!.activeSelf);
    }

    [Fact]
    public void TheHintChainRunsTwelveSecondsAndIsStoredAsDone()
    {
        using var f = new MissionFixture(tutorial: 0, content: Streets.TwoTargets);
        var lm = f.LM;
        var steps = new (float at, GameObject shown)[] { (2f, lm.Ammo!), (4f, lm.Target!), (6f, lm.Swipe!), (8f, lm.Zoom!), (10f, lm.Shoot!) };
        // Read after the fixture's two frames, so each step comes slightly early by this clock.
        // The checks at 0.05 s before and after the nominal time leave room for that.
        float start = Time.time;
        GameObject previous = lm.Health!;
        foreach (var (at, shown) in steps)
        {
            f.Host.RunUntil(() => Time.time - start >= at - 0.05f, 1000, "before step");
            Assert.True(previous.activeSelf);
            Assert.False(shown.activeSelf);
            f.Host.RunFor(0.1f);
            Assert.False(previous.activeSelf);
            Assert.True(shown.activeSelf);
            previous = shown;
        }
        Assert.Equal(0, PlayerPrefs.GetInt("Tutorial", 0));
        f.Host.RunFor(2f);
        Assert.False(lm.Shoot!.activeSelf);
        Assert.False(lm.Tutorial!.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("Tutorial", 0));
    }

    [Fact]
    public void AMissionEndedWithinTheChainLeavesTheTutorialToDo()
    {
        using var f = new MissionFixture(tutorial: 0, content: Streets.TwoTargets);
        f.LM.failIt = true;
        f.RunUntilEnded();
        // Twelve seconds cover the whole chain, so a hint call that outlived the mission would
        // have stored the 1 by now.
        f.Host.RunFor(12f);
        Assert.Equal(0, PlayerPrefs.GetInt("Tutorial", 0));
    }
}
