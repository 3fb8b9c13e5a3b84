namespace Trailhaul.Game.Sound;

/// <summary>A ringing mode of a struck object: frequency (Hz), decay time (s), level.</summary>
public readonly record struct Mode(float Hertz, float Decay, float Level);

/// <summary>
/// How a material sounds when struck: a few modes, a noise burst (its low-pass opens with the
/// strike's strength), a pitch drop for thuds, and for breaking things a run of cracks.
/// </summary>
public sealed record ImpactRecipe(Mode[] Modes, float NoiseLevel, float NoiseDecay, float NoiseBaseHz, float NoiseSpanHz, float PitchDrop = 0f, int Cracks = 0, float Length = 0.6f)
{
    public static ImpactRecipe Of(ImpactMaterial material) => Recipes[(int)material];

    private static readonly ImpactRecipe[] Recipes =
    [
        // truck body: a dull steel panel with a low boom
        new([new(92f, 0.22f, 1f), new(205f, 0.16f, 0.6f), new(470f, 0.09f, 0.35f), new(1130f, 0.05f, 0.2f)], 0.6f, 0.035f, 700f, 5000f, 0.25f),
        // wooden crate: a short hollow knock
        new([new(240f, 0.07f, 1f), new(430f, 0.05f, 0.7f), new(810f, 0.035f, 0.4f)], 0.5f, 0.02f, 900f, 4500f),
        // crate breaking: cracks and splinters over a knock
        new([new(210f, 0.06f, 0.8f), new(520f, 0.04f, 0.5f)], 0.9f, 0.03f, 1500f, 6500f, 0f, 7, 0.5f),
        // barrel: a steel drum that rings on
        new([new(148f, 0.45f, 1f), new(331f, 0.32f, 0.55f), new(587f, 0.22f, 0.35f), new(1240f, 0.12f, 0.2f)], 0.4f, 0.02f, 1200f, 5000f, 0f, 0, 1.1f),
        // rock: a hard dry click over a low thud
        new([new(75f, 0.06f, 0.7f), new(980f, 0.025f, 0.6f), new(1850f, 0.018f, 0.45f), new(2900f, 0.012f, 0.3f)], 1f, 0.012f, 2000f, 8000f),
        // ground: a soft thud
        new([new(62f, 0.12f, 1f), new(140f, 0.06f, 0.35f)], 0.5f, 0.04f, 300f, 1500f, 0.35f),
        // suspension bottoming out: a deep thump with a spring rattle
        new([new(52f, 0.16f, 1f), new(310f, 0.05f, 0.25f), new(655f, 0.035f, 0.15f)], 0.35f, 0.03f, 400f, 2500f, 0.3f),
        // splash: a wash of noise that falls from bright to dull
        new([new(420f, 0.08f, 0.15f)], 1.2f, 0.22f, 600f, 4500f, 0f, 0, 1.2f),
    ];
}
