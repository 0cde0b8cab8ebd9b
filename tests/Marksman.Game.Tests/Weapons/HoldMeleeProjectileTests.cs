/*
 * Drives a weapon through the fixture's fire, melee and reload inputs and checks three special
 * ways of attacking: drawing and releasing, the offhand blow, and launching pooled projectiles.
 * Bow, Melee and Arrow supply the set-up, given to Arm as configuration or to the pool as a
 * factory. Frames then advance game time, and the tests read the weapon's state, its remaining
 * rounds or the launched object. Launch tests must register the Arrow factory under ArrowPool
 * before they press fire.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Weapons;

public class HoldMeleeProjectileTests
{
    static void Bow(WeaponBehavior w)
    {
        w.fireOnRelease = true;
        w.semiAuto = true;
        w.pullTime = 0.5f;
        w.releaseTime = 0.5f;
        w.fireRate = 0.1f;
        // A full clip of 10, so the tests can tell a shot by bulletsLeft falling below 10 and a
        // cancelled draw by it staying there.
        w.bulletsPerClip = 10; w.bulletsToReload = 10; w.bulletsLeft = 10; w.ammo = 20;
    }

    /// <summary>Game time from a tap of the trigger until the round leaves.</summary>
    [Theory]
    [InlineData(1)]    // let go at once: still held to pullTime, then releaseTime
    [InlineData(60)]   // held for a second: releaseTime after the release
    public void HoldAndReleaseFiresNoEarlierThanItsTimes(int heldFrames)
    {
        using var f = new WeaponFixture();
        var w = f.Arm(Bow);
        float t0 = Time.time;
        f.Hold("fire", true);
        f.Host.RunFrames(heldFrames);
        float released = Time.time;
        f.Hold("fire", false);
        f.Host.RunUntil(() => w.bulletsLeft < 10, 300, "the release fires");
        // The later of the end of the draw and the release starts the release time. One frame
        // held: max(t0 + 0.5, t0 + 0.02) + 0.5 = t0 + 1.0. Sixty frames: max(t0 + 0.5, t0 + 1.0) +
        // 0.5 = t0 + 1.5.
        float expected = MathF.Max(t0 + 0.5f, released) + 0.5f;
        // The shot can only leave on a frame, so it may be a few frames late, but hardly early.
        Assert.InRange(Time.time, expected - 0.02f, expected + 0.06f);
    }

    [Fact]
    public void HoldingPastMaxHoldTimeGivesFullStrength()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Bow(x); x.maxHoldTime = 0.5f; x.projectileCount = 0; });
        f.Hold("fire", true);
        f.Host.RunFor(1.2f);
        // The strength grows by deltaTime / maxHoldTime a frame and stops once it has reached 1,
        // so the last step may overshoot: at 60 frames a second by up to 0.033.
        Assert.InRange(w.fireHoldMult, 1f, 1f + Time.deltaTime / 0.5f + 1e-4f);
        w.CancelWeaponPull();
        Assert.Equal(0f, w.fireHoldMult);
        Assert.False(w.pullAnimState);
    }

    [Fact]
    public void ReleaseWhileReloadingEndsTheDrawWithoutAShot()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(Bow);
        f.Hold("fire", true);
        // Longer than pullTime, so the draw is complete before the reload flag goes up.
        f.Host.RunFor(0.7f);
        f.Rig.sights.reloading = true;
        f.Hold("fire", false);
        // Twice the releaseTime, so a shot still pending would have left by now and shown in
        // bulletsLeft.
        f.Host.RunFor(1f);
        Assert.Equal(10, w.bulletsLeft);
        Assert.False(w.releaseAnimState);
        Assert.False(w.doReleaseFire);
    }

    static void Melee(WeaponBehavior w)
    {
        w.offhandMeleeAttack = true;
        w.bulletsPerClip = 10; w.bulletsToReload = 10; w.bulletsLeft = 10; w.ammo = 20;
    }

    [Fact]
    public void OffhandMeleeStartsAndEnds()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(Melee);
        f.Press("melee");
        Assert.True(w.meleeActive);
        Assert.Equal(10, w.bulletsLeft); // a blow spends nothing
        Assert.True(w.silentShots);
        f.Host.RunFor(0.35f);
        Assert.False(w.meleeActive);
    }

    [Fact]
    public void OffhandBlowHitsWithItsOwnDamageAndReach()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(Melee);
        var near = new GameObject("Crate") { layer = 1, tag = "Wood" };
        near.transform.position = new Vector3(0f, 1.6f, 1.2f);
        // The box is 0.2 deep and centred at 1.2, so its near face lies at about 1.1, inside the
        // blow's reach of 1.5.
        near.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.2f);
        var b = near.AddComponent<BreakableProp>();
        b.hitPoints = 500f;
        var lm = new GameObject("LM");
        lm.SetActive(false);
        w.levelManager = lm.AddComponent<LevelManager>();
        f.Host.RunFrame();
        f.Press("melee");
        f.Host.RunFor(0.2f);
        Assert.Equal(400f, b.hitPoints); // offhandMeleeDamage 100 after offhandMeleeDelay
        // The blow leaves its own reach in rangeAmt, not that of the gun.
        Assert.Equal(1.5f, w.rangeAmt);
    }

    [Fact]
    public void MeleeIfNoAmmoSwingsOnEveryFirePressAtMostOncePerAttackTime()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Melee(x); x.meleeIfNoAmmo = true; x.bulletsLeft = 0; x.ammo = 0; });
        int attacks = 0;
        float last = w.lastMeleeTime;
        for (int i = 0; i < 20; i++)
        {
            f.Press("fire");
            // A blow spends no round, so swings are counted by changes of lastMeleeTime.
            if (w.lastMeleeTime != last) { attacks++; last = w.lastMeleeTime; }
        }
        // 40 frames = 0.67 s: a blow, then one every 0.3 s at most
        Assert.InRange(attacks, 2, 3);
    }

    [Fact]
    public void LookingSteeplyDownBlocksTheBlowUnlessAllowed()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Melee(x); x.allowDownwardMelee = false; });
        // Widens the pitch limit first, so that SetView can reach -80 degrees.
        f.Rig.look.minPitch = -89f;
        f.Rig.look.SetView(0f, -80f);
        f.Press("melee");
        Assert.False(w.meleeActive);
        w.allowDownwardMelee = true;
        f.Press("melee");
        Assert.True(w.meleeActive);
    }

    [Fact]
    public void BlowDuringAReloadCancelsIt()
    {
        using var f = new WeaponFixture();
        // Three of ten rounds, so that there is something to reload.
        var w = f.Arm(x => { Melee(x); x.bulletsLeft = 3; });
        f.Press("reload");
        Assert.True(f.Rig.sights.reloading);
        f.Host.RunFor(0.1f);
        f.Press("melee");
        Assert.False(f.Rig.sights.reloading);
        // Time enough for a reload that was still running to fill the clip; the count staying at 3
        // shows it was really cancelled.
        f.Host.RunFor(2f);
        Assert.Equal(3, w.bulletsLeft);
    }

    const int ArrowPool = 40;

    /// <summary>
    /// Factory for the pool. The projectile needs a collider and a rigid body to fly and hit, and
    /// the two scripts whose values LaunchValues reads.
    /// </summary>
    static GameObject Arrow()
    {
        var go = new GameObject("Arrow");
        go.AddComponent<BoxCollider>().size = new Vector3(0.02f, 0.02f, 0.6f);
        go.AddComponent<Rigidbody>();
        go.AddComponent<ProjectileBody>();
        go.AddComponent<GrenadeFuse>();
        return go;
    }

    /// <summary>
    /// How the rows come about: the velocity factor equals the hold strength. With pull force the
    /// impulse is 1.5 + base × hold, for example 1.5 + 20 × 0.5 = 11.5; without it the base force
    /// is used as it is. The fuse is 2.2 - 2 × hold, so 0.75 gives 0.7.
    /// </summary>
    [Theory]
    // pull force, base force, hold mult -> velocity factor, impulse, fuse
    [InlineData(true, 20f, 0f, 0f, 1.5f, 2.2f)]
    [InlineData(true, 20f, 1f, 1f, 21.5f, 0.2f)]
    [InlineData(true, 20f, 0.5f, 0.5f, 11.5f, 1.2f)]
    [InlineData(false, 20f, 0.5f, 0.5f, 20f, 1.2f)]
    [InlineData(true, 0f, 0.75f, 0.75f, 1.5f, 0.7f)] // no base force: the factor is the draw strength itself
    public void LaunchValues(bool pull, float baseForce, float hold, float velFactor, float impulse, float fuse)
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x =>
        {
            x.projectilePoolIndex = ArrowPool; x.pullProjectileForce = pull; x.projectileForce = baseForce;
            x.bulletsPerClip = 5; x.bulletsToReload = 5; x.bulletsLeft = 5;
        });
        f.Rig.pool.Register(ArrowPool, Arrow);
        // Sets the draw strength directly instead of holding the trigger. The shot uses it up,
        // which is why it must read 0 afterwards.
        w.fireHoldMult = hold;
        f.Press("fire");
        var pb = w.projectile!.GetComponent<ProjectileBody>()!;
        Assert.Equal(velFactor, pb.velFactor, 4);
        Assert.Equal(hold * pb.damageAdd, pb.damageAddAmt, 3);
        Assert.Equal(ArrowPool, pb.objectPoolIndex);
        Assert.Equal(impulse, w.projectileForceAmt, 4);
        Assert.Equal(fuse, w.projectile.GetComponent<GrenadeFuse>()!.fuseTime, 4);
        Assert.Equal(0f, w.fireHoldMult);
        Assert.True(Physics.GetIgnoreCollision(w.projectile.GetComponent<Collider>()!, f.Rig.player.GetComponent<CapsuleCollider>()!)
            || f.Rig.player.GetComponent<CapsuleCollider>() is null);
    }

    [Fact]
    public void LaterPelletsLaunchAsIfNotDrawn()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x =>
        {
            x.projectilePoolIndex = ArrowPool; x.pullProjectileForce = true; x.projectileForce = 10f; x.projectileCount = 2;
            x.bulletsPerClip = 5; x.bulletsToReload = 5; x.bulletsLeft = 5;
        });
        f.Rig.pool.Register(ArrowPool, Arrow);
        w.fireHoldMult = 1f;
        f.Press("fire");
        // The field keeps the latest launch. The first arrow got 1.5 + 10 × 1 = 11.5 and used up
        // the draw, so the second has a hold of 0.
        Assert.Equal(1.5f, w.projectileForceAmt, 4); // the second one's impulse: minimumProjForce only
        // Two arrows built shows that both pellets were launched, not one arrow twice.
        Assert.Equal(2, f.Rig.pool.BuiltCount(ArrowPool));
    }
}
