/*
 * Advances the simulation by one fixed step and keeps transforms and Jitter bodies in agreement.
 * FixedStep pushes transform changes, move targets and gathered forces into the bodies, runs the
 * solver, copies poses back and then updates contact pairs. Moves are detected by comparing a
 * transform's ChangeVersion with the one last recorded, so code here that writes a transform or
 * applies its pose must record the version as well. The wheel handlers share sprung mass out
 * before a step and solve suspension and tyres before each substep, and spin is clamped after it.
 */
using System.Numerics;
using Jitter2;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

// The fixed step: transforms synced into bodies, the solver stepped, poses written back; wheels between substeps.
public sealed partial class PhysicsWorld
{
    // ---- stepping ----------------------------------------------------------------------

    /// <summary>Moves bodies to their transforms where something else moved them, steps the world by dt seconds, writes poses back and raises contact callbacks.</summary>
    public override void FixedStep(float dt)
    {
        // Kinematic velocities are divided by dt below, so a zero step must not get through.
        if (dt <= 0f) return;
        _stepDt = dt;
        NarrowPhaseWarmUp.EnsureDone();
        // Runs on the first step, when the bodies present give the estimate: 10 bodies reserve 32
        // + 4 * 10 = 72 pairs.
        if (_reservedPairs == 0) ReservePairs();
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i], dt);
        for (int i = 0; i < _statics.Count; i++) SyncStatic(_statics[i]);

        // The false keeps the solver on the calling thread.
        World.Step(dt, false);

        for (int i = 0; i < _bodies.Count; i++) WriteBack(_bodies[i]);
        // Comes after the write-back, so contact callbacks see transforms at their new poses.
        _tracker.Step(_triggers);
    }

    /// <summary>
    /// Prepares one rigidbody for the solver. The order matters: shapes and centre of mass first,
    /// since poses and inertia depend on them, then the pose, then forces, and the spin limit after
    /// the torque.
    /// </summary>
    private static void SyncBody(PhysicsBody body, float dt)
    {
        Rigidbody rb = body.Rigidbody!;
        Transform t = rb.Transform;
        bool moved = t.ChangeVersion != body.TransformVersion;
        if (moved && !TransformIsFinite(t)) RefuseTransform(rb, body);
        // Scale is built into the shapes, so a new scale needs new shapes, while a plain move
        // needs only a new pose.
        if (moved && t.LossyScale != body.BuiltScale) body.ShapesDirty = true;
        if (!body.ShapesDirty) CheckChildColliders(body, t);
        if (body.ShapesDirty)
        {
            // Velocities are read before the rebuild and written back after it, so the motion
            // carries on. Kinematic bodies get theirs from the target further down.
            Vec3 v = body.Body.Velocity.ToV();
            Vec3 w = body.Body.AngularVelocity.ToV();
            body.RebuildShapes();
            if (!rb.IsKinematic)
            {
                body.Body.Velocity = v.ToJ();
                body.Body.AngularVelocity = w.ToJ();
            }
        }

        // The last step's result becomes the start of this one; a body that has not stepped yet
        // starts from its transform.
        if (rb.StepRecorded)
        {
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
        }
        else
        {
            rb.PreviousPosition = t.Position;
            rb.PreviousRotation = t.Rotation;
        }

        Jitter2.Dynamics.RigidBody jb = body.Body;
        // A kinematic body is not placed at its target but given the velocity that takes it there
        // in one step, so the solver sees it moving and can push what it touches. A target 0.1 m
        // away with dt 0.02 gives 5 m/s.
        if (rb.IsKinematic)
        {
            Vec3 targetPos;
            Quat targetRot;
            if (rb.HasMoveTarget)
            {
                targetPos = rb.MoveTargetPosition;
                targetRot = rb.MoveTargetRotation;
            }
            else
            {
                targetPos = t.Position;
                targetRot = t.Rotation;
            }
            Quat current = jb.Orientation.ToQ();
            // Jitter's position is the centre of mass, so the target has to be that of the rotated
            // centre and not of the object's origin.
            Vec3 targetCom = targetPos + Vec3.Transform(body.CenterOfMass, targetRot);
            Vec3 v = (targetCom - jb.Position.ToV()) / dt;
            Vec3 w = AngularVelocityBetween(current, targetRot, dt);
            jb.Velocity = v.ToJ();
            jb.AngularVelocity = w.ToJ();
            rb.PreStepVelocity = v;
        }
        else
        {
            if (moved) body.SetPose(t.Position, t.Rotation);
            // Applied after the transform's pose, so a move target wins when both were set.
            if (rb.HasMoveTarget) body.SetPose(rb.MoveTargetPosition, rb.MoveTargetRotation);
            // The sum acts over the whole step as one impulse, 100 N for 0.02 s being 2 N s, and
            // is cleared so that it counts once.
            if (rb.ForceSum != Vec3.Zero)
            {
                jb.ApplyImpulse((rb.ForceSum * dt).ToJ());
                rb.ForceSum = Vec3.Zero;
            }
            if (rb.TorqueSum != Vec3.Zero)
            {
                Vec3 dw = rb.InverseInertiaTimes(rb.TorqueSum * dt);
                jb.AngularVelocity = jb.AngularVelocity + dw.ToJ();
                rb.TorqueSum = Vec3.Zero;
            }
            ClampSpin(body);
            // Turns drag per second into a fraction for this step. Drag 1 with dt 0.02 gives 0.02
            // / 1.02, about 0.0196, and drag 50 gives 0.5; for drag of zero or more it stays below
            // 1, so damping cannot reverse the motion.
            float lin = rb.Drag * dt / (1f + rb.Drag * dt);
            float ang = rb.AngularDrag * dt / (1f + rb.AngularDrag * dt);
            if (lin != body.LinearDamping || ang != body.AngularDamping)
            {
                body.LinearDamping = lin;
                body.AngularDamping = ang;
                jb.Damping = (lin, ang);
            }
            rb.PreStepVelocity = jb.Velocity.ToV();
        }
        // Targets last one step; a caller who wants continued motion must set them again.
        rb.HasMoveTarget = false;
        rb.HasRotationTarget = false;
    }

    /// <summary>Rebuild when a child collider was moved relative to its body.</summary>
    private static void CheckChildColliders(PhysicsBody body, Transform bodyTransform)
    {
        List<Collider> cs = body.Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            Collider c = cs[i];
            Transform ct = c.Transform;
            // A collider on the body's own object cannot move relative to it, and an unchanged
            // version means there is nothing to compare.
            if (ReferenceEquals(ct, bodyTransform) || ct.ChangeVersion == c.RecordedVersion) continue;
            // Recorded even when the matrices turn out equal, so the comparison is not repeated
            // until the next change.
            c.RecordedVersion = ct.ChangeVersion;
            Matrix4x4 rel = body.ColliderToBody(c);
            if (!NearlyEqual(rel, c.RecordedRelative))
            {
                body.ShapesDirty = true;
                return;
            }
        }
    }

    /// <summary>
    /// The tolerance absorbs rounding when body and child moved together. The fourth column is left
    /// out, being constant in affine matrices.
    /// </summary>
    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }

    /// <summary>
    /// Constant angular velocity, in radians per second, that turns one rotation into the other
    /// within dt. A quarter turn about Y in 0.02 s gives an angle of 1.5708 and so about 78.5
    /// around Y.
    /// </summary>
    internal static Vec3 AngularVelocityBetween(Quat from, Quat to, float dt)
    {
        Quat d = Quat.Normalize(to * Quat.Inverse(from));
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way
        // round.
        if (d.W < 0f) d = new Quat(-d.X, -d.Y, -d.Z, -d.W);
        Vec3 axis = new(d.X, d.Y, d.Z);
        float s = axis.Length();
        // With almost no rotation the axis is undefined, and dividing by its length would blow up.
        if (s < 1e-7f) return Vec3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    private static bool TransformIsFinite(Transform t) => FiniteGuard.IsFinite(t.Position) && FiniteGuard.IsFinite(t.Rotation);

    // A non-finite pose written straight to the transform would reach the solver; the body keeps
    // its last good pose and the transform is put back on it.
    private static void RefuseTransform(Rigidbody rb, PhysicsBody body)
    {
        Log.Error($"Rigidbody on '{FiniteGuard.PathOf(rb)}': transform moved to a non-finite pose {FiniteGuard.Show(rb.Transform.Position)}; the move was refused.");
        body.GetPose(out Vec3 p, out Quat q);
        rb.Transform.SetPositionAndRotation(p, q);
        // Records the restoring write as known, so later checks do not take it for a new move.
        body.TransformVersion = rb.Transform.ChangeVersion;
    }

    private static void ClampSpin(PhysicsBody body)
    {
        Jitter2.Dynamics.RigidBody jb = body.Body;
        Vec3 w = jb.AngularVelocity.ToV();
        Vec3 clamped = body.Rigidbody!.ClampSpin(w);
        if (clamped != w) jb.AngularVelocity = clamped.ToJ();
    }

    /// <summary>
    /// Contacts and joints can add spin inside a substep, so the limit is applied again here.
    /// Sleeping and kinematic bodies are left alone.
    /// </summary>
    private void OnPostSubStep(TimeStep ts)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!body.Rigidbody!.IsKinematic && body.Body.IsActive) ClampSpin(body);
        }
    }

    /// <summary>
    /// Brings a static body up to its transform at the lowest cost that fits: nothing when the
    /// version is unchanged, a new pose for a move, and new shapes for a new scale or a dirty flag.
    /// </summary>
    private static void SyncStatic(PhysicsBody body)
    {
        Transform t = body.Transform;
        // the version first: most statics never move, and the check reads their world pose
        if (t.ChangeVersion != body.TransformVersion && !TransformIsFinite(t))
        {
            Log.Error($"Collider on '{FiniteGuard.PathOf(t)}': transform moved to a non-finite pose {FiniteGuard.Show(t.Position)}; the move was refused.");
            // The Jitter body still holds the last finite pose, so the transform is restored from
            // it.
            body.GetPose(out Vec3 p, out Quat q);
            t.SetPositionAndRotation(p, q);
            body.TransformVersion = t.ChangeVersion;
            return;
        }
        if (body.ShapesDirty)
        {
            body.RebuildShapes();
            body.TransformVersion = t.ChangeVersion;
            return;
        }
        if (t.ChangeVersion == body.TransformVersion) return;
        body.TransformVersion = t.ChangeVersion;
        if (t.LossyScale != body.BuiltScale) body.RebuildShapes();
        else body.SetPose(t.Position, t.Rotation);
    }

    private static void WriteBack(PhysicsBody body)
    {
        Rigidbody rb = body.Rigidbody!;
        Transform t = rb.Transform;
        // A sleeping body has not moved, so its transform is left untouched, apart from the first
        // step, which always writes.
        if (!rb.IsKinematic && (body.Body.IsActive || !rb.StepRecorded))
        {
            body.GetPose(out Vec3 p, out Quat q);
            t.SetPositionAndRotation(p, q);
        }
        else if (rb.IsKinematic && body.TransformVersion == t.ChangeVersion)
        {
            // moved by MovePosition (or not at all): the transform follows the body
            body.GetPose(out Vec3 p, out Quat q);
            // Writes only beyond about a micrometre or a tiny turn, since each write would count
            // as a transform change. The absolute value makes opposite-signed quaternions compare
            // as equal.
            if (Vec3.DistanceSquared(p, t.Position) > 1e-12f || MathF.Abs(Quat.Dot(q, t.Rotation)) < 0.9999999f) t.SetPositionAndRotation(p, q);
        }
        // Taken after the write above, so the next SyncBody does not mistake the solver's own
        // result for an outside move.
        body.TransformVersion = t.ChangeVersion;
        List<Collider> cs = body.Colliders;
        // Moving the body carries its child colliders along; recording their versions spares
        // CheckChildColliders a matrix comparison for each of them.
        for (int i = 0; i < cs.Count; i++) cs[i].RecordedVersion = cs[i].Transform.ChangeVersion;
        rb.CurrentPosition = t.Position;
        rb.CurrentRotation = t.Rotation;
        rb.StepRecorded = true;
    }

    // ---- wheels ------------------------------------------------------------------------

    private readonly List<WheelCollider> _group = [];
    /// <summary>
    /// Number of the current step for wheel grouping; a wheel carrying it already has its share of
    /// the sprung mass.
    /// </summary>
    private int _wheelStamp;

    /// <summary>
    /// Gathers the wheels of each non-static body and splits that body's mass among them, then lets
    /// every wheel prepare for the step.
    /// </summary>
    private void OnPreStep(TimeStep ts)
    {
        _wheelStamp++;
        for (int i = 0; i < _wheels.Count; i++)
        {
            WheelCollider w = _wheels[i];
            if (w.SprungStamp == _wheelStamp || w.Holder is not { IsStatic: false } holder) continue;
            _group.Clear();
            // Starting at i is enough: an earlier wheel with the same holder would have formed the
            // group and stamped this one.
            for (int j = i; j < _wheels.Count; j++)
            {
                if (ReferenceEquals(_wheels[j].Holder, holder)) _group.Add(_wheels[j]);
            }
            SprungMass.Split(_group, holder.Body.Mass);
            foreach (WheelCollider g in _group) g.SprungStamp = _wheelStamp;
        }
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].PreStep(this);
    }

    /// <summary>
    /// An even number gives as many forward sweeps as backward ones.
    /// </summary>
    private const int TyreIterations = 4;

    /// <summary>
    /// Each pass finishes for all wheels before the next begins, so wheels sharing a body work from
    /// the same state. Suspension is computed for all before any is applied, and the tyre passes
    /// come after it.
    /// </summary>
    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].SuspensionPass(h);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].ApplySuspension();
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].TyrePass(h);
        // sweeps alternate direction so no wheel is always solved last (keeps left and right even)
        for (int it = 0; it < TyreIterations; it++)
        {
            if ((it & 1) == 0) for (int i = 0; i < _wheels.Count; i++) _wheels[i].TyreIteration(h);
            else for (int i = _wheels.Count - 1; i >= 0; i--) _wheels[i].TyreIteration(h);
        }
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].FinishSubStep(h);
    }


    /// <summary>
    /// Brings static colliders and dynamic bodies moved through their transforms up to date now
    /// (the step does this anyway; queries call it so they see moves made this frame).
    /// </summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _statics.Count; i++) SyncStatic(_statics[i]);
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody body = _bodies[i];
            Rigidbody rb = body.Rigidbody!;
            // A kinematic move has to become a velocity in SyncBody, and placing the body here
            // would lose it. Bodies needing new shapes, whether dirty or rescaled, wait for the
            // step as well.
            if (rb.IsKinematic || body.ShapesDirty) continue;
            Transform t = rb.Transform;
            if (t.ChangeVersion == body.TransformVersion || t.LossyScale != body.BuiltScale) continue;
            body.SetPose(t.Position, t.Rotation);
            body.TransformVersion = t.ChangeVersion;
        }
    }

    /// <summary>
    /// Rigidbodies are ignored here; only a static collider's body is brought up to date.
    /// </summary>
    internal static void SyncOne(PhysicsBody body)
    {
        if (body.IsStatic) SyncStatic(body);
    }

}
