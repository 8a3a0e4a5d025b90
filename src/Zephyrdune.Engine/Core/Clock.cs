namespace Zephyrdune.Engine;

/// <summary>Game and real time of the running engine.</summary>
public static class Clock
{
    private static float _timeScale = 1f;

    /// <summary>Game time in seconds since start (scaled).</summary>
    public static float Time => (float)TimeAsDouble;

    /// <summary>Game time in seconds with double precision.</summary>
    public static double TimeAsDouble { get; internal set; }

    /// <summary>Game seconds the current frame advanced (scaled).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds since start, not affected by the time scale.</summary>
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    public static double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Real seconds the current frame advanced.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since start, read at the call (the host's real clock; the headless host's stepped one).</summary>
    public static float RealtimeSinceStartup => (float)RealtimeAsDouble;

    public static double RealtimeAsDouble => EngineLoop.Host?.RealtimeSeconds ?? UnscaledTimeAsDouble;

    /// <summary>Factor applied to game time; 0 pauses it.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Length of one fixed step in game seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at the current fixed step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Number of frames started since the engine began.</summary>
    public static int FrameCount { get; internal set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        TimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FixedDeltaTime = 0.02f;
        FixedTime = 0;
        FrameCount = 0;
    }
}
