/*
 * Moves each behaviour through its states with flags kept on the behaviour itself: Awoken,
 * EnabledCalled, StartQueued and Started. ComponentAdded, EndBatch, RefreshEnabled and
 * HierarchyActiveChanged lead into Activate and Enable, which queue a first start;
 * RunPendingStarts then runs Start and puts the behaviour on the per-frame lists. Destruction is
 * requested through DestroyLater and carried out by FlushDestroys, which disables a tree before
 * taking it apart. Flags are set before the matching callback runs and checked again after it,
 * because a callback may disable, deactivate or destroy its own object.
 */
using Trailhaul.Platform.Services;

namespace Trailhaul.Platform.Core;

/// <summary>
/// Creation, enable, start and destroy of behaviours, and the per-frame callback lists.
/// Objects created inside a batch (scene load, template clone) get their creation steps when
/// the batch closes, so every object of the batch exists before any of them runs.
/// </summary>
public sealed class Lifecycle
{
    internal const int UpdateSlot = 0, LateUpdateSlot = 1, FixedUpdateSlot = 2, GuiSlot = 3;

    private readonly Engine _engine;
    /// <summary>
    /// Batches nest: a new component joins the innermost open one.
    /// </summary>
    private readonly Stack<List<Component>> _batches = new();
    private readonly Queue<Behaviour> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = [];
    /// <summary>
    /// Due is in scaled game time, so a delay does not run down while the game is paused.
    /// </summary>
    private readonly List<(EngineObject Obj, double Due)> _delayedDestroys = [];
    private readonly List<List<Component>> _componentSnapshots = [];
    private readonly List<List<Transform>> _childSnapshots = [];
    /// <summary>
    /// Index into both snapshot pools, shared by HierarchyActiveChanged and DestroyTree, so a walk
    /// begun inside another walk's callback gets lists of its own.
    /// </summary>
    private int _walkDepth;

    internal readonly BehaviourList Updates = new(UpdateSlot);
    internal readonly BehaviourList LateUpdates = new(LateUpdateSlot);
    internal readonly BehaviourList FixedUpdates = new(FixedUpdateSlot);
    internal readonly BehaviourList Guis = new(GuiSlot);

    // the copies a hierarchy walk uses, per depth: made with the engine, so a deep panel shown in play adds none
    private const int WalkDepthsMade = 16;

    internal Lifecycle(Engine engine)
    {
        _engine = engine;
        // Asking for index 15 fills the pool with 16 lists, depths 0 to 15; deeper walks add more
        // on demand.
        Pooled(_componentSnapshots, WalkDepthsMade - 1);
        Pooled(_childSnapshots, WalkDepthsMade - 1);
    }

    /// <summary>Behaviours that get the frame step.</summary>
    public int UpdateCount => Updates.Count;
    /// <summary>Behaviours waiting for their start step.</summary>
    public int PendingStarts => _startQueue.Count;

    /// <summary>Opens a creation batch: components added until <see cref="EndBatch"/> get their creation steps only then, so each sees the whole hierarchy.</summary>
    public void BeginBatch() => _batches.Push([]);

    /// <summary>Closes the innermost creation batch and runs the creation and enabling steps of its components.</summary>
    public void EndBatch()
    {
        // Popped before any step runs, so components that a callback adds go to the enclosing
        // batch, or get their steps at once, and do not change the list being walked.
        List<Component> batch = _batches.Pop();
        foreach (Component c in batch)
        {
            if (c.IsDestroyed) continue;
            // Components on inactive objects are passed over here; HierarchyActiveChanged gives
            // them their steps once the object becomes active.
            if (c is Behaviour b && c.GameObject.ActiveInHierarchy) Activate(b);
            else if (c is not Behaviour && c.GameObject.ActiveInHierarchy) c.OnEngineActiveChanged(true);
        }
        // A second pass, so warm-up starts only after the whole batch has been through its
        // creation steps.
        foreach (Component c in batch)
        {
            if (c is IWarmUp w && !c.IsDestroyed) WarmUp(c, w);
        }
    }

    /// <summary>
    /// Failures are logged and the batch goes on, except an AssetLoadException while a scene is
    /// being built, which passes through to whoever closed the batch.
    /// </summary>
    private void WarmUp(Component c, IWarmUp w)
    {
        RunContext.Enter("warm-up", c);
        try
        {
            w.WarmUp();
            RunContext.Leave();
        }
        catch (Exception ex) when (_engine.CatchBehaviourExceptions && !(ex is Assets.AssetLoadException && _engine.Scenes.Building))
        {
            Log.Exception(ex, RunContext.Describe("warm-up", c));
        }
    }

