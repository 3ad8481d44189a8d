namespace Engine;

/// <summary>Engine time, advanced once per frame by the host's clock.</summary>
public static class Time
{
    /// <summary>Scaled seconds since the app started.</summary>
    public static float time { get; private set; }
    public static float deltaTime { get; private set; }
    /// <summary>Seconds since the app started, ignoring the time scale.</summary>
    public static float unscaledTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Real-time seconds since start-up (the same clock as unscaled time; a fixed clock in tests).</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble { get; private set; }
    public static float timeScale { get; set; } = 1f;
    public static int frameCount { get; private set; }

    /// <summary>Upper bound on one frame's delta, so a stall does not jump timers far ahead.</summary>
    public static float maximumDeltaTime { get; set; } = 0.3333f;

    internal static void Advance(double unscaledDt)
    {
        var dt = (float)Math.Min(Math.Max(unscaledDt, 0), maximumDeltaTime);
        realtimeSinceStartupAsDouble += Math.Max(unscaledDt, 0);
        unscaledDeltaTime = dt;
        unscaledTime = (float)realtimeSinceStartupAsDouble;
        deltaTime = dt * timeScale;
        time += deltaTime;
        frameCount++;
    }

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = 0;
        realtimeSinceStartupAsDouble = 0;
        timeScale = 1f;
        frameCount = 0;
    }
}
