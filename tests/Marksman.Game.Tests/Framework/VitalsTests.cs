/*
 * Checks the player's state around the scope, bullet time, hit marker, death and pausing. The
 * scope tests share Setup, which hands the vitals a stand-alone overlay and weapon camera whose
 * active and enabled flags show the outcome. The death and pause tests register a MissionStub as
 * the world's mission service and count the calls it gets. Input is tapped first and takes effect
 * in the next frame run.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

public class VitalsTests
{
    /// <summary>
    /// Has no behaviour of its own; as the weapon camera, only its enabled flag matters.
    /// </summary>
    sealed class Toggle : Behaviour { }

    /// <summary>
    /// Builds a rig with one weapon and wires the overlay and camera in before the first frames
    /// run. The fixture is returned undisposed, so the caller owns it and must dispose it.
    /// </summary>
    static (RigFixture f, PlayerRig rig, FakeWeapon w, GameObject overlay, Toggle weaponCam) Setup(bool canZoom = true)
    {
        var f = new RigFixture();
        var rig = f.BuildRig();
        var w = FakeWeapon.Arm(rig, 0)[0];
        w.canZoomValue = canZoom;
        var overlay = new GameObject("ScopeOverlay");
        overlay.SetActive(false);
        var camGo = new GameObject("WeaponCam");
        var weaponCam = camGo.AddComponent<Toggle>();
        rig.vitals.scopeOverlay = overlay;
        rig.vitals.weaponCamera = weaponCam;
        f.Host.RunFrames(2);
        return (f, rig, w, overlay, weaponCam);
    }

    [Fact]
    public void ZoomControlShowsScopeAndHidesWeaponCameraThenRestoresBoth()
    {
        var (f, rig, _, overlay, weaponCam) = Setup();
        // The tuple can't be declared with using, so a second name for the fixture makes sure it
        // is disposed when the test ends.
        using var _f = f;
        Assert.False(rig.vitals.zoomed);
        Assert.True(weaponCam.enabled);
        Assert.False(overlay.activeSelf);

        f.Host.Input.TapKey(KeyCode.Z);
        f.Host.RunFrame();
        Assert.True(rig.vitals.zoomed);
        Assert.False(weaponCam.enabled);
        Assert.True(overlay.activeSelf);

        // the field of view eases toward the weapon's zoomFOV
        f.Host.RunFor(0.6f);
        // 0.6 s is enough for the easing to come within half a degree of 20.
        Assert.InRange(rig.sights.currentFOV, 19.5f, 20.5f);

        f.Host.Input.TapKey(KeyCode.Z);
        f.Host.RunFrame();
        Assert.False(rig.vitals.zoomed);
        Assert.True(weaponCam.enabled);
        Assert.False(overlay.activeSelf);
        f.Host.RunFor(0.6f);
        Assert.InRange(rig.sights.currentFOV, rig.sights.baseFOV - 0.5f, rig.sights.baseFOV + 0.5f);
    }

    [Fact]
    public void WeaponThatCannotZoomIgnoresTheZoomControl()
    {
        // Only canZoom differs from the test above, so it alone must block the key.
        var (f, rig, _, overlay, weaponCam) = Setup(canZoom: false);
        using var _f = f;
        f.Host.Input.TapKey(KeyCode.Z);
        f.Host.RunFrame();
        Assert.False(rig.vitals.zoomed);
        Assert.True(weaponCam.enabled);
        Assert.False(overlay.activeSelf);
    }

    [Fact]
    public void ReloadingLeavesTheScope()
    {
        var (f, rig, _, overlay, weaponCam) = Setup();
        using var _f = f;
        f.Host.Input.TapKey(KeyCode.Z);
        f.Host.RunFrame();
        Assert.True(overlay.activeSelf);
        // Raises the flag directly instead of reloading the weapon; it stays set, so the second
        // tap below meets a reload still in progress.
        rig.sights.reloading = true;
        f.Host.RunFrame();
        Assert.False(rig.vitals.zoomed);
        Assert.False(overlay.activeSelf);
        Assert.True(weaponCam.enabled);
        // no zooming back in while the reload runs
        f.Host.Input.TapKey(KeyCode.Z);
        f.Host.RunFrame();
        Assert.False(rig.vitals.zoomed);
    }

    [Fact]
    public void BulletTimeRunsItsDurationAndIgnoresRequestsMeanwhile()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.RunFrame();
        var v = rig.vitals;
        float start = Time.time;
        v.ActivateBulletTime(1f);
        Assert.True(v.bulletTimeActive);
        Assert.Equal(v.bulletTimeScale, Time.timeScale);

        f.Host.RunFor(0.5f);
        v.ActivateBulletTime(10f); // ignored: it would otherwise stretch the slow motion
        Assert.True(v.bulletTimeActive);

        f.Host.RunUntil(() => !v.bulletTimeActive, 2000, "bullet time ends");
        // Measured on Time.time from the first request. Had the second one been taken, its 10 s
        // would have pushed the end far past 1.05.
        Assert.InRange(Time.time - start, 1f, 1.05f);
        Assert.Equal(1f, Time.timeScale);

        // a new request after it ended is honoured
        v.ActivateBulletTime(0.5f);
        Assert.True(v.bulletTimeActive);
    }

    [Fact]
    public void HitMarkerRecordsTheHitTime()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        f.Host.RunFrames(3);
        // Frames passing alone must not count as a hit, so the starting value is still there.
        Assert.Equal(-16f, rig.vitals.lastHitTime);
        rig.vitals.RecordHit();
        Assert.Equal(Time.time, rig.vitals.lastHitTime);
        Assert.Equal(1f, rig.vitals.hitMarkerAlpha);
        f.Host.RunFor(1f);
        // The marker starts at full alpha and must be fully gone, not just faint, after one
        // second.
        Assert.Equal(0f, rig.vitals.hitMarkerAlpha);
    }

    /// <summary>
    /// Counts the requests and changes nothing else, so a repeated call shows up as a higher
    /// number.
    /// </summary>
    sealed class MissionStub : IMissionControl
    {
        public int failed, paused;
        public void FailMission() => failed++;
        public void PauseMission() => paused++;
    }

    [Fact]
    public void DeathShowsTheOverlayThenFailsTheMissionOnce()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        var mission = new MissionStub();
        // Registered before the first frames run, so the vitals can find it when they need the
        // mission.
        World.Current.SetService<IMissionControl>(mission);
        var overlay = new GameObject("Death");
        overlay.SetActive(false);
        rig.vitals.deathOverlay = overlay;
        f.Host.RunFrames(2);

        rig.vitals.ApplyDamage(60f);
        Assert.False(rig.vitals.dead);
        rig.vitals.ApplyDamage(60f);
        // Lands on a player who is already dead: hitPoints must stay at 0 instead of going
        // negative, and no second failure may be set off.
        rig.vitals.ApplyDamage(60f);
        Assert.True(rig.vitals.dead);
        Assert.Equal(0f, rig.vitals.hitPoints);
        Assert.True(overlay.activeSelf);
        // Death alone doesn't fail the mission; the overlay is shown for deathOverlayTime first,
        // and the extra 0.1 s below gets past that delay.
        Assert.Equal(0, mission.failed);
        f.Host.RunFor(rig.vitals.deathOverlayTime + 0.1f);
        Assert.Equal(1, mission.failed);
        // Two more seconds would reveal a failure that is reported again while the player stays
        // dead.
        f.Host.RunFor(2f);
        Assert.Equal(1, mission.failed);
    }

    [Fact]
    public void PauseKeyAsksTheMissionToPause()
    {
        using var f = new RigFixture();
        f.BuildRig();
        var mission = new MissionStub();
        World.Current.SetService<IMissionControl>(mission);
        f.Host.RunFrames(2);
        f.Host.Input.TapKey(KeyCode.Escape);
        f.Host.RunFrame();
        f.Host.Input.TapKey(KeyCode.P);
        f.Host.RunFrame();
        // One call for Escape and one for P. The stub doesn't really pause, so the first key can't
        // keep the second from being handled.
        Assert.Equal(2, mission.paused);
    }
}
