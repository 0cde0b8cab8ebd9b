using Marksman.Framework;
using Marksman.Game.Content;
using Marksman.Game.Content.Missions;

namespace Marksman.Game;

/// <summary>
/// A developer scene (--scene vehicles): the five kinds of car side by side in the paints the missions give them,
/// or a first-person rifle, to judge the models by eye. MARKSMAN_PREVIEW picks the view: "day" (the default),
/// "night" (lamps lit), "rifle-hip", "rifle-raised" or "rifles" (all six from the side); MARKSMAN_PREVIEW_RIFLE
/// picks the rifle (0..5) of the first-person views.
/// </summary>
static class VehiclePreviewScene
{
    public const string SceneName = "vehicles";

    internal static System.Collections.IEnumerable Build()
    {
        string view = Environment.GetEnvironmentVariable("MARKSMAN_PREVIEW") ?? "day";
        int.TryParse(Environment.GetEnvironmentVariable("MARKSMAN_PREVIEW_RIFLE"), out int rifle);
        rifle = Math.Clamp(rifle, 0, Rifles.All.Length - 1);
        bool night = view == "night";
        Lighting.Apply(night ? DayTime.Night : DayTime.Noon);
        if (night) Lighting.StreetLights(new Vector3(0f, 0f, 4f));
        var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", new Material(ShaderKind.Lit, new Color(0.36f, 0.36f, 0.38f), "Asphalt"));
        ground.transform.localScale = new Vector3(8f, 1f, 8f);
        yield return null;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.farClipPlane = 800f;
        cam.cullingMask = LayerMask.Everything & ~(1 << Layers.WeaponModel);
        if (view.StartsWith("rifle", StringComparison.Ordinal))
        {
            BuildRifles(cam, view, rifle);
            yield break;
        }
        var cars = new (string name, VehicleKind kind, uint paint)[]
        {
            ("RedSaloon", VehicleKind.Saloon, 0xB01818), ("GreySUV", VehicleKind.Suv, 0x5A5F66), ("WhiteVan", VehicleKind.Van, 0xE8E4DA),
            ("MediaVan", VehicleKind.MediaVan, 0xF0F0F0), ("Police", VehicleKind.Police, 0x101418),
        };
        for (int i = 0; i < cars.Length; i++)
        {
            var car = Vehicles.Build(cars[i].name, cars[i].kind, Color.Hex(cars[i].paint), new Vector3((i - 2) * 3.6f, 0f, 0f), 150f, lampsLit: night);
            Logger.Write("info", $"preview: {cars[i].kind}: {Triangles(car, 0)} triangles near, {Triangles(car, 1)} and {Triangles(car, 2)} smaller on screen");
        }
        cam.fieldOfView = 40f;
        cam.transform.position = Vec3(Environment.GetEnvironmentVariable("MARKSMAN_PREVIEW_EYE")) ?? new Vector3(-4f, 5.5f, -19f);
        cam.transform.LookAt(Vec3(Environment.GetEnvironmentVariable("MARKSMAN_PREVIEW_AT")) ?? new Vector3(0f, 1.1f, 0f));
        if (float.TryParse(Environment.GetEnvironmentVariable("MARKSMAN_PREVIEW_FOV"), System.Globalization.CultureInfo.InvariantCulture, out float fov)) cam.fieldOfView = fov;
    }

    // "x,y,z" in metres, or nothing
    static Vector3? Vec3(string? s)
    {
        var parts = s?.Split(',');
        if (parts is not { Length: 3 }) return null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return float.TryParse(parts[0], inv, out float x) && float.TryParse(parts[1], inv, out float y) && float.TryParse(parts[2], inv, out float z)
            ? new Vector3(x, y, z) : null;
    }

    static void BuildRifles(Camera cam, string view, int rifle)
    {
        cam.transform.position = new Vector3(0f, 1.6f, -4f);
        cam.transform.LookAt(new Vector3(0f, 1.6f, 10f));
        var wc = new GameObject("Weapon Camera", cam.transform).AddComponent<Camera>();
        wc.depth = 1;
        wc.clearFlags = CameraClearFlags.Depth;
        wc.cullingMask = 1 << Layers.WeaponModel;
        wc.fieldOfView = PlayerRig.WeaponCameraFov;
        wc.nearClipPlane = 0.01f;
        wc.farClipPlane = 10f;
        wc.useFog = false;
        if (view == "rifles")
        {
            // all six from the right, in two rows, close enough to see the bolts
            for (int i = 0; i < Rifles.All.Length; i++)
            {
                var pose = new GameObject("Rifle" + i, wc.transform) { layer = Layers.WeaponModel };
                pose.transform.localPosition = new Vector3((i % 2 - 0.5f) * 1.0f - 0.1f, 0.3f - i / 2 * 0.3f, 1.3f);
                pose.transform.localRotation = Quat.Euler(0f, 90f, 0f);
                RifleModel.Build(Rifles.All[i], pose.transform);
                Prepare(pose.transform);
                Logger.Write("info", $"preview: {Rifles.All[i].Name}: {Triangles(pose, 0)} triangles");
            }
            return;
        }
        // where the rifle hangs in the player's hands at the hip; raised, it is nearly on the eye line but held out
        // far enough that the eyepiece and its glass are in view (the game shows the scope's picture instead)
        var at = new Vector3(0.135f, -0.125f, 0.16f);
        if (view == "rifle-raised") at = new Vector3(0.03f, -0.075f, 0.42f);
        var p = new GameObject("Rifle", wc.transform) { layer = Layers.WeaponModel };
        p.transform.localPosition = at;
        RifleModel.Build(Rifles.All[rifle], p.transform);
        Prepare(p.transform);
    }

    // what the renderer draws of an object at a level of detail (0 near)
    static int Triangles(GameObject go, int level)
    {
        int n = 0;
        foreach (var f in go.GetComponentsInChildren<MeshFilter>())
        {
            var m = f.sharedMesh;
            for (int l = 0; l < level && m?.lowDetail is { } low; l++) m = low;
            n += m?.triangleCount ?? 0;
        }
        return n;
    }

    // on the weapon layer, with the muzzle flash out until a shot (as the weapon keeps it)
    static void Prepare(Transform t)
    {
        t.gameObject.layer = Layers.WeaponModel;
        if (t.name == "MuzzleFlash" && t.GetComponent<MeshRenderer>() is { } flash) flash.enabled = false;
        for (int i = 0; i < t.childCount; i++) Prepare(t.GetChild(i));
    }
}
