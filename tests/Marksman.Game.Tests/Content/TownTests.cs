/*
 * Checks the town first as a plan and then as a built place. Lots are compared as rectangles with
 * the roads and with each other, without a host; then the town is built, a ray is dropped on the
 * tower and paths are sought between landmarks.
 */
using Marksman.Engine.Backends.Headless;
using Marksman.Game.Content.Town;

namespace Marksman.Game.Tests.Content;

public class TownTests
{
    [Fact]
    public void LotsDoNotOverlapAndKeepOffTheStreets()
    {
        var lots = TownPlan.Lots;
        Assert.True(lots.Count > 80, $"only {lots.Count} buildings");
        for (int i = 0; i < lots.Count; i++)
        {
            var a = lots[i];
            foreach (var r in TownPlan.Roads)
                Assert.False(a.X + a.Width / 2 > r.X0 && a.X - a.Width / 2 < r.X1 && a.Z + a.Depth / 2 > r.Z0 && a.Z - a.Depth / 2 < r.Z1, $"{a} stands on a road");
            for (int j = i + 1; j < lots.Count; j++)
            {
                var b = lots[j];
                // The 0.05 of slack lets neighbours share a wall: two lots 10 wide with centres 10
                // apart give 10 < 9.95, which is no overlap. Both axes must overlap for the lots
                // to collide.
                bool overlap = MathF.Abs(a.X - b.X) < (a.Width + b.Width) / 2 - 0.05f && MathF.Abs(a.Z - b.Z) < (a.Depth + b.Depth) / 2 - 0.05f;
                Assert.False(overlap, $"{a} overlaps {b}");
            }
        }
        foreach (var n in new[] { "JewelryStore", "Bank", "HostageShop", "Headquarters", "MillOffice", "Mill", "Tower" })
            Assert.Equal(n, TownPlan.Landmark(n).Name);
    }

    [Fact]
    public void RoofsStopShotsAndStreetsConnectTheDistricts()
    {
        using var host = new HeadlessHost();
        TownBuilder.Build();
        host.RunFrames(2);
        var tower = TownPlan.Landmark("Tower");
        // The ray starts 20 above the planned roof, so whatever it meets first must lie within 1.2
        // of the tower's planned height.
        Assert.True(Physics.Raycast(tower.RoofCentre + new Vector3(0, 20, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.True(MathF.Abs(hit.point.Y - tower.Height) < 1.2f, $"roof hit at {hit.point.Y}, roof at {tower.Height}");
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(TownPlan.JewelryStore + new Vector3(4, 0, 0), TownPlan.GetawayAlley, path));
        Assert.True(NavMesh.CalculatePath(TownPlan.MillOffice + new Vector3(0, 0, 10), TownPlan.WestExit, path));
        Assert.True(NavMesh.CalculatePath(TownPlan.Fountain + new Vector3(8, 0, 0), TownPlan.HqGate + new Vector3(0, 0, 6), path));
    }
}
