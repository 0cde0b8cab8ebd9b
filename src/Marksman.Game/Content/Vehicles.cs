namespace Marksman.Game.Content;

public enum VehicleKind { Saloon, Suv, Van, MediaVan, Police }

/// <summary>Builds cars: a lofted body with glass, lamps and trim, wheels that turn as the car goes. The root faces
/// +Z; its "Body" child carries the one box collider.</summary>
public static class Vehicles
{
    static readonly Dictionary<uint, Material> paints = new();
    static Material? glass, trim, lampsOff, lampsOn, glow, wheels, chrome, blue, red, white;

    static Material Paint(Color c)
    {
        var c32 = Color32.From(c);
        uint key = (uint)(c32.r << 16 | c32.g << 8 | c32.b);
        lock (paints)
        {
            if (!paints.TryGetValue(key, out var m))
            {
                paints[key] = m = new Material(ShaderKind.Lit, c, $"paint{key:X6}");
                m.SetFloat("_Glossiness", 0.55f);
            }
            return m;
        }
    }

    static void EnsureMaterials()
    {
        lock (paints)
        {
            if (glass is not null) return;
            // the glass colour is in the vertices (darker low, sky-lit high); the gloss gives it the sun's glint
            var g = new Material(ShaderKind.Lit, Color.white, "carglass");
            g.SetFloat("_Glossiness", 0.95f);
            trim = new Material(ShaderKind.Lit, Color.white, "cartrim");
            lampsOff = new Material(ShaderKind.Lit, new Color(0.85f, 0.85f, 0.85f), "lampsoff");
            lampsOff.SetFloat("_Glossiness", 0.8f);
            lampsOn = new Material(ShaderKind.Unlit, Color.white, "lampson");
            glow = new Material(ShaderKind.Additive, new Color(0.8f, 0.8f, 0.8f), "lampglow") { mainTexture = TextureGen.SoftDot };
            wheels = new Material(ShaderKind.Lit, Color.white, "wheel");
            chrome = new Material(ShaderKind.Lit, Color.Hex(0xB8BCC2), "chrome");
            chrome.SetFloat("_Glossiness", 0.8f);
            blue = new Material(ShaderKind.Unlit, Color.Hex(0x2060FF), "sirenblue");
            red = new Material(ShaderKind.Unlit, Color.Hex(0xFF2A2A), "sirenred");
            white = new Material(ShaderKind.Lit, Color.Hex(0xF2F2F2), "carwhite");
            white.SetFloat("_Glossiness", 0.55f);
            glass = g;
        }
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

    /// <summary>A car at a position and heading; its body collider carries <paramref name="bodyTag"/>. Lit lamps
    /// are for cars with a driver after dark.</summary>
    public static GameObject Build(string name, VehicleKind kind, Color paint, Vector3 position, float yaw, Transform? parent = null, string bodyTag = "Untagged", bool lampsLit = false)
    {
        EnsureMaterials();
        var root = new GameObject(name, parent);
        root.transform.position = position;
        root.transform.rotation = Quat.Euler(0, yaw, 0);
        root.AddComponent<EngineSound>();
        var shapes = VehicleShapes.Of(kind);
        var (len, wid, bodyH, cabH, clearance) = VehicleShapes.Box(kind);
        var body = new Vector3(0, clearance + bodyH * 0.5f, 0);
        // the shell's meshes are laid out about the body's middle, so they hang on it and on its siblings alike
        var shell = Piece(root.transform, "Body", shapes.Paint, Paint(paint), body);
        Piece(root.transform, "Glass", shapes.Glass, glass!, body);
        Piece(root.transform, "Trim", shapes.Trim, trim!, body);
        if (shapes.Accent.vertexCount > 0)
            Piece(root.transform, "Accent", shapes.Accent, kind == VehicleKind.MediaVan ? red! : white!, body);
        Piece(root.transform, "Lamps", shapes.Lamps, lampsLit ? lampsOn! : lampsOff!, body);
        if (lampsLit)
        {
            var halo = Piece(root.transform, "LampGlow", shapes.Glow, glow!, body);
            halo.GetComponent<MeshRenderer>()!.castShadows = false;
        }

        var wheelMesh = VehicleShapes.Wheel;
        var spin = root.AddComponent<WheelSpin>();
        spin.radius = shapes.WheelRadius;
        spin.wheels = new Transform[shapes.Wheels.Length];
        for (int i = 0; i < shapes.Wheels.Length; i++)
        {
            var w = Piece(root.transform, "Wheel", wheelMesh, wheels!, shapes.Wheels[i]);
            w.transform.localScale = new Vector3(shapes.WheelRadius);
            spin.wheels[i] = w.transform;
        }

        float roof = clearance + bodyH + cabH;
        if (kind == VehicleKind.Police)
        {
            // a light bar across the roof: a dark base with a lens at each end
            Piece(root.transform, "SirenBase", VehicleShapes.SirenBase, trim!, new Vector3(0, roof + 0.04f, -0.05f));
            var lens = VehicleShapes.SirenLens;
            var across = Quat.Euler(0, 0, 90f);
            Piece(root.transform, "SirenBlue", lens, blue!, new Vector3(-0.28f, roof + 0.13f, -0.05f), across);
            Piece(root.transform, "SirenRed", lens, red!, new Vector3(0.28f, roof + 0.13f, -0.05f), across);
        }
        if (kind == VehicleKind.MediaVan)
        {
            // equipment on the roof and the dish raised on its mast, tipped up at the sky
            Piece(root.transform, "RoofBox", VehicleShapes.RoofBox, white!, new Vector3(0, roof + 0.11f, 0.6f));
            Piece(root.transform, "DishMast", VehicleShapes.Mast, chrome!, new Vector3(0, roof + 0.55f, -1.2f));
            Piece(root.transform, "Dish", VehicleShapes.Dish, white!, new Vector3(0, roof + 1.15f, -1.2f), Quat.Euler(-35f, 0, 0));
        }
        // one box collider for the whole car, tagged as the caller asks
        shell.tag = bodyTag;
        var col = shell.AddComponent<BoxCollider>();
        col.size = new Vector3(wid, bodyH + cabH, len);
        col.center = new Vector3(0, cabH * 0.5f, 0);
        return root;
    }
}

/// <summary>Turns a car's wheels by the distance it moved along its heading (backwards too).</summary>
public sealed class WheelSpin : Behaviour
{
    public Transform[] wheels = Array.Empty<Transform>();
    public float radius = 0.34f;
    Vector3 last;
    float angle;

    public override void Start() => last = transform.position;

    public override void LateUpdate()
    {
        var p = transform.position;
        var moved = p - last;
        if (moved.LengthSquared() < 1e-8f) return;
        last = p;
        float along = Vector3.Dot(moved, transform.forward);
        // a jump (a wreck put in place, a warp) is not a roll
        if (MathF.Abs(along) > 5f) return;
        angle = (angle + along / radius * Mathf.Rad2Deg) % 360f;
        var r = Quat.Euler(angle, 0f, 0f);
        for (int i = 0; i < wheels.Length; i++) wheels[i].localRotation = r;
    }
}
