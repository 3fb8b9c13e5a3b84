using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// On-screen joystick. Its own rectangle is the touch area: the background appears where the
/// pointer goes down inside it, the handle follows the pointer within the background's radius,
/// and the direction is reported per axis in −1..1. While no pointer holds it, the arrow keys,
/// WASD and the gamepad stick feed it, eased in and out so a tapped key gives a gentle command.
/// With <see cref="ShowAtRest"/> the background waits at its authored place, showing the keys'
/// command with its handle, so the player sees the control before touching it.
/// </summary>
public sealed class FloatingJoystick : Behaviour, IPointerReceiver
{
    /// <summary>Shown while held, centred on the press.</summary>
    public RectTransform? Background;
    /// <summary>Follows the pointer within the background's radius.</summary>
    public RectTransform? Handle;
    /// <summary>How far the handle may leave the centre, in background radii.</summary>
    public float HandleRange = 1f;
    /// <summary>Deflections shorter than this (0..1) report zero.</summary>
    public float DeadZone;
    /// <summary>Keys and the gamepad stick feed the joystick while the pointer does not.</summary>
    public bool KeyboardInput = true;
    /// <summary>Units per second the key command moves towards a held key (0: at once).</summary>
    public float KeyRampUp;
    /// <summary>Units per second the key command falls back once the key is let go, or reverses (0: at once).</summary>
    public float KeyRampDown;
    /// <summary>The background stays visible at its authored place while nothing holds the joystick.</summary>
    public bool ShowAtRest;
    /// <summary>Shown while the joystick is at rest and unused (a "drag here" hint).</summary>
    public GameObject? RestHint;

    private Vector2 _pointerInput;
    private Vector2 _keyTarget;
    private Vector2 _keyInput;
    private bool _held;
    private Vector2 _centre;
    private bool _restCaptured;
    private Vector2 _restAnchorMin, _restAnchorMax, _restPosition;

    /// <summary>Left-right command, −1..1.</summary>
    public float Horizontal => Direction.X;
    /// <summary>Down-up command, −1..1 (up is +).</summary>
    public float Vertical => Direction.Y;

    /// <summary>The command: the pointer's while held, else the keys' (when <see cref="KeyboardInput"/>), else zero.</summary>
    public Vector2 Direction => _held ? _pointerInput : (KeyboardInput ? _keyInput : Vector2.Zero);

    /// <summary>True while a pointer holds the joystick.</summary>
    public bool IsHeld => _held;

    /// <summary>Remembers the background's authored place and shows or hides it and the rest hint.</summary>
    protected internal override void Start()
    {
        CaptureRest();
        if (Background) Background!.GameObject.SetActive(ShowAtRest);
        if (RestHint) RestHint!.SetActive(ShowAtRest);
    }

