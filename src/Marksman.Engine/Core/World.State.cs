namespace Marksman.Engine;

public sealed partial class World
{
    // the state behind the engine's static facades (Application, Screen, Cursor, QualitySettings, RenderSettings,
    // PlayerPrefs, Random): one set per world, so nothing is left over from a world before
    public readonly ApplicationState App = new();
    public readonly ScreenState ScreenState = new();
    public readonly QualityState Quality = new();
    public readonly RenderLook Look = new();
    public readonly RandomState Rng = new();
    public readonly PreferenceStore Prefs;

    /// <summary>Bumped on every pose change of any transform of this world; physics skips its sync while it stays the same.</summary>
    internal int TransformStamp;

    object?[] states = new object?[32];

    /// <summary>The world's one <typeparamref name="T"/> (a game singleton's slot), made on first use. Read every
    /// frame by the class-wide names, so it is an array slot, not a dictionary look-up.</summary>
    public T State<T>() where T : class, new()
    {
        var all = states;
        int i = StateSlot<T>.Index;
        if (i < all.Length && all[i] is T t) return t;
        if (i >= all.Length) Array.Resize(ref states, Math.Max(i + 1, all.Length * 2));
        t = new T();
        states[i] = t;
        return t;
    }

    static int stateSlots = -1;

    // one index per state type for the whole process; only handing out the numbers is shared, never a state
    static class StateSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref stateSlots);
    }
}
