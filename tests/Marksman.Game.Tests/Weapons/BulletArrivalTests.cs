namespace Marksman.Game.Tests.Weapons;

/// <summary>
/// The marker rides on a body that keeps moving: a bullet that ends up on it, even inside the body's collider where
/// no cast can find the surface, has arrived. The slow motion must always end.
/// </summary>
public class BulletArrivalTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    [InlineData(0.03f)]
    [InlineData(0.045f)]
    public void ABulletOnTheMarkerInsideTheBodyKillsAndRestoresSpeed(float offset)
    {
        using var f = new WeaponFixture();
        f.Arm();
        var t = Characters.Build("Robber", CharacterKind.Target, CharacterLook.Robber, new Vector3(0f, 0f, 20f), 180f);
        f.Host.RunFrame();
        var chest = t.transform.FindDeep("Chest")!.gameObject;
        var centre = chest.GetComponent<Collider>()!.bounds.center;
        WeaponBehavior.hittingPoint = centre;
        WeaponBehavior.hittedObject = chest;
        // the body swayed over the bullet: it starts inside the chest, a hair from the marker
        EngineObject.Instantiate(BulletCamera.Template, centre - new Vector3(0f, 0f, offset), Quaternion.Identity);
        f.Host.RunUntil(() => EngineObject.FindObjectsOfType<Action_Bullet>().Length == 0, 120, "the bullet arrives");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0f, t.GetComponent<CharacterDamage>()!.hitPoints);
    }

    [Fact]
    public void ABodySwayingOverTheArrivingBulletStillEndsTheFlight()
    {
        using var f = new WeaponFixture();
        f.Arm();
        var t = Characters.Build("Robber", CharacterKind.Target, CharacterLook.Robber, new Vector3(0f, 0f, 6f), 180f);
        f.Host.RunFrame();
        var chest = t.transform.FindDeep("Chest")!.gameObject;
        var box = chest.GetComponent<Collider>()!.bounds;
        // the struck point on the chest's front face
        WeaponBehavior.hittingPoint = new Vector3(box.center.X, box.center.Y, box.min.Z);
        WeaponBehavior.hittedObject = chest;
        EngineObject.Instantiate(BulletCamera.Template, new Vector3(box.center.X, box.center.Y, 0.5f), Quaternion.Identity);
        var start = t.transform.position;
        int frames = 0;
        while (EngineObject.FindObjectsOfType<Action_Bullet>().Length > 0 && frames++ < 3000)
        {
            // the body rocks a few centimetres back and forth toward the player
            t.transform.position = start + new Vector3(0f, 0f, -0.04f * MathF.Sin(frames * 0.9f));
            f.Host.RunFrame();
        }
        Assert.True(frames < 3000, "the flight ended");
        Assert.Equal(1f, Time.timeScale);
    }
}
