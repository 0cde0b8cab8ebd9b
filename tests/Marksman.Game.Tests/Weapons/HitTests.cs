/*
 * Puts one weapon in a WeaponFixture scene and checks what a single hit does: damage, hit marker,
 * impact effect, surface mark, push, or the start of the bullet camera. Most tests follow one
 * path: arm the weapon, set the live target count with Targets, build a character or a Prop, run a
 * frame, take a ray hit with Cast and pass it to HitObject. Two tests press the trigger instead,
 * because water and several pellets need the whole firing path. The outcome is read from the
 * victim's hit points, the vitals and the counters of impactFx.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Weapons;

public class HitTests
{
    /// <summary>A mission controller that never runs (its object is hidden), holding the count of live targets.</summary>
    static LevelManager Targets(WeaponBehavior w, int remaining)
    {
        var go = new GameObject("LevelManagerStandIn");
        // Must come before AddComponent: on an inactive object the controller's start-up and
        // update code does not run, so RemainingE keeps the number the test chose.
        go.SetActive(false);
        var lm = go.AddComponent<LevelManager>();
        // This count steers HitObject. At exactly 1 a "Metal" hit starts the bullet camera instead
        // of doing damage; at 0, 2 or 3 hits are handled as usual.
        lm.RemainingE = remaining;
        w.levelManager = lm;
        return lm;
    }

    static GameObject Target(string name, Vector3 at) => Characters.Build(name, CharacterKind.Target, CharacterLook.Robber, at, 180f);

    static RaycastHit Cast(Vector3 from, Vector3 to)
    {
        // The raycast works on the physics world, which may still hold old positions of objects
        // moved since the last step, so the transforms are pushed there first.
        Physics.SyncTransforms();
        // Direction is not normalised; the reach comes from the 200 argument alone. A miss fails
        // the test here rather than passing an empty hit to HitObject.
        Assert.True(Physics.Raycast(from, to - from, out var hit, 200f, Layers.ShotMask), "the test ray hits something");
        return hit;
    }

    /// <summary>
    /// Gives the world-space centre of the part's collider as an aim point. The ray still stops at
    /// the first collider in its way, and a part name that is not found throws.
    /// </summary>
    static Vector3 PartCentre(GameObject root, string part) => root.transform.FindDeep(part)!.GetComponent<Collider>()!.bounds.center;

    /// <summary>
    /// The expected losses rest on a weapon damage of 10, which is what Arm leaves here: 10 × 1.5 =
    /// 15 for the hips and 10 × 2 = 20 for the chest.
    /// </summary>
    [Theory]
    [InlineData(2, "Hips", true, 15f)]    // zone × 1.5
    [InlineData(2, "Chest", true, 20f)]   // a "Metal" chest with two alive takes normal damage (× 2)
    [InlineData(0, "Chest", true, 20f)]   // all down: dispatched as usual
    [InlineData(1, "Hips", true, 15f)]    // the last target: "Flesh" still damages
    [InlineData(2, "Hips", false, 0f)]    // a disabled brain takes nothing
    public void CharacterZonesTakeDamageThroughTheirBrain(int remaining, string part, bool brainOn, float expectedDamage)
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        Targets(w, remaining);
        var t = Target("Robber", new Vector3(0f, 0f, 20f));
        f.Host.RunFrame();
        var cd = t.GetComponent<CharacterDamage>()!;
        t.GetComponent<NpcBrain>()!.enabled = brainOn;
        // Baseline taken after the frame has run, so the difference below holds only what
        // HitObject removed.
        float hp = cd.hitPoints;
        // Game time is never negative, so this value cannot equal Time.time by chance. The
        // equality further down is then true only if this hit stamped it; no frame runs in
        // between, so exact comparison works.
        f.Rig.vitals.lastHitTime = -16f;
        var hit = Cast(new Vector3(0f, 1.2f, 0f), PartCentre(t, part));
        w.HitObject(hit, Vector3.UnitZ, false);
        Assert.Equal(expectedDamage, hp - cd.hitPoints, 3);
        Assert.Equal(brainOn, f.Rig.vitals.lastHitTime == Time.time);
        Assert.Equal(1, f.Rig.impactFx.impactCounts[ImpactFx.Flesh]); // the effect shows either way, a body's "Metal" bleeds too
    }

    [Theory]
    [InlineData("Hips", 0, HitKind.Body)]
    [InlineData("Head", 0, HitKind.Head)]   // 5 × 10 leaves a fresh target standing
    [InlineData("Chest", 95, HitKind.Kill)] // a chest hit on a target with 5 hit points left
    [InlineData("Head", 95, HitKind.Kill)]  // a head shot that kills shows the kill
    public void TheHitMarkerSaysWhatTheHitDid(string part, int hurtBefore, HitKind kind)
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        // With damage 5 a chest hit takes 10 and a head hit 50. A target lowered by 95 has 5 left
        // and dies of either, while a fresh one survives both. At damage 10 a head hit would take
        // 100 and the Head row would turn into a kill.
        w.damage = 5;
        Targets(w, 3);
        var t = Target("Robber", new Vector3(0f, 0f, 20f));
        f.Host.RunFrame();
        // Lowers the hit points directly instead of with an earlier shot, so the marker can only
        // come from the one hit under test.
        t.GetComponent<CharacterDamage>()!.hitPoints -= hurtBefore;
        w.HitObject(Cast(new Vector3(0f, 1.2f, 0f), PartCentre(t, part)), Vector3.UnitZ, false);
        Assert.Equal(kind, f.Rig.vitals.lastHitKind);
        Assert.Equal(1f, f.Rig.vitals.hitMarkerAlpha);
    }

    [Fact]
    public void AFarImpactIsHeardAfterTheSoundHasTravelledAndItsPuffGrows()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        Targets(w, 3);
        var fx = f.Rig.impactFx;
        var near = Target("Near", new Vector3(0f, 0f, 10f));
        var far = Target("Far", new Vector3(3f, 0f, 200f));
        f.Host.RunFrame();
        var eye = Camera.main!.transform.position;

        var hit = Cast(eye, PartCentre(near, "Chest"));
        double now = AudioSettings.dspTime;
        w.HitObject(hit, Vector3.UnitZ, false);
        // The target stands 10 m away, and 10 m at about 343 m/s is roughly 0.03 s, so the sound
        // must be scheduled within 0.04 s of the shot.
        Assert.InRange(fx.lastImpactSoundAt - now, 0.0, 0.04);

        hit = Cast(eye, PartCentre(far, "Chest"));
        // HitObject is called without a trigger pull, so the counter is set back by hand.
        // Otherwise this hit would count as a further one of the first shot, and a shot shows one
        // flesh effect however many pellets land.
        w.hitCount = 0; // the next shot
        float d = Vector3.Distance(eye, hit.point);
        w.HitObject(hit, Vector3.UnitZ, false);
        // 200 m at the speed of sound: about 0.58 s
        Assert.Equal(d / ImpactFx.SpeedOfSound, fx.lastImpactSoundAt - AudioSettings.dspTime, 2);
        // Read after the second hit, so startSize is the one chosen for the far impact.
        var puff = fx.transform.Find("FleshDust")!.GetComponent<ParticleSystem>()!;
        Assert.True(puff.startSize > 0.6f, $"a puff {puff.startSize} m wide is lost at 200 m");
    }

    [Fact]
    public void LastTargetsMetalStartsTheBulletCameraInsteadOfDamage()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        Targets(w, 1);
        var t = Target("Robber", new Vector3(0f, 0f, 20f));
        var start = new GameObject("BulletStart");
        w.instentiationPoint = start;
        w.bullet = BulletCamera.Template;
        // Keeps an overlay the rig already has and makes one only if it is null. It is switched on
        // so that finding it inactive later proves the bullet camera hid it.
        f.Rig.vitals.scopeOverlay ??= new GameObject("Scope");
        f.Rig.vitals.scopeOverlay.SetActive(true);
        f.Host.RunFrame();
        var cd = t.GetComponent<CharacterDamage>()!;
        var hit = Cast(new Vector3(0f, 1.2f, 0f), PartCentre(t, "Chest"));
        // Guards the precondition: with one target left a "Flesh" part would take damage as usual,
        // and the checks below would test another path.
        Assert.Equal("Metal", hit.collider!.tag);
        w.HitObject(hit, Vector3.UnitZ, false);
        Assert.Equal(100f, cd.hitPoints);
        // The point and the object hit are static on WeaponBehavior, so they outlive a single
        // weapon. Both are compared with this very hit to rule out values left by another one.
        Assert.Equal(hit.point, WeaponBehavior.hittingPoint);
        Assert.Same(hit.collider.gameObject, WeaponBehavior.hittedObject);
        Assert.False(f.Rig.vitals.scopeOverlay.activeSelf);
        Assert.Single(EngineObject.FindObjectsOfType<Action_Bullet>());
        Assert.Equal(1, f.Rig.impactFx.impactCounts[ImpactFx.Flesh]); // the chest still bleeds, it does not spark
    }

    static GameObject Prop(int layer, string tag, Vector3 at, bool trigger = false)
    {
        var go = new GameObject("Prop") { layer = layer, tag = tag };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = trigger;
        return go;
    }

    [Theory]
    [InlineData(2, 1, "Glass", "breakable", true)]
    [InlineData(2, 0, "Wood", "breakable", true)]
    [InlineData(2, 0, "Metal", "explosive", true)]
    [InlineData(2, 0, "Stone", "falling", true)]
    [InlineData(2, 13, "Stone", "breakable", false)] // a breakable on the character layer is no prop
    [InlineData(1, 1, "Glass", "breakable", false)]  // last target alive: neither Metal nor Flesh, nothing
    [InlineData(1, 0, "Flesh", "breakable", true)]   // ...but Flesh-tagged props still take it
    [InlineData(0, 1, "Glass", "breakable", true)]
    public void PropsTakeDamageByLayer(int remaining, int layer, string tag, string kind, bool damaged)
    {
        using var f = new WeaponFixture();
        // Props have no zone multiplier, so a hit takes exactly the weapon's damage: 50 - 5 = 45.
        var w = f.Arm(x => x.damage = 5);
        Targets(w, remaining);
        var p = Prop(layer, tag, new Vector3(0f, 1.6f, 10f));
        // Each prop type has its own hitPoints field, so the chosen case stores a reader for it
        // and the checks below stay the same for all three kinds.
        Func<float> read;
        switch (kind)
        {
            case "breakable": { var b = p.AddComponent<BreakableProp>(); b.hitPoints = 50f; read = () => b.hitPoints; break; }
            case "explosive": { var e = p.AddComponent<ExplosiveProp>(); e.hitPoints = 50f; read = () => e.hitPoints; break; }
            default: { var fp = p.AddComponent<FallingProp>(); fp.hitPoints = 50f; read = () => fp.hitPoints; break; }
        }
        f.Host.RunFrame();
        float before = read();
        var hit = Cast(new Vector3(0f, 1.6f, 0f), p.transform.position);
        w.HitObject(hit, Vector3.UnitZ, false);
        Assert.Equal(damaged ? 5f : 0f, before - read(), 3);
        // The hit marker follows the damage: a prop that loses nothing must not stamp the time
        // either.
        Assert.Equal(damaged, f.Rig.vitals.lastHitTime == Time.time);
    }

    [Fact]
    public void TriggerGetsTheImpactButNoMark()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        Targets(w, 2);
        Prop(0, "Stone", new Vector3(0f, 1.6f, 10f), trigger: true);
        f.Host.RunFrame();
        // Cast asserts a hit, so this also shows that the ray query reports trigger colliders.
        var hit = Cast(new Vector3(0f, 1.6f, 0f), new Vector3(0f, 1.6f, 10f));
        int marks = f.Rig.impactFx.marksPlaced;
        w.HitObject(hit, Vector3.UnitZ, false);
        Assert.Equal(1, f.Rig.impactFx.impactCounts[ImpactFx.Stone]);
        Assert.Equal(marks, f.Rig.impactFx.marksPlaced);
    }

    [Fact]
    public void SecondCastThroughWaterDamagesButShowsNothing()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => x.damage = 5);
        Targets(w, 2);
        var p = Prop(1, "Glass", new Vector3(0f, 1.6f, 10f));
        var b = p.AddComponent<BreakableProp>();
        b.hitPoints = 50f;
        f.Host.RunFrame();
        var hit = Cast(new Vector3(0f, 1.6f, 0f), p.transform.position);
        // The last argument marks the second cast, below a water surface. Damage still applies,
        // but effect and mark are left out because the surface has already shown the impact.
        w.HitObject(hit, Vector3.UnitZ, true);
        Assert.Equal(45f, b.hitPoints);
        Assert.All(f.Rig.impactFx.impactCounts, c => Assert.Equal(0, c));
        Assert.Equal(0, f.Rig.impactFx.marksPlaced);
    }

    [Fact]
    public void ShotThroughAWaterSurfaceHitsWhatIsBelow()
    {
        using var f = new WeaponFixture();
        // This test fires through the trigger, so the weapon needs rounds in its clip; the direct
        // calls to HitObject do without.
        var w = f.Arm(x => { x.damage = 5; x.bulletsLeft = 10; x.bulletsPerClip = 10; x.bulletsToReload = 10; });
        Targets(w, 2);
        var water = Prop(Layers.Water, "Water", new Vector3(0f, 1.6f, 6f));
        // A thin upright sheet, wide enough to cover the line of fire, 6 m in front of the glass
        // prop. The first ray meets it and the second goes on to the glass.
        water.GetComponent<BoxCollider>()!.size = new Vector3(4f, 4f, 0.1f);
        var below = Prop(1, "Glass", new Vector3(0f, 1.6f, 12f));
        var b = below.AddComponent<BreakableProp>();
        b.hitPoints = 50f;
        f.Host.RunFrame();
        f.Press("fire");
        Assert.Equal(45f, b.hitPoints);
        Assert.Equal(1, f.Rig.impactFx.impactCounts[ImpactFx.Water]);
        Assert.Equal(0, f.Rig.impactFx.impactCounts[ImpactFx.Glass]);
    }

    [Fact]
    public void SeveralPelletsOnOneBodyShowOneFleshEffect()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.projectileCount = 4; x.damage = 3; x.bulletsLeft = 10; x.bulletsPerClip = 10; x.bulletsToReload = 10; });
        Targets(w, 2);
        // a civilian: every part of it is "Flesh"
        var t = Characters.Build("Shopper", CharacterKind.Civilian, CharacterLook.Shopper, new Vector3(0f, 0f, 6f), 180f);
        f.Host.RunFrame();
        var cd = t.GetComponent<CharacterDamage>()!;
        // aim at the hips
        f.Rig.look.SetView(0f, 0f);
        var hips = PartCentre(t, "Hips");
        var cam = f.Rig.mainCamera.transform.position;
        // Pitch is the angle from the camera to the hips in degrees, negative when looking down.
        // Hips 0.6 m lower at 6 m give atan2(-0.6, 6), about -5.7.
        f.Rig.look.SetView(0f, MathF.Atan2(hips.Y - cam.Y, hips.Z - cam.Z) * Mathf.Rad2Deg);
        // Lets the new view take effect before the shot.
        f.Host.RunFrame();
        f.Press("fire");
        float lost = 100f - cd.hitPoints;
        // Accepts any one zone: the total is 12 times its multiplier, so 18, 24, 12 or 9.
        Assert.Contains(lost, new[] { 4 * 3 * 1.5f, 4 * 3 * 2f, 4 * 3 * 1f, 4 * 3 * 0.75f }); // every pellet applied its damage
        Assert.Equal(1, f.Rig.impactFx.impactCounts[ImpactFx.Flesh]);
    }

    [Fact]
    public void PushOnlyMovesBodiesThatUseGravity()
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        Targets(w, 2);
        var p = Prop(0, "Wood", new Vector3(0f, 1.6f, 10f));
        var rb = p.AddComponent<Rigidbody>();
        rb.useGravity = false;
        f.Host.RunFrame();
        w.HitObject(Cast(new Vector3(0f, 1.6f, 0f), p.transform.position), Vector3.UnitZ, false);
        f.Host.RunFrames(2);
        // Less than 0.001 m/s on all axes together, so neither the push nor gravity has moved the
        // body.
        Assert.True(rb.velocity.LengthSquared() < 1e-6f);
        rb.useGravity = true;
        w.HitObject(Cast(new Vector3(0f, 1.6f, 0f), p.transform.position), Vector3.UnitZ, false);
        f.Host.RunFrames(2);
        // Only Z is checked: the push goes along Z, while gravity now changes Y as well.
        Assert.True(rb.velocity.Z > 0.1f);
    }
}
