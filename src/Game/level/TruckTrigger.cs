using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Level;

/// <summary>
/// A trigger volume that runs scene-set calls when a collider on the truck layer enters it (the
/// fall volume under the levels calls the game manager's game over this way).
/// </summary>
public sealed class TruckTrigger : Behaviour
{
    public UiEvent TruckEntered = new();

    // resolved at load, so the truck's arrival allocates nothing
    protected override void Start() => TruckEntered.Prepare();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == FinishController.TruckLayer) TruckEntered.Invoke();
    }
}
