/*
 * Checks the numbers behind a weapon's feel: spread, kick and view climb, muzzle flash, sound
 * pitch, zoom range and the balance of the rifle list. Most tests arm a weapon in a WeaponFixture,
 * set the state of the vitals, motor or camera rig, and then either call one step such as
 * SprayDirection, WeaponKick or MuzzFlash directly or run frames to let the weapon update itself.
 * Random results are sampled in loops or compared with a band, never with one exact draw.
 */
namespace Marksman.Game.Tests.Weapons;

public class MotionAndSpreadTests
{
    /// <summary>
    /// The amounts are factors on 0.3: zoomed a third (0.1), zoomed semi a fifth (0.06), semi from
    /// the hip a half (0.15). Crouching takes a further three quarters, so 0.3 becomes 0.225 and
    /// 0.1 becomes 0.075.
    /// </summary>
    [Theory]
    // zoomed, selectable, semi, crouched -> spread amount for shotSpread 0.3
    [InlineData(false, false, false, false, 0.3f)]
    [InlineData(true, false, false, false, 0.1f)]
    [InlineData(true, true, true, false, 0.06f)]
    [InlineData(false, true, true, false, 0.15f)]
    [InlineData(false, true, false, false, 0.3f)]   // selectable but automatic: the plain base
    [InlineData(false, false, false, true, 0.225f)]
    [InlineData(true, false, false, true, 0.075f)]
    public void SpreadAmountByZoomModeAndStance(bool zoomed, bool selectable, bool semi, bool crouched, float expected)
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.shotSpread = 0.3f; x.fireModeSelectable = selectable; x.semiAuto = semi; });
        f.Rig.vitals.zoomed = zoomed;
        f.Rig.motor.crouched = crouched;
        // Called for its side effect: it stores the amount in shotSpreadAmt, and the random
        // direction it returns is not needed here.
        w.SprayDirection();
        Assert.Equal(expected, w.shotSpreadAmt, 5);
    }

    [Theory]
    [InlineData(false, 0, 1f)]
    [InlineData(true, 3, 1.2f)]     // up to shotsBeforeRecoil the growth is 1.2, not 1
    [InlineData(true, 4, 1.2f)]
    [InlineData(true, 7, 2.0f)]     // (7 - 4 + 1) ^ (1.2 / 2)
    public void SpreadGrowsWithSustainedFire(bool recoilIncrease, int shotsInARow, float k)
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.shotSpread = 0.2f; x.useRecoilIncrease = recoilIncrease; });
        w.bulletsJustFired = shotsInARow;
        // Beyond four shots the growth is computed here and k is not used: seven shots give 4 ^
        // 0.6, about 2.30, so half is about 0.46. Up to four, or without recoil increase, k
        // applies.
        float expectedK = shotsInARow > 4 && recoilIncrease ? MathF.Pow(shotsInARow - 4 + 1, 1.2f / 2f) : k;
        float half = expectedK * 0.2f, seen = 0f;
        for (int i = 0; i < 400; i++)
        {
            // In the weapon's own axes the spread is the X and Y offset alone. Z stays 1, so the
            // direction is not normalised.
            var local = w.transform.InverseTransformDirection(w.SprayDirection());
            Assert.Equal(1f, local.Z, 4);
            Assert.InRange(MathF.Abs(local.X), 0f, half + 1e-4f);
            Assert.InRange(MathF.Abs(local.Y), 0f, half + 1e-4f);
            seen = MathF.Max(seen, MathF.Max(MathF.Abs(local.X), MathF.Abs(local.Y)));
        }
        // The range checks alone would also pass for a spread that is far too narrow; this asks
        // that some draw comes near the edge.
        Assert.True(seen > half * 0.95f, $"widest draw {seen} of {half}");
    }

    [Fact]
    public void ZeroSpreadIsTheWeaponsForwardAxis()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        var d = w.SprayDirection();
        Assert.True(Vector3.Distance(w.transform.forward, d) < 1e-5f);
    }

    /// <summary>
    /// Zoomed gives the plain up and side kicks, 7 and 2. Unzoomed they grow by 1.75 (12.25 and
    /// 3.5) and the roll halves to 7.5. Crouching alone changes nothing, but crouching and moving
    /// makes the factor 2.75 (19.25 and 5.5).
    /// </summary>
    [Theory]
    // zoomed, crouched, moving -> up, side, roll amounts with the default kicks
    [InlineData(true, false, false, 7f, 2f, 15f)]
    [InlineData(false, false, false, 12.25f, 3.5f, 7.5f)]
    [InlineData(false, true, false, 12.25f, 3.5f, 7.5f)]
    [InlineData(false, true, true, 19.25f, 5.5f, 7.5f)]
    public void KickAmounts(bool zoomed, bool crouched, bool moving, float up, float side, float roll)
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        f.Rig.vitals.zoomed = zoomed;
        f.Rig.motor.crouched = crouched;
        // Set directly before the kick with no frame between, so the weapon's update cannot
        // replace it with the real input.
        w.horizontal = moving ? 1f : 0f;
        w.WeaponKick();
        Assert.Equal(up, w.kickUpAmt, 4);
        Assert.Equal(side, w.kickSideAmt, 4);
        Assert.Equal(roll, w.kickRollAmt, 4);
    }

    [Fact]
    public void RollKickLiesInItsBands()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        f.Rig.vitals.zoomed = true;
        bool sawLimit = false;
        for (int i = 0; i < 300; i++)
        {
            w.WeaponKick();
            float r = MathF.Abs(w.randZkick);
            // The band runs from three quarters of the roll amount, 0.75 × 15 = 11.25, to the
            // whole of it, on either side of zero.
            Assert.InRange(r, 11.25f, 15f);
            sawLimit |= r == 15f;
        }
        Assert.True(sawLimit, "draws beyond 15 are limited to 15");
    }

    [Fact]
    public void ViewClimbUsesTheGrowthFactor()
    {
        using var f = new WeaponFixture();
        // The sideways parts are zeroed, and recoilY alone is read.
        var w = f.Arm(x => { x.useViewClimb = true; x.useRecoilIncrease = true; x.viewClimbSide = 0f; x.viewClimbRight = 0f; });
        var look = f.Rig.look;
        f.Rig.vitals.zoomed = true;
        float Climb(int justFired)
        {
            w.bulletsJustFired = justFired;
            // Cleared first, because the kick adds to it and the result must be that of one call.
            look.recoilY = 0f;
            w.WeaponKick();
            return look.recoilY;
        }
        // per unit of "up" (10.5..14 zoomed with the default kickUp 7): g / 6 × 0.125
        float c5 = Climb(4) / (1.2f / 6f * 0.125f);
        Assert.InRange(c5, 10.5f - 1e-3f, 14f + 1e-3f);
        // With 5 shots fired the growth is (5 - 4 + 1) ^ (1.2 / 1.75), about 1.61. The divisor
        // 1.75 belongs to the climb; the spread uses 2.
        float g6 = MathF.Pow(2f, 1.2f / 1.75f);
        float c6 = Climb(5) / (g6 / 6f * 0.125f);
        Assert.InRange(c6, 10.5f - 1e-3f, 14f + 1e-3f);
    }

    [Fact]
    public void MuzzleFlashFadesOutOnTheFramesItShould()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        w.MuzzFlash();
        Assert.True(w.muzzleRendererComponent!.enabled);
        Assert.Equal(8f, w.muzzleLightComponent!.intensity);
        // Set after MuzzFlash, which writes the colour itself. From 0.45 the alpha must last four
        // frames and be gone on the fifth, so each frame takes at least 0.09 and less than 0.1125.
        w.muzzleFlashColor.a = 0.45f;
        int zeroAt = -1, offAt = -1;
        for (int frame = 1; frame <= 8; frame++)
        {
            f.Host.RunFrame();
            if (zeroAt < 0 && w.muzzleFlashColor.a <= 0f) zeroAt = frame;
            if (offAt < 0 && !w.muzzleRendererComponent.enabled) offAt = frame;
        }
        Assert.Equal(5, zeroAt);
        // One frame after the alpha reaches zero, so the renderer is still on during the frame
        // that finishes the fade.
        Assert.Equal(6, offAt);
    }

    [Fact]
    public void MuzzleLightHoldsThenGoesOut()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        // MuzzFlash is called without a shot here, so the start time of the shot is stamped by
        // hand.
        w.shootStartTime = Time.time;
        w.MuzzFlash();
        f.Host.RunFor(0.09f);
        Assert.Equal(8f, w.muzzleLightComponent!.intensity);
        f.Host.RunFor(0.15f);
        // 0.24 s after the flash the light must be off, while at 0.09 s it still had its full 8.
        Assert.False(w.muzzleLightComponent.enabled);
    }

    [Fact]
    public void UnderWaterTheFlashTakesTheWaterColourWithoutLight()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        f.Rig.motor.holdingBreath = true;
        w.MuzzFlash();
        var water = f.Rig.inventory.waterMuzzFlashColor;
        Assert.Equal(water.r, w.muzzleFlashColor.r);
        Assert.Equal(water.b, w.muzzleFlashColor.b);
        Assert.False(w.muzzleLightComponent!.enabled);
    }

    [Theory]
    [InlineData(1f, 0.97f)]
    [InlineData(0.5f, 0.485f)]
    [InlineData(0f, 0f)]
    public void ShotSoundPitchFollowsTheTimeScale(float scale, float expected)
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        w.firePitch = 0.97f;
        Time.timeScale = scale;
        f.Host.RunFrame();
        // Both shot sources play at firePitch × time scale, so 0.97 × 0.5 = 0.485. The other
        // source follows the time scale alone.
        Assert.Equal(expected, w.firefx!.pitch, 4);
        Assert.Equal(expected, w.autoFireAsource2!.pitch, 4);
        Assert.Equal(scale, w.otherfx!.pitch, 4);
    }

    [Fact]
    public void ShotSoundsAlternateBetweenTheTwoSources()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        bool first = w.curAutofireAsource;
        w.PlayerAltAutoFireSources(1.0);
        Assert.Equal(!first, w.curAutofireAsource);
        w.PlayerAltAutoFireSources(1.1);
        Assert.Equal(first, w.curAutofireAsource);
    }

    [Fact]
    public void ThirdPersonShrinksTheModelAndBringsItBack()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        var size = w.weaponMesh!.transform.localScale;
        f.Rig.cameraRig.thirdPersonActive = true;
        f.Host.RunFrame();
        // The model is shrunk to almost nothing rather than switched off, so the scale noted above
        // must come back exactly.
        Assert.Equal(new Vector3(0.001f), w.weaponMesh.transform.localScale);
        f.Rig.cameraRig.thirdPersonActive = false;
        f.Host.RunFrame();
        Assert.Equal(size, w.weaponMesh.transform.localScale);
    }

    [Fact]
    public void WhilePausedOnlyThePitchStepRuns()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.bulletsLeft = 30; x.bulletsPerClip = 30; x.bulletsToReload = 30; });
        Time.timeScale = 0f;
        f.Hold("fire", true);
        f.Host.RunFrames(10);
        Assert.Equal(30, w.bulletsLeft);
        // A pitch of 0 shows that the weapon's update still ran while paused, although the held
        // trigger spent no round.
        Assert.Equal(0f, w.firefx!.pitch);
    }

    [Fact]
    public void EachRifleSetsItsOwnZoomRangeForTheWheel()
    {
        using var f = new WeaponFixture();
        f.Arm(x => { x.zoomFOV = 20f; x.zoomFOVMin = 5f; });
        var s = f.Rig.sights;
        Assert.Equal(20f, s.ZoomedFov(20f, 0, 5f));
        Assert.Equal(5f, s.ZoomedFov(20f, s.zoomSteps, 5f), 3);
        // With no minimum of its own (0) the range ends at the base field of view times
        // maxZoomFactor.
        Assert.Equal(20f * s.maxZoomFactor, s.ZoomedFov(20f, s.zoomSteps, 0f), 3);
    }

    [Fact]
    public void TheRiflesGetBetterWithPrice()
    {
        // Compares each rifle with the one before it, strictly, so the list must stay in rising
        // order and two equal neighbours fail.
        for (int i = 1; i < Rifles.All.Length; i++)
        {
            Assert.True(Rifles.All[i].Damage > Rifles.All[i - 1].Damage);
            Assert.True(Rifles.All[i].Spread < Rifles.All[i - 1].Spread);
            Assert.True(Rifles.All[i].ZoomFovMin < Rifles.All[i - 1].ZoomFovMin);
        }
        // the free one: a head shot, or three chest shots, on 100 hit points; the best: any one shot to the body
        var free = Rifles.All[0].Damage;
        Assert.True(free * LocationDamage.HeadMultiplier >= 100f);
        // With a chest multiplier of 2 this keeps the free rifle's damage at or above 16.7 and
        // below 25.
        Assert.True(2 * free * Characters.MultiplierOf("Chest") < 100f && 3 * free * Characters.MultiplierOf("Chest") >= 100f);
        var best = Rifles.All[^1].Damage;
        Assert.True(best * Characters.MultiplierOf("Hips") >= 100f && best * Characters.MultiplierOf("Chest") >= 100f);
    }
}
