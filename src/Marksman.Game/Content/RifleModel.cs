/*
 * Puts a rifle together under the pose transform: meshes for body, lenses, bolt and magazine, then
 * the flash, light, smoke, shell and bullet points, and returns handles in a Parts. Build works
 * out muzzleZ first, since the barrel's shape and the muzzle objects are placed from it. Meshes
 * are kept per RifleSpec in a locked table and shared between rifles, while objects and materials
 * are new on each call. BuildMeshes calls the part methods that fill the body and makes the bolt
 * and magazine itself.
 */
namespace Marksman.Game;

/// <summary>
/// Rifle models from generated meshes: barrel, receiver, stock, scope, magazine and bolt. The rifle points along
/// +Z with the receiver at the origin; the bolt and the magazine are children of their own so the clips can move
/// them.
/// </summary>
public static partial class RifleModel
{
    /// <summary>
    /// Filled in by Build before it is returned; null! only quiets the compiler, so a Parts made
    /// elsewhere holds nulls.
    /// </summary>
    public sealed class Parts
    {
        public Transform muzzle = null!;
        public GameObject muzzleLight = null!;
        public ParticleSystem smoke = null!;
        public Transform eject = null!;
        public GameObject bulletStart = null!;
        public Transform bolt = null!, magazine = null!;
    }

    /// <summary>
    /// One mesh serves every rifle's flash; a suppressed one is made smaller by its transform, so
    /// the mesh itself must stay unchanged.
    /// </summary>
    static Mesh? flashMesh;

