using Trailhaul.Platform.Tweening;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// The animated coat values of material slot 2, for a tyre whose renderer has a third slot;
/// reaches the renderer through the tyre's slot-1 record.
/// </summary>
internal sealed class TireCoatAll(TireCoat tire, float heightAll, float sizeAll)
{
    public readonly TireCoat tire = tire;
    public float heightAll = heightAll;
    public float sizeAll = sizeAll;

    public Tween AnimateHeight(float to, float duration)
        => Tween.To(() => heightAll, v =>
        {
            heightAll = v;
            TireCoat.Write(tire.mesh, 2, DirtControllerBrush.HeightName, v);
        }, to, duration).SetTarget(tire.mesh);

    public Tween AnimateSize(float to, float duration)
        => Tween.To(() => sizeAll, v =>
        {
            sizeAll = v;
            TireCoat.Write(tire.mesh, 2, DirtControllerBrush.SnowSizeName, v);
        }, to, duration).SetTarget(tire.mesh);
}
