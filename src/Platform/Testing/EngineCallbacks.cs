using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Platform.Testing;

/// <summary>
/// Calls one engine callback of a behaviour directly, as the engine's loop or physics step would,
/// for tests that drive a single event without running a world around it.
/// </summary>
internal static class EngineCallbacks
{
    /// <summary>The authoring-time validation, as the template check runs it.</summary>
    public static void Validate(Behaviour b) => b.OnValidate();

    /// <summary>The enabling step alone, without the lifecycle's bookkeeping.</summary>
    public static void Enable(Behaviour b) => b.OnEnable();

    /// <summary>The pointer going down on the behaviour's collider.</summary>
    public static void MouseDown(Behaviour b) => b.OnMouseDown();

    /// <summary>A trigger event by its callback name ("OnTriggerEnter", "OnTriggerStay", "OnTriggerExit").</summary>
    public static void Trigger(Behaviour b, string callback, Collider other)
    {
        switch (callback)
        {
            case "OnTriggerEnter": b.OnTriggerEnter(other); break;
            case "OnTriggerStay": b.OnTriggerStay(other); break;
            case "OnTriggerExit": b.OnTriggerExit(other); break;
            default: throw new ArgumentException($"'{callback}' is not a trigger callback.", nameof(callback));
        }
    }

    /// <summary>A collision event by its callback name ("OnCollisionEnter", "OnCollisionExit").</summary>
    public static void Collide(Behaviour b, string callback, Collision collision)
    {
        switch (callback)
        {
            case "OnCollisionEnter": b.OnCollisionEnter(collision); break;
            case "OnCollisionExit": b.OnCollisionExit(collision); break;
            default: throw new ArgumentException($"'{callback}' is not a collision callback.", nameof(callback));
        }
    }

    /// <summary>A collision record carrying only a relative velocity and one contact (its colliders are left unset).</summary>
    /// <param name="relativeVelocity">This side's velocity minus the other's, m/s.</param>
    /// <param name="point">World contact point.</param>
    /// <param name="normal">Contact normal.</param>
    /// <param name="self">The receiving side's collider.</param>
    /// <param name="other">The other collider.</param>
    public static Collision Contact(Vec3 relativeVelocity, Vec3 point, Vec3 normal, Collider self, Collider other)
    {
        var c = new Collision { RelativeVelocity = relativeVelocity };
        c.ContactList.Add(new ContactPoint(point, normal, self, other));
        return c;
    }
}
