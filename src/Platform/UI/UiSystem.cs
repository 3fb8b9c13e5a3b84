using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Lays out every canvas for the screen, keeps the draw order, and at the start of each frame
/// routes the pointer to the topmost widget (before the world), runs key bindings and feeds the
/// joysticks their keys.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    // room for a HUD with its panels all shown, so a panel shown in play grows no list
    private readonly List<Canvas> _canvases = new(16);
    private readonly List<KeyBinding> _bindings = new(64);
    private readonly List<FloatingJoystick> _joysticks = new(8);
    private readonly List<ModalPanel> _modals = new(16);
    private readonly List<Graphic> _drawList = new(256);
    private readonly List<RectTransform> _hitList = new(256);
    private readonly List<Component> _scratch = new(64);
    private int _activations;
    private bool _wasHeld;
    private GameObject? _pressed;

    /// <summary>The player's HUD size on top of each canvas's own scaling (1 is as authored).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Window size in pixels; the host sets it every frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    private IUiInput? _input;

    /// <summary>Where pointer, keys and stick come from; the engine's input state unless set.</summary>
    public IUiInput Input
    {
        get => _input ??= new InputStateUiInput(Engine.Input);
        set => _input = value;
    }

    /// <summary>True while the pointer is over a widget that catches it (or holds one down).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>Set by the immediate-mode GUI host: the pointer is over one of its rectangles.</summary>
    public bool PointerOverGui { get; set; }

    /// <summary>Graphics in drawing order (back to front), from the last layout.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>The enabled on-screen joysticks.</summary>
    public IReadOnlyList<FloatingJoystick> Joysticks => _joysticks;

    /// <summary>True while a <see cref="ModalPanel"/> is up: drive input is to be ignored.</summary>
    public bool ModalOpen
    {
        get
        {
            for (int i = 0; i < _modals.Count; i++)
            {
                if (!_modals[i].IsDestroyed && _modals[i].IsActiveAndEnabled) return true;
            }
            return false;
        }
    }

    /// <summary>Receives world presses the UI did not take.</summary>
    public ColliderPressDispatcher WorldPresses { get; } = new();

    /// <summary>
    /// Whether every frame is laid out (true unless a host that draws nothing clears it). When false, a frame
    /// is laid out only if the pointer goes down, is held or comes up, or a key binding presses or lets go:
    /// rectangles and the hit list are read by nothing else but drawing. Other frames have an empty hit
    /// and draw list, so <see cref="PointerOverUi"/> is only true then while a press is held.
    /// </summary>
    public bool LaysOutIdleFrames { get; set; } = true;

    /// <summary>Lays out the canvases, then handles this frame's pointer and keys.</summary>
    public override void FrameStart()
    {
        if (LaysOutIdleFrames || PointerActs() || KeysAct()) Layout();
        else
        {
            _drawList.Clear();
            _hitList.Clear();
        }
        ProcessPointer();
        ProcessKeys();
    }

    // goes down, is held or comes up this frame: the only frames whose pointer handling reads the layout
    private bool PointerActs() => Input.PointerHeld || _wasHeld;

    // whether ProcessKeys will press or let go of a binding this frame (its receivers may read the layout)
    private bool KeysAct()
    {
        IUiInput input = Input;
        bool modal = ModalOpen;
        for (int i = 0; i < _bindings.Count; i++)
        {
            KeyBinding b = _bindings[i];
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            if (modal && OutsideModal(b.GameObject))
            {
                if (b.Held) return true;
                continue;
            }
            bool held = false;
            string[] keys = b.Keys;
            for (int k = 0; k < keys.Length && !held; k++) held = IsHeld(input, b, k);
            if (held != b.Held) return true;
        }
        return false;
    }

    /// <summary>Forgets any press held over the scene change.</summary>
    public override void SceneUnloading()
    {
        _pressed = null;
        WorldPresses.Reset();
    }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.ActivationOrder = ++_activations;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddKeyBinding(KeyBinding k) { if (!_bindings.Contains(k)) _bindings.Add(k); }
    internal void RemoveKeyBinding(KeyBinding k) => _bindings.Remove(k);
    internal void AddJoystick(FloatingJoystick j) { if (!_joysticks.Contains(j)) _joysticks.Add(j); }
    internal void RemoveJoystick(FloatingJoystick j) => _joysticks.Remove(j);
    internal void AddModal(ModalPanel m) { if (!_modals.Contains(m)) _modals.Add(m); }
    internal void RemoveModal(ModalPanel m) => _modals.Remove(m);

    // Under an open modal panel only the panel's own controls take input.
    private static bool OutsideModal(GameObject go) => go.GetComponentInParent<ModalPanel>() is null;

    /// <summary>Recomputes every rectangle and the draw order. Hosts call it again just before drawing.</summary>
    public void Layout()
    {
        SortCanvases();
        _drawList.Clear();
        _hitList.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            canvas.SetScreen(ScreenSize, Scale);
            var root = new Rect(0f, 0f, canvas.Size.X, canvas.Size.Y);
            RectTransform? rootRect = canvas.GetComponent<RectTransform>();
            if (rootRect is not null)
            {
                rootRect.Canvas = canvas;
                rootRect.SetRoot(root);
                Collect(rootRect.GameObject);
            }
            Transform t = canvas.Transform;
            for (int c = 0; c < t.ChildCount; c++) LayoutTree(t.GetChild(c), canvas, root, Matrix3x2.Identity);
        }
    }

    private void LayoutTree(Transform t, Canvas canvas, Rect parentRect, Matrix3x2 parentToCanvas)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf) return;
        Rect rect = parentRect;
        Matrix3x2 m = parentToCanvas;
        RectTransform? rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            rt.Canvas = canvas;
            rt.Layout(parentRect, parentToCanvas);
            rect = rt.Rect;
            m = rt.LocalToCanvas;
            Collect(go);
        }
        for (int c = 0; c < t.ChildCount; c++) LayoutTree(t.GetChild(c), canvas, rect, m);
    }

    private void Collect(GameObject go)
    {
        _scratch.Clear();
        go.GetComponents(_scratch);
        bool hit = false;
        RectTransform? rt = null;
        for (int i = 0; i < _scratch.Count; i++)
        {
            Component c = _scratch[i];
            if (c.IsDestroyed) continue;
            if (c is RectTransform r) rt = r;
            else if (c is Graphic g && g.IsActiveAndEnabled)
            {
                _drawList.Add(g);
                hit |= g.RaycastTarget;
            }
            else if (c is FloatingJoystick j && j.IsActiveAndEnabled) hit = true;
        }
        if (hit && rt is not null) _hitList.Add(rt);
    }

    private static bool IsNested(Canvas canvas) => canvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is not null;

    private void SortCanvases()
    {
        // insertion sort: stable, allocation-free, and the list is nearly always sorted already
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.ActivationOrder.CompareTo(b.ActivationOrder);

    /// <summary>The topmost pointer-catching element under a screen point, or null.</summary>
    public RectTransform? HitTest(Vector2 screen)
    {
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            RectTransform rt = _hitList[i];
            if (!rt.IsDestroyed && rt.ContainsScreenPoint(screen)) return rt;
        }
        return null;
    }

    private void ProcessPointer()
    {
        IUiInput input = Input;
        Vector2 pos = input.PointerPosition;
        bool held = input.PointerHeld;
        bool pressed = held && !_wasHeld;
        bool released = !held && _wasHeld;
        _wasHeld = held;

        RectTransform? hit = HitTest(pos);
        if (_pressed is not null && ModalOpen && (!_pressed || OutsideModal(_pressed!)))
        {
            // a control held when the panel came up lets go, without a click
            if (_pressed) Send(_pressed!, Phase.Up, pos);
            _pressed = null;
        }
        PointerOverUi = hit is not null || _pressed is not null;

        if (pressed)
        {
            // the GUI is drawn above the widgets, so it takes the press first
            if (PointerOverGui) { }
            else if (hit is not null && !(ModalOpen && OutsideModal(hit.GameObject)))
            {
                _pressed = FindReceiverObject(hit.GameObject);
                if (_pressed is not null) Send(_pressed, Phase.Down, pos);
                PointerOverUi = true;
            }
            else if (hit is null && !ModalOpen) WorldPresses.Press(pos, ScreenSize);
        }
        else if (held && _pressed is not null)
        {
            if (_pressed) Send(_pressed, Phase.Drag, pos);
        }

        if (released)
        {
            GameObject? down = _pressed;
            _pressed = null;
            if (down)
            {
                Send(down!, Phase.Up, pos);
                if (hit is not null && FindReceiverObject(hit.GameObject) == down) Send(down!, Phase.Click, pos);
            }
            WorldPresses.Release();
        }
    }

    private void ProcessKeys()
    {
        IUiInput input = Input;
        bool modal = ModalOpen;
        for (int i = 0; i < _bindings.Count; i++)
        {
            KeyBinding b = _bindings[i];
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            if (modal && OutsideModal(b.GameObject))
            {
                if (!b.Held) continue;
                // let go of what the key held, without a click
                b.Held = false;
                Send(b.GameObject, Phase.Up, default);
                if (i >= _bindings.Count || _bindings[i] != b) i = Math.Max(-1, _bindings.IndexOf(b));
                continue;
            }
            bool held = false;
            string[] keys = b.Keys;
            for (int k = 0; k < keys.Length && !held; k++) held = IsHeld(input, b, k);
            if (held == b.Held) continue;
            b.Held = held;
            GameObject go = b.GameObject;
            if (held) Send(go, Phase.Down, default);
            else
            {
                Send(go, Phase.Up, default);
                Send(go, Phase.Click, default);
            }
            // a callback may have changed the list
            if (i >= _bindings.Count || _bindings[i] != b) i = Math.Max(-1, _bindings.IndexOf(b));
        }

        if (_joysticks.Count == 0) return;
        float h = Axis(input, "RightArrow", "D") - Axis(input, "LeftArrow", "A");
        float v = Axis(input, "UpArrow", "W") - Axis(input, "DownArrow", "S");
        Vector2 keysAndStick = modal ? Vector2.Zero : input.JoystickCommand ?? new Vector2(h, v) + input.Stick;
        for (int i = 0; i < _joysticks.Count; i++) _joysticks[i].SetKeyInput(keysAndStick);
    }

    // "@Forward" names the action "Forward"; the binding keeps the cut names, so frames do not allocate
    private static bool IsHeld(IUiInput input, KeyBinding b, int key)
        => b.ActionAt(key) is { } action ? input.IsActionHeld(action) : input.IsKeyHeld(b.Keys[key]);

    private static float Axis(IUiInput input, string a, string b) => input.IsKeyHeld(a) || input.IsKeyHeld(b) ? 1f : 0f;

    private GameObject? FindReceiverObject(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (HasReceiver(t.GameObject)) return t.GameObject;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private bool HasReceiver(GameObject go)
    {
        _scratch.Clear();
        go.GetComponents(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            if (_scratch[i] is IPointerReceiver && _scratch[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        }
        return false;
    }

    private enum Phase { Down, Drag, Up, Click }

    private static void Send(GameObject go, Phase phase, Vector2 pos)
    {
        IReadOnlyList<Component> components = go.Components;
        // callbacks may add or remove components; walk a count taken up front
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            if (components[i] is not IPointerReceiver r || components[i].IsDestroyed) continue;
            switch (phase)
            {
                case Phase.Down: r.PointerDown(pos); break;
                case Phase.Drag: r.PointerDrag(pos); break;
                case Phase.Up: r.PointerUp(pos); break;
                case Phase.Click: r.PointerClick(); break;
            }
        }
    }
}
