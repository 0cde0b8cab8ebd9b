/*
 * Checks what a bullet flight leaves behind: time scale, scope overlay, hit points and the
 * mission's fail flag. Each test opens its own Sky, which runs a mission, zooms in and hangs a
 * single target 300 m up. Fire then hands Weapon.HitObject a hand-made hit and moves the bullet it
 * spawned to the wanted distance. The test steps frames, often through RunOut until no
 * Action_Bullet is left, and asserts. Time scale, the current rig and the managers are reached
 * through statics, so each Sky is disposed at the end of its test.
 */
using Marksman.Framework;
using Marksman.Game.Tests.Content;

namespace Marksman.Game.Tests.Weapons;

/// <summary>
/// Every way out of the bullet camera leaves the game as the player expects: the scope back after a miss, no
/// flight into a corpse, no escape for a target the bullet is killing, normal speed after the mission, a pause that
/// holds the slow motion, no fast-forward, a quiet log while paused, and no slow motion left over a corpse.
/// </summary>
[Collection(ProcessWide.Name)]
public class BulletCameraAftermathTests
{
    /// <summary>A running mission 1, scope up, its own robber put away and the last target floating in open sky, so
    /// a flight has nothing in its way unless the row puts it there.</summary>
    sealed class Sky : IDisposable
    {
        public readonly TownMission Mission = new(0);
        public readonly MissionPlayer Player;
        public readonly WeaponBehavior Weapon;
        public readonly PlayerVitals Vitals;
        public readonly LevelManager Manager;
        public readonly CharacterDamage Target;
        public readonly Collider Chest;

        public Sky()
        {
            // The mission has to be running and zoomed before anything below is read: the weapon,
            // rig and level manager come from statics that belong to the running mission.
            Player = new MissionPlayer(Mission);
            Player.Run("wait 1.2\ntap zoom\nwait 0.4");
            foreach (var t in Mission.Targets) t.SetActive(false);
            // built hidden and then shown, as mission content is, so it wakes with all of its parts
            var holder = new GameObject("SkyRoot");
            holder.SetActive(false);
            var go = Characters.Build("Skyman", CharacterKind.Target, CharacterLook.Robber, new Vector3(0f, 300f, 0f), 90f, holder.transform);
            holder.SetActive(true);
            Player.Run("frames 2");
            Target = go.GetComponent<CharacterDamage>()!;
            Chest = go.transform.FindDeep("Chest")!.GetComponent<Collider>()!;
            Weapon = (WeaponBehavior)ActiveWeapon.Current!;
            Vitals = PlayerRig.Current!.vitals;
            Manager = LevelManager.Instance!;
            // One target left makes the Skyman the last one, so a hit on his chest starts a bullet
            // flight.
            Manager.RemainingE = 1;
            // Guards the starting state: a test that later finds the scope back proves something
            // only if it was up to begin with.
            Assert.True(Vitals.zoomed && Vitals.scopeOverlay!.activeSelf);
        }

        public Vector3 ChestCentre => Chest.bounds.center;

        /// <summary>The shot strikes the chest; its bullet starts <paramref name="distance"/> m off to the side.</summary>
        public Action_Bullet Fire(float distance)
        {
            // Brings the colliders up to date with the transforms, because ChestCentre is read
            // from the collider's bounds.
            Physics.SyncTransforms();
            // No ray is cast. The normal points to -X, against a bullet that comes in along +X.
            var hit = new RaycastHit { point = ChestCentre, normal = -Vector3.UnitX, collider = Chest, distance = 1f };
            // Bullets already in the air are remembered so that Single picks out the new one, even
            // on a second Fire. Single throws if the hit spawned no bullet or more than one.
            var before = EngineObject.FindObjectsOfType<Action_Bullet>();
            Weapon.HitObject(hit, Vector3.UnitX, false);
            var bullet = EngineObject.FindObjectsOfType<Action_Bullet>().Single(b => !before.Contains(b));
            // The bullet is moved after it was spawned, so the distance does not depend on where
            // the weapon stands. Fire(30) puts it 30 m to the -X side of the chest.
            bullet.transform.position = ChestCentre - new Vector3(distance, 0f, 0f);
            return bullet;
        }

        /// <summary>
        /// The distance is measured from the chest back along the bullet's path, as in Fire, so it
        /// must be smaller than Fire's to block the flight: Fire(30) with Wall(15) puts the wall
        /// halfway.
        /// </summary>
        public void Wall(float distance)
        {
            var wall = new GameObject("Wall") { tag = "Stone" };
            wall.transform.position = ChestCentre - new Vector3(distance, 0f, 0f);
            wall.AddComponent<BoxCollider>().size = new Vector3(0.3f, 4f, 4f);
            Physics.SyncTransforms();
        }

        public bool Flying => EngineObject.FindObjectsOfType<Action_Bullet>().Length > 0;
        public void RunOut(string what) => Mission.Host.RunUntil(() => !Flying, 6000, what);

        public void Dispose() => Mission.Dispose();
    }

