/*
 * Places objects in a tree and converts between local and world space. The local position,
 * rotation and scale are what is stored; world values are derived from them. A write changes the
 * local values, converting through the parent first when given in world space, and then marks the
 * subtree stale. A later world read climbs to the nearest clean ancestor and recomputes on the way
 * back down. Reparenting, sibling order and searches work on the same parent and child links,
 * which must be changed on both sides together.
 */
namespace Marksman.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale in a parent chain. Left-handed: X right, Y up, Z forward; angles in degrees.
/// World values are cached and recomputed lazily after a local change up the chain.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScaleValue = Vector3.One;
    internal Transform? parentValue;
    internal readonly List<Transform> children = new(0);

    bool worldDirty = true;
    Vector3 worldPos;
    Quaternion worldRot = Quaternion.Identity;
    Vector3 lossyScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    internal int version; // bumped whenever the world pose changes; renderers and colliders poll it

    public Transform? parent
    {
        get => parentValue;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentValue is not null) t = t.parentValue;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    /// <summary>
    /// The counter moves only when the pose is recomputed, so a poller has to trigger that first.
    /// Several writes between two polls therefore count as one change.
    /// </summary>
    public int Version { get { EnsureWorld(); return version; } }

    /// <summary>
    /// Links to the parent without converting the pose, so the local values are taken as relative
    /// to p from now on. It neither unlinks an earlier parent nor checks for cycles, so it suits
    /// only a transform that has no parent yet.
    /// </summary>
    internal void SetParentRaw(Transform p)
    {
        parentValue = p;
        p.children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Moves this transform under another parent, or to the top level for null. With
    /// worldPositionStays the local values are recalculated to keep the world pose; without it they
    /// stay as they are and the object may jump.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentValue) return;
        // The walk starts at the new parent itself, so parenting a transform to itself is refused
        // too. It runs before anything is changed, so a throw leaves the tree intact.
        for (var t = newParent; t is not null; t = t.parentValue)
            if (t == this) throw new InvalidOperationException($"cannot parent '{name}' under its own child");
        // Must be read while the old parent is still linked. Reading position first refreshes the
        // cache, which makes the bare lossyScale field current.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        parentValue?.children.Remove(this);
        parentValue = newParent;
        newParent?.children.Add(this);
        // Detaching to null skips this, so the object stays in the scene it was in.
        if (newParent is not null && newParent.gameObject.sceneValue != gameObject.sceneValue) World.Current.MoveToScene(gameObject, newParent.gameObject.sceneValue);
        if (worldPositionStays)
        {
            if (newParent is null) { localPos = wp; localRot = wr; localScaleValue = ws; }
            else
            {
                localPos = newParent.InverseTransformPointUnscaled(wp);
                // World rotation is parent times local, so the local part is the parent's inverse
                // times the world rotation.
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScaleValue;
                localScaleValue = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        // The object's own flag has not changed here, but its new ancestors can make it
        // effectively active or inactive, so the world is told only when the result differs.
        if (wasActive != gameObject.activeInHierarchy) World.Current.OnHierarchyActivationChanged(gameObject);
    }

    /// <summary>
    /// A world scale of 3 under a parent scale of 2 gives 1.5. A parent scale near zero returns the
    /// value undivided instead of an infinity.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>
    /// Despite the name, the whole matrix is inverted, scale included: under a parent at the origin
    /// with scale 2, world x = 4 becomes local x = 2.
    /// </summary>
    Vector3 InverseTransformPointUnscaled(Vector3 p)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }

    /// <summary>The current world's count of pose changes; physics skips its sync while it stays the same.</summary>
    internal static int ChangeStamp => World.CurrentOrNull?.TransformStamp ?? 0;

    /// <summary>
    /// The stamp rises on every call, even when the subtree is already stale and the walk below
    /// returns at once. It is raised here and not in the recursion, so one change counts once
    /// however many descendants it has.
    /// </summary>
    internal void MarkDirty()
    {
        if (World.CurrentOrNull is { } w) w.TransformStamp++;
        MarkTreeDirty();
    }

    void MarkTreeDirty()
    {
        // a transform is made clean only after its parent (EnsureWorld goes up first), so below a dirty one every
        // transform is dirty already: a whole skeleton posed bone by bone walks each subtree once, not once a bone
        if (worldDirty) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkTreeDirty();
    }

    void EnsureWorld()
    {
        if (!worldDirty) return;
        if (parentValue is null)
        {
            worldPos = localPos; worldRot = localRot; lossyScale = localScaleValue;
            localToWorld = Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        }
        else
        {
            // Asking the parent for its matrix brings the parent up to date first, recursively to
            // the root.
            var pm = parentValue.localToWorldMatrix;
            // System.Numerics uses row vectors, so the factors apply left to right: scale, rotate,
            // translate, then the parent's matrix. That also puts the position in M41 to M43.
            localToWorld = Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos) * pm;
            worldPos = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
            worldRot = Quaternion.Normalize(parentValue.worldRotationValue * localRot);
            // Multiplies per axis and ignores rotation, so under a rotated parent with uneven
            // scale this is an approximation; only the matrix carries the skew.
            lossyScale = parentValue.lossyScaleValue * localScaleValue;
        }
        worldDirty = false;
        version++;
    }

    Quaternion worldRotationValue { get { EnsureWorld(); return worldRot; } }
    Vector3 lossyScaleValue { get { EnsureWorld(); return lossyScale; } }

    public Matrix4x4 localToWorldMatrix { get { EnsureWorld(); return localToWorld; } }
    /// <summary>
    /// Inverted anew on each read, unlike the cached forward matrix, so keep the result when
    /// converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix { get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; } }
    public Vector3 lossyScaleWorld => lossyScaleValue;

    public Vector3 position
    {
        get { EnsureWorld(); return worldPos; }
        set
        {
            localPos = parentValue is null ? value : parentValue.InverseTransformPointUnscaled(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRot; }
        set
        {
            var v = Quaternion.Normalize(value);
            localRot = parentValue is null ? v : Quaternion.Normalize(Quaternion.Inverse(parentValue.rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScaleValue; set { localScaleValue = value; MarkDirty(); } }

    public Vector3 eulerAngles { get => Quat.ToEuler(rotation); set => rotation = Quat.Euler(value); }
    public Vector3 localEulerAngles { get => Quat.ToEuler(localRot); set => localRotation = Quat.Euler(value); }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Quat.LookRotation(value, Vector3.UnitY); }
    /// <summary>
    /// Replaces the entire rotation with one worked out from the world axis and the given
    /// direction, so any previous turn about that direction is lost. The up setter does the same.
    /// </summary>
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitY, value); }

    /// <summary>
    /// Points take scale, rotation and translation; TransformDirection only rotates, and
    /// TransformVector scales and rotates. For an unrotated object at (10,0,0) with scale 2,
    /// (1,0,0) becomes (12,0,0), (1,0,0) and (2,0,0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = Quat.Euler(euler);
        // The right-hand factor of a quaternion product acts first, so appending q turns about the
        // object's own axes, while prepending it to the world rotation turns about the world's.
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }
    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);
    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(angle, axis);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        // Swings the offset from the pivot, then turns the object by the same amount so it keeps
        // facing the pivot the same way. Half a turn about Y around the origin takes (1,0,0) to
        // (-1,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // Self space follows the rotation but not the scale, so a delta of length 1 moves one
        // world unit even on an object scaled by 2.
        position += space == Space.Self ? TransformDirection(delta) : delta;
    }
    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Child by name; a path with '/' walks down several levels.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first match at each level is final. With two children named a, the path a/b
            // fails if only the second one has a b.
            foreach (var c in cur!.children) if (!c.destroyed && c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string n)
    {
        // Each child's subtree is finished before the next sibling is looked at, so a deep match
        // under the first child wins over a direct second child. The starting transform itself is
        // not tested.
        foreach (var c in children)
        {
            if (c.destroyed) continue;
            if (c.gameObject.name == n) return c;
            var r = c.FindDeep(n);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>
    /// Also true for the transform itself, since the walk up starts there.
    /// </summary>
    public bool IsChildOf(Transform p)
    {
        for (var t = this; t is not null; t = t.parentValue) if (t == p) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Iterates over a copy because each SetParent call removes an entry from children, which
        // would break the enumeration.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    public int GetSiblingIndex() => parentValue?.children.IndexOf(this) ?? 0;
    public void SetAsLastSibling()
    {
        if (parentValue is null) return;
        parentValue.children.Remove(this); parentValue.children.Add(this);
    }
    public void SetAsFirstSibling()
    {
        if (parentValue is null) return;
        parentValue.children.Remove(this); parentValue.children.Insert(0, this);
    }

    /// <summary>
    /// Tests this object before its children and returns the first hit depth first. Unless
    /// includeInactive is set, an inactive object hides its whole subtree.
    /// </summary>
    internal T? FindInChildren<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !gameObject.activeInHierarchy) return null;
        var c = gameObject.GetComponent<T>();
        if (c is not null) return c;
        foreach (var ch in children)
        {
            if (ch.destroyed) continue;
            if (!includeInactive && !ch.gameObject.activeSelfValue) continue;
            var r = ch.FindInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, parents before children, and takes every
    /// matching component on an object.
    /// </summary>
    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !gameObject.activeInHierarchy) return;
        foreach (var c in gameObject.components) if (c is T t && !c.destroyed) result.Add(t);
        foreach (var ch in children)
        {
            if (ch.destroyed) continue;
            if (!includeInactive && !ch.gameObject.activeSelfValue) continue;
            ch.CollectInChildren(result, includeInactive);
        }
    }
}
