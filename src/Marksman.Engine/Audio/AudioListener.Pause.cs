namespace Marksman.Engine;

/// <summary>The listener's pause: while set, the mixer stays silent (the sound setting of the menu).</summary>
public static partial class AudioListener
{
    static bool paused;

    /// <summary>Pauses every sound; raised <see cref="PauseChanged"/> on change.</summary>
    public static bool pause
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            PauseChanged?.Invoke(value);
        }
    }

    public static event Action<bool>? PauseChanged;
}
