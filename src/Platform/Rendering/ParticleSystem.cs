using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// A CPU particle emitter drawn as camera-facing billboards. Particles leave in a cone around
/// the object's forward axis. Play and Stop also reach the emitters on child objects. The
/// simulation runs once per rendered frame in scaled time and allocates nothing after the
/// particle buffer has been made.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _emitDebt;
    private int _burstCursor;
    private uint _rng;
    private static uint s_seed = 0x2545F491;

    /// <summary>A stopped emitter with default settings; each one gets its own random sequence.</summary>
    public ParticleSystem() => _rng = (s_seed += 0x9E3779B9) | 1;

    // settings
    /// <summary>Seconds per emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Starts a new cycle after each one ends; otherwise stops after one.</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Starts playing in its creation step.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = 2f;
    /// <summary>Speed at emission, metres per second.</summary>
    public FloatRange StartSpeed { get; set; } = 3f;
    /// <summary>Size at emission, metres.</summary>
    public FloatRange StartSize { get; set; } = 0.5f;
    /// <summary>Colour at emission.</summary>
    public Rgba StartColor { get; set; } = Rgba.White;

    /// <summary>Colour multiplier at the end of a particle's life (faded in linearly).</summary>
    public Rgba EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Size at the end of life relative to the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Multiplies the world's gravity (9.81 m/s² down).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Whether particles move with the emitter or stay where emitted.</summary>
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at fixed times into each cycle.</summary>
    public ParticleBurst[] Bursts { get; set; } = [];

    /// <summary>Half-angle of the emission cone in degrees (0 is a straight jet, 90 a half sphere).</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc particles start from.</summary>
    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Most particles alive at once; lowering it drops the extra ones.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxParticles = value;
            if (_count > value) _count = value;
        }
    }
    private int _maxParticles = 1000;

    /// <summary>Billboard texture; none draws soft round dots.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Adds light instead of blending over what is behind.</summary>
    public bool Additive { get; set; }

    // state
    /// <summary>True while emitting.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>True while emitting (same as <see cref="IsPlaying"/>).</summary>
    public bool IsEmitting => IsPlaying;
    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsPlayingOrAlive => IsPlaying || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts playing when <see cref="PlayOnAwake"/> is set.</summary>
    protected internal override void Awake()
    {
        if (PlayOnAwake) Play(false);
    }

    /// <summary>Registers with the render world, which simulates and draws the particles; the particle buffer is made here, at load, not on the first emission.</summary>
    protected internal override void OnEnable()
    {
        EnsureBuffer();
        RenderWorld.Of(Engine.Current).Add(this);
    }
    /// <summary>Removes the emitter from the render world; its particles are neither simulated nor drawn until it is enabled again.</summary>
    protected internal override void OnDisable() => RenderWorld.Of(Engine.Current).Remove(this);

    /// <summary>Starts a new cycle if not playing, with child emitters too by default.</summary>
    public void Play(bool withChildren = true)
    {
        if (!IsPlaying)
        {
            IsPlaying = true;
            _time = 0f;
            _emitDebt = 0f;
            _burstCursor = 0;
        }
        if (withChildren) ForChildren(TreeOp.Play);
    }

    /// <summary>Stops emitting; particles in flight live out their time unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
        if (withChildren) ForChildren(clear ? TreeOp.StopAndClear : TreeOp.Stop);
    }

    /// <summary>Drops all live particles (with child emitters' by default); emission goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(TreeOp.Clear);
    }

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++) Spawn(world);
    }

    /// <summary>Advances the emitter by dt seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (!IsPlaying) return;
        EnsureBuffer();
        Matrix4x4 world = Transform.LocalToWorldMatrix;

        float before = _time;
        _time += dt;
        EmitBursts(before, world);
        _emitDebt += EmissionRate * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        for (int i = 0; i < n; i++) Spawn(world);

        if (_time >= Duration && Duration > 0f)
        {
            if (Looping)
            {
                _time -= Duration;
                _burstCursor = 0;
                EmitBursts(-1e-6f, world);
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    private void EmitBursts(float before, Matrix4x4 world)
    {
        ParticleBurst[] bursts = Bursts;
        while (_burstCursor < bursts.Length)
        {
            ParticleBurst b = bursts[_burstCursor];
            if (b.Time > _time) break;
            if (b.Time > before || (before <= 0f && b.Time <= 0f))
            {
                for (int i = 0; i < b.Count; i++) Spawn(world);
            }
            _burstCursor++;
        }
    }

    private void Age(float dt)
    {
        Vec3 gravity = new(0f, -Gravity * GravityModifier * dt, 0f);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Spawn(Matrix4x4 world)
    {
        if (_count >= _particles.Length) return;
        // a random direction inside the cone around +z, from a random point on the start disc
        float angle = ShapeAngle * MathUtil.Deg2Rad;
        float cosMax = MathF.Cos(Math.Clamp(angle, 0f, MathF.PI));
        float cz = cosMax + (1f - cosMax) * Next01();
        float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
        float phi = Next01() * MathF.Tau;
        var dir = new Vec3(MathF.Cos(phi) * sz, MathF.Sin(phi) * sz, cz);
        float r = ShapeRadius * MathF.Sqrt(Next01());
        float phi2 = Next01() * MathF.Tau;
        var start = new Vec3(MathF.Cos(phi2) * r, MathF.Sin(phi2) * r, 0f);
        Vec3 velocity = dir * Range(StartSpeed);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            start = Vec3.Transform(start, world);
            velocity = Vec3.TransformNormal(velocity, world);
        }
        _particles[_count++] = new Particle
        {
            Position = start,
            Velocity = velocity,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, Range(StartLifetime)),
            StartSize = Range(StartSize),
            StartColor = StartColor,
            Rotation = Next01() * MathF.Tau,
        };
    }

    /// <summary>Colour of a particle now: its start colour faded towards <see cref="EndColor"/>.</summary>
    public Rgba ColorOf(in Particle p) => p.StartColor * Rgba.LerpUnclamped(Rgba.White, EndColor, p.NormalizedAge);

    /// <summary>Size of a particle at its age, in metres.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSizeFactor - 1f) * p.NormalizedAge);

    private void EnsureBuffer()
    {
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    private float Range(FloatRange r) => r.Min + (r.Max - r.Min) * Next01();

    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    // what passes down the tree; an enum rather than delegates, whose first use would allocate in play
    private enum TreeOp { Play, Stop, StopAndClear, Clear }

    private void ForChildren(TreeOp op)
    {
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], op);
    }

    private static void Visit(Transform t, TreeOp op)
    {
        ParticleSystem? ps = t.GameObject.GetComponent<ParticleSystem>();
        if (ps is not null)
        {
            // the child passes it on to its own children
            switch (op)
            {
                case TreeOp.Play: ps.Play(true); break;
                case TreeOp.Stop: ps.Stop(true, false); break;
                case TreeOp.StopAndClear: ps.Stop(true, true); break;
                case TreeOp.Clear: ps.Clear(true); break;
            }
            return;
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], op);
    }
}
