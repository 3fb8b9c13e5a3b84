namespace Trailhaul.Platform.Tweening;

/// <summary>How a tween plays its passes after the first.</summary>
public enum LoopType
{
    /// <summary>Every pass starts again from the start value.</summary>
    Restart,

    /// <summary>Passes alternate direction: forth, back, forth...</summary>
    Yoyo,

    /// <summary>Every pass continues from where the last ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>Along the shortest path to the end orientation (never more than 180°).</summary>
    ShortestPath,

    /// <summary>Interpolates the Euler angles themselves, so 359° turns almost a full circle.</summary>
    FullAngle,

    /// <summary>The end angles are added to the start rotation (about the local axes), any size.</summary>
    Additive,
}
