// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using System.Numerics;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Builds what a mud or snow patch needs at creation so a level can drop one in: the track height
/// map and its update material for the patch's <see cref="DirtControllerBrush"/>, and the ground's
/// own material instance reading the height map (render textures cannot be authored as files).
/// </summary>
public sealed class MudPatch : Behaviour
{
    private DirtControllerBrush? m_brush;
    private MeshRenderer? m_surface;
    private int m_resolution = 256;
    // metres covered by the ground mesh's texture coordinates; zero takes the mesh's size
    private Vector2 m_patchSize;
    private Vector2 m_brushSize = new(0.36f, 0.6f);

    /// <summary>How the ground mesh is drawn: in full only where prints can have reached (null: all of it).</summary>
    internal PressedTiles? Tiles { get; private set; }

    protected override void Awake()
    {
        MudShaders.Declare();
        int resolution = Math.Clamp(m_resolution, 16, 2048);
        if (resolution != m_resolution) Log.Warning($"MudPatch on {Name}: resolution {m_resolution} is outside 16..2048; using {resolution}.");

        Vector2 patch = m_patchSize.X > 0f && m_patchSize.Y > 0f ? m_patchSize : MeasuredSize();
        var update = new Material(MudShaders.HeightUpdate) { Name = Name + " height update" };
        update.SetVector(MudShaders.BrushSize, new Vector4(m_brushSize.X * 0.5f, m_brushSize.Y * 0.5f, 0f, 0f));
        update.SetVector(MudShaders.PatchSize, new Vector4(patch.X, patch.Y, 0f, 0f));
        var heightMap = new CustomRenderTexture(resolution, resolution, RenderTextureFormat.ARGBFloat)
        {
            Name = Name + " height map",
            Material = update,
            InitializationColor = Rgba.Black,
        };

        DirtControllerBrush? brush = m_brush ? m_brush : GetComponent<DirtControllerBrush>();
        if (m_surface && m_surface!.Filter?.Mesh is { } groundMesh)
            Tiles = PressedTiles.TryCreate(groundMesh, patch, m_brushSize * 0.5f, resolution);
        if (Tiles is not null && Engine.CurrentOrNull is { IsPlaying: true } engine) engine.GetOrAddSystem<PatchSight>().Add(this);

        if (brush)
        {
            brush!.MDirtHeightMap = heightMap;
            brush.MHeightMapUpdate = update;
            brush.Tiles = Tiles;
        }
        else Log.Warning($"MudPatch on {Name}: no DirtControllerBrush to feed; the ground shows no tracks.");

        if (m_surface)
        {
            Material ground = SurfaceMaterial(m_surface!.SharedMaterial, heightMap);
            ground.SetVector(MudShaders.PatchSize, new Vector4(patch.X, patch.Y, 0f, 0f));
            m_surface.Material = ground;
        }
    }

    protected override void OnDestroy() => Engine.CurrentOrNull?.GetSystem<PatchSight>()?.Remove(this);

    /// <summary>Leaves the ground's unseen tiles out of its drawn triangles and coarsens its far ones (drawing only).</summary>
    internal void Sight(in ViewVolume view, Vec3 eye, float pixelsPerMetre)
    {
        if (Tiles is null || !IsActiveAndEnabled || !m_surface) return;
        Tiles.Sight(view, eye, pixelsPerMetre, m_surface!.Transform.LocalToWorldMatrix);
    }

    // the authored ground material (mud or snow colours) when it is made for the mud shader
    private Material SurfaceMaterial(Material? authored, CustomRenderTexture heightMap)
    {
        Material m;
        if (authored is not null && authored.Shader == MudShaders.Surface) m = new Material(authored);
        else
        {
            if (authored is not null) Log.Warning($"MudPatch on {Name}: ground material uses shader '{authored.Shader}', not '{MudShaders.Surface}'; using the mud defaults.");
            m = new Material(MudShaders.Surface);
        }
        m.Name = Name + " ground";
        m.SetTexture(MudShaders.HeightMap, heightMap);
        return m;
    }

    private Vector2 MeasuredSize()
    {
        Mesh? mesh = m_surface ? m_surface!.Filter?.SharedMesh : null;
        if (mesh is null) return new Vector2(10f, 10f);
        Vec3 size = mesh.Bounds.Size * m_surface!.Transform.LossyScale;
        return new Vector2(MathF.Max(size.X, 0.01f), MathF.Max(size.Z, 0.01f));
    }
}
