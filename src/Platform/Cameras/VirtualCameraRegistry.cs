using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Cameras;

/// <summary>The active virtual cameras of an engine, each stamped with when it was last activated.</summary>
public sealed class VirtualCameraRegistry : EngineSystem
{
    private readonly List<VirtualCamera> _active = [];
    private long _stamp;

    /// <summary>Enabled camera rigs, in the order they were activated.</summary>
    public IReadOnlyList<VirtualCamera> Active => _active;

    internal void Add(VirtualCamera cam)
    {
        cam.ActivationStamp = ++_stamp;
        if (!_active.Contains(cam)) _active.Add(cam);
    }

    internal void Remove(VirtualCamera cam) => _active.Remove(cam);

    /// <summary>Highest priority wins; among equals the one activated last.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _active.Count; i++)
        {
            VirtualCamera c = _active[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp)) best = c;
        }
        return best;
    }
}
