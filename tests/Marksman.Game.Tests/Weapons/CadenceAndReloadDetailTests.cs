/*
 * Drives a single weapon through shot scheduling, reloads and hits on default-layer objects, then
 * reads its public state to see what happened. Each test builds its own WeaponFixture, sets the
 * weapon's numbers in the callback given to Arm, and acts through scripted input, a coroutine
 * started by name or a direct HitObject call. Nothing changes over time until the host is
 * advanced, so the order of frames, flags and assertions is part of what is tested.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Weapons;

/// <summary>The finer points of the shot schedule, the reload steps and the layer-0 receivers.</summary>
public class CadenceAndReloadDetailTests
{
    /// <summary>
    /// Two hundred rounds outlast the longest burst here: the held-fire loop runs 150 frames and
    /// can record at most one drop per frame, so at least one full check per frame fits without the
    /// magazine running dry.
    /// </summary>
    static void Gun(WeaponBehavior w)
    {
        w.bulletsPerClip = 200;
        w.bulletsToReload = 200;
        w.bulletsLeft = 200;
        w.ammo = 500;
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.13f)]
    public void HeldFireCommitsShotsOnSlotsExactlyFireRateApartOnTheAudioClock(float rate)
    {
        // At 60 frames a second the loop below covers 2.5 seconds, which gives roughly 25 slots at
        // 0.1 and 19 at 0.13. The second rate does not fall on whole frames, so slots rounded to a
        // frame would fail the spacing check.
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Gun(x); x.fireRate = rate; });
        var slots = new List<double>();
        var committedAt = new List<double>();
        int last = w.bulletsLeft;
        f.Hold("fire", true);
        for (int i = 0; i < 150; i++)
        {
            double audioNow = AudioSettings.dspTime; // the audio clock moves on after the updates, as the frame is mixed
            f.Host.RunFrame();
            // A fall in bulletsLeft is the sign that a shot was committed. lastFireTime then holds
            // its slot on the audio clock, which may still lie ahead of audioNow.
            if (w.bulletsLeft < last) { slots.Add(w.lastFireTime); committedAt.Add(audioNow); }
            last = w.bulletsLeft;
        }
        f.Hold("fire", false);
        // Without enough shots the two loops below would compare little or nothing and pass.
        Assert.True(slots.Count >= 10);
        // the slots chain on the audio clock whatever the frames: each sound starts exactly one fireRate after the last
        for (int i = 1; i < slots.Count; i++) Assert.Equal((double)rate, slots[i] - slots[i - 1], 6);
        // a shot is committed at most schedulingTime before its slot, its sound waiting for the slot
        for (int i = 1; i < slots.Count; i++) Assert.InRange(slots[i] - committedAt[i], -1e-9, w.schedulingTime + 1e-9);
    }

    [Fact]
    public void AtFullSpeedTheShotSoundIsScheduledOnTheTwoVoicesInTurn()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { Gun(x); x.fireRate = 0.1f; x.fireSnd = AudioClip.Create("Shot", 48000, 1, 48000); });
        // The starting voice is read, not assumed. One shot must flip it and a second must bring
        // it back, so an unchanged value after the third shot shows that slow motion skipped the
        // turn.
        bool voice = w.curAutofireAsource;
        f.Press("fire");
        Assert.Equal(!voice, w.curAutofireAsource);
        // Three times the fire rate, so the next press is not held back by the previous shot.
        f.Host.RunFor(0.3f);
        f.Press("fire");
        Assert.Equal(voice, w.curAutofireAsource);
        // in slow motion the sound is played straight through the shot source and the voices keep their turn
        Time.timeScale = 0.5f;
        f.Host.RunFor(0.2f);
        f.Press("fire");
        Assert.Equal(voice, w.curAutofireAsource);
    }

    [Fact]
    public void StepWiseStepsPlayTheStepSoundAndTheClosingStepItsOwn()
    {
        using var f = new WeaponFixture();
        var step = AudioClip.Create("Step", 4800, 1, 48000);
        var closing = AudioClip.Create("Closing", 4800, 1, 48000);
        var w = f.Arm(x =>
        {
            // One round per step against a magazine of eight selects the step-wise reload. Going
            // from 5 to 8 takes three steps and leaves 5 - 3 = 2 in reserve.
            x.bulletsPerClip = 8; x.bulletsToReload = 1; x.bulletsLeft = 5; x.ammo = 5; x.reloadTime = 0.5f;
            x.reloadSnd = step; x.reloadLastSnd = closing;
        });
        // The first round is credited on the press itself, so the count is already 6 before any
        // further time passes; the later waits each run just past one 0.5 second step.
        f.Press("reload");
        Assert.Equal(6, w.bulletsLeft);
        Assert.Same(step, w.otherfx!.clip); // more steps to come
        Assert.True(f.Rig.sights.reloading);
        f.Host.RunFor(0.55f);
        Assert.Equal(7, w.bulletsLeft);
        Assert.Same(step, w.otherfx.clip);
        f.Host.RunFor(0.5f);
        Assert.Equal(8, w.bulletsLeft);
        Assert.Same(closing, w.otherfx.clip);
        Assert.False(f.Rig.sights.reloading); // the closing step lets the weapon fire
        // One more step's length passes to show that no fourth step starts: the reserve stays at 2
        // and the step counter is back at zero.
        f.Host.RunFor(0.55f);
        Assert.False(f.Rig.sights.reloading);
        Assert.Equal(2, w.ammo);
        Assert.Equal(0, w.bulletsReloaded);
    }

    [Theory]
    [InlineData(false, false, false)] // sprinting flat out: refused
    [InlineData(true, false, true)]   // the motor cancelled the sprint
    [InlineData(false, true, true)]   // the motor allows reloads while sprinting
    public void AReloadDuringAFullSprintIsRefusedUnlessTheMotorAllowsIt(bool cancelled, bool sprintReload, bool starts)
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.bulletsPerClip = 30; x.bulletsToReload = 30; x.bulletsLeft = 5; x.ammo = 100; });
        var m = f.Rig.motor;
        f.Rig.input.moveY = 1f;
        f.Host.RunFrame(); // the weapon reads the movement input
        // The flags are set after the frame and right before the reload, so no motor update can
        // overwrite them in between.
        m.sprintActive = true; m.cancelSprint = cancelled; m.sprintReload = sprintReload;
        // No frame runs before the assertion, so Reload has to accept or refuse before its first
        // yield.
        w.StartCoroutine("Reload");
        Assert.Equal(starts, f.Rig.sights.reloading);
    }

    [Fact]
    public void AMagazineReloadInterruptedBeforeItsMiddlePlaysItsClipBackwardsAtOneAndAHalfTimes()
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => { x.bulletsPerClip = 30; x.bulletsToReload = 30; x.bulletsLeft = 5; x.ammo = 100; x.reloadTime = 1f; });
        w.StartCoroutine("Reload");
        // At 0.3 of a 1 second reload the middle has not been reached, so the sprint that follows
        // must abort it without adding rounds.
        f.Host.RunFor(0.3f);
        f.Rig.motor.sprintActive = true; f.Rig.input.moveY = 1f;
        f.Host.RunFrames(2);
        Assert.False(f.Rig.sights.reloading);
        // A negative speed runs the clip backwards. With the default reloadAnimSpeed of 1.15 the
        // expected value is -1.725.
        Assert.Equal(w.reloadAnimSpeed * -1.5f, w.WeaponAnimationComponent!["Reload"]!.speed, 4);
        Assert.False(w.sprintReloadState); // nothing was credited
    }

    /// <summary>
    /// The object is switched off before the component is added, so the manager's own start-up does
    /// not run and the weapon simply reads the count given here.
    /// </summary>
    static LevelManager Remaining(WeaponBehavior w, int remaining)
    {
        var go = new GameObject("LevelManagerStandIn");
        go.SetActive(false);
        var lm = go.AddComponent<LevelManager>();
        lm.RemainingE = remaining;
        w.levelManager = lm;
        return lm;
    }

    [Theory]
    [InlineData("falling+breakable", true, true, false, false)]   // the falling prop, then the first of the others
    [InlineData("breakable+explosive", false, true, false, false)] // first match only
    [InlineData("explosive+mine", false, false, true, false)]
    [InlineData("mine", false, false, false, true)]
    [InlineData("falling+mine", true, false, false, true)]
    public void LayerZeroPropsTakeTheFallingPropThenTheFirstOfTheOthers(string kinds, bool falling, bool breakable, bool explosive, bool mine)
    {
        using var f = new WeaponFixture();
        var w = f.Arm(x => x.damage = 5);
        Remaining(w, 2);
        var p = new GameObject("Prop") { layer = Layers.Default, tag = "Wood" };
        p.transform.position = new Vector3(0f, 1.6f, 10f);
        p.AddComponent<BoxCollider>();
        var parts = kinds.Split('+');
        FallingProp? fp = parts.Contains("falling") ? p.AddComponent<FallingProp>() : null;
        BreakableProp? bp = parts.Contains("breakable") ? p.AddComponent<BreakableProp>() : null;
        ExplosiveProp? ep = parts.Contains("explosive") ? p.AddComponent<ExplosiveProp>() : null;
        MineProp? mp = parts.Contains("mine") ? p.AddComponent<MineProp>() : null;
        if (fp is not null) fp.hitPoints = 50f;
        if (bp is not null) bp.hitPoints = 50f;
        if (ep is not null) ep.hitPoints = 50f;
        if (mp is not null) mp.explosionRadius = 0.01f;
        f.Host.RunFrame();
        // The prop was placed by its transform, so the physics scene must be brought up to date
        // before the ray can be relied on to find it.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0f, 1.6f, 0f), Vector3.UnitZ, out var hit, 50f, Layers.ShotMask));
        // A value far from the current time, so the last assertion can only pass if HitObject
        // writes the field.
        f.Rig.vitals.lastHitTime = -16f;
        w.HitObject(hit, Vector3.UnitZ, false);
        // An absent script and an untouched one both give false. For breakable+explosive the
        // breakable drops from 50 to 50 - 5 = 45 while the explosive stays at 50, so only the
        // first is true.
        Assert.Equal(falling, fp is not null && fp.hitPoints == 45f);
        Assert.Equal(breakable, bp is not null && bp.hitPoints == 45f);
        Assert.Equal(explosive, ep is not null && ep.hitPoints == 45f);
        Assert.Equal(mine, mp is not null && mp.exploded);
        Assert.Equal(Time.time, f.Rig.vitals.lastHitTime); // the hit marker shows
    }
}
