/*
 * Runs characters and props in a live mission and checks how they react to shots, deaths and
 * blasts. The brain tests raise an alarm through NpcRegistry, through the brain itself or through
 * damage, then let the host run so that movement, animation and firing can follow. The alarm flag
 * is often read straight after the call, while its effects need simulated time. The prop tests
 * call ApplyDamage directly and look at the prop and at the hit points of characters nearby.
 */
using Marksman.Framework;
using Marksman.Game.Tests.Mission;

namespace Marksman.Game.Tests.Targets;

public sealed class BrainTests
{
    [Fact]
    public void AnAlarmedTargetRunsToItsEscapePointAndFailsTheMission()
    {
        using var f = new MissionFixture();
        var robber = f.Character("Robber");
        var brain = robber.GetComponent<NpcBrain>()!;
        f.Host.RunFor(0.5f);
        // The shot lands about a metre from the robber, and the alarm must be set within this
        // call, before another frame runs.
        NpcRegistry.Current.ShotFired(TestMission.Vantage, robber.transform.position + new Vector3(1f, 1f, 0f), silent: false);
        Assert.True(brain.alarmed);
        // Reaching the trigger may show as a pending FailedGame call or as a mission already over,
        // so either ends the wait. The limit is 2400 frames, 40 seconds at 60 a second.
        f.Host.RunUntil(() => f.LM.IsInvoking("FailedGame") || f.Ended, 60 * 40, "the robber reaching the fail trigger");
        Assert.True(robber.transform.position.Z > 70f);
        f.RunUntilEnded(3f);
        Assert.True(f.MM.FailedPanel.activeSelf);
    }

    [Fact]
    public void CalmCharactersTalkAndWalkAndAnAlarmedCivilianPanics()
    {
        using var f = new MissionFixture();
        f.Host.RunFor(1.5f);
        var talker = f.Character("Lookout").GetComponent<NpcBrain>()!;
        var walker = f.Character("Shopper").GetComponent<NpcBrain>()!;
        Assert.True(talker.animator!.IsInState("Talk"));
        Assert.True(walker.animator!.IsInState(AnimatorController.Locomotion));
        // Being in the locomotion state is not enough, as the Speed parameter tells walking from
        // standing.
        Assert.True(walker.animator.GetFloat("Speed") > 0.5f);
        walker.AlarmByPlayer();
        f.Host.RunFor(1f);
        Assert.True(walker.animator.IsInState("Panic"));
    }

    [Fact]
    public void ASilentShotAlarmsNobody()
    {
        using var f = new MissionFixture();
        var brain = f.Character("Robber").GetComponent<NpcBrain>()!;
        // The impact is the robber's own position, the closest a shot can land, so the silent flag
        // alone keeps him calm.
        NpcRegistry.Current.ShotFired(TestMission.Vantage, brain.transform.position, silent: true);
        Assert.False(brain.alarmed);
    }

    [Fact]
    public void ACivilianFleesFromAShotThatLandsNearby()
    {
        using var f = new MissionFixture();
        var shopper = f.Character("Shopper");
        f.Host.RunFor(0.5f);
        var start = shopper.transform.position;
        var impact = start + new Vector3(0f, 0f, 3f);
        NpcRegistry.Current.ShotFired(TestMission.Vantage, impact, silent: false);
        f.Host.RunFor(4f);
        var brain = shopper.GetComponent<NpcBrain>()!;
        Assert.True(brain.alarmed);
        // The shot landed 3 m away, so the shopper has to end more than 8 m from it. Fleeing is
        // measured from the impact, not from the shooter.
        Assert.True(Vector3.Distance(shopper.transform.position, impact) > Vector3.Distance(start, impact) + 5f);
    }

    [Fact]
    public void ABodyFallingInSightAlarmsTheOthers()
    {
        using var f = new MissionFixture();
        f.Host.RunFor(0.5f);
        var lookout = f.Character("Lookout").GetComponent<NpcBrain>()!;
        f.Kill("Robber");
        // Nobody shot at the lookout and no shot was reported to the registry here, so the alarm
        // comes from the death.
        Assert.True(lookout.alarmed);
    }

