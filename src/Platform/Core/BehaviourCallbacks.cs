/*
 * Works out by reflection which engine callbacks a behaviour type overrides, and caches the answer
 * per type as a bit mask. A cache miss tests each flag's name against the methods declared along
 * the type's base chain.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Trailhaul.Platform.Core;

[Flags]
internal enum Callback
{
    /// <summary>
    /// Member names must match the virtual methods of Behaviour exactly, since they are looked up
    /// by name; a mismatch leaves the bit unset without an error.
    /// </summary>
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    OnDisable = 1 << 2,
    Start = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    FixedUpdate = 1 << 6,
    OnTriggerEnter = 1 << 7,
    OnTriggerStay = 1 << 8,
    OnTriggerExit = 1 << 9,
    OnCollisionEnter = 1 << 10,
    OnCollisionExit = 1 << 11,
    OnMouseDown = 1 << 12,
    OnGUI = 1 << 13,
    OnValidate = 1 << 14,
    OnDestroy = 1 << 15,
    OnMouseUp = 1 << 16,
}

/// <summary>Which callbacks a behaviour type overrides; computed once per type.</summary>
internal static class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, Callback> Cache = new();

    /// <summary>
    /// Racing first calls may each run Compute, but they get the same mask.
    /// </summary>
    public static Callback For(Type type) => Cache.GetOrAdd(type, Compute);

    private static Callback Compute(Type type)
    {
        Callback mask = Callback.None;
        foreach (Callback cb in Enum.GetValues<Callback>())
        {
            if (cb == Callback.None) continue;
            // Overriding just Update and LateUpdate gives 16 | 32 = 48.
            if (Overrides(type, cb.ToString())) mask |= cb;
        }
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        // Stops before Behaviour, whose own empty virtuals must not count; overrides inherited
        // from intermediate classes do.
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The base definition check rejects same-named methods that hide or overload the
                // callback instead of overriding it.
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
            }
        }
        return false;
    }
}
