namespace Engine;

/// <summary>
/// The frame clocks. Scaled time advances by the frame's real duration times <see cref="TimeScale"/>;
/// unscaled time by the real duration. Both are kept as doubles so long sessions do not drift.
/// </summary>
public static class Time
{
    /// <summary>Longest step a single frame may take, so a stall does not teleport the game.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    private static float _timeScale = 1f;

    public static double TimeAsDouble { get; private set; }
    public static float GameTime => (float)TimeAsDouble;
    public static double UnscaledTimeAsDouble { get; private set; }
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Frames run so far; the first frame is 1, scene building happens in frame 0.</summary>
    public static long FrameCount { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    internal static void Advance(double realSeconds)
    {
        var dt = Math.Clamp(realSeconds, 0, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = (float)dt;
        UnscaledTimeAsDouble += dt;
        var scaled = dt * _timeScale;
        DeltaTime = (float)scaled;
        TimeAsDouble += scaled;
    }

    internal static void Reset()
    {
        TimeAsDouble = 0; UnscaledTimeAsDouble = 0; DeltaTime = 0; UnscaledDeltaTime = 0; FrameCount = 0; _timeScale = 1f;
    }
}
