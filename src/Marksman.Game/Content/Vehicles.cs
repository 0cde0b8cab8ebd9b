namespace Marksman.Game.Content;

public enum VehicleKind { Saloon, Suv, Van, MediaVan, Police }

/// <summary>Builds cars from boxes and wheels: body, cabin with glass, lights, wheels. The root faces +Z.</summary>
public static class Vehicles
{
    static readonly Dictionary<uint, Material> paints = new();
    static Material? glass, tyre, chrome, headLight, tailLight, dish, white, blue, red;

    static Material Paint(Color c)
    {
        var c32 = Color32.From(c);
        uint key = (uint)(c32.r << 16 | c32.g << 8 | c32.b);
        lock (paints)
        {
            if (!paints.TryGetValue(key, out var m)) paints[key] = m = new Material(ShaderKind.Lit, c, $"paint{key:X6}");
            return m;
        }
    }

    static void EnsureMaterials()
    {
        glass ??= new Material(ShaderKind.Lit, Color.Hex(0x1E2A36), "carglass");
        tyre ??= new Material(ShaderKind.Lit, Color.Hex(0x1A1A1A), "tyre");
        chrome ??= new Material(ShaderKind.Lit, Color.Hex(0xB8BCC2), "chrome");
        headLight ??= new Material(ShaderKind.Unlit, Color.Hex(0xFFF4D0), "headlight");
        tailLight ??= new Material(ShaderKind.Unlit, Color.Hex(0xD02020), "taillight");
        dish ??= new Material(ShaderKind.Lit, Color.Hex(0xE8E8E8), "dish");
        white ??= new Material(ShaderKind.Lit, Color.Hex(0xF2F2F2), "carwhite");
        blue ??= new Material(ShaderKind.Unlit, Color.Hex(0x2060FF), "sirenblue");
        red ??= new Material(ShaderKind.Unlit, Color.Hex(0xFF2A2A), "sirenred");
    }

