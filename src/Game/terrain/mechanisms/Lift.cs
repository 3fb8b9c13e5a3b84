using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// A platform that travels between its start and LiftHeight above it on request. Requests that
/// arrive while it moves are dropped. It moves in the physics step by game time, in the time the
/// original 101 one-frame steps took at 60 frames per second, so the height profile is the same at
/// any frame rate and a truck on it is carried smoothly. Give it a kinematic rigid body so it
/// carries the truck.
/// </summary>
public sealed class Lift : Behaviour
{
    /// <summary>Seconds for one travel: 100 steps of 0.01 at 60 frames per second.</summary>
    public const float TravelSeconds = 100f / 60f;

    public float LiftHeight;

    private bool Lifting;
    private bool IsUp;
    private Vec3 DownPosition;
    private Vec3 UpPosition;

    private Vec3 _from, _to;
    private float _s;

    internal bool MLifting => Lifting;

    protected override void Awake()
    {
        DownPosition = Transform.Position;
        UpPosition = DownPosition + new Vec3(0f, LiftHeight, 0f);
    }

    public void LiftUp()
    {
        if (Lifting || IsUp) return;
        IsUp = true;
        Move(DownPosition, UpPosition);
    }

    public void LiftDown()
    {
        if (Lifting || !IsUp) return;
        IsUp = false;
        Move(UpPosition, DownPosition);
    }

    private void Move(Vec3 from, Vec3 to)
    {
        Lifting = true;
        _from = from;
        _to = to;
        _s = 0f;
        Transform.Position = from;
    }

    protected override void FixedUpdate()
    {
        if (!Lifting) return;
        _s = MathF.Min(_s + Time.FixedDeltaTime / TravelSeconds, 1f);
        Transform.Position = _from + (_to - _from) * _s;
        if (_s >= 1f) Lifting = false;
    }
}
