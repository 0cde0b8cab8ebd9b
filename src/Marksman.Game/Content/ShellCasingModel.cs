/*
 * Builds one spent casing per call, as the factory that Rifles.Equip registers with the instance
 * pool; the mesh and material are made on the first call and shared by later casings.
 */
using Marksman.Framework;

namespace Marksman.Game;

/// <summary>The spent rifle casing the pool hands out: a brass case with a neck, a light body and a small collider.</summary>
public static class ShellCasingModel
{
    static Mesh? mesh;
    static Material? brass;

    public static GameObject Build()
    {
        var go = new GameObject("Casing") { layer = Layers.WeaponModel };
        go.AddComponent<MeshFilter>().sharedMesh = mesh ??= BuildMesh();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = brass ??= new Material(ShaderKind.Lit, new Color(0.86f, 0.68f, 0.3f), "CasingBrass");
        r.castShadows = false;
        var col = go.AddComponent<CapsuleCollider>();
        col.radius = 0.006f;
        col.height = 0.05f;
        // The capsule lies along Z, matching the turned mesh; change both together.
        col.direction = 2;
        var body = go.AddComponent<Rigidbody>();
        body.mass = 0.012f;
        body.drag = 0.1f;
        go.AddComponent<ShellCasing>();
        return go;
    }

    static Mesh BuildMesh()
    {
        // The parts are stacked along Y and turned 90 degrees onto Z. The transform must be set
        // first, since vertices pass through it as they are added.
        var b = new MeshBuilder { CurrentTransform = Matrix4x4.CreateFromQuaternion(Quat.Euler(90f, 0f, 0f)) };
        b.AddCylinder(new Vector3(0f, -0.006f, 0f), 0.0062f, 0.038f, 10);
        b.AddFrustum(new Vector3(0f, 0.013f, 0f), 0.0062f, 0.0036f, 0.006f, 10);
        b.AddCylinder(new Vector3(0f, 0.02f, 0f), 0.0036f, 0.009f, 8);
        return b.ToMesh("Casing");
    }
}
