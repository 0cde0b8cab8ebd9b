using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Core;

/// <summary>The shortcuts taken by poses, the renderer list and the object search answer as the long way did.</summary>
public class WorldLookupTests
{
    sealed class Marker : Behaviour { }

    // a chain root > mid > leaf, read and moved in orders that leave some links clean below a dirty one
    public static TheoryData<string> PoseOrders => new() { "leaf,root,mid,leaf", "leaf,root,mid,mid,leaf", "mid,leaf,mid,root,leaf", "leaf,leaf,root,root,leaf", "root,mid,leaf" };

    [Theory]
    [MemberData(nameof(PoseOrders))]
    public void AWorldPoseFollowsEveryMoveUpItsChain(string order)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        var rootAt = Vector3.Zero;
        var midAt = new Vector3(0, 1, 0);
        var leafAt = new Vector3(0, 0, 1);
        mid.localPosition = midAt;
        leaf.localPosition = leafAt;
        int step = 0;
        foreach (var name in order.Split(','))
        {
            step++;
            // each name: read its world pose (filling the cache), then move it
            var t = name switch { "root" => root, "mid" => mid, _ => leaf };
            _ = t.position;
            var by = new Vector3(step, 0, 0);
            t.localPosition += by;
            if (t == root) rootAt += by; else if (t == mid) midAt += by; else leafAt += by;
            // a quarter turn of the root now and then, so a stale rotation shows as well
            if (t == root && step % 2 == 0) root.localRotation = Quat.Euler(0, 90 * step, 0);
            var want = Vector3.Transform(midAt + leafAt, root.localRotation) + rootAt;
            Assert.True(Vector3.Distance(want, leaf.position) < 1e-4f, $"after step {step} ({name}): leaf at {leaf.position}, expected {want}");
        }
    }

    [Fact]
    public void TheRendererListKeepsTheOrderOfEnablingThroughDisablesAndScenes()
    {
        using var host = new HeadlessHost();
        var reg = RenderRegistry.Of(host.World);
        var rs = Enumerable.Range(0, 5).Select(i => new GameObject("r" + i).AddComponent<MeshRenderer>()).ToArray();
        host.RunFrame();
        Assert.Equal(rs, reg.Renderers);

        rs[1].enabled = false;
        rs[3].gameObject.SetActive(false);
        Assert.Equal(new[] { rs[0], rs[2], rs[4] }, reg.Renderers);

        // back on before the list was read: it goes to the end, as it did before
        rs[2].enabled = false;
        rs[2].enabled = true;
        rs[1].enabled = true;
        Assert.Equal(new[] { rs[0], rs[4], rs[2], rs[1] }, reg.Renderers);

        // many leaving at once (a scene unloading) and none left behind
        var many = Enumerable.Range(0, 3000).Select(i => new GameObject("m" + i).AddComponent<MeshRenderer>()).ToList();
        host.RunFrame();
        foreach (var m in many) EngineObject.Destroy(m.gameObject);
        host.RunFrame();
        Assert.Equal(new[] { rs[0], rs[4], rs[2], rs[1] }, reg.Renderers);
    }

    [Fact]
    public void TheSearchSkipsWhatIsInactiveOrOffAsBefore()
    {
        using var host = new HeadlessHost();
        var hiddenParent = new GameObject("hidden");
        var hidden = new GameObject("under hidden", hiddenParent.transform).AddComponent<Marker>();
        hiddenParent.SetActive(false);
        var off = new GameObject("off").AddComponent<Marker>();
        off.enabled = false;
        var on = new GameObject("on").AddComponent<Marker>();
        var also = new GameObject("also").AddComponent<Marker>();
        host.RunFrame();
        var w = host.World;

        Assert.Same(on, w.FindObjectOfType<Marker>(false));
        Assert.Same(hidden, w.FindObjectOfType<Marker>(true));
        // these two never asked whether a behaviour is enabled, only whether its object is active
        Assert.Same(off, w.FindObjectOfType(typeof(Marker), false));
        Assert.Equal(new[] { off, on, also }, w.FindObjectsOfType<Marker>(false));
        Assert.Equal(new[] { hidden, off, on, also }, w.FindObjectsOfType<Marker>(true));
        Assert.Null(w.FindObjectOfType<Camera>(false));
    }
}