    /// <summary>Eases the key command; at rest shows it with the handle and hides the rest hint once keys are used.</summary>
    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        _keyInput = new Vector2(Ramp(_keyInput.X, _keyTarget.X, dt), Ramp(_keyInput.Y, _keyTarget.Y, dt));
        if (_held) return;
        if (Handle && ShowAtRest) Handle!.AnchoredPosition = Direction * Reach();
        if (RestHint && _keyInput != Vector2.Zero && RestHint!.ActiveSelf) RestHint.SetActive(false);
    }

    // towards a held value at the up rate; back to rest or through zero at the down rate
    private float Ramp(float current, float target, float dt)
    {
        bool rising = target != 0f && (current == 0f || MathF.Sign(current) == MathF.Sign(target)) && MathF.Abs(target) > MathF.Abs(current);
        float rate = rising ? KeyRampUp : KeyRampDown;
        return rate <= 0f ? target : MathUtil.MoveTowards(current, target, rate * dt);
    }

    private void CaptureRest()
    {
        if (_restCaptured || !Background) return;
        _restCaptured = true;
        _restAnchorMin = Background!.AnchorMin;
        _restAnchorMax = Background.AnchorMax;
        _restPosition = Background.AnchoredPosition;
    }

    private Vector2 Reach() => (Background ? Background!.SizeDelta * 0.5f : new Vector2(50f)) * MathF.Max(HandleRange, 1e-4f);

    /// <summary>Registers the joystick so it gets pointer and key input.</summary>
    protected internal override void OnEnable() => Engine.Current.GetOrAddSystem<UiSystem>().AddJoystick(this);

    /// <summary>Lets go of any hold and unregisters the joystick.</summary>
    protected internal override void OnDisable()
    {
        Release();
        Engine.CurrentOrNull?.GetSystem<UiSystem>()?.RemoveJoystick(this);
    }

    internal void SetKeyInput(Vector2 value) =>
        _keyTarget = new Vector2(MathUtil.Clamp(value.X, -1f, 1f), MathUtil.Clamp(value.Y, -1f, 1f));

    private RectTransform Area => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    void IPointerReceiver.PointerDown(Vector2 screen)
    {
        if (!IsActiveAndEnabled || !Area.ScreenToLocal(screen, out Vector2 local)) return;
        _held = true;
        _centre = local;
        CaptureRest();
        if (RestHint) RestHint!.SetActive(false);
        if (Background)
        {
            // the background sits at the press, in the area's layout space
            Rect r = Area.Rect;
            Background!.AnchorMin = Vector2.Zero;
            Background.AnchorMax = Vector2.Zero;
            Background.AnchoredPosition = local - r.Min + (Background.Pivot - new Vector2(0.5f)) * Background.SizeDelta;
            Background.GameObject.SetActive(true);
        }
        Follow(local);
    }

    void IPointerReceiver.PointerDrag(Vector2 screen)
    {
        if (_held && Area.ScreenToLocal(screen, out Vector2 local)) Follow(local);
    }

    void IPointerReceiver.PointerUp(Vector2 screen) => Release();

    void IPointerReceiver.PointerClick() { }

    /// <summary>For hosts drawing a joystick that has no images of its own: press point, handle point and reach, in screen pixels.</summary>
    public bool TryGetScreenVisual(out Vector2 centre, out Vector2 handle, out float reach)
    {
        centre = handle = default;
        reach = 0f;
        if (!_held) return false;
        RectTransform area = Area;
        Vector2 r = (Background ? Background!.SizeDelta * 0.5f : new Vector2(50f)) * MathF.Max(HandleRange, 1e-4f);
        centre = area.LocalToScreen(_centre);
        handle = area.LocalToScreen(_centre + _pointerInput * r);
        reach = Vector2.Distance(centre, area.LocalToScreen(_centre + new Vector2(r.X, 0f)));
        return true;
    }

    private void Follow(Vector2 local)
    {
        Vector2 radius = Background ? Background!.SizeDelta * 0.5f : new Vector2(50f);
        Vector2 reach = radius * MathF.Max(HandleRange, 1e-4f);
        Vector2 d = local - _centre;
        Vector2 input = new(reach.X > 0f ? d.X / reach.X : 0f, reach.Y > 0f ? d.Y / reach.Y : 0f);
        float len = input.Length();
        if (len > 1f) input /= len;
        if (len < DeadZone) input = Vector2.Zero;
        _pointerInput = input;
        if (Handle) Handle!.AnchoredPosition = input * reach;
    }

    private void Release()
    {
        _held = false;
        _pointerInput = Vector2.Zero;
        if (Handle) Handle!.AnchoredPosition = Vector2.Zero;
        if (!Background) return;
        if (ShowAtRest && _restCaptured)
        {
            Background!.AnchorMin = _restAnchorMin;
            Background.AnchorMax = _restAnchorMax;
            Background.AnchoredPosition = _restPosition;
            Background.GameObject.SetActive(true);
        }
        else if (Background!.GameObject.ActiveSelf) Background.GameObject.SetActive(false);
    }
}
