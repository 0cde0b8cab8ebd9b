/*
 * Plays real missions at each difficulty and checks the aids on screen, the scope's sway and the
 * markers against what that level should give. Tests start a TownMission, let it run 1.5 seconds,
 * then turn the view with AimAt and, where needed, raise the scope with Scope. The rig, the weapon
 * and the HUD are found through global lookups, so only one mission may be alive at a time. The
 * last test needs no mission and uses a bare rig with a fake weapon.
 */
using Marksman.Framework;
using Marksman.Game.Tests.Content;

namespace Marksman.Game.Tests.Weapons;

/// <summary>What each difficulty puts on the mission's screen and in the player's hands.</summary>
public class DifficultyHudTests
{
    /// <summary>
    /// Turns the offset from the camera into yaw around the vertical and pitch against the
    /// horizontal distance, both in degrees. An offset of (10, 0, 10) gives yaw 45 and pitch 0; (0,
    /// 10, 10) gives yaw 0 and pitch 45.
    /// </summary>
    static void AimAt(Vector3 point)
    {
        var rig = PlayerRig.Current!;
        var d = point - rig.mainCamera.transform.position;
        rig.look.SetView(MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathf.Rad2Deg);
    }

    /// <summary>
    /// Takes the collider's centre in world space, falling back to Body for targets without a
    /// Chest. A target with neither throws here.
    /// </summary>
    static Vector3 Chest(GameObject t) => (t.transform.FindDeep("Chest") ?? t.transform.FindDeep("Body"))!.GetComponent<Collider>()!.bounds.center;

    /// <summary>
    /// Zoom is pressed for one frame and released, and the view stays zoomed afterwards. The 0.8
    /// seconds let the scope come up before anything is measured through it.
    /// </summary>
    static void Scope(TownMission m)
    {
        PlayerRig.Current!.input.SetScripted("zoom", true);
        m.Host.RunFrame();
        PlayerRig.Current!.input.SetScripted("zoom", false);
        m.Host.RunFor(0.8f);
        Assert.True(PlayerRig.Current!.vitals.zoomed);
    }

    [Theory]
    [InlineData(DifficultyLevel.Recruit)]
    [InlineData(DifficultyLevel.Marksman)]
    [InlineData(DifficultyLevel.Elite)]
    public void EachLevelShowsItsOwnAidsAndNoOther(DifficultyLevel level)
    {
        var (sway, cycle) = (0f, 0f);
        var route = new List<float>();
        // The plain mission supplies the baseline and is disposed before the next one starts;
        // otherwise the global lookups could return objects from either.
        using (var plain = new TownMission(0))
        {
            var s = PlayerRig.Current!.sights;
            (sway, cycle) = (s.swayAtNarrowest, s.breathCycle);
            route.AddRange(EngineObject.FindObjectsOfType<Game.Content.Missions.RouteWalker>(true).Select(r => r.startDelay));
        }
        using var m = new TownMission(0, difficulty: level);
        // read at the same moment of the mission as the plain one's, before anyone has walked off
        var delays = EngineObject.FindObjectsOfType<Game.Content.Missions.RouteWalker>(true).Select(r => r.startDelay).ToList();
        m.Host.RunFor(1.5f);
        var rig = PlayerRig.Current!;
        var hud = EngineObject.FindObjectOfType<DifficultyHud>()!;
        Assert.NotNull(hud);
        // At MARKSMAN both flags are false, so every expectation below falls back to the plain
        // mission's value.
        bool elite = level == DifficultyLevel.Elite, recruit = level == DifficultyLevel.Recruit;
        Assert.Equal(elite, hud.windGroup.activeInHierarchy);
        AimAt(Chest(m.Targets[0]));
        // The wind is checked before this call because it shows without the scope; the range and
        // the mil marks are checked after it.
        Scope(m);
        Assert.Equal(elite, hud.rangeGroup.activeInHierarchy);
        Assert.Equal(elite, hud.marks.activeInHierarchy);
        // the scope's fixed pattern gives way to true mils at ELITE only
        var pattern = rig.vitals.scopeOverlay!.transform.Find("Mil")!.gameObject;
        Assert.Equal(!elite, pattern.activeSelf);
        Assert.Equal(recruit, rig.vitals.cueAtAnyRange);
        Assert.Equal(recruit ? sway * DifficultyHud.RecruitSwayWidth : sway, rig.sights.swayAtNarrowest, 4);
        Assert.Equal(recruit ? cycle * DifficultyHud.RecruitSwaySlower : cycle, rig.sights.breathCycle, 4);
        // the mission's own wait before the robber walks off is longer at RECRUIT
        Assert.NotEmpty(delays);
        // Delays are compared pairwise, which relies on both missions listing their walkers in the
        // same order.
        Assert.Equal(route.Select(d => recruit ? d * DifficultyHud.RecruitEscapeTime : d), delays);
        Assert.False(hud.impactHint.gameObject.activeInHierarchy);
    }

