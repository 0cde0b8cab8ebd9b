using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

public class SightsTests
{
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
    public void HoldingBreathSteadiesTheScopeForAFewSecondsThenItRecovers()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        FakeWeapon.Arm(rig, 0);
        f.Host.RunFrames(2);
        Assert.Equal(0f, DriftOver(f, rig, 1f)); // no drift without the scope

        rig.vitals.zoomed = true;
        float free = DriftOver(f, rig, 6f);
        Assert.InRange(free, 0.02f, 0.3f);

        rig.controls.SetControl("breath", true);
        f.Host.RunFor(0.8f);
        Assert.True(rig.sights.holdingBreath);
        float steady = DriftOver(f, rig, 2f);
        Assert.True(steady < free * 0.35f, $"steady {steady} vs free {free}");

        // breath runs out after about four seconds; holding on is refused until it has come back
        f.Host.RunFor(1.5f);
        Assert.False(rig.sights.holdingBreath);
        Assert.True(rig.sights.outOfBreath);
        rig.controls.SetControl("breath", false);
        f.Host.RunFor(rig.sights.breathRecoveryTime + 0.2f);
        Assert.False(rig.sights.outOfBreath);
        Assert.Equal(1f, rig.sights.breath);
    }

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
        Assert.Equal(rig.sights.zoomSteps, rig.sights.zoomStep);
        f.Host.RunFor(0.8f);
        Assert.InRange(rig.sights.currentFOV, 20f * rig.sights.maxZoomFactor - 0.05f, 20f * rig.sights.maxZoomFactor + 0.05f);
        Assert.Equal(rig.sights.currentFOV, rig.mainCam.fieldOfView);
        Assert.True(rig.look.sensitivityScale < 0.3f);

        f.Host.Input.Wheel(-1f);
        f.Host.RunFrame();
        Assert.Equal(rig.sights.zoomSteps - 1, rig.sights.zoomStep);
        rig.vitals.zoomed = false;
        f.Host.RunFor(0.8f);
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
        Assert.Equal(2, w.reloadAsks);
        Assert.False(rig.motor.sprintActive);
        Assert.True(rig.motor.cancelSprint);
    }
}
