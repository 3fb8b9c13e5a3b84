using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Level;

/// <summary>
/// Makes the light on this object flicker (a random intensity every <see cref="time"/> seconds,
/// or a smooth random drift) and pulses the alpha of a glow sprite with it.
/// </summary>
public sealed class LightFlashing : Behaviour
{
    private const string OneLightChangeName = "OneLightChange";

    public float time = 0.2f;
    public float min = 0.5f;
    public float max = 5f;
    public bool useSmooth;
    public float smoothTime = 10f;
    public GameObject? mGlow;

    private Rgba mColor;
    private Light? mLight;
    private Material? mMaterial;

    protected override void Start()
    {
        mLight = GetComponent<Light>();
        Renderer? glow = mGlow ? mGlow!.GetComponent<Renderer>() : null;
        mMaterial = glow ? glow!.Material : null;
        if (mMaterial is not null) mColor = mMaterial.GetColor(ShaderProperty.TintColor);
        if (!mLight)
        {
            // nothing to flicker: stay off rather than fail every frame
            Log.Warning($"LightFlashing ({Name}): no light on the object");
            Enabled = false;
            return;
        }
        if (!useSmooth) InvokeRepeating(OneLightChangeName, time, time);
    }

    private void OneLightChange() => mLight!.Intensity = GameRandom.Range(min, max);

    protected override void Update()
    {
        Light light = mLight!;
        if (useSmooth) light.Intensity = MathUtil.Lerp(light.Intensity, GameRandom.Range(min, max), Time.DeltaTime * smoothTime);

        // 0.5 at min, 1 at max; a light with no range sits at full glow
        float span = max - min;
        float a = span == 0f ? 1f : (light.Intensity - min) / span * 0.5f + 0.5f;
        mColor = mColor.WithAlpha(a);
        mMaterial?.SetColor(ShaderProperty.TintColor, new Rgba(mColor.R, mColor.G, mColor.B, a));
    }
}
