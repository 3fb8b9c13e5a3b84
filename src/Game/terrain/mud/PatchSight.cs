using System.Numerics;
using Trailhaul.Game.Level;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// At the end of every drawn frame, once the cameras have moved, leaves out of each mud and snow
/// patch the tiles the main camera cannot see and draws its far tracks with coarser cells: a patch
/// behind the truck costs no triangles. Main thread.
/// </summary>
public sealed class PatchSight : EngineSystem
{
    private readonly List<MudPatch> _patches = [];

    internal void Add(MudPatch patch)
    {
        if (!_patches.Contains(patch)) _patches.Add(patch);
    }

    internal void Remove(MudPatch patch) => _patches.Remove(patch);

    /// <summary>Culls every patch's tiles against the main camera's view.</summary>
    public override void FrameEnd()
    {
        if (_patches.Count == 0 || !RenderWorld.Of(Engine).Drawn) return;
        Camera? camera = Camera.Main;
        if (camera is null) return;
        Vector2 screen = PictureSize.Of(Engine);
        ViewVolume view = ViewVolume.Of(camera, screen.X / screen.Y);
        // screen pixels covered by one metre at one metre's distance
        float pixelsPerMetre = screen.Y * 0.5f / MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        Vec3 eye = camera.Transform.Position;
        for (int i = 0; i < _patches.Count; i++) _patches[i].Sight(view, eye, pixelsPerMetre);
    }
}
