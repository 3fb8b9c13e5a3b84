using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// What there is to draw: enabled renderers, lights, particle emitters, custom render textures
/// with work to do, and the scene's render settings. Hosts read it; the null renderer ignores it.
/// Particle emitters are simulated here once per frame.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<CustomRenderTexture> _customTextures = [];
    private readonly List<Material> _shownLater = [];

    /// <summary>The engine's render world, created on first use.</summary>
    public static RenderWorld Of(Engine engine) => engine.GetOrAddSystem<RenderWorld>();

    /// <summary>
    /// Whether a host draws this engine's frames (true unless a host says otherwise). Headless runs
    /// clear it, so work that only feeds the picture, such as normals of a mesh rebuilt each frame,
    /// may be skipped; nothing the simulation reads may depend on it.
    /// </summary>
    public bool Drawn { get; set; } = true;

    /// <summary>Sky, ambient light and fog of the current scene; fresh defaults on each scene load.</summary>
    public RenderSettings Settings { get; private set; } = new();

    /// <summary>Enabled renderers.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;
    /// <summary>Enabled lights.</summary>
    public IReadOnlyList<Light> Lights => _lights;
    /// <summary>Enabled particle emitters.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>Custom render textures that have been initialised or updated at least once.</summary>
    public IReadOnlyList<CustomRenderTexture> CustomTextures => _customTextures;

    /// <summary>
    /// Materials of the current scene that no renderer shows yet but play will (a material a trigger
    /// gives detail maps): a host prepares their programs and textures with the level's warm-up, as it
    /// does for the renderers' own. Cleared when the scene goes.
    /// </summary>
    public IReadOnlyList<Material> MaterialsShownLater => _shownLater;

    /// <summary>Asks for a material's programs and textures to be made ready before play (see <see cref="MaterialsShownLater"/>).</summary>
    public void ShowsLater(Material material) => _shownLater.Add(material);

    internal void Add(Renderer r) => _renderers.Add(r);
    internal void Remove(Renderer r) => _renderers.Remove(r);

    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void NoteCustomTexture(CustomRenderTexture t)
    {
        if (t.Registered) return;
        t.Registered = true;
        _customTextures.Add(t);
    }

    /// <summary>Forgets destroyed custom render textures.</summary>
    public void PruneCustomTextures()
    {
        for (int i = _customTextures.Count - 1; i >= 0; i--)
        {
            if (_customTextures[i].IsDestroyed)
            {
                _customTextures[i].Registered = false;
                _customTextures.RemoveAt(i);
            }
        }
    }

    /// <summary>Simulates every enabled particle emitter.</summary>
    public override void FrameUpdate(float deltaTime)
    {
        for (int i = 0; i < _particles.Count; i++) _particles[i].Simulate(deltaTime);
    }

    /// <summary>Resets the look settings for the next scene.</summary>
    public override void SceneUnloading()
    {
        Settings = new RenderSettings();
        _shownLater.Clear();
    }
}
