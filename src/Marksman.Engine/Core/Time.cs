/*
 * Gives game code a static view of the current world's clock and holds the state behind it. The
 * static properties keep no values of their own: each read goes through World.Current to that
 * world's TimeState, so switching worlds switches clocks. BeginFrame moves the state forward by
 * one frame. CaptureClock and RestoreClock copy the lasting part of that state out to a plain
 * struct and back.
 */
namespace Marksman.Engine;

/// <summary>The game clock. <see cref="time"/> advances by deltaTime = min(real frame time, 0.333 s) × timeScale.</summary>
public static class Time
{
    public const float MaximumDeltaTime = 0.333f;
    internal static TimeState S => World.Current.TimeState;

    public static float time => (float)S.time;
    public static double timeAsDouble => S.time;
    /// <summary>
    /// Inside a fixed step this gives the fixed step length, so the same movement code works in
    /// both kinds of update.
    /// </summary>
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
            // NaN needs its own test because it compares false with everything and would pass the
            // range check; positive infinity gets through and is capped to 100 below.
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
        // With timeScale 2 and a real frame of 0.5 s, unscaled time advances by 0.333 and game
        // time by 0.666: the cap comes before the scale.
        float clamped = Math.Min(realDt, Time.MaximumDeltaTime);
        unscaledDeltaTime = clamped;
        unscaledTime += clamped;
        deltaTime = clamped * timeScale;
        time += deltaTime;
        // Closes a fifth of the gap to the newest delta, so one long frame shifts the average only
        // partly.
        smoothDeltaTime += (deltaTime - smoothDeltaTime) * 0.2f;
        accumulator += deltaTime;
        frameCount++;
    }
}

/// <summary>The game clock as it stood at the start of a frame: a replay starts its playback from it, so every
/// timer and routine falls due on the same frame as when it was recorded.</summary>
public struct ClockState
{
    public double Time, UnscaledTime, FixedTime, LevelLoadTime, Accumulator;
    public float SmoothDeltaTime, FixedDelta, TimeScale;
    public int FrameCount;
}

public sealed partial class World
{
    public ClockState CaptureClock()
    {
        var t = TimeState;
        return new ClockState
        {
            Time = t.time, UnscaledTime = t.unscaledTime, FixedTime = t.fixedTime, LevelLoadTime = t.levelLoadTime, Accumulator = t.accumulator,
            SmoothDeltaTime = t.smoothDeltaTime, FixedDelta = t.fixedDelta, TimeScale = t.timeScale, FrameCount = t.frameCount,
        };
    }

    /// <summary>
    /// The per-frame deltas and inFixedStep are not part of the snapshot; the next BeginFrame
    /// computes both deltas afresh.
    /// </summary>
    public void RestoreClock(in ClockState c)
    {
        var t = TimeState;
        t.time = c.Time; t.unscaledTime = c.UnscaledTime; t.fixedTime = c.FixedTime; t.levelLoadTime = c.LevelLoadTime; t.accumulator = c.Accumulator;
        t.smoothDeltaTime = c.SmoothDeltaTime; t.fixedDelta = c.FixedDelta; t.timeScale = c.TimeScale; t.frameCount = c.FrameCount;
    }
}
