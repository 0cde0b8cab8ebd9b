/*
 * Pins the weapon's configuration at three stages: the raw field values after construction, the
 * corrections made at start-up, and the state set when the weapon is drawn. The first stage uses a
 * bare instance and reflection over a table of names and values. The others go through
 * WeaponFixture, where Arm applies the scene's values before start-up and Redraw repeats the draw.
 * Passing waitLevelLoad as false reads the weapon straight after start-up, while the scene is
 * still too young for a draw to count.
 */
using System.Reflection;

namespace Marksman.Game.Tests.Weapons;

public class ConfigurationTests
{
    /// <summary>
    /// One row per public field, fed to FieldHasItsDefaultAtConstruction. A changed default in
    /// WeaponBehavior has to be changed here too, since scenes that leave a field unset depend on
    /// it.
    /// </summary>
    public static IEnumerable<object[]> Defaults()
    {
        // Values are boxed, so the type of each literal is compared as well as its number: 0, 0f
        // and 0.0 are three different expectations. Write an int for an int field and a double for
        // a double field.
        object[] R(string f, object v) => new[] { f, v };
        yield return R("weaponNumber", 0);
        yield return R("unarmed", false);
        yield return R("meleeSwingDelay", 0f);
        yield return R("doReload", true);
        yield return R("nonReloadWeapon", false);
        yield return R("ammo", 150);
        yield return R("bulletsLeft", 0);
        yield return R("bulletsPerClip", 30);
        // Larger than the default magazine of 30 on purpose of the comparison made at start-up,
        // which cuts it to 30 and so makes an untouched weapon reload by whole magazines.
        yield return R("bulletsToReload", 50);
        yield return R("maxAmmo", 999);
        yield return R("fireRate", 0.097f);
        yield return R("burstShots", 3);
        yield return R("canShoot", true);
        yield return R("shootStartTime", -16f);
        // The audio-clock fields are doubles, unlike shootStartTime above, which is a float in
        // game time.
        yield return R("lastFireTime", 0.0);
        yield return R("nextFireTime", 0.0);
        yield return R("schedulingTime", 0.1);
        yield return R("firingPauseMinimumTime", 0.05);
        yield return R("fireableUnderwater", true);
        yield return R("readyTime", 0.6f);
        // Scales readyTime for the draw after an offhand throw: 0.6 times 0.4 gives the 0.24
        // checked further down.
        yield return R("offhandThrowReadyMod", 0.4f);
        yield return R("pullTime", 0.5f);
        yield return R("releaseTime", 0.5f);
        yield return R("pullTimer", 0.5f);
        yield return R("releaseTimer", 0.5f);
        yield return R("maxHoldTime", 3f);
        yield return R("PullAnimSpeed", 1f);
        yield return R("CamPullAnim1speed", 1f);
        yield return R("CamReleaseAnim2speed", 1f);
        yield return R("damage", 10);
        yield return R("force", 200);
        yield return R("range", 100f);
        yield return R("projectileCount", 1);
        yield return R("projectilePoolIndex", 0);
        yield return R("projSpawnForward", 0.5f);
        yield return R("projectileForce", 0f);
        yield return R("minimumProjForce", 1.5f);
        yield return R("fuseTime", 2f);
        yield return R("shotSpread", 0f);
        yield return R("shotsBeforeRecoil", 4);
        yield return R("aimDirRecoilIncrease", 2f);
        yield return R("viewKickIncrease", 1.75f);
        yield return R("useWeaponKick", true);
        yield return R("kickUp", 7f);
        yield return R("kickSide", 2f);
        yield return R("kickRoll", 15f);
        yield return R("kickRollAmt", 20f);
        yield return R("viewClimbUp", 1f);
        yield return R("viewClimbSide", 1f);
        yield return R("viewClimbRight", 0.75f);
        yield return R("kickBackAmtUnzoom", -0.025f);
        yield return R("kickBackAmtZoom", -0.0175f);
        yield return R("meleeAttackTime", 0.3f);
        yield return R("offhandMeleeDelay", 0.15f);
        yield return R("offhandMeleeRange", 1.5f);
        yield return R("offhandMeleeDamage", 100f);
        yield return R("allowDownwardMelee", true);
        yield return R("meleeAnimSpeed", 1f);
        yield return R("reloadTime", 1.75f);
        yield return R("reloadLastTime", 1.2f);
        yield return R("reloadAnimSpeed", 1.15f);
        yield return R("shellRldAnimSpeed", 0.7f);
        yield return R("readyAnimSpeed", 1f);
        yield return R("shotOriginDist", 0.5f);
        yield return R("gunAnglesTarget", Vector3.Zero);
        yield return R("doWeaponRoll", true);
        yield return R("rollSmoothSpeed", 0.15f);
        yield return R("rollSwayAmt", 30f);
        yield return R("zoomRollBob", 6f);
        yield return R("walkRollBob", 1.5f);
        yield return R("sprintRollBob", 3.5f);
        yield return R("strafeRoll", 0.5f);
        yield return R("weapRollAmt", 1f);
        yield return R("blockRoll", 30f);
        yield return R("backstabRoll", 30f);
        yield return R("muzzleFlashColor", new Color(1f, 1f, 1f, 0f));
        // Holds only until start-up, which replaces it for semi-automatic and multi-pellet
        // weapons.
        yield return R("muzzleFlashReduction", 6.5f);
        yield return R("muzzleLightDelay", 0.1f);
        yield return R("muzzleLightReduction", 100f);
        yield return R("useMuzzleSmoke", true);
        yield return R("muzzleSmokeColor", Color.white);
        yield return R("muzzleSmokeAlpha", 0.25f);
        yield return R("useBarrelSmoke", true);
        yield return R("barrelSmokeShots", 0);
        yield return R("smokeForward", 0.15f);
        yield return R("useTracers", true);
        yield return R("spawnShell", false);
        yield return R("shellScale", Vector3.One);
        yield return R("shellEjectDelay", 0f);
        yield return R("shellForce", 0.2f);
        yield return R("shellUp", 0.75f);
        yield return R("shellSide", 1f);
        yield return R("shellForward", 0.1f);
        yield return R("shellRotateUp", 0.25f);
        yield return R("shellRotateSide", 0.25f);
        yield return R("shellDuration", 5);
        yield return R("fireVol", 0.9f);
        yield return R("smoothedColor", Color.white);
        yield return R("updateInterval", 0.25f);
        yield return R("fireAnimSpeed", 1f);
        yield return R("fireAnimFadeSpeed", 0.35f);
        // An integer field, so the row must stay 0 and not 0f.
        yield return R("Spread", 0);
        yield return R("Offset", Vector2.Zero);
        // read only by the framework
        yield return R("weaponUnzoomXPosition", -0.02f);
        yield return R("weaponUnzoomYPosition", 0.0127f);
        yield return R("weaponZoomXPosition", -0.07f);
        yield return R("weaponZoomYPosition", 0.032f);
        yield return R("weaponSprintXPosition", 0.075f);
        yield return R("weaponSprintYPosition", 0.0075f);
        yield return R("weaponBackstabXPosition", -0.07f);
        yield return R("weaponBackstabYPosition", 0.032f);
        yield return R("zoomFOV", 55f);
        yield return R("zoomFOVDz", 53f);
        yield return R("zoomSensitivity", 0.3f);
        yield return R("zBobWalk", 0.5f);
        yield return R("pivotBob", 2f);
        yield return R("strafeSideUnzoom", 0.5f);
        yield return R("strafeSideZoom", 0.2f);
        yield return R("canZoom", true);
        yield return R("hitCancelsBlock", true);
        yield return R("blockDefenseAmt", 0.5f);
        yield return R("blockCoverage", 0.45f);
        yield return R("droppable", true);
        yield return R("verticalDZUpper", 31f);
        yield return R("verticalDZLower", 12f);
        yield return R("horizontalDZ", 48f);
        yield return R("pivotBobSpeed", 1f);
        yield return R("swayAmountUnzoomed", 1f);
        yield return R("showAimingCrosshair", true);
        yield return R("slomoBackstab", true);
        yield return R("cycleSelect", true);
        yield return R("addsToTotalWeaps", true);
        yield return R("swayAmountZoomed", 1f);
        yield return R("pivotWhenZoomed", true);
    }