    [Fact]
    public void EliteReadsTheRangeShowsTheWindAndMarksTrueMils()
    {
        using var m = new TownMission(6, difficulty: DifficultyLevel.Elite);
        m.Host.RunFor(1.5f);
        var hud = EngineObject.FindObjectOfType<DifficultyHud>()!;
        var target = m.Targets[0];
        AimAt(Chest(target));
        Scope(m);
        var cam = PlayerRig.Current!.mainCamera.GetComponent<Camera>()!;
        var t = cam.transform;
        Assert.True(Physics.Raycast(t.position, t.forward, out var hit, 1500f, Layers.ShotMask));
        // The HUD has to agree with a ray cast from the same camera, in whole metres: a hit at
        // 412.6 reads "413 m".
        Assert.Equal($"{MathF.Round(hit.distance):0} m", hud.rangeText.text);
        Assert.Equal((int)MathF.Round(hit.distance), hud.ShownRange);

        var (speed, _) = MissionWind.Of(6);
        // One decimal and always a point, whatever the machine's culture: a speed of 3 reads "3.0
        // m/s".
        Assert.Equal(speed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " m/s", hud.windText.text);

        // the first mark below the centre sits where a point that many mils below the line shows on screen
        var dot = hud.marks.transform.GetChild(0).GetComponent<RectTransform>()!;
        Assert.Equal("MilDown", dot.gameObject.name);
        // The mark's value is read from its own label, so the test follows if the spacing of the
        // marks changes.
        float mils = float.Parse(((Text)hud.marks.transform.GetChild(3).GetComponent<Text>()!).text, System.Globalization.CultureInfo.InvariantCulture);
        // A mil is a thousandth of the distance, so 2 mil at 100 units lies 0.2 below the line of
        // sight.
        var below = t.position + t.forward * 100f - t.up * (100f * mils / 1000f);
        var s = cam.WorldToScreenPoint(below);
        var c = dot.screenCenter;
        Assert.True(Vector2.Distance(new Vector2(s.X, s.Y), c) < 1.5f, $"{mils} mil: the mark at {c}, the point at {s}");
    }

    [Fact]
    public void AtEliteATargetsMarkerWaitsUntilTheScopeHasFoundIt()
    {
        using var m = new TownMission(0, difficulty: DifficultyLevel.Elite);
        m.Host.RunFor(1.5f);
        var target = m.Targets[0];
        var icon = target.GetComponentInChildren<Indicator>()!.m_iconImage!;
        // looking the other way, unscoped: no marker yet
        AimAt(PlayerRig.Current!.mainCamera.transform.position - (Chest(target) - PlayerRig.Current!.mainCamera.transform.position));
        m.Host.RunFor(0.5f);
        Assert.False(icon.enabled);
        AimAt(Chest(target));
        m.Host.RunFor(0.5f);
        Assert.False(icon.enabled); // in view, but not through the scope
        Scope(m);
        m.Host.RunFor(0.3f);
        Assert.True(icon.enabled);
        // once found it stays
        AimAt(PlayerRig.Current!.mainCamera.transform.position - (Chest(target) - PlayerRig.Current!.mainCamera.transform.position));
        m.Host.RunFor(0.5f);
        Assert.True(icon.enabled);
    }

    [Fact]
    public void AtMarksmanTheMarkerIsThereFromTheStart()
    {
        // No difficulty is passed, so this also relies on MARKSMAN being the mission's default.
        using var m = new TownMission(0);
        m.Host.RunFor(1.5f);
        Assert.True(m.Targets[0].GetComponentInChildren<Indicator>()!.m_iconImage!.enabled);
    }

    [Theory]
    [InlineData(DifficultyLevel.Recruit, true)]
    [InlineData(DifficultyLevel.Marksman, false)]
    [InlineData(DifficultyLevel.Elite, false)]
    public void ASteadiedShotAtRecruitShowsWhereItWillLand(DifficultyLevel level, bool shown)
    {
        using var m = new TownMission(0, difficulty: level);
        m.Host.RunFor(1.5f);
        var hud = EngineObject.FindObjectOfType<DifficultyHud>()!;
        var rig = PlayerRig.Current!;
        AimAt(Chest(m.Targets[0]));
        Scope(m);
        Assert.False(hud.impactHint.gameObject.activeInHierarchy); // not before the breath is held
        rig.input.SetScripted("breath", true);
        m.Host.RunFor(1f);
        Assert.Equal(shown, hud.impactHint.gameObject.activeInHierarchy);
        if (shown)
        {
            var cam = rig.mainCamera.GetComponent<Camera>()!;
            var w = ActiveWeapon.Current!;
            // The ray follows the weapon's own look direction, not the camera's forward, because
            // sway can set the two apart. The hint must lie within 2 pixels of that hit.
            Assert.True(Physics.Raycast(cam.transform.position, Vec.Normalized(w.weaponLookDirection), out var hit, w.range, Layers.ShotMask));
            var s = cam.WorldToScreenPoint(hit.point);
            Assert.True(Vector2.Distance(new Vector2(s.X, s.Y), hud.impactHint.rectTransform.screenCenter) < 2f);
        }
        // Letting the breath go must take the hint away again, so it cannot linger after the aim
        // is no longer steadied.
        rig.input.SetScripted("breath", false);
        m.Host.RunFor(0.3f);
        Assert.False(hud.impactHint.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheCueAtAnyRangeSeesATargetBeyondTheRiflesReach(bool anyRange, bool seen)
    {
        using var f = new Game.Tests.Framework.RigFixture();
        var rig = f.BuildRig();
        // The rifle reaches 100 while the box stands at 300 straight ahead at eye height, so range
        // alone decides whether the cue lights.
        Game.Tests.Framework.FakeWeapon.Arm(rig, 0)[0].rangeValue = 100f;
        var go = new GameObject("BoxMetal") { tag = "Metal" };
        go.transform.position = new Vector3(0, PlayerRig.EyeHeight, 300f);
        go.AddComponent<BoxCollider>().size = new Vector3(3, 3, 0.2f);
        rig.vitals.cueAtAnyRange = anyRange;
        f.Host.RunFrames(3);
        Assert.Equal(seen, rig.vitals.reticleOnTarget);
    }
}
