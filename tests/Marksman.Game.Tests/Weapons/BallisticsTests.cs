using Marksman.Framework;
using Xunit.Abstractions;

namespace Marksman.Game.Tests.Weapons;

/// <summary>At ELITE a shot is a round that takes time to arrive, falls under gravity and drifts in the wind; with
/// neither it strikes what the ray of the other levels strikes.</summary>
public class BallisticsTests(ITestOutputHelper output)
{
    static WeaponBehavior ArmLevel(WeaponFixture f, int slot)
    {
        var w = f.Arm(x =>
        {
            x.shotSpread = 0f;
            x.range = 1000f;
            x.fireRate = 0.2f;
            x.bulletsLeft = 50; x.bulletsPerClip = 50; x.bulletsToReload = 50;
            x.weaponNumber = slot;
        });
        f.Rig.look.SetView(0f, 0f);
        f.Host.RunFrame();
        return w;
    }

    static GameObject Wall(float z)
    {
        var wall = new GameObject("Wall") { tag = "Stone" };
        wall.transform.position = new Vector3(0f, 1.5f, z);
        wall.AddComponent<BoxCollider>().size = new Vector3(60f, 60f, 0.5f);
        Physics.SyncTransforms();
        return wall;
    }

    /// <summary>Fires once and flies the round until it lands; the round that flew.</summary>
    static BallisticRound FireAndLand(WeaponFixture f)
    {
        f.Hold("fire", true);
        f.Host.RunFrame();
        f.Hold("fire", false);
        var round = EngineObject.FindObjectOfType<BallisticRound>();
        Assert.NotNull(round);
        f.Host.RunUntil(() => round!.landed, 200, "the round lands");
        f.Host.RunFrames(15); // past the cadence for the next shot
        return round!;
    }

