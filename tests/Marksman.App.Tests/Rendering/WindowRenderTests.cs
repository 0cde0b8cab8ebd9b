using Marksman.Engine.Backends.RaylibHost;
using Raylib_cs;

namespace Marksman.Engine.Tests.Rendering;

/// <summary>Runs only where a window can open (CI provides Xvfb); skipped with the reason elsewhere.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    // asked once per test run, patiently: a busy virtual display now and then refused one of the many probes made
    // during discovery, and a window test was skipped on a display that worked
    static readonly Lazy<string?> missing = new(() => DisplayProbe.HasDisplay(out var reason) ? null : reason);

    public DisplayFactAttribute()
    {
        if (missing.Value is { } reason) Skip = $"needs a display: {reason}";
    }
}

public class WindowRenderTests
{
    static Engine.Color Pixel(int x, int yFromTop)
    {
        var img = Raylib.LoadImageFromScreen();
        var c = Raylib.GetImageColor(img, x, yFromTop);
        Raylib.UnloadImage(img);
        return new Engine.Color(c.R / 255f, c.G / 255f, c.B / 255f);
    }

    static WindowHost Open320x240()
    {
        var host = WindowHost.TryOpen(new WindowOptions { Width = 320, Height = 240, Title = "render test", Uncapped = true }, out var reason);
        Assert.True(host is not null, reason);
        return host;
    }

    [DisplayFact]
    public void DrawsCamerasLayersAndSwitchesQualityWithoutRestart()
    {
        if (!WindowIsolation.InChild) { WindowIsolation.Run<WindowRenderTests>(nameof(DrawsCamerasLayersAndSwitchesQualityWithoutRestart)); return; }
        using (var host = Open320x240())
        {
            try
            {
                var camGo = new GameObject("cam") { tag = "MainCamera" };
                var cam = camGo.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.SolidColor;
                cam.backgroundColor = new Engine.Color(0, 0, 1);
                cam.cullingMask = ~(1 << Layers.WeaponModel);
                RenderSettings.fog = false;
                var cube = Primitives.CreateObject(PrimitiveType.Cube, "red", new Material(ShaderKind.Unlit, new Engine.Color(1, 0, 0)));
                cube.transform.position = new Vector3(0, 0, 5);
                // an overlay camera draws only the weapon layer, over the world, after clearing depth
                var wGo = new GameObject("weapon cam");
                var wcam = wGo.AddComponent<Camera>();
                wcam.depth = 1; wcam.clearFlags = CameraClearFlags.Depth; wcam.cullingMask = 1 << Layers.WeaponModel; wcam.useFog = false;
                var gun = Primitives.CreateObject(PrimitiveType.Cube, "gun", new Material(ShaderKind.Unlit, new Engine.Color(0, 1, 0)));
                gun.layer = Layers.WeaponModel;
                gun.transform.position = new Vector3(0.9f, 0, 8f); // behind the red cube's plane, yet drawn over the world
                gun.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
                for (int i = 0; i < 3; i++) host.Step();

                var centre = Pixel(140, 120);
                Assert.True(centre.r > 0.8f && centre.g < 0.2f && centre.b < 0.2f, $"red cube at the centre, got {centre}");
                var corner = Pixel(5, 5);
                Assert.True(corner.b > 0.8f && corner.r < 0.2f, $"blue background in the corner, got {corner}");
                // the green weapon-layer cube overlaps the red one on its right side and wins
                var overlap = Pixel(178, 120);
                Assert.True(overlap.g > 0.8f && overlap.r < 0.2f, $"weapon layer drawn over the world, got {overlap}");

                var stats = RenderRegistry.Of(host.World).Stats;
                Assert.Equal(2, stats.CamerasDrawn);
                QualitySettings.SetQualityLevel(5);
                host.Step();
                Assert.True(RenderRegistry.Of(host.World).Stats.Shadows is false); // no sun in this scene
                var sun = new GameObject("sun").AddComponent<Light>();
                sun.type = LightType.Directional;
                sun.transform.rotation = Quat.Euler(50, 30, 0);
                host.Step();
                Assert.True(RenderRegistry.Of(host.World).Stats.Shadows);
                QualitySettings.SetQualityLevel(0);
                host.Step();
                Assert.False(RenderRegistry.Of(host.World).Stats.Shadows);

                // a zero-sized camera rect and a minimised-size window never throw
                cam.rect = new Rect(0, 0, 0, 0);
                host.Step();
                cam.rect = Rect.unit;
                host.Resize(1, 1);
                host.Step(); host.Step();
            }
            finally { QualitySettings.SetQualityLevel(3); }
        }
    }