    /// <summary>
    /// Takes the first trigger found in the loaded mission and throws if there is none. The tests
    /// call its OnTrigger methods by hand, so the target need not be moved into it.
    /// </summary>
    static che Trigger() => EngineObject.FindObjectsOfType<che>().First();

    [Theory]
    [InlineData("a wall on the way")]
    [InlineData("the body hidden during the flight")]
    public void AFlightWithoutAKillGivesTheScopeBack(string row)
    {
        using var s = new Sky();
        s.Fire(30f);
        s.Mission.Host.RunFrames(3);
        Assert.False(s.Vitals.scopeOverlay!.activeSelf); // hidden while the bullet flies
        if (row == "a wall on the way") s.Wall(15f);
        else s.Target.gameObject.SetActive(false);
        s.RunOut("the flight ends");
        s.Mission.Host.RunFrame();
        // Hit points above zero show that the flight ended without a kill, the only case in which
        // the scope has to return here.
        Assert.True(s.Target.hitPoints > 0f);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(s.Vitals.zoomed);
        Assert.True(s.Vitals.scopeOverlay.activeSelf, "the scope ring and reticle are back");
        Assert.NotNull(PlayerRig.Current!.mainCamera.GetComponent<Camera>()!.seenRect);
    }

    [Fact]
    public void ADoubleTapOnACorpseStartsNoFlight()
    {
        using var s = new Sky();
        // another target still stands: this one is down and its "Metal" chest is still there
        s.Manager.RemainingE = 2;
        // 1000 is far more than the target's hit points, so this one call kills.
        s.Target.ApplyDamage(1000f, Vector3.UnitX, Vector3.Zero, null, true, false);
        s.Mission.Host.RunFrames(2);
        // The count started at 2 so that the kill brings it to 1, the same count at which Sky.Fire
        // gets its flight. What refuses the flight below is therefore the dead target, not the
        // number remaining.
        Assert.Equal(1, s.Manager.RemainingE);
        Assert.True(s.Chest.gameObject.activeInHierarchy);
        var hit = new RaycastHit { point = s.ChestCentre, normal = -Vector3.UnitX, collider = s.Chest, distance = 1f };
        // HitObject is called directly because Sky.Fire expects a new bullet and would throw when
        // none appears.
        s.Weapon.HitObject(hit, Vector3.UnitX, false);
        Assert.False(s.Flying);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(s.Vitals.scopeOverlay!.activeSelf);
    }

