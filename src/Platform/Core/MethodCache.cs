/*
 * Collect gathers the candidates for a type and name, and both lookups pick from that cached array
 * by parameter count. Its order, most derived class first, decides which of several matches wins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Trailhaul.Platform.Core;

/// <summary>Finds methods called by name (delayed calls, messages, UI events), cached per type.</summary>
internal static class MethodCache
{
    /// <summary>
    /// A name with no match is stored as an empty array, so repeated misses skip the reflection
    /// walk.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A method taking no arguments, or one argument a value of the given type fits (none when null).</summary>
    public static MethodInfo? Find(Type type, string name, Type? argumentType)
    {
        MethodInfo[] candidates = Cache.GetOrAdd((type, name), static key => Collect(key.Item1, key.Item2));
        MethodInfo? parameterless = null;
        foreach (MethodInfo m in candidates)
        {
            ParameterInfo[] ps = m.GetParameters();
            // A fitting one-argument method returns at once, so even one from a base class beats a
            // parameterless method of the derived class.
            if (ps.Length == 0) parameterless ??= m;
            else if (ps.Length == 1 && argumentType is not null && ps[0].ParameterType.IsAssignableFrom(argumentType)) return m;
        }
        return parameterless;
    }

    public static MethodInfo? FindParameterless(Type type, string name)
    {
        foreach (MethodInfo m in Cache.GetOrAdd((type, name), static key => Collect(key.Item1, key.Item2)))
        {
            if (m.GetParameters().Length == 0) return m;
        }
        return null;
    }

    private static MethodInfo[] Collect(Type type, string name)
    {
        var list = new List<MethodInfo>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Walking level by level with DeclaredOnly also finds private base methods, which
            // GetMethods on the derived type leaves out.
            foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
            }
        }
        return list.ToArray();
    }
}
