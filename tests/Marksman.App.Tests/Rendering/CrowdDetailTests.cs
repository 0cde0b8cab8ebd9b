using Marksman.Engine.Backends.RaylibHost;
using Marksman.Game;

namespace Marksman.Engine.Tests.Rendering;

public class CrowdDetailTests
{
    // a crowd all near enough for full detail by size alone: only the largest few keep it, and those large on
    // screen keep it whatever their rank
    [DisplayFact]
    public void ACrowdIsDrawnWithinItsBudgetAndTheOneLargeOnScreenAtFullDetail()
    {
        if (!WindowIsolation.InChild) { WindowIsolation.Run<CrowdDetailTests>(nameof(ACrowdIsDrawnWithinItsBudgetAndTheOneLargeOnScreenAtFullDetail)); return; }
        string prefs = Directory.CreateTempSubdirectory("crowd-detail-prefs").FullName;
        PlayerPrefs.Folder = prefs;
        var host = WindowHost.TryOpen(new WindowOptions { Width = 1280, Height = 720, Title = "crowd detail", Uncapped = true }, out var reason);
        Assert.True(host is not null, reason);
        try
        {
            RenderSettings.fog = false;
            QualitySettings.SetQualityLevel(3, true);
            var look = CharacterLook.Shopper;
            var near = Characters.SharedBody(look);
            var (mid, far) = (near.lowDetail!, near.lowDetail!.lowDetail!);
            int n = 0;
            // off the view's middle line (the one under the reticle keeps its detail), 12 to 22 m away
            for (int row = 0; row < 6; row++)
                for (int col = 0; col < 10; col++, n++)
                    Characters.Build($"p{n}", CharacterKind.Civilian, look, new Vector3((col < 5 ? -3f - col * 1.2f : 3f + (col - 5) * 1.2f), 0f, 12f + row * 2f), 180f);
            // more large on screen than the budget's full-detail share, and one far down the street under the reticle
            var ranks = SkinDetailBudget.Ranks;
            int close = ranks[0] + 2;
            for (int i = 0; i < close; i++)
                Characters.Build($"close{i}", CharacterKind.Civilian, look, new Vector3((i % 2 == 0 ? -1f : 1f) * (2.6f + i / 4 * 1f), 0f, i % 4 < 2 ? 5f : 6.5f), 180f);
            Characters.Build("aimed at", CharacterKind.Civilian, look, new Vector3(0f, 0f, 30f), 180f);
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.transform.position = new Vector3(0f, 1.6f, 0f);
            cam.fieldOfView = 60f;
            cam.clearFlags = CameraClearFlags.SolidColor;
            host!.Step(); host.Step();
            // the one aimed at keeps the middle level its size gives, past every budget
            int want = close * near.triangleCount + (ranks[1] - close + 1) * mid.triangleCount + (n + close - ranks[1]) * far.triangleCount;
            var stats = RenderRegistry.Of(host.World).Stats;
            Assert.True(want == stats.Triangles, $"{stats.Triangles} triangles, want {want} ({near.triangleCount} / {mid.triangleCount} / {far.triangleCount} a body, {stats.Instances} drawn)");
        }
        finally
        {
            host?.Dispose();
            Directory.Delete(prefs, true);
        }
    }
}
