namespace Marksman.Game;

/// <summary>The rifles' sounds from the generated sound bank.</summary>
public static class RifleSounds
{
    public static void Apply(WeaponBehavior w, int rifle)
    {
    }
}
