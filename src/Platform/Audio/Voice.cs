namespace Trailhaul.Platform.Audio;

/// <summary>
/// One playing source in the mixer. Voices come from the mixer's pool: a held voice plays until
/// its owner calls <see cref="Stop"/> (and then drops the reference, as the pool reuses it); a
/// one-shot frees itself when its source ends. Gains ramp across a block, so moving, panning or
/// stopping a voice never clicks.
/// </summary>
public sealed class Voice
{
    internal Voice() { }

    /// <summary>What the voice plays; null while the voice is free.</summary>
    public SoundSource? Source { get; private set; }
    /// <summary>The bus the voice is mixed into.</summary>
    public AudioBus Bus { get; private set; }

    /// <summary>Linear gain of this voice.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Placed in the world: panned and attenuated relative to the listener.</summary>
    public bool Spatial { get; set; }

    /// <summary>World position of a spatial voice, metres.</summary>
    public Vec3 Position { get; set; }

    /// <summary>Full volume within this distance (m); it falls off as 1/d beyond.</summary>
    public float MinDistance { get; set; } = 4f;

    /// <summary>Silent from this distance on (m).</summary>
    public float MaxDistance { get; set; } = 90f;

    /// <summary>True from the voice's start until it ends or is stopped.</summary>
    public bool IsPlaying { get; private set; }

    internal bool Stopping;
    internal bool Started;
    internal float GainL, GainR;

    internal void Begin(SoundSource source, AudioBus bus, float volume)
    {
        Source = source;
        Bus = bus;
        Volume = volume;
        Spatial = false;
        Position = Vec3.Zero;
        MinDistance = 4f;
        MaxDistance = 90f;
        Stopping = false;
        Started = false;
        GainL = GainR = 0f;
        IsPlaying = true;
    }

    internal void End()
    {
        IsPlaying = false;
        Source = null;
    }

    /// <summary>Fades the voice out over the next block and frees it.</summary>
    public void Stop()
    {
        if (IsPlaying) Stopping = true;
    }

    /// <summary>The left and right gains this voice aims for now.</summary>
    internal void TargetGains(in AudioListener listener, out float left, out float right)
    {
        float v = Stopping ? 0f : MathF.Max(0f, Volume);
        if (!Spatial)
        {
            left = right = v;
            return;
        }
        Vec3 offset = Position - listener.Position;
        float d = offset.Length();
        float min = MathF.Max(0.01f, MinDistance), max = MathF.Max(min + 0.01f, MaxDistance);
        float gain = d <= min ? 1f : min / d;
        float t = Math.Clamp((d - min) / (max - min), 0f, 1f);
        gain *= 1f - t * t;
        // never fully on one side: a source just left of the camera still reaches the right ear
        float pan = d > 1e-4f ? Math.Clamp(Vec3.Dot(offset / d, listener.Right), -1f, 1f) * 0.8f : 0f;
        float angle = (pan + 1f) * (MathF.PI * 0.25f);
        const float centreToUnity = 1.41421356f;
        left = v * gain * MathF.Cos(angle) * centreToUnity;
        right = v * gain * MathF.Sin(angle) * centreToUnity;
    }
}
