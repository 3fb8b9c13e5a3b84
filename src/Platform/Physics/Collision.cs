using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// A collision record passed to collision callbacks, seen from the receiving side: <see cref="Collider"/>
/// is the other collider. Valid during the callback only (the engine reuses records).
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>This side's collider.</summary>
    public Collider? ThisCollider { get; internal set; }

    /// <summary>The other collider's body, if any.</summary>
    public Rigidbody? Rigidbody => Collider is null ? null : Collider.AttachedRigidbody;

    /// <summary>The other collider's object.</summary>
    public GameObject? GameObject => Collider?.GameObject;
    /// <summary>The other collider's transform.</summary>
    public Transform? Transform => Collider?.Transform;

    /// <summary>Velocity of this side minus the other side's, just before the contact began (m/s).</summary>
    public Vec3 RelativeVelocity { get; internal set; }

    /// <summary>Total normal impulse of the last step (N·s); zero on begin events.</summary>
    public Vec3 Impulse { get; internal set; }

    /// <summary>Number of contact points.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>The contact point at the index.</summary>
    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>The contact points of this record.</summary>
    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    internal List<ContactPoint> ContactList => _contacts;
}
