using Trailhaul.Platform.Audio.Synthesis;

namespace Trailhaul.Game.Sound;

/// <summary>The win fanfare and the game-over sting.</summary>
internal static class Jingles
{
    // C major rising to a held chord
    public static readonly Note[] Fanfare =
    [
        new(0.00f, 523.25f, 0.16f, 0.22f, 0.6f),
        new(0.14f, 659.25f, 0.16f, 0.22f, 0.6f),
        new(0.28f, 783.99f, 0.16f, 0.22f, 0.6f),
        new(0.42f, 1046.5f, 0.9f, 0.22f, 0.6f),
        new(0.42f, 659.25f, 0.9f, 0.14f, 0.4f),
        new(0.42f, 783.99f, 0.9f, 0.14f, 0.4f),
        new(0.42f, 130.81f, 0.9f, 0.2f, 0.2f),
    ];

    // a falling minor line ending low
    public static readonly Note[] GameOver =
    [
        new(0.00f, 392f, 0.25f, 0.22f, 0.5f),
        new(0.22f, 369.99f, 0.25f, 0.22f, 0.5f),
        new(0.44f, 349.23f, 0.25f, 0.22f, 0.5f),
        new(0.66f, 261.63f, 0.9f, 0.22f, 0.5f),
        new(0.66f, 130.81f, 0.9f, 0.22f, 0.2f),
    ];
}
