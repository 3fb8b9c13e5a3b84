// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Controls;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Vehicle;

/// <summary>
/// The car choice without a mouse: steer left and right (Left/Right, A/D) move a highlight over
/// the display vehicles in the order the player sees them, Enter or Space picks the highlighted
/// one as a press on it would. Shows a prompt and the highlight until a vehicle is in play.
/// </summary>
public sealed class CarChoiceKeyboard : Behaviour
{
    /// <summary>Marker that stands over the highlighted display.</summary>
    private Transform? m_highlight;
    /// <summary>The prompt; hidden once a vehicle is chosen.</summary>
    private GameObject? m_prompt;
    /// <summary>Shows the highlighted vehicle's name.</summary>
    private Text? m_caption;
    private float m_bobHeight = 0.15f;
    private float m_spinSpeed = 90f;

    private readonly List<ChoseStartCarController> _order = [];
    private int _index = -1;
    private bool _done;
    private float _clock;

    /// <summary>The display under the highlight, or null before the displays are known.</summary>
    internal ChoseStartCarController? Highlighted => _index >= 0 && _index < _order.Count ? _order[_index] : null;

    protected override void Update()
    {
        if (_done) return;
        if (PlayerController.Instance is { } bridge && bridge && bridge.MOffroadCarController)
        {
            Finish();
            return;
        }
        if (_order.Count == 0 && !CollectDisplays()) return;

        if (Pressed(GameActions.SteerLeft, Key.LeftArrow)) Move(-1);
        if (Pressed(GameActions.SteerRight, Key.RightArrow)) Move(1);
        ChoseStartCarController? chosen = Highlighted;
        if (chosen && (Pressed(GameActions.Next, Key.Enter) || Pressed(GameActions.Brake, Key.Space)))
        {
            Finish();
            chosen!.Choose();
            return;
        }
        PlaceHighlight();
    }

    // The action when the controls are set up (they can be rebound), else the plain key.
    private static bool Pressed(string action, Key fallback) =>
        Input.HasAction(action) ? Input.GetActionDown(action) : Input.GetKeyDown(fallback);

    private void Move(int step)
    {
        _index = (_index + step + _order.Count) % _order.Count;
        ShowCaption();
    }

    // Left to right as the car-choice view shows them; the middle one starts highlighted.
    private bool CollectDisplays()
    {
        Transform? view = ChoiceView();
        IReadOnlyList<ChoseStartCarController> displays = ChoseStartCarController.Displays;
        if (displays.Count == 0 || view is null) return false;
        _order.AddRange(displays);
        _order.Sort((a, b) => view.InverseTransformPoint(a.Transform.Position).X.CompareTo(view.InverseTransformPoint(b.Transform.Position).X));
        _index = _order.Count / 2;
        ShowCaption();
        if (m_prompt) m_prompt!.SetActive(true);
        return true;
    }

    // The car-choice rig is placed by the level at its start; the main camera gets there only
    // after the first camera step.
    private static Transform? ChoiceView()
    {
        CinemashineController? cameras = CinemashineController.Instance;
        VirtualCamera? rig = cameras ? cameras!.MChoseCarCamera : null;
        if (rig && rig!.GameObject.ActiveInHierarchy) return rig.Transform;
        return Camera.Main?.Transform;
    }

    private void ShowCaption()
    {
        if (m_caption && Highlighted is { } d) m_caption!.Value = Caption(d.MCarType);
    }

    internal static string Caption(ChoseStartCarController.CarType type) => type switch
    {
        ChoseStartCarController.CarType.sport => "SPORT CAR",
        ChoseStartCarController.CarType.offroad => "OFFROAD TRUCK",
        _ => "PICKUP",
    };

    private void PlaceHighlight()
    {
        if (!m_highlight || Highlighted is not { } d) return;
        _clock += Time.DeltaTime;
        Vec3 p = d.Transform.Position;
        m_highlight!.Position = new Vec3(p.X, p.Y + MathF.Sin(_clock * 3f) * m_bobHeight, p.Z);
        m_highlight.EulerAngles = new Vec3(0f, _clock * m_spinSpeed, 0f);
        if (!m_highlight.GameObject.ActiveSelf) m_highlight.GameObject.SetActive(true);
    }

    private void Finish()
    {
        _done = true;
        if (m_prompt) m_prompt!.SetActive(false);
        if (m_highlight) m_highlight!.GameObject.SetActive(false);
    }
}
