using Raylib_cs;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Material = Trailhaul.Platform.Rendering.Material;
using Mesh = Trailhaul.Platform.Rendering.Mesh;
using UiImage = Trailhaul.Platform.UI.Image;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Level-load warm-up. A GL driver (llvmpipe above all) compiles a program's code for each draw
/// state at the first draw in that state, and textures upload at their first bind: tens of
/// milliseconds that would land in play the first time a patch, a light or a splash comes into
/// view. In the level's first frame every item of the level, in view or not, is drawn once with
/// each program and state it can be drawn with, as one zero-area triangle that touches no pixel,
/// and the UI's textures are uploaded.
/// </summary>
internal sealed partial class SceneRenderer
{
    private readonly GpuMesh _point = new();
    private readonly HashSet<(ShaderProgram, Material)> _warmed = [];
    private int _warmedLoads = -1;

    private void MakePrewarmMesh()
    {
        _point.Upload(PointMesh(), _scratch);
        // uploaded again in place: the rewrite calls' first use (the native call set-up) allocates, so not in play
        _point.Upload(PointMesh(), _scratch);
    }

    private static Mesh PointMesh() => new("warm-up point")
    {
        Vertices = [new(0, 0, 0), new(0, 0, 0), new(0, 0, 0)],
        Triangles = [0, 1, 2],
    };

    /// <summary>Once per level load: every item's programs and states, the custom texture passes and the particles.</summary>
    private void PrewarmOnLoad(RenderWorld world, SceneManager scenes, int width, int height)
    {
        if (scenes.LoadCount == _warmedLoads) return;
        _warmedLoads = scenes.LoadCount;
        _warmed.Clear();
        // the UI's images too, hidden ones included (a panel a cut-scene shows later, the win panel)
        foreach (GameObject root in scenes.AllRoots())
        {
            foreach (UiImage image in root.GetComponentsInChildren<UiImage>(includeInactive: true))
            {
                if (image.Texture is { } texture) _textures.Resolve(texture);
            }
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem it = ref _items[i];
            WarmVariants(it.Material, it.Variant);
        }
        // and every renderer's materials, also those not drawn yet (a tyre coat that has not grown)
        IReadOnlyList<Renderer> renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            // a panel drawn as its stand-in until the first dent: the full mesh goes up now, not at the crash
            if (r is MeshRenderer { Filter.SharedMesh: { StandIn: not null } full }) Gpu(full);
            for (int m = 0; m < r.MaterialCount; m++)
            {
                if (r.GetSharedMaterial(m) is { } material) WarmVariants(material, ShaderVariants.Of(material, _shadowOn && r.ReceiveShadows));
            }
        }
        KeepWaitingCopies(scenes);
        // and materials play will show later in another state (detail maps given by a trigger), shadowed or not
        IReadOnlyList<Material> later = world.MaterialsShownLater;
        for (int i = 0; i < later.Count; i++)
        {
            WarmVariants(later[i], ShaderVariants.Of(later[i], _shadowOn));
            WarmVariants(later[i], ShaderVariants.Of(later[i], false));
        }
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        _passes.Prewarm(world, _point);
        _particles.Prewarm(world);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    // Copies built ahead and waiting inactive (a crate's broken version, a picked vehicle) draw from
    // the moment they are placed: their own meshes go up now and stay until the next level, and
    // their materials are warmed. Meshes the dynamic batcher merges need no copy of their own.
    private void KeepWaitingCopies(SceneManager scenes)
    {
        foreach (GpuMesh kept in _meshes.Values) kept.KeptForLevel = false;
        foreach (GameObject root in scenes.AllRoots())
        {
            if (root.ActiveSelf || root.IsDestroyed) continue;
            foreach (MeshRenderer mr in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                for (int m = 0; m < mr.MaterialCount; m++)
                {
                    if (mr.GetSharedMaterial(m) is { } material) WarmVariants(material, ShaderVariants.Of(material, _shadowOn && mr.ReceiveShadows));
                }
                if (mr.Filter?.SharedMesh is not { } mesh) continue;
                if (mesh.TryGetStandIns(out Mesh? standIn, out _))
                {
                    // drawn as its stand-in until the first dent: the full mesh is wanted then
                    KeepForLevel(mesh);
                    if (standIn is not null && !DynamicBatcher.Accepts(mr, standIn)) KeepForLevel(standIn);
                    continue;
                }
                if (DynamicBatcher.Accepts(mr, mesh)) continue;
                KeepForLevel(mesh);
                foreach (MeshDetail level in mesh.DistantLevels) KeepForLevel(level.Mesh);
            }
        }
    }

    private void KeepForLevel(Mesh mesh)
    {
        Prepare(mesh);
        _meshes[mesh].KeptForLevel = true;
    }

    private void WarmVariants(Material material, ShaderVariant variant)
    {
        WarmItem(_shaders.Get(material.Shader, "Standard", variant), material);
        // a light may reach a moving item later on
        if (_pointCount > 0) WarmItem(_shaders.Get(material.Shader, "Standard", variant | ShaderVariant.PointLights), material);
    }

    private void WarmItem(ShaderProgram program, Material material)
    {
        if (!_warmed.Add((program, material))) return;
        Rlgl.EnableShader(program.Id);
        SetFrameUniforms(program);
        _binder.Apply(program, material);
        if (material.Transparent)
        {
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }
        _point.Draw(0);
    }
}
