using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Autodrive;

/// <summary>
/// Plays the game for --autodrive runs the way a player would: holds the forward button while a
/// truck is in play (in a joystick level it holds the up key and steers the joystick towards the
/// finish with the arrow keys), and presses the win panel's button once it opens.
/// </summary>
public sealed class DrivingBot : IAutodrive
{
    // Players do not press the win button the very frame it appears; the panel's fade-in is 1 s.
    internal const float WinPanelPause = 1.2f;
    // Steering dead band, degrees off the line to the finish.
    private const float SteerDeadBand = 4f;

    private readonly ScriptedInput _keys = new();
    private UIHoldButton? _forward;
    private float _winPanelOpenFor;

    public void Begin(Engine engine)
    {
        _winPanelOpenFor = 0f;
        engine.Input.AddSource(_keys);
    }

    public void BeforeFrame(Engine engine, float deltaTime)
    {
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
            return;
        }
        if (bridge!.MFloatingJoystick)
        {
            ReleaseForward();
            SteerJoystick(truck!.Transform);
            return;
        }
        _keys.ReleaseAll();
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
        foreach (UIHoldButton b in panel!.GetComponentsInChildren<UIHoldButton>())
        {
            if (b.Calls(nameof(PlayerController.MoveForward))) return _forward = b;
        }
        return null;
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
