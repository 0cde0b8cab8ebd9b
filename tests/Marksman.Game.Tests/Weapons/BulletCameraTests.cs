/*
 * Checks the bullet flight itself: how it ramps the time scale, what ends it, and whether the
 * target dies. Flight sets the struck point and object on WeaponBehavior, creates the bullet from
 * its template and returns before any frame has run. Tests then step frames and take the
 * disappearance of the last Action_Bullet as the end of the flight. One test goes through
 * WeaponBehavior.HitObject instead, to cover the way from a real ray hit to the kill.
 */
namespace Marksman.Game.Tests.Weapons;

public class BulletCameraTests
{
    /// <summary>The last target standing at a distance, its chest hit: the flight starts from the origin.</summary>
    static (WeaponFixture f, CharacterDamage cd, GameObject chest) Flight(float distance)
    {
        var f = new WeaponFixture();
        f.Arm();
        var t = Characters.Build("Robber", CharacterKind.Target, CharacterLook.Robber, new Vector3(0f, 0f, distance), 180f);
        f.Host.RunFrame();
        var chest = t.transform.FindDeep("Chest")!.gameObject;
        WeaponBehavior.hittingPoint = chest.GetComponent<Collider>()!.bounds.center;
        WeaponBehavior.hittedObject = chest;
        // No frame is run after this, so tests count frames from the bullet's first update and can
        // still add a wall or move the struck point.
        EngineObject.Instantiate(BulletCamera.Template, new Vector3(0f, 1.3f, 0f), Quaternion.Identity);
        return (f, t.GetComponent<CharacterDamage>()!, chest);
    }

    [Fact]
    public void FarFlightRampsTheTimeScaleByAHundredthAFrame()
    {
        var (f, cd, _) = Flight(60f);
        using var _f = f;
        f.Host.RunFrame(); // starts at 0.02 and climbs in its first update
        Assert.Equal(0.03f, Time.timeScale, 4);
        f.Host.RunFrames(10);
        // Eleven frames in all: 0.02 + 11 x 0.01 = 0.13.
        Assert.Equal(0.13f, Time.timeScale, 3);
        Assert.True(cd.hitPoints > 0f);
    }

    [Fact]
    public void TheRampReachesNormalSpeedAfterNinetyEightFramesAndStopsThere()
    {
        // 150 m keeps the bullet far from the target for all 118 frames, so neither the
        // close-range hold nor an arrival disturbs the ramp.
        var (f, cd, _) = Flight(150f);
        using var _f = f;
        f.Host.RunFrames(98);
        // 0.02 + 98 x 0.01 = 1.00.
        Assert.Equal(1f, Time.timeScale, 3);
        f.Host.RunFrames(20);
        Assert.Equal(1f, Time.timeScale, 3); // a long flight never runs faster than normal
        Assert.True(cd.hitPoints > 0f);
    }

    [Fact]
    public void WithinFiveUnitsTheGameIsHeldAtATenth()
    {
        // The bullet starts inside the five-unit range, so the fixed 0.1 applies from the
        // beginning and no ramp is seen.
        var (f, _, _) = Flight(3.5f);
        using var _f = f;
        f.Host.RunFrames(2);
        Assert.Equal(0.1f, Time.timeScale, 5);
    }

