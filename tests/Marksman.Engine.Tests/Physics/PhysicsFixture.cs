/*
 * Builds the colliders and rigid bodies that the physics tests place in the current world, so a
 * host must exist first. Body adds to an object that Box or the caller has already made.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class Make
{
    public static GameObject Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(GameObject go, float mass = 1f, bool kinematic = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>
    /// The box is 1 m thick and centred at -0.5, which puts its top face at y = 0.
    /// </summary>
    public static GameObject Ground(float size = 100f) => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));
}
