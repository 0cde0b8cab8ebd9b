using System.Collections;

namespace Marksman.Game;

/// <summary>The menu scene: backdrop and the shell canvas (kept across loads).</summary>
public static class MenuScene
{
    public static IEnumerable Build()
    {
        new GameObject("MenuBackdrop");
        yield break;
    }
}
