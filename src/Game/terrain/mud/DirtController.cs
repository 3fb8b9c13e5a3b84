// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Marks a mud region: when the truck drives out of it, the truck's linear drag is cleared.
/// </summary>
public sealed class DirtController : Behaviour
{
    private const int TruckLayer = 9;

    private OffroadCarController? m_ofroadCarController;
    // kept with the zone for authoring; no step reads it yet
    private float m_viscosityCoefficient = 4f;
    private Rigidbody? m_carRigidBody;

    internal float MViscosityCoefficient => m_viscosityCoefficient;

    protected override void Awake()
    {
        // a zone authored without its truck just does nothing on exit
        if (m_ofroadCarController) m_carRigidBody = m_ofroadCarController!.GetComponent<Rigidbody>();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer != TruckLayer) return;
        if (m_carRigidBody) m_carRigidBody!.Drag = 0f;
    }
}
