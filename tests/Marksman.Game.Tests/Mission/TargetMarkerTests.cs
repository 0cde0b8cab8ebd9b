using Marksman.Game.Tests.Content;

namespace Marksman.Game.Tests.Mission;

/// <summary>Every target of a town mission carries its red marker, and a death takes only its own marker away.</summary>
public class TargetMarkerTests
{
    [Theory]
    [InlineData(0)]   // the robber
    [InlineData(1)]   // a car to stop
    [InlineData(2)]   // six zombies
    [InlineData(4)]
    [InlineData(19)]  // the criminals' car
    public void EveryTargetHasAMarkerWithAnIcon(int levelno)
    {
        using var m = new TownMission(levelno);
        m.Host.RunFrames(3);
        Assert.NotEmpty(m.Targets);
        foreach (var t in m.Targets)
        {
            var ind = t.GetComponentInChildren<Indicator>();
            Assert.True(ind is not null, $"{t.name} has a marker");
            Assert.True(ind!.m_iconImage is not null && ind.m_iconImage != null, $"{t.name}'s marker has an icon");
            // it stands on its point above the head rather than covering the head in the scope
            Assert.Equal(new Vector2(0.5f, 0f), ind.m_icon!.pivot);
        }
    }

    [Theory]
    [InlineData(0, false)] // the first mission keeps its marker, for learning
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void AMarkerFadesWhileItsTargetIsHiddenBehindAWall(int levelno, bool fades)
    {
        using var m = new TownMission(levelno);
        m.Host.RunFrames(3);
        var t = m.Targets[0];
        var ind = t.GetComponentInChildren<Indicator>()!;
        Assert.Equal(fades, ind.fadeWhenHidden);
        var eye = Camera.main!.transform.position;
        var at = ind.transform.position + ind.m_sightOffset;
        // a wall across the line of sight, halfway
        var wall = new GameObject("Wall");
        wall.transform.position = Vector3.Lerp(eye, at, 0.5f);
        wall.transform.rotation = Quat.LookRotation(Vector3.Normalize(at - eye), Vector3.UnitY);
        wall.AddComponent<BoxCollider>().size = new Vector3(8f, 8f, 0.3f);
        m.Host.RunFor(0.5f);
        Assert.Equal(fades ? 0f : 1f, ind.m_iconImage!.color.a);
        wall.SetActive(false);
        m.Host.RunFor(0.5f);
        Assert.Equal(1f, ind.m_iconImage!.color.a);
    }

    [Theory]
    [InlineData(2, "a target")]   // several targets, each with its own marker
    [InlineData(22, "a guard")]   // a guard carries no marker, so it removes none
    public void ADeathRemovesOnlyItsOwnMarker(int levelno, string who)
    {
        using var m = new TownMission(levelno);
        m.Host.RunFrames(3);
        var targets = m.Targets.ToList();
        GameObject dying;
        if (who == "a target")
        {
            Assert.True(targets.Count >= 3);
            dying = targets[1];
        }
        else
        {
            dying = EngineObject.FindObjectsOfType<CharacterDamage>().Select(c => c.gameObject)
                .First(g => !g.CompareTag("Enemy") && !g.GetComponent<CharacterDamage>()!.Civilian);
            Assert.Null(dying.GetComponentInChildren<Indicator>(true));
        }
        dying.GetComponent<CharacterDamage>()!.ApplyDamage(10000f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        m.Host.RunFrames(3);
        if (who == "a target") Assert.True(dying.GetComponentInChildren<Indicator>(true)!.m_iconImage == null, "the dead one's icon is gone");
        foreach (var t in targets.Where(t => t != dying))
        {
            var img = t.GetComponentInChildren<Indicator>()!.m_iconImage;
            Assert.True(img is not null && img != null, $"{t.name} keeps its icon after {who} died");
        }
    }

    /// <summary>The briefing portraits are photographed over the first frames; a mission started meanwhile counts
    /// only its own targets.</summary>
    [Fact]
    public void PortraitSittersAreNotTargets()
    {
        using var m = new TownMission(0);
        for (int i = 0; i < 30; i++)
        {
            m.Host.RunFrame();
            Assert.Equal(new[] { "Robber" }, m.Targets.Select(t => t.name).ToArray());
            Assert.Equal(1, LevelManager.Instance!.RemainingE);
        }
    }

    [Theory]
    [InlineData(25f, 0f)]    // the target off to the right: its marker would sit at the screen's right edge
    [InlineData(-25f, 8f)]
    [InlineData(180f, 0f)]   // behind the player: the marker would be pinned to the top edge
    [InlineData(3f, 0f)]     // in view: the marker stands over the target as before
    public void WhileZoomedAMarkerStaysInsideTheScopesRoundView(float turn, float rise)
    {
        using var m = new TownMission(3);
        m.Host.RunFrames(3);
        var rig = PlayerRig.Current!;
        var ind = m.Targets[0].GetComponentInChildren<Indicator>()!;
        ind.fadeWhenHidden = false;
        var d = ind.transform.position - rig.mainCamera.transform.position;
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathf.Rad2Deg;
        rig.input.SetScripted("zoom", true);
        m.Host.RunFrame();
        rig.input.SetScripted("zoom", false);
        m.Host.RunFor(0.8f);
        Assert.True(rig.vitals.zoomed);
        rig.look.SetView(yaw + turn * (turn == 3f ? 0.02f : 1f), pitch + rise);
        m.Host.RunFor(0.3f);

        var ring = rig.vitals.scopeOverlay!.transform.Find("Ring")!.GetComponent<RectTransform>()!.screenRect;
        var icon = ind.m_icon!.screenRect;
        float radius = 0.5f * MathF.Min(ring.width, ring.height);
        foreach (var corner in new[] { icon.min, icon.max, new Vector2(icon.xMin, icon.yMax), new Vector2(icon.xMax, icon.yMin) })
            Assert.True(Vector2.Distance(corner, ring.center) <= radius + 0.5f, $"the icon's corner {corner} lies outside the round view {ring} (turned {turn})");
        if (turn == 3f)
        {
            // not moved off its target: it still stands on the point over the head
            var onScreen = Camera.main!.WorldToScreenPoint(ind.transform.position);
            Assert.Equal(onScreen.X, ind.m_icon.transform.position.X, 1f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]      // inside: kept
    [InlineData(30f, 40f, 30f, 40f)]  // on the circle: kept
    [InlineData(60f, 80f, 30f, 40f)]  // outside: pulled in along its direction
    [InlineData(-600f, 0f, -50f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 50f, 0f)]
    [InlineData(float.NaN, 3f, 0f, 0f)]
    public void PinInsideCircleKeepsItsDirection(float x, float y, float ex, float ey)
    {
        var p = Indicator.PinInsideCircle(new Vector2(x, y) + new Vector2(100, 100), new Vector2(100, 100), 50f);
        Assert.Equal(ex + 100f, p.X, 0.01f);
        Assert.Equal(ey + 100f, p.Y, 0.01f);
    }
}
