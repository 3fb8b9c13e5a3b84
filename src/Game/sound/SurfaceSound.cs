using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Sound;

/// <summary>Says outright what a ground object sounds like under a tyre, where its names would not.</summary>
public sealed class SurfaceSound : Behaviour
{
    public Surface Surface = Surface.Dirt;
}
