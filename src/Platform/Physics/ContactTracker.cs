using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// Which collider pairs touch (contacts) or overlap (triggers), step by step, and the begin, stay
/// and end callbacks that follow from it. Ends are also sent when a collider leaves the world.
/// </summary>
internal sealed class ContactTracker(PhysicsWorld world)
{
    private const int MaxPointsPerPair = 16;

    private sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public bool Trigger;
        public int Stamp;
        public bool Fresh;
        public Vec3 RelativeVelocity;
        // full size up front: pairs are pooled and reused, growing a list later would allocate mid-step
        public readonly List<ContactPoint> Points = new(MaxPointsPerPair);
    }

    // Sized up front for what a level's busiest moment touches (a truck among debris), so a new
    // pair in play takes a pooled one instead of growing a table mid-step.
    private const int PreparedPairs = 96;

    private readonly Dictionary<long, Pair> _map = new(PreparedPairs);
    private readonly List<Pair> _active = new(PreparedPairs);
    private readonly Stack<Pair> _pool = Prepared();
    private readonly List<Pair> _enters = new(PreparedPairs);
    private readonly List<Pair> _exits = new(PreparedPairs);
    private readonly List<IDynamicTreeProxy> _candidates = new(PreparedPairs);

    private static Stack<Pair> Prepared()
    {
        var pool = new Stack<Pair>(PreparedPairs);
        for (int i = 0; i < PreparedPairs; i++) pool.Push(new Pair());
        return pool;
    }
    private readonly Collision _record = new();
    private int _stamp;
    private bool _dispatching;

    public int ActivePairCount => _active.Count;

    private static long Key(Collider a, Collider b)
        => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // Callbacks go out in the order the colliders were made, not in the order the physics engine
    // happens to store its contacts: a callback that draws random numbers or makes objects (a kicked
    // barrel, a broken crate) must do it in the same order on every run of the same input.
    private static readonly Comparison<Pair> ByKey = static (x, y) => Key(x.A, x.B).CompareTo(Key(y.A, y.B));

    private Pair GetOrAdd(Collider a, Collider b, bool trigger)
    {
        long key = Key(a, b);
        if (_map.TryGetValue(key, out Pair? pair)) return pair;
        pair = _pool.Count > 0 ? _pool.Pop() : new Pair();
        if (a.Id > b.Id) (a, b) = (b, a);
        pair.A = a;
        pair.B = b;
        pair.Trigger = trigger;
        pair.Stamp = -1;
        pair.Fresh = true;
        pair.Points.Clear();
        _map.Add(key, pair);
        _active.Add(pair);
        return pair;
    }

    /// <summary>Finds this step's contacts and overlaps, then sends the callbacks.</summary>
    public void Step(List<Collider> triggers)
    {
        _stamp++;
        ScanContacts();
        ScanTriggers(triggers);

        for (int i = _active.Count - 1; i >= 0; i--)
        {
            Pair p = _active[i];
            if (p.Stamp == _stamp) continue;
            _map.Remove(Key(p.A, p.B));
            _active.RemoveAt(i);
            _exits.Add(p);
        }
        _active.Sort(ByKey);
        Dispatch(sendStays: true);
    }

    private void ScanContacts()
    {
        Span<ContactData> contacts = world.World.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            ShapeInfo? i1 = world.InfoOf(cd.Key.Key1);
            ShapeInfo? i2 = world.InfoOf(cd.Key.Key2);
            if (i1 is null || i2 is null) continue;
            Collider c1 = i1.Collider, c2 = i2.Collider;
            if (ReferenceEquals(c1, c2)) continue;
            Pair pair = GetOrAdd(c1, c2, false);
            if (pair.Stamp != _stamp)
            {
                pair.Stamp = _stamp;
                pair.Points.Clear();
                if (pair.Fresh) pair.RelativeVelocity = PreStepVelocity(pair.A) - PreStepVelocity(pair.B);
            }
            bool firstIsA = ReferenceEquals(c1, pair.A);
            JVector p1 = cd.Body1.Data.Position;
            JVector p2 = cd.Body2.Data.Position;
            AddPoint(pair, ref cd.Contact0, ContactData.MaskContact0, cd.UsageMask, p1, p2, firstIsA);
            AddPoint(pair, ref cd.Contact1, ContactData.MaskContact1, cd.UsageMask, p1, p2, firstIsA);
            AddPoint(pair, ref cd.Contact2, ContactData.MaskContact2, cd.UsageMask, p1, p2, firstIsA);
            AddPoint(pair, ref cd.Contact3, ContactData.MaskContact3, cd.UsageMask, p1, p2, firstIsA);
        }
    }

    private static void AddPoint(Pair pair, ref ContactData.Contact c, uint bit, uint mask, in JVector body1, in JVector body2, bool firstIsA)
    {
        if ((mask & bit) == 0 || pair.Points.Count >= MaxPointsPerPair) return;
        Vec3 a = (body1 + c.RelativePosition1).ToV();
        Vec3 b = (body2 + c.RelativePosition2).ToV();
        Vec3 n = c.Normal.ToV();
        Vec3 point = (a + b) * 0.5f;
        // Jitter's normal points from the first body towards the second
        float separation = Vec3.Dot(b - a, n);
        // stored as seen from A: the normal points from B towards A
        pair.Points.Add(firstIsA
            ? new ContactPoint(point, -n, pair.A, pair.B, separation)
            : new ContactPoint(point, n, pair.A, pair.B, separation));
    }

    private static Vec3 PreStepVelocity(Collider c)
    {
        Rigidbody? rb = c.AttachedRigidbody;
        return rb is null ? Vec3.Zero : rb.PreStepVelocity;
    }

    private void ScanTriggers(List<Collider> triggers)
    {
        for (int t = 0; t < triggers.Count; t++)
        {
            Collider trigger = triggers[t];
            PhysicsBody? holder = trigger.Holder;
            if (holder is null) continue;
            bool staticTrigger = holder.IsStatic;
            // past a few hundred bodies the tree's descent is the cheaper way to the same shapes
            bool walk = staticTrigger && world.MovingBodies.Count <= WalkedBodiesAtMost;
            int triggerLayer = trigger.GameObject.Layer;
            for (int s = 0; s < trigger.Shapes.Count; s++)
            {
                RigidBodyShape shape = trigger.Shapes[s];
                _candidates.Clear();
                JBoundingBox box = shape.WorldBoundingBox;
                if (walk) MovingCandidates(world, box, _candidates);
                else world.World.DynamicTree.Query(_candidates, box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape other) continue;
                    // a static trigger never pairs with the static ground its box mostly holds
                    if (staticTrigger && !walk && other.RigidBody?.Tag is PhysicsBody { IsStatic: true }) continue;
                    ShapeInfo? info = world.InfoOf(other);
                    if (info is null) continue;
                    Collider oc = info.Collider;
                    if (ReferenceEquals(oc, trigger) || ReferenceEquals(oc.Holder, holder)) continue;
                    if (trigger.AttachedRigidbody is null && oc.AttachedRigidbody is null) continue;
                    if (!world.LayersCollide(triggerLayer, oc.GameObject.Layer)) continue;
                    if (_map.TryGetValue(Key(trigger, oc), out Pair? existing) && existing.Stamp == _stamp) continue;
                    if (!Overlaps(shape, other)) continue;
                    Pair pair = GetOrAdd(trigger, oc, true);
                    pair.Stamp = _stamp;
                }
            }
        }
    }

    private const int WalkedBodiesAtMost = 256;

    /// <summary>
    /// What the tree's box query gives a static trigger once the static ground is left out (it never
    /// pairs with one): the rigidbodies' shapes the query would keep, tested as it tests them. Walking
    /// those few is far cheaper than descending a tree of thousands of ground triangles; the order
    /// does not matter, as pairs are sent sorted by key.
    /// </summary>
    internal static void MovingCandidates(PhysicsWorld world, in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        ReadOnlySpan<DynamicTree.Node> nodes = world.World.DynamicTree.Nodes;
        List<PhysicsBody> bodies = world.MovingBodies;
        for (int b = 0; b < bodies.Count; b++)
        {
            Jitter2.DataStructures.ReadOnlyList<RigidBodyShape> shapes = bodies[b].Body.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                RigidBodyShape shape = shapes[i];
                int node = ((IDynamicTreeProxy)shape).NodePtr;
                if ((uint)node >= (uint)nodes.Length || !ReferenceEquals(nodes[node].Proxy, shape)) continue;
                // the tree descends through its enlarged boxes and keeps the leaves whose own box meets
                if (nodes[node].ExpandedBox.Disjoint(in box) || JBoundingBox.Disjoint(shape.WorldBoundingBox, box)) continue;
                into.Add(shape);
            }
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        Jitter2.Dynamics.RigidBody ba = a.RigidBody!, bb = b.RigidBody!;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Ends every pair the collider is part of (it was disabled, destroyed or changed kind).</summary>
    public void EndPairsOf(Collider c)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            Pair p = _active[i];
            if (!ReferenceEquals(p.A, c) && !ReferenceEquals(p.B, c)) continue;
            _map.Remove(Key(p.A, p.B));
            _active.RemoveAt(i);
            _exits.Add(p);
        }
        if (!_dispatching) Dispatch(sendStays: false);
    }

    private void Dispatch(bool sendStays)
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // ends first, so a pair that ends and begins again in one step reads in order
            _exits.Sort(ByKey);
            for (int i = 0; i < _exits.Count; i++)
            {
                Pair p = _exits[i];
                if (!p.Fresh) Send(p, p.Trigger ? Callback.OnTriggerExit : Callback.OnCollisionExit);
            }
            for (int i = 0; i < _exits.Count; i++) _pool.Push(Forget(_exits[i]));
            _exits.Clear();

            if (!sendStays) return;
            for (int i = 0; i < _active.Count; i++)
            {
                Pair p = _active[i];
                if (p.Fresh) _enters.Add(p);
                p.Fresh = false;
            }
            for (int i = 0; i < _enters.Count; i++)
            {
                Pair p = _enters[i];
                Send(p, p.Trigger ? Callback.OnTriggerEnter : Callback.OnCollisionEnter);
            }
            _enters.Clear();
            for (int i = 0; i < _active.Count; i++)
            {
                Pair p = _active[i];
                if (p.Trigger) Send(p, Callback.OnTriggerStay);
            }
        }
        finally
        {
            _dispatching = false;
        }
        // ends queued by callbacks (a receiver disabled something) go out now
        if (_exits.Count > 0) Dispatch(sendStays: false);
    }

    // A pooled pair or the reused collision record must not keep its colliders, and with them
    // their whole scene, alive after the scene is gone.
    private static Pair Forget(Pair p)
    {
        p.A = null!;
        p.B = null!;
        p.Points.Clear();
        return p;
    }

    private void Send(Pair p, Callback which)
    {
        SendSide(p, p.A, p.B, which, true);
        SendSide(p, p.B, p.A, which, false);
        if (p.Trigger) return;
        _record.Collider = null;
        _record.ThisCollider = null;
        _record.ContactList.Clear();
    }

    private void SendSide(Pair p, Collider self, Collider other, Callback which, bool selfIsA)
    {
        if (self.IsDestroyed) return;
        GameObject go = self.GameObject;
        SendTo(go, p, self, other, which, selfIsA);
        Rigidbody? rb = self.AttachedRigidbody;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go)) SendTo(rb.GameObject, p, self, other, which, selfIsA);
    }

    private void SendTo(GameObject go, Pair p, Collider self, Collider other, Callback which, bool selfIsA)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.Has(which) || !b.IsActiveAndEnabled) continue;
            if (world.Engine.CatchBehaviourExceptions)
            {
                try
                {
                    Invoke(b, p, self, other, which, selfIsA);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{b.GetType().Name}.{which} on {b.Name}");
                }
            }
            else Invoke(b, p, self, other, which, selfIsA);
        }
    }

    private void Invoke(Behaviour b, Pair p, Collider self, Collider other, Callback which, bool selfIsA)
    {
        switch (which)
        {
            case Callback.OnTriggerEnter: b.OnTriggerEnter(other); break;
            case Callback.OnTriggerStay: b.OnTriggerStay(other); break;
            case Callback.OnTriggerExit: b.OnTriggerExit(other); break;
            case Callback.OnCollisionEnter: b.OnCollisionEnter(Fill(p, self, other, selfIsA)); break;
            case Callback.OnCollisionExit: b.OnCollisionExit(Fill(p, self, other, selfIsA)); break;
        }
    }

    private Collision Fill(Pair p, Collider self, Collider other, bool selfIsA)
    {
        Collision c = _record;
        c.Collider = other;
        c.ThisCollider = self;
        c.RelativeVelocity = selfIsA ? p.RelativeVelocity : -p.RelativeVelocity;
        List<ContactPoint> list = c.ContactList;
        list.Clear();
        for (int i = 0; i < p.Points.Count; i++)
        {
            ContactPoint cp = p.Points[i];
            list.Add(selfIsA ? cp : new ContactPoint(cp.Point, -cp.Normal, self, other, cp.Separation));
        }
        return c;
    }
}
