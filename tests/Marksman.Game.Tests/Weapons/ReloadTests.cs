/*
 * Checks how a weapon refills its magazine: the timing of whole-magazine and round-by-round
 * reloads, what starts them, and what a sprint or a shot does to one under way. Tests configure
 * the weapon through WeaponFixture.Arm, drive it with scripted controls or by starting the Reload
 * coroutine, and step the headless host to chosen moments. Arm has to come first, since it creates
 * the rig and by default runs the scene past its first two seconds, in which no reload starts.
 */
namespace Marksman.Game.Tests.Weapons;

public class ReloadTests
{
    /// <summary>
    /// Rounds move from ammo to the magazine until it is full or the reserve is gone: 5 left with
    /// 100 spare takes 25 and leaves 75, while 5 left with 10 spare ends at 15 and 0.
    /// </summary>
    [Theory]
    [InlineData(5, 100, 30, 75)]
    [InlineData(5, 10, 15, 0)]
    [InlineData(0, 30, 30, 0)]
    public void MagazineReloadAfterReloadTime(int left, int ammo, int expectedLeft, int expectedAmmo)
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.bulletsPerClip = 30; x.bulletsToReload = 30; x.bulletsLeft = left; x.ammo = ammo; x.reloadTime = 1f; });
        // An empty magazine reloads without the button, so only the partly filled cases press it.
        if (left > 0) f.Press("reload");
        f.Host.RunFrames(2);
        Assert.True(f.Rig.sights.reloading);
        Assert.Equal(left, w.bulletsLeft); // nothing loads before the wait
        f.Host.RunFor(1.05f);
        Assert.False(f.Rig.sights.reloading);
        Assert.Equal(expectedLeft, w.bulletsLeft);
        Assert.Equal(expectedAmmo, w.ammo);
    }

    [Fact]
    public void StepWiseReloadLoadsAStepAtOnceThenOnePerReloadTime()
    {
        using var f = new WeaponFixture();
        // With bulletsToReload at 1 the rounds come singly: 6 becomes 7, then 8, while ammo drops
        // from 5 to 3.
        var w = f.Arm(x => { x.bulletsPerClip = 8; x.bulletsToReload = 1; x.bulletsLeft = 6; x.ammo = 5; x.reloadTime = 0.5f; });
        f.Press("reload");
        Assert.Equal(7, w.bulletsLeft); // the first step loads at once
        f.Host.RunFor(0.55f);
        Assert.Equal(8, w.bulletsLeft);
        Assert.Equal(Time.time, w.reloadLastStartTime, 1);
        Assert.Equal(2, w.bulletsReloaded);
        f.Host.RunFor(0.55f); // the closing run waits once more, finds the magazine full and ends the reload
        Assert.False(f.Rig.sights.reloading);
        Assert.Equal(0, w.bulletsReloaded);
        Assert.Equal(3, w.ammo);
    }

    [Fact]
    public void ReloadWithinTwoSecondsOfTheSceneDoesNothing()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.bulletsPerClip = 30; x.bulletsToReload = 30; x.bulletsLeft = 5; }, waitLevelLoad: false);
        // Passes when the call returns false or no reload is running, so the unchanged magazine is
        // checked as well.
        Assert.False(w.CheckForReload() && f.Rig.sights.reloading);
        Assert.Equal(5, w.bulletsLeft);
    }

    [Theory]
    [InlineData(0.7f, 30, 75)]   // past the middle: the magazine is credited at once
    [InlineData(0.3f, 5, 100)]   // before the middle: nothing
    public void SprintInterruptionCreditsOnlyPastTheMiddle(float seconds, int expectedLeft, int expectedAmmo)
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.bulletsPerClip = 30; x.bulletsToReload = 30; x.bulletsLeft = 5; x.ammo = 100; x.reloadTime = 1f; });
        // a reload that started by itself (not from the button), then the player sprints away
        w.StartCoroutine("Reload");
        f.Host.RunFor(seconds);
        var m = f.Rig.motor;
        m.sprintActive = true; f.Rig.input.moveY = 1f;
        f.Host.RunFrames(2);
        Assert.False(f.Rig.sights.reloading);
        Assert.Equal(expectedLeft, w.bulletsLeft);
        Assert.Equal(expectedAmmo, w.ammo);
        // The reload was due to end 1 s after its start; this carries the clock to at least 1.5 s,
        // so a run still alive would show.
        f.Host.RunFor(1.2f);
        Assert.Equal(expectedLeft, w.bulletsLeft); // the stopped run loads nothing later
    }

    /// <summary>
    /// A credited interruption sets sprintReloadState, and while that stays set another one past
    /// the middle adds nothing.
    /// </summary>
    [Fact]
    public void OnlyOneCreditUntilTheWeaponIsUpAgain()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.bulletsPerClip = 30; x.bulletsToReload = 30; x.bulletsLeft = 5; x.ammo = 100; x.reloadTime = 1f; });
        w.StartCoroutine("Reload");
        f.Host.RunFor(0.7f);
        var m = f.Rig.motor;
        m.sprintActive = true; f.Rig.input.moveY = 1f; m.sprintReload = false;
        f.Host.RunFrames(2);
        Assert.True(w.sprintReloadState);
        // Set by hand to tell the outcomes apart: a second credit would raise 3 to 30.
        w.bulletsLeft = 3;
        m.sprintReload = true; // a second reload while still sprinting, which the motor allows for a while
        w.StartCoroutine("Reload");
        Assert.True(f.Rig.sights.reloading);
        f.Host.RunFor(0.7f);
        m.sprintReload = false;
        f.Host.RunFrames(2);
        Assert.False(f.Rig.sights.reloading);
        Assert.Equal(3, w.bulletsLeft);
    }

    /// <summary>
    /// PistolSprintAnim outranks the number: 6 gives the AK47 clip, but the pistol clip once the
    /// flag is set. The cases outside 5 to 7 fall to the MP5 clip.
    /// </summary>
    [Theory]
    [InlineData(5, false, "CameraReloadAK47")]
    [InlineData(6, false, "CameraReloadAK47")]
    [InlineData(7, false, "CameraReloadAK47")]
    [InlineData(8, false, "CameraReloadMP5")]
    [InlineData(0, false, "CameraReloadMP5")]
    [InlineData(6, true, "CameraReloadPistol")]
    public void CameraReloadClipByWeaponNumber(int number, bool pistol, string clip)
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.weaponNumber = number; x.PistolSprintAnim = pistol; x.bulletsPerClip = 30; x.bulletsToReload = 30; x.bulletsLeft = 5; });
        f.Press("reload");
        var cam = w.CameraAnimationComponent!;
        Assert.True(cam.IsPlaying(clip));
    }

    [Fact]
    public void ReloadingLeavesTheScope()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.bulletsPerClip = 30; x.bulletsToReload = 30; x.bulletsLeft = 5; });
        f.Rig.vitals.zoomed = true;
        f.Press("reload");
        Assert.False(f.Rig.vitals.zoomed);
    }

    [Fact]
    public void EmptyMagazineReloadsByItselfButNotDuringTheDraw()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.bulletsPerClip = 30; x.bulletsToReload = 30; x.bulletsLeft = 0; x.ammo = 60; x.reloadTime = 0.5f; }, waitLevelLoad: true);
        f.Host.RunFrames(2);
        Assert.True(f.Rig.sights.reloading);
        f.Host.RunFor(0.6f);
        Assert.Equal(30, w.bulletsLeft);

        // The first reload took 30 of the 60 spare rounds, so 30 remain for the second.
        w.bulletsLeft = 0;
        f.Redraw();
        f.Host.RunFrames(3);
        Assert.False(f.Rig.sights.reloading); // still drawing (and switching)
        // Long enough for the draw to finish, yet the 0.5 s reload that follows is still running
        // when the flag is read.
        f.Host.RunFor(0.7f);
        Assert.True(f.Rig.sights.reloading);
    }

    [Fact]
    public void AShotStopsTheReload()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.bulletsPerClip = 8; x.bulletsToReload = 1; x.bulletsLeft = 4; x.ammo = 10; x.reloadTime = 0.51f; });
        // (a reload time off the frame grid: the shot's frame comes before the step's)
        f.Press("reload");
        Assert.Equal(5, w.bulletsLeft);
        f.Hold("fire", true);
        f.Host.RunFor(0.3f);
        Assert.Equal(5, w.bulletsLeft); // not before a full reload time since the step
        // Together with the 0.3 s this passes the 0.51 s mark, where the shot takes the magazine
        // from 5 to 4.
        f.Host.RunFor(0.25f);
        f.Hold("fire", false);
        Assert.Equal(4, w.bulletsLeft); // the shot beat the next step
        Assert.False(f.Rig.sights.reloading);
        Assert.Equal(0, w.bulletsReloaded);
        Assert.Equal(-16f, w.reloadEndTime);
        f.Host.RunFor(0.6f);
        Assert.Equal(4, w.bulletsLeft);
    }

    [Fact]
    public void ShellEjectionImpulseStaysInItsBands()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.spawnShell = true; x.shellRBPoolIndex = Rifles.ShellPool; x.bulletsLeft = 30; x.bulletsPerClip = 30; x.bulletsToReload = 30; });
        f.Rig.pool.Register(Rifles.ShellPool, ShellCasingModel.Build);
        var eject = new GameObject("Eject", w.weaponMesh!.transform);
        w.shellEjectPosition = eject.transform;
        // Twenty presses fit in the 30 loaded rounds, so the magazine does not run dry. Repeating
        // samples the impulse, whose parts are bounded by fractions of shellSide, shellUp and
        // shellForward: with shellSide at 2, X may run from 1.4 to 2.2.
        for (int i = 0; i < 20; i++)
        {
            f.Press("fire");
            f.Host.RunFrames(8);
            var d = w.shellEjectDirection;
            Assert.InRange(d.X, 0.7f * w.shellSide, 1.1f * w.shellSide);
            Assert.InRange(d.Y, 0.6f * w.shellUp, 1.1f * w.shellUp);
            Assert.InRange(d.Z, 0.4f * w.shellForward, 0.6f * w.shellForward);
        }
        Assert.NotNull(w.shell);
        Assert.Same(eject.transform, w.shellEjectPos);
    }
}
