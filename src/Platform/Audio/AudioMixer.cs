using NAudio.Wave;

namespace Trailhaul.Platform.Audio;

/// <summary>
/// The offline mixer: a fixed pool of voices summed into three buses (effects, interface, music),
/// scaled by the master, effects and music volumes, through a peak limiter into interleaved
/// stereo. It renders whatever it is asked for, so a host can feed a device, a file or a test
/// from it; nothing is allocated while rendering.
/// </summary>
public sealed class AudioMixer : ISampleProvider
{
    /// <summary>Voices a mixer plays at once unless told otherwise.</summary>
    public const int DefaultVoiceCapacity = 64;

    /// <summary>Effects fade to silence this fast when the game pauses.</summary>
    public const float PauseFadeSeconds = 0.05f;

    /// <summary>Music gain while paused.</summary>
    public const float MusicDuck = 0.3f;
    private const float DuckSeconds = 0.25f;

    private readonly Voice[] _pool;
    private readonly Voice[] _active;
    private readonly Voice[] _free;
    private int _activeCount, _freeCount;

    private readonly float[] _scratch = new float[AudioFormat.BlockFrames];
    private readonly float[][] _buses;
    private readonly float[] _busGain = new float[3];
    private float _pauseEffects = 1f, _pauseMusic = 1f;
    private bool _gainsStarted;
    private readonly PeakLimiter _limiter = new();

    private float _master = 1f, _effects = 1f, _music = 1f;

    /// <summary>A mixer with a fixed pool of voices (at least 1); nothing allocates while mixing.</summary>
    public AudioMixer(int voiceCapacity = DefaultVoiceCapacity)
    {
        if (voiceCapacity < 1) throw new ArgumentOutOfRangeException(nameof(voiceCapacity));
        _pool = new Voice[voiceCapacity];
        _active = new Voice[voiceCapacity];
        _free = new Voice[voiceCapacity];
        for (int i = 0; i < voiceCapacity; i++) _pool[i] = new Voice();
        for (int i = voiceCapacity - 1; i >= 0; i--) _free[_freeCount++] = _pool[i];
        _buses = [new float[AudioFormat.BlockFrames * 2], new float[AudioFormat.BlockFrames * 2], new float[AudioFormat.BlockFrames * 2]];
    }

    /// <summary>The mix is stereo floats at <see cref="AudioFormat.SampleRate"/>.</summary>
    public WaveFormat WaveFormat => AudioFormat.Stereo;

    /// <summary>Where the ears are; spatial voices are panned and attenuated against it. Set on the main thread.</summary>
    public AudioListener Listener { get; set; } = AudioListener.Default;

    /// <summary>Volumes as a player sets them, 0..1; the gain follows the square (a perceptual taper).</summary>
    public float MasterVolume { get => _master; set => _master = Clamp01(value); }
    /// <summary>Effects bus volume 0..1 (clamped); the gain follows the square.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Clamp01(value); }
    /// <summary>Music bus volume 0..1 (clamped); the gain follows the square.</summary>
    public float MusicVolume { get => _music; set => _music = Clamp01(value); }

    /// <summary>While paused the effects bus fades to silence and music ducks; the interface bus plays on.</summary>
    public bool Paused { get; set; }

    /// <summary>Voices playing now.</summary>
    public int ActiveVoices => _activeCount;
    /// <summary>Voices the pool holds.</summary>
    public int VoiceCapacity => _pool.Length;

