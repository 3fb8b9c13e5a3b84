using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Material = Trailhaul.Platform.Rendering.Material;
using Mesh = Trailhaul.Platform.Rendering.Mesh;
using Transform = Trailhaul.Platform.Core.Transform;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Draws the scene of the engine's <see cref="RenderWorld"/> from the main camera: custom
/// render texture passes, sky, the directional light's shadow map, lit meshes (static ones
/// merged per material, small moving ones merged per frame), then particles. Steady-state frames allocate nothing.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int ShadowMapSize = 1024;
    private const float ShadowDistance = 60f;
    private const int MaxPointLights = 8;
    private const int GlCullFront = 0, GlCullBack = 1;
    private const int LightTilesSlot = 4;
    // clip space -1..1 to the shadow map's texture and depth range 0..1
    private static readonly Matrix4x4 ShadowMapBias = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

    private readonly ShaderLibrary _shaders;
    private readonly RenderTargets _targets = new();
    private readonly TextureCache _textures;
    private readonly MaterialBinder _binder;
    private readonly MeshScratch _scratch = new();
    private readonly CustomTexturePasses _passes;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = [];
    private readonly List<Mesh> _sweep = [];
    private readonly StaticBatcher _batcher;
    private readonly DynamicBatcher _dynamic;
    private readonly ParticleDrawer _particles;
    private readonly ShaderProgram _sky;
    private readonly ShaderProgram _shadow;
    private readonly GpuMesh _quad = new();
    private readonly RenderTexture2D _shadowMap;
    private readonly LightTiles _lightTiles = new();
    private readonly Vector4[] _pointPosRange = new Vector4[MaxPointLights];
    private readonly Vector4[] _pointColor = new Vector4[MaxPointLights];
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private long _frame;

    // per-frame state
    private Matrix4x4 _view, _proj, _viewProj, _lightViewProj;
    private Vec3 _viewPosGl, _lightDirGl, _lightColor;
    private float _pixelsPerDepth;
    private int _pointCount;
    private bool _shadowOn;
    private bool _shadowSoft;
    private bool? _shadowSoftApplied;
    private float _shadowStrength;
    private RenderSettings _settings = new();

    public SceneRenderer(string assetsDirectory)
    {
        DriverHeap.Keep();
        _shaders = new ShaderLibrary(Path.Combine(assetsDirectory, "shaders"))
        {
            Defines = [new("SHADOW_COMPARE", GlDepthCompare.Available ? 1 : 0), new("PASS_BATCH", CustomTexturePasses.MaxBatch)],
        };
        _textures = new TextureCache(assetsDirectory, _targets);
        _binder = new MaterialBinder(_textures);
        _passes = new CustomTexturePasses(_shaders, _targets, _binder, _scratch);
        _batcher = new StaticBatcher(_scratch);
        _dynamic = new DynamicBatcher(_scratch);
        _particles = new ParticleDrawer(_textures);
        _shaders.Require(ShaderCatalog.Standard);
        _sky = _shaders.Require("Sky", "Sky");
        _shadow = _shaders.Require("Shadow", "Shadow");
        _quad.Upload(new Mesh("sky quad")
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        }, _scratch);
        MakePrewarmMesh();
        _shadowMap = CreateShadowMap(ShadowMapSize);
    }

    /// <summary>Draw calls issued in the last frame (meshes, not particles).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>GL texture id of a texture from this renderer's cache (the UI draws images with it).</summary>
    public uint ResolveTexture(Texture texture) => _textures.Resolve(texture);

    /// <summary>Renders into the current target (the window between BeginDrawing and the UI).</summary>
    public void Draw(Engine engine, int width, int height, IPoseSource poses)
    {
        _frame++;
        RenderWorld world = RenderWorld.Of(engine);
        _settings = world.Settings;
        _passes.Run(world, engine.Time.GameSeconds);
        PassClock.Mark(PassClock.Passes);
        DrawCalls = 0;

        Camera? cam = Camera.Main;
        if (cam is null)
        {
            Raylib.ClearBackground(new Color(20, 22, 28, 255));
            return;
        }
        // the sky fills every pixel left empty, so only depth needs clearing
        DepthClear.Clear(RenderTargets.ToColor(cam.ClearColor));
        Rlgl.DrawRenderBatchActive();

        Transform ct = cam.Transform;
        Vec3 camPos = ct.Position;
        Quat camRot = ct.Rotation;
        float aspect = width / (float)Math.Max(1, height);
        _view = Space.View(camPos, camRot);
        _proj = Space.Perspective(cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);
        _viewProj = _view * _proj;
        // screen pixels covered by one metre at one metre's depth
        _pixelsPerDepth = _proj.M22 * height * 0.5f;
        _viewPosGl = Space.ToGl(camPos);

        SetupLights(world);
        Gather(world, cam, poses);
        PassClock.Mark(PassClock.Gather);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(GlCullFront);
        if (_shadowOn)
        {
            if (_shadowSoftApplied != _shadowSoft)
            {
                GlDepthCompare.Apply(_shadowMap.Depth.Id, _shadowSoft);
                _shadowSoftApplied = _shadowSoft;
            }
            ShadowPass(width, height);
        }
        PassClock.Mark(PassClock.Shadow);
        // the rasteriser works on the shadow map meanwhile, which the first lit draw has to wait for:
        // the lights' tiles and the items' visibility, programs and order are worked out in that time
        if (_pointCount > 0) _lightTiles.Update(_pointPosRange.AsSpan(0, _pointCount), _viewProj, width, height);
        Order(cam);
        PassClock.Mark(PassClock.Gather);
        PrewarmOnLoad(world, engine.Scenes, width, height);
        PassClock.Mark(PassClock.Shadow);
        MainPass(opaque: true);
        PassClock.Mark(PassClock.Opaque);
        DrawSky(cam, camRot, aspect);
        PassClock.Mark(PassClock.Sky);
        MainPass(opaque: false);
        PassClock.Mark(PassClock.Transparent);
        Rlgl.SetCullFace(GlCullBack);
        Rlgl.EnableBackfaceCulling();

        _particles.Draw(world, cam, _view, _proj);
        PassClock.Mark(PassClock.Particles);

        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        SweepUnused();
    }

    private void DrawSky(Camera cam, Quat rot, float aspect)
    {
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        Vec3 f = QuatUtil.Rotate(rot, VecUtil.Forward);
        Vec3 r = QuatUtil.Rotate(rot, VecUtil.Right) * tan * aspect;
        Vec3 u = QuatUtil.Rotate(rot, VecUtil.Up) * tan;
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_sky.Id);
        SetVec3(_sky.Uniform("camForward"), f);
        SetVec3(_sky.Uniform("camRight"), r);
        SetVec3(_sky.Uniform("camUp"), u);
        SetColor3(_sky.Uniform("skyTop"), _settings.SkyTop);
        SetColor3(_sky.Uniform("skyHorizon"), _settings.SkyHorizon);
        SetColor3(_sky.Uniform("skyBottom"), _settings.SkyBottom);
        _quad.Draw(0);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(GlCullFront);
    }

    private void SetupLights(RenderWorld world)
    {
        Light? sun = null;
        _pointCount = 0;
        IReadOnlyList<Light> lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (!l.IsActiveAndEnabled) continue;
            if (l.Type == LightType.Directional)
            {
                if (sun is null || l.Intensity > sun.Intensity) sun = l;
            }
            else if (_pointCount < MaxPointLights)
            {
                Vec3 p = Space.ToGl(l.Transform.Position);
                _pointPosRange[_pointCount] = new Vector4(p, MathF.Max(0.01f, l.Range));
                _pointColor[_pointCount] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f);
                _pointCount++;
            }
        }
        if (sun is null)
        {
            _lightDirGl = Vector3.Normalize(new Vec3(0.3f, -1f, 0.2f));
            _lightColor = Vec3.Zero;
            _shadowOn = false;
            return;
        }
        _lightDirGl = Space.ToGl(sun.Transform.Forward);
        _lightColor = new Vec3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        _shadowOn = sun.Shadows != LightShadows.None && _shadowMap.Id != 0;
        _shadowSoft = sun.Shadows == LightShadows.Soft;
        _shadowStrength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
    }

    private void Gather(RenderWorld world, Camera cam, IPoseSource poses)
    {
        _itemCount = 0;
        int mask = cam.CullingMask;
        _batcher.Update(world, this);
        _batcher.Emit(this, mask);
        _dynamic.BeginFrame();
        IReadOnlyList<Renderer> renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || mr.IsStatic) continue;
            if ((mask & (1 << mr.GameObject.Layer)) == 0 || !mr.GameObject.ActiveInHierarchy) continue;
            Mesh? mesh = mr.Filter?.SharedMesh;
            if (mesh is null) continue;
            Matrix4x4 ltw = poses.WorldMatrix(mr.Transform);
            Mesh drawn = mesh, shadow = mesh;
            // a dentable panel draws its one-cell stand-in until a dent moves its vertices, and the
            // shadow map takes a still coarser one where there is one
            if (mesh.TryGetStandIns(out Mesh? standIn, out Mesh? shadowStandIn))
            {
                Mesh place = standIn ?? mesh, shadowPlace = shadowStandIn ?? place;
                bool holds = ReferenceEquals(mesh.StandIn, standIn) && ReferenceEquals(mesh.ShadowStandIn, shadowStandIn);
                if (holds)
                {
                    drawn = place;
                    shadow = shadowPlace;
                    // the dentable mesh's own copy is uploaded ahead, so its first dent costs no allocation
                    Prepare(mesh);
                }
                else if (DynamicBatcher.Accepts(mr, place))
                {
                    // dented: the batch keeps the stand-in's place empty (so it is not remade), the mesh draws on its own
                    _dynamic.Add(mr, place, shadowPlace, ltw, vacant: true);
                    if (Gpu(mesh) is { } own) AddItems(own, mr, Space.ModelToGl(ltw), MaxScale(ltw));
                    continue;
                }
            }
            if (DynamicBatcher.Accepts(mr, drawn))
            {
                _dynamic.Add(mr, drawn, shadow, ltw);
                continue;
            }
            // drawn on its own, so a coarser level when small on screen costs no batch remake; the shadow stays as it was
            drawn = ForScreen(drawn, ltw, cam.NearClip);
            GpuMesh? gm = Gpu(drawn);
            if (gm is null) continue;
            AddItems(gm, mr, Space.ModelToGl(ltw), MaxScale(ltw), ReferenceEquals(shadow, drawn) || !mr.CastShadows ? null : Gpu(shadow));
        }
        _dynamic.Emit(this);
    }

    /// <summary>Each item's visibility, light mask and program, and the draw order (needs the light tiles of the frame).</summary>
    private void Order(Camera cam)
    {
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem it = ref _items[i];
            it.Visible = InFrustum(it.Center, it.Radius, cam, out float near);
            DrawOrder.SetKey(ref it, near, _view);
            it.LightMask = it.Visible ? LightsReaching(it.Center, it.Radius) : 0u;
            // a light in reach of the bounds may still shade none of the item's screen tiles
            if (it.LightMask != 0 && it.Radius > 0f) it.LightMask = _lightTiles.Touching(it.LightMask, new Vector4(it.Center, it.Radius));
            // without lights in reach the light loop is compiled out: a software rasteriser pays one pass of it per pixel even when it runs zero times
            it.Program = _shaders.Get(it.Material.Shader, "Standard", it.LightMask != 0 ? it.Variant | ShaderVariant.PointLights : it.Variant);
        }
        // a cached comparison: sorting through an IComparer makes a delegate every call
        _items.AsSpan(0, _itemCount).Sort(DrawOrder.Comparison);
    }

    /// <summary>
    /// The mesh's level for its size on screen, judged at its nearest point (centre depth less its
    /// radius); every level is uploaded ahead, so a switch costs no allocation.
    /// </summary>
    private Mesh ForScreen(Mesh mesh, in Matrix4x4 ltw, float near)
    {
        ReadOnlySpan<MeshDetail> levels = mesh.DistantLevels;
        if (levels.Length == 0) return mesh;
        foreach (MeshDetail level in levels) Prepare(level.Mesh);
        float scale = MaxScale(ltw);
        Vector3 center = Vector3.Transform(Space.ToGl(Vector3.Transform(mesh.Bounds.Center, ltw)), _view);
        float depth = MathF.Max(-center.Z - mesh.Bounds.Extents.Length() * scale, near);
        return mesh.ForScreenScale(_pixelsPerDepth * scale / depth);
    }

    /// <summary>Adds one item per material slot; extra materials draw the last sub-mesh again.</summary>
    /// <param name="shadowMesh">What the shadow pass draws instead of <paramref name="gm"/>, if anything.</param>
    internal void AddItems(GpuMesh gm, Renderer r, in Matrix4x4 modelGl, float scale, GpuMesh? shadowMesh = null)
    {
        int subCount = gm.SubMeshCount;
        if (subCount == 0) return;
        Vector3 center = Vector3.Transform(gm.Center, modelGl);
        float radius = gm.Radius * scale;
        int lastCover = 0;
        for (int m = 0; m < r.MaterialCount; m++)
        {
            Material? mat = r.GetSharedMaterial(m);
            if (mat is null || ShaderCatalog.DrawsNothing(mat) || RepeatsSlotBefore(m, subCount, mat, r.GetSharedMaterial(m - 1))) continue;
            bool cast = r.CastShadows && SlotCasts(m, subCount, mat, ref lastCover);
            AddItem(gm, Math.Min(m, subCount - 1), mat, modelGl, center, radius, cast, r.ReceiveShadows, shadowMesh);
        }
    }

    /// <summary>
    /// Whether a material slot draws the last sub-mesh again exactly as the slot before it did (a
    /// tyre's two coat slots hold the same coat): the same program and values put the same colours
    /// at the same depths on the same pixels, so an opaque repeat changes nothing on screen.
    /// </summary>
    /// <param name="before">The material of slot <paramref name="slot"/> - 1, or null.</param>
    internal static bool RepeatsSlotBefore(int slot, int subMeshCount, Material material, Material? before)
        => slot >= subMeshCount && before is not null && !material.Transparent && material.DrawsLike(before);

    /// <summary>
    /// Whether a material slot adds to the shadow map. The shadow pass draws every caster with one
    /// depth shader, so the last sub-mesh drawn again under a further material (a tyre's coats)
    /// would write the same depths once more, unless it covers more faces than before.
    /// </summary>
    /// <param name="lastCover">Faces of the last sub-mesh written so far: 0 none, 1 one side, 2 both; start at 0.</param>
    internal static bool SlotCasts(int slot, int subMeshCount, Material material, ref int lastCover)
    {
        int cover = material.Transparent ? 0 : material.DoubleSided ? 2 : 1;
        if (slot >= subMeshCount && cover <= lastCover) return false;
        if (slot >= subMeshCount - 1) lastCover = Math.Max(lastCover, cover);
        return true;
    }

    internal void AddItem(GpuMesh gm, int subMesh, Material mat, in Matrix4x4 modelGl, Vector3 center, float radius, bool cast, bool receive, GpuMesh? shadowMesh = null)
        => AddItem(gm, subMesh, mat, modelGl, center, radius, cast, receive, center, radius, shadowMesh);

    internal void AddItem(GpuMesh gm, int subMesh, Material mat, in Matrix4x4 modelGl, Vector3 center, float radius, bool cast, bool receive,
        Vector3 orderCenter, float orderRadius, GpuMesh? shadowMesh = null)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        GpuMesh shadow = shadowMesh is { Valid: true, SubMeshCount: > 0 } ? shadowMesh : gm;
        _items[_itemCount++] = new DrawItem
        {
            Mesh = gm,
            SubMesh = subMesh,
            ShadowMesh = shadow,
            ShadowSubMesh = Math.Min(subMesh, shadow.SubMeshCount - 1),
            Material = mat,
            Variant = ShaderVariants.Of(mat, _shadowOn && receive),
            Model = modelGl,
            Center = center,
            Radius = radius,
            OrderCenter = orderCenter,
            OrderRadius = orderRadius,
            CastShadows = cast,
        };
    }

    /// <summary>The GPU copy of a mesh, uploaded again when its version has moved on.</summary>
    internal GpuMesh? Gpu(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? gm))
        {
            gm = new GpuMesh();
            _meshes[mesh] = gm;
        }
        gm.LastUsedFrame = _frame;
        if (gm.Version != mesh.Version) gm.Upload(mesh, _scratch);
        return gm.Valid ? gm : null;
    }

    /// <summary>Uploads a mesh's GPU copy once, ahead of its first draw, and keeps it from being swept; later versions wait for <see cref="Gpu"/>.</summary>
    private void Prepare(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? gm))
        {
            gm = new GpuMesh();
            _meshes[mesh] = gm;
            gm.Upload(mesh, _scratch);
        }
        gm.LastUsedFrame = _frame;
    }

    // point lights whose range sphere meets the item's bounding sphere; the rest cost it nothing per pixel
    private uint LightsReaching(Vector3 centerGl, float radius)
    {
        if (_pointCount == 0) return 0u;
        if (radius <= 0f) return (1u << _pointCount) - 1u;
        uint mask = 0;
        for (int i = 0; i < _pointCount; i++)
        {
            Vector4 pr = _pointPosRange[i];
            float reach = pr.W + radius;
            if (Vector3.DistanceSquared(new Vector3(pr.X, pr.Y, pr.Z), centerGl) < reach * reach) mask |= 1u << i;
        }
        return mask;
    }

    private bool InFrustum(Vector3 centerGl, float radius, Camera cam, out float distance)
    {
        Vector3 v = Vector3.Transform(centerGl, _view);
        distance = -v.Z;
        if (radius <= 0f) return true;
        if (-v.Z + radius < cam.NearClip || -v.Z - radius > cam.FarClip) return false;
        // side planes from the projection's scale terms
        float sx = _proj.M11, sy = _proj.M22;
        float nx = 1f / MathF.Sqrt(1f + sx * sx), ny = 1f / MathF.Sqrt(1f + sy * sy);
        if ((sx * v.X + v.Z) * nx > radius) return false;
        if ((-sx * v.X + v.Z) * nx > radius) return false;
        if ((sy * v.Y + v.Z) * ny > radius) return false;
        if ((-sy * v.Y + v.Z) * ny > radius) return false;
        return true;
    }

    private void ShadowPass(int width, int height)
    {
        // an ortho box around the part of the view nearest the camera, snapped to texels so it does not shimmer
        Vector3 forward = Vector3.Normalize(new Vector3(-_view.M13, -_view.M23, -_view.M33));
        Vector3 focus = _viewPosGl + forward * (ShadowDistance * 0.4f);
        float half = ShadowDistance * 0.6f;
        Vector3 dir = Vector3.Normalize(_lightDirGl);
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Matrix4x4 lightView = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        Vector3 fl = Vector3.Transform(focus, lightView);
        float texel = 2f * half / ShadowMapSize;
        fl.X = MathF.Floor(fl.X / texel) * texel;
        fl.Y = MathF.Floor(fl.Y / texel) * texel;
        float depth = ShadowDistance * 2f;
        lightView *= Matrix4x4.CreateTranslation(-fl.X, -fl.Y, -(fl.Z + depth));
        Matrix4x4 lightProj = Space.Ortho(half, half, 0.1f, depth * 2f);
        _lightViewProj = lightView * lightProj;

        Raylib.BeginTextureMode(_shadowMap);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableShader(_shadow.Id);
        Vector3 focusGl = focus;
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem it = ref _items[i];
            if (!it.CastShadows || it.Material.Transparent) continue;
            if (it.Radius > 0f && Vector3.Distance(it.Center, focusGl) > half * 1.75f + it.Radius) continue;
            Rlgl.SetUniformMatrix(_shadow.Mvp, Space.ToGl(it.Model * _lightViewProj));
            if (it.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            it.ShadowMesh.Draw(it.ShadowSubMesh);
            if (it.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DisableShader();
        Raylib.EndTextureMode();
        Rlgl.Viewport(0, 0, width, height);
    }

    private void MainPass(bool opaque)
    {
        ShaderProgram? program = null;
        Material? material = null;
        int materialVersion = -1;
        bool blending = true;
        for (int i = 0; i < _itemCount; i++)
        {
            ref DrawItem it = ref _items[i];
            if (!it.Visible || it.Material.Transparent == opaque) continue;
            if (!ReferenceEquals(it.Program, program))
            {
                program = it.Program;
                Rlgl.EnableShader(program.Id);
                // a program keeps its uniforms: the frame's are set once per frame, the texture units they name are shared
                if (program.FrameStamp != _frame) SetFrameUniforms(program);
                else BindFrameTextures(program);
                material = null;
            }
            if (!ReferenceEquals(it.Material, material) || it.Material.Version != materialVersion)
            {
                material = it.Material;
                materialVersion = material.Version;
                _binder.Apply(program, material);
                if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
                else Rlgl.EnableBackfaceCulling();
                bool wantBlend = material.Transparent;
                if (wantBlend != blending)
                {
                    blending = wantBlend;
                    if (blending) Rlgl.EnableColorBlend();
                    else Rlgl.DisableColorBlend();
                }
                if (material.Transparent) Rlgl.DisableDepthMask();
                else Rlgl.EnableDepthMask();
            }
            Matrix4x4 model = it.Model;
            Rlgl.SetUniformMatrix(program.Mvp, Space.ToGl(model * _viewProj));
            if (program.MatModel >= 0) Rlgl.SetUniformMatrix(program.MatModel, Space.ToGl(model));
            if (program.MatNormal >= 0)
            {
                Matrix4x4.Invert(model, out Matrix4x4 inv);
                // the normal matrix is the inverse transpose; in GL's layout that is the inverse itself
                Rlgl.SetUniformMatrix(program.MatNormal, inv);
            }
            it.Mesh.Draw(it.SubMesh);
            DrawCalls++;
        }
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetFrameUniforms(ShaderProgram p)
    {
        p.FrameStamp = _frame;
        SetVec3(p.Uniform("viewPos"), _viewPosGl);
        SetVec3(p.Uniform("lightDir"), Vector3.Normalize(_lightDirGl));
        SetVec3(p.Uniform("lightColor"), _lightColor);
        SetColor3(p.Uniform("ambient"), _settings.AmbientLight);
        SetColor3(p.Uniform("fogColor"), _settings.FogColor);
        var fog = _settings.Fog ? new Vector2(_settings.FogStart, MathF.Max(_settings.FogEnd, _settings.FogStart + 0.01f)) : new Vector2(1e9f, 2e9f);
        int loc = p.Uniform("fogRange");
        if (loc >= 0) Rlgl.SetUniform(loc, &fog, (int)ShaderUniformDataType.Vec2, 1);
        if (_shadowOn)
        {
            loc = p.Uniform("shadowMap");
            if (loc >= 0) MaterialBinder.Bind(loc, 3, _shadowMap.Depth.Id);
            loc = p.Uniform("lightVP");
            if (loc >= 0) Rlgl.SetUniformMatrix(loc, Space.ToGl(_lightViewProj * ShadowMapBias));
            float s = _shadowStrength;
            loc = p.Uniform("shadowStrength");
            if (loc >= 0) Rlgl.SetUniform(loc, &s, (int)ShaderUniformDataType.Float, 1);
        }
        if (_pointCount > 0) SetPointLights(p);
    }

    // the units SetFrameUniforms pointed the program's samplers at
    private void BindFrameTextures(ShaderProgram p)
    {
        if (_shadowOn && p.Uniform("shadowMap") >= 0) BindUnit(3, _shadowMap.Depth.Id);
        if (_pointCount > 0 && p.Uniform("pointTiles") >= 0) BindUnit(LightTilesSlot, _lightTiles.Texture);
    }

    private static void BindUnit(int slot, uint textureId)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(textureId);
    }

    // every light of the frame; each pixel picks those of its screen tile
    private void SetPointLights(ShaderProgram p)
    {
        int loc = p.Uniform("pointTiles");
        if (loc >= 0) MaterialBinder.Bind(loc, LightTilesSlot, _lightTiles.Texture);
        int count = _pointCount;
        float tilesPerPixel = 1f / LightTiles.TileSize;
        loc = p.Uniform("pointCount");
        if (loc >= 0) Rlgl.SetUniform(loc, &count, (int)ShaderUniformDataType.Int, 1);
        loc = p.Uniform("pointTileScale");
        if (loc >= 0) Rlgl.SetUniform(loc, &tilesPerPixel, (int)ShaderUniformDataType.Float, 1);
        fixed (Vector4* pr = _pointPosRange) SetVec4Array(p.Uniform("pointPosRange"), pr, count);
        fixed (Vector4* pc = _pointColor) SetVec4Array(p.Uniform("pointColor"), pc, count);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetColor3(int loc, Rgba c) => SetVec3(loc, new Vector3(c.R, c.G, c.B));

    private static void SetVec4Array(int loc, Vector4* values, int count)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, values, (int)ShaderUniformDataType.Vec4, count);
    }

    internal static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static RenderTexture2D CreateShadowMap(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        target.Texture = new Raylib_cs.Texture2D { Width = size, Height = size };
        target.Depth = new Raylib_cs.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warning("The shadow map could not be made on this GPU; shadows are off.");
            Rlgl.UnloadFramebuffer(target.Id);
            return default;
        }
        return target;
    }

    private void SweepUnused()
    {
        if (_frame % 120 != 0) return;
        _sweep.Clear();
        foreach (KeyValuePair<Mesh, GpuMesh> kv in _meshes)
        {
            if (kv.Key.IsDestroyed || (!kv.Value.KeptForLevel && _frame - kv.Value.LastUsedFrame > 600)) _sweep.Add(kv.Key);
        }
        foreach (Mesh m in _sweep)
        {
            _meshes[m].Dispose();
            _meshes.Remove(m);
        }
        _targets.Sweep();
    }

    public void Dispose()
    {
        foreach (GpuMesh gm in _meshes.Values) gm.Dispose();
        _meshes.Clear();
        _batcher.Dispose();
        _dynamic.Dispose();
        _passes.Dispose();
        _quad.Dispose();
        _lightTiles.Dispose();
        _point.Dispose();
        _particles.Dispose();
        if (_shadowMap.Id != 0)
        {
            Rlgl.UnloadTexture(_shadowMap.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadowMap.Id);
        }
        _targets.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
    }
}
