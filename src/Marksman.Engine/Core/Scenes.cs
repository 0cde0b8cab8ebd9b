using System.Collections;

namespace Marksman.Engine;

/// <summary>A loaded scene. Objects created while it is being built belong to it.</summary>
public sealed class Scene
{
    public string name { get; }
    public int buildIndex { get; }
    internal bool isLive;
    internal Scene(string name, int index) { this.name = name; buildIndex = index; }
    public bool isLoaded => isLive;
    public override string ToString() => name;
}

/// <summary>Progress of a scene built over several frames.</summary>
public sealed class AsyncOperation
{
    internal float progressValue;
    internal bool done;
    /// <summary>0..0.9 while building; 1 once the scene is active.</summary>
    public float progress => done ? 1f : progressValue;
    public bool isDone => done;
    public bool allowSceneActivation = true;
}

/// <summary>
/// A scene builder: creates the scene's objects. It may yield (null) between steps; a synchronous load runs every
/// step in one go, an asynchronous one a step per frame. Yielding a float reports the building progress 0..1.
/// </summary>
public delegate IEnumerable SceneBuilder();

/// <summary>A named builder of object trees ("prefab").</summary>
public sealed class Template
{
    public readonly string name;
    readonly Func<GameObject> build;
    public Template(string name, Func<GameObject> build) { this.name = name; this.build = build; }

    internal GameObject Build(Vector3? pos, Quaternion? rot, Transform? parent)
    {
        var w = World.Current;
        w.BeginDefer();
        GameObject go;
        try
        {
            go = build();
            if (parent is not null) go.transform.SetParent(parent, false);
            if (pos is { } p) go.transform.position = p;
            if (rot is { } r) go.transform.rotation = r;
        }
        finally { w.EndDefer(); }
        return go;
    }
}

/// <summary>The build list and scene switching.</summary>
public sealed class SceneManagerState
{
    readonly World world;
    readonly List<(string name, SceneBuilder builder)> buildList = new();
    Scene? active;
    (int index, AsyncOperation? op)? pending;
    IEnumerator? asyncBuild;
    Scene? staging;
    AsyncOperation? asyncOp;
    Scene? asyncPrevious;
    int asyncSteps;
    public int EstimatedAsyncSteps = 10;

    internal SceneManagerState(World world) { this.world = world; }

    public Scene? ActiveScene => active;
    public int BuildCount => buildList.Count;
    public string NameOf(int index) => buildList[index].name;
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, SceneBuilder builder)
    {
        int i = buildList.FindIndex(b => b.name == name);
        if (i >= 0) buildList[i] = (name, builder); else buildList.Add((name, builder));
    }

    public int IndexOf(string name) => buildList.FindIndex(b => b.name == name);

    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Debug.LogError($"Scene '{name}' couldn't be loaded because it is not in the build list"); return; }
        pending = (i, null);
    }

    public void LoadScene(int index)
    {
        if (index < 0 || index >= buildList.Count) { Debug.LogError($"Scene with build index {index} couldn't be loaded: the build list has {buildList.Count}"); return; }
        pending = (index, null);
    }

    public AsyncOperation LoadSceneAsync(int index)
    {
        var op = new AsyncOperation();
        if (index < 0 || index >= buildList.Count) { Debug.LogError($"Scene with build index {index} couldn't be loaded"); return op; }
        BeginAsync(index, op);
        return op;
    }

    public AsyncOperation LoadSceneAsync(string name) => LoadSceneAsync(IndexOf(name));

    /// <summary>Loads a scene now, in the middle of a frame (hosts and tests at start-up).</summary>
    public void LoadNow(string name)
    {
        pending = (IndexOf(name), null);
        using (world.Enter()) ApplyPending();
    }

    /// <summary>Start of a frame: a requested load replaces the active scene; an asynchronous build advances one step.</summary>
    internal void ApplyPending()
    {
        if (pending is { } p)
        {
            pending = null;
            CancelAsync();
            var old = active;
            var scene = new Scene(buildList[p.index].name, p.index);
            if (old is not null) world.UnloadSceneObjects(old);
            active = scene;
            world.SceneForNewObjects = scene;
            scene.isLive = true;
            world.BeginDefer();
            try
            {
                var steps = buildList[p.index].builder();
                foreach (var _ in steps) { }
            }
            finally { world.EndDefer(); }
            world.MarkLevelLoaded();
            SceneLoaded?.Invoke(scene);
            return;
        }
        if (asyncBuild is not null) StepAsync();
    }

    void BeginAsync(int index, AsyncOperation op)
    {
        CancelAsync();
        staging = new Scene(buildList[index].name, index);
        asyncOp = op;
        asyncPrevious = active;
        asyncSteps = 0;
        asyncBuild = buildList[index].builder().GetEnumerator();
    }

    void CancelAsync()
    {
        asyncBuild = null;
        staging = null;
        asyncOp = null;
    }

    void StepAsync()
    {
        var prevScene = world.SceneForNewObjects;
        world.SceneForNewObjects = staging;
        bool more;
        float reported = -1f;
        try
        {
            more = asyncBuild!.MoveNext();
            if (more && asyncBuild.Current is float f) reported = f;
        }
        finally { world.SceneForNewObjects = prevScene; }
        asyncSteps++;
        if (more)
        {
            float est = reported >= 0f ? reported : Math.Min(0.99f, asyncSteps / (float)Math.Max(asyncSteps + 1, EstimatedAsyncSteps));
            asyncOp!.progressValue = Math.Clamp(est, 0f, 1f) * 0.9f;
            return;
        }
        asyncOp!.progressValue = 0.9f;
        if (!asyncOp.allowSceneActivation) return;
        // activation: the old scene goes, the staged one comes alive
        var scene = staging!;
        var op = asyncOp;
        asyncBuild = null; staging = null; asyncOp = null;
        if (asyncPrevious is not null) world.UnloadSceneObjects(asyncPrevious);
        active = scene;
        world.SceneForNewObjects = scene;
        world.ActivateStagedScene(scene);
        world.MarkLevelLoaded();
        op.done = true;
        SceneLoaded?.Invoke(scene);
    }

    public bool LoadPending => pending is not null;
    /// <summary>The scene a load requested this frame or the last one will build; null when none is pending.</summary>
    public string? PendingName => pending is { } p ? buildList[p.index].name : null;
}

/// <summary>Scene switching for game code.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => World.Current.Scenes.LoadScene(name);
    public static void LoadScene(int index) => World.Current.Scenes.LoadScene(index);
    public static AsyncOperation LoadSceneAsync(int index) => World.Current.Scenes.LoadSceneAsync(index);
    public static AsyncOperation LoadSceneAsync(string name) => World.Current.Scenes.LoadSceneAsync(name);
    public static Scene GetActiveScene() => World.Current.Scenes.ActiveScene ?? throw new InvalidOperationException("no scene is loaded");
    public static int sceneCountInBuildSettings => World.Current.Scenes.BuildCount;
}

/// <summary>Named templates; content registers them at start-up.</summary>
public static class Templates
{
    static readonly Dictionary<string, Template> all = new();
    public static Template Register(string name, Func<GameObject> build)
    {
        var t = new Template(name, build);
        lock (all) all[name] = t;
        return t;
    }
    public static Template? Get(string name) { lock (all) return all.TryGetValue(name, out var t) ? t : null; }
}
