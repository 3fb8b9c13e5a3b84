/*
 * Turns a vehicle's wheel and body state into engine, tyre, skid and impact sounds. Start finds
 * the car controller and the sound director, builds the three continuous sources and plays each on
 * its own voice. Update reads every wheel once, sums up what it finds and sets the sources'
 * parameters, while LateUpdate moves the voices with the vehicle. Disabling stops the voices but
 * keeps the sources, so enabling again can play the same ones. Without a director or a car
 * controller no source exists, and Update returns at once.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Sound;

/// <summary>
/// On a vehicle: its engine note (revolutions follow the wheels through one gear ratio and flare
/// with throttle; load follows the motor torque), tyre noise by what the wheels touch, a skid
/// when a braked wheel slides, a thump when it lands hard and a splash when it drives into water.
/// Silent when the engine has no audio.
/// </summary>
public sealed class VehicleSound : Behaviour
{
    private const int WaterLayer = 4;
    private const float HardLandingSpeed = 2f;

    public float IdleRpm = 850f;
    public float MaxRpm = 4200f;
    /// <summary>Engine revolutions per wheel revolution.</summary>
    public float GearRatio = 11f;
    /// <summary>
    /// Read once, with Roughness and Brightness, when Start builds the engine voice; a later change
    /// to these fields does not reach it.
    /// </summary>
    public int Cylinders = 8;
    /// <summary>0 smooth .. 1 lumpy.</summary>
    public float Roughness = 0.35f;
    /// <summary>0 dull .. 1 bright, under load.</summary>
    public float Brightness = 0.5f;
    public float EngineVolume = 0.9f;

    private OffroadCarController? _car;
    private Rigidbody? _body;
    private SoundDirector? _director;
    private EngineNote? _engine;
    private TyreNoise? _tyres;
    private SkidNoise? _skid;
    private Voice? _engineVoice, _tyreVoice, _skidVoice;
    /// <summary>
    /// Seconds off the ground and last downward speed, indexed like the car's wheels and sized in
    /// Start.
    /// </summary>
    private float[] _airborne = [];
    private float[] _fallSpeed = [];
    /// <summary>
    /// A count rather than a flag, so leaving one of two overlapping water triggers still leaves
    /// the vehicle wet.
    /// </summary>
    private int _inWater;
    private bool _wading;
    private float _rpm;

    /// <summary>The engine note's current revolutions (for tests and the debug panel).</summary>
    public float EngineRpm => _rpm;

    public EngineNote? EngineSound => _engine;
    public TyreNoise? Tyres => _tyres;
    public SkidNoise? Skid => _skid;

    protected override void Start()
    {
        _director = SoundDirector.Of(Trailhaul.Platform.Core.Engine.Current);
        _car = GetComponent<OffroadCarController>();
        _body = GetComponent<Rigidbody>();
        if (_director is null || _car is null) return;
        AudioMixer mixer = _director.Mixer;
        // Setting the lowest bit keeps the seed from being zero.
        uint seed = (uint)(GetHashCode() | 1);
        _engine = new EngineNote(new EngineVoice(Cylinders, Roughness, Brightness), seed);
        _tyres = new TyreNoise(seed * 3);
        _skid = new SkidNoise();
        _engineVoice = Place(mixer.Play(_engine, AudioBus.Effects, EngineVolume), 6f);
        _tyreVoice = Place(mixer.Play(_tyres, AudioBus.Effects, 1f), 5f);
        _skidVoice = Place(mixer.Play(_skid, AudioBus.Effects, 1f), 5f);
        _airborne = new float[_car.Wheels.Length];
        _fallSpeed = new float[_car.Wheels.Length];
        _rpm = IdleRpm;
    }

    private Voice? Place(Voice? v, float minDistance)
    {
        if (v is null) return null;
        v.Spatial = true;
        v.MinDistance = minDistance;
        v.Position = Transform.Position;
        return v;
    }

    protected override void Update()
    {
        if (_engine is null || _car is null || _director is null) return;
        float dt = Time.DeltaTime;
        Offroad_Wheel[] wheels = _car.Wheels;
        float spin = 0f, torque = 0f, slide = 0f, firm = 0f;
        int grounded = 0, driven = 0;
        bool wading = false;
        _tyres!.ClearShares();
        // Divided by all wheel slots, so airborne wheels leave a gap: of four wheels, two on dirt
        // and one on grass give 0.5 and 0.25.
        float share = wheels.Length > 0 ? 1f / wheels.Length : 0f;
        float vy = _body is null ? 0f : _body.Velocity.Y;

        for (int i = 0; i < wheels.Length; i++)
        {
            WheelCollider? w = wheels[i]?.wheelCollider;
            if (w is null) continue;
            spin += MathF.Abs(w.Rpm);
            driven++;
            torque = MathF.Max(torque, MathF.Abs(w.MotorTorque));
            if (!w.GetGroundHit(out WheelHit hit) || hit.Collider is null)
            {
                _airborne[i] += dt;
                // Kept from the airborne frames, because by the frame that finds ground the
                // contact may already have slowed the body.
                _fallSpeed[i] = MathF.Max(0f, -vy);
                continue;
            }
            grounded++;
            // Inside a water trigger every grounded wheel counts as wet; otherwise the director is
            // asked about each contact point.
            bool wet = _inWater > 0 || _director.IsInWater(hit.Point);
            wading |= wet;
            Surface surface = wet ? Surface.Water : _director.Surfaces.SurfaceOf(hit.Collider);
            _tyres.SetShare(surface, _tyres.ShareOf(surface) + share);
            // The airtime limit keeps small hops over bumps quiet. Falling at 4.5 m/s passes (4.5
            // - 2) / 5 = 0.5.
            if (_airborne[i] > 0.25f && _fallSpeed[i] > HardLandingSpeed)
                _director.PlayImpact(ImpactMaterial.Suspension, (_fallSpeed[i] - HardLandingSpeed) / 5f, hit.Point);
            _airborne[i] = 0f;
            if (w.BrakeTorque > 0f)
            {
                float s = MathF.Max(MathF.Abs(hit.ForwardSlip), MathF.Abs(hit.SidewaysSlip) * 2f);
                if (s > slide)
                {
                    slide = s;
                    // Firmness comes from the wheel that slides most, not from an average.
                    firm = surface switch { Surface.Dirt => 0.35f, Surface.Grass => 0.2f, _ => 0f };
                }
            }
        }

        float speed = _body is null ? 0f : _body.Velocity.Length();
        // Plays only on the change from dry to wet. With no wheel grounded wading is false, so
        // coming down in water again splashes again.
        if (wading && !_wading) _director.PlayImpact(ImpactMaterial.Splash, speed / 8f, Transform.Position);
        _wading = wading;
        float wheelRpm = driven > 0 ? spin / driven : 0f;
        float throttle = MathF.Min(1f, MathF.Abs(_car.moveSpeed) + (_car.MotorPower > 0f ? torque / _car.MotorPower : 0f));
        // revolutions follow the wheels; with the wheels free (air, spin) the throttle revs it up
        float target = IdleRpm + wheelRpm * GearRatio;
        // A floor under the wheel-driven revs: at full throttle and default settings, 3530 with no
        // wheel grounded and about 2022 otherwise.
        target = MathF.Max(target, IdleRpm + throttle * (MaxRpm - IdleRpm) * (grounded == 0 ? 0.8f : 0.35f));
        // Closes a tenth of the gap in a 1/60 s frame; the cap at 1 stops a long frame from
        // overshooting.
        _rpm += (MathF.Min(target, MaxRpm) - _rpm) * MathF.Min(1f, dt * 6f);
        _engine.Rpm = _rpm;
        _engine.Load = throttle;
        _tyres.Speed = grounded > 0 ? speed : 0f;
        // Slip up to 0.15 is silent; 0.55 gives 0.6.
        _skid!.Amount = speed > 0.8f ? Math.Clamp((slide - 0.15f) * 1.5f, 0f, 1f) : 0f;
        _skid.Firmness = firm;
    }

    protected override void LateUpdate()
    {
        Vec3 p = Transform.Position;
        if (_engineVoice is not null) _engineVoice.Position = p;
        if (_tyreVoice is not null) _tyreVoice.Position = p;
        if (_skidVoice is not null) _skidVoice.Position = p;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != WaterLayer) return;
        _inWater++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer == WaterLayer && _inWater > 0) _inWater--;
    }

    protected override void OnDisable() => StopVoices();

    protected override void OnDestroy() => StopVoices();

    /// <summary>
    /// Does nothing before Start has built the engine source.
    /// </summary>
    protected override void OnEnable()
    {
        // re-enabled after a disable: pick the voices up again
        if (_engine is not null && _engineVoice is null && _director is not null)
        {
            AudioMixer mixer = _director.Mixer;
            _engineVoice = Place(mixer.Play(_engine, AudioBus.Effects, EngineVolume), 6f);
            _tyreVoice = Place(mixer.Play(_tyres!, AudioBus.Effects, 1f), 5f);
            _skidVoice = Place(mixer.Play(_skid!, AudioBus.Effects, 1f), 5f);
        }
    }

    private void StopVoices()
    {
        _engineVoice?.Stop();
        _tyreVoice?.Stop();
        _skidVoice?.Stop();
        // Null marks the voices as stopped: OnEnable tests for it, and a second call from
        // OnDestroy has nothing left to stop.
        _engineVoice = _tyreVoice = _skidVoice = null;
    }
}
