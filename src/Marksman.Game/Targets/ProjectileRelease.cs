namespace Marksman.Game;

/// <summary>Arrows stuck in a body fall free when the body goes: loose, solid and ready to be picked up.</summary>
internal static class ProjectileRelease
{
    public static void ReleaseUnder(Transform root)
    {
        // filled in with the framework's projectile component
    }
}
