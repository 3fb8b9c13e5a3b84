using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Vehicle;

/// <summary>Turns the speedometer needle in proportion to the truck's velocity along world z.</summary>
public sealed class UISpeedometrController : Behaviour
{
    /// <summary>Needle turn in degrees per 5 m/s.</summary>
    private float m_maxSpeedOnLevel = 40f;
    private float m_angleZMin;
    private Rigidbody? m_carRigidBody;

    private static UISpeedometrController? m_instance;

    public static UISpeedometrController? Instance => m_instance;

    public Rigidbody? MCarRigidBody
    {
        get => m_carRigidBody;
        set => m_carRigidBody = value;
    }

    /// <summary>Needle turn in degrees per m/s (clockwise as the speed grows), for the dial's marks.</summary>
    internal float DegreesPerMetrePerSecond => m_maxSpeedOnLevel / 5f;

    /// <summary>The needle's angle at rest.</summary>
    internal float RestAngle => m_angleZMin;

    protected override void Awake()
    {
        if (m_instance == null) m_instance = this;
        else Destroy(GameObject);
    }

    protected override void Start() => m_angleZMin = Transform.EulerAngles.Z;

    protected override void FixedUpdate()
    {
        if (!m_carRigidBody) return;
        float v = m_carRigidBody!.Velocity.Z;
        Transform.EulerAngles = new Vec3(0f, 0f, m_angleZMin + v / -5f * m_maxSpeedOnLevel);
    }
}
