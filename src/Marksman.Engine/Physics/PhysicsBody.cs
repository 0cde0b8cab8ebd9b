using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marksman.Engine;

/// <summary>One body in the physics world: a rigid body's (with all its colliders) or one static collider's.</summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld world;
    public readonly RigidBody jb;
    public readonly Rigidbody? rigidbody;
    public readonly Transform transform;
    public readonly List<Collider> colliders = new(1);
    /// <summary>Body origin (centre of mass) relative to the transform, in the transform's rotated frame.</summary>
    public Vector3 comLocal;
    public int version = -1;
    public Vector3 scale;
    public bool shapesDirty;
    public bool removed;
    // a hidden body kept whole for when its object is shown again: its colliders, their shapes and shape counts
    public bool parked;
    public readonly List<(Collider collider, RigidBodyShape shape, int reshapes)> parkedParts = new(0);
    public Vector3 builtScale;
    public int index = -1;
    public int depth;
    public long serial;
    // the stand-in holding this part out of the tree, while it does
    public PhysicsWorld.StandInGroup? group;
    // continuous forces gathered until the next step, as velocity changes per second
    public Vector3 accel, angularAccel;
    public Vector3 kinematicTarget, frozenPos;
    public Quaternion kinematicRot = Quaternion.Identity;
    public float dampedDrag = -1f, dampedAngular = -1f, dampedDt = -1f;

    public PhysicsBody(PhysicsWorld world, RigidBody jb, Rigidbody? rigidbody, Transform transform)
    {
        this.world = world; this.jb = jb; this.rigidbody = rigidbody; this.transform = transform;
        jb.Tag = this;
    }

    public bool IsStatic => rigidbody is null;
    public bool IsKinematic => rigidbody is { isKinematic: true };
    public bool IsDynamic => rigidbody is { isKinematic: false };

    public Vector3 Velocity
    {
        get => removed || IsStatic ? Vector3.Zero : P.V(jb.Velocity);
        set { if (removed || !IsDynamic) return; jb.Velocity = P.J(value); if (value != Vector3.Zero) jb.SetActivationState(true); }
    }

    public Vector3 AngularVelocity
    {
        get => removed || IsStatic ? Vector3.Zero : P.V(jb.AngularVelocity);
        set { if (removed || !IsDynamic) return; jb.AngularVelocity = P.J(value); if (value != Vector3.Zero) jb.SetActivationState(true); }
    }

    public Vector3 CenterOfMass => removed ? transform.position : P.V(jb.Position);
    public bool IsSleeping => removed || !jb.IsActive;

    public void Sleep()
    {
        if (removed || !IsDynamic) return;
        jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
        world.jw.ForceSleepIsland(jb.Island);
    }

    public void WakeUp() { if (!removed && !IsStatic) jb.SetActivationState(true); }
}

/// <summary>Conversions between System.Numerics and Jitter2 maths.</summary>
internal static class P
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
