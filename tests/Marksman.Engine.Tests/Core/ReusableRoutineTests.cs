/*
 * Checks that coroutines can be started again and again without new objects. Gun hands out
 * StepRoutine objects from a pool when "Eject" is started by name, and each one runs Before, waits
 * for the delay it returned, then runs After. The tests start, overlap, stop and hide such runs,
 * and read the order from log and the number of objects built from made. Handles are tested as
 * well, since the records behind them are reused in the same way.
 */
using System.Collections;
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Core;

public class ReusableRoutineTests
{
    sealed class Gun : Behaviour
    {
        public readonly List<string> log = new();
        public float delay = 0.5f;
        RoutinePool<StepRoutine>? runs;
        public int made;

        /// <summary>
        /// Supplies the pooled routine for "Eject" only. For other names it returns null, and the
        /// method of that name is run, as with Plain.
        /// </summary>
        protected override IEnumerator? RoutineFor(string methodName) => methodName == "Eject"
            ? (runs ??= new RoutinePool<StepRoutine>(() => { made++; return new StepRoutine(Before, After); })).Next()
            : null;

        float Before() { log.Add("before"); return delay; }
        void After() => log.Add("after");

        public IEnumerator Plain() { yield return null; log.Add("plain"); }
    }

    static Gun NewGun(HeadlessHost host)
    {
        var g = new GameObject("gun").AddComponent<Gun>();
        host.RunFrame();
        return g;
    }

    [Fact]
    public void AStepRoutineWaitsThenRunsItsSecondStep()
    {
        using var host = new HeadlessHost();
        var g = NewGun(host);
        g.StartCoroutine("Eject");
        Assert.Equal(new[] { "before" }, g.log);
        // 0.3 s is short of the 0.5 s delay; the next 0.4 s carry the run past it.
        host.RunFor(0.3f);
        Assert.Equal(new[] { "before" }, g.log);
        host.RunFor(0.4f);
        Assert.Equal(new[] { "before", "after" }, g.log);

        // the same object again with a longer delay waits the new one
        g.delay = 1.5f;
        g.StartCoroutine("Eject");
        // One second would have been enough for the old delay of 0.5 s, so the missing "after"
        // shows that Before's new value is used.
        host.RunFor(1.0f);
        Assert.Equal(new[] { "before", "after", "before" }, g.log);
        host.RunFor(0.6f);
        Assert.Equal(new[] { "before", "after", "before", "after" }, g.log);
    }

    [Theory]
    [InlineData(StepRoutine.End, new[] { "before" })]
    [InlineData(StepRoutine.GoOn, new[] { "before", "after" })]
    public void EndStopsAtOnceAndGoOnRunsStraightThrough(float delay, string[] expected)
    {
        using var host = new HeadlessHost();
        var g = NewGun(host);
        g.delay = delay;
        var handle = g.StartCoroutine("Eject");
        Assert.Equal(expected, g.log);
        // Both special delays finish inside StartCoroutine, so the handle is done before any frame
        // has run.
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void OverlappingRunsGetTheirOwnObjectAndEndedOnesAreReused()
    {
        using var host = new HeadlessHost();
        var g = NewGun(host);
        g.StartCoroutine("Eject");
        g.StartCoroutine("Eject");
        // The first run is still waiting when the second starts, so its object cannot be shared
        // and another one is made.
        Assert.Equal(2, g.made);
        host.RunFor(1f);
        Assert.Equal(new[] { "before", "before", "after", "after" }, g.log);
        g.StartCoroutine("Eject");
        g.StartCoroutine("Eject");
        Assert.Equal(2, g.made);
    }

    [Fact]
    public void StoppingByNameOrHidingEndsTheRunSoItsObjectIsFreeAgain()
    {
        using var host = new HeadlessHost();
        var g = NewGun(host);
        g.StartCoroutine("Eject");
        g.StopCoroutine("Eject");
        g.StartCoroutine("Eject");
        // Hiding must end the run just as stopping it does; otherwise the next start would need a
        // second object.
        g.gameObject.SetActive(false);
        g.gameObject.SetActive(true);
        g.StartCoroutine("Eject");
        host.RunFor(1f);
        Assert.Equal(1, g.made);
        // All three starts log "before", but only the last run lives long enough to log "after".
        Assert.Equal(new[] { "before", "before", "before", "after" }, g.log);
    }

    [Fact]
    public void AnOldHandleStaysDoneWhenItsRecordRunsANewRoutine()
    {
        using var host = new HeadlessHost();
        var g = NewGun(host);
        var first = g.StartCoroutine("Plain");
        host.RunFrames(3); // ended, and its record handed back
        var second = g.StartCoroutine("Plain");
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        // The first handle is out of date, so stopping it has to do nothing; the second "plain"
        // below shows that the new run went on.
        g.StopCoroutine(first); // must not stop the routine that now uses the same record
        host.RunFrames(2);
        Assert.Equal(new[] { "plain", "plain" }, g.log);
        Assert.True(second.IsDone);
        // A handle that never belonged to a run counts as done.
        Assert.True(default(Coroutine).IsDone);
    }

    [Fact]
    public void StartingReusedRoutinesAllocatesNothingOnceWarm()
    {
        using var host = new HeadlessHost();
        var g = NewGun(host);
        g.delay = 0.05f;
        // Each pass logs 20 entries, so with room for 64 the list never has to grow while
        // allocations are counted.
        g.log.Capacity = 64;
        // the same pattern twice: the first grows the pools, the second must reuse them
        for (int i = 0; i < 10; i++) { g.StartCoroutine("Eject"); host.RunFrames(6); }
        g.log.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Six frames are 0.1 s, longer than the 0.05 s delay, so each run ends and frees its
        // object before the next start.
        for (int i = 0; i < 10; i++) { g.StartCoroutine("Eject"); host.RunFrames(6); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, g.log.Count);
    }
}
