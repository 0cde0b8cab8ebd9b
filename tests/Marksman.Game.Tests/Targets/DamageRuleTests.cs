using Marksman.Framework;
using Marksman.Game.Tests.Mission;

namespace Marksman.Game.Tests.Targets;

public sealed class DamageRuleTests
{
    static readonly Vector3 Dir = Vector3.UnitZ, From = new(0f, 8f, -12f);

    [Theory]
    [InlineData(true, true, true, 64f, true)]    // a blow from behind: 32 times, with bullet time
    [InlineData(true, false, true, 2f, false)]   // a rifle shot from behind is an ordinary hit
    [InlineData(false, true, true, 2f, false)]   // a blow from the front too
    [InlineData(true, true, false, 64f, false)]  // no bullet time when the character does not want it
    public void BackStabNeedsThePlayerBehindAndAMeleeAttack(bool behind, bool melee, bool sloMo, float lost, bool bulletTime)
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var cd = f.Damage("T1");
        var brain = cd.AIComponent!;
        brain.enabled = false; // keep the flags as the test sets them
        brain.playerIsBehind = behind;
        cd.sloMoBackstab = sloMo;
        var rifle = (WeaponBehavior)PlayerRig.Current!.inventory.CurrentWeapon!;
        rifle.meleeActive = melee;
        cd.ApplyDamage(2f, Dir, From, rifle.transform, true, false);
        Assert.Equal(100f - lost, cd.hitPoints, 3);
        Assert.Equal(bulletTime, PlayerRig.Current.vitals.bulletTimeActive);
    }

    [Fact]
    public void AKillingBlowFromBehindIsAnOrdinaryKill()
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        var cd = f.Damage("T1");
        cd.AIComponent!.enabled = false;
        cd.AIComponent.playerIsBehind = true;
        var rifle = (WeaponBehavior)PlayerRig.Current!.inventory.CurrentWeapon!;
        rifle.meleeActive = true;
        cd.hitPoints = 2f;
        cd.ApplyDamage(2f, Dir, From, rifle.transform, true, false);
        Assert.Equal(0f, cd.hitPoints);
        Assert.False(PlayerRig.Current.vitals.bulletTimeActive); // sloMoDeathChance 0: no roll wins
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFrameCheckRunningAfterTheKillInTheSameFrameCountsTheTargetOffOnce(bool ragdoll)
    {
        using var f = new MissionFixture(content: Streets.TwoTargets);
        Assert.Equal(2, f.LM.RemainingE);
        var cd = ragdoll ? f.Damage("T1") : NoRagdollTarget(f);
        if (!ragdoll) { f.Host.RunFrame(); f.LM.RemainingE = 3; }
        cd.ApplyDamage(500f, Dir, From, null, true, false);
        cd.Update(); // its frame check comes later in the same frame: the fallback runs the death again
        f.Host.RunFrames(4);
        Assert.Equal(ragdoll ? 1 : 2, f.LM.RemainingE);
        if (!ragdoll) Assert.Single(GameObject.FindGameObjectsWithTag("DeadBody"));
        f.Host.RunFor(2f);
        Assert.Equal(ragdoll ? 1 : 2, f.LM.RemainingE);
    }

    /// <summary>A target without a ragdoll that leaves a dead body carrying its body-removal component.</summary>
    static CharacterDamage NoRagdollTarget(MissionFixture f)
    {
        var go = new GameObject("Stiff", f.LM.Levels[0]!.transform) { tag = "Enemy", layer = Layers.Characters };
        go.transform.position = new Vector3(-4f, 0f, 20f);
        go.AddComponent<NpcBrain>();
        var cd = go.AddComponent<CharacterDamage>();
        cd.removeBody = true;
        cd.deadReplacement = new Template("StiffDead", () =>
        {
            var d = new GameObject("StiffDead") { tag = "DeadBody" };
            var p = new GameObject("Chest", d.transform);
            p.AddComponent<BoxCollider>();
            p.AddComponent<Rigidbody>();
            d.AddComponent<RemoveBody>().enabled = false;
            return d;
        });
        return cd;
    }
}
