/*
 * Places the props from TownPlan's anchors and areas under a single "Props" object. Build is the
 * entry point: it parks the cars, then sets out the barrels, then the bottles. Cars also mark
 * their footprints in the navigation grid, so the caller must pass a grid that already exists;
 * barrels and bottles leave it alone. Materials and the explosion template are static, made at
 * first use and shared from then on, and a barrel holds the template for its ExplosiveProp to use.
 * Burst, a component of that template, drives the particles and the light.
 */
using Marksman.Framework;

namespace Marksman.Game.Content.Town;

/// <summary>
/// The town's loose things, kept out of the static merge because they break, burn or belong to the traffic:
/// parked cars along the kerbs, fuel barrels in the yards, bottles on the market stalls.
/// </summary>
public static class TownProps
{
    static Material? barrelRed, barrelBand, bottleGreen, bottleBrown;
    static Template? explosion;

    /// <summary>A fireball, a smoke plume and a flash of light, gone after a few seconds.</summary>
    public static Template Explosion => explosion ??= Templates.Register("Explosion", () =>
    {
        var go = new GameObject("Explosion");
        var fire = go.AddComponent<ParticleSystem>();
        // With a zero emission rate the system gives off nothing by itself; the particles come
        // from Burst's Emit call.
        fire.loop = false; fire.duration = 0.3f; fire.emissionRate = 0f;
        fire.startLifetime = 0.7f; fire.lifetimeRandomness = 0.3f; fire.startSpeed = 7f; fire.speedRandomness = 0.5f;
        fire.startSize = 1.6f; fire.sizeRandomness = 0.5f; fire.sizeOverLifetimeEnd = 2.6f; fire.drag = 2.5f;
        fire.shape = ParticleShape.Sphere; fire.shapeRadius = 0.6f;
        fire.colorOverLifetimeStart = new Color(1f, 0.85f, 0.45f, 1f); fire.colorOverLifetimeEnd = new Color(0.6f, 0.15f, 0.05f, 0f);
        fire.Renderer.sharedMaterial = new Material(ShaderKind.Additive, Color.white, "fireball") { mainTexture = TextureGen.Flash };
        // Burst recognises this system by the name "Smoke", so renaming the object would give it
        // the fireball's particle count.
        var smokeGo = new GameObject("Smoke", go.transform);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.loop = false; smoke.duration = 0.8f; smoke.emissionRate = 0f;
        smoke.startLifetime = 3.5f; smoke.lifetimeRandomness = 0.3f; smoke.startSpeed = 2.5f; smoke.startSize = 2f; smoke.sizeOverLifetimeEnd = 3.5f;
        // Negative gravity makes the plume rise, while drag slows its outward spread.
        smoke.gravityModifier = -0.12f; smoke.drag = 0.8f; smoke.shape = ParticleShape.Sphere; smoke.shapeRadius = 1f;
        smoke.colorOverLifetimeStart = new Color(0.25f, 0.23f, 0.22f, 0.85f); smoke.colorOverLifetimeEnd = new Color(0.35f, 0.34f, 0.33f, 0f);
        smoke.Renderer.sharedMaterial = new Material(ShaderKind.Transparent, Color.white, "smoke") { mainTexture = TextureGen.Smoke };
        var light = go.AddComponent<Light>();
        light.type = LightType.Point; light.color = new Color(1f, 0.6f, 0.25f); light.intensity = 4f; light.range = 18f;
        go.AddComponent<Burst>();
        return go;
    });

    /// <summary>Fires the explosion's particles once and fades its light.</summary>
    sealed class Burst : Behaviour
    {
        /// <summary>
        /// Time.time at Start, from which Update measures the light's fade.
        /// </summary>
        float born;
        public override void Start()
        {
            born = Time.time;
            // The search covers this object as well as its children, so it finds the fireball on
            // the root (26 particles) and the plume below it (18).
            foreach (var ps in GetComponentsInChildren<ParticleSystem>()) ps.Emit(ps.name == "Smoke" ? 18 : 26);
        }
        public override void Update()
        {
            var l = GetComponent<Light>();
            // Linear fade over 0.6 s: intensity is 4 at birth, 2 after 0.3 s, and the Max holds it
            // at 0 from 0.6 s on. The 4 repeats the template light's starting intensity, so change
            // both together or the light will jump on its first update.
            if (l is not null) l.intensity = MathF.Max(0f, 4f * (1f - (Time.time - born) / 0.6f));
        }
    }

    public static void Build(Transform parent, NavGrid grid)
    {
        var root = new GameObject("Props", parent);
        ParkedCars(root.transform, grid);
        var mill = TownPlan.MillGrounds;
        // MillGrounds ends at x = -120, z = -130, so this barrel stands at (-134, -136) and the
        // next about 1.6 m from it.
        Barrel(root.transform, new Vector3(mill.X1 - 14f, 0f, mill.Z1 - 6f));
        Barrel(root.transform, new Vector3(mill.X1 - 13f, 0f, mill.Z1 - 7.2f));
        Barrel(root.transform, new Vector3(mill.X0 + 40f, 0f, mill.Z0 + 6f));
        var hq = TownPlan.HqCompound;
        Barrel(root.transform, new Vector3(hq.X1 - 6f, 0f, hq.Z1 - 5f));
        Barrel(root.transform, new Vector3(hq.X0 + 5f, 0f, hq.Z1 - 6f));
        // This gives (-50, 68.2), just inside the alley's north edge at z = 69, which leaves most
        // of the lane's width open.
        Barrel(root.transform, new Vector3(TownPlan.GetawayAlley.X - 10f, 0f, TownPlan.GetawayAlley.Z + 2.2f));
        // bottles on the market counters
        var m = TownPlan.MarketSquare;
        int n = 0;
        // With the square at x 40..90 and z -45..-10, x takes 46, 55, 64, 73, 82 and z takes -39,
        // -28, -17: 15 spots with three bottles each. n counts the spots across both loops, so the
        // colour pattern shifts from one spot to the next.
        for (float x = m.X0 + 6f; x < m.X1 - 4f; x += 9f)
            for (float z = m.Z0 + 6f; z < m.Z1 - 4f; z += 11f, n++)
                for (int i = 0; i < 3; i++)
                    Bottle(root.transform, new Vector3(x - 1f + i * 0.9f, 1.15f, z + 0.35f), n + i);
    }

