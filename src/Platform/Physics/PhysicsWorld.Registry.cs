/*
 * Keeps the link between game components and Jitter bodies as colliders and rigidbodies come and
 * go. A collider belongs to the nearest rigidbody on its object or above it, or else gets a static
 * body of its own, and its Holder records which. Adding or removing a rigidbody therefore hands
 * colliders over between holders, ending their tracked pairs on the way out. The shape table, the
 * trigger and wheel lists and the body lists must change together with Holder, since stepping and
 * queries read them all.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

// Which bodies, static colliders, triggers and wheels are in the world, and how they join and leave.
public sealed partial class PhysicsWorld
{
    // ---- shape bookkeeping -------------------------------------------------------------

    internal void RememberShape(RigidBodyShape shape, Collider c)
    {
        // Jitter's triangle index is translated to the source mesh's triangle for later lookups
        // such as texture coordinates; -1 marks a shape with no such triangle.
        int tri = shape is TriangleShape ts && c is MeshCollider mc ? mc.SourceTriangle(ts.Index) : -1;
        _shapes[shape.ShapeId] = new ShapeInfo(c, tri);
    }

    internal void ForgetShape(RigidBodyShape shape) => _shapes.Remove(shape.ShapeId);

    internal ShapeInfo? InfoOf(ulong shapeId) => _shapes.GetValueOrDefault(shapeId);

    internal ShapeInfo? InfoOf(RigidBodyShape shape) => _shapes.GetValueOrDefault(shape.ShapeId);

    // ---- registration ------------------------------------------------------------------

    /// <summary>The nearest body on the collider's object or an ancestor (even one not yet in the world).</summary>
    private static Rigidbody? NearestBody(Collider c)
    {
        // Starts at the collider's own object, so a body there wins over one on a parent.
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                // A body on its way out is passed over, which lets its colliders find the next one
                // up while it is still attached to the object.
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && !rb.Leaving) return rb;
            }
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        // Having a holder means already registered, so a repeated call does nothing.
        if (c.Holder is not null || !c.IsActiveAndEnabled) return;
        c.World = this;
        if (c is WheelCollider wheel && !_wheels.Contains(wheel)) _wheels.Add(wheel);
        Rigidbody? rb = NearestBody(c);
        if (rb is not null)
        {
            // a body still being created claims its colliders when it enters the world
            if (rb.Body is null) return;
            rb.Body.Colliders.Add(c);
            c.Holder = rb.Body;
            // The new collider changes the body's shapes, mass distribution and possibly its
            // centre of mass, so all are rebuilt together.
            rb.Body.RebuildShapes();
        }
        else
        {
            var body = new PhysicsBody(this, null, c);
            body.Body.MotionType = MotionType.Static;
            // asleep from its first step: an awake static body has every shape's bounds refreshed each step
            // for a second (a terrain's thousands of triangles), though nothing about them changes
            body.Body.DeactivationTime = TimeSpan.Zero;
            body.Colliders.Add(c);
            c.Holder = body;
            body.RebuildShapes();
            // Marks the current pose as applied; otherwise the next SyncStatic would take it for a
            // move and place the body again.
            body.TransformVersion = c.Transform.ChangeVersion;
            _statics.Add(body);
        }
        if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        // Ignores colliders that belong to another world or to none, so removing twice is
        // harmless.
        if (!ReferenceEquals(c.World, this)) return;
        Detach(c);
        c.World = null;
        if (c is WheelCollider wheel) _wheels.Remove(wheel);
    }

    /// <summary>Takes the collider's shapes out of the world and ends its pairs; the collider stays known.</summary>
    private void Detach(Collider c)
    {
        // World and the wheel list are left alone, because AddRigidbody detaches a collider only
        // to give it to another body at once.
        _triggers.Remove(c);
        PhysicsBody? holder = c.Holder;
        c.Holder = null;
        if (holder is not null)
        {
            holder.Colliders.Remove(c);
            // A static body exists for its one collider and goes with it. A rigidbody lives on and
            // is rebuilt from the colliders it has left, so the collider must be out of the list
            // by now.
            if (holder.IsStatic)
            {
                foreach (RigidBodyShape s in c.Shapes) ForgetShape(s);
                World.Remove(holder.Body);
                _statics.Remove(holder);
            }
            else holder.RebuildShapes();
        }
        c.Shapes.Clear();
        _tracker.EndPairsOf(c);
    }

    /// <summary>
    /// The shapes stay in place; only the tracked pairs end, since they began under the other kind
    /// of contact. A collider without a holder needs nothing here, as its flag is read when it is
    /// added.
    /// </summary>
    internal void TriggerFlagChanged(Collider c)
    {
        if (c.Holder is null) return;
        _tracker.EndPairsOf(c);
        if (c.IsTrigger) { if (!_triggers.Contains(c)) _triggers.Add(c); }
        else _triggers.Remove(c);
    }

    /// <summary>
    /// Claims the active colliders below the body and rebuilds once at the end, instead of once per
    /// collider as going through AddCollider would.
    /// </summary>
    void IRigidbodyHost.AddRigidbody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        // Must be cleared before the loop below, or NearestBody would skip this body and no
        // collider would be claimed.
        rb.Leaving = false;
        var body = new PhysicsBody(this, rb, null);
        rb.Body = body;
        rb.World = this;
        _bodies.Add(body);
        body.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Body.AffectedByGravity = rb.UseGravity;
        body.Body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);

        List<Collider> found = TakeColliderList();
        rb.GameObject.GetComponentsInChildren(found);
        foreach (Collider c in found)
        {
            // Colliders under a nested rigidbody have a nearer body and stay with it.
            if (!c.IsActiveAndEnabled || !ReferenceEquals(NearestBody(c), rb)) continue;
            // The collider may have been static or part of a body further up until now; its old
            // shapes have to leave before the new ones are built.
            if (c.Holder is not null) Detach(c);
            c.World = this;
            if (c is WheelCollider wheel && !_wheels.Contains(wheel)) _wheels.Add(wheel);
            c.Holder = body;
            body.Colliders.Add(c);
            if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
        }
        GiveBack(found);
        body.RebuildShapes();
        body.TransformVersion = rb.Transform.ChangeVersion;
        // Brings back the velocities saved by RemoveRigidbody or set beforehand. A kinematic body
        // gets its velocity from its target in each step.
        if (!rb.IsKinematic)
        {
            body.Body.Velocity = rb.StoredVelocity.ToJ();
            body.Body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        // Makes the next step take its previous pose from the transform and write the result back
        // even if the body is asleep.
        rb.StepRecorded = false;
    }

    void IRigidbodyHost.RemoveRigidbody(Rigidbody rb)
    {
        PhysicsBody? body = rb.Body;
        if (body is null) return;
        // Set before the colliders are added again, so that NearestBody cannot give them back to
        // this body.
        rb.Leaving = true;
        rb.StoreVelocities(body.Body.Velocity.ToV(), body.Body.AngularVelocity.ToV());
        List<Collider> colliders = TakeColliderList();
        // A copy, because the body's own list is cleared before the second loop runs.
        colliders.AddRange(body.Colliders);
        foreach (Collider c in colliders)
        {
            _tracker.EndPairsOf(c);
            _triggers.Remove(c);
            foreach (RigidBodyShape s in c.Shapes) ForgetShape(s);
            c.Shapes.Clear();
            // AddCollider returns early for a collider that still has a holder, so this has to be
            // cleared first.
            c.Holder = null;
        }
        body.Colliders.Clear();
        World.Remove(body.Body);
        _bodies.Remove(body);
        rb.Body = null;
        // colliders that stay live fall back to the next body up, or become static
        foreach (Collider c in colliders)
        {
            if (c.IsActiveAndEnabled) AddCollider(c);
            else
            {
                c.World = null;
                if (c is WheelCollider wheel) _wheels.Remove(wheel);
            }
        }
        GiveBack(colliders);
        // A body that was only disabled can be found by NearestBody again; a destroyed one stays
        // excluded.
        rb.Leaving = rb.IsDestroyed;
    }

    /// <summary>
    /// Each caller gets a list of its own and must return it through GiveBack, which empties it so
    /// the pool keeps no colliders alive.
    /// </summary>
    private List<Collider> TakeColliderList() => _colliderLists.Count > 0 ? _colliderLists.Pop() : new List<Collider>(16);

    private void GiveBack(List<Collider> list)
    {
        list.Clear();
        _colliderLists.Push(list);
    }

    void IRigidbodyHost.ChangeCenterOfMass(Rigidbody rb)
    {
        if (rb.Body is not PhysicsBody body) return;
        Vec3 v = body.Body.Velocity.ToV();
        Vec3 w = body.Body.AngularVelocity.ToV();
        // Read before the rebuild, which replaces CenterOfMass and places the body at the
        // transform's pose. Setting the pose again afterwards keeps the object where the
        // simulation had it: at height 2, a centre moved to 0.5 below the origin puts the Jitter
        // body at 1.5.
        body.GetPose(out Vec3 p, out Quat q);
        body.RebuildShapes();
        body.SetPose(p, q);
        if (!rb.IsKinematic)
        {
            body.Body.Velocity = v.ToJ();
            body.Body.AngularVelocity = w.ToJ();
        }
    }

    void IRigidbodyHost.ApplyMotionType(Rigidbody rb)
    {
        if (rb.Body is not PhysicsBody body) return;
        body.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic)
        {
            // Stops leftover motion from carrying the body on before the next step sets a velocity
            // from its target.
            body.Body.Velocity = JVector.Zero;
            body.Body.AngularVelocity = JVector.Zero;
        }
        // Leaves the rebuild, and with it the mass and inertia, to the next step's SyncBody.
        body.ShapesDirty = true;
    }

    void IRigidbodyHost.TeleportFromTransform(Rigidbody rb)
    {
        if (rb.Body is not PhysicsBody body) return;
        Transform t = rb.Transform;
        body.SetPose(t.Position, t.Rotation);
        body.TransformVersion = t.ChangeVersion;
        // Both poses become the new one, so anything blending between them shows a jump and not a
        // sweep. Velocities are left as they are.
        rb.CurrentPosition = rb.PreviousPosition = t.Position;
        rb.CurrentRotation = rb.PreviousRotation = t.Rotation;
    }

    bool IRigidbodyHost.HasStepped(Rigidbody rb) => rb.StepRecorded;
}
