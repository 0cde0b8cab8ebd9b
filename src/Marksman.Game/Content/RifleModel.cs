namespace Marksman.Game;

/// <summary>
/// Rifle models from generated meshes: barrel, receiver, stock, scope, magazine and bolt. The rifle points along
/// +Z with the receiver at the origin; the bolt and the magazine are children of their own so the clips can move
/// them.
/// </summary>
public static class RifleModel
{
    public sealed class Parts
    {
        public Transform muzzle = null!;
        public GameObject muzzleLight = null!;
        public ParticleSystem smoke = null!;
        public Transform eject = null!;
        public GameObject bulletStart = null!;
        public Transform bolt = null!, magazine = null!;
    }

    static readonly Quaternion AlongZ = Quat.Euler(90f, 0f, 0f);
    static Mesh? flashMesh;

    public static Parts Build(Rifles.RifleSpec s, Transform pose)
    {
        var p = new Parts();
        float barrelStart = 0.16f;
        float muzzleZ = barrelStart + s.BarrelLength + (s.Suppressed ? 0.17f : 0f);

        // body: receiver, barrel, stock, scope and mounts in one mesh, coloured by vertex
        var b = new MeshBuilder();
        b.CurrentColor = s.Metal;
        b.AddBox(new Vector3(0f, 0f, 0.02f), new Vector3(0.05f, 0.055f, 0.3f));                 // receiver
        b.AddBox(new Vector3(0f, -0.034f, 0.06f), new Vector3(0.03f, 0.014f, 0.05f));            // trigger guard
        Tube(b, 0f, 0.005f, barrelStart + s.BarrelLength * 0.5f, s.BarrelLength, s.BarrelRadius, s.BarrelRadius * 0.82f);
        if (s.Brake)
        {
            b.CurrentColor = s.Accent;
            Tube(b, 0f, 0.005f, muzzleZ - 0.03f, 0.06f, s.BarrelRadius * 1.55f, s.BarrelRadius * 1.55f);
        }
        if (s.Suppressed)
        {
            b.CurrentColor = s.Metal * 0.7f + new Color(0f, 0f, 0f, 0.3f);
            Tube(b, 0f, 0.005f, muzzleZ - 0.09f, 0.18f, s.BarrelRadius * 2.3f, s.BarrelRadius * 2.1f);
        }
        // scope on two rings
        b.CurrentColor = s.Metal * 0.8f + new Color(0f, 0f, 0f, 0.2f);
        b.AddBox(new Vector3(0f, 0.036f, -0.03f), new Vector3(0.02f, 0.02f, 0.018f));
        b.AddBox(new Vector3(0f, 0.036f, 0.1f), new Vector3(0.02f, 0.02f, 0.018f));
        float scopeY = 0.05f + s.ScopeRadius;
        Tube(b, 0f, scopeY, 0.035f, s.ScopeLength, s.ScopeRadius * 0.8f, s.ScopeRadius * 0.8f);
        Tube(b, 0f, scopeY, 0.035f + s.ScopeLength * 0.5f - 0.03f, 0.06f, s.ScopeRadius * 1.25f, s.ScopeRadius);   // objective bell
        Tube(b, 0f, scopeY, 0.035f - s.ScopeLength * 0.5f + 0.025f, 0.05f, s.ScopeRadius, s.ScopeRadius * 1.1f); // eyepiece
        b.CurrentColor = s.Accent;
        Tube(b, 0f, scopeY, 0.035f + s.ScopeLength * 0.5f, 0.004f, s.ScopeRadius * 1.27f, s.ScopeRadius * 1.27f);   // lens ring
        b.AddBox(new Vector3(0f, scopeY + s.ScopeRadius * 0.9f, 0.04f), new Vector3(0.016f, 0.016f, 0.02f));          // turret
        b.AddBox(new Vector3(s.ScopeRadius * 0.9f, scopeY, 0.04f), new Vector3(0.016f, 0.016f, 0.02f));

        // stock and fore-end
        b.CurrentColor = s.Furniture;
        b.AddBox(new Vector3(0f, -0.028f, 0.26f), new Vector3(0.048f, 0.04f, 0.26f));             // fore-end
        b.AddBox(new Vector3(0f, -0.035f, -0.2f), new Vector3(0.044f, 0.06f, 0.16f));             // wrist
        b.AddBox(new Vector3(0f, -0.06f, -0.36f), new Vector3(0.042f, 0.11f, 0.2f));              // butt
        if (s.Thumbhole) b.AddBox(new Vector3(0f, 0.005f, -0.33f), new Vector3(0.03f, 0.03f, 0.12f));   // cheek rest
        b.AddBox(new Vector3(0f, -0.065f, -0.09f), new Vector3(0.034f, 0.07f, 0.04f), Quat.Euler(-18f, 0f, 0f)); // grip
        b.CurrentColor = s.WoodStock ? s.Furniture * 0.6f + new Color(0f, 0f, 0f, 0.4f) : new Color(0.08f, 0.08f, 0.08f);
        b.AddBox(new Vector3(0f, -0.06f, -0.465f), new Vector3(0.046f, 0.115f, 0.014f));          // butt pad
        if (s.Bipod)
        {
            b.CurrentColor = s.Metal;
            b.AddBox(new Vector3(0.012f, -0.085f, 0.35f), new Vector3(0.006f, 0.11f, 0.006f), Quat.Euler(0f, 0f, 8f));
            b.AddBox(new Vector3(-0.012f, -0.085f, 0.35f), new Vector3(0.006f, 0.11f, 0.006f), Quat.Euler(0f, 0f, -8f));
        }
        var mat = new Material(ShaderKind.Lit, Color.white, s.Name);
        Part("Body", pose, b.ToMesh(s.Name + "Body"), mat);

        // bolt: the handle sticks out to the right; the clips lift and draw it
        var bolt = new GameObject("Bolt", pose);
        bolt.transform.localPosition = new Vector3(0f, 0.018f, -0.06f);
        var bb = new MeshBuilder { CurrentColor = s.Accent * 0.9f + new Color(0f, 0f, 0f, 0.1f) };
        Tube(bb, 0f, 0f, 0.05f, 0.12f, 0.011f, 0.011f);
        bb.AddBox(new Vector3(0.035f, 0f, 0.0f), new Vector3(0.05f, 0.008f, 0.008f));
        bb.AddSphere(new Vector3(0.062f, -0.004f, 0.0f), 0.011f, 6, 10);
        Part("BoltMesh", bolt.transform, bb.ToMesh(s.Name + "Bolt"), mat);
        p.bolt = bolt.transform;

        // magazine under the receiver
        var mag = new GameObject("Magazine", pose);
        mag.transform.localPosition = new Vector3(0f, -0.045f, 0.04f);
        var mb = new MeshBuilder { CurrentColor = s.Metal * 0.9f + new Color(0f, 0f, 0f, 0.1f) };
        float magDepth = 0.035f + s.Clip * 0.004f;
        mb.AddBox(new Vector3(0f, -magDepth * 0.5f, 0f), new Vector3(0.032f, magDepth, 0.075f), Quat.Euler(-6f, 0f, 0f));
        mb.CurrentColor = s.Accent;
        mb.AddBox(new Vector3(0f, -magDepth - 0.003f, 0.004f), new Vector3(0.036f, 0.007f, 0.08f));
        Part("MagazineMesh", mag.transform, mb.ToMesh(s.Name + "Mag"), mat);
        p.magazine = mag.transform;

        // muzzle flash: crossed additive quads, tinted through "_TintColor"
        var flash = new GameObject("MuzzleFlash", pose);
        flash.transform.localPosition = new Vector3(0f, 0.005f, muzzleZ + 0.02f);
        var fmat = new Material(ShaderKind.Additive, new Color(1f, 0.75f, 0.4f), "MuzzleFlash") { mainTexture = TextureGen.SoftDot };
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
        smoke.simulationSpace = ParticleSystemSimulationSpace.World;
        var smat = new Material(ShaderKind.Transparent, Color.white, "MuzzleSmoke") { mainTexture = TextureGen.SoftDot };
        smat.SetColor("_TintColor", new Color(1f, 1f, 1f, 0.25f));
        smoke.Renderer.sharedMaterial = smat;
        // no steady stream: the rate is the number of puffs the weapon bursts per shot
        smoke.emission.enabled = false;
        smoke.emission.rateOverTime = 6f;
        smokeGo.transform.localPosition = flash.transform.localPosition;
        p.smoke = smoke;

        var eject = new GameObject("ShellEject", pose);
        eject.transform.localPosition = new Vector3(0.03f, 0.02f, 0.0f);
        eject.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        p.eject = eject.transform;

        var start = new GameObject("BulletStart", pose);
        start.transform.localPosition = new Vector3(0f, 0.005f, muzzleZ + 0.05f);
        p.bulletStart = start;
        return p;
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

    /// <summary>A tapered tube along Z centred at (x, y, z).</summary>
    static void Tube(MeshBuilder b, float x, float y, float z, float length, float rBack, float rFront)
    {
        var saved = b.CurrentTransform;
        b.CurrentTransform = Matrix4x4.CreateFromQuaternion(AlongZ) * Matrix4x4.CreateTranslation(x, y, z) * saved;
        if (MathF.Abs(rBack - rFront) < 1e-5f) b.AddCylinder(Vector3.Zero, rBack, length, 14);
        else b.AddFrustum(new Vector3(0f, -length * 0.5f, 0f), rBack, rFront, length, 14);
        b.CurrentTransform = saved;
    }

    static Mesh BuildFlashMesh()
    {
        var b = new MeshBuilder();
        // three crossed blades and a face-on star, so the flash reads from any angle
        for (int i = 0; i < 3; i++)
        {
            b.CurrentTransform = Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, 0f, i * 60f));
            b.AddQuad(new Vector3(0f, -0.05f, 0f), new Vector3(0f, 0.05f, 0f), new Vector3(0f, 0.05f, 0.22f), new Vector3(0f, -0.05f, 0.22f),
                Vector3.UnitX, Vector2.Zero, Vector2.One);
            b.AddQuad(new Vector3(0f, -0.05f, 0.22f), new Vector3(0f, 0.05f, 0.22f), new Vector3(0f, 0.05f, 0f), new Vector3(0f, -0.05f, 0f),
                -Vector3.UnitX, Vector2.Zero, Vector2.One);
        }
        b.CurrentTransform = Matrix4x4.Identity;
        b.AddQuad(new Vector3(-0.07f, -0.07f, 0.01f), new Vector3(-0.07f, 0.07f, 0.01f), new Vector3(0.07f, 0.07f, 0.01f), new Vector3(0.07f, -0.07f, 0.01f),
            -Vector3.UnitZ, Vector2.Zero, Vector2.One);
        return b.ToMesh("MuzzleFlash");
    }
}
