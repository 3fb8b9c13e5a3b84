// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Water;

/// <summary>
/// On the player's truck: water splashes while it drives through water volumes (layer 4) and
/// mud spray through mud volumes (layer 10), shown only while the forward button drives. Keeps
/// no state; whether an effect plays is the emitter's own.
/// </summary>
public sealed class WaterParticleCollider : Behaviour
{
    internal const int WaterLayer = 4;
    internal const int DirtLayer = 10;
    // the button drive command, not the measured speed: rolling without throttle shows nothing
    private const float DriveThreshold = 0.3f;

    private OffroadCarController? m_offroadCarController;
    private List<ParticleSystem> m_particlesDirt = [];
    private List<ParticleSystem> m_particlesWater = [];

    protected override void OnTriggerEnter(Collider other)
    {
        int layer = other.GameObject.Layer;
        if (layer == WaterLayer) StartAll(m_particlesWater);
        if (layer == DirtLayer) StartAll(m_particlesDirt);
    }

    protected override void OnTriggerStay(Collider other)
    {
        int layer = other.GameObject.Layer;
        if (layer != WaterLayer && layer != DirtLayer) return;
        bool driving = m_offroadCarController!.moveSpeed > DriveThreshold;
        if (layer == WaterLayer) Gate(m_particlesWater, driving);
        if (layer == DirtLayer) Gate(m_particlesDirt, driving);
    }

    protected override void OnTriggerExit(Collider other)
    {
        int layer = other.GameObject.Layer;
        if (layer == WaterLayer) StopAll(m_particlesWater);
        if (layer == DirtLayer) StopAll(m_particlesDirt);
    }

    private static void Gate(List<ParticleSystem> emitters, bool driving)
    {
        if (!driving)
        {
            StopAll(emitters);
            return;
        }
        for (int i = 0; i < emitters.Count; i++)
        {
            if (!emitters[i].IsPlaying) emitters[i].Play(true);
        }
    }

    private static void StartAll(List<ParticleSystem> emitters)
    {
        for (int i = 0; i < emitters.Count; i++) emitters[i].Play(true);
    }

    private static void StopAll(List<ParticleSystem> emitters)
    {
        for (int i = 0; i < emitters.Count; i++) emitters[i].Stop(true);
    }
}