    public static Parts Build(Rifles.RifleSpec s, Transform pose)
    {
        var p = new Parts();
        float barrelStart = 0.16f;
        // The suppressor adds 0.17: a 0.6 barrel has its end at 0.76 and its muzzle at 0.93.
        float muzzleZ = barrelStart + s.BarrelLength + (s.Suppressed ? 0.17f : 0f);

        var meshes = MeshesOf(s, barrelStart, muzzleZ);
        // White, because the colours are in the vertices.
        var mat = new Material(ShaderKind.Lit, Color.white, s.Name);
        mat.SetFloat("_Glossiness", 0.3f);
        Part("Body", pose, meshes.Body, mat);
        var glass = new Material(ShaderKind.Lit, Color.white, s.Name + "Lens");
        glass.SetFloat("_Glossiness", 1f);
        Part("Lens", pose, meshes.Lens, glass);

        // bolt: the handle sticks out to the right; the clips lift and draw it
        var bolt = new GameObject("Bolt", pose);
        // Must match RifleClips.BoltRest, from which the clips count the bolt's travel. The mesh
        // is built about the bolt's own axis, so turning this object lifts the handle and leaves
        // the body in place.
        bolt.transform.localPosition = new Vector3(0f, 0.018f, -0.06f);
        Part("BoltMesh", bolt.transform, meshes.Bolt, mat);
        p.bolt = bolt.transform;

        // magazine under the receiver
        var mag = new GameObject("Magazine", pose);
        // Must match RifleClips.MagRest.
        mag.transform.localPosition = new Vector3(0f, -0.045f, 0.04f);
        Part("MagazineMesh", mag.transform, meshes.Magazine, mat);
        p.magazine = mag.transform;

        // muzzle flash: crossed additive quads, tinted through "_TintColor"
        var flash = new GameObject("MuzzleFlash", pose);
        flash.transform.localPosition = new Vector3(0f, 0.005f, muzzleZ + 0.02f);
        var fmat = new Material(ShaderKind.Additive, new Color(1f, 0.75f, 0.4f), "MuzzleFlash") { mainTexture = TextureGen.SoftDot };
        // Build leaves the flash's tint alpha and the light's intensity at zero; raising them is
        // up to whoever holds the Parts.
        fmat.SetColor("_TintColor", new Color(1f, 1f, 1f, 0f));
        // the weapon reads the flash renderer on the muzzle object itself
        flash.AddComponent<MeshFilter>().sharedMesh = flashMesh ??= BuildFlashMesh();
        var fr = flash.AddComponent<MeshRenderer>();
        fr.sharedMaterial = fmat;
        fr.castShadows = false;
        if (s.Suppressed) flash.transform.localScale = new Vector3(0.45f);
        p.muzzle = flash.transform;

        var light = new GameObject("MuzzleLight", flash.transform);
        var l = light.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = new Color(1f, 0.78f, 0.45f);
        l.range = 6f;
        l.intensity = 0f;
        p.muzzleLight = light;

        // smoke, emitted by bursts (no steady rate of its own)
        var smokeGo = new GameObject("MuzzleSmoke", pose);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.loop = true;
        smoke.playOnAwake = true;
        smoke.maxParticles = 60;
        smoke.shape = ParticleShape.Cone;
        smoke.shapeAngle = 12f;
        smoke.shapeRadius = 0.01f;
        smoke.startSpeed = 0.35f;
        smoke.speedRandomness = 0.5f;
        smoke.startLifetime = 1.3f;
        smoke.lifetimeRandomness = 0.3f;
        smoke.startSize = 0.06f;
        smoke.sizeRandomness = 0.4f;
        smoke.sizeOverLifetimeEnd = 5f;
        smoke.gravityModifier = -0.03f;
        smoke.drag = 1.2f;
        smoke.startColor = new Color(0.85f, 0.85f, 0.85f, 0.35f);
        smoke.colorOverLifetimeStart = Color.white;
        smoke.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        // Puffs already out stay where they are in the world when the rifle moves on.
        smoke.simulationSpace = ParticleSystemSimulationSpace.World;
        var smat = new Material(ShaderKind.Transparent, Color.white, "MuzzleSmoke") { mainTexture = TextureGen.SoftDot };
        smat.SetColor("_TintColor", new Color(1f, 1f, 1f, 0.25f));
        smoke.Renderer.sharedMaterial = smat;
        // no steady stream: the rate is the number of puffs the weapon bursts per shot
        smoke.emission.enabled = false;
        smoke.emission.rateOverTime = 6f;
        // Read from the flash, so the flash must have been placed first.
        smokeGo.transform.localPosition = flash.transform.localPosition;
        p.smoke = smoke;

        var eject = new GameObject("ShellEject", pose);
        eject.transform.localPosition = new Vector3(0.03f, 0.02f, 0.0f);
        // Turns local +Z to the rifle's right, the side the bolt handle is on.
        eject.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        p.eject = eject.transform;

        var start = new GameObject("BulletStart", pose);
        // 3 cm ahead of the flash, on the barrel's axis at height 0.005.
        start.transform.localPosition = new Vector3(0f, 0.005f, muzzleZ + 0.05f);
        p.bulletStart = start;
        return p;
    }

    sealed record Meshes(Mesh Body, Mesh Lens, Mesh Bolt, Mesh Magazine);

    // a rifle's shapes depend on its own figures alone and no one writes to them: made once, not for every mission
    static readonly Dictionary<Rifles.RifleSpec, Meshes> made = new();

    static Meshes MeshesOf(Rifles.RifleSpec s, float barrelStart, float muzzleZ)
    {
        // The lock is held while building, so two threads asking for one spec get the same meshes.
        // barrelStart and muzzleZ are not in the key: that works only as long as they follow from
        // the spec and a constant, as in Build.
        lock (made)
        {
            if (made.TryGetValue(s, out var m)) return m;
            m = BuildMeshes(s, barrelStart, muzzleZ);
            made[s] = m;
            return m;
        }
    }

