using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Autodrive;

/// <summary>
/// Plays the game for --autodrive runs the way a player with the drive buttons would: holds the
/// forward button while a truck is in play, and presses the win panel's button once it opens.
/// </summary>
public sealed class DrivingBot : IAutodrive
{
    // Players do not press the win button the very frame it appears; the panel's fade-in is 1 s.
    internal const float WinPanelPause = 1.2f;

    private UIHoldButton? _forward;
    private float _winPanelOpenFor;

    public void Begin(Engine engine) => _winPanelOpenFor = 0f;

    public void BeforeFrame(Engine engine, float deltaTime)
    {
        UIManager? hud = UIManager.Instance;
        if (!hud) return;

        GameObject? win = hud!.MCompletePanel;
        if (win && win!.ActiveInHierarchy)
        {
            ReleaseForward();
            _winPanelOpenFor += deltaTime * engine.Time.TimeScale;
            if (_winPanelOpenFor >= WinPanelPause) PressWinButton(win);
            return;
        }
        _winPanelOpenFor = 0f;

        PlayerController? bridge = PlayerController.Instance;
        bool truckInPlay = bridge && bridge!.MOffroadCarController && !bridge.MFloatingJoystick;
        if (!truckInPlay)
        {
            ReleaseForward();
            return;
        }
        UIHoldButton? forward = FindForward(hud);
        if (forward && !forward!.IsHeld) forward.Hold();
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
