using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailhaul.Platform.Core;
using JWorld = Jitter2.World;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// The physics scene of one engine, on Jitter2. Each fixed step: bodies and static colliders
/// moved through their transforms are synced into the simulation, the world is stepped, poses
/// are written back, and trigger and collision callbacks go to the behaviours of both objects.
/// Components find (or create) it through <see cref="Of"/>.
/// </summary>
public sealed class PhysicsWorld : EngineSystem, IDisposable
{
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<PhysicsBody> _statics = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<WheelCollider> _wheels = [];
    private readonly Dictionary<ulong, ShapeInfo> _shapes = [];
    private readonly uint[] _collides = new uint[32];
    private readonly ContactTracker _tracker;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<IDynamicTreeProxy> _rayCandidates = [];
    private int _queryStamp;
    private float _stepDt = 0.02f;

    /// <summary>An empty world in which every layer collides with every other; contacts are solved in a repeatable order.</summary>
    public PhysicsWorld()
    {
        // Contacts and constraints in a repeatable order: the regular order follows hash tables whose
        // seed .NET draws per process, so two runs of the same input parted after a few seconds.
        World = new JWorld { SolveMode = SolveMode.Deterministic };
        World.BroadPhaseFilter = new LayerFilter(this);
        World.NarrowPhaseFilter = new SkinFilter(World.NarrowPhaseFilter);
        Array.Fill(_collides, uint.MaxValue);
        _tracker = new ContactTracker(this);
        World.PreStep += OnPreStep;
        World.PreSubStep += OnPreSubStep;
        World.PostSubStep += OnPostSubStep;
    }

    internal JWorld World { get; }

    /// <summary>The physics world of an engine, created on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetOrAddSystem<PhysicsWorld>();

    /// <summary>Gravity in m/s²; non-finite values are refused.</summary>
    public Vec3 Gravity
    {
        get => World.Gravity.ToV();
        set
        {
            if (!FiniteGuard.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Physics world: Gravity must be finite, not {FiniteGuard.Show(value)}; the value was refused.");
            World.Gravity = value.ToJ();
        }
    }

    /// <summary>Solver substeps per physics step (1 = none).</summary>
    public int SubstepCount
    {
        get => World.SubstepCount;
        set => World.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Length of the step being run or last run, in seconds.</summary>
    public float StepDeltaTime => _stepDt;

    /// <summary>Bodies in the world.</summary>
    public int BodyCount => _bodies.Count;
    /// <summary>Colliders without a body.</summary>
    public int StaticColliderCount => _statics.Count;

    /// <summary>Collider pairs currently touching or overlapping (for tests and diagnostics).</summary>
    internal int ActivePairCount => _tracker.ActivePairCount;

    /// <summary>Makes two layers (0 to 31) pass through each other, or collide again.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _collides[layer1] &= ~(1u << layer2);
            _collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collides[layer1] |= 1u << layer2;
            _collides[layer2] |= 1u << layer1;
        }
    }