    [Theory]
    [MemberData(nameof(Defaults))]
    public void FieldHasItsDefaultAtConstruction(string field, object expected)
    {
        // Built directly and not through the fixture, so no start-up code has had a chance to
        // clamp or replace the values.
        var w = new WeaponBehavior();
        // The lookup sees public instance fields only. A field that is renamed, made private or
        // turned into a property returns null and fails on the next line.
        var f = typeof(WeaponBehavior).GetField(field, BindingFlags.Public | BindingFlags.Instance);
        Assert.NotNull(f);
        Assert.Equal(expected, f!.GetValue(w));
    }

    /// <summary>
    /// Assert.Empty also fails on null, so the list has to be created with the weapon and not on
    /// first use.
    /// </summary>
    [Fact]
    public void MaterialListStartsEmpty() => Assert.Empty(new WeaponBehavior().materialList);

    [Theory]
    [InlineData(40, 30, 30)]   // more than the magazine holds: exactly a full magazine
    [InlineData(-3, 30, 0)]
    [InlineData(12, 30, 12)]
    public void GunMagazineIsClampedAtStartUp(int scene, int clip, int expected)
    {
        using var f = new WeaponFixture();
        // Both magazine sizes are set alike so the weapon reloads by magazine, and meleeSwingDelay
        // stays at 0, which keeps it a gun. A scene value of 40 comes out as 30 and -3 as 0.
        var w = f.Arm(x => { x.bulletsLeft = scene; x.bulletsPerClip = clip; x.bulletsToReload = clip; }, waitLevelLoad: false);
        Assert.Equal(expected, w.bulletsLeft);
    }

