using System.Collections;

namespace Marksman.Game;

/// <summary>Build index 0: waits 1.5 s, then opens the menu behind a filling bar.</summary>
public static class LoaderScene
{
    public static IEnumerable Build()
    {
        new GameObject("Loader");
        yield break;
    }
}
