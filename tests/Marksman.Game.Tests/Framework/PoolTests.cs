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
        Assert.Equal(3, built);
        Assert.True(a.activeSelf && b.activeSelf && c.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);

        rig.pool.Return(a);
        rig.pool.Return(a); // twice is harmless
        Assert.False(a.activeSelf);
        Assert.Equal(1, rig.pool.FreeCount(3));
        var d = rig.pool.Spawn(3, Vector3.One, Quaternion.Identity)!;
        Assert.Same(a, d);
        Assert.True(d.activeSelf);
        Assert.Equal(3, built);

        var arrow = rig.pool.Spawn(4, Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal("Arrow", arrow.name);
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
        var c = rig.pool.Spawn(1, Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(a, c);
        Assert.Equal(2, rig.pool.BuiltCount(1));
        Assert.NotSame(b, c);
    }
}
