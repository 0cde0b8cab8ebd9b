using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.UI;

/// <summary>The player's text size: a label is drawn larger as far as its box holds it, and never smaller than its
/// own size; a box with no room keeps the label as it was.</summary>
public class TextSizeTests
{
    [Theory]
    // box width and height, the size the label is drawn at
    [InlineData(1f, 400f, 100f, 20)]   // the setting at its default
    [InlineData(1.5f, 400f, 100f, 30)] // room enough: the whole step
    [InlineData(1.25f, 400f, 100f, 25)]
    [InlineData(1.5f, 400f, 26f, 23)]  // a low box: as far as its height allows (a line stands 1.13 of its size)
    [InlineData(1.5f, 400f, 18f, 20)]  // no room at all: the label's own size, not smaller
    public void ALabelGrowsAsFarAsItsBoxHolds(float grow, float w, float h, int drawn)
    {
        using var host = new HeadlessHost();
        var c = Ui.Canvas("c");
        var t = Ui.Label(c.transform, "t", "HOLD FIRE", 20);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        host.World.System<UiSystem>().TextScale = grow;
        var l = t.LayOut(w, h, 1f, ApproximateFontMetrics.Instance);
        Assert.Equal(drawn, l.usedSize);
    }

    [Fact]
    public void AWrappedLabelStaysInsideItsBoxAndABestFitOneMayGrowPastItsMaximum()
    {
        using var host = new HeadlessHost();
        var c = Ui.Canvas("c");
        var t = Ui.Label(c.transform, "t", "ROBBER IS ESCAPING AFTER ROBBING A JEWELRY STORE, SHOOT HIM", 20);
        host.World.System<UiSystem>().TextScale = 1.5f;
        var l = t.LayOut(300, 120, 1f, ApproximateFontMetrics.Instance);
        Assert.InRange(l.usedSize, 20, 30);
        Assert.True(l.contentHeight <= 120.5f, $"{l.contentHeight} px of text in a 120 px box");
        // a change of the setting lays the label out again
        host.World.System<UiSystem>().TextScale = 1f;
        Assert.Equal(20, t.LayOut(300, 120, 1f, ApproximateFontMetrics.Instance).usedSize);

        t.text = "GO";
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 6; t.resizeTextMaxSize = 20;
        Assert.Equal(20, t.LayOut(400, 200, 1f, ApproximateFontMetrics.Instance).usedSize);
        host.World.System<UiSystem>().TextScale = 1.5f;
        Assert.Equal(30, t.LayOut(400, 200, 1f, ApproximateFontMetrics.Instance).usedSize);
    }
}
