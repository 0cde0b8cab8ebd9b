using System.Globalization;
using Marksman.Framework;
using Marksman.Game.Content.Missions;
using Xunit.Abstractions;

namespace Marksman.Game.Tests.Content;

/// <summary>
/// Every mission's targets must be readable through the scope of the best rifle the player can own by then: the
/// coins of the missions before it buy it, and at its narrowest zoom a target stands at least 120 px tall in a
/// 1280x720 view, so the briefing's clues can be told on the model.
/// </summary>
public class ScopeReachTests(ITestOutputHelper output)
{
    const float ViewHeight = 720f, MinimumPixels = 120f;

    /// <summary>The costliest rifle (0..5) that 1000 coins per mission before this one can buy.</summary>
    public static int BestAffordable(int levelno)
    {
        int coins = 1000 * levelno, best = 0;
        for (int n = 1; n <= MainManager.Prices.Length; n++) if (MainManager.Prices[n - 1] <= coins) best = n;
        return best;
    }

    [Fact]
    public void TheBestRifleByEachMissionShowsEveryTargetTallEnoughAtItsNarrowestZoom()
    {
        var rows = new List<string> { "| mission | rifle | narrowest field of view | target | distance | height |", "|---|---|---|---|---|---|" };
        var low = new List<string>();
        for (int levelno = 0; levelno < TownMissions.Count; levelno++)
        {
            int rifle = BestAffordable(levelno);
            using var m = new TownMission(levelno, rifle: rifle);
            var sights = EngineObject.FindObjectOfType<SightsController>()!;
            var gun = Rifles.All[rifle];
            float fov = sights.ZoomedFov(gun.ZoomFov, sights.zoomSteps, gun.ZoomFovMin);
            var eye = m.Host.World.GetService<IPlayerControls>()!.ViewOrigin;
            foreach (var t in m.Targets)
            {
                // the standing figure from its lowest to its highest part (a target in a car shows only its top)
                float feet = float.MaxValue, top = float.MinValue;
                foreach (var c in t.GetComponentsInChildren<Collider>()) { feet = MathF.Min(feet, c.bounds.min.Y); top = MathF.Max(top, c.bounds.max.Y); }
                var middle = new Vector3(t.transform.position.X, (feet + top) * 0.5f, t.transform.position.Z);
                float d = Vector3.Distance(eye, middle);
                float px = ViewHeight * (top - feet) / (2f * d * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad));
                rows.Add(string.Create(CultureInfo.InvariantCulture, $"| {levelno + 1} | {gun.Name} | {fov:0.0}° | {t.name} | {d:0} m | {px:0} px |"));
                if (px < MinimumPixels) low.Add(string.Create(CultureInfo.InvariantCulture, $"mission {levelno + 1}: {t.name} at {d:0} m is {px:0} px with {gun.Name}"));
            }
        }
        output.WriteLine(string.Join("\n", rows));
        Assert.True(low.Count == 0, string.Join("\n", low));
    }
}