    /// <summary>Whether two layers (0 to 31) pass through each other.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collides[layer1] & (1u << layer2)) == 0;
    }

    internal bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layer must be 0 to 31.");
    }

    // ---- shape bookkeeping -------------------------------------------------------------

    internal void RememberShape(RigidBodyShape shape, Collider c)
    {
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
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && !rb.Leaving) return rb;
            }
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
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
            rb.Body.RebuildShapes();
        }
        else
        {
            var body = new PhysicsBody(this, null, c);
            body.Body.MotionType = MotionType.Static;
            body.Colliders.Add(c);
            c.Holder = body;
            body.RebuildShapes();
            body.TransformVersion = c.Transform.ChangeVersion;
            _statics.Add(body);
        }
        if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!ReferenceEquals(c.World, this)) return;
        Detach(c);
        c.World = null;
        if (c is WheelCollider wheel) _wheels.Remove(wheel);
    }

    /// <summary>Takes the collider's shapes out of the world and ends its pairs; the collider stays known.</summary>
    private void Detach(Collider c)
    {
        _triggers.Remove(c);
        PhysicsBody? holder = c.Holder;
        c.Holder = null;
        if (holder is not null)
        {
            holder.Colliders.Remove(c);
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

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.Holder is null) return;
        _tracker.EndPairsOf(c);
        if (c.IsTrigger) { if (!_triggers.Contains(c)) _triggers.Add(c); }
        else _triggers.Remove(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        rb.Leaving = false;
        var body = new PhysicsBody(this, rb, null);
        rb.Body = body;
        rb.World = this;
        _bodies.Add(body);
        body.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Body.AffectedByGravity = rb.UseGravity;
        body.Body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);

        foreach (Collider c in rb.GetComponentsInChildren<Collider>())
        {
            if (!c.IsActiveAndEnabled || !ReferenceEquals(NearestBody(c), rb)) continue;
            if (c.Holder is not null) Detach(c);
            c.World = this;
            if (c is WheelCollider wheel && !_wheels.Contains(wheel)) _wheels.Add(wheel);
            c.Holder = body;
            body.Colliders.Add(c);
            if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
        }
        body.RebuildShapes();
        body.TransformVersion = rb.Transform.ChangeVersion;
        if (!rb.IsKinematic)
        {
            body.Body.Velocity = rb.StoredVelocity.ToJ();
            body.Body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        rb.StepRecorded = false;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        PhysicsBody? body = rb.Body;
        if (body is null) return;
        rb.Leaving = true;
        rb.StoreVelocities(body.Body.Velocity.ToV(), body.Body.AngularVelocity.ToV());
        Collider[] colliders = [.. body.Colliders];
        foreach (Collider c in colliders)
        {
            _tracker.EndPairsOf(c);
            _triggers.Remove(c);
            foreach (RigidBodyShape s in c.Shapes) ForgetShape(s);
            c.Shapes.Clear();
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
        rb.Leaving = rb.IsDestroyed;
    }

    internal void ChangeCenterOfMass(Rigidbody rb)
    {
        if (rb.Body is not PhysicsBody body) return;
        Vec3 v = body.Body.Velocity.ToV();
        Vec3 w = body.Body.AngularVelocity.ToV();
        body.GetPose(out Vec3 p, out Quat q);
        body.RebuildShapes();
        body.SetPose(p, q);
        if (!rb.IsKinematic)
        {
            body.Body.Velocity = v.ToJ();
            body.Body.AngularVelocity = w.ToJ();
        }
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb.Body is not PhysicsBody body) return;
        body.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic)
        {
            body.Body.Velocity = JVector.Zero;
            body.Body.AngularVelocity = JVector.Zero;
        }
        body.ShapesDirty = true;
    }

    internal void TeleportFromTransform(Rigidbody rb)
    {
        if (rb.Body is not PhysicsBody body) return;
        Transform t = rb.Transform;
        body.SetPose(t.Position, t.Rotation);
        body.TransformVersion = t.ChangeVersion;
        rb.CurrentPosition = rb.PreviousPosition = t.Position;
        rb.CurrentRotation = rb.PreviousRotation = t.Rotation;
    }

    internal bool HasStepped(Rigidbody rb) => rb.StepRecorded;

    // ---- stepping ----------------------------------------------------------------------

    /// <summary>Moves bodies to their transforms where something else moved them, steps the world by dt seconds, writes poses back and raises contact callbacks.</summary>
    public override void FixedStep(float dt)
    {
        if (dt <= 0f) return;
        _stepDt = dt;
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i], dt);
        for (int i = 0; i < _statics.Count; i++) SyncStatic(_statics[i]);

        World.Step(dt, false);

        for (int i = 0; i < _bodies.Count; i++) WriteBack(_bodies[i]);
        _tracker.Step(_triggers);
    }

    private static void SyncBody(PhysicsBody body, float dt)
    {
        Rigidbody rb = body.Rigidbody!;
        Transform t = rb.Transform;
        bool moved = t.ChangeVersion != body.TransformVersion;
        if (moved && !TransformIsFinite(t)) RefuseTransform(rb, body);
        if (moved && t.LossyScale != body.BuiltScale) body.ShapesDirty = true;
        if (!body.ShapesDirty) CheckChildColliders(body, t);
        if (body.ShapesDirty)
        {
            Vec3 v = body.Body.Velocity.ToV();
            Vec3 w = body.Body.AngularVelocity.ToV();
            body.RebuildShapes();
            if (!rb.IsKinematic)
            {
                body.Body.Velocity = v.ToJ();
                body.Body.AngularVelocity = w.ToJ();
            }
        }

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
            if (rb.HasMoveTarget) body.SetPose(rb.MoveTargetPosition, rb.MoveTargetRotation);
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
            if (ReferenceEquals(ct, bodyTransform) || ct.ChangeVersion == c.RecordedVersion) continue;
            c.RecordedVersion = ct.ChangeVersion;
            Matrix4x4 rel = body.ColliderToBody(c);
            if (!NearlyEqual(rel, c.RecordedRelative))
            {
                body.ShapesDirty = true;
                return;
            }
        }
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }

    internal static Vec3 AngularVelocityBetween(Quat from, Quat to, float dt)
    {
        Quat d = Quat.Normalize(to * Quat.Inverse(from));
        if (d.W < 0f) d = new Quat(-d.X, -d.Y, -d.Z, -d.W);
        Vec3 axis = new(d.X, d.Y, d.Z);
        float s = axis.Length();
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
        body.TransformVersion = rb.Transform.ChangeVersion;
    }

    private static void ClampSpin(PhysicsBody body)
    {
        Jitter2.Dynamics.RigidBody jb = body.Body;
        Vec3 w = jb.AngularVelocity.ToV();
        Vec3 clamped = body.Rigidbody!.ClampSpin(w);
        if (clamped != w) jb.AngularVelocity = clamped.ToJ();
    }

    private void OnPostSubStep(TimeStep ts)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!body.Rigidbody!.IsKinematic && body.Body.IsActive) ClampSpin(body);
        }
    }

    private static void SyncStatic(PhysicsBody body)
    {
        Transform t = body.Transform;
        if (!TransformIsFinite(t) && t.ChangeVersion != body.TransformVersion)
        {
            Log.Error($"Collider on '{FiniteGuard.PathOf(t)}': transform moved to a non-finite pose {FiniteGuard.Show(t.Position)}; the move was refused.");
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
        if (!rb.IsKinematic && (body.Body.IsActive || !rb.StepRecorded))
        {
            body.GetPose(out Vec3 p, out Quat q);
            t.SetPositionAndRotation(p, q);
        }
        else if (rb.IsKinematic && body.TransformVersion == t.ChangeVersion)
        {
            // moved by MovePosition (or not at all): the transform follows the body
            body.GetPose(out Vec3 p, out Quat q);
            if (Vec3.DistanceSquared(p, t.Position) > 1e-12f || MathF.Abs(Quat.Dot(q, t.Rotation)) < 0.9999999f) t.SetPositionAndRotation(p, q);
        }
        body.TransformVersion = t.ChangeVersion;
        List<Collider> cs = body.Colliders;
        for (int i = 0; i < cs.Count; i++) cs[i].RecordedVersion = cs[i].Transform.ChangeVersion;
        rb.CurrentPosition = t.Position;
        rb.CurrentRotation = t.Rotation;
        rb.StepRecorded = true;
    }

    // ---- wheels ------------------------------------------------------------------------

    private readonly List<WheelCollider> _group = [];
    private int _wheelStamp;

    private void OnPreStep(TimeStep ts)
    {
        _wheelStamp++;
        for (int i = 0; i < _wheels.Count; i++)
        {
            WheelCollider w = _wheels[i];
            if (w.SprungStamp == _wheelStamp || w.Holder is not { IsStatic: false } holder) continue;
            _group.Clear();
            for (int j = i; j < _wheels.Count; j++)
            {
                if (ReferenceEquals(_wheels[j].Holder, holder)) _group.Add(_wheels[j]);
            }
            SprungMass.Split(_group, holder.Body.Mass);
            foreach (WheelCollider g in _group) g.SprungStamp = _wheelStamp;
        }
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].PreStep(this);
    }

    private const int TyreIterations = 4;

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

    /// <summary>Ray for a wheel: ignores its own body, triggers and layers its layer does not collide with.</summary>
    internal bool WheelRay(Vec3 origin, Vec3 direction, float length, Jitter2.Dynamics.RigidBody self, int layer, out RigidBodyShape? shape, out Vec3 normal, out float distance)
        => CastRay(origin, direction, length, -1, false, self, layer, out shape, out normal, out distance);

    // ---- queries -----------------------------------------------------------------------

    /// <summary>Nearest hit along a ray; triggers are skipped unless asked for.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool includeTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        SyncTransforms();
        Vec3 dir = direction / len;
        if (!CastRay(origin, dir, maxDistance, layerMask, includeTriggers, null, -1, out RigidBodyShape? shape, out Vec3 normal, out float lambda)) return false;
        ShapeInfo info = InfoOf(shape!)!;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal;
        hit.Distance = lambda;
        hit.Collider = info.Collider;
        hit.TextureCoord = info.Collider.TextureCoordAt(info, hit.Point);
        return true;
    }

    /// <summary>
    /// Ray against the shapes whose boxes the ray crosses. Triangles are tested here with their
    /// edges included (a ray down a shared edge or vertex of a grid still hits) and back faces culled.
    /// </summary>
    private bool CastRay(Vec3 origin, Vec3 dir, float maxDistance, int layerMask, bool includeTriggers, Jitter2.Dynamics.RigidBody? exclude, int matrixLayer,
        out RigidBodyShape? best, out Vec3 bestNormal, out float bestDistance)
    {
        best = null;
        bestNormal = Vec3.Zero;
        bestDistance = maxDistance;
        _rayCandidates.Clear();
        JVector jo = origin.ToJ(), jd = dir.ToJ();
        World.DynamicTree.Query(_rayCandidates, jo, jd);
        for (int i = 0; i < _rayCandidates.Count; i++)
        {
            if (_rayCandidates[i] is not RigidBodyShape shape || shape.RigidBody is null) continue;
            if (exclude is not null && ReferenceEquals(shape.RigidBody, exclude)) continue;
            ShapeInfo? info = InfoOf(shape);
            if (info is null) continue;
            Collider c = info.Collider;
            if (c.IsTrigger && !includeTriggers) continue;
            int layer = c.GameObject.Layer;
            if ((layerMask & (1 << layer)) == 0) continue;
            if (matrixLayer >= 0 && !LayersCollide(matrixLayer, layer)) continue;

            float lambda;
            Vec3 n;
            if (shape is TriangleShape tri)
            {
                tri.GetWorldVertices(out JVector a, out JVector b, out JVector cc);
                if (!RayTriangle(origin, dir, a.ToV(), b.ToV(), cc.ToV(), out lambda, out n)) continue;
            }
            else
            {
                if (!shape.RayCast(jo, jd, out JVector jn, out lambda)) continue;
                n = jn.ToV();
            }
            if (lambda < 0f || lambda >= bestDistance) continue;
            best = shape;
            bestDistance = lambda;
            bestNormal = n;
        }
        return best is not null;
    }

    private static bool RayTriangle(Vec3 o, Vec3 d, Vec3 a, Vec3 b, Vec3 c, out float t, out Vec3 normal)
    {
        t = 0f;
        Vec3 e1 = b - a, e2 = c - a;
        normal = Vec3.Cross(e1, e2);
        float nd = Vec3.Dot(normal, d);
        if (nd >= 0f) { normal = Vec3.Zero; return false; }
        Vec3 p = Vec3.Cross(d, e2);
        float det = Vec3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vec3 s = o - a;
        float u = Vec3.Dot(s, p) * inv;
        const float eps = 1e-5f;
        if (u < -eps || u > 1f + eps) return false;
        Vec3 q = Vec3.Cross(s, e1);
        float v = Vec3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        t = Vec3.Dot(e2, q) * inv;
        normal = Vec3.Normalize(normal);
        return t >= 0f;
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
            if (rb.IsKinematic || body.ShapesDirty) continue;
            Transform t = rb.Transform;
            if (t.ChangeVersion == body.TransformVersion || t.LossyScale != body.BuiltScale) continue;
            body.SetPose(t.Position, t.Rotation);
            body.TransformVersion = t.ChangeVersion;
        }
    }

    internal static void SyncOne(PhysicsBody body)
    {
        if (body.IsStatic) SyncStatic(body);
    }

    /// <summary>Colliders overlapping an oriented box, each listed once, written into results; returns the count.</summary>
    public int OverlapBoxNonAlloc(Vec3 center, Vec3 halfExtents, Collider[] results, Quat rotation, int layerMask = -1, bool includeTriggers = false)
    {
        Vec3 h = Vec3.Max(Vec3.Abs(halfExtents), new Vec3(1e-5f));
        SupportPrimitives.Box box = SupportPrimitives.CreateBox(h.ToJ());
        Matrix4x4 rm = Matrix4x4.CreateFromQuaternion(rotation);
        Vec3 ext = new(
            MathF.Abs(rm.M11) * h.X + MathF.Abs(rm.M21) * h.Y + MathF.Abs(rm.M31) * h.Z,
            MathF.Abs(rm.M12) * h.X + MathF.Abs(rm.M22) * h.Y + MathF.Abs(rm.M32) * h.Z,
            MathF.Abs(rm.M13) * h.X + MathF.Abs(rm.M23) * h.Y + MathF.Abs(rm.M33) * h.Z);
        return Overlap(ref box, center, Quat.Normalize(rotation), center - ext, center + ext, results, null, layerMask, includeTriggers);
    }

    /// <summary>Every collider overlapping an oriented box (half extents in metres); triggers only when asked for.</summary>
    public Collider[] OverlapBox(Vec3 center, Vec3 halfExtents, Quat rotation, int layerMask = -1, bool includeTriggers = false)
    {
        var list = new List<Collider>();
        Vec3 h = Vec3.Max(Vec3.Abs(halfExtents), new Vec3(1e-5f));
        SupportPrimitives.Box box = SupportPrimitives.CreateBox(h.ToJ());
        float r = h.Length();
        Overlap(ref box, center, Quat.Normalize(rotation), center - new Vec3(r), center + new Vec3(r), null, list, layerMask, includeTriggers);
        return [.. list];
    }

    /// <summary>Like <see cref="OverlapSphere"/> without allocating; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vec3 center, float radius, Collider[] results, int layerMask = -1, bool includeTriggers = false)
    {
        float r = MathF.Max(radius, 1e-5f);
        SupportPrimitives.Sphere sphere = SupportPrimitives.CreateSphere(r);
        return Overlap(ref sphere, center, Quat.Identity, center - new Vec3(r), center + new Vec3(r), results, null, layerMask, includeTriggers);
    }

    /// <summary>Every collider overlapping a sphere (radius in metres); triggers only when asked for.</summary>
    public Collider[] OverlapSphere(Vec3 center, float radius, int layerMask = -1, bool includeTriggers = false)
    {
        var list = new List<Collider>();
        float r = MathF.Max(radius, 1e-5f);
        SupportPrimitives.Sphere sphere = SupportPrimitives.CreateSphere(r);
        Overlap(ref sphere, center, Quat.Identity, center - new Vec3(r), center + new Vec3(r), null, list, layerMask, includeTriggers);
        return [.. list];
    }

    private int Overlap<T>(ref T query, Vec3 center, Quat rotation, Vec3 min, Vec3 max, Collider[]? results, List<Collider>? list, int layerMask, bool includeTriggers)
        where T : ISupportMappable
    {
        SyncTransforms();
        _queryStamp++;
        _candidates.Clear();
        var aabb = new JBoundingBox(min.ToJ(), max.ToJ());
        World.DynamicTree.Query(_candidates, aabb);
        JQuaternion qo = rotation.ToJ();
        JVector qp = center.ToJ();
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || shape.RigidBody is null) continue;
            ShapeInfo? info = InfoOf(shape);
            if (info is null) continue;
            Collider c = info.Collider;
            if (c.QueryStamp == _queryStamp) continue;
            if (c.IsTrigger && !includeTriggers) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            JQuaternion so = shape.RigidBody.Orientation;
            JVector sp = shape.RigidBody.Position;
            if (!NarrowPhase.Overlap(query, shape, qo, so, qp, sp)) continue;
            c.QueryStamp = _queryStamp;
            if (results is not null)
            {
                if (count >= results.Length) break;
                results[count] = c;
            }
            list?.Add(c);
            count++;
        }
        return count;
    }

    /// <summary>Releases the solver's world.</summary>
    public void Dispose()
    {
        World.PreStep -= OnPreStep;
        World.PreSubStep -= OnPreSubStep;
        World.PostSubStep -= OnPostSubStep;
        World.Dispose();
    }
}