    [Fact]
    public void MeleeWeaponStartsWithAFullMagazine()
    {
        using var f = new WeaponFixture();
        // A meleeSwingDelay above zero is what makes this a melee weapon. The plain gun clamp
        // would leave 2 rounds, so a result of 9 shows that the magazine was filled instead.
        var w = f.Arm(x => { x.meleeSwingDelay = 0.2f; x.bulletsLeft = 2; x.bulletsPerClip = 9; }, waitLevelLoad: false);
        Assert.Equal(9, w.bulletsLeft);
    }

    [Theory]
    [InlineData(50, 30, 30)]   // the default 50 against 30 makes a magazine weapon
    [InlineData(2, 8, 2)]
    [InlineData(-1, 8, 0)]
    public void RoundsPerReloadStepAreClamped(int scene, int clip, int expected)
    {
        using var f = new WeaponFixture();
        // The step is held between 0 and bulletsPerClip. A step of 2 against 8 passes unchanged
        // and gives a step-wise reload, while 50 against 30 ends equal to the magazine.
        var w = f.Arm(x => { x.bulletsToReload = scene; x.bulletsPerClip = clip; }, waitLevelLoad: false);
        Assert.Equal(expected, w.bulletsToReload);
    }

    [Theory]
    [InlineData(1200, 999, 999)]
    [InlineData(-5, 999, 0)]
    [InlineData(40, 999, 40)]
    public void ReserveIsClampedToMaxAmmo(int ammo, int max, int expected)
    {
        using var f = new WeaponFixture();
        // The same two-sided clamp as for the magazine, with maxAmmo as the upper end: 1200
        // becomes 999 and -5 becomes 0.
        var w = f.Arm(x => { x.ammo = ammo; x.maxAmmo = max; }, waitLevelLoad: false);
        Assert.Equal(expected, w.ammo);
    }

