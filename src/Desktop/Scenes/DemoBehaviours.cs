/*
 * Animates the demo scene through small behaviours, each attached to the object it drives. The
 * orbit and spin add a step scaled by frame time, while the bounce, painter, wave and fill work
 * out their state afresh from Time.GameSeconds and so build up no drift. Rest height and rest
 * vertices are captured in Start, so an object must be in place before then. The GUI panel holds
 * no references: it finds the orbit through the MainCamera tag and the spark emitter by the name
 * Sparks.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Scenes;

/// <summary>Turns the camera slowly around the scene centre.</summary>
internal sealed class DemoOrbit : Behaviour
{
    public float DegreesPerSecond = 6f;
    public bool Paused;

    protected override void Update()
    {
        if (Paused) return;
        // At the default 6 degrees per second a full circle takes 60 seconds, whatever the frame
        // rate.
        Transform.RotateAround(new Vec3(0f, 1.5f, 0f), VecUtil.Up, DegreesPerSecond * Time.DeltaTime);
    }
}

internal sealed class DemoSpin : Behaviour
{
    protected override void Update() => Transform.Rotate(new Vec3(20f, 45f, 0f) * Time.DeltaTime);
}

internal sealed class DemoBounce : Behaviour
{
    private float _baseY;

    /// <summary>
    /// The height at start is the floor of the bounce, which Update adds to rather than
    /// accumulating on.
    /// </summary>
    protected override void Start() => _baseY = Transform.Position.Y;

    protected override void Update()
    {
        Vec3 p = Transform.Position;
        // Abs folds the sine into hops between _baseY and _baseY + 1.5, landing about every 1.43 s
        // (pi / 2.2). X and Z are kept as read this frame.
        Transform.Position = p with { Y = _baseY + MathF.Abs(MathF.Sin(Time.GameSeconds * 2.2f)) * 1.5f };
    }
}

/// <summary>
/// Gives its renderer a custom render texture painted by <see cref="UpdateMaterial"/> (a copy, so
/// the material file stays as written) and moves the brush, one update pass per frame.
/// </summary>
internal sealed class DemoPainter : Behaviour
{
    private static readonly int DrawPosition = ShaderProperty.ToId("_DrawPosition");
    private static readonly int DrawAngle = ShaderProperty.ToId("_DrawAngle");
    private static readonly int Hue = ShaderProperty.ToId("_BrushHue");

    public int Size = 256;
    public Material? UpdateMaterial;
    public Rgba InitialColor = new(0.05f, 0.05f, 0.12f);

    public CustomRenderTexture? Target { get; private set; }

    protected override void Awake()
    {
        if (UpdateMaterial is null)
        {
            Log.Error($"{GameObject.Name}: DemoPainter has no update material; the panel stays blank.");
            // Target stays null here, which is why Update and OnDestroy test it.
            return;
        }
        // A Size of zero or less becomes one pixel.
        Target = new CustomRenderTexture(Math.Max(1, Size), Math.Max(1, Size))
        {
            Name = GameObject.Name,
            Material = new Material(UpdateMaterial),
            InitializationColor = InitialColor,
            WrapMode = TextureWrapMode.Clamp,
        };
        Target.Initialize();
        Renderer? r = GetComponent<MeshRenderer>();
        if (r?.Material is { } own) own.MainTexture = Target;
    }

    protected override void Update()
    {
        if (Target?.Material is not { } m) return;
        float t = Time.GameSeconds;
        // The centre 0.5 plus or minus 0.34 keeps the brush between 0.16 and 0.84, inside the
        // texture. Unequal speeds on the two axes make it wander instead of tracing one line.
        var uv = new Vector4(0.5f + 0.34f * MathF.Sin(t * 1.3f), 0.5f + 0.34f * MathF.Sin(t * 1.7f + 1f), 0f, 0f);
        m.SetVector(DrawPosition, uv);
        m.SetFloat(DrawAngle, t);
        // The remainder wraps the hue into 0 to 1: at t = 10 it is 1.5 % 1 = 0.5.
        m.SetFloat(Hue, t * 0.15f % 1f);
        // Runs last so that the pass sees this frame's brush values.
        Target.Update();
    }

    protected override void OnDestroy()
    {
        if (Target is not null) Destroy(Target);
    }
}

/// <summary>Waves its own copy of the grid mesh every frame (a dynamic vertex buffer, like the water surface).</summary>
internal sealed class DemoWave : Behaviour
{
    private Mesh? _mesh;
    private Vec3[] _rest = [];

    protected override void Start()
    {
        _mesh = GetComponent<MeshFilter>()?.Mesh;
        if (_mesh is null) return;
        _mesh.IsDynamic = true;
        // A copy, because Update overwrites the mesh's own array and needs the flat shape to start
        // from.
        _rest = (Vec3[])_mesh.Vertices.Clone();
    }

    protected override void Update()
    {
        if (_mesh is null) return;
        Vec3[] v = _mesh.Vertices;
        float t = Time.GameSeconds;
        for (int i = 0; i < v.Length; i++)
        {
            // _rest must stay as long as the vertex array, so the vertex count may not grow after
            // Start.
            Vec3 r = _rest[i];
            float along = r.X + 1.5f;
            // The height grows with the distance from X = -1.5: that edge stays still, and at X =
            // 1.5 the swing is 0.18 * 3 = 0.54.
            v[i] = r with { Y = MathF.Sin(along * 2.2f - t * 4f) * 0.18f * along };
        }
        _mesh.RecalculateNormals();
    }
}

/// <summary>Fills the progress bar back and forth.</summary>
internal sealed class DemoFill : Behaviour
{
    protected override void Update()
    {
        Image? img = GetComponent<Image>();
        // Swings between 0 and 1, one round trip in about 7.9 s.
        if (img is not null) img.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.GameSeconds * 0.8f);
    }
}

/// <summary>An immediate-mode GUI panel: label, slider, toggle and button acting on the demo.</summary>
internal sealed class DemoGuiPanel : Behaviour
{
    private float _speed = 6f;
    private bool _orbit = true;
    private int _frames;
    /// <summary>
    /// Lies outside the slider's 0 to 30, so the first call builds the label.
    /// </summary>
    private float _labelSpeed = -1f;
    private string _label = "";

    protected override void OnGUI()
    {
        _frames++;
        Gui.Box(new Rect(20f, 130f, 300f, 190f), "Demo controls");
        // The text is formatted again only when the speed differs from the one it shows.
        if (_speed != _labelSpeed)
        {
            _labelSpeed = _speed;
            _label = $"Camera speed {_speed:0.0} deg/s";
        }
        Gui.Label(new Rect(36f, 165f, 270f, 24f), _label);
        _speed = Gui.HorizontalSlider(new Rect(36f, 195f, 260f, 22f), _speed, 0f, 30f);
        _orbit = Gui.Toggle(new Rect(36f, 228f, 260f, 24f), _orbit, "Orbit camera");
        // The first call pushes the panel's own starting values to the camera; after that only a
        // changed control does.
        if ((Gui.Changed || _frames == 1) && GameObject.FindWithTag("MainCamera")?.GetComponent<DemoOrbit>() is { } orbit)
        {
            orbit.DegreesPerSecond = _speed;
            orbit.Paused = !_orbit;
        }
        if (Gui.Button(new Rect(36f, 262f, 260f, 36f), "Burst of sparks"))
        {
            GameObject? sparks = GameObject.Find("Sparks");
            sparks?.GetComponent<ParticleSystem>()?.Emit(60);
        }
    }
}
