/*
 * Checks the factor Canvas.ComputeScale gives in several scale modes against values worked out
 * from the 1280×720 reference. Each test opens a headless host of a given size, puts a Canvas in
 * it and switches its mode between assertions.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.UI;

/// <summary>Fit keeps the whole 1280×720 reference on screen; cover fills the window with it.</summary>
public class CanvasScaleTests
{
    /// <summary>
    /// For 900×700 the ratios are 900 / 1280 = 0.703125 and 700 / 720 = 0.9722: fit takes the
    /// smaller, cover the larger.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 1.5f, 1.5f)]
    [InlineData(900, 700, 0.703125f, 0.9722222f)]
    [InlineData(1440, 900, 1.125f, 1.25f)]
    [InlineData(2560, 1080, 1.5f, 2f)]
    [InlineData(1, 1, 0.00078125f, 0.0013888889f)]
    public void FitAndCoverScales(int w, int h, float fit, float cover)
    {
        using var host = new HeadlessHost(1, w, h);
        var go = new GameObject("Canvas");
        var c = go.AddComponent<Canvas>();
        c.uiScaleMode = Canvas.ScaleMode.FitReference;
        Assert.Equal(fit, c.ComputeScale(w, h), 5);
        Assert.True(1280 * c.ComputeScale(w, h) <= w + 0.01f && 720 * c.ComputeScale(w, h) <= h + 0.01f);
        c.uiScaleMode = Canvas.ScaleMode.CoverReference;
        Assert.Equal(cover, c.ComputeScale(w, h), 5);
        Assert.True(1280 * c.ComputeScale(w, h) >= w - 0.01f && 720 * c.ComputeScale(w, h) >= h - 0.01f);
        // scaleFactor is given no size, so it must match the host's, created as w×h above; the
        // mode is still cover.
        Assert.Equal(cover, c.scaleFactor, 5);
    }

    [Fact]
    public void TheInterfaceScaleShrinksLayoutsButNotBackdrops()
    {
        using var host = new HeadlessHost(1, 1920, 1080);
        var c = new GameObject("Canvas").AddComponent<Canvas>();
        try
        {
            // Static, so the finally block resets it for later tests. Fit at 1920×1080 is 1.5, and
            // 1.5 × 0.8 = 1.2.
            Screen.interfaceScale = 0.8f;
            c.uiScaleMode = Canvas.ScaleMode.FitReference;
            Assert.Equal(1.2f, c.ComputeScale(1920, 1080), 4);
            c.uiScaleMode = Canvas.ScaleMode.ScaleWithScreenSize;
            Assert.Equal(1.2f, c.ComputeScale(1920, 1080), 4);
            // Cover stays at 1.5: shrinking it would uncover the window's edges.
            c.uiScaleMode = Canvas.ScaleMode.CoverReference;
            Assert.Equal(1.5f, c.ComputeScale(1920, 1080), 4);
            c.uiScaleMode = Canvas.ScaleMode.ConstantPixelSize;
            Assert.Equal(1f, c.ComputeScale(1920, 1080), 4);
        }
        finally { Screen.interfaceScale = 1f; }
    }
}
