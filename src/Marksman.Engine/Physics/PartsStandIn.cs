namespace Marksman.Engine;

/// <summary>
/// One capsule that stands in for the kinematic bodies below this object (a walking character's parts). While every
/// rigid body below is kinematic, the physics world keeps only this capsule in its tree: the parts are put back,
/// posed where their transforms are, when a query, a trigger or a moving body reaches the capsule, and taken out again
/// once nothing has reached it for a while. Hits, contacts and trigger messages still name the parts' colliders.
/// The capsule must hold the parts in every pose they take while kinematic; it never collides itself.
/// </summary>
public sealed class PartsStandIn : Component
{
    /// <summary>The capsule keeps to this transform's pose (a character's hips, so that it lies down with the body);
    /// this object's own when null.</summary>
    public Transform? follow;
    /// <summary>Capsule radius in the followed transform's local units (scaled by its largest scale axis).</summary>
    public float radius = 0.8f;
    /// <summary>Full height, ends included, along the followed transform's local up axis.</summary>
    public float height = 2.2f;
    /// <summary>Centre of the capsule in the followed transform's local space.</summary>
    public Vector3 center = new(0f, 1f, 0f);

    internal Transform Followed => follow is { } f && !f.gameObject.IsDestroyed ? f : transform;

    [NotCloned] internal PhysicsWorld.StandInGroup? group;

    /// <summary>True while the parts are out of the physics tree and this capsule stands in for them.</summary>
    public bool IsStandingIn => group is { folded: true };

    public override void OnEnable() => Changed();
    public override void OnDisable() => Changed();

    void Changed()
    {
        if (owner is null || World.CurrentOrNull is not { } w) return;
        w.System<PhysicsWorld>().StandInChanged(this);
    }
}
