/*
 * Checks tutorial hints, target icons, typed-out text, the chase camera and trigger components by
 * stepping a headless world by hand and reading state between the steps. Tests that need a mission
 * build a MissionFixture; the others make a bare HeadlessHost with a few objects, or call a static
 * helper directly. Game time moves on in calls such as RunFrame and RunFor, so the durations
 * between two asserts bracket the delay of the code under test.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Framework;

namespace Marksman.Game.Tests.Mission;

public sealed class TutorialManagerTests
{
    [Fact]
    public void HintsGoDragZoomAimShoot()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var tm = EngineObject.FindObjectOfType<tutorialManager>()!;
        Assert.True(tm.DragObject!.activeSelf);
        tm.DraggingStop();
        Assert.False(tm.DragObject.activeSelf);
        Assert.True(tm.ZoomObject!.activeSelf);
        tm.ZoomingStop();
        // The switch from zoom hint to aim hint is delayed: it must not have come after 0.2 s but
        // must have come after 0.3 s.
        f.Host.RunFor(0.2f);
        Assert.True(tm.ZoomObject.activeSelf);
        f.Host.RunFor(0.1f);
        Assert.False(tm.ZoomObject.activeSelf);
        Assert.True(tm.AimObject!.activeSelf);
        Assert.Equal(1, tutorialManager.Aimed);

        // Having the target in the reticle moves Aimed from 1 to 3 at once, while the aim hint
        // itself stays up for between 0.9 and 1.1 s more.
        tutorialManager.TargetInReticle();
        Assert.Equal(3, tutorialManager.Aimed);
        f.Host.RunFor(0.9f);
        Assert.True(tm.AimObject.activeSelf);
        f.Host.RunFor(0.2f);
        Assert.False(tm.AimObject.activeSelf);
        Assert.True(tm.ShootObject!.activeSelf);

        tm.ShootingStop();
        Assert.False(tm.ShootObject.activeSelf);
        Assert.False(tm.Tutorial!.activeSelf);
    }

    [Fact]
    public void ZoomingStopWhileTheZoomHintIsHiddenDoesNothing()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var tm = EngineObject.FindObjectOfType<tutorialManager>()!;
        // The drag hint is still the current one here, so the zoom step is out of turn and must
        // neither show the aim hint nor touch Aimed. The full second outlasts the delay of a
        // regular zoom step.
        tm.ZoomingStop();
        f.Host.RunFor(1f);
        Assert.False(tm.AimObject!.activeSelf);
        Assert.Equal(0, tutorialManager.Aimed);
    }

    [Fact]
    public void AfterTheFirstMissionTheStepsChangeNothing()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var tm = EngineObject.FindObjectOfType<tutorialManager>(true)!;
        // The level is written after the fixture is built, so the steps must look at it when they
        // are called. With the first mission's level, the same DraggingStop call would hide the
        // drag hint.
        PlayerPrefs.SetInt("level", 2);
        bool drag = tm.DragObject!.activeSelf, zoom = tm.ZoomObject!.activeSelf, shoot = tm.ShootObject!.activeSelf;
        tm.DraggingStop();
        tm.ZoomingStop();
        tm.ShootingStop();
        f.Host.RunFor(1f);
        Assert.Equal(drag, tm.DragObject.activeSelf);
        Assert.Equal(zoom, tm.ZoomObject.activeSelf);
        Assert.Equal(shoot, tm.ShootObject.activeSelf);
    }
}

public sealed class IndicatorTests
{
    /// <summary>
    /// Inset in pixels that keeps the icon off the screen border. The cases below assume a 1280 by
    /// 720 screen, so icons stay within 40 to 1240 across and 40 to 680 up.
    /// </summary>
    const float Edge = 40f;

    [Theory]
    [InlineData(0.5f, 0.5f, 10f, 640f, 360f)]      // in view: on the target
    [InlineData(0.01f, 0.5f, 10f, Edge, 360f)]     // in view near the edge: clamped into the inset
    [InlineData(-0.4f, 0.25f, 10f, Edge, 180f)]    // in front, off to the left
    [InlineData(1.6f, 1.3f, 10f, 1280f - Edge, 720f - Edge)] // in front, off to the top right
    [InlineData(0.5f, 0.5f, -10f, 1280f - Edge, 720f - Edge)] // straight behind: top-right corner
    [InlineData(0.8f, 0.6f, -10f, 640f, 720f - Edge)] // behind: mirrored to (0.2,0.4) → (0.5,1)
    [InlineData(1.5f, 1.2f, -10f, Edge, Edge)]     // behind, both mirrored negative: bottom-left
    [InlineData(1f, 1.5f, -5f, Edge, Edge)]        // behind with 0/0: bottom-left as well
    [InlineData(1f, 1f, -5f, Edge, Edge)]          // behind, mirrored to the origin
    public void IconPositionForViewportPoints(float vx, float vy, float vz, float x, float y)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // A negative z means behind the camera: the point is mirrored to (1-x, 1-y) and stretched
        // by Maxamize until it reaches an edge. For (0.8, 0.6) that gives (0.2, 0.4), then (0.5,
        // 1), so pixel (640, 720), which the inset clamps to (640, 680).
        var p = Indicator.IconPoint(new Vector3(vx, vy, vz), cam, Edge);
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 1f, 1f, 0f)]
    [InlineData(0.2f, 0.4f, 0f, 0.5f, 1f, 0f)]
    [InlineData(2f, 1f, 0f, 1f, 0.5f, 0f)]
    public void MaxamizeScalesTheLargestPositiveComponentToOne(float x, float y, float z, float ex, float ey, float ez)
    {
        // All components are divided by the largest one: (0.2, 0.4, 0) over 0.4 gives (0.5, 1, 0).
        var r = Indicator.Maxamize(new Vector3(x, y, z));
        Assert.Equal(new Vector3(ex, ey, ez), r);
    }

    [Fact]
    public void MaxamizeWithNothingPositiveGoesToNegativeInfinity()
    {
        // These are the x and y that the viewport point (1.5, 1.2) has after mirroring. Negative
        // infinity is a usable result, because the clamp in IconPoint turns it into the lower
        // inset, the bottom-left corner.
        var r = Indicator.Maxamize(new Vector3(-0.5f, -0.2f, 0f));
        Assert.True(float.IsNegativeInfinity(r.X));
        Assert.True(float.IsNegativeInfinity(r.Y));
        var z = Indicator.Maxamize(Vector3.Zero);
        Assert.True(float.IsNegativeInfinity(z.X) && float.IsNegativeInfinity(z.Y));
    }

    [Fact]
    public void EachTargetGetsAnIconThatGoesWhenTheTargetIsHidden()
    {
        using var f = new MissionFixture();
        var icon = GameObject.Find("Robber: OTI icon");
        Assert.NotNull(icon);
        Assert.NotNull(icon!.GetComponent<Image>());
        f.Kill("Robber");
        f.Host.RunFor(2f);
        // The reference found before the kill is asked again, so this shows that the Image left
        // that very icon object.
        Assert.Null(icon.GetComponent<Image>());
    }

    [Fact]
    public void DestroyIconTwiceDoesNothingMore()
    {
        using var f = new MissionFixture();
        var ind = EngineObject.FindObjectOfType<Indicator>()!;
        ind.DestroyIcon();
        // A full frame passes between the calls, so the second one meets the state the first has
        // left behind, not one still in progress.
        f.Host.RunFrame();
        ind.DestroyIcon();
        f.Host.RunFrame();
        Assert.NotNull(ind.m_icon);
    }
}

public sealed class TextEffectTests
{
    static (HeadlessHost host, TextEffect fx, Text label) Make(string text, float delay)
    {
        var host = new HeadlessHost();
        var go = new GameObject("Briefing");
        // The object stays inactive until the text and Delay are set, so the effect first wakes
        // with both in place. The caller owns the returned host and must dispose it.
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        label.text = text;
        var fx = go.AddComponent<TextEffect>();
        fx.Delay = delay;
        go.SetActive(true);
        return (host, fx, label);
    }

    [Fact]
    public void TenCharactersWithDelayOneTypeFromOneSecondToTwoAndAnEighth()
    {
        var (host, fx, label) = Make("ABCDEFGHIJ", 1f);
        using var _ = host;
        Assert.Equal("", label.text);
        float first = -1f, last = -1f;
        int frames = 0;
        // The frame limit ends the loop if typing stalls; last then keeps its -1 and the range
        // check below fails instead of the test hanging.
        while (label.text.Length < 10 && frames++ < 600)
        {
            host.RunFrame();
            if (first < 0f && label.text.Length >= 1) first = Time.time;
            if (label.text.Length == 10) last = Time.time;
        }
        Assert.InRange(first, 1f - 0.001f, 1f + 1f / 60f);
        // Ten letters have nine gaps of 0.125 s, 1.125 s in all, which added to the delay of 1 s
        // makes 2.125 s. One frame of 1/60 s is allowed on top.
        Assert.InRange(last, 2.125f - 0.001f, 2.125f + 1f / 60f);
        Assert.Equal("ABCDEFGHIJ", label.text);
        Assert.Equal(10, fx.Clicks);
        // Clicks counts typed letters, so a further second without a change shows that typing has
        // ended.
        host.RunFor(1f);
        Assert.Equal(10, fx.Clicks);
    }

    [Fact]
    public void CallNowRetypesWhatWasTypedSoFar()
    {
        var (host, fx, label) = Make("ABCDEFGHIJ", 0f);
        using var _ = host;
        host.RunUntil(() => label.text.Length == 4, 600, "four typed");
        // CallNow takes the label's present text as the new story, here "ABCD". The remaining
        // letters are lost, and 3 s would be long enough for them to show up if they were not.
        fx.CallNow();
        Assert.Equal("", label.text);
        host.RunFor(3f);
        Assert.Equal("ABCD", label.text);
    }

    [Fact]
    public void ChangeTextDuringTypingStartsOverWithTheNewText()
    {
        var (host, fx, label) = Make("ABCDEFGHIJ", 0f);
        using var _ = host;
        host.RunUntil(() => label.text.Length == 3, 600, "three typed");
        fx.ChangeText("XYZ", 0.5f);
        // The label must already be blank during the new delay of 0.5 s, with no "ABC" left over
        // from the old text.
        host.RunFor(0.4f);
        Assert.Equal("", label.text);
        host.RunFor(2f);
        Assert.Equal("XYZ", label.text);
    }

    [Fact]
    public void ASecondChangeTextCancelsTheFirstStart()
    {
        var (host, fx, label) = Make("", 0f);
        using var _ = host;
        fx.ChangeText("ONE", 1f);
        host.RunFor(0.5f);
        // The first text was due at 1 s and is replaced at 0.5 s, which moves the start to 1.5 s.
        // Three clicks in total prove that no letter of "ONE" was typed on the way.
        fx.ChangeText("TWO", 1f);
        host.RunFor(3f);
        Assert.Equal("TWO", label.text);
        Assert.Equal(3, fx.Clicks);
    }

    // mark-up is typed as the letters it draws: a half-typed label never shows tag characters
    [Theory]
    [InlineData("KILL THE GUY WITH <color=blue>BLACK CAP</color>", "KILL THE GUY WITH BLACK CAP")]
    [InlineData("<color=TWO</color> GANGSTER", "TWO GANGSTER")]
    [InlineData("<b>A</b><color=red>B<size=30>C</size></color>D", "ABCD")]
    [InlineData("STREAT< ELIMINATE", "STREAT< ELIMINATE")]
    public void MarkedUpTextIsTypedLetterByLetterAsItIsDrawn(string story, string drawn)
    {
        var (host, fx, label) = Make("", 0f);
        using var _ = host;
        fx.ChangeText(story, 0f);
        var seen = new List<string>();
        for (int i = 0; i < 600 && label.text != story; i++)
        {
            host.RunFrame();
            string now = RichText.Strip(label.text);
            // Several frames pass between two letters, so only a changed text is recorded, leaving
            // one entry for each step.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        Assert.Equal(story, label.text);
        Assert.Equal(drawn.Length, fx.Clicks);
        // every step drew one more letter of the final text, and nothing else
        Assert.Equal(Enumerable.Range(1, drawn.Length).Select(n => drawn[..n]), seen.Where(t => t.Length > 0));
    }

    [Fact]
    public void TypingAllocatesNothingFrameByFrame()
    {
        var (host, fx, label) = Make("", 0f);
        using var _ = host;
        fx.ChangeText("KILL THE GUY WITH <color=blue>BLACK CAP</color> BEFORE HE LEAVES THE MARKET SQUARE", 0f);
        // Let the typing get under way first, so that the cost of starting it stays out of the
        // measurement.
        host.RunFrames(3);
        int clicksBefore = fx.Clicks;
        // the least of a few runs: the runtime may allocate once while it recompiles hot code
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(30);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Guards against a zero measured while nothing was being typed. The text has 62 letters
        // even without its tags, so a label shorter than 60 is still unfinished.
        Assert.True(fx.Clicks >= clicksBefore + 3 && label.text.Length < 60, "it was typing while measured");
    }

    [Fact]
    public void HidingAndShowingRestartsWithThePartTyped()
    {
        var (host, fx, label) = Make("ABCDEFGHIJ", 0f);
        using var _ = host;
        host.RunUntil(() => label.text.Length == 5, 600, "five typed");
        fx.gameObject.SetActive(false);
        host.RunFor(1f);
        Assert.Equal("ABCDE", label.text);
        // Showing the object starts the effect anew from what the label holds, so "ABCDE" becomes
        // the whole story and the other five letters never come.
        fx.gameObject.SetActive(true);
        host.RunFor(2f);
        Assert.Equal("ABCDE", label.text);
    }
}

public sealed class MoverTests
{
    [Fact]
    public void SmoothFollowStaysBehindOrInFrontOfTheCar()
    {
        foreach (bool behind in new[] { true, false })
        {
            using var f = new MissionFixture(content: Streets.Empty);
            var car = new GameObject("Car");
            car.transform.position = new Vector3(10f, 0f, 20f);
            car.transform.rotation = Quat.Euler(0f, 90f, 0f); // facing +X
            var cam = new GameObject("ChaseCam").AddComponent<SmoothFollow3>();
            cam.target_cars = new Transform?[] { car.transform };
            cam.followBehind = behind;
            f.Host.RunFor(4f);
            // The camera settles 3 units from the car along its facing and 3 units up. The car at
            // x = 10 faces +X, so behind it is x = 7 and in front is x = 13. The 4 s above give
            // the smoothing time to come within 0.05.
            var expected = new Vector3(behind ? 7f : 13f, 3f, 20f);
            Assert.True(Vector3.Distance(expected, cam.transform.position) < 0.05f, $"behind={behind}: {cam.transform.position}");
            Vector3 toCar = Vector3.Normalize(car.transform.position - cam.transform.position);
            Assert.True(Vector3.Dot(cam.transform.forward, toCar) > 0.99f);
        }
    }

    [Fact]
    public void SmoothFollowKeepsTheSceneLevelidFromMissionEight()
    {
        using var f = new MissionFixture(levelno: 7, content: Streets.Empty);
        var cars = new Transform?[8];
        // Eight cars make index 7 valid as well, so a camera that took its index from the mission
        // would follow cars[7] and be caught, rather than fail on a short array.
        for (int i = 0; i < cars.Length; i++) cars[i] = new GameObject("Car" + i).transform;
        var cam = new GameObject("ChaseCam").AddComponent<SmoothFollow3>();
        cam.target_cars = cars;
        cam.Levelid = 2;
        f.Host.RunFrames(2);
        Assert.Equal(2, cam.Levelid);
        Assert.Same(cars[2], cam.target);
    }

    [Fact]
    public void RotateTurnsAHundredDegreesAFrame()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Fan");
        go.AddComponent<Rotate>();
        host.RunFrame();
        host.RunFrame();
        var expected = Quat.Euler(200f, 0f, 0f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // turn is counted by frames, not seconds: two frames make 200 degrees about X.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.transform.rotation)) > 0.9999f);
    }

    [Fact]
    public void CheFailsTheMissionOnlyForMetal()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var trigger = new GameObject("Trigger").AddComponent<che>();
        f.Host.RunFrame();
        var other = new GameObject("Box") { tag = "Flesh" }.AddComponent<BoxCollider>();
        trigger.OnTriggerEnter(other);
        Assert.False(f.LM.failIt);
        // The same collider enters again with only its tag changed, so the tag alone decides the
        // outcome.
        other.gameObject.tag = "Metal";
        trigger.OnTriggerEnter(other);
        Assert.True(f.LM.failIt);
    }

    [Fact]
    public void ATargetWalkingIntoTheEscapeTriggerFailsTheMission()
    {
        using var f = new MissionFixture();
        Assert.Equal(2, f.LM.RemainingE);
        var robber = f.Character("Robber");
        // With the agent off, navigation can't pull the robber away from the spot he is put on.
        // The trigger is then entered through the running world, not by calling its handler
        // directly.
        robber.GetComponent<NavMeshAgent>()!.enabled = false;
        robber.transform.position = TestMission.FailTriggerCentre - new Vector3(0f, 1.2f, 0f);
        f.Host.RunFor(0.2f);
        f.RunUntilEnded(5f);
        Assert.True(f.MM.FailedPanel.activeSelf);
    }

    [Fact]
    public void EdgeClimbTriggerSwitchesTheOtherColliderOn()
    {
        using var host = new HeadlessHost();
        var target = new GameObject("Ledge").AddComponent<BoxCollider>();
        // Switched off first, as a new collider would otherwise satisfy the assert without the
        // trigger doing anything.
        target.enabled = false;
        var t = new GameObject("Trigger").AddComponent<EdgeClimbTriggerActivate>();
        t.triggerToActivate = target;
        t.OnTriggerEnter(new GameObject("Any").AddComponent<SphereCollider>());
        Assert.True(target.enabled);
    }

    [Fact]
    public void HeadHidesItsObject()
    {
        using var host = new HeadlessHost();
        var h = new GameObject("Sign").AddComponent<head>();
        h.OffIT();
        Assert.False(h.gameObject.activeSelf);
    }
}
