/*
 * Checks the scope's sway and breath holding, the zoom steps, the crouching camera and reloading
 * out of a sprint. Tests set vitals.zoomed or press controls, let the host run for a span of game
 * time, and read the sights, look and motor. Many expected values come from the controller's own
 * fields, so retuning those moves the expectation too, while the bounds written as plain numbers
 * have to be adjusted by hand.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

public class SightsTests
{
    /// <summary>
    /// Returns the largest drift seen in any frame, stepping 60 frames per second: 2 s is 120
    /// frames. It adds the sizes of both axes, so a diagonal drift reads up to 1.41 times its true
    /// length.
    /// </summary>
    static float DriftOver(RigFixture f, PlayerRig rig, float seconds)
    {
        float max = 0f;
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            f.Host.RunFrame();
            max = MathF.Max(max, MathF.Abs(rig.look.driftX) + MathF.Abs(rig.look.driftY));
        }
        return max;
    }

    [Fact]
    public void HoldingBreathSteadiesTheScopeForAFewSecondsThenTheSwayComesBackStronger()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        FakeWeapon.Arm(rig, 0);
        // One second of silence (22,050 samples at 22,050 Hz) gives the heartbeat source something
        // to play.
        rig.sights.heartbeatClip = AudioClip.Create("beat", new float[22050], 1, 22050);
        f.Host.RunFrames(2);
        Assert.Equal(0f, DriftOver(f, rig, 1f)); // no sway without the scope

        rig.vitals.zoomed = true;
        // Six seconds give the slow wander time to reach its full swing; this is the unsteadied
        // reference.
        float free = DriftOver(f, rig, 6f);
        Assert.InRange(free, 0.08f, 0.4f);

        rig.controls.SetControl("breath", true);
        // Lets the sway die down before measuring, so its tail doesn't count as part of the
        // steadied drift.
        f.Host.RunFor(0.8f);
        Assert.True(rig.sights.holdingBreath);
        float steady = DriftOver(f, rig, 2f);
        // a steadied shot stays on its point: a hundredth of a degree is under 2 cm at 100 m
        Assert.True(steady < 0.012f, $"steady {steady} vs free {free}");
        Assert.True(rig.sights.breathSource!.isPlaying, "the heartbeat plays while breath is held");

        // breath runs out after about four seconds; holding on is refused until it has come back
        f.Host.RunFor(1.5f);
        // Held for 0.8 + 2 + 1.5 = 4.3 s by now with the control still pressed, so the hold has
        // ended by itself.
        Assert.False(rig.sights.holdingBreath);
        Assert.True(rig.sights.outOfBreath);
        Assert.True(rig.sights.driftStrength > 2f, "running out of breath makes the sway stronger for a moment");
        // Released before the wait, so the breath can come back in full.
        rig.controls.SetControl("breath", false);
        f.Host.RunFor(rig.sights.breathRecoveryTime + 0.2f);
        Assert.False(rig.sights.outOfBreath);
        Assert.Equal(1f, rig.sights.breath);
        Assert.Equal(1f, rig.sights.driftStrength, 2);

        // letting go early also brings the sway back stronger, then it settles
        rig.controls.SetControl("breath", true);
        f.Host.RunFor(2f);
        rig.controls.SetControl("breath", false);
        f.Host.RunFrame();
        // Two seconds don't empty the breath, so a lower bound than the 2 used after running out
        // applies here.
        Assert.True(rig.sights.driftStrength > 1.4f, $"strength {rig.sights.driftStrength} after letting go");
        f.Host.RunFor(2.5f);
        Assert.Equal(1f, rig.sights.driftStrength, 2);
    }

    [Fact]
    public void TheSwayGrowsWithMagnificationAndWithAShotAndShrinksCrouched()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        var w = FakeWeapon.Arm(rig, 0)[0];
        w.zoomFov = 20f;
        f.Host.RunFrames(2);
        rig.vitals.zoomed = true;
        f.Host.RunFor(1f);
        float wide = rig.sights.swayAmplitude;
        // One notch per frame, so each is taken as a step of its own, up to the narrowest view.
        for (int i = 0; i < rig.sights.zoomSteps; i++) { f.Host.Input.Wheel(1f); f.Host.RunFrame(); }
        f.Host.RunFor(1f);
        float narrow = rig.sights.swayAmplitude;
        Assert.Equal(rig.sights.swayAtNarrowest, narrow, 3);
        // The unstepped scope must sway less than three quarters as much as the narrowest one.
        Assert.True(wide < narrow * 0.75f, $"wide {wide} narrow {narrow}");
        // the swing seen is as wide as the amplitude says: the reticle really wanders
        Assert.InRange(DriftOver(f, rig, 8f), narrow * 0.7f, narrow * 1.6f);

        // Marks a shot as fired just now without firing; the sway reads this time and settles
        // again within shotSwayTime.
        w.shootStart = Time.time;
        f.Host.RunFrame();
        Assert.True(rig.sights.swayAmplitude > narrow * 2f, "a fresh shot shakes the aim");
        f.Host.RunFor(rig.sights.shotSwayTime + 0.1f);
        Assert.Equal(narrow, rig.sights.swayAmplitude, 3);

        f.Host.Input.TapKey(KeyCode.C);
        f.Host.RunFor(0.5f);
        // Crouching multiplies the sway at the same zoom by crouchSway.
        Assert.Equal(narrow * rig.sights.crouchSway, rig.sights.swayAmplitude, 3);
    }

    /// <summary>
    /// The ratio is one of tangents of half angles, not of angles. From 60 to 26 degrees it is tan
    /// 30 / tan 13 = 0.577 / 0.231 = 2.50, where 60 / 26 would give only 2.31.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(26f, 2.50f)]
    [InlineData(2.6f, 25.4f)]
    public void TheMagnificationShownIsTheOpticalOne(float fov, float magnification) =>
        Assert.Equal(magnification, SightsController.RealMagnification(60f, fov), 1);

    [Fact]
    public void WheelStepsTheZoomBetweenTheWeaponsBaseAndMaximum()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        var w = FakeWeapon.Arm(rig, 0)[0];
        w.zoomFov = 20f;
        f.Host.RunFrames(2);
        f.Host.Input.Wheel(1f);
        f.Host.RunFrame();
        Assert.Equal(0, rig.sights.zoomStep); // the wheel does nothing unzoomed

        rig.vitals.zoomed = true;
        for (int i = 0; i < 10; i++) { f.Host.Input.Wheel(1f); f.Host.RunFrame(); }
        // Ten notches must end exactly on the last step, so any beyond it are dropped.
        Assert.Equal(rig.sights.zoomSteps, rig.sights.zoomStep);
        f.Host.RunFor(0.8f);
        // The narrowest view is the weapon's zoomFov of 20 times maxZoomFactor, with 0.05 left for
        // the easing.
        Assert.InRange(rig.sights.currentFOV, 20f * rig.sights.maxZoomFactor - 0.05f, 20f * rig.sights.maxZoomFactor + 0.05f);
        Assert.Equal(rig.sights.currentFOV, rig.mainCam.fieldOfView);
        Assert.True(rig.look.sensitivityScale < 0.3f);

        f.Host.Input.Wheel(-1f);
        f.Host.RunFrame();
        Assert.Equal(rig.sights.zoomSteps - 1, rig.sights.zoomStep);
        // the keys step it as the wheel does
        f.Host.Input.TapKey(KeyCode.Minus);
        f.Host.RunFrame();
        Assert.Equal(rig.sights.zoomSteps - 2, rig.sights.zoomStep);
        f.Host.Input.TapKey(KeyCode.Equals);
        f.Host.RunFrame();
        Assert.Equal(rig.sights.zoomSteps - 1, rig.sights.zoomStep);
        rig.vitals.zoomed = false;
        f.Host.RunFor(0.8f);
        // Leaving the scope forgets the chosen step, so the next zoom starts at the weapon's base
        // again.
        Assert.Equal(0, rig.sights.zoomStep);
        Assert.Equal(rig.sights.baseFOV, rig.mainCam.fieldOfView, 1);
        Assert.Equal(1f, rig.look.sensitivityScale);
    }

    [Fact]
    public void CrouchLowersTheCamera()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.RunFrames(2);
        float standing = rig.mainCamera.transform.position.Y;
        f.Host.Input.TapKey(KeyCode.C);
        f.Host.RunFor(1f);
        Assert.True(rig.motor.crouched);
        // The camera drops by exactly the difference between the two configured heights.
        Assert.Equal(standing - (rig.motor.standingCamHeight - rig.motor.crouchCamHeight), rig.mainCamera.transform.position.Y, 3);
        f.Host.Input.TapKey(KeyCode.C);
        f.Host.RunFor(1f);
        Assert.Equal(standing, rig.mainCamera.transform.position.Y, 3);
    }

    [Fact]
    public void SprintReloadEndsTheSprintAndAsksTheWeaponAgain()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        var w = FakeWeapon.Arm(rig, 0)[0];
        f.Host.RunFrames(2);
        rig.motor.sprintActive = true;
        f.Host.Input.TapKey(KeyCode.R);
        f.Host.RunFrames(3);
        // The first ask comes while sprinting; the second follows once the sprint has been
        // cancelled.
        Assert.Equal(2, w.reloadAsks);
        Assert.False(rig.motor.sprintActive);
        Assert.True(rig.motor.cancelSprint);
    }
}
