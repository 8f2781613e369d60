using System.Diagnostics;

namespace Orin.Engine;

/// <summary>Frame time. Game time (<see cref="time"/>, <see cref="deltaTime"/>) follows
/// <see cref="timeScale"/>; unscaled time is the sum of the frames' own deltas.</summary>
public static class Time
{
    private static readonly Stopwatch sinceStart = Stopwatch.StartNew();
    private static float scale = 1f;

    /// <summary>Game seconds of the current frame (scaled).</summary>
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; private set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; private set; }

    /// <summary>Wall-clock seconds since the engine started, whatever the frame deltas were.</summary>
    public static float realtimeSinceStartup => (float)sinceStart.Elapsed.TotalSeconds;

    /// <summary>Frames begun since the engine started; 0 before the first frame.</summary>
    public static int frameCount { get; private set; }

    public static float timeScale
    {
        get => scale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "timeScale must be a finite number of zero or more");
            scale = value;
        }
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        frameCount++;
        unscaledDeltaTime = unscaledDelta;
        deltaTime = unscaledDelta * scale;
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += unscaledDelta;
    }

    internal static void Reset()
    {
        scale = 1f;
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        timeAsDouble = 0d;
        unscaledTimeAsDouble = 0d;
        frameCount = 0;
        sinceStart.Restart();
    }
}
