using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Immediate-mode GUI: each call draws a control now and returns its value, in screen pixels
/// from the top-left. Only valid inside a pass (the host's GUI pass); outside one, controls draw
/// nothing and return the value given.
/// </summary>
public static class Gui
{
    private const float ThumbWidth = 10f;

    [ThreadStatic] private static State? t_state;

    private sealed class State
    {
        public IGuiBackend Backend = NullGuiBackend.Instance;
        public GuiSkin Skin = new();
        public bool InPass;
        public bool Changed;
        public int NextId;
        public int HotId;
        public bool PointerOverGui;
    }

    private static State S => t_state ??= new State();

    /// <summary>The styles the controls draw with; null restores the default skin.</summary>
    public static GuiSkin Skin
    {
        get => S.Skin;
        set => S.Skin = value ?? new GuiSkin();
    }

    /// <summary>Set when any control drawn so far in this pass changed its value; cleared at the start of each pass.</summary>
    public static bool Changed
    {
        get => S.Changed;
        set => S.Changed = value;
    }

    /// <summary>After a pass: the pointer was over something the GUI drew.</summary>
    public static bool PointerOverGui => S.PointerOverGui;

    /// <summary>True between <see cref="BeginPass"/> and <see cref="EndPass"/>.</summary>
    public static bool InPass => S.InPass;

    /// <summary>Starts a pass drawing through the backend; main thread (the GUI state is per thread).</summary>
    public static void BeginPass(IGuiBackend backend)
    {
        State s = S;
        s.Backend = backend;
        s.InPass = true;
        s.Changed = false;
        s.NextId = 0;
        s.PointerOverGui = false;
        if (!backend.PointerHeld && !backend.PointerReleased) s.HotId = 0;
    }

    /// <summary>Ends the pass; controls drawn after it draw nothing.</summary>
    public static void EndPass()
    {
        State s = S;
        if (s.Backend.PointerReleased || !s.Backend.PointerHeld) s.HotId = 0;
        s.InPass = false;
        s.Backend = NullGuiBackend.Instance;
    }

    /// <summary>A filled box with optional text at its top.</summary>
    public static void Box(Rect rect, string text = "")
    {
        if (!Begin(rect, out State s)) return;
        GuiStyle st = s.Skin.Box;
        s.Backend.FillRect(rect, st.Normal.Background);
        if (text.Length > 0) s.Backend.DrawText(Inset(rect), text, st.FontSize, st.Normal.TextColor, st.Alignment);
    }

    /// <summary>A line of text.</summary>
    public static void Label(Rect rect, string text)
    {
        if (!Begin(rect, out State s)) return;
        GuiStyle st = s.Skin.Label;
        if (st.Normal.Background.A > 0f) s.Backend.FillRect(rect, st.Normal.Background);
        s.Backend.DrawText(rect, text, st.FontSize, st.Normal.TextColor, st.Alignment);
    }

    /// <summary>True in the pass where the pointer is released over the button it went down on.</summary>
    public static bool Button(Rect rect, string text)
    {
        if (!Begin(rect, out State s)) return false;
        int id = ++s.NextId;
        bool clicked = Press(s, id, rect, out bool hover);
        GuiStyle st = s.Skin.Button;
        GuiStyleState look = s.HotId == id ? st.Active : hover ? st.Hover : st.Normal;
        s.Backend.FillRect(rect, look.Background);
        s.Backend.DrawText(rect, text, st.FontSize, look.TextColor, st.Alignment);
        return clicked;
    }

    /// <summary>A check box with a caption; a click flips the value.</summary>
    public static bool Toggle(Rect rect, bool value, string text)
    {
        if (!Begin(rect, out State s)) return value;
        int id = ++s.NextId;
        if (Press(s, id, rect, out bool hover))
        {
            value = !value;
            s.Changed = true;
        }
        GuiStyle st = s.Skin.Toggle;
        float box = MathF.Min(rect.Height, 16f);
        var check = new Rect(rect.X, rect.Y + (rect.Height - box) * 0.5f, box, box);
        s.Backend.FillRect(check, (hover ? st.Hover : st.Normal).Background);
        if (value) s.Backend.FillRect(new Rect(check.X + 3f, check.Y + 3f, box - 6f, box - 6f), st.Active.Background);
        s.Backend.DrawText(rect with { X = rect.X + box + 4f, Width = MathF.Max(0f, rect.Width - box - 4f) }, text, st.FontSize, st.Normal.TextColor, st.Alignment);
        return value;
    }

    /// <summary>A slider from <paramref name="left"/> to <paramref name="right"/>; pressing or dragging sets the value.</summary>
    public static float HorizontalSlider(Rect rect, float value, float left, float right)
    {
        if (!Begin(rect, out State s)) return value;
        int id = ++s.NextId;
        IGuiBackend b = s.Backend;
        bool hover = rect.Contains(b.PointerPosition);
        if (b.PointerPressed && hover && s.HotId == 0) s.HotId = id;
        if (s.HotId == id && (b.PointerHeld || b.PointerReleased))
        {
            float span = MathF.Max(1f, rect.Width - ThumbWidth);
            float t = MathUtil.Clamp01((b.PointerPosition.X - rect.X - ThumbWidth * 0.5f) / span);
            float v = MathUtil.LerpUnclamped(left, right, t);
            if (v != value)
            {
                value = v;
                s.Changed = true;
            }
        }
        GuiStyle track = s.Skin.HorizontalSlider, thumb = s.Skin.HorizontalSliderThumb;
        b.FillRect(new Rect(rect.X, rect.Y + rect.Height * 0.5f - 2f, rect.Width, 4f), (hover ? track.Hover : track.Normal).Background);
        float f = left == right ? 0f : MathUtil.Clamp01((value - left) / (right - left));
        var thumbRect = new Rect(rect.X + f * MathF.Max(0f, rect.Width - ThumbWidth), rect.Y, ThumbWidth, rect.Height);
        b.FillRect(thumbRect, (s.HotId == id ? thumb.Active : hover ? thumb.Hover : thumb.Normal).Background);
        return value;
    }

    private static bool Begin(Rect rect, out State s)
    {
        s = S;
        if (!s.InPass) return false;
        if (rect.Contains(s.Backend.PointerPosition)) s.PointerOverGui = true;
        return true;
    }

    // A press that starts on the control makes it hot; releasing over it is the click.
    private static bool Press(State s, int id, Rect rect, out bool hover)
    {
        IGuiBackend b = s.Backend;
        hover = rect.Contains(b.PointerPosition);
        if (b.PointerPressed && hover && s.HotId == 0) s.HotId = id;
        return b.PointerReleased && s.HotId == id && hover;
    }

    private static Rect Inset(Rect r) => new(r.X + 4f, r.Y + 2f, MathF.Max(0f, r.Width - 8f), MathF.Max(0f, r.Height - 4f));

}