    static GameObject Piece(Transform parent, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion? rot = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        if (rot is { } r) go.transform.localRotation = r;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    /// <summary>A car at a position and heading; its body collider carries <paramref name="bodyTag"/>.</summary>
    public static GameObject Build(string name, VehicleKind kind, Color paint, Vector3 position, float yaw, Transform? parent = null, string bodyTag = "Untagged")
    {
        EnsureMaterials();
        var root = new GameObject(name, parent);
        root.transform.position = position;
        root.transform.rotation = Quat.Euler(0, yaw, 0);
        root.AddComponent<EngineSound>();
        var body = Paint(paint);
        (float len, float wid, float bodyH, float cabH, float cabLen, float cabOff) = kind switch
        {
            VehicleKind.Suv => (4.7f, 1.95f, 0.95f, 0.85f, 2.9f, -0.35f),
            VehicleKind.Van or VehicleKind.MediaVan => (5.2f, 2.0f, 1.1f, 1.1f, 3.9f, -0.5f),
            _ => (4.5f, 1.8f, 0.7f, 0.62f, 2.3f, -0.2f),
        };
        float clearance = kind is VehicleKind.Suv ? 0.45f : 0.32f;
        var shell = Piece(root.transform, "Body", Primitives.Box(new Vector3(wid, bodyH, len)), body, new Vector3(0, clearance + bodyH * 0.5f, 0));
        var cabMat = kind is VehicleKind.Van or VehicleKind.MediaVan ? body : glass!;
        Piece(root.transform, "Cabin", Primitives.Box(new Vector3(wid * 0.92f, cabH, cabLen)), cabMat, new Vector3(0, clearance + bodyH + cabH * 0.5f, cabOff));
        if (kind is VehicleKind.Van or VehicleKind.MediaVan)
        {
            Piece(root.transform, "Windscreen", Primitives.Box(new Vector3(wid * 0.86f, cabH * 0.7f, 0.05f)), glass!, new Vector3(0, clearance + bodyH + cabH * 0.55f, cabOff + cabLen * 0.5f + 0.01f));
            Piece(root.transform, "SideWindowL", Primitives.Box(new Vector3(0.05f, cabH * 0.55f, 0.9f)), glass!, new Vector3(-wid * 0.46f - 0.01f, clearance + bodyH + cabH * 0.55f, cabOff + cabLen * 0.5f - 0.6f));
            Piece(root.transform, "SideWindowR", Primitives.Box(new Vector3(0.05f, cabH * 0.55f, 0.9f)), glass!, new Vector3(wid * 0.46f + 0.01f, clearance + bodyH + cabH * 0.55f, cabOff + cabLen * 0.5f - 0.6f));
        }
        else
            Piece(root.transform, "Roof", Primitives.Box(new Vector3(wid * 0.9f, 0.06f, cabLen * 0.8f)), body, new Vector3(0, clearance + bodyH + cabH + 0.03f, cabOff));
        // wheels
        var wheel = Primitives.Cylinder(0.34f, 0.24f, 14);
        var side = Quat.Euler(0, 0, 90f);
        foreach (var (x, z) in new[] { (-1, 1), (1, 1), (-1, -1), (1, -1) })
            Piece(root.transform, "Wheel", wheel, tyre!, new Vector3(x * (wid * 0.5f - 0.05f), 0.34f, z * (len * 0.5f - 0.85f)), side);
        // lights and bumpers
        Piece(root.transform, "HeadL", Primitives.Box(new Vector3(0.35f, 0.14f, 0.05f)), headLight!, new Vector3(-wid * 0.33f, clearance + bodyH * 0.6f, len * 0.5f + 0.01f));
        Piece(root.transform, "HeadR", Primitives.Box(new Vector3(0.35f, 0.14f, 0.05f)), headLight!, new Vector3(wid * 0.33f, clearance + bodyH * 0.6f, len * 0.5f + 0.01f));
        Piece(root.transform, "TailL", Primitives.Box(new Vector3(0.32f, 0.12f, 0.05f)), tailLight!, new Vector3(-wid * 0.35f, clearance + bodyH * 0.65f, -len * 0.5f - 0.01f));
        Piece(root.transform, "TailR", Primitives.Box(new Vector3(0.32f, 0.12f, 0.05f)), tailLight!, new Vector3(wid * 0.35f, clearance + bodyH * 0.65f, -len * 0.5f - 0.01f));
        Piece(root.transform, "BumperF", Primitives.Box(new Vector3(wid, 0.16f, 0.14f)), chrome!, new Vector3(0, clearance + 0.05f, len * 0.5f + 0.04f));
        Piece(root.transform, "BumperR", Primitives.Box(new Vector3(wid, 0.16f, 0.14f)), chrome!, new Vector3(0, clearance + 0.05f, -len * 0.5f - 0.04f));
        if (kind == VehicleKind.Police)
        {
            Piece(root.transform, "Stripe", Primitives.Box(new Vector3(wid + 0.02f, 0.22f, len * 0.7f)), white!, new Vector3(0, clearance + bodyH * 0.55f, 0));
            Piece(root.transform, "SirenBlue", Primitives.Box(new Vector3(0.5f, 0.14f, 0.25f)), blue!, new Vector3(-0.3f, clearance + bodyH + cabH + 0.12f, cabOff));
            Piece(root.transform, "SirenRed", Primitives.Box(new Vector3(0.5f, 0.14f, 0.25f)), red!, new Vector3(0.3f, clearance + bodyH + cabH + 0.12f, cabOff));
        }
        if (kind == VehicleKind.MediaVan)
        {
            Piece(root.transform, "DishMast", Primitives.Cylinder(0.07f, 1.1f, 8), chrome!, new Vector3(0, clearance + bodyH + cabH + 0.55f, -1.2f));
            Piece(root.transform, "Dish", Primitives.Cylinder(0.8f, 0.12f, 18), dish!, new Vector3(0, clearance + bodyH + cabH + 1.25f, -1.2f), Quat.Euler(55f, 0, 0));
            Piece(root.transform, "Logo", Primitives.Box(new Vector3(wid + 0.02f, 0.5f, 1.6f)), red!, new Vector3(0, clearance + bodyH + cabH * 0.4f, -0.8f));
        }
        // one box collider for the whole car, tagged as the caller asks
        shell.tag = bodyTag;
        var col = shell.AddComponent<BoxCollider>();
        col.size = new Vector3(wid, bodyH + cabH, len);
        col.center = new Vector3(0, cabH * 0.5f, 0);
        return root;
    }
}
