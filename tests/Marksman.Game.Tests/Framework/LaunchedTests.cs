/*
 * Checks that a fused grenade and a flying arrow hurt characters through ICharacterDamage and then
 * go back to their pool. Both tests register a factory under a pool index, place a Dummy that
 * records the damage it receives, spawn the object and step the host until the effect is due. The
 * pool's free count then proves the return.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

public class LaunchedTests
{
    /// <summary>
    /// Records how often and with which flags it was hurt. hitPoints is not clamped, so the damage
    /// taken is 100 minus what is left.
    /// </summary>
    sealed class Dummy : Behaviour, ICharacterDamage
    {
        public float hitPoints { get; set; } = 100f;
        public bool ragdollActive { get; set; }
        public int calls;
        public bool lastExplosion, lastPlayer;
        public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion, Rigidbody? hitBody = null, float bodyForce = 0f)
        {
            calls++;
            hitPoints -= damage;
            lastExplosion = isExplosion;
            lastPlayer = isPlayer;
        }
    }

    /// <summary>
    /// The damage receiver sits on the root while the colliders sit on its children, so a hit on a
    /// collider has to be traced up to the parent.
    /// </summary>
    static Dummy Character(Vector3 at)
    {
        var go = new GameObject("Npc") { layer = Layers.Characters };
        go.transform.position = at;
        var d = go.AddComponent<Dummy>();
        // two colliders: the blast must still hurt it once
        var body = new GameObject("Chest", go.transform) { layer = Layers.Characters, tag = "Flesh" };
        body.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.6f, 0.3f);
        var head = new GameObject("Head", go.transform) { layer = Layers.Characters, tag = "Flesh" };
        head.transform.localPosition = new Vector3(0, 0.5f, 0);
        head.AddComponent<SphereCollider>().radius = 0.15f;
        return d;
    }

    [Fact]
    public void GrenadeExplodesAfterItsFuseHurtingOnlyWhatIsInRangeAndReturnsToItsPool()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        rig.pool.Register(21, () => { var g = new GameObject("Grenade"); g.AddComponent<GrenadeFuse>(); return g; });
        var near = Character(new Vector3(2, 0, 10));
        var far = Character(new Vector3(30, 0, 10));
        f.Host.RunFrames(2);

        var grenade = rig.pool.Spawn(21, new Vector3(0, 0, 10), Quaternion.Identity)!;
        var fuse = grenade.GetComponent<GrenadeFuse>()!;
        fuse.fuseTime = 1f;
        // 0.8 s is short of the 1 s fuse; the further 0.4 s below brings the total to 1.2 s, just
        // past it.
        f.Host.RunFor(0.8f);
        Assert.False(fuse.exploded);
        Assert.Equal(0, near.calls);
        f.Host.RunFor(0.4f);
        Assert.True(fuse.exploded);
        Assert.Equal(1, near.calls);
        Assert.True(near.lastExplosion);
        Assert.True(near.hitPoints < 100f);
        Assert.Equal(0, far.calls);
        Assert.False(grenade.activeSelf);
        Assert.Equal(1, rig.pool.FreeCount(21));
    }

    [Fact]
    public void ProjectileHitsWithApplyDamageAndGoesBackToItsPool()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        rig.pool.Register(22, () =>
        {
            var g = new GameObject("Arrow");
            g.AddComponent<SphereCollider>().radius = 0.05f;
            var rb = g.AddComponent<Rigidbody>();
            rb.mass = 0.1f;
            var pb = g.AddComponent<ProjectileBody>();
            pb.stuckTime = 1f;
            return g;
        });
        var target = Character(new Vector3(0, PlayerRig.EyeHeight, 12));
        f.Host.RunFrames(2);

        // Starts 0.1 above the chest's centre, inside its half height of 0.3. From z 1 to the
        // chest's front face at 11.85 takes about 0.27 s at a speed of 40.
        var arrow = rig.pool.Spawn(22, new Vector3(0, PlayerRig.EyeHeight + 0.1f, 1), Quaternion.Identity)!;
        var body = arrow.GetComponent<ProjectileBody>()!;
        body.InitializeProjectile();
        // Set after InitializeProjectile; the loss expected below is the projectile's own damage
        // plus this 10.
        body.damageAddAmt = 10f;
        var rb = arrow.GetComponent<Rigidbody>()!;
        // Without gravity the flight stays level, so the height chosen at the spawn is the height
        // of the hit.
        rb.useGravity = false;
        rb.velocity = new Vector3(0, 0, 40);
        f.Host.RunUntil(() => target.calls > 0, 120, "arrow reaches the target");
        Assert.Equal(1, target.calls);
        Assert.Equal(100f - body.damage - 10f, target.hitPoints, 3);
        Assert.True(target.lastPlayer);
        Assert.False(target.lastExplosion);
        Assert.Equal(Time.time, rig.vitals.lastHitTime, 1);
        // Longer than the stuckTime of 1 s, after which the arrow must have left the scene.
        f.Host.RunFor(1.5f);
        Assert.False(arrow.activeSelf);
        Assert.Equal(1, rig.pool.FreeCount(22));
    }
}
