using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Vehicle;

/// <summary>The truck rig's shared parts: drive shafts, steering gear, axle beams and centre frame.</summary>
[Serializable]
public sealed class OtherOffroadElements
{
    // drive shafts: 1 and 4 spin, 2 and 3 face each other
    public GameObject? FrontCardan1;
    public GameObject? FrontCardan2;
    public GameObject? FrontCardan3;
    public GameObject? FrontCardan4;
    public GameObject? RearCardan1;
    public GameObject? RearCardan2;
    public GameObject? RearCardan3;
    public GameObject? RearCardan4;
    /// <summary>Second rear axle's shaft; optional.</summary>
    public GameObject? RearRearCardan1;
    public GameObject? RearRearCardan2;
    public GameObject? RearRearCardan3;
    public GameObject? RearRearCardan4;

    public GameObject? SteeringWheel;
    public GameObject? SteeringRod;
    public GameObject? SteeringShaft1;
    public GameObject? SteeringShaft2;
    // two tie rods of two facing halves: 1-2 and 3-4
    public GameObject? TieRod1;
    public GameObject? TieRod2;
    public GameObject? TieRod3;
    public GameObject? TieRod4;

    public GameObject? FrontLeftAxle;
    public GameObject? FrontMiddleAxle;
    public GameObject? FrontRightAxle;
    public GameObject? CenterLeft;
    public GameObject? CenterRight;
    public GameObject? CenterMiddle;
    public GameObject? RearLeftAxle;
    public GameObject? RearMiddleAxle;
    public GameObject? RearRightAxle;
    /// <summary>Second rear axle; needed when the rig has six wheels.</summary>
    public GameObject? RearRearLeftAxle;
    public GameObject? RearRearMiddleAxle;
    public GameObject? RearRearRightAxle;
    /// <summary>Moved with the front axle offset.</summary>
    public GameObject? Steering;

    // rest local positions, the bases of the layout
    public Vec3 FrontLeftAxleDefPos;
    public Vec3 FrontMiddleAxleDefPos;
    public Vec3 RearLeftAxleDefPos;
    public Vec3 RearMiddleAxleDefPos;
    public Vec3 RearRearLeftAxleDefPos;
    public Vec3 RearRearMiddleAxleDefPos;
    public Vec3 SteeringDefPos;
    /// <summary>Rest local position of CenterMiddle.</summary>
    public Vec3 CenterDefPos;
    public Vec3 SteeringWheelDefPos;
}
