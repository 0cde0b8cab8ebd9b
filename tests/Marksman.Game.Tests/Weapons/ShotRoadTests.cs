using Marksman.Framework;
using Marksman.Game.Tests.Mission;

namespace Marksman.Game.Tests.Weapons;

/// <summary>The whole road of one shot in the mission scene: trigger, hit, bullet camera, death, count-off, completion.</summary>
public class ShotRoadTests
{
    static void AimAt(PlayerRig rig, Vector3 point)
    {
        var cam = rig.mainCamera.transform.position;
        var d = point - cam;
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathf.Rad2Deg;
        rig.look.SetView(yaw, pitch);
    }

    [Fact]
    public void AChestShotOnTheLastTargetPlaysTheBulletCameraKillsAndCompletesTheMission()
    {
        using var f = new MissionFixture(content: Streets.OneTargetOneCivilian);
        f.Host.RunFor(2.5f); // past the scene's first two seconds and the draw
        Assert.Equal(1, f.LM.RemainingE);
        var rig = PlayerRig.Current!;
        var target = f.Damage("T1");
        var chest = target.transform.FindDeep("Chest")!;
        Assert.Equal("Metal", chest.tag);

        var brain = target.AIComponent!;
        brain.enabled = false; // stands still for the shot
        rig.vitals.zoomed = true; // through the scope the spread is a third
        AimAt(rig, chest.GetComponent<Collider>()!.bounds.center + new Vector3(0f, 0.05f, 0f));
        f.Host.RunFor(0.5f);
        rig.input.SetScripted("fire", true);
        f.Host.RunFrame();
        rig.input.SetScripted("fire", false);
        brain.enabled = true; // the bullet camera kills whatever the brain does

        Assert.Single(EngineObject.FindObjectsOfType<Action_Bullet>());
        Assert.Equal(100f, target.hitPoints); // no damage: the bullet will kill
        f.Host.RunUntil(() => EngineObject.FindObjectsOfType<Action_Bullet>().Length == 0, 4000, "the bullet arrives");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0f, target.hitPoints);
        f.Host.RunFrames(3);
        Assert.Equal(0, f.LM.RemainingE);
        Assert.True(f.RunUntilEnded(5f) >= 2.4f); // completion 2.5 s after the count reached 0
    }
}
