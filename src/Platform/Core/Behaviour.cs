using System.Collections;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Platform.Core;

/// <summary>
/// A component with an enabled flag and engine callbacks. Only callbacks a type overrides are
/// ever called for it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal Callback Callbacks;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal int[] ListSlots = [-1, -1, -1, -1];

    /// <summary>Whether the behaviour gets its callbacks; switching it runs <see cref="OnEnable"/> or <see cref="OnDisable"/> when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) Engine.Current.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Creation step: runs when the object is created (or first activated).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs each time the behaviour becomes enabled on an active object, after <see cref="Awake"/>.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Runs each time the behaviour stops being enabled and active, and before <see cref="OnDestroy"/>.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Runs once before the object's first frame, after every creation step of its batch.</summary>
    protected internal virtual void Start() { }
    /// <summary>Runs once per frame with game time scaled.</summary>
    protected internal virtual void Update() { }
    /// <summary>Runs once per frame after every <see cref="Update"/> (cameras follow here).</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs once per physics step, before the world is stepped.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>A collider entered one of this object's trigger colliders (or this trigger entered it).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Once per physics step while overlapping.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>A collider stopped overlapping one of this object's trigger colliders.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A body started touching one of this object's colliders.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A body stopped touching one of this object's colliders.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>The pointer went down on this object's collider.</summary>
    protected internal virtual void OnMouseDown() { }
    /// <summary>The pointer was released after going down on this object's collider.</summary>
    protected internal virtual void OnMouseUp() { }
    /// <summary>Immediate-mode GUI pass, after drawing.</summary>
    protected internal virtual void OnGUI() { }
    /// <summary>Authoring-time validation.</summary>
    protected internal virtual void OnValidate() { }
    /// <summary>Runs once when the behaviour or its object is destroyed, if its creation step ran.</summary>
    protected internal virtual void OnDestroy() { }

    internal bool Has(Callback cb) => (Callbacks & cb) != 0;

    /// <summary>
    /// Resolves the named method for delayed calls ahead of them (at load, say), so that the first
    /// <see cref="Invoke"/> or <see cref="InvokeRepeating"/> of it in play allocates nothing.
    /// </summary>
    /// <exception cref="MissingMethodException">This behaviour has no parameterless method of that name.</exception>
    public void PrepareInvoke(string methodName) => Scheduler.CallFor(GetType(), methodName);

    /// <summary>Calls the named method of this behaviour after a delay in game time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Current.Scheduler.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after a delay and then every repeatRate seconds of game time.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "Repeat rate must be positive.");
        Engine.Current.Scheduler.Schedule(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels every delayed call of this behaviour.</summary>
    public void CancelInvoke() => Engine.Current.Scheduler.Cancel(this, null);
    /// <summary>Cancels the delayed calls of the named method.</summary>
    public void CancelInvoke(string methodName) => Engine.Current.Scheduler.Cancel(this, methodName);
    /// <summary>Whether a delayed call of the named method is waiting.</summary>
    public bool IsInvoking(string methodName) => Engine.Current.Scheduler.IsScheduled(this, methodName);

    /// <summary>Starts a routine; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine);
    /// <summary>Stops a routine started by this behaviour; null is ignored.</summary>
    public void StopCoroutine(Coroutine? routine) => Engine.Current.Routines.Stop(routine);
    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllCoroutines() => Engine.Current.Routines.StopAll(this);
}

