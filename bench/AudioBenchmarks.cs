using BenchmarkDotNet.Attributes;
using Trailhaul.Game.Sound;
using Trailhaul.Platform.Audio;

namespace Trailhaul.Bench;

/// <summary>
/// One 10 ms stereo buffer (480 frames) of the mixer with 32 voices of the game's own sounds, as a
/// busy scene has them: three vehicles (engine, tyres, skid), lamp and sign hums, pools, wind,
/// music and a handful of strikes kept ringing, all spatial but the wind and music.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] _buffer = new float[AudioFormat.BlockFrames * 2];
    private readonly ImpactSound[] _hits = new ImpactSound[8];
    private AudioMixer _mixer = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer();
        for (int v = 0; v < 3; v++)
        {
            var tyres = new TyreNoise((uint)v + 1) { Speed = 6f };
            tyres.ClearShares();
            tyres.SetShare((Surface)v, 0.5f);
            tyres.SetShare(Surface.Snow, 0.5f);
            Place(_mixer.Play(new EngineNote(new EngineVoice(4 + 2 * v, 0.4f, 0.5f), (uint)v + 1) { Rpm = 2500f, Load = 0.7f }, AudioBus.Effects)!, v);
            Place(_mixer.Play(tyres, AudioBus.Effects)!, v);
            Place(_mixer.Play(new SkidNoise { Amount = 0.6f }, AudioBus.Effects)!, v);
        }
        for (int i = 0; i < 8; i++) Place(_mixer.Play(new Ambience(i % 2 == 0 ? AmbienceKind.Lamp : AmbienceKind.Sign, (uint)i + 20), AudioBus.Effects)!, i + 3);
        for (int i = 0; i < 3; i++) Place(_mixer.Play(new Ambience(AmbienceKind.Water, (uint)i + 40), AudioBus.Effects)!, i + 11);
        _mixer.Play(new Ambience(AmbienceKind.Wind, 50), AudioBus.Effects);
        _mixer.Play(new MusicLoop(), AudioBus.Music);
        for (int i = 0; i < _hits.Length; i++) _hits[i] = new ImpactSound((uint)i + 60);
        Restrike();
        for (int i = 0; i < 50; i++) MixOneBuffer();
    }

    private static void Place(Voice v, int i)
    {
        v.Spatial = true;
        v.Position = new Vec3(3f * i - 20f, 0f, 10f + i);
    }

    // strikes that ended are struck again, so 32 voices play in every buffer
    private void Restrike()
    {
        for (int i = 0; i < _hits.Length; i++)
        {
            if (_hits[i].IsBusy) continue;
            _hits[i].Strike((ImpactMaterial)(i % 8), 0.6f);
            _mixer.PlayAt(_hits[i], AudioBus.Effects, 1f, new Vec3(i, 0f, 5f));
        }
    }

    [Benchmark(Description = "mix 10 ms, 32 voices")]
    public int MixOneBuffer()
    {
        if (++_tick % 16 == 0) Restrike();
        _mixer.Render(_buffer);
        return _mixer.ActiveVoices;
    }
}
