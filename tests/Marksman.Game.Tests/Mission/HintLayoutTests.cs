using System.Drawing;
using Marksman.Game;

namespace Marksman.Game.Tests.Mission;

/// <summary>
/// The timed hint chain and the first mission's action hints are up at the same time: no card of one may lie on a
/// card of the other, and nothing may cover the reticle or the on-screen buttons.
/// </summary>
public class HintLayoutTests
{
    static RectangleF Rect(MissionHud.HintCard c) => new(c.X - 3, c.Y - 3, MissionHud.CardWidth + 6, MissionHud.CardHeight + 6);

    static (Vector2 from, Vector2 to) Arrow(MissionHud.HintCard c)
    {
        var from = new Vector2(Math.Clamp(c.PointsAt.X, c.X, c.X + MissionHud.CardWidth), Math.Clamp(c.PointsAt.Y, c.Y, c.Y + MissionHud.CardHeight));
        return (from, c.PointsAt);
    }

    static readonly RectangleF Reticle = new(640 - 50, 360 - 50, 100, 100);

    static RectangleF Button(Vector2 centre, float radius) => new(centre.X - radius, centre.Y - radius, radius * 2, radius * 2);

    static bool SegmentHits(RectangleF r, Vector2 a, Vector2 b)
    {
        for (int i = 0; i <= 64; i++)
        {
            var p = Vector2.Lerp(a, b, i / 64f);
            if (r.Contains(p.X, p.Y)) return true;
        }
        return false;
    }

    public static IEnumerable<object[]> Pairs() =>
        from t in MissionHud.Hints
        where t.Timed
        from a in MissionHud.Hints
        where !a.Timed
        select new object[] { t.Name, a.Name };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void TimedAndActionHintsDoNotOverlap(string timed, string action)
    {
        var t = MissionHud.Hints.Single(h => h.Name == timed);
        var a = MissionHud.Hints.Single(h => h.Name == action);
        Assert.False(Rect(t).IntersectsWith(Rect(a)), "cards overlap");
        Assert.NotEqual(t.Title, a.Title);
        var (tf, tt) = Arrow(t);
        var (af, at) = Arrow(a);
        if (t.HasArrow) Assert.False(SegmentHits(Rect(a), tf, tt), $"{timed}'s arrow crosses {action}");
        if (a.HasArrow) Assert.False(SegmentHits(Rect(t), af, at), $"{action}'s arrow crosses {timed}");
    }

    [Fact]
    public void NoHintCoversTheReticleOrTheButtons()
    {
        var buttons = new[] { Button(MissionHud.FireButton, 64), Button(MissionHud.ZoomButton, 50), Button(MissionHud.ReloadButton, 42) };
        foreach (var h in MissionHud.Hints)
        {
            Assert.False(Rect(h).IntersectsWith(Reticle), $"{h.Name} covers the reticle");
            foreach (var b in buttons) Assert.False(Rect(h).IntersectsWith(b), $"{h.Name} covers a button");
            if (!h.HasArrow) continue;
            var (from, to) = Arrow(h);
            Assert.False(SegmentHits(Reticle, from, to), $"{h.Name}'s arrow runs over the reticle");
            // an arrow to a button stops at its edge, so its caption stays readable
            var tip = to - Vector2.Normalize(to - from) * h.StopShort;
            foreach (var b in buttons)
            {
                var caption = new RectangleF(b.X + b.Width / 2 - 40, b.Y + b.Height / 2 - 14, 80, 28);
                Assert.False(SegmentHits(caption, from, tip), $"{h.Name}'s arrow runs onto a button's caption");
            }
        }
    }
}

