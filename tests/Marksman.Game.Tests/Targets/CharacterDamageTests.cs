/*
 * Checks how CharacterDamage turns hits into provocation, death and what follows. Most tests send
 * a hit through the Hit helper to a target of a two-target street and read the result at once, or
 * after a few frames where the mission count or the physics has to catch up. Death takes one of
 * two ways: a character with a ragdoll frees its bodies and is hidden later, one without is
 * destroyed and leaves a dead replacement. Either way it must lower RemainingE once, which several
 * tests check again later.
 */
using Marksman.Framework;
using Marksman.Game.Tests.Mission;

namespace Marksman.Game.Tests.Targets;

public sealed class CharacterDamageTests
{
    static readonly Vector3 Dir = Vector3.UnitZ, From = new(0f, 8f, -12f);

    /// <summary>
    /// Without an attacker the character's own transform is passed, which serves tests that care
    /// only about the amount and the flags. Hits count as the player's unless told otherwise.
    /// </summary>
    static void Hit(CharacterDamage cd, float dmg, bool isPlayer = true, bool explosion = false, Transform? attacker = null)
        => cd.ApplyDamage(dmg, Dir, From, attacker ?? cd.transform, isPlayer, explosion);

    [Fact]
    public void TheBrainIsProvokedOnceBelowSixtyFivePercent()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var cd = f.Damage("T1");
        var brain = cd.AIComponent!;
        Hit(cd, 30f); // 100 → 70: the test reads the health before the damage
        Assert.False(brain.damaged);
        Hit(cd, 10f); // 70 % left before this one: not below 65 %
        Assert.False(brain.damaged);
        Hit(cd, 10f); // 60 % before: provoked
        Assert.True(brain.damaged);
        Assert.True(brain.playerAttacked);
        Assert.Same(f.LM, cd.lvlMgr);
        // Cleared by hand so that a second provocation would show. The hit of 5 arrives at 50 %,
        // well below the threshold, yet the flag stays down.
        brain.playerAttacked = false;
        Hit(cd, 5f);
        Assert.False(brain.playerAttacked); // once: the damaged flag stays set
    }

    [Fact]
    public void ExplosionsNeverProvoke()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var cd = f.Damage("T1");
        Hit(cd, 50f, explosion: true);
        // Half the health is gone before this hit, enough for a bullet to provoke, so only the
        // explosion flag explains the calm brain.
        Hit(cd, 20f, explosion: true);
        Assert.False(cd.AIComponent!.damaged);
        Assert.Equal(30f, cd.hitPoints);
    }

    /// <summary>
    /// The damage is compared with the points left: 99.5 leaves half a point and the target lives.
    /// In the last row 40 kills a target that began with 100.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, true)]
    [InlineData(100f, 99.5f, false)]
    [InlineData(40f, 40f, true)]
    public void DamageEqualToTheHitPointsKills(float hp, float dmg, bool dies)
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var cd = f.Damage("T1");
        cd.hitPoints = hp;
        cd.initialHitPoints = 100f;
        Hit(cd, dmg);
        Assert.Equal(dies, cd.hitPoints == 0f);
        Assert.Equal(dies, cd.ragdollActive);
    }

    [Fact]
    public void TheDeadTakeNoMoreDamage()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var cd = f.Damage("T1");
        Hit(cd, 200f);
        float t = cd.AIComponent!.lastAttackTime;
        // Moves the clock on, so that a hit wrongly handled on the dead target would leave a later
        // lastAttackTime.
        f.Host.RunFrame();
        Hit(cd, 50f);
        Assert.Equal(0f, cd.hitPoints);
        Assert.Equal(t, cd.AIComponent.lastAttackTime);
    }

    [Fact]
    public void ABackStabDealsThirtyTwoTimesTheDamage()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var cd = f.Damage("T1");
        var weapon = new GameObject("Knife").AddComponent<MeleeStandIn>();
        weapon.swing = 0.4f;
        ActiveWeapon.Current = weapon;
        // the player carries a rifle into the mission: hand the knife over through the inventory
        var inv = PlayerRig.Current!.inventory;
        inv.weaponOrder[1] = weapon.gameObject;
        // The knife takes slot 1 and is selected there, so that the inventory and ActiveWeapon
        // agree on the weapon in hand.
        inv.SelectWeapon(1);
        cd.AIComponent!.playerIsBehind = true;
        cd.AIComponent.enabled = false; // keep the flag as set
        Hit(cd, 2f);
        // 2 points of damage times 32 make 64, which leaves 36 and a living target.
        Assert.Equal(100f - 64f, cd.hitPoints);
        Assert.True(PlayerRig.Current!.vitals.bulletTimeActive);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void APlayerKillWithCertainSlowMotionStartsBulletTime(bool isPlayer, bool bulletTime)
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var cd = f.Damage("T1");
        // A chance of 1 takes the luck out of it. The second case then shows that a kill by
        // someone else never starts bullet time, even at that chance.
        cd.sloMoDeathChance = 1f;
        Hit(cd, 500f, isPlayer: isPlayer);
        Assert.Equal(bulletTime, PlayerRig.Current!.vitals.bulletTimeActive);
    }

    [Fact]
    public void ARagdollDeathCountsTheTargetOffOnceAndHidesItAfterOnePointEightSeconds()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var cd = f.Damage("T1");
        // Guards the check on the bodies further down, because Assert.All passes on an empty
        // array.
        Assert.True(cd.bodies.Length >= 2);
        Hit(cd, 500f);
        Assert.True(cd.ragdollActive);
        Assert.False(cd.AIComponent!.enabled);
        Assert.True(cd.GetComponent<RemoveBody>()!.enabled);
        // The count is read after a few frames, not straight after the hit. With two targets, one
        // death leaves 1.
        f.Host.RunFrames(3);
        Assert.Equal(1, f.LM.RemainingE);
        Assert.All(cd.bodies, b => Assert.False(b.isKinematic));
        float start = cd.GetComponent<RemoveBody>()!.startTime;
        f.Host.RunUntil(() => !cd.gameObject.activeSelf, 200, "body hidden");
        // Hiding happens on a frame, so it may come up to 1/60 s after the 1.8 seconds are over.
        // The extra 0.001 allows for float rounding.
        Assert.InRange(Time.time - start, 1.8f - 0.001f, 1.8f + 1f / 60f + 0.001f);
        // Hiding the body must not count the target a second time.
        Assert.Equal(1, f.LM.RemainingE);
    }

    [Fact]
    public void TheBulletCameraKillGoesThroughTheFrameCheck()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var cd = f.Damage("T1");
        cd.sloMoDeathChance = 1f;
        // Sets the state of a dead target by hand and never calls ApplyDamage. The character's own
        // frame check has to notice it and do the rest: switch off the brain, free the bodies and
        // count the target off.
        cd.ragdollActive = true;
        cd.hitPoints = 0f;
        f.Host.RunFrames(3);
        Assert.False(cd.AIComponent!.enabled);
        Assert.False(cd.AIComponent.damaged);
        // No bullet time here, although the chance is 1: this way of dying leaves it out.
        Assert.False(PlayerRig.Current!.vitals.bulletTimeActive);
        Assert.Equal(1, f.LM.RemainingE);
        Assert.All(cd.bodies, b => Assert.False(b.isKinematic));
    }

    [Fact]
    public void ACivilianDeathRaisesTheFailFlagAndLeavesTheIcon()
    {
        using var f = new MissionFixture();
        var icon = GameObject.Find("Robber: OTI icon")!;
        f.Kill("Shopper");
        // The flag may already have been turned into a pending FailedGame call, so either one will
        // do.
        Assert.True(f.LM.failIt || f.LM.IsInvoking("FailedGame"));
        f.Host.RunFrame();
        Assert.NotNull(icon.GetComponent<Image>());
        // Both targets are still to be dealt with, since a civilian does not count towards them.
        Assert.Equal(2, f.LM.RemainingE);
    }

    [Fact]
    public void ADeadReplacementSwapsTheBodyAndCountsOffOnce()
    {
        using var f = new MissionFixture(content: Streets.Empty);
        var t = DeadBodyCharacter(f, "Stiff");
        f.Host.RunFrame();
        // The empty street brings no targets, so the count is set by hand after the first frame.
        // One death takes it to 0, and a second count would show as a different number.
        f.LM.RemainingE = 1;
        // There is no attacker here, and the kill has to work without one.
        t.ApplyDamage(500f, Dir, From, null, true, false);
        t.Die(); // a second death in the same frame
        f.Host.RunFrames(3);
        Assert.True(t.IsDestroyed);
        // Two deaths in one frame must still leave a single replacement body.
        Assert.Single(GameObject.FindGameObjectsWithTag("DeadBody"));
        Assert.Equal(0, f.LM.RemainingE);
    }

    [Fact]
    public void ArrowsInADeadBodyFallFree()
    {
        using var f = new MissionFixture(content: Streets.Empty);
        var t = DeadBodyCharacter(f, "Stiff");
        var arrow = new GameObject("Arrow", t.transform);
        // The arrow stays inactive throughout, so the death has to look for inactive children as
        // well.
        arrow.SetActive(false);
        var rb = arrow.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        arrow.AddComponent<BoxCollider>().isTrigger = true;
        arrow.AddComponent<ProjectileBody>();
        f.Host.RunFrame();
        t.ApplyDamage(500f, Dir, From, null, true, false);
        // The arrow must be detached during the call, or it would be destroyed along with the
        // character.
        Assert.Null(arrow.transform.parent);
        Assert.False(rb.isKinematic);
        Assert.False(arrow.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal("Usable", arrow.tag);
    }

    [Fact]
    public void AnExplosionKillWithoutRagdollPushesEveryPartOfTheDeadBody()
    {
        using var f = new MissionFixture(content: Streets.Empty);
        var t = DeadBodyCharacter(f, "Stiff");
        f.Host.RunFrame();
        // The direction is zero, so the blast point, 2 m behind the character and 1 m up, is the
        // only hint of where to push.
        t.ApplyDamage(500f, Vector3.Zero, t.transform.position + new Vector3(0f, 1f, -2f), null, false, true);
        f.Host.RunFor(0.2f);
        var body = GameObject.FindGameObjectsWithTag("DeadBody").Single();
        Assert.All(body.GetComponentsInChildren<Rigidbody>(), rb => Assert.True(rb.velocity.Length() > 0.1f));
    }

    /// <summary>A character without a ragdoll that leaves a two-part dead body behind.</summary>
    static CharacterDamage DeadBodyCharacter(MissionFixture f, string name)
    {
        var root = f.LM.Levels[0]!.transform;
        var go = new GameObject(name, root) { tag = "Enemy", layer = Layers.Characters };
        go.transform.position = new Vector3(0f, 0f, 20f);
        go.AddComponent<NpcBrain>();
        var cd = go.AddComponent<CharacterDamage>();
        cd.removeBody = true;
        // The delegate builds the body when the template is used, so nothing tagged DeadBody
        // exists before the death.
        cd.deadReplacement = new Template(name + "Dead", () =>
        {
            var d = new GameObject(name + "Dead") { tag = "DeadBody" };
            foreach (var part in new[] { "Hips", "Chest" })
            {
                var p = new GameObject(part, d.transform);
                p.transform.localPosition = new Vector3(0f, part == "Chest" ? 1.3f : 0.9f, 0f);
                p.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.2f);
                p.AddComponent<Rigidbody>().mass = 10f;
            }
            // Added switched off, so the body does not begin its own removal when it is built.
            d.AddComponent<RemoveBody>().enabled = false;
            return d;
        });
        return cd;
    }

    /// <summary>
    /// Gives the code under test a weapon to read without a real one. Everything but swing and the
    /// two settable flags is a constant, and the zero offsets and sways keep the weapon from moving
    /// the view.
    /// </summary>
    sealed class MeleeStandIn : Behaviour, IWeaponReadout
    {
        public float swing;
        public int weaponNumber => 0;
        public float range => 2f;
        public Vector3 weaponLookDirection => Vector3.UnitZ;
        public float zoomFOV => 60f;
        public float zoomFOVDz => 60f;
        public float zoomSensitivity => 1f;
        public bool canZoom => false;
        public bool zoomIsBlock => false;
        public bool showZoomedCrosshair => false;
        public bool showAimingCrosshair => false;
        public float weaponUnzoomXPosition => 0f;
        public float weaponUnzoomYPosition => 0f;
        public float weaponUnzoomZPosition => 0f;
        public float weaponZoomXPosition => 0f;
        public float weaponZoomYPosition => 0f;
        public float weaponZoomZPosition => 0f;
        public float weaponSprintXPosition => 0f;
        public float weaponSprintYPosition => 0f;
        public float weaponSprintZPosition => 0f;
        public float kickBackAmtUnzoom => 0f;
        public float kickBackAmtZoom => 0f;
        public float idleSwayAmt => 0f;
        public float zoomIdleSwayAmt => 0f;
        public float walkBobAmountX => 0f;
        public float walkBobAmountY => 0f;
        public bool shooting => false;
        public float shootStartTime => 0f;
        public bool silentShots => true;
        public float randZkick => 0f;
        public float swayAmountUnzoomed => 0f;
        public float swayAmountZoomed => 0f;
        public int ammo => 0;
        public int bulletsLeft => 0;
        public float recoveryTime => 0f;
        public float recoveryTimeAmt => 0f;
        public float fireHoldMult => 0f;
        public float meleeSwingDelay => swing;
        public bool meleeActive => false;
        public Transform? muzzleFlash => null;
        public bool droppable { get; set; }
        public bool isOffhandThrow { get; set; }
        public float shellRotateUp => 0f;
        public float shellRotateSide => 0f;
        public int shellDuration => 0;
        public void InitializeWeapon() { }
        public bool CheckForReload() => false;
    }
}
