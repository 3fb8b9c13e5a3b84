using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Rendering;
using Material = Trailhaul.Platform.Rendering.Material;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Runs the work game code requested on custom render textures: initialisation, then each
/// update pass as a full-target quad drawn with the update material, reading the previous
/// content as "_SelfTexture2D" and writing the other buffer. An update shader that declares
/// "_PassCount" takes up to <see cref="MaxBatch"/> passes in one draw: each float, colour or vector
/// property it declares as a "NAME_Pass" array gets every pass's own value, and it applies the
/// passes in order itself. Each draw into a target costs the software rasteriser a flush and a wait
/// whatever its size, and a truck in a mud patch asks for several passes a frame.
/// </summary>
internal sealed unsafe class CustomTexturePasses : IDisposable
{
    private readonly ShaderLibrary _shaders;
    private readonly RenderTargets _targets;
    private readonly MaterialBinder _binder;
    private readonly GpuMesh _quad = new();
    private readonly Dictionary<int, int> _timeLocations = [];
    private readonly Dictionary<int, int> _passCountLocations = [];
    private readonly Vector4[] _passValues = new Vector4[MaxBatch];
    private readonly float[] _passFloats = new float[MaxBatch];

    /// <summary>Passes one draw takes at most; update shaders size their "NAME_Pass" arrays with PASS_BATCH, which is this.</summary>
    public const int MaxBatch = 16;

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
            if (init)
            {
                Initialize(crt, target, time);
                LookUpPassUniforms(crt);
            }
            for (int p = 0; p < passes;)
            {
                if (crt.PassMaterial(p) is not { } material) break;
                ShaderProgram program = _shaders.Get(material.Shader, "CustomTexture");
                int batch = PassCountLocation(program) >= 0 ? Batch(crt, material, p, passes) : 1;
                Pass(crt, target, program, material, p, batch, time);
                LastPassCount += batch;
                p += batch;
            }
            RenderTargets.Publish(target);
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
        BeginUpdateDraw(target, program, material);
        SetTexelSize(program, crt);
        SetTime(program, 0f);
        point.Draw(0);
        EndUpdateDraw();
    }

    // draws into the back buffer (or the only one), reading the front one as the texture itself
    private void BeginUpdateDraw(RenderTargets.Target target, ShaderProgram program, Material material)
    {
        Raylib.BeginTextureMode(target.HasBack ? target.Back : target.Front);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(program.Id);
        int selfLoc = program.Location(CustomRenderTexture.SelfTextureId);
        if (selfLoc >= 0) MaterialBinder.Bind(selfLoc, 0, target.Front.Texture.Id);
        _binder.Apply(program, material, skipSlot: 0);
    }

    private static void EndUpdateDraw()
    {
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
            Pass(crt, target, _shaders.Get(m.Shader, "CustomTexture"), m, 0, 0, time);
            if (target.HasBack) RenderTargets.Clear(target.Back, crt.InitializationColor);
            return;
        }
        RenderTargets.Clear(target.Front, crt.InitializationColor);
        if (target.HasBack) RenderTargets.Clear(target.Back, crt.InitializationColor);
    }

    // passes from first on that share the first one's shader, at most MaxBatch
    private static int Batch(CustomRenderTexture crt, Material material, int first, int passes)
    {
        int n = 1;
        while (n < MaxBatch && first + n < passes && crt.PassMaterial(first + n) is { } next && next.Shader == material.Shader) n++;
        return n;
    }

    // batch 0: not an update pass (an initialisation draw); the material's own values only
    private void Pass(CustomRenderTexture crt, RenderTargets.Target target, ShaderProgram program, Material material, int first, int batch, float time)
    {
        BeginUpdateDraw(target, program, material);
        int countLoc = PassCountLocation(program);
        if (countLoc >= 0)
        {
            if (batch > 0) SetPassValues(program, crt, material, first, batch);
            Rlgl.SetUniform(countLoc, &batch, (int)ShaderUniformDataType.Int, 1);
        }
        SetTexelSize(program, crt);
        SetTime(program, time);
        _quad.Draw(0);
        EndUpdateDraw();
        RenderTargets.Swap(target);
    }

    // at the texture's start (level load), so its first passes in play look nothing up
    private void LookUpPassUniforms(CustomRenderTexture crt)
    {
        if (crt.Material is not { } material) return;
        ShaderProgram program = _shaders.Get(material.Shader, "CustomTexture");
        if (PassCountLocation(program) < 0) return;
        ReadOnlySpan<MaterialProperty> props = material.Properties;
        for (int i = 0; i < props.Length; i++) program.PassLocation(props[i].Id);
    }

    private int PassCountLocation(ShaderProgram program)
    {
        if (!_passCountLocations.TryGetValue((int)program.Id, out int loc))
        {
            loc = program.Uniform("_PassCount");
            _passCountLocations[(int)program.Id] = loc;
        }
        return loc;
    }

    // each "NAME_Pass" array the program declares, filled with every pass's value of NAME
    private void SetPassValues(ShaderProgram program, CustomRenderTexture crt, Material material, int first, int batch)
    {
        ReadOnlySpan<MaterialProperty> props = material.Properties;
        for (int i = 0; i < props.Length; i++)
        {
            MaterialPropertyKind kind = props[i].Kind;
            if (kind == MaterialPropertyKind.Texture) continue;
            int id = props[i].Id;
            int loc = program.PassLocation(id);
            if (loc < 0) continue;
            for (int p = 0; p < batch; p++)
            {
                Vector4 v = crt.PassMaterial(first + p)!.GetVector(id);
                _passValues[p] = v;
                _passFloats[p] = v.X;
            }
            if (kind == MaterialPropertyKind.Float)
            {
                fixed (float* f = _passFloats) Rlgl.SetUniform(loc, f, (int)ShaderUniformDataType.Float, batch);
            }
            else
            {
                fixed (Vector4* v = _passValues) Rlgl.SetUniform(loc, v, (int)ShaderUniformDataType.Vec4, batch);
            }
        }
    }

    private static void SetTexelSize(ShaderProgram program, CustomRenderTexture crt)
    {
        int loc = program.Location(TexelSizeId);
        if (loc < 0) return;
        var v = new Vector4(1f / crt.Width, 1f / crt.Height, crt.Width, crt.Height);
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
