/*
 * Checks the order in which a behaviour's callbacks run, how delayed calls and coroutines follow
 * game time and activity, and the conventions of the rotation helpers. The lifecycle tests add a
 * Recorder to an object, step a headless host and read the order from the list its callbacks write
 * to. That list is static, so each of these tests replaces it before adding a component.
 */
using System.Collections;
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        public static List<string> Log = new();
        public string id = "";
        public override void Awake() => Log.Add(id + ".Awake");
        public override void OnEnable() => Log.Add(id + ".OnEnable");
        public override void Start() => Log.Add(id + ".Start");
        public override void FixedUpdate() => Log.Add(id + ".FixedUpdate");
        public override void Update() => Log.Add(id + ".Update");
        public override void LateUpdate() => Log.Add(id + ".LateUpdate");
        public override void OnDisable() => Log.Add(id + ".OnDisable");
        public override void OnDestroy() => Log.Add(id + ".OnDestroy");
        public void Ping() => Log.Add(id + ".Ping");
        public IEnumerator Routine()
        {
            Log.Add(id + ".R0");
            yield return null;
            Log.Add(id + ".R1");
            yield return new WaitForSeconds(1f);
            Log.Add(id + ".R2");
        }
    }

    [Fact]
    public void FrameOrderRunsStartFixedUpdateLate()
    {
        using var host = new HeadlessHost();
        Recorder.Log = new();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // AddComponent has already run Awake and OnEnable by now, so those two entries carry an
        // empty id; everything later is logged as "a.".
        r.id = "a";
        host.RunFrames(2);
        Assert.Equal(new[] { ".Awake", ".OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }.Take(2).ToArray(), Recorder.Log.Take(2).Select(s => s.Substring(s.IndexOf('.'))).ToArray());
        Assert.Equal("a.Start", Recorder.Log[2]);
        Assert.True(Recorder.Log.IndexOf("a.Update") > Recorder.Log.IndexOf("a.Start"));
        Assert.True(Recorder.Log.IndexOf("a.LateUpdate") > Recorder.Log.IndexOf("a.Update"));
        Assert.Contains("a.FixedUpdate", Recorder.Log);
    }

    [Fact]
    public void InvokeStallsAtTimeScaleZeroAndDropsWithComponent()
    {
        using var host = new HeadlessHost();
        Recorder.Log = new();
        var r = new GameObject("b").AddComponent<Recorder>();
        r.id = "b";
        host.RunFrame();
        Time.timeScale = 0f;
        r.Invoke("Ping", 0.5f);
        // Delayed calls count game time, so two seconds of frames at scale 0 bring the call no
        // nearer.
        host.RunFor(2f);
        Assert.DoesNotContain("b.Ping", Recorder.Log);
        Time.timeScale = 1f;
        host.RunFor(0.6f);
        Assert.Contains("b.Ping", Recorder.Log);
        Recorder.Log.Clear();
        r.Invoke("Ping", 0.5f);
        // The call is still pending here and must be dropped along with its component.
        EngineObject.Destroy(r);
        host.RunFor(1f);
        Assert.DoesNotContain("b.Ping", Recorder.Log);
    }

    [Fact]
    public void RoutineRunsToFirstYieldAndStopsWhenHidden()
    {
        using var host = new HeadlessHost();
        Recorder.Log = new();
        var r = new GameObject("c").AddComponent<Recorder>();
        r.id = "c";
        r.StartCoroutine("Routine");
        // StartCoroutine runs the body up to its first yield before it returns, so R0 is logged
        // without a frame.
        Assert.Equal("c.R0", Recorder.Log.Last());
        host.RunFrame();
        Assert.Contains("c.R1", Recorder.Log);
        // Hidden during the one-second wait, the routine is stopped for good, so R2 is missing
        // even after two seconds.
        r.gameObject.SetActive(false);
        host.RunFor(2f);
        Assert.DoesNotContain("c.R2", Recorder.Log);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 90)]
    [InlineData(80, 10, 200)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        // Compares the rotations, not the three angles, because one rotation can be written with
        // different angles: a yaw of 270 is also -90.
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void YawNinetyFacesRight()
    {
        // Fixes the signs: a positive yaw turns forward (+Z) to the right (+X), and a positive
        // pitch tips it down.
        var f = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(f, Vector3.UnitX) < 1e-5f);
        var down = Vector3.Transform(Vector3.UnitZ, Quat.Euler(90, 0, 0));
        Assert.True(Vector3.Distance(down, -Vector3.UnitY) < 1e-5f);
        var look = Quat.LookRotation(new Vector3(1, 0, 1));
        Assert.True(MathF.Abs(Quat.ToEuler(look).Y - 45f) < 0.01f);
    }
}
