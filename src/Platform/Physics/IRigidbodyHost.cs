namespace Trailhaul.Platform.Physics;

/// <summary>
/// What a <see cref="Rigidbody"/> asks of the world it lives in: to join and leave it, and to
/// take changes of mass centre, motion type or pose made through the component. Everything
/// else between the two goes through the body's step state, which only the world writes.
/// </summary>
internal interface IRigidbodyHost
{
    /// <summary>Puts the body and the colliders it owns into the world.</summary>
    void AddRigidbody(Rigidbody rb);

    /// <summary>Takes the body out; its live colliders fall back to the next body up or become static.</summary>
    void RemoveRigidbody(Rigidbody rb);

    /// <summary>Rebuilds the shapes around a new centre of mass, keeping pose and velocities.</summary>
    void ChangeCenterOfMass(Rigidbody rb);

    /// <summary>Applies a switch between kinematic and dynamic.</summary>
    void ApplyMotionType(Rigidbody rb);

    /// <summary>Moves the body to its transform at once, without interpolation.</summary>
    void TeleportFromTransform(Rigidbody rb);

    /// <summary>Whether a step has recorded this body's pose since it joined.</summary>
    bool HasStepped(Rigidbody rb);
}
