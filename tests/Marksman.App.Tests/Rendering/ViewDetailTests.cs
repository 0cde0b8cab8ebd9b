/*
 * Checks that the level of detail follows the rows of the view being drawn. The first test pins
 * the factor QualityProfile.CoarserFor gives for a row count. The second renders one ball through
 * a large and a small render texture in a child process and tells from the triangle count which
 * mesh was drawn.
 */
using Marksman.Engine.Backends.RaylibHost;

namespace Marksman.Engine.Tests.Rendering;

public class ViewDetailTests
{
    [Fact]
    public void SizeCutsHoldAsGivenDownTo720RowsAndGrowCoarserBelow()
    {
        // Below 720 rows the factor is 720 / rows: 360 rows give 2 and 180 give 4. Zero rows
        // expect 720, the same as one row would, so the result stays finite.
        foreach (var (rows, coarser) in new[] { (2160, 1f), (720, 1f), (719, 720f / 719f), (360, 2f), (180, 4f), (0, 720f) })
            Assert.Equal(coarser, QualityProfile.CoarserFor(rows), 4);
    }

    // a picture in a corner shows a thing on a quarter of the rows the window does: it takes the coarser copy nearer
    [DisplayFact]
    public void ASmallViewDrawsTheCoarserCopyWhereAWindowSizedOneDrawsTheFullMesh()
    {
        if (!WindowIsolation.InChild) { WindowIsolation.Run<ViewDetailTests>(nameof(ASmallViewDrawsTheCoarserCopyWhereAWindowSizedOneDrawsTheFullMesh)); return; }
        var host = WindowHost.TryOpen(new WindowOptions { Width = 320, Height = 240, Title = "detail test", Uncapped = true }, out var reason);
        Assert.True(host is not null, reason);
        using (host)
        {
            RenderSettings.fog = false;
            var full = Primitives.Sphere(1f, 24, 32);
            full.lowDetail = Primitives.Box(new Vector3(2f, 2f, 2f));
            var go = new GameObject("ball");
            go.AddComponent<MeshFilter>().sharedMesh = full;
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Unlit, new Engine.Color(1, 0, 0));
            // 25 m off: at the default level the full mesh holds out to about 50 m in a 720-row view, 12 m in 180 rows
            go.transform.position = new Vector3(0, 0, 25f);
            Camera View(int w, int h)
            {
                var cam = new GameObject($"cam {h}").AddComponent<Camera>();
                cam.targetTexture = new RenderTexture(w, h);
                cam.fieldOfView = 60f;
                cam.clearFlags = CameraClearFlags.SolidColor;
                cam.enabled = false;
                return cam;
            }
            var big = View(1280, 720);
            var small = View(320, 180);
            int Triangles(Camera c)
            {
                // Both go off first, so the count read below belongs to one view and not to the
                // sum of two.
                big.enabled = small.enabled = false;
                c.enabled = true;
                host.Step(); host.Step();
                return RenderRegistry.Of(host.World).Stats.Triangles;
            }
            Assert.Equal(full.triangleCount, Triangles(big));
            // Same ball, same distance, same field of view: only the rows differ, 180 against 720,
            // so they alone explain the box.
            Assert.Equal(full.lowDetail.triangleCount, Triangles(small));
        }
    }
}
