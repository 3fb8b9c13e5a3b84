using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get; set; }
}
