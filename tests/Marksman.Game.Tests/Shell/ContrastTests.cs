using Marksman.Framework;
using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

/// <summary>High-contrast panels: solid panels, a lighter button face, white instead of grey text; turned off,
/// every colour is back as it was. The text size reaches the interface from the setting.</summary>
public class ContrastTests
{
    [Fact]
    public void PanelsGoSolidAndMutedTextWhiteThenBack()
    {
        using var h = new ShellHarness();
        h.Menu.Settings();
        h.Menu.DisplaySettingsOpen();
        h.Frames(1);
        var card = h.Obj("DisplayCard").GetComponent<Image>()!;
        var shade = h.Obj("DisplayPanel").transform.Find("Shade")!.GetComponent<Image>()!;
        var hint = h.Obj("DisplayHint").GetComponent<Text>()!;
        var button = h.Obj("BackDisplay").GetComponent<Image>()!;
        var primary = h.Obj("Resume").GetComponent<Image>()!;
        var before = (card.color, shade.color, hint.color, button.color);
        var primaryFace = primary.color;
        Assert.Equal(ShellPalette.Muted, hint.color);

        Accessibility.HighContrast = true;
        h.Frames(1);
        Assert.Equal(ContrastPanels.Panel, card.color);
        Assert.Equal(ContrastPanels.Shade, shade.color);
        Assert.Equal(ShellPalette.Text, hint.color);
        Assert.Equal(ContrastPanels.ButtonFace, button.color);
        // a bright button keeps the face its dark caption is made for
        Assert.Equal(primaryFace, primary.color);

        Accessibility.HighContrast = false;
        h.Frames(1);
        Assert.Equal(before, (card.color, shade.color, hint.color, button.color));
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(1, 1.25f)]
    [InlineData(2, 1.5f)]
    [InlineData(5, 1f)]
    public void TheTextSizeReachesTheInterface(int? stored, float scale)
    {
        using var h = new ShellHarness(() => { if (stored is int v) PlayerPrefs.SetInt(Accessibility.TextSizeKey, v); });
        h.Frames(1);
        Assert.Equal(scale, h.World.System<UiSystem>().TextScale);
    }
}