    static void ParkedCars(Transform t, NavGrid grid)
    {
        // The fixed seed parks the same cars on each run. Every draw comes from this one sequence,
        // so adding, removing or reordering a call changes all the cars after it.
        var rng = new System.Random(31);
        var paints = new[] { 0x8C1C1C, 0x1C3C8C, 0xDADADA, 0x2A2A2A, 0x6A7A4A, 0xC8A040, 0x4A6A8A };
        // 5 - 1.2 = 3.8 m from the centre line; a 2.2 m wide footprint then spans 2.7 to 4.9 m and
        // stays within the 5 m half-road.
        float lane = TownPlan.RoadHalf - 1.2f;
        void Park(Vector3 at, float yaw)
        {
            // The second draw happens only when the first gives no van, so the odds are 1/5 van,
            // 4/15 SUV and 8/15 saloon.
            var kind = rng.Next(5) == 0 ? VehicleKind.Van : rng.Next(3) == 0 ? VehicleKind.Suv : VehicleKind.Saloon;
            BlobShadows.FollowFootprint(Vehicles.Build("ParkedCar", kind, Color.Hex((uint)paints[rng.Next(paints.Length)]), at, yaw, t));
            // The footprint is axis-aligned: long in z for a yaw of exactly 0 or 180, long in x
            // for anything else. A slanted car would therefore block the wrong cells.
            grid.AddObstacle(at, yaw is 0f or 180f ? new Vector2(2.2f, 5.4f) : new Vector2(5.4f, 2.2f));
        }
        // Church Street and Station Street: cars along both kerbs, gaps at the crossings
        foreach (float x in new[] { -90f, 90f })
            for (float z = -100f; z <= 100f; z += 14f)
            {
                // The steps run -100, -86 ... 96, and the first test drops z = -2 and 12 to keep
                // the Market Street crossing clear. It short-circuits, so those slots use no
                // random number; of the others about a third stay empty.
                if (MathF.Abs(z) < 14f || rng.Next(3) == 0) continue;
                // The side of the road is drawn first, then the heading, independently of it, so
                // cars on either kerb may face either way.
                Park(new Vector3(x + (rng.Next(2) == 0 ? lane : -lane), 0f, z), rng.Next(2) == 0 ? 0f : 180f);
            }
        // a few on Park Road's north kerb
        for (float x = -100f; x <= 60f; x += 20f)
            if (rng.Next(2) == 0) Park(new Vector3(x, 0f, 120f + lane), 90f);
    }

    static void Barrel(Transform t, Vector3 at)
    {
        barrelRed ??= new Material(ShaderKind.Lit, Color.Hex(0xB0261E), "barrel") { mainTexture = TextureGen.Metal };
        barrelBand ??= new Material(ShaderKind.Lit, Color.Hex(0xD8C040), "barrelband");
        // The root sits at ground level and carries the collider and the ExplosiveProp; the drum
        // and band are only visible children.
        var go = new GameObject("FuelBarrel", t) { layer = Layers.Default, tag = "Stone" };
        go.transform.position = at;
        var body = new GameObject("Drum", go.transform);
        body.transform.localPosition = new Vector3(0, 0.45f, 0);
        body.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(0.3f, 0.9f, 14);
        body.AddComponent<MeshRenderer>().sharedMaterial = barrelRed;
        var band = new GameObject("Band", go.transform);
        band.transform.localPosition = new Vector3(0, 0.6f, 0);
        // The radius is 5 mm larger than the drum's, so the band shows outside it instead of
        // flickering in the same surface.
        band.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(0.305f, 0.1f, 14);
        band.AddComponent<MeshRenderer>().sharedMaterial = barrelBand;
        var c = go.AddComponent<CapsuleCollider>();
        // The same radius, height and centre as the drum, so hits match what is seen; move one and
        // the other must follow.
        c.radius = 0.3f; c.height = 0.9f; c.center = new Vector3(0, 0.45f, 0);
        var prop = go.AddComponent<ExplosiveProp>();
        prop.explosionEffect = Explosion;
    }

    static void Bottle(Transform t, Vector3 at, int k)
    {
        bottleGreen ??= new Material(ShaderKind.Lit, Color.Hex(0x2E7A3A), "bottlegreen");
        bottleBrown ??= new Material(ShaderKind.Lit, Color.Hex(0x6A3A12), "bottlebrown");
        var go = new GameObject("Bottle", t) { layer = Layers.Breakable, tag = "Glass" };
        // Mesh and collider get no offset here, unlike the barrel's, so the point passed in is the
        // origin of both.
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Cylinder(0.045f, 0.28f, 8);
        // Even k is green and odd is brown, so the three neighbours of a spot alternate: n = 0
        // gives green, brown, green.
        go.AddComponent<MeshRenderer>().sharedMaterial = k % 2 == 0 ? bottleGreen : bottleBrown;
        var c = go.AddComponent<CapsuleCollider>();
        // Slightly larger than the visible glass (0.045 by 0.28), which makes so thin a target a
        // little easier to hit.
        c.radius = 0.05f; c.height = 0.3f;
        go.AddComponent<BreakableProp>();
    }
}
