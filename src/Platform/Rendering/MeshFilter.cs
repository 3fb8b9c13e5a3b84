using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _owned;

    /// <summary>The mesh as assigned, possibly shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => _shared;
        set
        {
            _shared = value;
            _owned = false;
        }
    }

    /// <summary>This filter's own mesh: a shared mesh is copied on first read so edits stay local.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared is null || _owned) return _shared;
            _shared = _shared.Clone();
            _owned = true;
            return _shared;
        }
        set
        {
            _shared = value;
            _owned = value is not null;
        }
    }
}
