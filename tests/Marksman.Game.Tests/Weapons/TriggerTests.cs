/*
 * Checks when a pull of the trigger becomes a shot: semi-automatic, burst and automatic fire,
 * cadence, mode switching, empty weapons and the effects of a committed shot. Most tests load the
 * weapon with Gun, passed to or called from Arm's configuration, and then use HoldFor, which holds
 * the trigger for some frames and returns the shot times. HoldFor ends with a frame in which the
 * trigger is up, so the next call counts as a new press.
 */
namespace Marksman.Game.Tests.Weapons;

public class TriggerTests
{
    /// <summary>
    /// The large magazine keeps a long hold from running dry and mixing a reload into the count.
    /// </summary>
    static void Gun(WeaponBehavior w)
    {
        w.bulletsPerClip = 200;
        w.bulletsToReload = 200;
        w.bulletsLeft = 200;
        w.ammo = 500;
        w.fireRate = 0.1f;
    }

    /// <summary>Holds the trigger for a number of frames and records the game-clock time of every shot.</summary>
    static List<float> HoldFor(WeaponFixture f, int frames)
    {
        var shots = new List<float>();
        int last = f.Weapon.bulletsLeft;
        f.Hold("fire", true);
        for (int i = 0; i < frames; i++)
        {
            f.Host.RunFrame();
            // Shots are inferred from the drop in bulletsLeft, so two in one frame are listed
            // twice with the same time, and a rise adds nothing. A weapon that spends ammo
            // directly yields an empty list.
            for (int k = f.Weapon.bulletsLeft; k < last; k++) shots.Add(Time.time);
            last = f.Weapon.bulletsLeft;
        }
        f.Hold("fire", false);
        // Lets the weapon see the release; a shot in this frame is not recorded.
        f.Host.RunFrame();
        return shots;
    }

    [Fact]
    public void SemiAutomaticFiresOncePerPress()
    {
        using var f = new WeaponFixture();
        f.Arm(w => { Gun(w); w.semiAuto = true; });
        Assert.Single(HoldFor(f, 60));
        Assert.Single(HoldFor(f, 30));
        Assert.Equal(198, f.Weapon.bulletsLeft);
    }

