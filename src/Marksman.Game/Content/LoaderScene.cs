using System.Collections;

namespace Marksman.Game;

/// <summary>Build index 0: the key art, the title and a bar that fills while the menu loads in the background.</summary>
public static class LoaderScene
{
    public static IEnumerable Build()
    {
        // the missions' once-made content is made behind the bar and the menu
        ContentWarmup.Begin();
        var root = ShellUi.Node("LoaderCanvas", null, 0, 0, 1280, 720);
        var loaderCanvas = root.AddComponent<Canvas>();
        loaderCanvas.sortingOrder = 0;
        loaderCanvas.uiScaleMode = Canvas.ScaleMode.FitReference;
        var t = root.transform;
        MenuArt.SkyAndSkyline(t);
        ShellUi.Label("Studio", t, 96, 250, 500, 30, "VELTARO", 22, ShellPalette.Accent);
        ShellUi.Label("GameTitle", t, 92, 274, 700, 90, "MARKSMAN 3D", 76, ShellPalette.Text);
        ShellUi.Box("BarBack", t, 96, 420, 420, 10, ShellPalette.Line);
        var bar = ShellUi.Fill("loadingSlider", t, 96, 420, 420, 10, ShellPalette.Accent);
        var percent = ShellUi.Label("LoadPercent", t, 96, 440, 420, 30, "0%", 20, ShellPalette.Muted, Align.Right);
        ShellUi.Label("LoadCaption", t, 96, 440, 300, 30, "LOADING", 20, ShellPalette.Muted);

        var label = percent.gameObject.AddComponent<loadtext>();
        label.text = percent;
        label.imageComp = bar;
        var manager = root.AddComponent<Loading_Manager>();
        manager.loadingSlider = bar;
        manager.LeveltoLoad = 1;
        yield break;
    }
}
