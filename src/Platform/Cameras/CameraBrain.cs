using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Cameras;

/// <summary>How a blend from one camera rig to the next moves.</summary>
public enum BlendStyle
{
    /// <summary>Jumps at once.</summary>
    Cut,
    /// <summary>Slow at both ends.</summary>
    EaseInOut,
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Slow at the start.</summary>
    EaseIn,
    /// <summary>Slow at the end.</summary>
    EaseOut,
}

/// <summary>
/// Sits on the real camera and shows the active virtual camera of highest priority (the one
/// activated last wins a tie). When the choice changes it blends from the pose shown at that
/// moment to the new rig over the blend time, with an ease; a blend time of 0 is a cut. Steps in
/// the late frame step, after everything has moved.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>Seconds a blend takes when the incoming rig sets none.</summary>
    public float DefaultBlendTime = 2f;
    /// <summary>Blend curve used between rigs.</summary>
    public BlendStyle DefaultBlend = BlendStyle.EaseInOut;
    /// <summary>Step with unscaled time, so the view moves while the game is paused.</summary>
    public bool IgnoreTimeScale;

    private VirtualCamera? _live;
    private CameraPose _blendFrom;
    private float _blendTime;
    private float _blendElapsed;
    private BlendStyle _blendStyle;
    private bool _hasPose;
    private CameraPose _pose;

    /// <summary>The rig being shown (or blended to).</summary>
    public VirtualCamera? ActiveVirtualCamera => _live;

    /// <summary>True while moving from one rig's view to another's.</summary>
    public bool IsBlending => _live is not null && _blendElapsed < _blendTime;

    /// <summary>The pose shown after the last step.</summary>
    public CameraPose Pose => _pose;

    /// <summary>Steps the view after the frame step, so the targets have moved already.</summary>
    protected internal override void LateUpdate() => Step(IgnoreTimeScale ? Engine.Current.Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>One step: choose the rig, step it, blend, and place this object (and its camera's field of view).</summary>
    public void Step(float dt)
    {
        VirtualCamera? best = Engine.Current.GetSystem<VirtualCameraRegistry>()?.Best();
        if (best is null)
        {
            _live = null;
            return;
        }

        if (!ReferenceEquals(best, _live))
        {
            VirtualCamera? previous = _live;
            _live = best;
            float time = best.BlendInTime >= 0f ? best.BlendInTime : DefaultBlendTime;
            if (!_hasPose || previous is null || time <= 0f || DefaultBlend == BlendStyle.Cut)
            {
                _blendTime = 0f;
            }
            else
            {
                _blendFrom = _pose;
                _blendTime = time;
                _blendStyle = DefaultBlend;
            }
            _blendElapsed = 0f;
            best.PreviousStateIsValid(false);
        }

        CameraPose target = best.Step(dt);
        if (_blendElapsed < _blendTime)
        {
            _blendElapsed = MathF.Min(_blendTime, _blendElapsed + MathF.Max(0f, dt));
            float t = Ease(_blendStyle, _blendElapsed / _blendTime);
            _pose = CameraPose.Lerp(_blendFrom, target, t);
        }
        else _pose = target;
        _hasPose = true;

        Transform.SetPositionAndRotation(_pose.Position, _pose.Rotation);
        Camera? cam = GetComponent<Camera>();
        if (cam is not null) cam.FieldOfView = _pose.FieldOfView;
    }

    /// <summary>Position along a blend at t in 0..1 (clamped) for the style.</summary>
    public static float Ease(BlendStyle style, float t)
    {
        t = MathUtil.Clamp01(t);
        return style switch
        {
            BlendStyle.Cut => 1f,
            BlendStyle.Linear => t,
            BlendStyle.EaseIn => t * t,
            BlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            _ => t * t * (3f - 2f * t),
        };
    }
}
