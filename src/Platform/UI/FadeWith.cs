using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Keeps this object's graphic as transparent as another one, so a label or a backing plate
/// fades in and out with the widget it belongs to.
/// </summary>
public sealed class FadeWith : Behaviour
{
    /// <summary>The graphic whose opacity this one follows.</summary>
    public Graphic? Source;
    /// <summary>This graphic's opacity while the source is fully opaque.</summary>
    public float Opacity = 1f;

    private Graphic? _own;

    /// <summary>Takes the source's opacity at once.</summary>
    protected internal override void OnEnable() => Follow();

    /// <summary>Follows the source's opacity after it may have changed this frame.</summary>
    protected internal override void LateUpdate() => Follow();

    private void Follow()
    {
        _own ??= GetComponent<Graphic>();
        if (_own is null || !Source) return;
        _own.Color = _own.Color with { A = MathUtil.Clamp01(Source!.Color.A * Opacity) };
    }
}