    [DisplayFact]
    public void SkyGradientAndBatchedMoversAreDrawnWhereTheyAreThisFrame()
    {
        if (!WindowIsolation.InChild) { WindowIsolation.Run<WindowRenderTests>(nameof(SkyGradientAndBatchedMoversAreDrawnWhereTheyAreThisFrame)); return; }
        using (var host = Open320x240())
        {
            var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.Skybox;
            cam.fieldOfView = 60f;
            RenderSettings.fog = false;
            RenderSettings.skyColorTop = new Engine.Color(0, 0, 1);
            RenderSettings.skyColorHorizon = new Engine.Color(1, 1, 0);
            RenderSettings.skyColorGround = new Engine.Color(0, 0, 0);
            // two small cubes of one material are moved into world space on the CPU and drawn as one batch; at 5 m
            // a metre is about 42 pixels, so each stands 25 pixels above or below the horizon row
            var red = new Material(ShaderKind.Unlit, new Engine.Color(1, 0, 0));
            var a = Primitives.CreateObject(PrimitiveType.Cube, "a", red);
            var b = Primitives.CreateObject(PrimitiveType.Cube, "b", red);
            a.transform.position = new Vector3(-1.5f, 0.6f, 5f);
            b.transform.position = new Vector3(-1.5f, -0.6f, 5f);
            for (int i = 0; i < 3; i++) host.Step();
            var at = Pixel(98, 95);
            Assert.True(at.r > 0.8f && at.g < 0.2f, $"the batch where the cubes stand, got {at}");

            a.transform.position = new Vector3(1.5f, 0.6f, 5f);
            b.transform.position = new Vector3(1.5f, -0.6f, 5f);
            host.Step();
            foreach (int y in new[] { 95, 145 })
            {
                var moved = Pixel(222, y);
                Assert.True(moved.r > 0.8f && moved.g < 0.2f, $"the batch follows the cubes in the frame they moved, got {moved} at row {y}");
            }
            // the sky: the horizon colour at eye height where the cubes were, mostly the top colour at the top edge
            // (30 degrees up), the ground colour taking over below
            var left = Pixel(98, 120);
            Assert.True(left.r > 0.8f && left.g > 0.8f && left.b < 0.2f, $"horizon colour where the cubes were, got {left}");
            var top = Pixel(160, 2);
            Assert.True(top.b > 0.6f && top.r < 0.4f && top.r > 0.1f, $"the gradient towards the top colour, got {top}");
            var low = Pixel(160, 236);
            Assert.True(low.r < 0.1f && low.b < 0.1f, $"the ground colour below the horizon, got {low}");
        }
    }

