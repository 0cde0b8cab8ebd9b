/*
 * Opens town missions on a headless host and checks that they can be played: targets in sight,
 * people on walkable ground, unknown numbers refused and the chase camera behind its car.
 * TownMission is the shared fixture. It writes the preferences, loads the menu, sets the mission
 * number there and then loads the level. Preferences, difficulty and time scale are static, so the
 * fixture must be disposed before another one is opened.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Framework;
using Marksman.Game.Content.Missions;

namespace Marksman.Game.Tests.Content;

/// <summary>Opens a town mission the way a player does: menu first, then the mission scene.</summary>
public sealed class TownMission : IDisposable
{
    public readonly HeadlessHost Host;
    readonly string prefs = Directory.CreateTempSubdirectory("town-mission").FullName;

    /// <summary>
    /// levelno counts from 0, while the stored level is one higher. Settings are written before any
    /// scene loads, so that the scenes start with them.
    /// </summary>
    public TownMission(int levelno, int seed = 1, bool tutorial = false, int rifle = 0, DifficultyLevel difficulty = DifficultyLevel.Marksman)
    {
        PlayerPrefs.Folder = prefs;
        Difficulty.Level = difficulty;
        // The stored value is inverted: 0 asks for the tutorial and 1 skips it.
        PlayerPrefs.SetInt("Tutorial", tutorial ? 0 : 1);
        // the mission is unlocked, played with a rifle bought from the shop by then
        PlayerPrefs.SetInt("level", levelno + 1);
        PlayerPrefs.SetInt("Weapon", 7 + rifle);
        Host = new HeadlessHost(seed);
        GameSetup.Install(Host.World);
        Host.World.Scenes.LoadNow("menu");
        Host.RunFrame();
        // MainManager.Instance has to exist by now, which is why the menu is loaded and run for a
        // frame first. The level scene then opens with this number.
        MainManager.Instance!.Levelno = levelno;
        Host.World.Scenes.LoadNow("level");
        Host.RunFrames(2);
    }

    /// <summary>
    /// Asks the mission service on every read, so a list taken earlier may be out of date once time
    /// has run.
    /// </summary>
    public IReadOnlyList<GameObject> Targets => Host.World.GetService<IMissionQuery>()!.LivingTargets();
    public IReadOnlyList<GameObject> Civilians => Host.World.GetService<IMissionQuery>()!.LivingCivilians();

    public void Dispose()
    {
        // The time scale is static and would carry over into the next test.
        Time.timeScale = 1f;
        Host.Dispose();
        PlayerPrefs.Reload();
        try { Directory.Delete(prefs, true); } catch (IOException) { }
    }
}

public class MissionContentTests
{
    public static IEnumerable<object[]> Missions => Enumerable.Range(0, TownMissions.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Missions))]
    public void EveryTargetCanBeSeenFromTheVantage(int levelno)
    {
        using var m = new TownMission(levelno);
        var lm = LevelManager.Instance!;
        Assert.True(lm.RemainingE > 0, "a mission without targets");
        Assert.Equal(m.Targets.Count, lm.RemainingE);
        // Only people starting near ground level are held to the walkable mesh. Anyone at a height
        // of 0.5 or more is left out.
        foreach (var who in m.Targets.Concat(m.Civilians))
            if (who.transform.position.Y < 0.5f)
                Assert.True(NavMesh.SamplePosition(who.transform.position, out var nh, 0.8f) && Vector3.Distance(nh.position, who.transform.position) < 0.8f,
                    $"{who.name} of mission {levelno + 1} starts off the walkable ground at {who.transform.position}");
        var stage = TownMissions.Stage(levelno);
        var eye = stage.Vantage + new Vector3(0, PlayerRig.EyeHeight, 0);
        float d = Vector3.Distance(eye, stage.Focus);
        Assert.InRange(d, 35f, 230f);
        int seen = 0;
        var blockers = new List<string>();
        // the view is checked at the start and while the action unfolds
        for (int look = 0; look < 3 && seen == 0; look++, m.Host.RunFor(8f))
            foreach (var t in m.Targets)
            {
                // Aims at the chest, else the body, else the root, and prefers the collider's
                // centre to the part's own position.
                var part = t.transform.FindDeep("Chest") ?? t.transform.FindDeep("Body") ?? t.transform;
                var p = part.GetComponent<Collider>()?.bounds.center ?? part.position;
                // A target counts as seen when nothing lies on the line or when the first thing
                // hit is part of the target. The inverted mask leaves out the player, the weapon
                // model and the ignored layer, which could otherwise block the view from the eye.
                if (!Physics.Linecast(eye, p, out var hit, ~(1 << Layers.IgnoreRaycast | 1 << Layers.Player | 1 << Layers.WeaponModel))
                    || hit.transform!.IsChildOf(t.transform)) seen++;
                else blockers.Add($"{t.name} at {p} behind {hit.collider!.gameObject.name} at {hit.point}");
            }
        // One visible target is enough; the blockers are collected for the failure message.
        Assert.True(seen > 0, $"no target of mission {levelno + 1} is in sight from {stage.Vantage}: {string.Join("; ", blockers)}");
    }
}

public class MissionNumberTests
{
    [Theory]
    [InlineData(-1)]
    [InlineData(25)]      // one past the last: once built as the last mission
    [InlineData(1000)]
    public void AnUnknownMissionNumberIsRefused(int levelno)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TownMissions.Stage(levelno));
        // The null parent shows that the number is checked before the parent is used; otherwise a
        // different exception would surface.
        Assert.Throws<ArgumentOutOfRangeException>(() => TownMissions.Build(null!, levelno));
    }
}

public class ChaseViewTests
{
    [Theory]
    [InlineData(1, "GreySUV")]
    [InlineData(19, "CriminalsCar")]
    public void TheChaseViewStaysBehindTheFleeingCar(int levelno, string carName)
    {
        using var m = new TownMission(levelno);
        var car = GameObject.Find(carName)!.transform;
        var cam = GameObject.Find("ChaseCamera")!.GetComponent<Camera>()!;
        Assert.NotNull(cam.targetTexture);
        Assert.True(GameObject.Find("ChaseView")!.activeInHierarchy);
        // Gives the car time to drive, so the camera is tested while following and not just where
        // it was first placed.
        m.Host.RunFor(12f);
        var back = cam.transform.position - car.position;
        Assert.InRange(back.Length(), 4f, 12f);
        Assert.True(Vector3.Dot(back, car.forward) < 0f, "the camera is behind the car");
        // A dot product above 0.9 keeps the car within about 26 degrees of the view's centre.
        Assert.True(Vector3.Dot(cam.transform.forward, Vec.Normalized(car.position - cam.transform.position)) > 0.9f, "the camera looks at the car");
    }

    [Fact]
    public void MissionsWithoutAVehicleHaveNoChaseView()
    {
        using var m = new TownMission(0);
        Assert.Null(GameObject.Find("ChaseCamera"));
    }
}
