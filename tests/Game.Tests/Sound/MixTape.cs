using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Platform.Audio;

namespace Trailhaul.Game.Tests.Sound;

/// <summary>
/// Sound for a level played in the test: installs the engine's audio as the game does, rebuilds
/// the level so the sound director equips it, and mixes every frame's share of game time into a
/// recording, as the headless host does for --record-audio.
/// </summary>
internal sealed class MixTape
{
    private readonly List<float> _samples = [];
    private readonly float[] _scratch = new float[AudioFormat.SampleRate / 10 * 2];

    public MixTape(LevelPlay play, float music = 0f)
    {
        Play = play;
        Audio = AudioSystem.Install(play.Engine);
        AudioSettings.Set(play.Engine, AudioVolume.Music, music);
        play.Engine.Scenes.ReloadActive();
        play.Step(1);
        _samples.Clear();
    }

    public LevelPlay Play { get; }
    public AudioSystem Audio { get; }
    public Game.Sound.SoundDirector Director => Game.Sound.SoundDirector.Of(Play.Engine)!;

    public double Seconds => _samples.Count / 2.0 / AudioFormat.SampleRate;

    /// <summary>Plays game seconds, mixing as it goes.</summary>
    public void Record(float seconds, Action? each = null) => Play.Play(seconds, () =>
    {
        Mix();
        each?.Invoke();
    });

    /// <summary>Mixes seconds of sound without playing the game, as the window does while ESC pauses it.</summary>
    public void RecordPaused(float seconds)
    {
        Audio.Mixer.Paused = true;
        for (float t = 0f; t < seconds; t += Play.Frame) Mix();
        Audio.Mixer.Paused = false;
    }

    public void Mix()
    {
        int frames = Audio.FramesFor(Play.Frame);
        Span<float> chunk = _scratch.AsSpan(0, frames * 2);
        Audio.Mixer.Render(chunk);
        foreach (float s in chunk) _samples.Add(s);
    }

    /// <summary>The recording's mono mix between two times (s).</summary>
    public float[] Window(double from, double to)
    {
        int a = (int)(from * AudioFormat.SampleRate), b = (int)(to * AudioFormat.SampleRate);
        var stereo = _samples.GetRange(2 * a, 2 * (b - a)).ToArray();
        return SoundAnalysis.Mono(stereo);
    }

    public float Peak()
    {
        float p = 0f;
        foreach (float s in _samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }
}
