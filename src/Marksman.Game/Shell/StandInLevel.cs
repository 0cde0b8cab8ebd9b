using System.Collections;

namespace Marksman.Game;

/// <summary>A placeholder mission scene used until the mission content registers its own builder.</summary>
public static class StandInLevel
{
    public static IEnumerable Build()
    {
        new GameObject("StandInLevel");
        yield break;
    }
}
