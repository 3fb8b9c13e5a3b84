namespace Trailhaul.Game.Controls;

/// <summary>The player's actions by name (the names the preference store and scene key bindings use).</summary>
public static class GameActions
{
    public const string Forward = "Forward";
    public const string Reverse = "Reverse";
    public const string SteerLeft = "SteerLeft";
    public const string SteerRight = "SteerRight";
    public const string Brake = "Brake";
    public const string Stop = "Stop";
    public const string Restart = "Restart";
    public const string Next = "Next";
    public const string Pause = "Pause";
    public const string OrbitCamera = "OrbitCamera";
    public const string Screenshot = "Screenshot";

    /// <summary>All of them in the order settings list them.</summary>
    public static readonly string[] All = [Forward, Reverse, SteerLeft, SteerRight, Brake, Stop, Restart, Next, Pause, OrbitCamera, Screenshot];

    /// <summary>What a player reads in the settings.</summary>
    public static string Caption(string action) => action switch
    {
        SteerLeft => "Steer left",
        SteerRight => "Steer right",
        Brake => "Brake (hard stop)",
        Stop => "Stop (let go of the pedal)",
        Next => "Next / confirm",
        OrbitCamera => "Orbit camera",
        _ => action,
    };
}
