namespace Marksman.Engine.Tests;

/// <summary>Layers a game would add on top of the engine's; the numbers are free ones, as a game's would be.</summary>
static class TestLayers
{
    public const int Props = 1, People = 13;
}
