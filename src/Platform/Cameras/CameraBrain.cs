using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Cameras;

public enum BlendStyle
{
    Cut,
    EaseInOut,
    Linear,
    EaseIn,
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
    public float DefaultBlendTime = 2f;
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

    public bool IsBlending => _live is not null && _blendElapsed < _blendTime;

    /// <summary>The pose shown after the last step.</summary>
    public CameraPose Pose => _pose;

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
