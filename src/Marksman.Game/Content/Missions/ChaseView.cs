namespace Marksman.Game.Content.Missions;

/// <summary>
/// A picture-in-picture chase view for a mission whose target is a vehicle: a small camera kept behind the car by
/// <see cref="SmoothFollow3"/>, drawn into a texture shown in a corner of the mission's screen.
/// </summary>
public static class ChaseView
{
    public const int Width = 320, Height = 180;

    public static Camera Add(int levelno, GameObject car)
    {
        var camGo = new GameObject("ChaseCamera");
        camGo.transform.position = car.transform.TransformPoint(new Vector3(0f, 2.6f, -7f));
        camGo.transform.LookAt(car.transform.position);
        var cam = camGo.AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(Width, Height);
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 400f;
        cam.depth = -5f;
        cam.cullingMask = ~((1 << Layers.UI) | (1 << Layers.WeaponModel) | (1 << Layers.Player));

        var follow = camGo.AddComponent<SmoothFollow3>();
        follow.target_cars = new Transform?[LevelScene.MissionCount];
        follow.target_cars[levelno] = car.transform;
        follow.Levelid = levelno;
        follow.distance = 7f;
        follow.height = 2.6f;
        follow.damping = 4f;

        // top left, under the health bar, framed like the other mission cards
        var canvasGo = new GameObject("ChaseViewCanvas") { layer = Layers.UI };
        canvasGo.AddComponent<Canvas>().sortingOrder = 6;
        var frame = ShellUi.Box("ChaseView", canvasGo.transform, 16, 92, Width + 8, Height + 34, new Color(0.06f, 0.09f, 0.13f, 0.88f));
        ShellUi.Label("Caption", frame.transform, 8, 4, Width, 24, "SUSPECT VEHICLE", 16, new Color(0.95f, 0.64f, 0.23f), Align.Left);
        var picture = ShellUi.Node("Picture", frame.transform, 4, 30, Width, Height);
        picture.AddComponent<RawImage>().texture = cam.targetTexture;
        return cam;
    }
}
