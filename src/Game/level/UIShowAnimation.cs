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
public sealed class UIShowAnimation : Behaviour, IWarmUp
{
    private Image? m_smile;
    private Image? m_raysForSmile;
    private Image? m_header;
    private Image? m_button;
    private Text? m_text;
    private Text? m_levelText;

    // Every completion starts a full set of the entrance's tweens on top of those already running.
    // A level's finish completes it once per truck collider that touches it, so sets for that many
    // completions are made when the panel is built; a completion starts the next one (it reads its
    // start values then, as a freshly made set would) and only makes a set past those.
    private const int SetsMade = 8;
    private readonly List<Tween[]> _sets = new(SetsMade);
    private int _setsStarted;
    private string? _caption;
    private int _captionFor = -1;
    private Rgba _setsTint;

    void IWarmUp.WarmUp()
    {
        _captionFor = LevelNumber();
        _caption = Caption(_captionFor);
        if (!m_smile || !m_raysForSmile || !m_header || !m_button || !m_text || !m_levelText) return;
        _setsTint = m_smile!.Color with { A = 1f };
        for (int i = 0; i < SetsMade; i++)
        {
            Tween[] set = MakeEntrance();
            foreach (Tween t in set) t.Kill();
            _sets.Add(set);
        }
    }

    protected override void Start()
    {
        int n = LevelNumber();
        if (m_levelText) m_levelText!.Value = n == _captionFor ? _caption! : Caption(n);
    }

    private static int LevelNumber() => Prefs.HasKey("Level") ? Prefs.GetInt("Level") + 1 : 1;

    private static string Caption(int level) => "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void WinPanelAnimation()
    {
        // the captions' tint is the smile's as it is now: a set made with another is not started
        if (_setsStarted == _sets.Count || (m_smile!.Color with { A = 1f }) != _setsTint)
        {
            MakeEntrance();
            return;
        }
        foreach (Tween t in _sets[_setsStarted++]) t.Restart();
    }

    private Tween[] MakeEntrance()
    {
        Image background = GetComponent<Image>()!;
        Image smile = m_smile!;
        Image rays = m_raysForSmile!;
        // the captions take the smile's tint, not their own
        Rgba tint = smile.Color with { A = 1f };

        return
        [
            FadeTo(background, 0.7f, 1f),
            smile.Transform.TweenScale(Vec3.One, 1f).SetTarget(smile),
            FadeTo(smile, 1f, 1f),
            Tween.Sequence()
                .Append(smile.Transform.TweenRotate(new Vec3(0f, 0f, 20f), 1f))
                .Append(smile.Transform.TweenRotate(new Vec3(0f, 0f, 40f), 1f))
                .SetTarget(smile)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Yoyo),
            FadeTo(rays, 1f, 2f),
            rays.Transform.TweenScale(Vec3.One, 1f).SetTarget(rays),
            FadeTo(m_header!, 1f, 1f),
            FadeTo(m_button!, 1f, 1f),
            TintTo(m_text!, tint, 1f),
            TintTo(m_levelText!, tint, 1f),
            rays.Transform.TweenRotate(new Vec3(0f, 0f, 359f), 3f, RotateMode.FullAngle)
                .SetTarget(rays)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Incremental),
        ];
    }

    private static Tween FadeTo(Graphic widget, float alpha, float duration)
        => Tween.ToAlpha(() => widget.Color, c => widget.Color = c, alpha, duration).SetTarget(widget);

    private static Tween TintTo(Graphic widget, Rgba colour, float duration)
        => Tween.To(() => widget.Color, c => widget.Color = c, colour, duration).SetTarget(widget);
}
