namespace Trailhaul.Platform.Audio;

/// <summary>The ears: where the camera is and which way its right hand points.</summary>
public struct AudioListener
{
    public Vec3 Position;
    public Vec3 Right;

    public static AudioListener Default => new() { Position = Vec3.Zero, Right = Vec3.UnitX };
}
