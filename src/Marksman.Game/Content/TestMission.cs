/*
 * Builds a small street in code, in two parts that share one set of hand-written world
 * coordinates. BuildTown makes the scenery from box slabs, hands a walkable grid to NavMesh and
 * adds the sun, with the town and sun created without a parent. Build puts the characters, their
 * waypoints, the escape point and the fail trigger under the root it is given. The street runs
 * along Z with its middle at X 0, so moving a kerb or building row in one part means checking
 * positions in the other.
 */
using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// A small street for trying the mission rules out: two targets outside a jewellery store, a shopper, a patrol,
/// and a fail trigger at the end of the robber's escape route. The full town replaces it.
/// </summary>
public static class TestMission
{
    /// <summary>The player's rooftop at the south end of the street, looking north along it.</summary>
    public static readonly Vector3 Vantage = new(0f, 8f, -12f);
    public const float VantageYaw = 0f;

    /// <summary>Where the robber runs when alarmed; the fail trigger waits just before it.</summary>
    public static readonly Vector3 EscapePoint = new(0f, 0f, 92f);
    /// <summary>
    /// With the box size set in Build, the trigger spans X -6 to 6, Y 0 to 2.4 and Z 83 to 85. That
    /// is the full width of the roadway, and EscapePoint lies 7 units beyond its far face, so a
    /// runner on the roadway crosses it before arriving.
    /// </summary>
    public static readonly Vector3 FailTriggerCentre = new(0f, 1.2f, 84f);

    /// <summary>
    /// Created by the first BuildTown call and reused by later ones; Building reads three of them
    /// with a null-forgiving mark, so it relies on BuildTown having filled them first.
    /// </summary>
    static Material? wall, roof, street, pavement, glass;

    public static void BuildTown()
    {
        wall ??= new Material(ShaderKind.Lit, new Color(0.72f, 0.62f, 0.5f), "Wall");
        roof ??= new Material(ShaderKind.Lit, new Color(0.35f, 0.3f, 0.28f), "Roof");
        street ??= new Material(ShaderKind.Lit, new Color(0.22f, 0.22f, 0.24f), "Asphalt");
        pavement ??= new Material(ShaderKind.Lit, new Color(0.55f, 0.55f, 0.53f), "Pavement");
        glass ??= new Material(ShaderKind.Lit, new Color(0.35f, 0.5f, 0.6f), "Glass");

        var town = new GameObject("Town");
        var t = town.transform;
        // The tops are staggered so that the surfaces don't coincide: the ground ends at -0.07,
        // the street at 0 and the pavements at 0.08.
        Slab("Street", t, new Vector3(0f, -0.05f, 40f), new Vector3(12f, 0.1f, 120f), street);
        Slab("Pavement_W", t, new Vector3(-8f, 0.02f, 40f), new Vector3(4f, 0.12f, 120f), pavement);
        Slab("Pavement_E", t, new Vector3(8f, 0.02f, 40f), new Vector3(4f, 0.12f, 120f), pavement);
        Slab("Ground", t, new Vector3(0f, -0.12f, 40f), new Vector3(200f, 0.1f, 220f), pavement);

        // two rows of shops and houses, and the player's building closing the south end
        float[] rows = { 8f, 26f, 44f, 62f };
        for (int i = 0; i < rows.Length; i++)
        {
            // The remainder is taken before the multiplication, so heights alternate along a row:
            // 7, 10, 7, 10 on the west side and 10, 6, 10, 6 on the east.
            Building("West" + i, t, new Vector3(-16f, 0f, rows[i]), new Vector3(12f, 7f + i % 2 * 3f, 14f));
            Building("East" + i, t, new Vector3(16f, 0f, rows[i]), new Vector3(12f, 6f + (i + 1) % 2 * 4f, 14f));
        }
        Building("Vantage", t, new Vector3(0f, 0f, -18f), new Vector3(16f, 8f, 10f));

        // the street and its pavements are walkable, the building rows are not
        var grid = new NavGrid(new Vector3(-30f, 0f, -30f), new Vector3(30f, 0f, 110f), 0.5f);
        // Covers X -10 to 10, the roadway plus both pavements, and Z -20 to 100. The obstacles
        // below repeat the 12 by 14 building footprints, whose street faces stand at X -10 and 10,
        // so the two must change together.
        grid.AddWalkable(new Vector3(0f, 0f, 40f), new Vector2(20f, 120f));
        for (int i = 0; i < rows.Length; i++)
        {
            grid.AddObstacle(new Vector3(-16f, 0f, rows[i]), new Vector2(12f, 14f));
            grid.AddObstacle(new Vector3(16f, 0f, rows[i]), new Vector2(12f, 14f));
        }
        NavMesh.SetGrid(grid);

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
    }

    /// <summary>
    /// The mesh and the collider get the same size, so what is seen is what is hit. The centre is a
    /// world position, which lets Building parent a roof to its walls without adding the two
    /// offsets.
    /// </summary>
    static GameObject Slab(string name, Transform parent, Vector3 centre, Vector3 size, Material mat)
    {
        var go = new GameObject(name, parent);
        go.transform.position = centre;
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(size, 1f);
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        go.AddComponent<BoxCollider>().size = size;
        go.tag = "Stone";
        return go;
    }

