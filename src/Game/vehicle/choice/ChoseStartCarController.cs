// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Vehicle;

/// <summary>
/// A display vehicle of a car-choice level: a press on its collider leaves the car-choice view
/// and spawns the vehicle it stands for. Every press spawns another one.
/// </summary>
public sealed class ChoseStartCarController : Behaviour, IWarmUp
{
    public enum CarType
    {
        truck = 0,
        sport = 1,
        offroad = 2,
    }

    private static readonly List<ChoseStartCarController> s_displays = [];

    private CarType m_carType;
    private List<Template> m_cars = [];
    private Transform? m_spawnCarPosition;

    // the first press's vehicle, built at load so that the press builds nothing
    private PreparedCopy? _prepared;

    /// <summary>The display vehicles in play, for the driving bot.</summary>
    internal static IReadOnlyList<ChoseStartCarController> Displays => s_displays;

    internal CarType MCarType => m_carType;
    internal IReadOnlyList<Template> MCars => m_cars;
    internal Transform? MSpawnCarPosition => m_spawnCarPosition;

    /// <summary>Builds the vehicle of this display ahead, inactive, for the first press.</summary>
    public void WarmUp()
    {
        int index = (int)m_carType;
        if (!GameObject.ActiveInHierarchy || index < 0 || index >= m_cars.Count || m_cars[index] is not { } car) return;
        _prepared = car.Prepare();
    }

    protected override void OnEnable() => s_displays.Add(this);

    protected override void OnDisable() => s_displays.Remove(this);

    protected override void OnMouseDown() => Choose();

    /// <summary>What a press on the display does; the keyboard choice calls it too.</summary>
    internal void Choose()
    {
        CinemashineController? cameras = CinemashineController.Instance;
        VirtualCamera? choice = cameras ? cameras!.MChoseCarCamera : null;
        if (choice) choice!.GameObject.SetActive(false);

        int index = (int)m_carType;
        // a display authored without its vehicle only leaves the view; the player can pick another
        if (index < 0 || index >= m_cars.Count || m_cars[index] is null)
        {
            Log.Error($"{Name}: no vehicle for car type {m_carType} ({m_cars.Count} vehicles listed).");
            return;
        }
        if (_prepared is { Ready: true } prepared && ReferenceEquals(prepared.Template, m_cars[index])) prepared.Place(m_spawnCarPosition);
        else Instantiate(m_cars[index], m_spawnCarPosition);
        _prepared = null;
    }

    protected override void OnDestroy()
    {
        // the display goes without its vehicle picked (not with its scene): the waiting copy goes too
        if (_prepared is { Ready: true } prepared) Destroy(prepared.Root);
        _prepared = null;
    }
}
