namespace Marksman.Engine;

/// <summary>The game clock. <see cref="time"/> advances by deltaTime = min(real frame time, 0.333 s) × timeScale.</summary>
public static class Time
{
    public const float MaximumDeltaTime = 0.333f;
    internal static TimeState S => World.Current.TimeState;

    public static float time => (float)S.time;
    public static double timeAsDouble => S.time;
    public static float deltaTime => S.inFixedStep ? S.fixedDelta : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float smoothDeltaTime => S.smoothDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDelta; set => S.fixedDelta = Math.Max(0.0005f, value); }
    public static float fixedTime => (float)S.fixedTime;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float realtimeSinceStartup => (float)S.unscaledTime;
    public static float timeSinceLevelLoad => (float)(S.time - S.levelLoadTime);
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedStep;

    public static float timeScale
    {
        get => S.timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            S.timeScale = Math.Min(value, 100f);
        }
    }
}

internal sealed class TimeState
{
    public double time, unscaledTime, fixedTime, levelLoadTime;
    public float deltaTime, unscaledDeltaTime, smoothDeltaTime = 1f / 60f, fixedDelta = 0.02f, timeScale = 1f;
    public double accumulator;
    public int frameCount;
    public bool inFixedStep;

    public void BeginFrame(float realDt)
    {
        if (float.IsNaN(realDt) || realDt < 0f) realDt = 0f;
        float clamped = Math.Min(realDt, Time.MaximumDeltaTime);
        unscaledDeltaTime = clamped;
        unscaledTime += clamped;
        deltaTime = clamped * timeScale;
        time += deltaTime;
        smoothDeltaTime += (deltaTime - smoothDeltaTime) * 0.2f;
        accumulator += deltaTime;
        frameCount++;
    }
}
