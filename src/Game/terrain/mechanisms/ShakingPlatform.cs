using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// A platform that strokes up and down (a triangle wave) while shaking is on, and sinks back to
/// its start at the same rate when it is switched off. Give it a kinematic rigid body so what
/// stands on it is carried.
/// </summary>
public sealed class ShakingPlatform : Behaviour
{
    /// <summary>Strokes per second: a full up-and-down cycle takes 2 / ShakingSpeed seconds.</summary>
    public float ShakingSpeed;
    public float ShakingHeight;
    /// <summary>Position parameter (0 down, 1 up) at which shaking starts.</summary>
    public float PhaseOffset;

    private bool Shaking;
    private float t;
    private bool GoingUp;
    private Vec3 DownPos;
    private Vec3 UpPos;

    protected override void Awake() => DownPos = Transform.Position;

    protected override void Update()
    {
        float d = Time.DeltaTime * ShakingSpeed;
        if (Shaking)
        {
            t = MathUtil.MoveTowards(t, GoingUp ? 1f : 0f, d);
            if (t == 1f && GoingUp) GoingUp = false;
            else if (t == 0f && !GoingUp) GoingUp = true;
        }
        else
        {
            t = MathUtil.MoveTowards(t, 0f, d);
        }
        Transform.Position = DownPos + (UpPos - DownPos) * MathUtil.Clamp01(t);
    }

    public void StartShaking()
    {
        Shaking = true;
        UpPos = DownPos + new Vec3(0f, ShakingHeight, 0f);
        GoingUp = true;
        t = PhaseOffset;
    }

    public void StopShaking() => Shaking = false;
}
