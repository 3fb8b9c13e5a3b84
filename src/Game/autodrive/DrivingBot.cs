using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Autodrive;

/// <summary>
/// Plays the game for --autodrive runs the way a player would: holds the forward button while a
/// truck is in play (in a joystick level it holds the up key and steers the joystick towards the
/// finish with the arrow keys), and presses the win panel's button once it opens. In a car-choice
/// level it clicks a display vehicle; while a scripted scene hides the drive buttons it waits.
/// </summary>
public sealed class DrivingBot : IAutodrive
{
    // Players do not press the win button the very frame it appears; the panel's fade-in is 1 s.
    internal const float WinPanelPause = 1.2f;
    // Steering dead band, degrees off the line to the finish.
    private const float SteerDeadBand = 4f;
    // A player looks at the display vehicles a moment before touching one, and touches once.
    internal const float CarChoicePause = 1f;

    private readonly ScriptedInput _keys = new();
    private UIHoldButton? _forward;
    private readonly List<UIHoldButton> _buttons = new(8);
    private float _winPanelOpenFor;
    private float _noTruckFor;

    public void Begin(Engine engine)
    {
        _winPanelOpenFor = 0f;
        _noTruckFor = 0f;
        engine.Input.AddSource(_keys);
    }

    public void BeforeFrame(Engine engine, float deltaTime)
    {
        // a button of a scene already gone would keep that whole scene alive
        if (_forward is not null && !_forward) _forward = null;
        UIManager? hud = UIManager.Instance;
        if (!hud) return;

        GameObject? win = hud!.MCompletePanel;
        if (win && win!.ActiveInHierarchy)
        {
            ReleaseForward();
            _keys.ReleaseAll();
            _winPanelOpenFor += deltaTime * engine.Time.TimeScale;
            if (_winPanelOpenFor >= WinPanelPause) PressWinButton(win);
            return;
        }
        _winPanelOpenFor = 0f;

        PlayerController? bridge = PlayerController.Instance;
        OffroadCarController? truck = bridge ? bridge!.MOffroadCarController : null;
        if (!truck)
        {
            ReleaseForward();
            _keys.ReleaseAll();
            _noTruckFor += deltaTime * engine.Time.TimeScale;
            // a touch that missed is tried again a moment later
            if (_noTruckFor >= CarChoicePause && ClickDisplayVehicle(engine)) _noTruckFor = 0f;
            return;
        }
        _noTruckFor = 0f;
        if (bridge!.MFloatingJoystick)
        {
            ReleaseForward();
            SteerJoystick(truck!.Transform);
            return;
        }
        _keys.ReleaseAll();
        // a scripted scene (the bag loading) hides the buttons until it hands control over
        GameObject? buttons = hud.MCarButtonControllerPanel;
        if (buttons && !buttons!.ActiveInHierarchy)
        {
            ReleaseForward();
            return;
        }
        UIHoldButton? forward = FindForward(hud);
        if (forward && !forward!.IsHeld) forward.Hold();
    }

    // The on-screen joystick takes the arrow keys as a player's keyboard would.
    private void SteerJoystick(Transform truck)
    {
        _keys.Press(Key.UpArrow);
        FinishController? finish = FinishController.Instance;
        float angle = 0f;
        if (finish)
        {
            Vec3 to = finish!.Transform.Position - truck.Position;
            Vec3 ahead = truck.Forward;
            to.Y = 0f;
            ahead.Y = 0f;
            if (to.LengthSquared() > 1e-4f && ahead.LengthSquared() > 1e-4f) angle = VecUtil.SignedAngle(ahead, to, VecUtil.Up);
        }
        SetKey(Key.RightArrow, angle > SteerDeadBand);
        SetKey(Key.LeftArrow, angle < -SteerDeadBand);
    }

    // Clicks the first display vehicle that is in view, as a player's touch would.
    private bool ClickDisplayVehicle(Engine engine)
    {
        IReadOnlyList<ChoseStartCarController> displays = ChoseStartCarController.Displays;
        Camera? cam = Camera.Main;
        if (displays.Count == 0 || cam is null) return false;
        System.Numerics.Vector2 size = engine.GetOrAddSystem<UiSystem>().ScreenSize;
        for (int i = 0; i < displays.Count; i++)
        {
            ChoseStartCarController display = displays[i];
            if (!display || !ScreenPoint(cam, display.Transform.Position, size, out System.Numerics.Vector2 screen)) continue;
            _keys.Click(screen);
            return true;
        }
        return false;
    }

    // The inverse of the camera's screen ray: pixels from the top-left, false when behind or off screen.
    internal static bool ScreenPoint(Camera cam, Vec3 world, System.Numerics.Vector2 size, out System.Numerics.Vector2 screen)
    {
        screen = default;
        Vec3 local = cam.Transform.InverseTransformPoint(world);
        if (local.Z <= cam.NearClip) return false;
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float aspect = size.X / MathF.Max(1f, size.Y);
        float nx = local.X / (local.Z * tan * aspect);
        float ny = local.Y / (local.Z * tan);
        if (MathF.Abs(nx) > 1f || MathF.Abs(ny) > 1f) return false;
        screen = new System.Numerics.Vector2((nx + 1f) * 0.5f * size.X, (1f - ny) * 0.5f * size.Y);
        return true;
    }

    private void SetKey(Key key, bool held)
    {
        if (held) _keys.Press(key);
        else _keys.Release(key);
    }

    private UIHoldButton? FindForward(UIManager hud)
    {
        if (_forward && _forward!.IsActiveAndEnabled) return _forward;
        _forward = null;
        GameObject? panel = hud.MCarButtonControllerPanel;
        if (!panel) return null;
        panel!.GetComponentsInChildren(_buttons);
        foreach (UIHoldButton b in _buttons)
        {
            if (b.Calls(nameof(PlayerController.MoveForward)))
            {
                _forward = b;
                break;
            }
        }
        // the list must not keep a scene's buttons alive
        _buttons.Clear();
        return _forward;
    }

    private void ReleaseForward()
    {
        if (_forward && _forward!.IsHeld) _forward.Release();
    }

    private void PressWinButton(GameObject win)
    {
        Button? button = win.GetComponentInChildren<Button>();
        if (!button) return;
        _winPanelOpenFor = float.NegativeInfinity; // once per opening
        button!.Press();
        button.Release();
    }
}
