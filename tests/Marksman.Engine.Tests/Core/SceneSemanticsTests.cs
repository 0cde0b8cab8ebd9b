/*
 * Checks when scene changes become visible: starting, destroying, loading scenes, tag searches and
 * reparenting. Each test builds objects in a fresh headless host, steps it frame by frame and
 * looks at the state before and after the step. Destroying and scene loading are requests carried
 * out later in the frame loop, so the tests look right after the call and again once a frame has
 * run.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Core;

[Collection(ProcessWide.Name)]
public class SceneSemanticsTests
{
    sealed class SelfDestroying : Behaviour
    {
        public static int starts;
        public override void Awake() => Destroy(gameObject);
        public override void Start() => starts++;
    }

    sealed class Counter : Behaviour
    {
        public int updates, starts;
        /// <summary>
        /// -1 means Start has not run; afterwards it holds the number of updates seen before Start,
        /// which has to be 0.
        /// </summary>
        public int updatesAtStart = -1;
        public override void Start() { starts++; updatesAtStart = updates; }
        public override void Update() => updates++;
    }

    [Fact]
    public void AnObjectDestroyedInAwakeNeverStarts()
    {
        using var host = new HeadlessHost();
        // The counter is static and would otherwise carry over from an earlier run in the same
        // process.
        SelfDestroying.starts = 0;
        var go = new GameObject("x");
        go.AddComponent<SelfDestroying>();
        host.RunFrames(3);
        Assert.Equal(0, SelfDestroying.starts);
        // The variable still holds a reference; a destroyed engine object compares equal to null.
        Assert.True(go == null);
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateAlsoForLateActivation()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("late");
        go.SetActive(false);
        var c = go.AddComponent<Counter>();
        host.RunFrames(2);
        Assert.Equal(0, c.starts);
        go.SetActive(true);
        host.RunFrames(3);
        // One start, no update before it, and one update for each of the three frames since
        // activation; the two hidden frames count for nothing.
        Assert.Equal((1, 0, 3), (c.starts, c.updatesAtStart, c.updates));
    }

    [Fact]
    public void SceneLoadTakesEffectNextFrameAndKeepsPersistentRoots()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        GameObject? keeper = null, local = null;
        w.Scenes.Register("one", () => { keeper = new GameObject("Keeper"); EngineObject.DontDestroyOnLoad(keeper); local = new GameObject("Local"); return Array.Empty<object>(); });
        w.Scenes.Register("two", () => { new GameObject("Second"); return Array.Empty<object>(); });
        w.Scenes.LoadNow("one");
        host.RunFrame();
        SceneManager.LoadScene("two");
        // The load has only been requested, so the old scene and its objects remain usable for the
        // rest of this frame.
        Assert.Equal("one", w.Scenes.ActiveScene!.name);
        Assert.NotNull(GameObject.Find("Local"));
        host.RunFrame();
        Assert.Equal("two", w.Scenes.ActiveScene!.name);
        Assert.True(local == null);
        // The keeper was marked to survive loads, so it must be both alive and active in the new
        // scene, while Local went with the old one.
        Assert.True(keeper != null && keeper.activeInHierarchy);
        Assert.NotNull(GameObject.Find("Second"));
    }

    [Fact]
    public void AsyncLoadReportsProgressThenActivates()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        w.Scenes.Register("a", () => Array.Empty<object>());
        w.Scenes.Register("b", BuildInSteps);
        w.Scenes.LoadNow("a");
        // Scenes are numbered from 0 in the order they were registered, so 1 is "b".
        var op = SceneManager.LoadSceneAsync(1);
        var seen = new List<float>();
        // Stops after 20 frames, so a load that never finishes fails the test instead of hanging
        // it.
        for (int i = 0; i < 20 && !op.isDone; i++) { host.RunFrame(); seen.Add(op.progress); }
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        // Progress stays at or below 0.9 while the scene is being built; only the last value,
        // taken on completion, is 1.
        Assert.True(seen.Take(seen.Count - 1).All(p => p <= 0.9f));
        Assert.True(seen.Count >= 4, "built over several frames");
        Assert.NotNull(GameObject.Find("Built4"));

        static System.Collections.IEnumerable BuildInSteps()
        {
            // Each yield lets the loader continue in a later frame, which spreads the five objects
            // over several frames.
            for (int i = 0; i < 5; i++) { new GameObject("Built" + i); yield return null; }
        }
    }

    [Fact]
    public void FindWithTagReturnsActiveObjectsOnly()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a") { tag = "Enemy" };
        var b = new GameObject("b") { tag = "Enemy" };
        var parent = new GameObject("p");
        var c = new GameObject("c", parent.transform) { tag = "Enemy" };
        b.SetActive(false);
        parent.SetActive(false);
        // b is hidden itself and c through its parent; both have to be left out.
        Assert.Equal(new[] { a }, GameObject.FindGameObjectsWithTag("Enemy"));
        parent.SetActive(true);
        // Showing the parent brings c back, but b was switched off itself and stays out.
        Assert.Equal(new[] { a, c }, GameObject.FindGameObjectsWithTag("Enemy"));
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("d");
        var c = go.AddComponent<Counter>();
        host.RunFrame();
        EngineObject.Destroy(go);
        // The object stays usable until the frame has run, so code later in the same frame can
        // still reach it.
        Assert.True(go != null);
        host.RunFrame();
        Assert.True(go == null);
        // The destroyed component's field can still be read; the count must not rise in the frames
        // that follow.
        int u = c.updates;
        host.RunFrames(2);
        Assert.Equal(u, c.updates);
    }

    [Fact]
    public void TransformHierarchyKeepsWorldPoseWhenReparented()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("p");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.rotation = Quat.Euler(0, 90, 0);
        var ch = new GameObject("c");
        ch.transform.position = new Vector3(10, 0, 5);
        ch.transform.SetParent(p.transform, true);
        Assert.True(Vector3.Distance(ch.transform.position, new Vector3(10, 0, 5)) < 1e-4f);
        // The parent's yaw of 90 turns its local X axis to world -Z, so the child's world offset
        // of (0, 0, 5) becomes (-5, 0, 0) in local terms.
        Assert.True(Vector3.Distance(ch.transform.localPosition, new Vector3(-5, 0, 0)) < 1e-4f);
        // Local forward points along world +X under that yaw, so one unit ahead of (10, 0, 0) is
        // (11, 0, 0); the next check takes the same point back.
        Assert.True(Vector3.Distance(p.transform.TransformPoint(new Vector3(0, 0, 1)), new Vector3(11, 0, 0)) < 1e-4f);
        Assert.True(Vector3.Distance(p.transform.InverseTransformPoint(new Vector3(11, 0, 0)), Vector3.UnitZ) < 1e-4f);
        Assert.Same(ch.transform, p.transform.Find("c"));
    }
}