    [DisplayFact]
    public void AViewOfMoreMeshesThanTheGroupCacheKeepsItsGroupsFromFrameToFrame()
    {
        if (!WindowIsolation.InChild) { WindowIsolation.Run<WindowRenderTests>(nameof(AViewOfMoreMeshesThanTheGroupCacheKeepsItsGroupsFromFrameToFrame)); return; }
        using (var host = Open320x240())
        {
            try
            {
                // shadows on, so the sun's list is held to the same rule as the camera's
                QualitySettings.SetQualityLevel(5, true);
                var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
                cam.transform.position = new Vector3(0, 60, 19);
                cam.transform.rotation = Quat.Euler(90, 0, 0);
                var sun = new GameObject("sun").AddComponent<Light>();
                sun.type = LightType.Directional;
                sun.transform.rotation = Quat.Euler(70, 30, 0);
                var mat = new Material(ShaderKind.Lit, new Engine.Color(0.6f, 0.5f, 0.4f));
                // a mesh of its own each, more of them than the cache keeps before pruning
                int n = WorldRenderPass.PruneAbove + 1000, side = (int)MathF.Ceiling(MathF.Sqrt(n));
                for (int i = 0; i < n; i++)
                {
                    var go = new GameObject("c" + i);
                    go.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(0.3f, 0.3f, 0.3f));
                    go.AddComponent<MeshRenderer>().sharedMaterial = mat;
                    go.transform.position = new Vector3((i % side - side / 2) * 0.5f, 0, (i / side) * 0.5f);
                }
                var pass = host.World.GetService<RenderPasses>()!.Passes.OfType<WorldRenderPass>().Single();
                for (int i = 0; i < 3; i++) host.Step();
                long made = pass.GroupsMade;
                Assert.True(made >= n, $"every mesh grouped at first, got {made}");
                // the first cube takes a new mesh each frame (as a walker's part changes its detail): its groups, the
                // camera's and the sun's, are the only new ones, whatever comes after it in the frame
                var first = GameObject.Find("c0")!.GetComponent<MeshFilter>()!;
                for (int i = 0; i < 4; i++)
                {
                    first.sharedMesh = Primitives.Box(new Vector3(0.3f, 0.3f, 0.3f));
                    host.Step();
                }
                var st = RenderRegistry.Of(host.World).Stats;
                Assert.True(st.Shadows, "the sun's map is drawn");
                Assert.True(st.Instances >= n, $"the grid is in view, {st.Instances} drawn");
                Assert.True(pass.GroupsMade - made <= 8, $"only the new meshes grouped anew: {made} then {pass.GroupsMade}");
            }
            finally { QualitySettings.SetQualityLevel(3); }
        }
    }

    [DisplayFact]
    public void AScaledViewIsStretchedOverTheWholeWindow()
    {
        if (!WindowIsolation.InChild) { WindowIsolation.Run<WindowRenderTests>(nameof(AScaledViewIsStretchedOverTheWholeWindow)); return; }
        using (var host = Open320x240())
        {
            try
            {
                QualitySettings.renderScale = 0.5f;
                var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.SolidColor;
                cam.backgroundColor = new Engine.Color(0, 0, 1);
                RenderSettings.fog = false;
                // a cube right of centre: drawn at half size, it must still land where the full-size view puts it
                var cube = Primitives.CreateObject(PrimitiveType.Cube, "red", new Material(ShaderKind.Unlit, new Engine.Color(1, 0, 0)));
                cube.transform.position = new Vector3(1.5f, 0, 5);
                for (int i = 0; i < 3; i++) host.Step();
                var right = Pixel(222, 120);
                Assert.True(right.r > 0.8f && right.b < 0.2f, $"the cube where a full-size view draws it, got {right}");
                foreach (var (x, y) in new[] { (100, 120), (5, 5), (314, 234) })
                {
                    var bg = Pixel(x, y);
                    Assert.True(bg.b > 0.8f && bg.r < 0.2f, $"the background at {x},{y}, got {bg}");
                }
                QualitySettings.renderScale = 1f;
                host.Step();
                var full = Pixel(222, 120);
                Assert.True(full.r > 0.8f, $"back at full size, got {full}");
            }
            finally { QualitySettings.renderScale = 1f; }
        }
    }

    [DisplayFact]
    public void TheSunIsADiskWithAGlowFadingIntoTheSky()
    {
        if (!WindowIsolation.InChild) { WindowIsolation.Run<WindowRenderTests>(nameof(TheSunIsADiskWithAGlowFadingIntoTheSky)); return; }
        using (var host = Open320x240())
        {
            var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.Skybox;
            cam.fieldOfView = 60f;
            cam.transform.rotation = Quat.Euler(-20f, 30f, 0f);
            RenderSettings.fog = false;
            RenderSettings.skyColorTop = new Engine.Color(0.1f, 0.2f, 0.6f);
            RenderSettings.skyColorHorizon = new Engine.Color(0.1f, 0.2f, 0.6f);
            RenderSettings.sunSize = 0.05f;
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.color = new Engine.Color(1f, 0.9f, 0.7f);
            // shining towards the camera: the sun stands in the middle of the view
            sun.transform.rotation = Quat.LookRotation(-cam.transform.forward, Vector3.UnitY);
            for (int i = 0; i < 3; i++) host.Step();
            var disk = Pixel(160, 120);
            Assert.True(disk.r > 0.95f && disk.g > 0.9f && disk.b > 0.8f, $"the disk in the middle, got {disk}");
            // 60 degrees of view over 240 rows: 4 rows a degree; the corona falls off within a few degrees
            var near = Pixel(160, 120 - 14);
            var further = Pixel(160, 120 - 40);
            var sky = Pixel(160, 2);
            Assert.True(near.r > further.r + 0.05f && further.r >= sky.r, $"a glow falling off: {near}, {further}, {sky}");
            Assert.True(sky.b > 0.5f && sky.r < 0.25f, $"the sky beyond the glow, got {sky}");
        }
    }
}