/// <summary>
/// On the first mission the hints are up while the player looks for the robber: from the view the mission starts
/// with, no card on screen may cover him or his marker, from the shop door along the street he escapes by.
/// </summary>
public class FirstMissionHintTests
{
    [Fact]
    public void NoHintCardCoversTheRobberOrHisMarker()
    {
        using var m = new Marksman.Game.Tests.Content.TownMission(0, tutorial: true);
        var robber = m.Targets.Single();
        var head = robber.transform.FindDeep("Head")!;
        var marker = robber.GetComponentInChildren<Indicator>()!;
        var lm = LevelManager.Instance!;
        var tm = Host(m).FindObjectOfType<tutorialManager>(false)!;
        var cards = new[] { lm.Health, lm.Ammo, lm.Target, lm.Swipe, lm.Zoom, lm.Shoot, tm.DragObject, tm.ZoomObject, tm.AimObject, tm.ShootObject };
        var cam = Camera.main!;
        int seen = 0;
        for (int frame = 0; frame < 60 * 40 && robber.activeInHierarchy && LevelManager.Instance is not null; frame++)
        {
            m.Host.RunFrame();
            var feet = cam.WorldToScreenPoint(robber.transform.position);
            var top = cam.WorldToScreenPoint(head.position + new Vector3(0f, 0.15f, 0f));
            if (feet.Z <= 0f) continue;
            // the figure and a hand's width either side, then his marker's icon
            var body = new RectangleF(MathF.Min(feet.X, top.X) - 12f, MathF.Min(feet.Y, top.Y) - 4f, MathF.Abs(top.X - feet.X) + 24f, MathF.Abs(top.Y - feet.Y) + 8f);
            var icon = marker.m_icon!.screenRect;
            var iconRect = new RectangleF(icon.x, icon.y, icon.width, icon.height);
            if (!new RectangleF(0, 0, Screen.width, Screen.height).IntersectsWith(body)) continue;
            seen++;
            foreach (var card in cards)
            {
                if (card is null || !card.activeInHierarchy) continue;
                var r = card.GetComponent<RectTransform>()!.screenRect;
                var cardRect = new RectangleF(r.x, r.y, r.width, r.height);
                Assert.False(cardRect.IntersectsWith(body), $"{card.name} covers the robber at {Time.timeSinceLevelLoad:0.0} s ({feet.X:0}, {Screen.height - feet.Y:0})");
                Assert.False(cardRect.IntersectsWith(iconRect), $"{card.name} covers the robber's marker at {Time.timeSinceLevelLoad:0.0} s");
            }
        }
        Assert.True(seen > 60, "the robber was in view at the start");
    }

    [Fact]
    public void TheTargetCardsArrowPointsAtTheMarkerAndFollowsIt()
    {
        using var m = new Marksman.Game.Tests.Content.TownMission(0, tutorial: true);
        var lm = LevelManager.Instance!;
        var card = lm.Target!;
        var follow = card.GetComponent<HintArrowToMarker>()!;
        var marker = m.Targets.Single().GetComponentInChildren<Indicator>()!;
        for (int frame = 0; frame < 60 * 10 && !card.activeInHierarchy; frame++) m.Host.RunFrame();
        Assert.True(card.activeInHierarchy, "the target card came up");
        var arrow = card.transform.Find("Arrow")!;
        var seen = new List<Vector2>();
        var look = PlayerRig.Current!.look;
        while (card.activeInHierarchy)
        {
            // the player looks about while the card is up
            look.yaw += 0.15f;
            m.Host.RunFrame();
            if (!card.activeInHierarchy) break;
            // the tip, back on screen, stops just short of the icon's middle: never at the middle of the view
            var cardOnScreen = card.GetComponent<RectTransform>()!.screenRect;
            float k = cardOnScreen.width / (MissionHud.CardWidth + 6f);
            var tip = follow.tip!.Value;
            var tipOnScreen = new Vector2(cardOnScreen.x + (tip.X - follow.card.x + 3f) * k, cardOnScreen.yMax - (tip.Y - follow.card.y + 3f) * k);
            var icon = marker.m_icon!.screenRect;
            float radius = 0.5f * MathF.Max(icon.width, icon.height);
            // re-aimed ten times a second: the marker may have slid a little since
            Assert.InRange(Vector2.Distance(tipOnScreen, icon.center), radius, radius + 8f * k + 30f);
            Assert.True(arrow.gameObject.activeSelf);
            seen.Add(icon.center);
        }
        Assert.True(seen.Count > 60);
        Assert.True(Vector2.Distance(seen[0], seen[^1]) > 100f, "the marker moved while the card was up");
    }

    [Fact]
    public void TheLookAroundHintSaysWhatToDoInEachLookMode()
    {
        using var m = new Marksman.Game.Tests.Content.TownMission(0, tutorial: true);
        var tm = Host(m).FindObjectOfType<tutorialManager>(false)!;
        var body = tm.DragObject!.transform.FindDeep("Body")!.GetComponent<Text>()!;
        var input = PlayerRig.Current!.input;
        Assert.Equal("Drag to find the target down the street.", body.text);
        // switched in the settings during the mission
        input.mouseLook = true;
        m.Host.RunFrame();
        Assert.Equal(MissionHud.MouseLookFindText, body.text);
        input.mouseLook = false;
        m.Host.RunFrame();
        Assert.Equal("Drag to find the target down the street.", body.text);
    }

    static World Host(Marksman.Game.Tests.Content.TownMission m) => m.Host.World;
}
