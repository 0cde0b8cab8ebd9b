namespace Marksman.Framework;

/// <summary>The layers the game gives a meaning to: the engine's own, and the ones the first-person game adds.</summary>
public static class Layers
{
    public const int Default = EngineLayers.Default, IgnoreRaycast = EngineLayers.IgnoreRaycast, UI = EngineLayers.UI;
    public const int Breakable = 1, Player = 8, WeaponModel = 9, Characters = 13, Water = 18;
    /// <summary>What a shot, the sights and the reticle strike: everything but the player, the first-person weapon,
    /// trigger volumes and the interface.</summary>
    public const int ShotMask = ~((1 << Player) | (1 << WeaponModel) | (1 << IgnoreRaycast) | (1 << UI));
}
