// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Hud;

/// <summary>
/// The first time a player meets a kind of level (drive buttons, joystick, car choice, the bag
/// scene) a short hint says how to play it, naming the player's own controls; each kind's hint
/// shows once ever ("HintSeen.Buttons" and so on in the preference store).
/// </summary>
public sealed class FirstTimeHint : Behaviour
{
    public enum Kind { Buttons, Joystick, CarChoice, BagScene }

    public const string SeenPrefix = "HintSeen.";

    // made once: the frame step asks every frame whether a hint was seen
    private static readonly string[] s_seenKeys = Array.ConvertAll(Enum.GetValues<Kind>(), k => SeenPrefix + k);

    /// <summary>The hint's plate; it stays active and turns see-through while no hint shows.</summary>
    private Image? m_panel;
    private Text? m_text;
    private float m_seconds = 7f;
    // the level settles (camera shots, car-choice rig) before the hint comes up
    private float m_delay = 0.6f;

    private Rgba _plate;
    private readonly bool[] _shownHere = new bool[s_seenKeys.Length];
    private Kind? _showing;
    private float _shownFor;
    private float _sinceStart;

    internal Kind? Showing => _showing;

    public static string HintFor(Kind kind) => kind switch
    {
        Kind.Buttons => "Hold {@Forward} or GO to drive, {@Reverse} or BACK to back up, {@Brake} to brake",
        Kind.Joystick => "Steer with {@SteerLeft} / {@SteerRight} and drive with {@Forward}, or drag on the screen",
        Kind.CarChoice => "Pick your vehicle: {@SteerLeft} / {@SteerRight} to look, {@Next} to take it (or click one)",
        _ => "The bags are being loaded onto your truck: wait, then drive on; the bar shows the money you carry",
    };

    // Showing and hiding by colour, not by activating objects: a hint seen in one run and not in
    // the next must not change what else runs.
    protected override void Start()
    {
        if (m_panel) _plate = m_panel!.Color;
        Hide();
    }

    protected override void Update()
    {
        _sinceStart += Time.DeltaTime;
        if (_showing is not null)
        {
            _shownFor += Time.DeltaTime;
            bool panelUp = Engine.Current.GetSystem<UiSystem>()?.ModalOpen ?? false;
            if (_shownFor >= m_seconds || panelUp || !StillApplies(_showing.Value)) Hide();
            return;
        }
        if (_sinceStart < m_delay) return;
        Kind? kind = Current();
        if (kind is not { } k || _shownHere[(int)k] || Prefs.HasKey(s_seenKeys[(int)k])) return;
        // stored when the level goes: a durable write here would stall the frame the hint comes up in
        _shownHere[(int)k] = true;
        _showing = k;
        _shownFor = 0f;
        if (m_text) m_text!.Value = HintFor(k);
        if (m_panel) m_panel!.Color = _plate;
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _shownHere.Length; i++)
        {
            if (_shownHere[i]) Prefs.SetInt(s_seenKeys[i], 1);
        }
    }

    private void Hide()
    {
        _showing = null;
        if (m_panel) m_panel!.Color = _plate with { A = 0f };
        if (m_text) m_text!.Value = "";
    }

    private static bool StillApplies(Kind k) => k == Kind.CarChoice ? Truck() is null : Current() == k || k == Kind.BagScene;

    // What the player faces now; null when nothing is to be said (a truck still being placed).
    private static Kind? Current()
    {
        UIManager? hud = UIManager.Instance;
        if (hud && hud!.MMoneySlider && hud.MMoneySlider!.GameObject.ActiveInHierarchy) return Kind.BagScene;
        OffroadCarController? truck = Truck();
        if (truck is null) return ChoseStartCarController.Displays.Count > 0 ? Kind.CarChoice : null;
        PlayerController? bridge = PlayerController.Instance;
        if (bridge && bridge!.MFloatingJoystick) return Kind.Joystick;
        GameObject? buttons = hud ? hud!.MCarButtonControllerPanel : null;
        if (!buttons) return null;
        // a scripted scene (the bag loading) hides the drive buttons while it plays
        if (buttons!.ActiveInHierarchy) return Kind.Buttons;
        return AnimationController.Playing ? Kind.BagScene : null;
    }

    private static OffroadCarController? Truck()
    {
        PlayerController? bridge = PlayerController.Instance;
        return bridge && bridge!.MOffroadCarController ? bridge.MOffroadCarController : null;
    }
}