    [Fact]
    public void SemiAutomaticPressMadeDuringTheDrawFiresNothingUntilPressedAgain()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Gun(x); x.semiAuto = true; });
        f.Redraw();
        // Makes sure the press that follows really falls inside the draw.
        Assert.True(Time.time <= w.startTime + w.readyTimeAmt);
        Assert.Empty(HoldFor(f, 90)); // held through the draw and well past it
        Assert.Single(HoldFor(f, 10));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void BurstFiresItsShotsAndEndsWhileHeld(int burst)
    {
        using var f = new WeaponFixture();
        f.Arm(w => { Gun(w); w.burstFire = true; w.burstShots = burst; });
        Assert.Equal(burst, HoldFor(f, 120).Count);
        Assert.Equal(burst, HoldFor(f, 120).Count); // the next burst needs a new press
    }

    [Fact]
    public void BurstStartedGoesOnAfterTheTriggerIsLetGo()
    {
        using var f = new WeaponFixture();
        f.Arm(w => { Gun(w); w.burstFire = true; w.burstShots = 3; });
        // One frame holds just the first shot; the other two of the burst come after the release
        // and bring 200 down to 197.
        Assert.Single(HoldFor(f, 1));
        f.Host.RunFrames(60);
        Assert.Equal(197, f.Weapon.bulletsLeft);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void AutomaticKeepsTheCadenceAndNeverComesCloserThanFourFifths(float rate)
    {
        using var f = new WeaponFixture();
        f.Arm(w => { Gun(w); w.fireRate = rate; });
        var shots = HoldFor(f, 180);
        // 180 frames are 3 s, so a rate of 0.1 allows 29 to 32 shots and 0.25 allows 11 to 14.
        Assert.InRange(shots.Count, (int)(3f / rate) - 1, (int)(3f / rate) + 2);
        // A shot may come slightly ahead of its due time, so gaps can be shorter than the rate,
        // but not under 0.08 s for 0.1 or 0.2 s for 0.25.
        for (int i = 1; i < shots.Count; i++) Assert.True(shots[i] - shots[i - 1] >= 0.8f * rate - 1e-4f, $"shots {i - 1} and {i} too close");
    }

    [Fact]
    public void ScheduleRestartsFromThePresentAfterAPause()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(Gun);
        HoldFor(f, 3);
        f.Host.RunFrames(60);
        double before = AudioSettings.dspTime;
        HoldFor(f, 1);
        Assert.InRange(w.lastFireTime, before, AudioSettings.dspTime + 1e-6);
        // The next due time is counted from the new shot; one kept from before the pause would lie
        // in the past.
        Assert.Equal(w.lastFireTime + w.fireRate, w.nextFireTime, 5);
    }

    [Fact]
    public void InSlowMotionShotsAlsoWaitFireRateOfGameClock()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(Gun);
        Time.timeScale = 0.25f;
        var shots = HoldFor(f, 240);
        Assert.True(shots.Count >= 2);
        // Measured on Time.time the gap must be the whole fireRate, not the four fifths allowed at
        // normal speed.
        for (int i = 1; i < shots.Count; i++) Assert.True(shots[i] - shots[i - 1] >= w.fireRate - 1e-4f);
    }

    /// <summary>
    /// The weapon starts in semi-automatic, and the last entry of each list shows that the cycle
    /// wraps round.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "burst", "auto", "semi", "burst" })]
    [InlineData(false, new[] { "auto", "semi", "auto" })]
    public void FireModeCycle(bool burstAndAuto, string[] expected)
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Gun(x); x.fireModeSelectable = true; x.semiAuto = true; x.burstAndAuto = burstAndAuto; });
        foreach (var mode in expected)
        {
            f.Press("firemode");
            // semiAuto is tested first because it decides the mode whatever burstFire holds.
            Assert.Equal(mode, w.semiAuto ? "semi" : w.burstFire ? "burst" : "auto");
        }
    }

    [Fact]
    public void HoldingTheFireModeButtonSwitchesOnce()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Gun(x); x.fireModeSelectable = true; x.semiAuto = true; });
        f.Hold("firemode", true);
        f.Host.RunFrames(20);
        f.Hold("firemode", false);
        f.Host.RunFrame();
        // One switch turns semi-automatic off; switching on each of the 20 held frames would flip
        // it back and forth.
        Assert.False(w.semiAuto);
        Assert.Equal(6.5f, w.muzzleFlashReduction);
    }

    [Fact]
    public void BurstWeaponWithoutBurstAndAutoAlternatesWithSemiAutomatic()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Gun(x); x.fireModeSelectable = true; x.burstFire = true; });
        f.Press("firemode");
        Assert.True(w.semiAuto);
        // The second press must lead back to burst, not to plain automatic.
        f.Press("firemode");
        Assert.False(w.semiAuto);
        Assert.True(w.burstFire);
    }

    [Fact]
    public void EmptyWeaponClicksOncePerPress()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.bulletsLeft = 0; x.ammo = 0; });
        f.Hold("fire", true);
        f.Host.RunFrame();
        // True means the latch is ready for a click; it comes back only after the release below.
        Assert.False(w.cantFireState); // the click used the latch
        f.Host.RunFrames(30);
        Assert.False(w.cantFireState);
        f.Hold("fire", false);
        f.Host.RunFrame();
        Assert.True(w.cantFireState);
    }

    [Fact]
    public void MagazineWeaponWithAnEmptyMagazineDoesNotFireFromTheReserve()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Gun(x); x.bulletsLeft = 0; });
        // An empty magazine starts a reload by itself, which would take rounds from the reserve
        // and spoil the count.
        w.StopAllCoroutines();
        w.Fire();
        Assert.Equal(500, w.ammo);
    }

    [Fact]
    public void WeaponWithoutReloadFiresFromItsRoundsDirectly()
    {
        using var f = new WeaponFixture();
        f.Arm(x => { Gun(x); x.doReload = false; x.ammo = 10; x.bulletsLeft = 0; });
        // The result is read from ammo, since bulletsLeft stays out of it here.
        HoldFor(f, 20);
        Assert.True(f.Weapon.ammo < 10);
    }

    [Fact]
    public void ShotWhileHoldingAnObjectLeavesTheShotTimeAlone()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(Gun);
        f.Rig.motor.holdingObject = true;
        float before = w.shootStartTime;
        HoldFor(f, 2);
        Assert.Equal(199, w.bulletsLeft);
        Assert.Equal(before, w.shootStartTime);
    }

    [Fact]
    public void ZeroPelletsStillCommitTheShot()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Gun(x); x.projectileCount = 0; });
        // With no pellets to cast, the round is still spent and counted in bulletsJustFired.
        HoldFor(f, 1);
        Assert.Equal(199, w.bulletsLeft);
        Assert.Equal(1, w.bulletsJustFired);
    }

    [Fact]
    public void TheKickDoesNotDeflectTheShotThatCausedIt()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Gun(x); x.semiAuto = true; x.kickUp = 12f; });
        var lm = new GameObject("LM");
        lm.SetActive(false);
        w.levelManager = lm.AddComponent<LevelManager>();
        var target = new GameObject("Plate") { layer = 1, tag = "Metal" };
        target.transform.position = f.Rig.mainCamera.transform.position + new Vector3(0f, 0f, 60f);
        // At 60 m the 0.15 m half width is about 0.14 degrees, so even a small deflection by the
        // kick would miss.
        target.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.1f);
        var plate = target.AddComponent<Marksman.Framework.BreakableProp>();
        plate.hitPoints = 1000f;
        f.Host.RunFrame();
        for (int i = 0; i < 3; i++)
        {
            HoldFor(f, 1);
            f.Host.RunFrames(60); // the view settles between shots, as a rifle's bolt takes its time
        }
        // Three hits of 10 each take 1000 to 970; a single miss would leave more.
        Assert.Equal(970f, plate.hitPoints);
    }
}
