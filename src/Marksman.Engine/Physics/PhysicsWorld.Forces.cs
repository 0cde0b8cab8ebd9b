/*
 * Turns forces and torques into motion of dynamic bodies. Impulse and VelocityChange alter the
 * velocity at once, while Force and Acceleration add up in pb.accel and pb.angularAccel until
 * PrepareMover multiplies them by dt and clears them. Calls on a removed or non-dynamic body, or
 * with a NaN or infinite vector, do nothing.
 */
namespace Marksman.Engine;

// forces and torques on rigid bodies, in every force mode
public sealed partial class PhysicsWorld
{
    internal void AddForce(Rigidbody rb, Vector3 force, Vector3? at, ForceMode mode)
    {
        EnsureStructure();
        if (rb.body is not { removed: false } pb || !pb.IsDynamic || !IsFinite(force)) return;
        var jb = pb.jb;
        float invMass = 1f / rb.mass;
        switch (mode)
        {
            case ForceMode.Impulse:
                if (at is { } p) jb.ApplyImpulse(P.J(force), P.J(p)); else jb.ApplyImpulse(P.J(force));
                break;
            case ForceMode.VelocityChange:
                // Scaling by mass cancels the division inside the impulse: a change of 3 on a mass
                // of 2 becomes impulse 6, and 6 / 2 = 3.
                if (at is { } q) jb.ApplyImpulse(P.J(force * rb.mass), P.J(q)); else jb.ApplyImpulse(P.J(force * rb.mass));
                break;
            case ForceMode.Force:
                pb.accel += force * invMass;
                // The lever arm from the centre of mass crossed with the force is the torque; a
                // push through the centre adds no spin.
                if (at is { } f) pb.angularAccel += WorldInverseInertia(pb, Vector3.Cross(f - pb.CenterOfMass, force));
                // Adding to pb.accel does not wake a sleeping body, so it is woken here.
                jb.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                pb.accel += force;
                if (at is { } a) pb.angularAccel += WorldInverseInertia(pb, Vector3.Cross(a - pb.CenterOfMass, force * rb.mass));
                jb.SetActivationState(true);
                break;
        }
    }

    internal void AddTorque(Rigidbody rb, Vector3 torque, ForceMode mode)
    {
        EnsureStructure();
        if (rb.body is not { removed: false } pb || !pb.IsDynamic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Impulse: pb.AngularVelocity += WorldInverseInertia(pb, torque); break;
            case ForceMode.VelocityChange: pb.AngularVelocity += torque; break;
            case ForceMode.Force: pb.angularAccel += WorldInverseInertia(pb, torque); pb.jb.SetActivationState(true); break;
            case ForceMode.Acceleration: pb.angularAccel += torque; pb.jb.SetActivationState(true); break;
        }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The inverse inertia is held in body axes, so the vector is turned into them, multiplied, and
    /// turned back to world axes.
    /// </summary>
    static Vector3 WorldInverseInertia(PhysicsBody pb, Vector3 worldVector)
    {
        var q = P.Q(pb.jb.Orientation);
        var local = Vector3.Transform(worldVector, Quaternion.Inverse(q));
        var m = pb.jb.InverseInertia;
        var r = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M21 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M31 * local.X + m.M32 * local.Y + m.M33 * local.Z);
        return Vector3.Transform(r, q);
    }
}
