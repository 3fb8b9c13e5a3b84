using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Level;

/// <summary>
/// Makes an emissive object flicker: its emission follows a slow triangle wave of game time
/// whose height is drawn anew every frame.
/// </summary>
public sealed class TextFlash : Behaviour
{
    private Material? _material;

    // "Emisson Color"
    public Renderer? objToFlash;
    public Rgba baseColor = Rgba.White;

    // "Emisson Strength"
    public float minEmisson = 0.1f;
    public float maxEmisson = 1.1f;

    // "Time"
    public float freqrency = 0.5f;

    protected override void Start()
    {
        if (!objToFlash) objToFlash = GameObject.GetComponentInChildren<Renderer>();
        _material = objToFlash ? objToFlash!.Material : null;
        if (_material is null)
        {
            Log.Warning($"TextFlash ({Name}): no renderer to flash");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        float length = GameRandom.Range(minEmisson, maxEmisson);
        float v = length > 0f ? MathUtil.PingPong(Time.GameSeconds * freqrency, length) : 0f;
        _material!.SetColor(ShaderProperty.EmissionColor, baseColor * LinearToGamma(v));
    }

    /// <summary>Linear to gamma (sRGB) colour space; values above 1 follow the same curve.</summary>
    internal static float LinearToGamma(float value)
    {
        if (value <= 0f) return 0f;
        if (value <= 0.0031308f) return 12.92f * value;
        return 1.055f * MathF.Pow(value, 1f / 2.4f) - 0.055f;
    }
}
