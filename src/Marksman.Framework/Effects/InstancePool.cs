namespace Marksman.Framework;

/// <summary>
/// Pools of reusable objects by index (shell casings, projectiles, marks). Spawn takes a hidden object from the
/// pool (or builds one when the pool is empty), places it and shows it; Return hides it for the next spawn.
/// </summary>
public sealed class InstancePool : Behaviour
{
    sealed class Pool
    {
        public Func<GameObject> build = null!;
        public readonly Stack<GameObject> free = new();
        public readonly List<GameObject> all = new();
        public int cap;
    }

    readonly Dictionary<int, Pool> pools = new();

    /// <summary>The scene's pool (the rig builds one).</summary>
    public static InstancePool? Current
    {
        get
        {
            var w = World.CurrentOrNull;
            if (w is null) return null;
            var p = w.GetService<InstancePool>();
            if (p is not null && p) return p;
            p = FindObjectOfType<InstancePool>();
            if (p is not null) w.SetService(p);
            return p;
        }
    }

    public override void Awake() => World.Current.SetService(this);

    /// <summary>Registers a pool. cap limits live objects (0 = no limit): at the cap the oldest is reused.</summary>
    public void Register(int index, Func<GameObject> build, int prewarm = 0, int cap = 0)
    {
        var p = new Pool { build = build, cap = cap };
        pools[index] = p;
        for (int i = 0; i < prewarm; i++) warming.Add((Make(p, index), p));
        if (started) Warm();
    }

    // Prewarmed objects stay shown until the pool starts (before the first physics step), so that their bodies
    // are built once with the scene and only parked when hidden, not built at the first spawn in play.
    readonly List<(GameObject go, Pool pool)> warming = new();
    bool started;

    public override void Start()
    {
        started = true;
        Warm();
    }

    void Warm()
    {
        if (warming.Count == 0) return;
        Physics.SyncTransforms();
        foreach (var (go, p) in warming)
        {
            if (!go) continue;
            go.SetActive(false);
            p.free.Push(go);
        }
        warming.Clear();
    }

    public void Register(int index, Template template, int prewarm = 0, int cap = 0) =>
        Register(index, () => Instantiate(template), prewarm, cap);

    public bool HasPool(int index) => pools.ContainsKey(index);

    GameObject Make(Pool p, int index)
    {
        var go = p.build();
        go.transform.SetParent(transform, false);
        var tag = go.GetComponent<PooledObject>() ?? go.AddComponent<PooledObject>();
        tag.poolIndex = index;
        tag.pool = this;
        p.all.Add(go);
        return go;
    }

    /// <summary>A live object from pool index at the pose. Null when no such pool is registered.</summary>
    public GameObject? Spawn(int index, Vector3 position, Quaternion rotation)
    {
        if (!pools.TryGetValue(index, out var p)) { Debug.LogError($"InstancePool: no pool {index}"); return null; }
        if (warming.Count > 0) Warm(); // asked for before the pool started
        GameObject? go = null;
        while (p.free.Count > 0 && go is null)
        {
            var c = p.free.Pop();
            if (c) go = c;
        }
        if (go is null)
        {
            p.all.RemoveAll(x => !x);
            if (p.cap > 0 && p.all.Count >= p.cap)
            {
                // reuse the oldest live one
                go = p.all[0];
                p.all.RemoveAt(0);
                p.all.Add(go);
                go.SetActive(false);
            }
            else go = Make(p, index);
        }
        var pooled = go.GetComponent<PooledObject>()!;
        pooled.inPool = false;
        pooled.spawnCount++;
        if (go.transform.parent != transform) go.transform.SetParent(transform, false);
        go.transform.SetPositionAndRotation(position, rotation);
        go.SetActive(true);
        return go;
    }

    /// <summary>Hides the object and keeps it for the next spawn of its pool.</summary>
    public void Return(GameObject go)
    {
        if (!go) return;
        var pooled = go.GetComponent<PooledObject>();
        if (pooled is null || pooled.pool != this || !pools.TryGetValue(pooled.poolIndex, out var p)) { Destroy(go); return; }
        if (pooled.inPool) return;
        pooled.inPool = true;
        go.SetActive(false);
        if (go.transform.parent != transform) go.transform.SetParent(transform, false);
        p.free.Push(go);
    }

    /// <summary>Objects waiting in a pool.</summary>
    public int FreeCount(int index) => pools.TryGetValue(index, out var p) ? p.free.Count : 0;
    /// <summary>Objects a pool has built.</summary>
    public int BuiltCount(int index) => pools.TryGetValue(index, out var p) ? p.all.Count : 0;
}

/// <summary>Marks an object as belonging to a pool.</summary>
public sealed class PooledObject : Component
{
    public int poolIndex;
    public InstancePool? pool;
    public bool inPool;
    public int spawnCount;

    /// <summary>Back to the pool, or destroyed when it has none.</summary>
    public static void Release(GameObject go)
    {
        var p = go.GetComponent<PooledObject>();
        if (p?.pool is not null && p.pool) p.pool.Return(go);
        else Destroy(go);
    }
}
