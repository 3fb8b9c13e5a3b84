namespace Trailhaul.Platform.Core;

/// <summary>The engine's clocks. Game time is scaled; time scale 0 pauses the game.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Game seconds since start (double inside so long sessions keep precision).</summary>
    public double GameTimeExact { get; internal set; }
    public float GameSeconds => (float)GameTimeExact;
    public double LevelLoadTime { get; internal set; }
    public float TimeSinceLevelLoad => (float)(GameTimeExact - LevelLoadTime);
    public double FixedTimeExact { get; internal set; }
    public double LevelLoadFixedTime { get; internal set; }
    /// <summary>Physics-step seconds since the level's load: 0 in its first step, one step more in each after.</summary>
    public float FixedTimeSinceLevelLoad => (float)(FixedTimeExact - LevelLoadFixedTime);
    public double UnscaledTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Most physics steps one frame may run; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
}

/// <summary>Static access to the current engine's clocks, for game code.</summary>
public static class Time
{
    private static GameTime T => Engine.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float GameSeconds => T.GameSeconds;
    public static float TimeSinceLevelLoad => T.TimeSinceLevelLoad;
    public static float FixedTimeSinceLevelLoad => T.FixedTimeSinceLevelLoad;
    public static long FrameCount => T.FrameCount;
    public static long FixedStepCount => T.FixedStepCount;
    public static bool InFixedStep => T.InFixedStep;
}
