// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Tweening;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Level;

/// <summary>
/// The win panel's entrance: fades and scales its parts in, rocks the smile and spins the rays
/// behind it without end, and prints the number of the level just played.
/// </summary>
public sealed class UIShowAnimation : Behaviour
{
    private Image? m_smile;
    private Image? m_raysForSmile;
    private Image? m_header;
    private Image? m_button;
    private Text? m_text;
    private Text? m_levelText;

    protected override void Start()
    {
        int n = Prefs.HasKey("Level") ? Prefs.GetInt("Level") + 1 : 1;
        if (m_levelText) m_levelText!.Value = "Level " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void WinPanelAnimation()
    {
        Image background = GetComponent<Image>()!;
        Image smile = m_smile!;
        Image rays = m_raysForSmile!;

        FadeTo(background, 0.7f, 1f);
        smile.Transform.TweenScale(Vec3.One, 1f).SetTarget(smile);
        FadeTo(smile, 1f, 1f);
        Tween.Sequence()
            .Append(smile.Transform.TweenRotate(new Vec3(0f, 0f, 20f), 1f))
            .Append(smile.Transform.TweenRotate(new Vec3(0f, 0f, 40f), 1f))
            .SetTarget(smile)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo);
        FadeTo(rays, 1f, 2f);
        rays.Transform.TweenScale(Vec3.One, 1f).SetTarget(rays);
        FadeTo(m_header!, 1f, 1f);
        FadeTo(m_button!, 1f, 1f);
        // the captions take the smile's tint, not their own
        Rgba tint = smile.Color with { A = 1f };
        TintTo(m_text!, tint, 1f);
        TintTo(m_levelText!, tint, 1f);
        rays.Transform.TweenRotate(new Vec3(0f, 0f, 359f), 3f, RotateMode.FullAngle)
            .SetTarget(rays)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental);
    }

    private static void FadeTo(Graphic widget, float alpha, float duration)
        => Tween.ToAlpha(() => widget.Color, c => widget.Color = c, alpha, duration).SetTarget(widget);

    private static void TintTo(Graphic widget, Rgba colour, float duration)
        => Tween.To(() => widget.Color, c => widget.Color = c, colour, duration).SetTarget(widget);
}
