using System.Reflection;

namespace Trailhaul.Platform.Core;

/// <summary>The assemblies whose component and asset types scene files may name.</summary>
public sealed class TypeRegistry
{
    private readonly List<Assembly> _assemblies = [typeof(TypeRegistry).Assembly];
    private Dictionary<string, Type>? _byName;

    /// <summary>Assemblies registered so far.</summary>
    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    /// <summary>Registers an assembly; adding one twice does nothing.</summary>
    public void Add(Assembly assembly)
    {
        if (_assemblies.Contains(assembly)) return;
        _assemblies.Add(assembly);
        _byName = null;
    }

    /// <summary>Finds a type by full name or, when unambiguous, by short name.</summary>
    public Type? Find(string name)
    {
        _byName ??= Index();
        return _byName.TryGetValue(name, out Type? t) ? t : null;
    }

    private Dictionary<string, Type> Index()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        var ambiguous = new HashSet<string>(StringComparer.Ordinal);
        foreach (Assembly asm in _assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (Type t in types)
            {
                if (t.IsAbstract && !t.IsSealed && t.IsClass && !typeof(EngineObject).IsAssignableFrom(t)) continue;
                if (t.FullName is { } full) map[full] = t;
                if (!map.TryAdd(t.Name, t) && !ReferenceEquals(map[t.Name], t)) ambiguous.Add(t.Name);
            }
        }
        foreach (string a in ambiguous) map.Remove(a);
        return map;
    }
}
