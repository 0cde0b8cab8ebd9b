/*
 * Checks the object pool's rules: free objects are reused per index, a capped pool takes back its
 * oldest object, and prewarmed objects are ready before they are first shown. Reuse is proved by
 * comparing references and counting factory calls. The prewarming test instead compares the bytes
 * allocated on the current thread by warmed and unwarmed physics bodies.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

public class PoolTests
{
    [Fact]
    public void ReturnedObjectsAreReusedPerIndex()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        int built = 0;
        rig.pool.Register(3, () => { built++; return new GameObject("Shell"); }, prewarm: 2);
        rig.pool.Register(4, () => new GameObject("Arrow"));
        f.Host.RunFrame();
        Assert.Equal(2, built);

        var a = rig.pool.Spawn(3, new Vector3(1, 2, 3), Quaternion.Identity)!;
        var b = rig.pool.Spawn(3, Vector3.Zero, Quaternion.Identity)!;
        var c = rig.pool.Spawn(3, Vector3.Zero, Quaternion.Identity)!;
        // The two prewarmed shells serve a and b; the third spawn finds none free, so the factory
        // runs once more.
        Assert.Equal(3, built);
        Assert.True(a.activeSelf && b.activeSelf && c.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);

        rig.pool.Return(a);
        rig.pool.Return(a); // twice is harmless
        Assert.False(a.activeSelf);
        // If the second return queued the shell again, the count would be 2 and two later spawns
        // would share one object.
        Assert.Equal(1, rig.pool.FreeCount(3));
        var d = rig.pool.Spawn(3, Vector3.One, Quaternion.Identity)!;
        Assert.Same(a, d);
        Assert.True(d.activeSelf);
        Assert.Equal(3, built);

        var arrow = rig.pool.Spawn(4, Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal("Arrow", arrow.name);
        // Index 9 was never registered, and Spawn answers with null instead of throwing, so
        // callers have to check.
        Assert.Null(rig.pool.Spawn(9, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void CappedPoolReusesItsOldestObject()
    {
        using var f = new RigFixture();
        var rig = f.BuildRig();
        rig.pool.Register(1, () => new GameObject("Mark"), cap: 2);
        var a = rig.pool.Spawn(1, Vector3.Zero, Quaternion.Identity)!;
        var b = rig.pool.Spawn(1, Vector3.Zero, Quaternion.Identity)!;
        // Both marks are still in use and the cap is 2, so this spawn takes a, the older one,
        // although nobody returned it.
        var c = rig.pool.Spawn(1, Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(a, c);
        Assert.Equal(2, rig.pool.BuiltCount(1));
        Assert.NotSame(b, c);
    }

    [Fact]
    public void PrewarmedBodiesAreBuiltWithTheSceneNotAtTheFirstSpawn()
    {
        using var f = new RigFixture();
        static GameObject Casing()
        {
            var go = new GameObject("Casing");
            go.AddComponent<BoxCollider>().size = new Vector3(0.02f, 0.02f, 0.05f);
            go.AddComponent<Rigidbody>().mass = 0.01f;
            return go;
        }
        // as a scene is built: nothing wakes until the build is done
        f.Host.World.BeginDefer();
        var rig = f.BuildRig();
        // Both pools use the same factory and differ only in the prewarming.
        rig.pool.Register(5, Casing, prewarm: 3);
        rig.pool.Register(6, Casing);
        f.Host.World.EndDefer();
        f.Host.RunFrame();
        Assert.Equal(3, rig.pool.FreeCount(5));

        GameObject Shown(int index)
        {
            var go = rig.pool.Spawn(index, new Vector3(0, 50, 0), Quaternion.Identity)!;
            go.GetComponent<Rigidbody>()!.AddForce(Vector3.UnitX, ForceMode.Impulse); // the body is needed now
            return go;
        }
        // the spawn path itself, on a pool without warming
        var first = new[] { Shown(6), Shown(6), Shown(6) };
        // One-time allocations of the spawn path have been made by now, so they don't count
        // against the warmed pool below.
        foreach (var go in first) rig.pool.Return(go);
        f.Host.RunFrame();

        var shown = new GameObject[3];
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The array is allocated before the first reading, which leaves only the three spawns and
        // their impulses in the figure.
        for (int i = 0; i < shown.Length; i++) shown[i] = Shown(5);
        long warm = GC.GetAllocatedBytesForCurrentThread() - before;
        // the same objects shown for the first time without a body made for them
        var never = new GameObject[3];
        // Building happens before the counter is read, so the cold figure holds only activation
        // and the first use of the body, not the creation of the objects.
        for (int i = 0; i < never.Length; i++) { never[i] = Casing(); never[i].SetActive(false); }
        before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var go in never)
        {
            go.SetActive(true);
            go.GetComponent<Rigidbody>()!.AddForce(Vector3.UnitX, ForceMode.Impulse);
        }
        long cold = GC.GetAllocatedBytesForCurrentThread() - before;
        // The margin is a factor of ten: 1,000 B for the warmed spawns passes only if the cold
        // ones cost more than 10,000 B.
        Assert.True(warm * 10 < cold, $"first spawns of warmed bodies cost {warm} B, of cold ones {cold} B");
        Assert.All(shown, go => Assert.True(go.activeSelf));
        f.Host.RunFor(0.5f);
        Assert.All(shown, go => Assert.True(go.transform.position.Y < 50f)); // they fall: real bodies
    }
}
