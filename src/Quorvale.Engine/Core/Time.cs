namespace Quorvale.Engine;

/// <summary>
/// The frame clocks. Everything reads the clock of the frame's start: the unscaled time and the
/// real time since start-up never move within a frame. Inside a fixed step, deltaTime is the step.
/// </summary>
public static class Time
{
    internal static double scaledTime, unscaledTimeD, fixedTimeD, levelLoadTime;
    internal static float scaledDelta, unscaledDelta;
    internal static bool inFixedStep;
    static float scale = 1f;

    public static float time => inFixedStep ? (float)fixedTimeD : (float)scaledTime;
    public static double timeAsDouble => inFixedStep ? fixedTimeD : scaledTime;
    public static float deltaTime => inFixedStep ? fixedDeltaTime : scaledDelta;
    public static float unscaledTime => (float)unscaledTimeD;
    public static double unscaledTimeAsDouble => unscaledTimeD;
    public static float unscaledDeltaTime => unscaledDelta;
    public static float realtimeSinceStartup => (float)unscaledTimeD;
    public static double realtimeSinceStartupAsDouble => unscaledTimeD;
    public static float fixedTime => (float)fixedTimeD;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;
    public static float timeSinceLevelLoad => (float)(scaledTime - levelLoadTime);
    public static float smoothDeltaTime => scaledDelta;
    /// <summary>Longest scaled step a frame may take (a long stall does not fire a burst of fixed steps).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static int frameCount { get; internal set; }

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        scaledTime = unscaledTimeD = fixedTimeD = levelLoadTime = 0;
        scaledDelta = unscaledDelta = 0;
        scale = 1f;
        fixedDeltaTime = 0.02f;
        frameCount = 0;
        inFixedStep = false;
    }

    internal static void Advance(float dt)
    {
        if (dt < 0) dt = 0;
        unscaledDelta = dt;
        unscaledTimeD += dt;
        scaledDelta = MathF.Min(dt, maximumDeltaTime) * scale;
        scaledTime += scaledDelta;
        frameCount++;
    }
}
