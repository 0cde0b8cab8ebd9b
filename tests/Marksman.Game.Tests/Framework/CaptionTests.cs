/*
 * Drives the caption board in a headless world: a sound is announced through SoundCaptions.Say
 * with the transform it comes from, the host runs frames, and the lines are read back from the
 * HUD's captions. Checks come after a frame has run, in which the board can take up what was said
 * and where the source now stands. The earlier tests place bare objects around the rig's camera;
 * the last two run whole missions, where the game itself raises the sounds.
 */
using Marksman.Framework;
using Marksman.Game.Tests.Content;

namespace Marksman.Game.Tests.Framework;

/// <summary>
/// Captions: a sound that tells the player something is written at the bottom of the screen with where it comes
/// from, whether or not a sound card plays it; off unless chosen; its size and background as set.
/// </summary>
public class CaptionTests
{
    /// <summary>
    /// Captions is set after the fixture has pointed the preferences at an empty folder and before
    /// the rig is built. The caller owns the returned fixture and has to dispose it.
    /// </summary>
    static (RigFixture f, PlayerRig rig) Rig(bool captions)
    {
        var f = new RigFixture();
        Accessibility.Captions = captions;
        var rig = f.BuildRig();
        f.Host.RunFrames(2);
        return (f, rig);
    }

    /// <summary>
    /// An object with nothing but a position will do as a source. The transform is handed over, not
    /// a point, so a test can move it after the sound was said.
    /// </summary>
    static Transform Source(Vector3 at)
    {
        var go = new GameObject("Source");
        go.transform.position = at;
        return go.transform;
    }

    /// <summary>
    /// The rig faces +Z, so x is to the right of the eye and z is ahead of it. The quarters meet at
    /// 45 degrees: (20, 21) lies about 43.6 degrees off the view and is ahead, (21, 20) about 46.4
    /// and is right.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, "ahead")]
    [InlineData(30f, 5f, "right")]
    [InlineData(-30f, -5f, "left")]
    [InlineData(4f, -30f, "behind")]
    [InlineData(20f, 21f, "ahead")]  // just inside the quarter ahead
    [InlineData(21f, 20f, "right")]
    public void ACaptionSaysWhereTheSoundComesFrom(float x, float z, string where)
    {
        var (f, rig) = Rig(true);
        using var _f = f;
        var eye = Camera.main!.transform.position;
        SoundCaptions.Say("shot", Source(eye + new Vector3(x, 0f, z)));
        f.Host.RunFrame();
        Assert.Equal(new[] { $"[shot, {where}]" }, rig.hudView.captions.Shown);
    }

    /// <summary>
    /// The direction is worked out afresh while a line stands: the car goes from the left to behind
    /// without a second Say, and the same single line changes its words.
    /// </summary>
    [Fact]
    public void TheDirectionFollowsTheSourceAndTheListenerAndTheLineGoesAfterAWhile()
    {
        var (f, rig) = Rig(true);
        using var _f = f;
        var eye = Camera.main!.transform.position;
        var car = Source(eye + new Vector3(-40f, 0f, 10f));
        SoundCaptions.Say("car engine", car);
        f.Host.RunFrame();
        Assert.Equal("[car engine, left]", rig.hudView.captions.Shown.Single());
        car.position = eye + new Vector3(0f, 0f, -40f);
        f.Host.RunFrame();
        Assert.Equal("[car engine, behind]", rig.hudView.captions.Shown.Single());
        // heard again, the line is renewed, not doubled
        SoundCaptions.Say("car engine", car);
        // The renewed line must still stand half a second before ShowSeconds is up. One more
        // second takes the clock half a second past it, and the line must be gone.
        f.Host.RunFor(CaptionBoard.ShowSeconds - 0.5f);
        Assert.Single(rig.hudView.captions.Shown);
        f.Host.RunFor(1f);
        Assert.Empty(rig.hudView.captions.Shown);
    }

    /// <summary>
    /// Four sounds meet room for three lines: the oldest, the shot, is dropped, and the rest keep
    /// the order in which they were said.
    /// </summary>
    [Fact]
    public void TheNewestLinesAreKeptAndNothingIsShownWithCaptionsOff()
    {
        var (f, rig) = Rig(true);
        using var _f = f;
        var eye = Camera.main!.transform.position;
        foreach (var what in new[] { "shot", "scream", "groan", "cry" }) SoundCaptions.Say(what, Source(eye + new Vector3(0f, 0f, 30f)));
        f.Host.RunFrame();
        Assert.Equal(new[] { "[scream, ahead]", "[groan, ahead]", "[cry, ahead]" }, rig.hudView.captions.Shown);
        // turned off: the lines go and no new one comes
        Accessibility.Captions = false;
        SoundCaptions.Say("shot", Source(eye));
        f.Host.RunFrame();
        Assert.Empty(rig.hudView.captions.Shown);
    }

