using Marksman.Engine.Backends.RaylibHost;
using Raylib_cs;

namespace Marksman.Engine.Tests.Rendering;

/// <summary>The sun's map keeps what stays put in a map of its own: it must follow whatever moves all the same.</summary>
public class ShadowLayerTests
{
    static float Brightness(Camera cam, Vector3 world)
    {
        var sp = cam.WorldToScreenPoint(world);
        var img = Raylib.LoadImageFromScreen();
        var c = Raylib.GetImageColor(img, (int)sp.X, img.Height - 1 - (int)sp.Y);
        Raylib.UnloadImage(img);
        return (c.R + c.G + c.B) / (3f * 255f);
    }

    [DisplayFact]
    public void StillCastersAreDrawnOnceAndACasterThatMovesTakesItsShadowAlong()
    {
        if (!WindowIsolation.InChild) { WindowIsolation.Run<ShadowLayerTests>(nameof(StillCastersAreDrawnOnceAndACasterThatMovesTakesItsShadowAlong)); return; }
        var host = WindowHost.TryOpen(new WindowOptions { Width = 320, Height = 240, Title = "shadow layers", Uncapped = true }, out var reason);
        Assert.True(host is not null, reason);
        using (host)
        {
            try
            {
                QualitySettings.SetQualityLevel(5, true);
                RenderSettings.fog = false;
                // straight down onto a lit floor, the sun from the south at 60 degrees: a plate 6 m up casts its
                // shadow about 3.5 m north of itself, clear of the plate seen from above
                var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
                cam.orthographic = true;
                cam.orthographicSize = 10f;
                cam.transform.position = new Vector3(0, 30, 0);
                cam.transform.rotation = Quat.Euler(90, 0, 0);
                var sun = new GameObject("sun").AddComponent<Light>();
                sun.type = LightType.Directional;
                sun.intensity = 1f;
                sun.transform.rotation = Quat.Euler(60, 0, 0);
                var floor = new GameObject("floor");
                floor.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(40, 0.2f, 40));
                floor.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Lit, new Engine.Color(0.8f, 0.8f, 0.8f));
                floor.transform.position = new Vector3(0, -0.1f, 0);
                var plateMat = new Material(ShaderKind.Lit, new Engine.Color(0.2f, 0.2f, 0.6f));
                GameObject Plate(string name, float x)
                {
                    var go = new GameObject(name);
                    go.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(2.5f, 0.2f, 2.5f));
                    go.AddComponent<MeshRenderer>().sharedMaterial = plateMat;
                    go.transform.position = new Vector3(x, 6, -4);
                    return go;
                }
                var still = Plate("still", -4);
                var mover = Plate("mover", 4);
                float offset = 6f / MathF.Tan(60f * MathF.PI / 180f);
                Vector3 ShadowOf(GameObject go) => new(go.transform.position.X, 0, go.transform.position.Z + offset);
                float lit = 0;

                var pass = host.World.GetService<RenderPasses>()!.Passes.OfType<WorldRenderPass>().Single();
                for (int i = 0; i < WorldRenderPass.StillFrames + 10; i++) host.Step();
                Assert.True(RenderRegistry.Of(host.World).Stats.Shadows, "the sun's map is drawn");
                lit = Brightness(cam, new Vector3(0, 0, 7));
                Assert.True(Brightness(cam, ShadowOf(still)) < lit * 0.8f, $"the still plate's shadow, {Brightness(cam, ShadowOf(still))} against {lit}");
                Assert.True(Brightness(cam, ShadowOf(mover)) < lit * 0.8f, "the other plate's shadow");

                // nothing moves: the still map is not drawn again however often the sun's map is
                long redraws = pass.StillRedraws;
                for (int i = 0; i < 20; i++) host.Step();
                Assert.Equal(redraws, pass.StillRedraws);

                // a plate that sat still long enough to be in the still map moves 5 m west, then one that walks
                var before = ShadowOf(mover);
                mover.transform.position += new Vector3(-5f, 0, 0);
                host.Step(); host.Step(); host.Step();
                Assert.True(Brightness(cam, before) > lit * 0.9f, $"no shadow left where the plate was: {Brightness(cam, before)} against {lit}");
                Assert.True(Brightness(cam, ShadowOf(mover)) < lit * 0.8f, "its shadow where it is");
                Assert.True(Brightness(cam, ShadowOf(still)) < lit * 0.8f, "the still plate's shadow stays");
                for (int i = 0; i < 6; i++)
                {
                    mover.transform.position += new Vector3(0, 0, 0.5f);
                    host.Step(); host.Step();
                    Assert.True(Brightness(cam, ShadowOf(mover)) < lit * 0.8f, $"the walking plate's shadow follows it, step {i}");
                }

                // a still caster that goes away takes its shadow with it
                var stillShadow = ShadowOf(still);
                still.SetActive(false);
                host.Step(); host.Step(); host.Step();
                Assert.True(Brightness(cam, stillShadow) > lit * 0.9f, $"a hidden caster casts nothing: {Brightness(cam, stillShadow)} against {lit}");
            }
            finally { QualitySettings.SetQualityLevel(3); }
        }
    }
}
