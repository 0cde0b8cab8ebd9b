using System.Collections;

namespace Marksman.Game;

/// <summary>
/// The menu scene: the key art behind the menus, and the shell canvas with every shell screen. The canvas is kept
/// across scene loads; a copy built by a later load of this scene removes itself at once.
/// </summary>
public static class MenuScene
{
    public static IEnumerable Build()
    {
        ContentWarmup.Begin();
        MenuArt.BuildBackdrop();
        Soundscape.AddMenuMusic();
        yield return 0.3f;
        ShellCanvas.Build();
        yield return 1f;
    }
}
