namespace Marksman.Game;

/// <summary>
/// The bullet camera's template: a brass bullet that spins as it flies, a small collider on a kinematic body,
/// and a camera riding just behind it so the player watches the flight.
/// </summary>
public static class BulletCamera
{
    public const string TemplateName = "BulletCamera";

    static Template? template;
    static Mesh? bulletMesh;
    static Material? brass, copper;

    /// <summary>The registered template (registered on first use).</summary>
    public static Template Template => template ??= Templates.Get(TemplateName) ?? Templates.Register(TemplateName, Build);

    /// <summary>Builds one bullet-camera object.</summary>
    public static GameObject Build()
    {
        var root = new GameObject("BulletCam") { layer = Layers.IgnoreRaycast };
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var col = root.AddComponent<SphereCollider>();
        col.radius = 0.03f;
        var action = root.AddComponent<Action_Bullet>();

        var model = new GameObject("Bullet", root.transform) { layer = Layers.IgnoreRaycast };
        model.AddComponent<MeshFilter>().sharedMesh = bulletMesh ??= BuildMesh();
        var mr = model.AddComponent<MeshRenderer>();
        brass ??= new Material(ShaderKind.Lit, new Color(0.78f, 0.6f, 0.26f), "Brass");
        copper ??= new Material(ShaderKind.Lit, new Color(0.72f, 0.38f, 0.22f), "Copper");
        mr.sharedMaterials = new Material?[] { brass };
        mr.castShadows = false;
        // a little larger than life, so it reads on screen while it spins
        model.transform.localScale = new Vector3(1.6f);
        action.bulletObj = model;

        // the chase view: a little above and behind, looking along the flight
        var camGo = new GameObject("BulletCamView", root.transform);
        camGo.transform.localPosition = new Vector3(0.035f, 0.045f, -0.26f);
        camGo.transform.localRotation = Quat.Euler(6f, -4f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 38f;
        cam.nearClipPlane = 0.01f;
        cam.farClipPlane = 1200f;
        cam.depth = 50f;
        cam.cullingMask = ~(1 << Layers.WeaponModel) & ~(1 << Layers.UI);
        return root;
    }

    /// <summary>A rifle bullet along +Z: a copper-tinted ogive tip on a brass body with a rim.</summary>
    static Mesh BuildMesh()
    {
        var b = new MeshBuilder();
        var along = Quat.Euler(90f, 0f, 0f); // the builder's shapes stand on Y; turn them onto Z
        b.CurrentTransform = Matrix4x4.CreateFromQuaternion(along);
        b.CurrentColor = new Color(0.95f, 0.85f, 0.6f);
        b.AddCylinder(new Vector3(0f, -0.004f, 0f), 0.0042f, 0.022f, 12);
        b.AddCylinder(new Vector3(0f, -0.0155f, 0f), 0.0047f, 0.0015f, 12);
        b.CurrentColor = new Color(0.85f, 0.5f, 0.32f);
        b.AddFrustum(new Vector3(0f, 0.0135f, 0f), 0.0042f, 0.0012f, 0.013f, 12);
        b.AddCone(new Vector3(0f, 0.0215f, 0f), 0.0012f, 0.003f, 8);
        return b.ToMesh("BulletCamBullet");
    }
}