    internal void ComponentAdded(Component c)
    {
        // Set ahead of the batch check, so batched and immediate behaviours both have their
        // callbacks before their first step.
        if (c is Behaviour b) b.Callbacks = BehaviourCallbacks.For(b.GetType());
        if (_batches.Count > 0)
        {
            _batches.Peek().Add(c);
            return;
        }
        if (!c.GameObject.ActiveInHierarchy) return;
        if (c is Behaviour behaviour) Activate(behaviour);
        else c.OnEngineActiveChanged(true);
    }

    /// <summary>Creation step if not yet run, then enable if the behaviour is enabled.</summary>
    private void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            // Set before the call, so an activation triggered from inside Awake cannot run Awake a
            // second time.
            b.Awoken = true;
            if (b.Has(Callback.Awake)) Call(b, "Awake", static x => x.Awake());
            // Awake may have destroyed or deactivated its own object; enabling is then left out,
            // or left to the next activation.
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        b.OnEngineActiveChanged(true);
        Enable(b);
    }

    private void Enable(Behaviour b)
    {
        // EnabledCalled makes this repeatable: a second activation does not call OnEnable again
        // until Disable has cleared the flag.
        if (!b.Enabled || b.EnabledCalled) return;
        b.EnabledCalled = true;
        if (b.Has(Callback.OnEnable)) Call(b, "OnEnable", static x => x.OnEnable());
        // A cleared EnabledCalled means OnEnable switched the behaviour off again, so it must not
        // be queued or listed.
        if (b.IsDestroyed || !b.EnabledCalled) return;
        // Only a behaviour that has had Start rejoins the lists directly. For others StartQueued
        // stays set through a disable, so off and on again before the start step leaves one queue
        // entry, not two.
        if (b.Started) AddToLists(b);
        else if (!b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Enqueue(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        // Taken off the lists before OnDisable, so if that callback enables the behaviour again,
        // its new list entries are not removed afterwards.
        RemoveFromLists(b);
        if (b.Has(Callback.OnDisable)) Call(b, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>
    /// On an inactive object nothing happens yet; Enable reads the Enabled value when the object is
    /// activated.
    /// </summary>
    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled)
        {
            if (!b.Awoken) Activate(b);
            else Enable(b);
        }
        else Disable(b);
    }

    /// <summary>
    /// Works from the root down, a parent's components before its children. Children created by
    /// those callbacks are walked too, but the flags keep Awake and OnEnable from running twice.
    /// </summary>
    internal void HierarchyActiveChanged(GameObject root, bool active)
    {
        // children that are inactive themselves do not change state
        int depth = _walkDepth++;
        List<Component> components = Snapshot(_componentSnapshots, depth, root.Components);
        List<Transform> children = Pooled(_childSnapshots, depth);
        try
        {
            foreach (Component c in components)
            {
                if (c.IsDestroyed) continue;
                if (c is Behaviour b)
                {
                    if (active) Activate(b);
                    else
                    {
                        Disable(b);
                        b.OnEngineActiveChanged(false);
                    }
                }
                else c.OnEngineActiveChanged(active);
            }
            // the children as the components' callbacks left them
            CopyInto(children, root.Transform.Children);
            foreach (Transform child in children)
            {
                if (child.GameObject.ActiveSelf) HierarchyActiveChanged(child.GameObject, active);
            }
        }
        finally
        {
            // CopyInto only appends, so a list left filled would feed stale entries to the next
            // walk at this depth. The finally block covers callbacks whose exceptions are not
            // caught.
            components.Clear();
            children.Clear();
            _walkDepth--;
        }
    }

    // callbacks may add or remove components and children while a hierarchy is walked, so each level
    // walks a copy; the copies are kept per depth, so walking allocates nothing once they have grown
    private static List<T> Snapshot<T>(List<List<T>> pool, int depth, IReadOnlyList<T> items)
    {
        List<T> copy = Pooled(pool, depth);
        CopyInto(copy, items);
        return copy;
    }

    private static List<T> Pooled<T>(List<List<T>> pool, int depth)
    {
        while (pool.Count <= depth) pool.Add(new List<T>(16));
        return pool[depth];
    }

    private static void CopyInto<T>(List<T> copy, IReadOnlyList<T> items)
    {
        for (int i = 0; i < items.Count; i++) copy.Add(items[i]);
    }

    internal void RunPendingStarts()
    {
        // Runs until the queue is empty, so a behaviour first enabled by another's Start gets its
        // own Start in the same call.
        while (_startQueue.Count > 0)
        {
            Behaviour b = _startQueue.Dequeue();
            // Cleared before the checks, so a behaviour skipped because it is disabled can be
            // queued again when it is next enabled.
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started || !b.EnabledCalled) continue;
            b.Started = true;
            if (b.Has(Callback.Start)) Call(b, "Start", static x => x.Start());
            if (!b.IsDestroyed && b.EnabledCalled) AddToLists(b);
        }
    }

    private void AddToLists(Behaviour b)
    {
        if (b.Has(Callback.Update)) Updates.Add(b);
        if (b.Has(Callback.LateUpdate)) LateUpdates.Add(b);
        if (b.Has(Callback.FixedUpdate)) FixedUpdates.Add(b);
        if (b.Has(Callback.OnGUI)) Guis.Add(b);
    }

    /// <summary>
    /// Also called for behaviours that are on none of the lists, such as one disabled before its
    /// Start, so Remove has to accept those.
    /// </summary>
    private void RemoveFromLists(Behaviour b)
    {
        Updates.Remove(b);
        LateUpdates.Remove(b);
        FixedUpdates.Remove(b);
        Guis.Remove(b);
    }

    /// <summary>
    /// Callers pass static lambdas, which capture nothing, so a call needs no new closure.
    /// </summary>
    private void Call(Behaviour b, string phase, Action<Behaviour> callback)
    {
        RunContext.Enter(phase, b);
        try
        {
            callback(b);
            RunContext.Leave();
        }
        // a file refused while a scene is built refuses the scene, as if its own file were broken
        catch (Exception ex) when (_engine.CatchBehaviourExceptions && !(ex is Assets.AssetLoadException && _engine.Scenes.Building))
        {
            Log.Exception(ex, RunContext.Describe(phase, b));
        }
    }

    /// <summary>
    /// At game time 10 a delay of 2.5 gives a due time of 12.5; a zero or negative delay goes
    /// straight to the queue for the next flush.
    /// </summary>
    internal void DestroyLater(EngineObject obj, float delay)
    {
        if (delay > 0f) _delayedDestroys.Add((obj, _engine.Time.GameTimeExact + delay));
        else _destroyQueue.Add(obj);
    }

    /// <summary>Runs the destroys requested during the frame.</summary>
    internal void FlushDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            // The small slack lets a due time missed by rounding count: for 12.5, a clock at
            // 12.4999995 is enough.
            double now = _engine.Time.GameTimeExact + 1e-6;
            // Runs backwards so that RemoveAt does not shift entries still to be checked; delayed
            // destroys due in the same flush are therefore queued last-requested first.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Due <= now)
                {
                    _destroyQueue.Add(_delayedDestroys[i].Obj);
                    _delayedDestroys.RemoveAt(i);
                }
            }
        }
        // Count is read again each turn, so destroys requested by an OnDestroy callback are done
        // in this same flush.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            EngineObject o = _destroyQueue[i];
            if (!o.IsDestroyed) DestroyNow(o);
        }
        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                DestroyGameObject(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c, detach: true);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Disables the whole tree first, so OnDisable callbacks run before any of its objects is
        // taken apart. Only the root is detached afterwards; its descendants go with it.
        if (go.ActiveInHierarchy) DisableTree(go);
        DestroyTree(go);
        go.Transform.DetachForDestroy();
    }

    private void DisableTree(GameObject go)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.IsDestroyed) Disable(b);
        }
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.ActiveSelf) DisableTree(children[i].GameObject);
        }
    }

    /// <summary>
    /// Works from the leaves up, unlike DisableTree: children are destroyed before the components
    /// of their parent, and the object is marked destroyed last.
    /// </summary>
    private void DestroyTree(GameObject go)
    {
        int depth = _walkDepth++;
        List<Transform> children = Snapshot(_childSnapshots, depth, go.Transform.Children);
        List<Component> components = Pooled(_componentSnapshots, depth);
        try
        {
            foreach (Transform child in children) DestroyTree(child.GameObject);
            // the components as the children's destroys left them
            CopyInto(components, go.Components);
            foreach (Component c in components) DestroyComponent(c, detach: false);
        }
        finally
        {
            children.Clear();
            components.Clear();
            _walkDepth--;
        }
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            // Gives OnDisable before OnDestroy when a single component is destroyed; after
            // DisableTree it normally finds nothing left to do.
            Disable(b);
            // A behaviour whose object was never active has not had Awake, so it gets no OnDestroy
            // either.
            if (b.Awoken && b.Has(Callback.OnDestroy)) Call(b, "OnDestroy", static x => x.OnDestroy());
            // Repeated after OnDestroy, which could have enabled the behaviour again.
            RemoveFromLists(b);
            _engine.Scheduler.Cancel(b, null);
            _engine.Routines.StopAll(b);
        }
        // Caught whatever CatchBehaviourExceptions says, so the component is still marked
        // destroyed and detached when its cleanup fails.
        try
        {
            c.OnEngineDestroy();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Destroying {c.GetType().Name} on {c.Name}");
        }
        c.IsDestroyed = true;
        if (detach) c.GameObject.RemoveComponent(c);
    }
}
