/*
 * Checks the camera's conversions between world, viewport and screen points, its rays, pixel size,
 * frustum planes, and the choice and order of cameras. MakeCamera places a camera in the world of
 * the host opened by each test, and the host's window size sets the pixel dimensions. Viewport
 * points run from 0 to 1 and screen points are in pixels, both from the bottom left, with z
 * holding the depth in front of the camera. Near compares vectors by distance, since the
 * conversions carry rounding errors.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The tag defaults to MainCamera, so a plain call also makes a candidate for Camera.main.
    /// </summary>
    static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov = 60f, string tag = "MainCamera")
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.position = pos;
        go.transform.rotation = Quat.Euler(euler);
        var c = go.AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 2f, 10f)]
    [InlineData(10f, 30f, 0f, -3f, 0.5f, 25f)]
    [InlineData(-15f, -120f, 5f, 7f, -2f, 3f)]
    [InlineData(80f, 45f, 0f, 0.2f, 0.1f, 600f)]
    public void WorldViewportScreenRoundTrip(float pitch, float yaw, float roll, float x, float y, float z)
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var cam = MakeCamera(new Vector3(3, 1.7f, -2), new Vector3(pitch, yaw, roll));
        // The point is given in the camera's own axes and then turned and moved into the world, so
        // its z is the depth the viewport point must report.
        var world = cam.transform.position + Vector3.Transform(new Vector3(x, y, z), cam.transform.rotation);
        var vp = cam.WorldToViewportPoint(world);
        Assert.Equal(z, vp.Z, 3);
        // The allowed error grows with depth, because a small viewport error spreads with
        // distance: 0.01 at depth 10, 0.6 at 600.
        Near(world, cam.ViewportToWorldPoint(vp), 1e-3f * MathF.Max(1f, z));
        var sp = cam.WorldToScreenPoint(world);
        Near(sp, cam.ViewportToScreenPoint(vp));
        Near(vp, cam.ScreenToViewportPoint(sp), 1e-4f * MathF.Max(1f, z));
        Near(world, cam.ScreenToWorldPoint(sp), 2e-3f * MathF.Max(1f, z));
    }

    [Fact]
    public void KnownPointsLandWhereExpected()
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90f);
        // straight ahead: the centre of the view and of the screen
        Near(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(0, 0, 10)));
        Near(new Vector3(640f, 360f, 10f), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // with 90° vertical FOV the top edge is at y = z; up is up on screen (origin bottom-left)
        Near(new Vector3(0.5f, 1f, 5f), cam.WorldToViewportPoint(new Vector3(0, 5, 5)));
        // the right edge is at x = z * aspect
        Near(new Vector3(1f, 0.5f, 4f), cam.WorldToViewportPoint(new Vector3(4f * 1280f / 720f, 0, 4)));
        // behind the camera: negative z
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, -3)).Z < 0f);
        // +X is to the right of a camera looking along +Z (left-handed)
        Assert.True(cam.WorldToViewportPoint(new Vector3(1, 0, 5)).X > 0.5f);
    }

    [Fact]
    public void RaysGoThroughTheirPoints()
    {
        using var host = new HeadlessHost(width: 800, height: 600);
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(20, 40, 0));
        var centre = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        // (400, 300) is the middle of an 800 by 600 window, so this ray must run along the view
        // axis.
        Near(cam.transform.forward, centre.direction);
        var target = new Vector3(10, 0, 30);
        var sp = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(sp);
        // Measured from the ray's own origin, so the check holds wherever along the line of sight
        // the ray starts.
        var toTarget = Vector3.Normalize(target - ray.origin);
        Near(toTarget, ray.direction);
        Near(ray.origin + ray.direction * 2f, ray.GetPoint(2f));
    }

    [Fact]
    public void ViewportRectAndRenderTextureSetThePixelSize()
    {
        using var host = new HeadlessHost(width: 1000, height: 500);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(500, cam.pixelWidth);
        Assert.Equal(500, cam.pixelHeight);
        // The view covers the right half of a 1000 pixel window, from 500 to 1000, so its centre
        // is at 750 and not 250.
        Near(new Vector3(750, 250, 5), cam.WorldToScreenPoint(new Vector3(0, 0, 5)));
        cam.rect = Rect.unit;
        // With the full rect restored, the texture alone decides the size: 256 by 128, an aspect
        // of 2, in place of the 1000 by 500 window.
        cam.targetTexture = new RenderTexture(256, 128);
        Assert.Equal(256, cam.pixelWidth);
        Assert.Equal(2f, cam.aspect, 4);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 720)]
    [InlineData(1280, 0)]
    public void ZeroSizedWindowsGiveFiniteResults(int w, int h)
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The window shrinks after the camera exists, as on minimising, so the camera has to cope
        // with a size of zero in either or both directions.
        Screen.SetSize(w, h);
        var vp = cam.WorldToViewportPoint(new Vector3(1, 1, 5));
        var sp = cam.WorldToScreenPoint(new Vector3(1, 1, 5));
        var back = cam.ScreenToWorldPoint(sp);
        // Only finite values are asked for; which values come out at zero size is left open.
        Assert.True(float.IsFinite(vp.X) && float.IsFinite(vp.Y) && float.IsFinite(sp.X) && float.IsFinite(sp.Y) && float.IsFinite(back.X));
        Assert.True(float.IsFinite(cam.aspect) && cam.aspect > 0f);
        // a point in the camera plane does not divide by zero either
        Assert.True(float.IsFinite(cam.WorldToViewportPoint(new Vector3(1, 0, 0)).X));
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedMainCamera()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.main);
        var untagged = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Assert.Null(Camera.main);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Both qualify, and the one made earlier wins.
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        first.enabled = true;
        // Switching the first camera off and on again does not send it behind the second.
        Assert.Same(first, Camera.main);
        first.gameObject.SetActive(false);
        // An enabled camera on an inactive object does not count, just like a disabled one.
        Assert.Same(second, Camera.main);
        second.tag = "Untagged";
        Assert.Null(Camera.main);
        Assert.Equal(2, Camera.allCameras.Length); // untagged and second are enabled
        _ = untagged;
    }

    [Fact]
    public void AllCamerasAreInDepthOrder()
    {
        using var host = new HeadlessHost();
        var a = MakeCamera(Vector3.Zero, Vector3.Zero); a.depth = 2;
        var b = MakeCamera(Vector3.Zero, Vector3.Zero); b.depth = -1;
        var c = MakeCamera(Vector3.Zero, Vector3.Zero); c.depth = 0;
        // The depths were set out of creation order, 2, -1, 0, so this needs a real sort, lowest
        // depth first.
        Assert.Equal(new[] { b, c, a }, Camera.allCameras);
    }

    [Fact]
    public void FrustumPlanesKeepWhatIsInViewOnly()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Puts the far plane between the box at 10, which must be kept, and the one at 150, which
        // must be dropped.
        cam.farClipPlane = 100f;
        // GetFrustumPlanes fills the caller's span, which holds one plane for each side of the
        // frustum.
        Span<Plane> planes = stackalloc Plane[6];
        cam.GetFrustumPlanes(planes);
        Assert.True(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, 150), Vector3.One)));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(50, 0, 10), Vector3.One)));
        // This box spans x from 8 to 16. A box partly in view must be kept, or objects would
        // vanish at the screen's edge.
        Assert.True(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(12, 0, 10), new Vector3(8, 1, 1)))); // straddles the edge
    }
}