    /// <summary>
    /// Takes the middle of the base, so the walls are raised by half their height. The roof slab
    /// rests on the wall top and overhangs by 0.2 on each side.
    /// </summary>
    static void Building(string name, Transform parent, Vector3 foot, Vector3 size)
    {
        var go = Slab(name, parent, foot + new Vector3(0f, size.Y * 0.5f, 0f), size, wall!);
        var r = Slab(name + "_Roof", go.transform, foot + new Vector3(0f, size.Y + 0.15f, 0f), new Vector3(size.X + 0.4f, 0.3f, size.Z + 0.4f), roof!);
        _ = r;
        // a band of shop windows along the street side
        float side = foot.X < 0f ? 1f : -1f;
        var win = new GameObject(name + "_Windows", go.transform);
        // The extra 0.02 is half the pane's thickness, so it sits on the wall face instead of
        // inside it. The pane has no collider; the wall's box behind it takes the hits.
        win.transform.position = foot + new Vector3(side * (size.X * 0.5f + 0.02f), 1.6f, 0f);
        win.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(0.04f, 1.8f, size.Z * 0.8f));
        win.AddComponent<MeshRenderer>().sharedMaterial = glass!;
    }

    /// <summary>Fills one mission root with the test mission.</summary>
    public static void Build(Transform root, int levelno)
    {
        // The level number is ignored: any value builds the same mission.
        _ = levelno;
        var escape = new GameObject("EscapePoint", root);
        escape.transform.position = EscapePoint;

        var robber = Characters.Build("Robber", CharacterKind.Target, CharacterLook.Robber, new Vector3(-5.5f, 0f, 44f), 90f, root);
        var rb = robber.GetComponent<NpcBrain>()!;
        rb.activity = NpcActivity.Action;
        rb.actionClip = "fight";
        rb.escapePoint = escape.transform;
        AddIndicator(robber);

        // The with expression copies the robber's look and changes three members, leaving the
        // shared preset as it was.
        var lookout = Characters.Build("Lookout", CharacterKind.Target, CharacterLook.Robber with { cap = false, glasses = true, shirt = new(0.45f, 0.1f, 0.1f) },
            new Vector3(4.5f, 0f, 38f), -100f, root);
        var lb = lookout.GetComponent<NpcBrain>()!;
        lb.activity = NpcActivity.Talk;
        lb.escapePoint = escape.transform;
        AddIndicator(lookout);

        var shopper = Characters.Build("Shopper", CharacterKind.Civilian, CharacterLook.Shopper, new Vector3(7.5f, 0f, 20f), 0f, root);
        shopper.GetComponent<NpcBrain>()!.activity = NpcActivity.Walk;
        var patrol = shopper.AddComponent<Petrol>();
        // The first point is where the shopper starts, and the route stays at X 7.5 on the east
        // pavement, outside the fail trigger's width.
        patrol.points = new Transform?[] { Waypoint(root, "ShopperA", new Vector3(7.5f, 0f, 20f)), Waypoint(root, "ShopperB", new Vector3(7.5f, 0f, 56f)) };

        var guard = Characters.Build("Guard", CharacterKind.Guard, CharacterLook.Policeman, new Vector3(-7.5f, 0f, 60f), 180f, root);
        guard.GetComponent<NpcBrain>()!.activity = NpcActivity.Walk;
        var gp = guard.AddComponent<Petrol>();
        gp.points = new Transform?[] { Waypoint(root, "GuardA", new Vector3(-7.5f, 0f, 60f)), Waypoint(root, "GuardB", new Vector3(-7.5f, 0f, 24f)) };

        var fail = new GameObject("EscapeTrigger", root) { layer = Layers.IgnoreRaycast };
        fail.transform.position = FailTriggerCentre;
        var box = fail.AddComponent<BoxCollider>();
        box.size = new Vector3(12f, 2.4f, 2f);
        box.isTrigger = true;
        fail.AddComponent<che>();
    }

    /// <summary>
    /// Waypoints hang under the mission root, not under the walker, which would otherwise carry its
    /// own goals along.
    /// </summary>
    static Transform Waypoint(Transform root, string name, Vector3 p)
    {
        var go = new GameObject(name, root);
        go.transform.position = p;
        return go.transform;
    }

    static void AddIndicator(GameObject character)
    {
        // the icon points just above the head
        var anchor = new GameObject(character.name, character.transform);
        // A local offset under the character, so the anchor follows it as it moves.
        anchor.transform.localPosition = new Vector3(0f, 2.05f, 0f);
        var ind = anchor.AddComponent<Indicator>();
        ind.m_edgeBuffer = 40f;
        ind.m_targetIconScale = new Vector3(0.36f, 0.36f, 1f);
        ind.m_targetIconOnScreen = MissionSprites.TargetIcon;
    }
}