    public static IEnumerable<object[]> RifleRows() => Enumerable.Range(0, Rifles.All.Length).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(RifleRows))]
    public void TheDropAtEachRangeIsTheFallOverTheTimeOfFlight(int rifle)
    {
        using var f = new WeaponFixture();
        Difficulty.Level = DifficultyLevel.Elite;
        int slot = Rifles.Slots.First(s => s.rifle == rifle).slot;
        var w = ArmLevel(f, slot);
        float v = Ballistics.MuzzleVelocity(rifle);
        Assert.InRange(v, 800f, 900f);
        const float g = 9.81f;
        Assert.Equal(-g, Physics.gravity.Y, 3);
        var eye = f.Rig.mainCamera.transform.position;
        foreach (float range in new[] { 100f, 200f, 400f })
        {
            var wall = Wall(eye.Z + range + 0.25f); // its face at the range
            var round = FireAndLand(f);
            var hit = round.path[^1];
            // where the line of the bore meets the wall's face
            var line = round.origin + Vector3.Normalize(round.muzzleVelocity) * ((eye.Z + range - round.origin.Z) / Vector3.Normalize(round.muzzleVelocity).Z);
            float drop = line.Y - hit.Y;
            float expected = g * range * range / (2f * v * v);
            output.WriteLine($"| {Rifles.All[rifle].Name} | {v:0} m/s | {range:0} m | {drop * 100f:0.00} cm | {expected * 100f:0.00} cm | {round.age * 1000f:0.0} ms |");
            Assert.Equal(expected, drop, 3); // within a millimetre
            Assert.Equal(range / v, round.age, 3);
            Assert.Equal(0f, hit.X - line.X, 3); // no wind, no drift
            Assert.Same(wall, w.lastShotStruck);
            EngineObject.DestroyImmediate(wall);
        }
    }

    /// <summary>One shot, with the rifle at the eye, at the hips of a target 150 m off or at a glass pane beside it:
    /// what it struck, where, and the damage done.</summary>
    static (string struck, Vector3 point, float damage, float age) Shoot(DifficultyLevel level, bool gravity, bool pane)
    {
        using var f = new WeaponFixture(seed: 5);
        var w = ArmLevel(f, 0);
        // several targets alive, so a prop takes its damage whatever a mission before this test left behind
        var lm = new GameObject("LevelManagerStandIn");
        lm.SetActive(false);
        w.levelManager = lm.AddComponent<LevelManager>();
        w.levelManager.RemainingE = 3;
        Difficulty.Level = level;
        if (!gravity) Physics.gravity = Vector3.Zero;
        var t = Characters.Build("Robber", CharacterKind.Target, CharacterLook.Robber, new Vector3(0.3f, 0f, 150f), 180f);
        var glass = new GameObject("Pane") { layer = Layers.Breakable, tag = "Glass" };
        glass.transform.position = new Vector3(-3f, 1.2f, 150f);
        glass.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1.5f, 0.05f);
        var prop = glass.AddComponent<BreakableProp>();
        prop.hitPoints = 500f;
        f.Host.RunFrame();
        var cd = t.GetComponent<CharacterDamage>()!;
        var aim = pane ? glass.transform.position + new Vector3(0.2f, 0.1f, 0f) : t.transform.FindDeep("Hips")!.GetComponent<Collider>()!.bounds.center;
        var cam = f.Rig.mainCamera.transform.position;
        var d = aim - cam;
        f.Rig.look.SetView(MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathf.Rad2Deg);
        f.Rig.vitals.zoomed = true; // the rifle up to the eye, where it points where the view does
        f.Host.RunFor(0.5f);
        float hp = cd.hitPoints, php = prop.hitPoints;
        f.Hold("fire", true);
        f.Host.RunFrame();
        f.Hold("fire", false);
        var round = EngineObject.FindObjectOfType<BallisticRound>();
        Assert.Equal(level == DifficultyLevel.Elite, round is not null);
        if (round is not null) f.Host.RunUntil(() => round.landed, 200, "the round lands");
        Assert.NotNull(w.lastShotStruck);
        return (w.lastShotStruck!.name, round?.path[^1] ?? w.LastShotEnd, pane ? php - prop.hitPoints : hp - cd.hitPoints, round?.age ?? 0f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutGravityAndWindTheRoundStrikesWhatTheRayStrikes(bool pane)
    {
        var ray = Shoot(DifficultyLevel.Marksman, gravity: true, pane);
        var round = Shoot(DifficultyLevel.Elite, gravity: false, pane);
        Assert.True(ray.damage > 0f);
        Assert.Equal(ray.struck, round.struck);
        Assert.Equal(ray.damage, round.damage, 3);
        // a pane stands still to the millimetre; a body breathes a little while the round is on its way
        Assert.Equal(0f, Vector3.Distance(ray.point, round.point), pane ? 3 : 1);
        // it took the time of flight to get there
        Assert.InRange(round.age, 149f / 800f, 152f / 800f);
        if (!pane) return;
        // with gravity the same aim lands lower by the fall over those 0.19 s
        var fallen = Shoot(DifficultyLevel.Elite, gravity: true, pane);
        Assert.InRange(round.point.Y - fallen.point.Y - 0.5f * 9.81f * fallen.age * fallen.age, -0.001f, 0.001f);
    }

    [Fact]
    public void TheRoundTakesItsTimeAndAPauseHoldsItInTheAir()
    {
        using var f = new WeaponFixture();
        Difficulty.Level = DifficultyLevel.Elite;
        ArmLevel(f, 7);
        var eye = f.Rig.mainCamera.transform.position;
        Wall(eye.Z + 400.25f);
        f.Hold("fire", true);
        f.Host.RunFrame();
        f.Hold("fire", false);
        var round = EngineObject.FindObjectOfType<BallisticRound>()!;
        Assert.False(round.landed);
        Time.timeScale = 0f;
        f.Host.RunFrames(60);
        Assert.False(round.landed);
        Assert.Equal(0f, round.age, 3);
        Time.timeScale = 1f;
        // 0.5 s for 400 m at 800 m/s: 30 frames of 1/60 s
        int frames = 0;
        while (!round.landed && frames < 100) { f.Host.RunFrame(); frames++; }
        Assert.InRange(frames, 30, 31);
    }

    [Theory]
    [InlineData(90f, 1f)]   // blowing towards +X: the round drifts right
    [InlineData(270f, -1f)] // towards -X: left
    [InlineData(0f, 0f)]    // a tailwind moves it along, not aside
    public void TheWindCarriesTheRoundDownwind(float bearing, float side)
    {
        const float speed = 5f;
        var r = bearing * MathF.PI / 180f;
        var wind = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * speed;
        var a = Ballistics.Acceleration(new Vector3(0f, -9.81f, 0f), wind);
        var v0 = new Vector3(0f, 0f, 850f);
        float t = 400f / 850f;
        var p = Ballistics.Position(Vector3.Zero, v0, a, t);
        Assert.Equal(side * Ballistics.Drift(400f, 850f, speed), p.X, 4);
        Assert.Equal(-Ballistics.Drop(400f, 850f), p.Y, 4);
        // a 5 m/s crosswind moves the round a fair part of a body's width at 400 m
        Assert.InRange(Ballistics.Drift(400f, 850f, speed), 0.3f, 0.6f);
    }

    [Fact]
    public void EveryMissionHasAWindAndNoneOutsideThem()
    {
        for (int m = 0; m < MissionWind.Missions; m++)
        {
            var (speed, bearing) = MissionWind.Of(m);
            Assert.InRange(speed, 0.5f, 6f);
            Assert.InRange(bearing, 0f, 359.9f);
            Assert.Equal(speed, MissionWind.Vector(m).Length(), 3);
        }
        Assert.Equal(Vector3.Zero, MissionWind.Vector(-1));
        Assert.Equal(Vector3.Zero, MissionWind.Vector(25));
    }
}
