namespace Marksman.Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Something drawn. <see cref="material"/> and <see cref="materials"/> give this renderer its own copies on first
/// use (so one target's colour change does not touch the others); <see cref="sharedMaterial"/> is the shared one.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material?[] shared = { null };
    [NotCloned] bool[]? instanced;
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    /// <summary>Order among transparent renderers of the same queue.</summary>
    public int sortingOrder;
    /// <summary>Set by the static batcher: this renderer's geometry is drawn as part of a merged mesh.</summary>
    [NotCloned] internal bool batched;
    [NotCloned] internal bool isVisibleValue;
    [NotCloned] internal int boundsVersion = -1;
    [NotCloned] internal int boundsMeshVersion = -1;
    [NotCloned] internal Bounds cachedBounds;

    public bool castShadows { get => shadowCastingMode != ShadowCastingMode.Off; set => shadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off; }
    /// <summary>True when some camera drew it in the last frame.</summary>
    public bool isVisible => isVisibleValue;
    /// <summary>Whether the static batcher merged it (it is then drawn through the merged mesh).</summary>
    public bool isPartOfStaticBatch => batched;

    [NotCloned] internal bool listed, leaving;

    public override void OnEnable() => RenderRegistry.Of(World.Current).Add(this);
    public override void OnDisable() => RenderRegistry.Of(World.Current).Remove(this);

    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (shared.Length == 0) shared = new Material?[1];
            shared[0] = value;
            if (instanced is { Length: > 0 }) instanced[0] = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])shared.Clone();
        set { shared = value is null || value.Length == 0 ? new Material?[] { null } : (Material?[])value.Clone(); instanced = null; }
    }

    /// <summary>This renderer's own material (a copy of the shared one, made on first use).</summary>
    public Material? material
    {
        get => InstanceAt(0);
        set
        {
            sharedMaterial = value;
            instanced ??= new bool[shared.Length];
            instanced[0] = value is not null; // the given material becomes this renderer's own
        }
    }

    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < shared.Length; i++) InstanceAt(i);
            return (Material?[])shared.Clone();
        }
        set
        {
            sharedMaterials = value;
            instanced = new bool[shared.Length];
            for (int i = 0; i < instanced.Length; i++) instanced[i] = true;
        }
    }

    Material? InstanceAt(int i)
    {
        if (i >= shared.Length) return null;
        instanced ??= new bool[shared.Length];
        if (instanced.Length != shared.Length) Array.Resize(ref instanced, shared.Length);
        if (!instanced[i] && shared[i] is { } m)
        {
            shared[i] = new Material(m) { name = m.name + " (Instance)" };
            instanced[i] = true;
        }
        return shared[i];
    }

    internal Material? MaterialForDraw(int i) => i < shared.Length ? shared[i] : shared.Length > 0 ? shared[^1] : null;
    internal int MaterialCount => shared.Length;

    /// <summary>The world-space box around what is drawn.</summary>
    public Bounds bounds => ComputeWorldBounds();

    internal abstract Bounds ComputeWorldBounds();
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
    /// <summary>Same as <see cref="sharedMesh"/>: meshes are generated per object already.</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per sub-mesh: only the first is used).</summary>
public class MeshRenderer : Renderer
{
    [NotCloned] MeshFilter? filter;

    public MeshFilter? Filter
    {
        get
        {
            if (filter is null || filter.destroyed) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    public Mesh? Mesh => Filter?.sharedMesh;

    internal override Bounds ComputeWorldBounds()
    {
        var m = Mesh;
        if (m is null) return new Bounds(transform.position, Vector3.Zero);
        int tv = transform.Version;
        if (tv != boundsVersion || m.version != boundsMeshVersion)
        {
            if (m.bounds.extents == Vector3.Zero && m.vertexCount > 0) m.RecalculateBounds();
            cachedBounds = m.bounds.Transformed(transform.localToWorldMatrix);
            boundsVersion = tv; boundsMeshVersion = m.version;
        }
        return cachedBounds;
    }
}