    [Theory]
    [InlineData(1, false, 6.5f)]
    [InlineData(1, true, 3.5f)]
    [InlineData(2, false, 2f)]
    [InlineData(8, true, 2f)]    // pellets win over the fire mode
    public void MuzzleFlashReductionByPelletsAndMode(int pellets, bool semi, float expected)
    {
        using var f = new WeaponFixture();
        // More than one pellet is decided first and gives 2, so eight pellets with semiAuto set do
        // not get 3.5. A single-pellet automatic keeps the field's default of 6.5.
        var w = f.Arm(x => { x.projectileCount = pellets; x.semiAuto = semi; }, waitLevelLoad: false);
        Assert.Equal(expected, w.muzzleFlashReduction);
    }

    [Theory]
    [InlineData(~0)]
    [InlineData(1 << 18)]
    [InlineData((1 << 18) | (1 << 13) | 1)]
    [InlineData((1 << 13) | (1 << 1))]
    public void LiquidMaskNeverHoldsTheWaterLayer(int mask)
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => x.bulletMask = mask, waitLevelLoad: false);
        Assert.False(w.liquidMask.Contains(Layers.Water));
        // Start-up clears the water bit and nothing else: a mask without that bit comes through
        // unchanged, and other layers in a mixed mask survive.
        Assert.Equal(mask & ~(1 << Layers.Water), w.liquidMask.value);
    }

    [Fact]
    public void StartUpPublishesTheInstanceAndPreparesState()
    {
        using var f = new WeaponFixture();
        // Three settings that start-up turns into working state: the spread is copied to
        // shotSpreadAmt, the pistol sprint goes with a recoveryTimeAmt of 0.2, and silentShots is
        // remembered in initialSilentShots.
        var w = f.Arm(x => { x.shotSpread = 0.3f; x.PistolSprintAnim = true; x.silentShots = true; }, waitLevelLoad: false);
        Assert.Same(w, WeaponBehavior.Instance);
        Assert.Same(w, Marksman.Framework.ActiveWeapon.Current);
        Assert.Equal(0.3f, w.shotSpreadAmt);
        Assert.Equal(0.2f, w.recoveryTimeAmt);
        Assert.True(w.initialSilentShots);
        Assert.Same(f.Rig.vitals, w.FPSPlayerComponent);
        Assert.Same(f.Rig.inventory, w.PlayerWeaponsComponent);
        // The order of the sources matters, as the weapon takes them by index: shots first, other
        // sounds second, and the second automatic-fire voice last.
        Assert.Equal(3, w.aSources.Length);
        Assert.Same(w.aSources[0], w.firefx);
        Assert.Same(w.aSources[1], w.otherfx);
        Assert.Same(w.aSources[2], w.autoFireAsource2);
        Assert.False(w.muzzleRendererComponent!.enabled);
    }

    [Fact]
    public void DrawAtTheEndOfAnOffhandThrowIsQuickAndSilent()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        // The flag serves one draw. Redraw shortens the ready time because of it and clears it, so
        // the next draw is a normal one again.
        w.isOffhandThrow = true;
        f.Redraw();
        Assert.False(w.isOffhandThrow);
        Assert.Equal(0.24f, w.readyTimeAmt, 5);
        Assert.Equal(Time.time, w.startTime);
    }

    [Fact]
    public void EmptyWeaponThatCannotReloadIsPutAwayNotDrawn()
    {
        using var f = new WeaponFixture();
        // With no reload, no reserve and bulletsLeft at its default of 0, the weapon has nothing
        // to fire and no way to get it.
        var w = f.Arm(x => { x.doReload = false; x.ammo = 0; });
        // Cleared first so that a true value afterwards must come from Redraw. The unchanged
        // startTime shows that no draw began.
        f.Rig.motor.hideWeapon = false;
        float before = w.startTime;
        f.Redraw();
        Assert.True(f.Rig.motor.hideWeapon);
        Assert.Equal(before, w.startTime);
    }

    [Fact]
    public void NoDrawDuringTheFirstTwoSecondsOfTheScene()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(waitLevelLoad: false);
        // A marker value that a draw would overwrite with the current time. Since the level-load
        // wait was skipped, the scene is under two seconds old and Redraw must leave it alone.
        w.startTime = -5f;
        f.Redraw();
        Assert.Equal(-5f, w.startTime);
    }
}
