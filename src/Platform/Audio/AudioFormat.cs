using NAudio.Wave;

namespace Trailhaul.Platform.Audio;

/// <summary>The one format the mixer works in: 48 kHz float, voices mono, the mix stereo.</summary>
public static class AudioFormat
{
    /// <summary>Frames per second of every mix.</summary>
    public const int SampleRate = 48000;
    /// <summary>The mix is stereo.</summary>
    public const int Channels = 2;

    /// <summary>Frames mixed per block (10 ms); voice gains and bus volumes ramp across one block.</summary>
    public const int BlockFrames = 480;

    /// <summary>Format of a mono source.</summary>
    public static WaveFormat Mono { get; } = WaveFormat.CreateIeeeFloatWaveFormat(SampleRate, 1);
    /// <summary>Format of the mix.</summary>
    public static WaveFormat Stereo { get; } = WaveFormat.CreateIeeeFloatWaveFormat(SampleRate, Channels);

    /// <summary>Seconds one sample lasts.</summary>
    public const float SampleSeconds = 1f / SampleRate;
}
