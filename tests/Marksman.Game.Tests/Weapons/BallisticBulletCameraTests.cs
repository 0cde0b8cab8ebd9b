using Marksman.Framework;
using Marksman.Game.Tests.Mission;

namespace Marksman.Game.Tests.Weapons;

/// <summary>At ELITE the last target's kill is still the bullet camera's, and the bullet flies the round's own arc.</summary>
public class BallisticBulletCameraTests
{
    static float DistanceToArc(Vector3 p, IReadOnlyList<Vector3> arc)
    {
        float best = float.MaxValue;
        for (int i = 1; i < arc.Count; i++)
        {
            var a = arc[i - 1];
            var ab = arc[i] - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Fact]
    public void TheLastTargetsChestShotFliesTheArcAndKills()
    {
        using var f = new MissionFixture(content: Streets.OneTargetOneCivilian);
        Difficulty.Level = DifficultyLevel.Elite;
        f.Host.RunFor(2.5f);
        var rig = PlayerRig.Current!;
        var target = f.Damage("T1");
        target.AIComponent!.enabled = false; // stands still for the shot
        // far enough off that the arc sags well away from the straight line to the hit
        target.transform.position = new Vector3(0f, 0f, 300f);
        f.Host.RunFrames(2);
        var chest = target.transform.FindDeep("Chest")!.GetComponent<Collider>()!.bounds.center;
        var cam = rig.mainCamera.transform.position;
        var w = (WeaponBehavior)ActiveWeapon.Current!;
        w.shotSpread = 0f; // the test is the arc, not the rifle's scatter
        float range = Vector3.Distance(cam, chest);
        // held over by the drop, as the scope's marks would have it
        var d = chest + new Vector3(0f, Ballistics.Drop(range, Ballistics.MuzzleVelocityOfSlot(w.weaponNumber)), 0f) - cam;
        rig.vitals.zoomed = true;
        rig.sights.swayAtNarrowest = 0f; // a still scope: the test is the arc, not the aim
        rig.look.SetView(MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathf.Rad2Deg);
        f.Host.RunFor(0.5f);
        rig.input.SetScripted("fire", true);
        f.Host.RunFrame();
        rig.input.SetScripted("fire", false);
        var round = EngineObject.FindObjectOfType<BallisticRound>();
        Assert.NotNull(round);
        target.AIComponent!.enabled = true;
        f.Host.RunUntil(() => round!.landed, 60, "the round lands");
        var bullet = EngineObject.FindObjectOfType<Action_Bullet>();
        Assert.True(bullet is not null, $"struck {w.lastShotStruck?.name} at {round.path[^1]}, chest {chest}, age {round.age}, v {round.muzzleVelocity}");
        Assert.Equal(100f, target.hitPoints);
        var arc = round!.path;
        Assert.True(arc.Count >= 3, $"{arc.Count} points");
        float worst = 0f;
        int frames = 0;
        while (EngineObject.FindObjectsOfType<Action_Bullet>().Length > 0 && frames++ < 4000)
        {
            f.Host.RunFrame();
            if (bullet!.IsDestroyed) break;
            var p = bullet.transform.position;
            // from the muzzle beside the eye the bullet joins the arc within a few metres
            if (Vector3.Distance(p, cam) > 4f) worst = MathF.Max(worst, DistanceToArc(p, arc));
        }
        float sag = Ballistics.Drop(range, Ballistics.MuzzleVelocityOfSlot(w.weaponNumber)) / 4f;
        Assert.True(sag > 0.1f, $"sag {sag}");
        Assert.True(worst < 0.05f, $"the bullet strayed {worst:0.000} m from the round's arc");
        Assert.Equal(0f, target.hitPoints);
        Assert.Equal(1f, Time.timeScale);
    }
}