    /// <summary>
    /// Different sources share a line when both sound and direction agree: the screams at x -2 and
    /// x 3 are both ahead. The one at x -30 is to the left, so it adds a second line below.
    /// </summary>
    [Fact]
    public void ACrowdOnOneSideIsOneLineAndTwoSidesTwo()
    {
        var (f, rig) = Rig(true);
        using var _f = f;
        var eye = Camera.main!.transform.position;
        SoundCaptions.Say("scream", Source(eye + new Vector3(-2f, 0f, 30f)));
        SoundCaptions.Say("scream", Source(eye + new Vector3(3f, 0f, 40f)));
        f.Host.RunFrame();
        Assert.Equal(new[] { "[scream, ahead]" }, rig.hudView.captions.Shown);
        SoundCaptions.Say("scream", Source(eye + new Vector3(-30f, 0f, 0f)));
        f.Host.RunFrame();
        Assert.Equal(new[] { "[scream, ahead]", "[scream, left]" }, rig.hudView.captions.Shown);
    }

    /// <summary>
    /// Both settings are changed after the rig is built, so the board has to follow them while it
    /// runs. The source's place is of no matter, as the words are not checked.
    /// </summary>
    [Theory]
    [InlineData(CaptionSize.Small, CaptionBackground.None, 18, 0f)]
    [InlineData(CaptionSize.Medium, CaptionBackground.Shaded, 24, 0.55f)]
    [InlineData(CaptionSize.Large, CaptionBackground.Solid, 32, 1f)]
    public void SizeAndBackgroundAreTheChosenOnes(CaptionSize size, CaptionBackground back, int px, float alpha)
    {
        var (f, rig) = Rig(true);
        using var _f = f;
        Accessibility.CaptionSize = size;
        Accessibility.CaptionBackground = back;
        SoundCaptions.Say("shot", Source(Vector3.Zero));
        f.Host.RunFrame();
        var board = rig.hudView.captions;
        Assert.Equal(px, board.LineText(0).fontSize);
        Assert.Equal(alpha, board.LineBack(0).color.a, 3);
        // the box holds the line
        Assert.True(board.LineBack(0).rectTransform.sizeDelta.Y >= px);
    }

    /// <summary>
    /// The first mission is closed by its using block before the second is built, so
    /// PlayerRig.Current and Camera.main belong to the world being checked.
    /// </summary>
    [Fact]
    public void InAMissionAFrightenedCivilianAndADrivingCarAreCaptioned()
    {
        using (var m = new TownMission(0))
        {
            Accessibility.Captions = true;
            m.Host.RunFrames(3);
            var civilian = m.Civilians[0];
            civilian.GetComponent<NpcBrain>()!.Alarm(civilian.transform.position + Vector3.UnitX);
            m.Host.RunFrame();
            var cam = Camera.main!.transform;
            // The expected side comes from the game's own Direction, fed with where the camera and
            // the civilian are after the frame, so the check does not depend on where the mission
            // places them. Contains leaves room for captions of other sounds.
            string where = SoundCaptions.Direction(cam.position, cam.forward, civilian.transform.position);
            Assert.Contains($"[scream, {where}]", PlayerRig.Current!.hudView.captions.Shown);
        }
        // mission 2's car drives off: its engine is captioned while it moves
        using var car = new TownMission(1);
        Accessibility.Captions = true;
        car.Host.RunUntil(() => PlayerRig.Current!.hudView.captions.Shown.Any(s => s.StartsWith("[car engine, ", StringComparison.Ordinal)), 60 * 30, "the car's engine captioned");
    }

    /// <summary>
    /// The setting is not touched here. The mission is the one whose car engine is captioned in the
    /// test above once captions are on.
    /// </summary>
    [Fact]
    public void NoCaptionIsShownAtTheDefaults()
    {
        using var m = new TownMission(1);
        m.Host.RunFor(8f);
        Assert.False(Accessibility.Captions);
        Assert.Empty(PlayerRig.Current!.hudView.captions.Shown);
    }
}
