namespace Marksman.Engine.Backends.RaylibHost;

/// <summary>
/// Mouse-button presses noted as the window system delivers them and taken once a frame, so a press let go again
/// before the frame polls still counts, as a key press does. Buttons: left, right, middle, back, forward.
/// </summary>
sealed class MouseButtonQueue
{
    public const int Buttons = 5;
    readonly bool[] pressed = new bool[Buttons];

    public void Press(int button)
    {
        if ((uint)button < Buttons) pressed[button] = true;
    }

    /// <summary>Buttons pressed since the last call; the ones <paramref name="into"/> has no room for are dropped.</summary>
    public void Drain(bool[] into)
    {
        for (int b = 0; b < into.Length; b++) into[b] = b < Buttons && pressed[b];
        Array.Clear(pressed);
    }

    public void Clear() => Array.Clear(pressed);
}
