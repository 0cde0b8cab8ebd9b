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

    /// <summary>The world's one <typeparamref name="T"/> (a game singleton's slot), made on first use.</summary>
    public T State<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var t = new T();
        services[typeof(T)] = t;
        return t;
    }
}
