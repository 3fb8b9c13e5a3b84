namespace Trailhaul.Platform.Core;

/// <summary>The engine's clocks. Game time is scaled; time scale 0 pauses the game.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;
    /// <summary>Scaled seconds of the current frame.</summary>
    public float FrameDeltaTime { get; internal set; }
    /// <summary>Real seconds of the current frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds per physics step; must be positive.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Multiplier from real to game time; 0 pauses, must not be negative.</summary>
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
    /// <summary>Game seconds since start.</summary>
    public float GameSeconds => (float)GameTimeExact;
    /// <summary>Game time at which the active scene was loaded.</summary>
    public double LevelLoadTime { get; internal set; }
    /// <summary>Game seconds since the active scene was loaded.</summary>
    public float TimeSinceLevelLoad => (float)(GameTimeExact - LevelLoadTime);
    /// <summary>Physics-step seconds since start, advanced one step at a time.</summary>
    public double FixedTimeExact { get; internal set; }
    /// <summary>Physics-step time at which the active scene was loaded.</summary>
    public double LevelLoadFixedTime { get; internal set; }
    /// <summary>Physics-step seconds since the level's load: 0 in its first step, one step more in each after.</summary>
    public float FixedTimeSinceLevelLoad => (float)(FixedTimeExact - LevelLoadFixedTime);
    /// <summary>Real seconds since start.</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Frames run since start.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>Physics steps run since start.</summary>
    public long FixedStepCount { get; internal set; }
    /// <summary>True while a physics step runs (then <see cref="DeltaTime"/> is the fixed step).</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Most physics steps one frame may run; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
}

/// <summary>Static access to the current engine's clocks, for game code.</summary>
public static class Time
{
    private static GameTime T => Engine.Current.Time;
    /// <summary>Scaled seconds of this frame, or the fixed step inside a physics step.</summary>
    public static float DeltaTime => T.DeltaTime;
    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    /// <summary>Seconds per physics step.</summary>
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    /// <summary>Multiplier from real to game time; 0 pauses.</summary>
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    /// <summary>Game seconds since start.</summary>
    public static float GameSeconds => T.GameSeconds;
    /// <summary>Game seconds since the active scene was loaded.</summary>
    public static float TimeSinceLevelLoad => T.TimeSinceLevelLoad;
    /// <summary>Physics-step seconds since the active scene was loaded.</summary>
    public static float FixedTimeSinceLevelLoad => T.FixedTimeSinceLevelLoad;
    /// <summary>Frames run since start.</summary>
    public static long FrameCount => T.FrameCount;
    /// <summary>Physics steps run since start.</summary>
    public static long FixedStepCount => T.FixedStepCount;
    /// <summary>True while a physics step runs.</summary>
    public static bool InFixedStep => T.InFixedStep;
}
