using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Binds a trigger volume to level mechanisms in scene data: runs <see cref="OnTruckEnter"/>
/// when the truck's first collider comes in and <see cref="OnTruckExit"/> when its last one
/// leaves (a truck carries several colliders on its layer). Lifts and shaking platforms use it
/// to start when the truck drives on.
/// </summary>
public sealed class TruckTriggerEvents : Behaviour
{
    private const int TruckLayer = 9;

    public UiEvent OnTruckEnter = new();
    public UiEvent OnTruckExit = new();

    // resolved at load, so the truck's arrival allocates nothing
    protected override void Start()
    {
        OnTruckEnter.Prepare();
        OnTruckExit.Prepare();
    }

    private int _inside;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != TruckLayer) return;
        if (++_inside == 1) OnTruckEnter.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer != TruckLayer || _inside == 0) return;
        if (--_inside == 0) OnTruckExit.Invoke();
    }

    // a truck destroyed or switched off inside the volume reports no exit; start afresh when enabled
    protected override void OnEnable() => _inside = 0;
}
