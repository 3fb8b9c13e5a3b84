namespace Trailhaul.Game.Sound;

/// <summary>What a tyre rolls on, as far as the ear is concerned.</summary>
public enum Surface
{
    Dirt,
    Grass,
    Mud,
    Snow,
    Water,
}
