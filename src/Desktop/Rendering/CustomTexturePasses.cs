using Raylib_cs;
using Trailhaul.Platform.Rendering;
using Material = Trailhaul.Platform.Rendering.Material;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Runs the work game code requested on custom render textures: initialisation, then each
/// update pass as a full-target quad drawn with the update material, reading the previous
/// content as "_SelfTexture2D" and writing the other buffer.
/// </summary>
internal sealed unsafe class CustomTexturePasses : IDisposable
{
    private readonly ShaderLibrary _shaders;
    private readonly RenderTargets _targets;
    private readonly MaterialBinder _binder;
    private readonly GpuMesh _quad = new();
    private readonly Dictionary<int, int> _timeLocations = [];

    public CustomTexturePasses(ShaderLibrary shaders, RenderTargets targets, MaterialBinder binder, MeshScratch scratch)
    {
        _shaders = shaders;
        _targets = targets;
        _binder = binder;
        var quad = new Mesh("pass quad")
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        _quad.Upload(quad, scratch);
    }

    /// <summary>Passes run during the last call (for statistics).</summary>
    public int LastPassCount { get; private set; }

    public void Run(RenderWorld world, float time)
    {
        LastPassCount = 0;
        world.PruneCustomTextures();
        IReadOnlyList<CustomRenderTexture> list = world.CustomTextures;
        for (int i = 0; i < list.Count; i++)
        {
            CustomRenderTexture crt = list[i];
            (bool init, int passes) = crt.TakePendingWork();
            if (!init && passes == 0) continue;
            RenderTargets.Target target = _targets.Get(crt);
            if (init) Initialize(crt, target, time);
            for (int p = 0; p < passes; p++)
            {
                if (crt.PassMaterial(p) is not { } material) break;
                Pass(crt, target, material, time);
                LastPassCount++;
            }
        }
    }

    /// <summary>Compiles and draws once (a zero-area triangle, so no content changes) every pass material of the world's custom textures.</summary>
    public void Prewarm(RenderWorld world, GpuMesh point)
    {
        IReadOnlyList<CustomRenderTexture> list = world.CustomTextures;
        for (int i = 0; i < list.Count; i++)
        {
            CustomRenderTexture crt = list[i];
            RenderTargets.Target target = _targets.Get(crt);
            if (crt.Material is { } update) WarmPass(crt, target, update, point);
            if (crt.InitializationMaterial is { } init) WarmPass(crt, target, init, point);
        }
    }

    private void WarmPass(CustomRenderTexture crt, RenderTargets.Target target, Material material, GpuMesh point)
    {
        ShaderProgram program = _shaders.Get(material.Shader, "CustomTexture");
        Raylib.BeginTextureMode(target.HasBack ? target.Back : target.Front);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(program.Id);
        int selfLoc = program.Location(CustomRenderTexture.SelfTextureId);
        if (selfLoc >= 0) MaterialBinder.Bind(selfLoc, 0, target.Front.Texture.Id);
        _binder.Apply(program, material, skipSlot: 0);
        SetTexelSize(program, crt);
        SetTime(program, 0f);
        point.Draw(0);
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    private void Initialize(CustomRenderTexture crt, RenderTargets.Target target, float time)
    {
        if (crt.InitializationSource == CustomRenderTextureInitializationSource.Material && crt.InitializationMaterial is { } m)
        {
            Pass(crt, target, m, time);
            if (target.HasBack) RenderTargets.Clear(target.Back, crt.InitializationColor);
            return;
        }
        RenderTargets.Clear(target.Front, crt.InitializationColor);
        if (target.HasBack) RenderTargets.Clear(target.Back, crt.InitializationColor);
    }

    private void Pass(CustomRenderTexture crt, RenderTargets.Target target, Material material, float time)
    {
        ShaderProgram program = _shaders.Get(material.Shader, "CustomTexture");
        RenderTexture2D destination = target.HasBack ? target.Back : target.Front;
        Raylib.BeginTextureMode(destination);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(program.Id);
        int selfLoc = program.Location(CustomRenderTexture.SelfTextureId);
        if (selfLoc >= 0) MaterialBinder.Bind(selfLoc, 0, target.Front.Texture.Id);
        _binder.Apply(program, material, skipSlot: 0);
        SetTexelSize(program, crt);
        SetTime(program, time);
        _quad.Draw(0);
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        RenderTargets.Swap(target);
    }

    private static void SetTexelSize(ShaderProgram program, CustomRenderTexture crt)
    {
        int loc = program.Location(TexelSizeId);
        if (loc < 0) return;
        var v = new System.Numerics.Vector4(1f / crt.Width, 1f / crt.Height, crt.Width, crt.Height);
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private void SetTime(ShaderProgram program, float time)
    {
        if (!_timeLocations.TryGetValue((int)program.Id, out int loc))
        {
            loc = program.Uniform("engineTime");
            _timeLocations[(int)program.Id] = loc;
        }
        if (loc >= 0) Rlgl.SetUniform(loc, &time, (int)ShaderUniformDataType.Float, 1);
    }

    private static readonly int TexelSizeId = ShaderProperty.ToId("_SelfTexture2D_TexelSize");

    public void Dispose() => _quad.Dispose();
}
