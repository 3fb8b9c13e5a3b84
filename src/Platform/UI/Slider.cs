using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value in a range shown by a fill rectangle (and an optional handle); the value is always
/// clamped to the range. Dragging sets it when interactable.
/// </summary>
public sealed class Slider : Behaviour, IPointerReceiver
{
    private float m_minValue;
    private float m_maxValue = 1f;
    private float m_value;

    public bool Interactable = true;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched along the direction up to the normalised value.</summary>
    public RectTransform? FillRect;
    /// <summary>Placed at the normalised value.</summary>
    public RectTransform? HandleRect;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => m_minValue;
        set { m_minValue = value; Set(m_value); }
    }

    public float MaxValue
    {
        get => m_maxValue;
        set { m_maxValue = value; Set(m_value); }
    }

    public float Value
    {
        get => m_value;
        set => Set(value);
    }

    public float NormalizedValue
    {
        get => m_maxValue == m_minValue ? 0f : MathUtil.Clamp01((m_value - m_minValue) / (m_maxValue - m_minValue));
        set => Set(MathUtil.LerpUnclamped(m_minValue, m_maxValue, MathUtil.Clamp01(value)));
    }

    private void Set(float v)
    {
        // scene data may give the value before the range: clamp once the widget is created
        if (!Awoken)
        {
            m_value = v;
            return;
        }
        float lo = MathF.Min(m_minValue, m_maxValue), hi = MathF.Max(m_minValue, m_maxValue);
        if (float.IsNaN(v)) v = lo;
        v = MathUtil.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != m_value;
        m_value = v;
        UpdateVisuals();
        if (changed) ValueChanged?.Invoke(v);
    }

    protected internal override void Awake() => Set(m_value);

    internal void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect)
        {
            FillRect!.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = Vector2.One;
            if (vertical)
            {
                if (reverse) FillRect.AnchorMin = new Vector2(0f, 1f - n);
                else FillRect.AnchorMax = new Vector2(1f, n);
            }
            else
            {
                if (reverse) FillRect.AnchorMin = new Vector2(1f - n, 0f);
                else FillRect.AnchorMax = new Vector2(n, 1f);
            }
        }
        if (HandleRect)
        {
            float at = reverse ? 1f - n : n;
            HandleRect!.AnchorMin = vertical ? new Vector2(0f, at) : new Vector2(at, 0f);
            HandleRect.AnchorMax = vertical ? new Vector2(1f, at) : new Vector2(at, 1f);
        }
    }

    private void DragTo(Vector2 screen)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        RectTransform? area = FillRect?.Transform.Parent?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        if (area is null || !area.ScreenToLocal(screen, out Vector2 p)) return;
        Rect r = area.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float t = vertical ? (r.Height > 0f ? (p.Y - r.Y) / r.Height : 0f) : (r.Width > 0f ? (p.X - r.X) / r.Width : 0f);
        NormalizedValue = reverse ? 1f - t : t;
    }

    void IPointerReceiver.PointerDown(Vector2 screen) => DragTo(screen);
    void IPointerReceiver.PointerDrag(Vector2 screen) => DragTo(screen);
    void IPointerReceiver.PointerUp(Vector2 screen) { }
    void IPointerReceiver.PointerClick() { }
}