    [Fact]
    public void AProvokedGuardFiresBackAndHurtsThePlayer()
    {
        using var f = new MissionFixture();
        var guard = f.Damage("Guard");
        f.Host.RunFor(0.5f);
        // The first hit takes the guard from 100 to 60 but does not provoke, because the threshold
        // is tested against the health before the damage. The small second hit finds 60 % and
        // does.
        guard.ApplyDamage(40f, Vector3.UnitZ, TestMission.Vantage, PlayerRig.Current!.player.transform, true, false);
        guard.ApplyDamage(5f, Vector3.UnitZ, TestMission.Vantage, PlayerRig.Current.player.transform, true, false); // below 65 % now
        var brain = guard.AIComponent!;
        Assert.True(brain.damaged);
        var vitals = PlayerRig.Current.vitals;
        float hp = vitals.hitPoints;
        f.Host.RunFor(30f);
        Assert.True(brain.attack!.shotsFired >= 10);
        // A player who died during the 30 seconds counts as hurt too.
        Assert.True(vitals.hitPoints < hp || vitals.dead);
        Vector3 toPlayer = PlayerRig.Current.player.transform.position - brain.transform.position;
        // The height difference is dropped so that only the guard's turn counts. A dot product
        // above 0.9 means he faces within about 26 degrees of the player.
        toPlayer.Y = 0f;
        toPlayer = Vector3.Normalize(toPlayer);
        Assert.True(Vector3.Dot(brain.transform.forward, toPlayer) > 0.9f);
    }

    [Fact]
    public void ADisabledBrainStops()
    {
        using var f = new MissionFixture();
        var robber = f.Character("Robber");
        var brain = robber.GetComponent<NpcBrain>()!;
        f.Host.RunFor(0.5f);
        brain.Alarm(TestMission.Vantage);
        // Gives the robber time to get moving, so that the stop below has something to stop.
        f.Host.RunFor(0.5f);
        brain.enabled = false;
        f.Host.RunFrame();
        var p = robber.transform.position;
        f.Host.RunFor(2f);
        // Two windows of 2 seconds: in the first he may still coast up to 2.5 m, in the second he
        // must stand still.
        Assert.True(Vector3.Distance(p, robber.transform.position) < 2.5f); // it slows to a halt
        var q = robber.transform.position;
        f.Host.RunFor(2f);
        Assert.True(Vector3.Distance(q, robber.transform.position) < 0.01f);
    }
}

public sealed class PropTests
{
    [Fact]
    public void AnExplodingBarrelHurtsCharactersInRangeOnly()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets); // T1 at z 30, T2 3 m to its right, C1 6 m
        var barrel = new GameObject("Barrel");
        barrel.transform.position = new Vector3(-1f, 0.5f, 30f);
        var prop = barrel.AddComponent<ExplosiveProp>();
        prop.explosionRadius = 5f;
        prop.explosionDamage = 400f;
        // The blast happens inside this call, so the hit points can be read with no frame run.
        prop.ApplyDamage(100f);
        Assert.True(prop.exploded);
        Assert.Equal(0f, f.Damage("T1").hitPoints);
        // C1 is outside the 5 m radius and keeps all 100 points, where 400 damage would have
        // killed.
        Assert.Equal(100f, f.Damage("C1").hitPoints);
        // A blast kills without provoking the brain, as the damaged flag shows.
        Assert.False(f.Damage("T1").AIComponent!.damaged);
    }

    [Fact]
    public void GlassBreaksAndASignFalls()
    {
        using var f = new MissionFixture(content: Streets.Empty);
        var glass = new GameObject("Bottle") { layer = Layers.Breakable }.AddComponent<BreakableProp>();
        glass.ApplyDamage(10f);
        Assert.True(glass.broken);
        Assert.False(glass.gameObject.activeSelf);

        var sign = new GameObject("Sign");
        sign.transform.position = new Vector3(0f, 5f, 10f);
        sign.AddComponent<BoxCollider>();
        var rb = sign.AddComponent<Rigidbody>();
        // A kinematic body ignores gravity, so the sign can drop only if FallingProp releases it.
        rb.isKinematic = true;
        var fall = sign.AddComponent<FallingProp>();
        fall.ApplyDamage(10f);
        f.Host.RunFor(0.5f);
        Assert.True(sign.transform.position.Y < 4.5f);
    }

    [Fact]
    public void AMineGoesOffOnce()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var mine = new GameObject("Mine");
        mine.transform.position = new Vector3(0f, 0f, 30f);
        var m = mine.AddComponent<MineProp>();
        m.ApplyDamage(1f);
        // The second hit reaches a mine that has already exploded, in the same frame, and must
        // pass without an error.
        m.ApplyDamage(1f);
        Assert.True(m.exploded);
        Assert.Equal(0f, f.Damage("T1").hitPoints);
    }
}
