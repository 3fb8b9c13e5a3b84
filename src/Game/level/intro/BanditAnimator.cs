// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Level;

/// <summary>
/// The bandit's run cycle, started by the trigger "Run": the model bobs and leans while its
/// object is moved. Stands in for a skeletal animator; other triggers are ignored.
/// </summary>
public sealed class BanditAnimator : Behaviour
{
    /// <summary>The part that bobs (the body model under the moving object).</summary>
    public Transform? Model;
    /// <summary>Strides per second.</summary>
    public float StrideRate = 3f;
    /// <summary>Bob height in metres.</summary>
    public float BobHeight = 0.12f;

    private Vec3 _restPosition;
    private float _phase;

    public bool IsRunning { get; private set; }

    protected override void Awake()
    {
        if (Model) _restPosition = Model!.LocalPosition;
    }

    public void SetTrigger(string name)
    {
        if (name == AnimationController.RunTrigger) IsRunning = true;
    }

    protected override void Update()
    {
        if (!IsRunning || !Model) return;
        _phase += Time.DeltaTime * StrideRate * MathF.PI;
        Model!.LocalPosition = _restPosition + new Vec3(0f, MathF.Abs(MathF.Sin(_phase)) * BobHeight, 0f);
    }
}
