namespace Trailhaul.Platform.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object; sub-mesh i uses material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh filter on the same object (looked up once, again if it goes away).</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }
}
