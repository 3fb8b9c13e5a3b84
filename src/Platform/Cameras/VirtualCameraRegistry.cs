using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Cameras;

/// <summary>The active virtual cameras of an engine, each stamped with when it was last activated.</summary>
public sealed class VirtualCameraRegistry : EngineSystem
{
    // room for a level's rigs, and looked up by reference: a rig switched on in play (the ramp
    // camera) must not grow the list or make the type's default comparer then
    private readonly List<VirtualCamera> _active = new(16);
    private long _stamp;

    /// <summary>Enabled camera rigs, in the order they were activated.</summary>
    public IReadOnlyList<VirtualCamera> Active => _active;

    internal void Add(VirtualCamera cam)
    {
        cam.ActivationStamp = ++_stamp;
        if (IndexOf(cam) < 0) _active.Add(cam);
    }

    internal void Remove(VirtualCamera cam)
    {
        int i = IndexOf(cam);
        if (i >= 0) _active.RemoveAt(i);
    }

    private int IndexOf(VirtualCamera cam)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            if (ReferenceEquals(_active[i], cam)) return i;
        }
        return -1;
    }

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
