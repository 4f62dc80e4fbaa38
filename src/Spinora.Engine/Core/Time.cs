namespace Spinora.Engine;

/// <summary>The frame clock. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public static class Time
{
    internal static float _timeScale = 1f;

    /// <summary>Scaled duration of the current frame, in seconds.</summary>
    public static float deltaTime { get; internal set; }
    /// <summary>Unscaled duration of the current frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the host started (game time).</summary>
    public static double timeAsDouble { get; internal set; }
    public static float time => (float)timeAsDouble;
    /// <summary>Unscaled seconds since the host started (real time on a real clock, virtual otherwise).</summary>
    public static double unscaledTimeAsDouble { get; internal set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    /// <summary>Unscaled seconds since the host started, as the frame clock counts them: wall time on the real clock,
    /// the sum of the virtual steps on the virtual one (it does not move within a frame).</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    /// <summary>Physics step length; 0.02 s unless a scene sets another.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Game time at the current physics step (inside FixedUpdate) or at the last one.</summary>
    public static double fixedTimeAsDouble { get; internal set; }
    public static int frameCount { get; internal set; }
    /// <summary>A frame longer than this is clamped for game time and physics, so a stall cannot snowball.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0;
        timeAsDouble = unscaledTimeAsDouble = fixedTimeAsDouble = 0;
        _timeScale = 1f;
        fixedDeltaTime = 0.02f;
        frameCount = 0;
        maximumDeltaTime = 1f / 3f;
    }
}
