/*
 * Checks how materials store named colours, when a renderer gets a material of its own, and that
 * generated textures are cached. Reading material or materials on a renderer swaps its shared
 * material for a private copy, while sharedMaterial shows what it currently draws with. The
 * renderer tests need a host for their objects; the colour and texture tests run without one.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void NamedColoursAreKeptByName()
    {
        var m = new Material(ShaderKind.Additive);
        Assert.Equal(Color.white, m.color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), m.GetColor("_TintColor"));
        m.SetColor("_TintColor", new Color(1, 0.5f, 0, 0.3f));
        m.color = Color.red;
        // The color property and the name "_Color" reach the same value, while "_TintColor" is
        // kept apart from it.
        Assert.Equal(Color.red, m.GetColor("_Color"));
        Assert.Equal(new Color(1, 0.5f, 0, 0.3f), m.GetColor("_TintColor"));
        // An unknown name reads as clear instead of throwing; HasProperty is the way to tell it
        // from a colour that was set to clear.
        Assert.Equal(Color.clear, m.GetColor("_NoSuchColor"));
        Assert.True(m.HasProperty("_TintColor"));
        Assert.False(m.HasProperty("_NoSuchColor"));
        // the tint doubles: 0.5 grey at 0.5 alpha is neutral
        m.color = Color.white;
        m.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        // Each channel works out as 1 * 0.5 * 2 = 1, so the default tint leaves white unchanged.
        Assert.Equal(Color.white, m.EffectiveColor);
    }

    [Fact]
    public void MaterialGivesEachRendererItsOwnCopy()
    {
        using var host = new HeadlessHost();
        var shared = new Material(ShaderKind.Lit, Color.green, "skin");
        var a = Primitives.CreateObject(PrimitiveType.Cube, "a", shared).GetComponent<MeshRenderer>()!;
        var b = Primitives.CreateObject(PrimitiveType.Cube, "b", shared).GetComponent<MeshRenderer>()!;
        // This first read of material makes the copy, so the red goes to a's copy and neither the
        // shared material nor b changes.
        a.material!.SetColor("_Color", Color.red);
        Assert.Equal(Color.red, a.material!.color);
        Assert.Same(a.material, a.material);           // made once
        Assert.Same(a.material, a.sharedMaterial);     // the copy is now what it draws
        Assert.Equal(Color.green, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(Color.green, b.material!.color);
        Assert.NotSame(a.material, b.material);
    }

    [Fact]
    public void MaterialsArrayAndAssignedMaterialsBehaveLikeOwnCopies()
    {
        using var host = new HeadlessHost();
        var m1 = new Material(ShaderKind.Lit, "one"); var m2 = new Material(ShaderKind.Unlit, "two");
        var r = Primitives.CreateObject(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        r.sharedMaterials = new[] { m1, m2 };
        // The copies keep slot order and shader: slot 1 is still Unlit.
        var mats = r.materials;
        Assert.Equal(2, mats.Length);
        Assert.NotSame(m1, mats[0]); Assert.NotSame(m2, mats[1]);
        Assert.Equal(ShaderKind.Unlit, mats[1]!.shader);
        var own = new Material(ShaderKind.Additive);
        r.material = own;
        Assert.Same(own, r.material); // an assigned material is used as given
    }

    [Fact]
    public void ClonedObjectsMakeTheirOwnInstances()
    {
        using var host = new HeadlessHost();
        var shared = new Material(ShaderKind.Lit, Color.white);
        var a = Primitives.CreateObject(PrimitiveType.Cube, "a", shared);
        // The original already has its own instance before it is cloned, so the clone must not go
        // on writing to that same instance.
        a.GetComponent<MeshRenderer>()!.material!.color = Color.blue;
        var copy = EngineObject.Instantiate(a, Vector3.One, Quaternion.Identity);
        var cr = copy.GetComponent<MeshRenderer>()!;
        cr.material!.color = Color.yellow;
        Assert.Equal(Color.blue, a.GetComponent<MeshRenderer>()!.material!.color);
        Assert.Equal(Color.yellow, cr.material!.color);
    }

    [Fact]
    public void GeneratedTexturesAreCachedAndFilled()
    {
        Assert.Same(TextureGen.Brick, TextureGen.Brick);
        var f = TextureGen.Facade(new Color(0.9f, 0.8f, 0.7f), 1);
        // The colour is built anew here, so the cache has to match by value; the second argument
        // is part of the key too.
        Assert.Same(f, TextureGen.Facade(new Color(0.9f, 0.8f, 0.7f), 1));
        Assert.NotSame(f, TextureGen.Facade(new Color(0.9f, 0.8f, 0.7f), 2));
        var px = TextureGen.Asphalt.GetPixels32();
        Assert.Contains(px, p => p.r > 200); // the lane marks
        // More than half of the pixels must be dark, so the bright marks cannot take over the
        // surface.
        Assert.True(px.Count(p => p.r < 80) > px.Length / 2);
        Assert.Equal(0, TextureGen.SoftDot.GetPixel(0, 0).a, 2);
        Assert.True(TextureGen.SoftDot.GetPixel(32, 32).a > 0.9f);
    }
}
