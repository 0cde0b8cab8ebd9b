namespace Marksman.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the world. Conversions are plain maths on the camera pose and the pixel size of its target, so
/// they work on the headless host too. Screen points are pixels from the bottom-left corner; viewport points run
/// 0..1 from the bottom-left; z is the distance along the camera's forward axis (negative behind it).
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    /// <summary>Cameras draw in increasing depth; a later camera draws over an earlier one.</summary>
    public float depth;
    public int cullingMask = LayerMask.Everything;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Normalised part of the target the camera draws into.</summary>
    public Rect rect = Rect.unit;
    public RenderTexture? targetTexture;
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Draws the sky, fog and sun shadows; off for overlay cameras such as the weapon view.</summary>
    public bool useFog = true;
    /// <summary>The screen pixels (bottom-left origin) that can be seen of this camera's picture when an overlay
    /// covers the rest, such as a scope's black surround; nothing outside it is drawn. Null: all of it.</summary>
    public Rect? seenRect;
    /// <summary>Where the sun's shadows should centre, asked with the farthest distance drawn; null (or a null
    /// answer) centres them a little ahead of the camera. A scope sets it, so the shadows fall where it looks.</summary>
    public Func<float, Vector3?>? shadowFocus;

    public override void OnEnable() => RenderRegistry.Of(World.Current).Cameras.Add(this);
    public override void OnDisable() => RenderRegistry.Of(World.Current).Cameras.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera", by creation order; null when there is none.</summary>
    public static Camera? main
    {
        get
        {
            var w = World.CurrentOrNull;
            if (w is null) return null;
            Camera? best = null;
            var list = RenderRegistry.Of(w).Cameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.destroyed || !c.enabled || c.tag != "MainCamera") continue;
                if (best is null || c.creationIndex < best.creationIndex) best = c;
            }
            return best;
        }
    }

    /// <summary>Enabled cameras of the running world in drawing order (depth, then creation).</summary>
    public static Camera[] allCameras
    {
        get
        {
            var w = World.CurrentOrNull;
            if (w is null) return Array.Empty<Camera>();
            var list = RenderRegistry.Of(w).Cameras.Where(c => !c.destroyed && c.enabled).ToList();
            list.Sort(CompareDrawOrder);
            return list.ToArray();
        }
    }

    public static int allCamerasCount => World.CurrentOrNull is { } w ? RenderRegistry.Of(w).Cameras.Count : 0;

    internal static int CompareDrawOrder(Camera a, Camera b)
    {
        int c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.creationIndex.CompareTo(b.creationIndex);
    }

    // ---- sizes ----

    int TargetWidth => targetTexture is { } t ? Math.Max(1, t.width) : Math.Max(1, Screen.width);
    int TargetHeight => targetTexture is { } t ? Math.Max(1, t.height) : Math.Max(1, Screen.height);

    /// <summary>Where the camera draws, in pixels of its target.</summary>
    public Rect pixelRect
    {
        get
        {
            float x0 = Mathf.Clamp01(rect.x), y0 = Mathf.Clamp01(rect.y);
            float x1 = Mathf.Clamp01(rect.x + rect.width), y1 = Mathf.Clamp01(rect.y + rect.height);
            int w = TargetWidth, h = TargetHeight;
            return new Rect(x0 * w, y0 * h, MathF.Max(0, x1 - x0) * w, MathF.Max(0, y1 - y0) * h);
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));
    public float aspect { get { var r = pixelRect; return r.height < 0.5f || r.width < 0.5f ? 1f : r.width / r.height; } }

    // ---- matrices (row vectors, left-handed view: x right, y up, z forward) ----

    float SafeFov => Mathf.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : 60f, 0.01f, 179f);
    float SafeNear => MathF.Max(1e-4f, float.IsFinite(nearClipPlane) ? nearClipPlane : 0.1f);
    float SafeFar => MathF.Max(SafeNear * 1.001f + 1e-3f, float.IsFinite(farClipPlane) ? farClipPlane : 1000f);
    float FocalY => 1f / MathF.Tan(SafeFov * Mathf.Deg2Rad * 0.5f);

    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space; clip z runs -w..w from the near to the far plane.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = SafeNear, f = SafeFar;
            if (orthographic)
            {
                float hs = MathF.Max(1e-4f, orthographicSize);
                return new Matrix4x4(1f / (hs * aspect), 0, 0, 0, 0, 1f / hs, 0, 0, 0, 0, 2f / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
            }
            float fy = FocalY;
            return new Matrix4x4(fy / aspect, 0, 0, 0, 0, fy, 0, 0, 0, 0, (f + n) / (f - n), 1, 0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    // ---- conversions ----

    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var v = Vector3.Transform(worldPoint, worldToCameraMatrix);
        if (orthographic)
        {
            float hs = MathF.Max(1e-4f, orthographicSize);
            return new Vector3(0.5f + 0.5f * v.X / (hs * aspect), 0.5f + 0.5f * v.Y / hs, v.Z);
        }
        float z = v.Z;
        // a point in the camera plane has no projection; keep the sign so "behind" stays behind
        if (MathF.Abs(z) < 1e-7f) z = z < 0f ? -1e-7f : 1e-7f;
        float fy = FocalY;
        return new Vector3(0.5f + 0.5f * v.X * fy / aspect / z, 0.5f + 0.5f * v.Y * fy / z, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint)
    {
        var t = transform;
        float z = viewportPoint.Z;
        float x, y;
        if (orthographic)
        {
            float hs = MathF.Max(1e-4f, orthographicSize);
            x = (viewportPoint.X * 2f - 1f) * hs * aspect; y = (viewportPoint.Y * 2f - 1f) * hs;
        }
        else
        {
            float fy = FocalY;
            x = (viewportPoint.X * 2f - 1f) * z * aspect / fy; y = (viewportPoint.Y * 2f - 1f) * z / fy;
        }
        var q = t.rotation;
        return t.position + Vector3.Transform(new Vector3(x, y, z), q);
    }

    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var r = pixelRect;
        return new Vector3(r.x + p.X * r.width, r.y + p.Y * r.height, p.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = pixelRect;
        float w = r.width < 1e-3f ? 1f : r.width, h = r.height < 1e-3f ? 1f : r.height;
        return new Vector3((p.X - r.x) / w, (p.Y - r.y) / h, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => ViewportToScreenPoint(WorldToViewportPoint(worldPoint));
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) => ViewportToWorldPoint(ScreenToViewportPoint(screenPoint));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewportPoint)
    {
        var near = ViewportToWorldPoint(new Vector3(viewportPoint.X, viewportPoint.Y, SafeNear));
        if (orthographic) return new Ray(near, transform.forward);
        var far = ViewportToWorldPoint(new Vector3(viewportPoint.X, viewportPoint.Y, SafeNear + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screenPoint) => ViewportPointToRay(ScreenToViewportPoint(screenPoint));
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(new Vector3(screenPoint, 0f));

    /// <summary>Frustum planes of this camera (inward normals); fills six planes.</summary>
    public void GetFrustumPlanes(Span<Plane> planes) => GeometryUtility.CalculateFrustumPlanes(worldToClipMatrix, planes);
}

/// <summary>An off-screen picture a camera can draw into (the scope view); UI images can show it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
    }

    public int depth;
    /// <summary>Resizes; the GPU target follows on the next frame.</summary>
    public void Resize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); version++; }
    public void Release() => version++;
}
