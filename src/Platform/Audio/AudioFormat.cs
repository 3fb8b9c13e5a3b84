using NAudio.Wave;

namespace Trailhaul.Platform.Audio;

/// <summary>The one format the mixer works in: 48 kHz float, voices mono, the mix stereo.</summary>
public static class AudioFormat
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>Frames mixed per block (10 ms); voice gains and bus volumes ramp across one block.</summary>
    public const int BlockFrames = 480;

    public static WaveFormat Mono { get; } = WaveFormat.CreateIeeeFloatWaveFormat(SampleRate, 1);
    public static WaveFormat Stereo { get; } = WaveFormat.CreateIeeeFloatWaveFormat(SampleRate, Channels);

    public const float SampleSeconds = 1f / SampleRate;
}
