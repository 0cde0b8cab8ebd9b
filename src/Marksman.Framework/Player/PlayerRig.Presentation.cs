namespace Marksman.Framework;

public sealed partial class PlayerRig
{
    public Camera mainCam = null!;
    public Camera weaponCam = null!;

    /// <summary>Field of view of the weapon camera; it never zooms, so the model keeps its size.</summary>
    public const float WeaponCameraFov = 50f;

    static partial void BuildPresentation(PlayerRig r)
    {
        var cam = r.mainCamera.AddComponent<Camera>();
        cam.fieldOfView = r.sights.baseFOV;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 1600f;
        // the weapon model is drawn by its own camera, over the world
        cam.cullingMask = LayerMask.Everything & ~(1 << Layers.WeaponModel);
        r.mainCam = cam;
        r.sights.applyFov = fov => cam.fieldOfView = fov;
        ScopeShadows.FollowCrosshair(cam);

        var wcGo = new GameObject("WeaponCamera", r.mainCamera.transform) { layer = Layers.WeaponModel };
        var wc = wcGo.AddComponent<Camera>();
        wc.depth = 1f;
        wc.clearFlags = CameraClearFlags.Depth;
        wc.cullingMask = 1 << Layers.WeaponModel;
        wc.fieldOfView = WeaponCameraFov;
        wc.nearClipPlane = 0.01f;
        wc.farClipPlane = 5f;
        wc.useFog = false;
        r.weaponCam = wc;
        r.weaponCameraObj = wcGo;
        r.vitals.weaponCamera = wc;

        BuildAudio(r);
        BuildHud(r);
    }

    static partial void BuildAudio(PlayerRig r);
    static partial void BuildHud(PlayerRig r);
}