    static Meshes BuildMeshes(Rifles.RifleSpec s, float barrelStart, float muzzleZ)
    {
        // body: receiver, barrel, stock, scope and mounts in one mesh, coloured by vertex; the lenses apart, glossy
        var b = new MeshBuilder();
        var lens = new MeshBuilder();
        Receiver(b, s);
        Barrel(b, s, barrelStart, muzzleZ);
        Scope(b, lens, s);
        Stock(b, s);
        if (s.Bipod) Bipod(b, s);

        var bb = new MeshBuilder { CurrentColor = s.Accent * 0.9f + new Color(0f, 0f, 0f, 0.1f) };
        RifleShapes.Revolve(bb, 0f, 0f, new[] { (-0.012f, 0.009f), (-0.008f, 0.012f), (0.105f, 0.011f), (0.11f, 0.008f) }, 12);
        // The handle starts inside the bolt's body (x 0.008, radius about 0.011) and ends inside
        // the knob, so no seams show.
        RifleShapes.Sweep(bb, new[] { new Vector3(0.008f, 0f, 0f), new Vector3(0.03f, -0.002f, -0.002f), new Vector3(0.05f, -0.006f, -0.008f) }, 0.0042f, 8);
        bb.AddSphere(new Vector3(0.058f, -0.008f, -0.01f), 0.011f, 6, 10);

        var mb = new MeshBuilder { CurrentColor = s.Metal * 0.9f + new Color(0f, 0f, 0f, 0.1f) };
        // Grows by 4 mm for each unit of Clip: 5 gives 0.055, 10 gives 0.075.
        float magDepth = 0.035f + s.Clip * 0.004f;
        var tilt = Quat.Euler(-6f, 0f, 0f);
        // Both axes are turned by one tilt, so the sections stay square to the magazine's slanting
        // length.
        var down = Vector3.Transform(-Vector3.UnitY, tilt);
        var fwd = Vector3.Transform(Vector3.UnitZ, tilt);
        var magSecs = new List<RifleShapes.Section>();
        foreach (float f in new[] { 0f, 0.5f, 1f })
            magSecs.Add(new(down * (magDepth * f), new Vector3(0.016f, 0f, 0f), fwd * 0.0375f));
        RifleShapes.Loft(mb, magSecs, 16, 5f, smooth: false);
        mb.CurrentColor = s.Accent;
        // The floor plate starts where the magazine ends: 7 mm thick, 2 mm wider on each side and
        // set 4 mm forward.
        RifleShapes.Loft(mb, new RifleShapes.Section[]
        {
            new(down * (magDepth + 0.0f) + fwd * 0.004f, new Vector3(0.018f, 0f, 0f), fwd * 0.04f),
            new(down * (magDepth + 0.007f) + fwd * 0.004f, new Vector3(0.018f, 0f, 0f), fwd * 0.04f),
        }, 16, 5f, smooth: false);
        return new Meshes(b.ToMesh(s.Name + "Body"), lens.ToMesh(s.Name + "Lens"), bb.ToMesh(s.Name + "Bolt"), mb.ToMesh(s.Name + "Mag"));
    }

    static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.castShadows = false;
        return r;
    }

    static Mesh BuildFlashMesh()
    {
        var b = new MeshBuilder();
        // three crossed blades and a face-on star, so the flash reads from any angle
        for (int i = 0; i < 3; i++)
        {
            // Each blade crosses the axis to both sides, so turns of 0, 60 and 120 degrees give
            // six evenly spaced rays.
            b.CurrentTransform = Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, 0f, i * 60f));
            b.AddQuad(new Vector3(0f, -0.05f, 0f), new Vector3(0f, 0.05f, 0f), new Vector3(0f, 0.05f, 0.22f), new Vector3(0f, -0.05f, 0.22f),
                Vector3.UnitX, Vector2.Zero, Vector2.One);
            // Same corners in reverse order with the opposite normal, so the blade also shows from
            // its other side.
            b.AddQuad(new Vector3(0f, -0.05f, 0.22f), new Vector3(0f, 0.05f, 0.22f), new Vector3(0f, 0.05f, 0f), new Vector3(0f, -0.05f, 0f),
                -Vector3.UnitX, Vector2.Zero, Vector2.One);
        }
        // Without this the star would keep the last blade's 120 degree turn.
        b.CurrentTransform = Matrix4x4.Identity;
        b.AddQuad(new Vector3(-0.07f, -0.07f, 0.01f), new Vector3(-0.07f, 0.07f, 0.01f), new Vector3(0.07f, 0.07f, 0.01f), new Vector3(0.07f, -0.07f, 0.01f),
            -Vector3.UnitZ, Vector2.Zero, Vector2.One);
        return b.ToMesh("MuzzleFlash");
    }
}
