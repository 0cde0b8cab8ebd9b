using Marksman.Framework;
using Marksman.Game.Tests.Mission;

namespace Marksman.Game.Tests.Targets;

/// <summary>A hit that does not kill must be readable through the scope: the body reels, a hand holds the wound,
/// a leg wound limps.</summary>
public sealed class WoundReactionTests
{
    static void Shoot(MissionFixture f, string who, string part, float damage)
    {
        var zone = f.Character(who).transform.FindDeep(part)!.GetComponent<LocationDamage>()!;
        zone.ApplyDamage(damage / zone.damageMultiplier, Vector3.UnitZ, zone.transform.position - Vector3.UnitZ * 80f, null, true, false);
    }

    [Fact]
    public void ABodyHitThrowsTheChestAlongTheShotAndAHandGoesToTheWound()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var t = f.Character("T1");
        f.Host.RunFrames(5);
        var headBefore = t.transform.FindDeep("Head")!.position;
        Shoot(f, "T1", "Hips", 30f);
        f.Host.RunFor(0.3f);
        var reaction = t.GetComponent<WoundReaction>()!;
        Assert.True(reaction.wounded);
        Assert.False(reaction.limping);
        // the head moves with the shot (along +Z)
        Assert.True(t.transform.FindDeep("Head")!.position.Z - headBefore.Z > 0.08f, "the chest reels from the hit");
        Assert.Equal("UpperArm_R", reaction.clutchingArm);
        f.Host.RunFor(1f);
        // the stagger is over; the hand stays at the hips, in front of the body
        var hand = t.transform.FindDeep("LowerArm_R")!;
        var hips = t.transform.FindDeep("Hips")!.GetComponent<Collider>()!.bounds.center;
        var tip = hand.position - hand.up * 0.28f;
        Assert.True(Vector3.Distance(tip, hips) < 0.3f, $"the hand is {Vector3.Distance(tip, hips):0.00} m from the wound");
        Assert.True(t.GetComponent<NpcBrain>()!.walkSpeed < 1.6f);
    }

    [Fact]
    public void ALegWoundLimpsOnce()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var t = f.Character("T1");
        var brain = t.GetComponent<NpcBrain>()!;
        float walk = brain.walkSpeed, run = brain.runSpeed;
        f.Host.RunFrames(5);
        Shoot(f, "T1", "LowerLeg_L", 20f);
        var reaction = t.GetComponent<WoundReaction>()!;
        Assert.True(reaction.limping);
        Assert.Null(reaction.clutchingArm);
        Assert.Equal(walk * reaction.limpSpeed, brain.walkSpeed, 3);
        Assert.Equal(run * reaction.limpSpeed, brain.runSpeed, 3);
        // a second leg wound does not slow it further
        Shoot(f, "T1", "LowerLeg_R", 20f);
        Assert.Equal(walk * reaction.limpSpeed, brain.walkSpeed, 3);
    }
}
