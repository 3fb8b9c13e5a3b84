/*
 * Component, record and asset types that the asset tests fill from JSON files. Their fields cover
 * the kinds of value a file can set, such as references, colours, enums, arrays and nested
 * records. Awake and OnEnable copy what they find into SeenIn fields, which shows whether values
 * were set before those steps ran; OnValidate changes values so that the validate command has
 * something to write.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Assets;

public enum SampleMode
{
    Idle,
    Drive,
}

[Serializable]
public sealed class SampleWheel
{
    public Transform? wheel;
    public bool Steering;
    public float brakeTorq;
}

public struct SampleRange
{
    public float Min;
    public float Max;
}

public sealed class SampleSpawner : Behaviour
{
    /// <summary>
    /// Private, yet files set it by this exact name, so renaming it breaks them.
    /// </summary>
    private List<Template> m_levels = [];
    public float Speed;
    public int Count;
    public Transform? Target;
    public SampleCrate? Crate;
    public ISampleMass? Heavy;
    public GameObject? Other;
    public Rgba Tint;
    public Vec3 Offset;
    public Quat Turn = Quat.Identity;
    public SampleMode Mode;
    public SampleWheel[] Wheels = [];
    public SampleRange Range;
    public Mesh? Shape;
    public SampleConfig? Config;
    public List<string> Names = [];

    public IReadOnlyList<Template> Levels => m_levels;
    /// <summary>
    /// Starts at -1 so that a test can tell an Awake that never ran from one that saw 0.
    /// </summary>
    public float SpeedSeenInAwake = -1;
    public int LevelsSeenInAwake = -1;

    protected internal override void Awake()
    {
        SpeedSeenInAwake = Speed;
        LevelsSeenInAwake = m_levels.Count;
    }
}

public interface ISampleMass
{
    float Mass { get; }
}

public sealed class SampleCrate : Behaviour, ISampleMass
{
    public float Mass { get; set; } = 1f;
    public float MassSeenInAwake = -1f;

    protected internal override void Awake() => MassSeenInAwake = Mass;

    // authoring rule: a crate is never lighter than 0.5
    protected internal override void OnValidate()
    {
        if (Mass < 0.5f) Mass = 0.5f;
    }
}

public sealed class SampleRatio : Behaviour
{
    public float Top = 1f;
    public float Bottom = 1f;
    public float Ratio;

    /// <summary>
    /// Float division does not throw: a Bottom of 0 with Top 1 gives Infinity, which the validator
    /// test relies on.
    /// </summary>
    protected internal override void OnValidate() => Ratio = Top / Bottom;
}

public sealed class SampleConfig : DataAsset
{
    public int Value;
    public GameObject? Anchor;
    public List<Template> Templates = [];
    public int EnableCount;
    public int ValueSeenOnEnable = -1;

    protected override void OnEnable()
    {
        EnableCount++;
        ValueSeenOnEnable = Value;
    }
}
