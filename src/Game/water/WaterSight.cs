using Trailhaul.Game.Level;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Water;

/// <summary>
/// At the end of every drawn frame, once the cameras have moved, leaves out of each water surface the
/// tiles the main camera cannot see: a ford or pool behind the truck costs no triangles. Main thread.
/// </summary>
public sealed class WaterSight : EngineSystem
{
    private readonly List<SpindraSurface> _surfaces = [];

    internal void Add(SpindraSurface surface)
    {
        if (!_surfaces.Contains(surface)) _surfaces.Add(surface);
    }

    internal void Remove(SpindraSurface surface) => _surfaces.Remove(surface);

    /// <summary>Culls every surface's tiles against the main camera's view (all tiles drawn without one).</summary>
    public override void FrameEnd()
    {
        if (_surfaces.Count == 0 || !RenderWorld.Of(Engine).Drawn) return;
        Camera? camera = Camera.Main;
        ViewVolume view = camera is null ? default : ViewVolume.Of(camera, PictureSize.AspectOf(Engine));
        for (int i = 0; i < _surfaces.Count; i++) _surfaces[i].HideUnseenTiles(view);
    }
}
