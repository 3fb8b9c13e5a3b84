using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Tweening;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// The animated coat values of one tyre's material slot 1. Lives as long as its animations.
/// </summary>
internal sealed class TireCoat(MeshRenderer mesh, float height, float size)
{
    public readonly MeshRenderer mesh = mesh;
    public float height = height;
    public float size = size;

    public Tween AnimateHeight(float to, float duration)
        => Tween.To(() => height, v =>
        {
            height = v;
            Write(mesh, 1, DirtControllerBrush.HeightName, v);
        }, to, duration).SetTarget(mesh);

    public Tween AnimateSize(float to, float duration)
        => Tween.To(() => size, v =>
        {
            size = v;
            Write(mesh, 1, DirtControllerBrush.SnowSizeName, v);
        }, to, duration).SetTarget(mesh);

    /// <summary>
    /// Writes a coat value into the renderer's own material instance. The entry step already made
    /// the instances (by reading the material array), so the slot is read without copying the array.
    /// </summary>
    internal static void Write(MeshRenderer mesh, int slot, string property, float value)
        => mesh.GetSharedMaterial(slot)?.SetFloat(property, value);
}
