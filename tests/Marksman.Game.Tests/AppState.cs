namespace Marksman.Game.Tests;

/// <summary>The application's class-wide quit state, which one test's QUIT (or a monkey's Enter on it) must not hand on.</summary>
static class AppState
{
    public static void Reset() =>
        typeof(Application).GetMethod("ResetForTests", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, null);
}
