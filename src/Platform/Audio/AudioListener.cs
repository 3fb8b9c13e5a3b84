namespace Trailhaul.Platform.Audio;

/// <summary>The ears: where the camera is and which way its right hand points.</summary>
public struct AudioListener
{
    /// <summary>World position of the ears, metres.</summary>
    public Vec3 Position;
    /// <summary>Unit world direction of the listener's right ear, for panning.</summary>
    public Vec3 Right;

    /// <summary>Ears at the origin facing +z.</summary>
    public static AudioListener Default => new() { Position = Vec3.Zero, Right = Vec3.UnitX };
}
