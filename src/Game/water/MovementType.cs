namespace Trailhaul.Game.Water;

/// <summary>The motion a <see cref="SpindraGOMover"/> runs.</summary>
public enum MovementType
{
    ComeAndGoTranslation = 0,
    Rotation = 1,
}