    [Theory]
    [InlineData("in flight, then killed", false)]
    [InlineData("dead", false)]
    [InlineData("in flight, then missed", true)]
    [InlineData("alive, no flight", true)]
    public void TheFailTriggerLetsOnlyALivingTargetGetAway(string row, bool fails)
    {
        using var s = new Sky();
        var gate = Trigger();
        switch (row)
        {
            case "in flight, then killed":
                s.Fire(10f);
                s.Mission.Host.RunFrame();
                // The target enters the trigger while the bullet is still on its way, and that
                // must not fail the mission yet.
                gate.OnTriggerEnter(s.Chest);
                Assert.False(s.Manager.failIt);
                s.RunOut("the bullet kills");
                // Stands for a body that still lies in the trigger after the flight. Now that no
                // bullet holds the decision back, only the death keeps the mission from failing.
                gate.OnTriggerStay(s.Chest);
                Assert.Equal(0f, s.Target.hitPoints);
                break;
            case "dead":
                s.Target.ApplyDamage(1000f, Vector3.UnitX, Vector3.Zero, null, true, false);
                gate.OnTriggerEnter(s.Chest);
                gate.OnTriggerStay(s.Chest);
                break;
            case "in flight, then missed":
                s.Fire(10f);
                s.Mission.Host.RunFrame();
                gate.OnTriggerEnter(s.Chest);
                Assert.False(s.Manager.failIt);
                // Halfway along the 10 m flight, and added only after the trigger was entered, so
                // the shot looked good at that moment and misses later.
                s.Wall(5f);
                s.RunOut("the bullet strikes the wall");
                Assert.True(s.Target.hitPoints > 0f);
                // The escape held back during the flight has to count once the bullet has missed,
                // and Stay gives the trigger a second chance to see the living target.
                gate.OnTriggerStay(s.Chest);
                break;
            default:
                gate.OnTriggerEnter(s.Chest);
                break;
        }
        Assert.Equal(fails, s.Manager.failIt);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AThreatWhoseClockRunsOutDuringTheFlightAtItsAttackerWaitsForTheBullet(bool flight)
    {
        using var s = new Sky();
        var holder = new GameObject("VictimRoot");
        holder.SetActive(false);
        var victim = Characters.Build("Hostage", CharacterKind.Civilian, CharacterLook.Robber, new Vector3(0f, 300f, 20f), 0f, holder.transform);
        holder.SetActive(true);
        var threat = s.Target.gameObject.AddComponent<Marksman.Game.Content.Missions.TimedThreat>();
        threat.attacker = s.Target.gameObject;
        threat.victim = victim;
        threat.actWhenAlarmed = false;
        // An absolute level time, not a duration: the threat acts 0.3 s from now.
        threat.after = Time.timeSinceLevelLoad + 0.3f;
        if (flight) s.Fire(120f);
        s.Mission.Host.RunFrames(2);
        var hostage = victim.GetComponent<CharacterDamage>()!;
        if (flight)
        {
            s.Mission.Host.RunUntil(() => Time.timeSinceLevelLoad > threat.after + 0.1f, 20000, "the clock runs out mid-flight");
            // The clock ran out at least 0.1 s ago and the bullet is still flying, so the
            // hostage's survival below comes from the threat waiting, not from an early kill.
            Assert.True(s.Flying, "the slow flight outlasts the clock");
            s.RunOut("the bullet kills");
            s.Mission.Host.RunFrames(2);
            Assert.Equal(0f, s.Target.hitPoints);
            Assert.True(hostage.hitPoints > 0f, "the hostage lives: the shot was fired in time");
            Assert.False(s.Manager.failIt);
        }
        else
        {
            // Runs past the 0.3 s deadline with no bullet in the air. This control row shows that
            // the threat really is armed.
            s.Mission.Host.RunFor(0.5f);
            Assert.True(hostage.hitPoints <= 0f, "without a shot the clock still kills");
        }
    }

    [Theory]
    [InlineData("the mission fails")]
    [InlineData("the level is unloaded")]
    public void LeavingTheMissionDuringAFlightLeavesNormalSpeed(string row)
    {
        using var s = new Sky();
        s.Fire(120f);
        s.Mission.Host.RunFrames(20);
        // The ramp starts at 0.02 and gains 0.01 a frame, so 20 frames give about 0.22: slowed,
        // but not paused. Without this check the final assert could pass with no slow motion ever
        // running.
        Assert.InRange(Time.timeScale, 0.05f, 0.99f);
        if (row == "the mission fails") s.Manager.failIt = true;
        else SceneManager.LoadScene("menu");
        // Both rows end in the menu scene: a failed mission gets there by itself, the other row
        // loads it directly.
        s.Mission.Host.RunUntil(() => s.Mission.Host.World.Scenes.ActiveScene?.name == "menu", 20000, "the menu");
        s.Mission.Host.RunFrames(5);
        Assert.Equal(1f, Time.timeScale);
        if (row == "the mission fails") Assert.True(MainManager.Instance!.FailedPanel!.activeSelf);
    }

    [Fact]
    public void APausedFlightHoldsItsSlowMotionQuietlyAndResumesWhereItWas()
    {
        using var s = new Sky();
        var bullet = s.Fire(120f);
        s.Mission.Host.RunFrames(30);
        float scale = Time.timeScale;
        // 30 frames of the ramp give about 0.32. The exact value is kept in scale for comparison
        // after the pause.
        Assert.InRange(scale, 0.2f, 0.5f);
        var lines = new List<string>();
        void Listen(string level, string line) => lines.Add(line);
        s.Manager.Pause();
        var at = bullet.transform.position;
        Logger.LineWritten += Listen;
        // The log event is static, so the listener is removed even if a frame throws; otherwise it
        // would go on collecting lines from later tests.
        try { s.Mission.Host.RunFrames(30); }
        finally { Logger.LineWritten -= Listen; }
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(at, bullet.transform.position);
        Assert.Empty(lines);
        MainManager.Instance!.Resume();
        // Resume has to bring back the slowed scale from before the pause, not 1.
        Assert.Equal(scale, Time.timeScale, 4);
        s.Mission.Host.RunFrames(3);
        // Three frames at 0.01 each: the ramp goes on from where it was held.
        Assert.Equal(scale + 0.03f, Time.timeScale, 3);
    }

    [Fact]
    public void ALongFlightNeverRunsFasterThanNormal()
    {
        using var s = new Sky();
        s.Fire(200f);
        float highest = 0f;
        // The ramp needs 98 frames to reach 1 (0.02 + 98 x 0.01), so 200 frames leave about a
        // hundred in which it could overshoot.
        for (int i = 0; i < 200 && s.Flying; i++)
        {
            s.Mission.Host.RunFrame();
            // Sampled only in flight, because the scale is set back to 1 when a flight ends and
            // that would satisfy the check by itself.
            if (s.Flying) highest = MathF.Max(highest, Time.timeScale);
        }
        Assert.True(s.Flying, "still far from the target");
        Assert.Equal(1f, highest, 4);
    }

    [Fact]
    public void ASecondBulletLeavesNoSlowMotionOverTheCorpse()
    {
        using var s = new Sky();
        // Both bullets are under way at once. The nearer one kills while the other still has
        // metres to go, and that second one must not keep the slow motion alive.
        s.Fire(1.5f);
        s.Fire(4.5f);
        s.Mission.Host.RunUntil(() => s.Target.hitPoints <= 0f, 3000, "the first bullet kills");
        s.Mission.Host.RunFrames(2);
        Assert.False(s.Flying);
        Assert.Equal(1f, Time.timeScale);
    }
}
