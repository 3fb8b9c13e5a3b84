using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Tweening;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// One coat animation of all tyres: the sequence, its tweens and the per-tyre records, made at load
/// and played again for each entry, so driving into a patch allocates nothing.
/// </summary>
internal sealed class TireCoatRun
{
    private readonly Sequence _sequence;
    private readonly TireCoat?[] _coats;
    private readonly TireCoatAll?[] _alls;

    /// <summary>Builds the animation for the tyres' renderers (null for a tyre without a coat slot); it waits until <see cref="Play"/>.</summary>
    public TireCoatRun(MeshRenderer?[] meshes, float heightTarget, float sizeTarget, float duration)
    {
        _sequence = Tween.Sequence();
        _coats = new TireCoat?[meshes.Length];
        _alls = new TireCoatAll?[meshes.Length];
        for (int i = 0; i < meshes.Length; i++)
        {
            if (meshes[i] is not { } mesh) continue;
            var coat = _coats[i] = new TireCoat(mesh, 0f, 0f);
            Tween height = coat.AnimateHeight(heightTarget, duration);
            if (i % 2 == 0) _sequence.Append(height);
            else _sequence.Join(height);
            _sequence.Join(coat.AnimateSize(sizeTarget, duration));
            if (mesh.MaterialCount > 2)
            {
                var all = _alls[i] = new TireCoatAll(coat, 0f, 0f);
                _sequence.Join(all.AnimateHeight(heightTarget, duration));
                _sequence.Join(all.AnimateSize(sizeTarget, duration));
            }
        }
        // made ahead of play: it must not run until an entry starts it
        _sequence.Kill();
    }

    /// <summary>False while the animation plays.</summary>
    public bool IsFree => !_sequence.IsActive;

    /// <summary>Starts the animation from the coat values the tyres' materials hold now.</summary>
    public void Play()
    {
        for (int i = 0; i < _coats.Length; i++)
        {
            if (_coats[i] is not { } coat || !coat.mesh) continue;
            Material slot1 = coat.mesh.GetMaterial(1)!;
            coat.height = slot1.GetFloat(DirtControllerBrush.HeightName);
            coat.size = slot1.GetFloat(DirtControllerBrush.SnowSizeName);
            if (_alls[i] is not { } all) continue;
            Material slot2 = coat.mesh.GetMaterial(2)!;
            all.heightAll = slot2.GetFloat(DirtControllerBrush.HeightName);
            all.sizeAll = slot2.GetFloat(DirtControllerBrush.SnowSizeName);
        }
        _sequence.Restart();
    }
}
