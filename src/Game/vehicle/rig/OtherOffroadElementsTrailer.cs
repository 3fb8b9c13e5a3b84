using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Vehicle;

/// <summary>The trailer rig's shared parts: centre frame and axle beam pieces.</summary>
[Serializable]
public sealed class OtherOffroadElementsTrailer
{
    public GameObject? CenterLeft;
    public GameObject? CenterRight;
    public GameObject? CenterMiddle;
    public GameObject? RearLeftAxle;
    public GameObject? RearMiddleAxle;
    public GameObject? RearRightAxle;

    public Vec3 RearLeftAxleDefPos;
    public Vec3 RearMiddleAxleDefPos;
    /// <summary>Rest local position of CenterMiddle.</summary>
    public Vec3 CenterDefPos;
}
