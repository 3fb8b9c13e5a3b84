/*
 * Decides which sounds the game plays and keeps them in step with the scene. Attach must come
 * first: it supplies the audio system the other methods use and starts the wind and music, which
 * scene changes leave running. SceneLoaded passes each root object through Equip, which adds sound
 * components, starts loops and fills the lists that FrameEnd polls; SceneUnloading stops those
 * loops and empties the lists. FrameEnd compares the present state with the last one seen, so cues
 * sound on changes only, and sets hum and wind strength. Impacts arrive separately through
 * PlayImpact, which draws on a fixed pool.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Game.Water;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Sound;

/// <summary>
/// The game's soundscape on top of the engine's mixer: wind and music from the start, and per
/// scene the vehicles' sounds, impacts on every loose body, water at the pools, hum at flashing
/// lamps and signs, clicks on button presses, the win fanfare and the game-over sting.
/// </summary>
public sealed class SoundDirector : EngineSystem, ISoundFeed
{
    private const int ImpactPool = 16;
    /// <summary>
    /// Shared by lamps and signs together, over the whole scene rather than per root object.
    /// </summary>
    private const int MaxHums = 10;

    private readonly ImpactSound[] _impacts = new ImpactSound[ImpactPool];
    private readonly List<(Button Button, bool Was)> _buttons = [];
    private readonly List<(Light Light, LightFlashing Flash, Ambience Hum, Voice Voice)> _lamps = [];
    private readonly List<(TextFlash Flash, Renderer? Renderer, Ambience Hum, Voice Voice)> _signs = [];
    /// <summary>
    /// Voices that end with the scene; wind and music are kept out of it so that SceneUnloading
    /// does not stop them.
    /// </summary>
    private readonly List<Voice> _sceneVoices = [];
    private readonly List<SpindraSurface> _pools = [];
    private readonly List<(CarChoiceKeyboard Keys, ChoseStartCarController? Was)> _choices = [];
    private OffroadCarController? _lastCar;
    private Ambience? _wind;
    private bool _winShown, _gameOverShown;
    private AudioSystem? _audio;

    public SoundDirector()
    {
        // Seeds run 1000, 1077, 1154 and so on, so pooled strikes do not all draw the same noise.
        for (int i = 0; i < ImpactPool; i++) _impacts[i] = new ImpactSound((uint)(1000 + 77 * i));
    }

    public AudioMixer Mixer => _audio!.Mixer;
    public AudioSystem Audio => _audio!;
    public SurfaceClassifier Surfaces { get; } = new();

    /// <summary>True while a scene is being torn down (destroyed props are not breaking).</summary>
    public bool Unloading { get; private set; }

    /// <summary>Ambient loops placed in the current scene, by kind (wind is the whole game's, not counted).</summary>
    public int[] LoopsPlaced { get; } = new int[Enum.GetValues<AmbienceKind>().Length];

    /// <summary>Impacts played so far, by material (for tests and the debug panel).</summary>
    public int[] ImpactsPlayed { get; } = new int[Enum.GetValues<ImpactMaterial>().Length];

    public static SoundDirector? Of(Engine engine) => engine.GetSystem<SoundDirector>();

    public void Attach(Engine engine, AudioSystem audio)
    {
        // An engine keeps one director: if it already has one, this instance stays unattached and
        // starts nothing.
        if (Of(engine) is not null) return;
        _audio = audio;
        // the jingles' notes are made now, not at the first finish or game over
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Jingles).TypeHandle);
        engine.AddSystem(this);
        _wind = new Ambience(AmbienceKind.Wind, 5);
        audio.Mixer.Play(_wind, AudioBus.Effects, 0.7f);
        audio.Mixer.Play(new MusicLoop(), AudioBus.Music, 0.8f);
    }

    /// <summary>True when a point is in one of the scene's pools: over its surface rectangle, at or below its water line.</summary>
    public bool IsInWater(Vec3 point)
    {
        for (int i = 0; i < _pools.Count; i++)
        {
            SpindraSurface pool = _pools[i];
            if (pool.IsDestroyed || !pool.IsActiveAndEnabled) continue;
            Vec3 local = pool.Transform.InverseTransformPoint(point);
            // Tested in the pool's own space, whose rectangle starts at a corner, not the centre.
            // In a pool 10 wide and 6 deep, local (4, -1, 3) is in the water and (4, 0.2, 3) is
            // above it; points 4 or more below the surface do not count.
            if (local.X >= 0f && local.X <= pool.Width && local.Z >= 0f && local.Z <= pool.Depth && local.Y <= 0.15f && local.Y > -4f) return true;
        }
        return false;
    }

    /// <summary>Plays a strike (strength 0..1) at a place; dropped when all pooled strikes are busy.</summary>
    public void PlayImpact(ImpactMaterial material, float strength, Vec3 at)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // strengths.
        if (_audio is null || !(strength > 0f)) return;
        for (int i = 0; i < ImpactPool; i++)
        {
            ImpactSound s = _impacts[i];
            if (s.IsBusy) continue;
            s.Strike(material, strength);
            if (_audio.Mixer.PlayAt(s, AudioBus.Effects, 1f, at, 5f)) ImpactsPlayed[(int)material]++;
            return;
        }
    }

    public override void SceneUnloading()
    {
        // Set before anything else, because ImpactSounds reads it in OnDestroy to keep props
        // removed with the scene from sounding as if they broke.
        Unloading = true;
        foreach (Voice v in _sceneVoices) v.Stop();
        _sceneVoices.Clear();
        _lamps.Clear();
        _signs.Clear();
        _buttons.Clear();
        _pools.Clear();
        _choices.Clear();
        _lastCar = null;
        // The answers are keyed by collider, so keeping them would hold on to the old scene's
        // objects.
        Surfaces.Forget();
    }

    public override void SceneLoaded(string sceneName)
    {
        Unloading = false;
        // These resets must come before Equip, which only ever turns _snow on and leaves _skyLight
        // alone when the scene has no atmosphere; the ambience is placed last because it depends
        // on both.
        _winShown = _gameOverShown = false;
        _snow = false;
        _skyLight = 0.6f;
        Array.Clear(LoopsPlaced);
        foreach (GameObject root in Engine.Scenes.AllRoots()) Equip(root);
        PlaceAmbience();
    }

    /// <summary>The loop the level's look asks for: birds under a bright sky, crickets under a dark one; snow blows harder.</summary>
    public AmbienceKind? LevelAmbience { get; private set; }

    private bool _snow;
    private float _skyLight = 0.6f;
    private float _windBase = 0.35f;

    private void PlaceAmbience()
    {
        _windBase = _snow ? 0.65f : 0.35f;
        // A sky of (0.5, 0.7, 0.9) weighs in at about 0.66 and gets birds; one of (0.05, 0.05,
        // 0.1) comes to about 0.06 and gets crickets. With no atmosphere the default 0.6 means
        // birds.
        LevelAmbience = _skyLight > 0.3f ? AmbienceKind.Birds : AmbienceKind.Crickets;
        Voice? v = Mixer.Play(new Ambience(LevelAmbience.Value, (uint)_sceneVoices.Count + 71), AudioBus.Effects, 0.8f);
        if (v is null) return;
        _sceneVoices.Add(v);
        LoopsPlaced[(int)LevelAmbience.Value]++;
    }

    // what the scene holds that makes sound
    private void Equip(GameObject root)
    {
        foreach (Collider c in root.GetComponentsInChildren<Collider>(true)) Surfaces.Learn(c);
        foreach (OffroadCarController car in root.GetComponentsInChildren<OffroadCarController>(true))
        {
            if (!car.TryGetComponent(out VehicleSound? _)) car.GameObject.AddComponent<VehicleSound>();
            // Vehicles are handled before loose bodies, so the pass below finds this component on
            // a car's own body and leaves it as TruckBody.
            if (!car.TryGetComponent(out ImpactSounds? _)) car.GameObject.AddComponent<ImpactSounds>().Material = ImpactMaterial.TruckBody;
        }
        foreach (Rigidbody body in root.GetComponentsInChildren<Rigidbody>(true))
        {
            if (body.IsKinematic || body.TryGetComponent(out ImpactSounds? _)) continue;
            // a vehicle's own probes and parts ring as the vehicle
            if (body.Transform.Parent is Transform parent && parent.GameObject.GetComponentInParent<OffroadCarController>() is not null) continue;
            var sounds = body.GameObject.AddComponent<ImpactSounds>();
            sounds.Material = MaterialOfBody(body.GameObject);
        }
        foreach (Terrain.MudPatch patch in root.GetComponentsInChildren<Terrain.MudPatch>(true))
            _snow |= patch.Name.Contains("snow", StringComparison.OrdinalIgnoreCase);
        foreach (SceneAtmosphere look in root.GetComponentsInChildren<SceneAtmosphere>(true))
            _skyLight = 0.3f * look.SkyTop.R + 0.59f * look.SkyTop.G + 0.11f * look.SkyTop.B;
        foreach (SpindraSurface pool in root.GetComponentsInChildren<SpindraSurface>(true))
        {
            // Listed before the voice is asked for, so IsInWater still knows the pool when the
            // mixer gives no voice.
            _pools.Add(pool);
            Voice? v = Mixer.Play(new Ambience(AmbienceKind.Water, (uint)_sceneVoices.Count + 11), AudioBus.Effects, 0.9f);
            if (v is null) continue;
            v.Spatial = true;
            v.Position = pool.Transform.TransformPoint(new Vec3(pool.Width * 0.5f, 0f, pool.Depth * 0.5f));
            // Half the longer side, but at least 3: a 10 by 4 pool gets 5, a 4 by 4 pool gets 3.
            v.MinDistance = MathF.Max(3f, 0.5f * MathF.Max(pool.Width, pool.Depth));
            _sceneVoices.Add(v);
            LoopsPlaced[(int)AmbienceKind.Water]++;
        }
        foreach (LightFlashing flash in root.GetComponentsInChildren<LightFlashing>(true))
        {
            if (_lamps.Count + _signs.Count >= MaxHums || !flash.TryGetComponent(out Light? light)) continue;
            var hum = new Ambience(AmbienceKind.Lamp, (uint)_lamps.Count + 31);
            Voice? v = Hum(hum, flash.Transform.Position);
            if (v is not null) _lamps.Add((light, flash, hum, v));
        }
        foreach (TextFlash flash in root.GetComponentsInChildren<TextFlash>(true))
        {
            if (_lamps.Count + _signs.Count >= MaxHums) continue;
            var hum = new Ambience(AmbienceKind.Sign, (uint)_signs.Count + 51);
            Voice? v = Hum(hum, flash.Transform.Position);
            if (v is not null) _signs.Add((flash, flash.objToFlash, hum, v));
        }
        // The present state is stored, so a button already held at load does not click.
        foreach (Button b in root.GetComponentsInChildren<Button>(true)) _buttons.Add((b, b.IsPressed));
        foreach (CarChoiceKeyboard keys in root.GetComponentsInChildren<CarChoiceKeyboard>(true)) _choices.Add((keys, keys.Highlighted));
    }

    private Voice? Hum(Ambience hum, Vec3 at)
    {
        Voice? v = Mixer.Play(hum, AudioBus.Effects, 0.8f);
        if (v is null) return null;
        v.Spatial = true;
        v.Position = at;
        v.MinDistance = 2f;
        v.MaxDistance = 40f;
        _sceneVoices.Add(v);
        LoopsPlaced[(int)hum.Kind]++;
        return v;
    }

    private static ImpactMaterial MaterialOfBody(GameObject go)
    {
        if (go.TryGetComponent(out Terrain.BreakObject? _)) return ImpactMaterial.Crate;
        if (go.TryGetComponent(out Terrain.BarrelController? _)) return ImpactMaterial.Barrel;
        Collider? c = go.GetComponentInChildren<Collider>();
        ImpactMaterial named = c is null ? ImpactMaterial.Crate : SurfaceClassifier.ClassifyMaterial(c);
        // Ground is also the classifier's answer for names it does not recognise, and a loose body
        // is not ground, so it rings as a crate.
        return named == ImpactMaterial.Ground ? ImpactMaterial.Crate : named;
    }

    // the car-choice highlight moving ticks; a vehicle arriving where one is chosen confirms
    private void CarChoiceCues()
    {
        OffroadCarController? car = PlayerController.Instance is PlayerController p ? p.MOffroadCarController : null;
        if (car is not null && car.IsDestroyed) car = null;
        for (int i = 0; i < _choices.Count; i++)
        {
            (CarChoiceKeyboard keys, ChoseStartCarController? was) = _choices[i];
            if (keys.IsDestroyed) continue;
            ChoseStartCarController? now = keys.Highlighted;
            // Both ends must exist, so a highlight appearing for the first time or vanishing makes
            // no tick.
            if (!ReferenceEquals(now, was) && was is not null && now is not null) _audio!.PlayCue(InterfaceCue.Move);
            _choices[i] = (keys, now);
            if (car is not null && !ReferenceEquals(car, _lastCar)) _audio!.PlayCue(InterfaceCue.Select);
        }
        // Updated even when the scene has no car choice, so the comparison is with the previous
        // frame's car. A destroyed car counts as none.
        _lastCar = car;
    }

    public override void FrameEnd()
    {
        if (_audio is null) return;
        for (int i = 0; i < _buttons.Count; i++)
        {
            (Button b, bool was) = _buttons[i];
            if (b.IsDestroyed) continue;
            bool now = b.IsPressed;
            if (now && !was) _audio.PlayCue(InterfaceCue.Press);
            _buttons[i] = (b, now);
        }

        CarChoiceCues();

        UIManager? ui = UIManager.Instance;
        bool win = ui is not null && ui.MCompletePanel is GameObject w && w.ActiveInHierarchy;
        bool over = ui is not null && ui.MGameOverPanel is GameObject g && g.ActiveInHierarchy;
        // Sounds only on the frame the panel first shows; the flags follow the panels, so one that
        // is hidden and shown again plays again.
        if (win && !_winShown) _audio.PlayNotes(Jingles.Fanfare, AudioBus.Interface, 1f);
        if (over && !_gameOverShown) _audio.PlayNotes(Jingles.GameOver, AudioBus.Interface, 1f);
        _winShown = win;
        _gameOverShown = over;

        for (int i = 0; i < _lamps.Count; i++)
        {
            (Light light, LightFlashing flash, Ambience hum, Voice v) = _lamps[i];
            if (light.IsDestroyed) continue;
            float span = flash.max - flash.min;
            // Places the lamp's intensity within its flashing range: with min 1 and max 3, an
            // intensity of 2.5 gives 0.75. An empty range would divide by zero, so it hums at full
            // strength, and a lamp switched off is silent.
            hum.Strength = light.IsActiveAndEnabled ? (span > 0f ? (light.Intensity - flash.min) / span : 1f) : 0f;
            v.Position = light.Transform.Position;
        }
        for (int i = 0; i < _signs.Count; i++)
        {
            (TextFlash flash, Renderer? r, Ambience hum, Voice v) = _signs[i];
            if (flash.IsDestroyed) continue;
            Material? m = r is not null && !r.IsDestroyed ? r.SharedMaterial : null;
            Rgba e = m is null ? Rgba.Black : m.GetColor(ShaderProperty.EmissionColor);
            // The brightest emission channel drives the hum, so the sign sounds as it glows;
            // without a usable material the colour is black and the hum silent.
            hum.Strength = flash.IsActiveAndEnabled ? MathF.Max(e.R, MathF.Max(e.G, e.B)) : 0f;
        }

        OffroadCarController? car = PlayerController.Instance is PlayerController p ? p.MOffroadCarController : null;
        float speed = car is not null && !car.IsDestroyed && car.TryGetComponent(out Rigidbody? body) ? body.Velocity.Length() : 0f;
        // Rises from the level's base to 1 at a speed of 14 and stays there: with a base of 0.35,
        // a speed of 7 gives 0.35 + 0.65 * 0.5 = 0.675. With no car the base alone remains.
        if (_wind is not null) _wind.Strength = _windBase + (1f - _windBase) * MathF.Min(1f, speed / 14f);
    }
}
