using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// Jitter lets resting contacts sink by its allowed penetration (1 cm). Reporting every contact a
/// little deeper than it is makes bodies settle that much higher, so resting objects sit within a
/// few millimetres of the surface. Runs after the default triangle-edge filter.
/// </summary>
internal sealed class SkinFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    private const float Skin = 0.006f;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        JVector shift = normal * (0.5f * Skin);
        pointA += shift;
        pointB -= shift;
        penetration += Skin;
        return true;
    }
}
