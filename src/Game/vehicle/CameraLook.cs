using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Vehicle;

/// <summary>Keeps an object turned horizontally towards the object tagged "Player".</summary>
public sealed class CameraLook : Behaviour
{
    public Transform? target;

    protected override void Start() => target = GameObject.FindWithTag("Player")?.Transform;

    protected override void Update()
    {
        if (!target) return;
        Vec3 p = target!.Position;
        Transform.LookAt(new Vec3(p.X, Transform.Position.Y, p.Z), VecUtil.Up);
    }
}
