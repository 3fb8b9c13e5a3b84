using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>Minimum on the left.</summary>
    LeftToRight,
    /// <summary>Minimum on the right.</summary>
    RightToLeft,
    /// <summary>Minimum at the bottom.</summary>
    BottomToTop,
    /// <summary>Minimum at the top.</summary>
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

    /// <summary>Whether the pointer can drag the slider.</summary>
    public bool Interactable = true;
    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers;
    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched along the direction up to the normalised value.</summary>
    public RectTransform? FillRect;
    /// <summary>Placed at the normalised value.</summary>
    public RectTransform? HandleRect;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Lowest value; setting it re-clamps the value.</summary>
    public float MinValue
    {
        get => m_minValue;
        set { m_minValue = value; Set(m_value); }
    }

    /// <summary>Highest value; setting it re-clamps the value.</summary>
    public float MaxValue
    {
        get => m_maxValue;
        set { m_maxValue = value; Set(m_value); }
    }

    /// <summary>The value, clamped to the range (rounded with <see cref="WholeNumbers"/>); a change raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => m_value;
        set => Set(value);
    }

    /// <summary>The value as a share of the range, 0..1; 0 when the range is empty.</summary>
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

    /// <summary>Clamps the authored value and places the fill and handle.</summary>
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