    /// <summary>Frames rendered so far.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Gain the limiter applied to the last frame.</summary>
    public float LimiterGain => _limiter.CurrentGain;

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Starts a voice that plays until stopped (or its source ends); null when every voice is busy.</summary>
    public Voice? Play(SoundSource source, AudioBus bus, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_freeCount == 0) return null;
        Voice v = _free[--_freeCount];
        v.Begin(source, bus, volume);
        _active[_activeCount++] = v;
        return v;
    }

    /// <summary>Starts a one-shot at a place in the world; false when every voice is busy.</summary>
    public bool PlayAt(SoundSource source, AudioBus bus, float volume, Vec3 position, float minDistance = 4f)
    {
        Voice? v = Play(source, bus, volume);
        if (v is null) return false;
        v.Spatial = true;
        v.Position = position;
        v.MinDistance = minDistance;
        return true;
    }

    /// <summary>ISampleProvider: fills interleaved stereo, always in full.</summary>
    public int Read(Span<float> buffer)
    {
        Render(buffer);
        return buffer.Length;
    }

    /// <summary>Renders interleaved stereo (an even number of samples) in blocks of at most 10 ms.</summary>
    public void Render(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(AudioFormat.BlockFrames, frames - done);
            Span<float> block = stereo.Slice(done * 2, n * 2);
            RenderBlock(block, n);
            _limiter.Process(block);
            done += n;
        }
        if ((stereo.Length & 1) == 1) stereo[^1] = 0f;
        FramesRendered += frames;
    }

    private void RenderBlock(Span<float> output, int frames)
    {
        for (int b = 0; b < _buses.Length; b++) _buses[b].AsSpan(0, frames * 2).Clear();
        AudioListener listener = Listener;
        float inv = 1f / frames;

        for (int i = 0; i < _activeCount; i++)
        {
            Voice v = _active[i];
            Span<float> mono = _scratch.AsSpan(0, frames);
            int got = v.Source!.Read(mono);
            bool ended = got < frames;
            if (got < 0) got = 0;
            if (ended) mono[got..].Clear();

            v.TargetGains(listener, out float tl, out float tr);
            if (!v.Started)
            {
                // a fresh voice starts at its gain: one-shots keep their attack
                v.GainL = tl;
                v.GainR = tr;
                v.Started = true;
            }
            float gl = v.GainL, gr = v.GainR;
            float dl = (tl - gl) * inv, dr = (tr - gr) * inv;
            float[] bus = _buses[(int)v.Bus];
            for (int s = 0; s < frames; s++)
            {
                gl += dl;
                gr += dr;
                float x = mono[s];
                bus[2 * s] += x * gl;
                bus[2 * s + 1] += x * gr;
            }
            v.GainL = tl;
            v.GainR = tr;

            if (ended || v.Stopping) Release(i--);
        }

        MixBuses(output, frames);
    }

    private void Release(int activeIndex)
    {
        Voice v = _active[activeIndex];
        v.End();
        _active[activeIndex] = _active[--_activeCount];
        _active[_activeCount] = null!;
        _free[_freeCount++] = v;
    }

    private void MixBuses(Span<float> output, int frames)
    {
        float seconds = frames * AudioFormat.SampleSeconds;
        float pauseEffects = Step(_pauseEffects, Paused ? 0f : 1f, seconds / PauseFadeSeconds);
        float pauseMusic = Step(_pauseMusic, Paused ? MusicDuck : 1f, seconds / DuckSeconds);
        float master = _master * _master;
        float effects = master * _effects * _effects;
        Span<float> target = [effects * pauseEffects, effects, master * _music * _music * pauseMusic];
        if (!_gainsStarted)
        {
            _gainsStarted = true;
            for (int b = 0; b < 3; b++) _busGain[b] = target[b];
        }

        output.Clear();
        float inv = 1f / frames;
        for (int b = 0; b < 3; b++)
        {
            float g = _busGain[b], dg = (target[b] - g) * inv;
            float[] bus = _buses[b];
            if (g == 0f && dg == 0f) continue;
            for (int s = 0; s < frames; s++)
            {
                g += dg;
                output[2 * s] += bus[2 * s] * g;
                output[2 * s + 1] += bus[2 * s + 1] * g;
            }
            _busGain[b] = target[b];
        }
        _pauseEffects = pauseEffects;
        _pauseMusic = pauseMusic;
    }

    private static float Step(float from, float to, float maxChange)
        => from < to ? MathF.Min(to, from + maxChange) : MathF.Max(to, from - maxChange);

    /// <summary>Stops every voice at once (a scene change); their sources are dropped.</summary>
    public void StopAll()
    {
        while (_activeCount > 0) Release(_activeCount - 1);
    }
}
