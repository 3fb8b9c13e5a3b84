using System.Reflection;

namespace Trailhaul.Platform.Assets;

/// <summary>A field (any visibility, editor-set private ones included) or a property with a public setter.</summary>
internal sealed class SettableMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private SettableMember(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
    }

    public string Name => _field?.Name ?? _property!.Name;
    public Type Type => _field?.FieldType ?? _property!.PropertyType;
    public MemberInfo Member => (MemberInfo?)_field ?? _property!;

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>Finds the member by its own name on the type or a base type; fields win over properties.</summary>
    public static SettableMember? Find(Type type, string name)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            FieldInfo? f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsLiteral && IsDataType(f.FieldType) && Writable(f)) return new SettableMember(f, null);
        }
        PropertyInfo? p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (p is not null && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && IsDataType(p.PropertyType))
            return new SettableMember(null, p);
        return null;
    }

    /// <summary>Every field a nested plain value carries, for writing it back.</summary>
    public static IEnumerable<SettableMember> DataFields(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.Contains('<') || f.IsLiteral || !IsDataType(f.FieldType) || !Writable(f)) continue;
                yield return new SettableMember(f, null);
            }
        }
    }

    // private editor-set fields belong to game and framework types; the engine's own private state
    // (lifecycle flags, physics handles) is never set from a file
    private static bool Writable(FieldInfo f) => f.IsPublic || f.DeclaringType!.Assembly != typeof(SettableMember).Assembly;

    private static bool IsDataType(Type t) => !typeof(Delegate).IsAssignableFrom(t) && !t.IsPointer && !t.IsByRefLike;
}
