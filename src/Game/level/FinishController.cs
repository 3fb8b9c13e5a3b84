// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Tweening;

namespace Trailhaul.Game.Level;

/// <summary>
/// The level's finish: cuts the truck's button drive command when the truck touches it,
/// opens the garage door if there is one, and then completes the level.
/// </summary>
public sealed class FinishController : Behaviour
{
    internal const int TruckLayer = 9;
    private const float CompleteDelay = 1f;

    private Transform? m_garageDoor;
    private bool m_isGarage;

    private static FinishController? m_instance;

    public static FinishController? Instance => m_instance;

    protected override void Awake()
    {
        if (m_instance == null) m_instance = this;
        else Destroy(GameObject);
        // the completion is called by name in play; resolved here so the finish allocates less
        PrepareInvoke(nameof(CompleteLevel));
    }

    protected override void OnTriggerEnter(Collider other) => OnTruckContact(other.GameObject);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject is { } go) OnTruckContact(go);
    }

    // Every layer-9 contact schedules its own completion: several truck colliders, or a trigger
    // entry plus a collision, complete the level several times.
    private void OnTruckContact(GameObject other)
    {
        if (other.Layer != TruckLayer) return;
        PlayerController? bridge = PlayerController.Instance;
        OffroadCarController? truck = bridge ? bridge!.MOffroadCarController : null;
        if (!truck) return;
        truck!.moveSpeed = 0f;

        if (!m_isGarage)
        {
            Invoke(nameof(CompleteLevel), CompleteDelay);
            return;
        }
        m_garageDoor!.TweenScale(new Vec3(1f, 3f, 1f), 1f).OnComplete(() => Invoke(nameof(CompleteLevel), CompleteDelay));
    }

    private void CompleteLevel() => GameManager.Instance!.CompleteLevel();
}
