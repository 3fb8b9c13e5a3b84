using Trailhaul.Platform.Audio.Synthesis;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Audio;

/// <summary>
/// The engine's sound: the mixer, the listener that follows the main camera, interface cues and
/// the game's sound feeds. The host decides where the mix goes (a device, a file, nowhere) and
/// asks for <see cref="FramesFor"/> frames of it after every engine frame.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private const int CuePool = 6;
    private readonly ToneSequence[] _cues = new ToneSequence[CuePool];
    private double _frameCarry;

    /// <summary>An audio system around a mixer (a new one when none is given).</summary>
    public AudioSystem(AudioMixer? mixer = null)
    {
        Mixer = mixer ?? new AudioMixer();
        for (int i = 0; i < CuePool; i++) _cues[i] = new ToneSequence();
    }

    /// <summary>The mixer the host's audio output reads from.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The engine's audio system, or null when the engine has none (no sound device, tests).</summary>
    public static AudioSystem? Of(Engine engine) => engine.GetSystem<AudioSystem>();

    /// <summary>
    /// Adds the audio system to an engine with the stored volumes, and attaches every sound feed
    /// the engine's assemblies hold.
    /// </summary>
    public static AudioSystem Install(Engine engine, AudioMixer? mixer = null)
    {
        AudioSystem audio = Of(engine) ?? engine.AddSystem(new AudioSystem(mixer));
        AudioSettings.Load(engine.Preferences, audio.Mixer);
        foreach (System.Reflection.Assembly asm in engine.Types.Assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (Type t in types)
            {
                if (t.IsAbstract || t.IsInterface || !typeof(ISoundFeed).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                ((ISoundFeed)Activator.CreateInstance(t)!).Attach(engine, audio);
            }
        }
        return audio;
    }

    /// <summary>Plays an interface cue (not spatial, not silenced by pause).</summary>
    public void PlayCue(InterfaceCue cue) => PlayNotes(InterfaceCues.NotesOf(cue), AudioBus.Interface, 1f);

    /// <summary>Plays a short tone sequence from the pool; dropped when all pooled sequences are busy.</summary>
    public void PlayNotes(ReadOnlySpan<Note> notes, AudioBus bus, float volume)
    {
        for (int i = 0; i < CuePool; i++)
        {
            if (_cues[i].IsBusy) continue;
            _cues[i].Load(notes);
            Mixer.Play(_cues[i], bus, volume);
            return;
        }
    }

    /// <summary>Frames of audio that <paramref name="seconds"/> of play cover (fractions carry over).</summary>
    public int FramesFor(double seconds)
    {
        double exact = seconds * AudioFormat.SampleRate + _frameCarry;
        int frames = (int)Math.Floor(exact);
        _frameCarry = exact - frames;
        return Math.Max(0, frames);
    }

    /// <summary>Moves the listener to the main camera, if there is one.</summary>
    public override void FrameEnd()
    {
        Camera? camera = Camera.Main;
        if (camera is null) return;
        Transform t = camera.Transform;
        Mixer.Listener = new AudioListener { Position = t.Position, Right = t.Right };
    }
}
