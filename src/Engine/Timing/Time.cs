namespace Engine;

/// <summary>
/// The game clock. Scaled time follows <see cref="timeScale"/> (0 freezes it, and with it scaled waits, delayed
/// calls and fixed steps); unscaled time always runs. In headless runs every frame is exactly 1/60 s.
/// </summary>
public static class Time
{
    private static float scale = 1f;
    internal static double timeD, unscaledD, fixedD, sceneLoadTime;

    public static float timeScale
    {
        get => scale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            scale = value;
        }
    }

    public static float time => (float)timeD;
    public static double timeAsDouble => timeD;
    public static float unscaledTime => (float)unscaledD;
    public static double unscaledTimeAsDouble => unscaledD;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedTime => (float)fixedD;
    /// <summary>Longest scaled step one frame may take, so a stall does not fire a burst of fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static int frameCount { get; private set; }
    /// <summary>Unscaled seconds since start; the stepped clock in headless runs.</summary>
    public static float realtimeSinceStartup => (float)unscaledD;
    public static double realtimeSinceStartupAsDouble => unscaledD;
    public static float timeSinceLevelLoad => (float)(timeD - sceneLoadTime);
    /// <summary>True while the fixed-step hooks run.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    static Time() => StaticReset.Register(nameof(Time), Reset);

    internal static void Reset()
    {
        scale = 1f;
        timeD = unscaledD = fixedD = sceneLoadTime = 0;
        deltaTime = unscaledDeltaTime = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
        inFixedTimeStep = false;
    }

    internal static void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta)) unscaledDelta = 0;
        frameCount++;
        unscaledDeltaTime = (float)unscaledDelta;
        unscaledD += unscaledDelta;
        double scaled = Math.Min(unscaledDelta, maximumDeltaTime) * scale;
        deltaTime = (float)scaled;
        timeD += scaled;
    }

    internal static void MarkSceneLoaded() => sceneLoadTime = timeD;

    /// <summary>How many fixed steps are due for this frame (none when the time scale is 0).</summary>
    internal static bool NextFixedStep()
    {
        if (fixedDeltaTime <= 0) return false;
        if (fixedD + fixedDeltaTime <= timeD + 1e-9)
        {
            fixedD += fixedDeltaTime;
            return true;
        }
        return false;
    }
}
