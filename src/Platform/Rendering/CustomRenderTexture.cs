using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>When a custom render texture's update passes run.</summary>
public enum CustomRenderTextureUpdateMode
{
    /// <summary>Passes run only when requested through <see cref="CustomRenderTexture.Update"/>.</summary>
    OnDemand,
    /// <summary>One pass every rendered frame, plus any requested.</summary>
    Realtime,
}

/// <summary>What a custom render texture starts from when it is initialised.</summary>
public enum CustomRenderTextureInitializationSource
{
    /// <summary>Cleared to <see cref="CustomRenderTexture.InitializationColor"/>.</summary>
    Color,
    /// <summary>Drawn by <see cref="CustomRenderTexture.InitializationMaterial"/>.</summary>
    Material,
}

/// <summary>
/// A render texture whose content is made on the GPU by its update material. Game code only
/// requests work (<see cref="Initialize"/>, <see cref="Update"/>); the host carries it out in its
/// next draw. The texture is double-buffered: each pass reads the previous content
/// ("_SelfTexture2D") and writes the other buffer, which then becomes the visible one.
/// </summary>
public sealed class CustomRenderTexture : RenderTexture
{
    /// <summary>The update shader reads the previous content under this name.</summary>
    public const string SelfTextureName = "_SelfTexture2D";

    /// <summary>Shader property id of <see cref="SelfTextureName"/>.</summary>
    public static readonly int SelfTextureId = ShaderProperty.ToId(SelfTextureName);

    /// <summary>A GPU-made texture of the given size in pixels (1 to 8192 each way).</summary>
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="format">Pixel format of both buffers.</param>
    public CustomRenderTexture(int width, int height, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : base(width, height, format)
    {
    }

    /// <summary>
    /// The material each update pass draws with; null makes passes do nothing. Setting it prepares
    /// the copies a frame's passes keep their values in, so requesting passes in play allocates nothing.
    /// </summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            if (value is null) return;
            for (int i = _passValues.Count; i < PreparedPasses; i++) _passValues.Add(new Material(value));
        }
    }

    private Material? _material;

    /// <summary>Passes per frame whose values are kept without allocating (eight physics steps of eight stamping colliders); more grow the pool.</summary>
    public const int PreparedPasses = 64;
    /// <summary>The material that draws the initial content when <see cref="InitializationSource"/> is Material.</summary>
    public Material? InitializationMaterial { get; set; }
    /// <summary>The colour the texture starts as when <see cref="InitializationSource"/> is Color.</summary>
    public Rgba InitializationColor { get; set; } = Rgba.Black;
    /// <summary>Whether initialisation clears to a colour or draws a material.</summary>
    public CustomRenderTextureInitializationSource InitializationSource { get; set; } = CustomRenderTextureInitializationSource.Color;
    /// <summary>On demand or every frame; switching to every frame registers the texture with the render world.</summary>
    public CustomRenderTextureUpdateMode UpdateMode
    {
        get => _updateMode;
        set
        {
            _updateMode = value;
            if (value == CustomRenderTextureUpdateMode.Realtime) Register();
        }
    }

    private CustomRenderTextureUpdateMode _updateMode = CustomRenderTextureUpdateMode.OnDemand;

    /// <summary>Ping-pong between two buffers so a pass can read what the last one wrote.</summary>
    public bool DoubleBuffered { get; set; } = true;

    /// <summary>Passes requested and not yet run.</summary>
    public int PendingPasses { get; private set; }

    /// <summary>An initialisation was requested and the host has not run it yet.</summary>
    public bool InitializePending { get; private set; }

    /// <summary>Passes the host has run so far.</summary>
    public long PassesRun { get; private set; }

    // The update material's values at each request: several passes asked for within one frame
    // (several physics steps) each run with what was set for them, not with the frame's last values.
    private readonly List<Material> _passValues = [];
    private int _takenPasses;

    /// <summary>Requests the initialisation (clear to the colour, or a draw of the initialisation material).</summary>
    public void Initialize()
    {
        InitializePending = true;
        PendingPasses = 0;
        Register();
    }

    /// <summary>
    /// Requests update passes, run in order on the GPU in the next draw, each with the update
    /// material's values as they are now.
    /// </summary>
    public void Update(int passes = 1)
    {
        if (passes <= 0) return;
        // a queue nobody takes (no renderer) must not grow without end
        int room = MaxPassesPerFrame - PendingPasses;
        for (int i = 0; i < passes && i < room; i++)
        {
            int slot = PendingPasses + i;
            if (Material is not { } source) continue;
            if (slot == _passValues.Count) _passValues.Add(new Material(source));
            else _passValues[slot].CopyValuesFrom(source);
        }
        PendingPasses = Math.Min(PendingPasses + passes, MaxPassesPerFrame);
        Register();
    }

    /// <summary>
    /// Cap on passes waiting for one draw: far above what a frame asks for (eight physics steps of a
    /// truck's eight colliders stamping one patch make 64), so only a queue nobody takes is cut.
    /// </summary>
    public const int MaxPassesPerFrame = 256;

    /// <summary>The host takes the requested work: whether to initialise first and how many passes to run.</summary>
    public (bool Initialize, int Passes) TakePendingWork()
    {
        bool init = InitializePending;
        int passes = PendingPasses;
        _takenPasses = Material is null ? 0 : passes;
        if (UpdateMode == CustomRenderTextureUpdateMode.Realtime && passes == 0) passes = 1;
        InitializePending = false;
        PendingPasses = 0;
        PassesRun += passes;
        if (init) Version++;
        return (init, passes);
    }

    /// <summary>
    /// The material to draw pass <paramref name="index"/> of the work just taken with: the update
    /// material's values when that pass was requested (the live material for a real-time pass).
    /// </summary>
    public Material? PassMaterial(int index) => index >= 0 && index < _takenPasses ? _passValues[index] : Material;

    internal bool Registered;

    private void Register()
    {
        if (Engine.CurrentOrNull is { } engine) engine.GetOrAddSystem<RenderWorld>().NoteCustomTexture(this);
    }
}