    [Fact]
    public void ContactKillsTheTargetAsARagdollAndRestoresSpeed()
    {
        var (f, cd, _) = Flight(12f);
        using var _f = f;
        f.Host.RunUntil(() => EngineObject.FindObjectsOfType<Action_Bullet>().Length == 0, 3000, "the bullet reaches the target");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0f, cd.hitPoints);
        Assert.True(cd.ragdollActive);
    }

    [Fact]
    public void AWallOnTheWayEndsTheSlowMotionAndSparesTheTarget()
    {
        var (f, cd, _) = Flight(12f);
        using var _f = f;
        var wall = new GameObject("Wall") { tag = "Stone" };
        // Halfway to the target and centred on the bullet's starting height of 1.3, so the flight
        // cannot pass it.
        wall.transform.position = new Vector3(0f, 1.3f, 6f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 6f, 0.3f);
        f.Host.RunUntil(() => EngineObject.FindObjectsOfType<Action_Bullet>().Length == 0, 3000, "the bullet stops");
        Assert.Equal(1f, Time.timeScale);
        // Exactly the full hit points: a blocked bullet does no damage at all.
        Assert.Equal(100f, cd.hitPoints);
    }

    [Fact]
    public void APauseDuringTheFlightHoldsAndTheFlightResumes()
    {
        var (f, cd, _) = Flight(30f);
        using var _f = f;
        f.Host.RunFrames(5);
        var bullet = EngineObject.FindObjectOfType<Action_Bullet>()!;
        var at = bullet.transform.position;
        float scale = Time.timeScale;
        // The pause is made by writing the time scale directly, with no manager involved, so the
        // bullet itself has to respect a scale of zero.
        Time.timeScale = 0f;
        f.Host.RunFrames(30);
        // The ramp writes the time scale frame by frame in flight. If it did so here too, it would
        // undo the pause.
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(at, bullet.transform.position);
        Time.timeScale = scale;
        f.Host.RunUntil(() => EngineObject.FindObjectsOfType<Action_Bullet>().Length == 0, 3000, "the flight goes on");
        Assert.Equal(0f, cd.hitPoints);
    }

    [Fact]
    public void TheMarkerFollowsTheBody()
    {
        var (f, _, chest) = Flight(40f);
        using var _f = f;
        f.Host.RunFrame();
        Assert.Same(chest, Action_Bullet.target);
        Assert.Same(chest, Action_Bullet.enemyToBeParent);
    }

    [Fact]
    public void TheTemplateCarriesAVisibleBulletAColliderAKinematicBodyAndACamera()
    {
        using var f = new WeaponFixture();
        f.Arm();
        // Build is called directly, so a fresh object is inspected rather than the shared
        // template.
        var go = BulletCamera.Build();
        Assert.NotNull(go.GetComponent<Action_Bullet>()!.bulletObj!.GetComponent<MeshRenderer>());
        Assert.NotNull(go.GetComponent<SphereCollider>());
        Assert.True(go.GetComponent<Rigidbody>()!.isKinematic);
        var cam = go.GetComponentInChildren<Camera>()!;
        Assert.True(cam.transform.localPosition.Z < 0f); // riding behind the bullet
    }

    [Theory]
    [InlineData(90f, 0f)]    // side-on at the shooter's height: the arm hangs between the shooter and the chest's pivot
    [InlineData(270f, 4f)]   // side-on, seen from a roof
    [InlineData(180f, 0f)]   // facing the shooter
    public void TheBulletFliesToThePointTheShotStruckAndKills(float yaw, float height)
    {
        using var f = new WeaponFixture();
        var w = f.Arm();
        var lmGo = new GameObject("LevelManagerStandIn");
        // The object is inactive before the component is added, so the manager's start-up does not
        // run and it only supplies the count of remaining targets.
        lmGo.SetActive(false);
        var lm = lmGo.AddComponent<LevelManager>();
        lm.RemainingE = 1;
        w.levelManager = lm;
        var t = Characters.Build("Robber", CharacterKind.Target, CharacterLook.Robber, new Vector3(0f, 0f, 30f), yaw);
        var start = new GameObject("BulletStart");
        start.transform.position = new Vector3(0f, 1.3f + height, 0f);
        // HitObject creates the bullet from these two fields, so both must be set before the shot.
        w.instentiationPoint = start;
        w.bullet = BulletCamera.Template;
        f.Host.RunFrame();
        var chest = t.transform.FindDeep("Chest")!.gameObject;
        Physics.SyncTransforms();
        var from = start.transform.position;
        // a shot that finds the chest between the arms, as the player's would
        var centre = chest.GetComponent<Collider>()!.bounds.center;
        RaycastHit hit = default;
        bool found = false;
        // Tries rays from 0.18 below the chest's centre upwards in steps of 0.03 and stops at the
        // first whose nearest hit is the chest itself. A ray that meets an arm first does not
        // count.
        for (float dy = -0.18f; dy <= 0.18f && !found; dy += 0.03f)
            found = Physics.Raycast(from, centre + new Vector3(0f, dy, 0f) - from, out hit, 100f, Layers.ShotMask)
                && hit.collider!.gameObject == chest;
        Assert.True(found, "a clear shot at the chest");
        w.HitObject(hit, Vector3.UnitZ, false);
        var cd = t.GetComponent<CharacterDamage>()!;
        // The hit alone does no damage while a flight is started; the kill comes with the bullet's
        // arrival.
        Assert.Equal(100f, cd.hitPoints);
        f.Host.RunUntil(() => EngineObject.FindObjectsOfType<Action_Bullet>().Length == 0, 3000, "the bullet arrives");
        Assert.Equal(0f, cd.hitPoints);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ABodyHiddenBeforeTheBulletArrivesEndsTheSlowMotion()
    {
        var (f, cd, _) = Flight(60f);
        using var _f = f;
        f.Host.RunFrames(10);
        cd.gameObject.SetActive(false);
        // Two frames must be enough: the flight ends because its target is gone, not because the
        // bullet got anywhere near 60 m.
        f.Host.RunFrames(2);
        Assert.Empty(EngineObject.FindObjectsOfType<Action_Bullet>());
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ArrivingAtTheStruckPointTouchesTheTargetEvenWhereItsColliderLagsTheBody()
    {
        // a running body's colliders follow its animated pose at the physics steps: the struck point can sit a few
        // centimetres off the collider's surface when the bullet gets there
        var (f, cd, chest) = Flight(4f);
        using var _f = f;
        // Replaces the point Flight set with one 0.14 m in front of the chest's centre, on the
        // shooter's side. It takes effect because the bullet has not run a frame yet.
        WeaponBehavior.hittingPoint = chest.GetComponent<Collider>()!.bounds.center - new Vector3(0f, 0f, 0.11f + 0.03f);
        f.Host.RunUntil(() => EngineObject.FindObjectsOfType<Action_Bullet>().Length == 0, 900, "the bullet touches the target");
        Assert.Equal(0f, cd.hitPoints);
        Assert.Equal(1f, Time.timeScale);
    }
}
