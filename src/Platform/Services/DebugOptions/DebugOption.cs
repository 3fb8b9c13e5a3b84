using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.DebugOptions;

/// <summary>The control a debug option is shown as.</summary>
public enum DebugOptionKind
{
    /// <summary>On/off switch for a true/false property.</summary>
    Toggle,
    /// <summary>Choice list for an enum property.</summary>
    DropDown,
    /// <summary>Slider for a number property with a <see cref="NumberRangeAttribute"/>.</summary>
    Slider,
    /// <summary>Number with − and + buttons.</summary>
    NumberField,
    /// <summary>A value that can only be read.</summary>
    ReadOnly,
    /// <summary>Button that runs an operation.</summary>
    Action,
}

/// <summary>One control of the debug options panel, bound to a property or an operation of a container.</summary>
public sealed class DebugOption
{
    private readonly object _container;
    private readonly PropertyInfo? _property;
    private readonly MethodInfo? _method;

    private DebugOption(object container, string category, string name, DebugOptionKind kind, PropertyInfo? property, MethodInfo? method)
    {
        _container = container;
        Category = category;
        Name = name;
        Kind = kind;
        _property = property;
        _method = method;
    }

    /// <summary>Heading the option is listed under.</summary>
    public string Category { get; }
    /// <summary>Label shown beside the control.</summary>
    public string Name { get; }
    /// <summary>Which control the option is shown as.</summary>
    public DebugOptionKind Kind { get; }
    /// <summary>Lowest value of a slider.</summary>
    public double Min { get; private init; }
    /// <summary>Highest value of a slider.</summary>
    public double Max { get; private init; }
    /// <summary>Step of a number field's − and + buttons.</summary>
    public double Step { get; private init; } = 1;
    /// <summary>The values of an enum option, in declaration order.</summary>
    public IReadOnlyList<object> Choices { get; private init; } = [];

    /// <summary>The bound property's type; null for an operation.</summary>
    public Type? ValueType => _property?.PropertyType;

    /// <summary>The bound property's current value; null for an operation or when reading throws (logged).</summary>
    public object? GetValue()
    {
        if (_property is null) return null;
        try
        {
            return _property.GetValue(_container);
        }
        catch (TargetInvocationException ex)
        {
            Log.Error($"Debug option {Name}: reading failed: {ex.InnerException?.Message ?? ex.Message}");
            return null;
        }
    }

    /// <summary>The value as shown: numbers in invariant culture (whole numbers without decimals), empty when absent.</summary>
    public string ValueText => GetValue() switch
    {
        null => "",
        IFormattable f when Kind is DebugOptionKind.Slider or DebugOptionKind.NumberField => f.ToString(IsInteger ? "0" : "0.###", CultureInfo.InvariantCulture),
        object v => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>Whether the bound property holds a whole number type.</summary>
    public bool IsInteger => ValueType is { } t && (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte));

    /// <summary>Writes a value, converted to the property's type; failures are logged.</summary>
    public void SetValue(object? value)
    {
        if (_property is null || !_property.CanWrite) return;
        try
        {
            Type t = _property.PropertyType;
            object? v = value is null || t.IsInstanceOfType(value) ? value
                : t.IsEnum ? Enum.ToObject(t, value)
                : Convert.ChangeType(IsInteger && value is IConvertible c ? Math.Round(c.ToDouble(CultureInfo.InvariantCulture)) : value, t, CultureInfo.InvariantCulture);
            _property.SetValue(_container, v);
        }
        catch (Exception ex) when (ex is TargetInvocationException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            Log.Error($"Debug option {Name}: setting {value} failed: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}");
        }
    }

    /// <summary>Runs an operation option; failures are logged.</summary>
    public void Invoke()
    {
        if (_method is null) return;
        try
        {
            _method.Invoke(_container, null);
        }
        catch (TargetInvocationException ex)
        {
            Log.Error($"Debug option {Name} failed: {ex.InnerException?.Message ?? ex.Message}");
        }
    }

    /// <summary>
    /// The controls of a container: public instance properties (enums as drop-downs, booleans as
    /// toggles, numbers as sliders when they carry a range or else stepped fields, others read
    /// only) and public parameterless operations as buttons, in declaration order, categorised by
    /// <see cref="CategoryAttribute"/> and named by <see cref="DisplayNameAttribute"/> when given.
    /// </summary>
    public static List<DebugOption> Describe(object container)
    {
        Type type = container.GetType();
        var list = new List<DebugOption>();
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public).OrderBy(static p => p.MetadataToken))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || !Browsable(p)) continue;
            bool writable = p.SetMethod is { IsPublic: true };
            Type t = p.PropertyType;
            DebugOptionKind kind = !writable ? DebugOptionKind.ReadOnly
                : t == typeof(bool) ? DebugOptionKind.Toggle
                : t.IsEnum ? DebugOptionKind.DropDown
                : IsNumber(t) ? (p.GetCustomAttribute<NumberRangeAttribute>() is not null ? DebugOptionKind.Slider : DebugOptionKind.NumberField)
                : DebugOptionKind.ReadOnly;
            NumberRangeAttribute? range = p.GetCustomAttribute<NumberRangeAttribute>();
            bool integer = t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte);
            list.Add(new DebugOption(container, CategoryOf(p), NameOf(p), kind, p, null)
            {
                Min = range?.Min ?? 0,
                Max = range?.Max ?? 1,
                Step = p.GetCustomAttribute<NumberStepAttribute>()?.Step ?? (integer ? 1 : 0.1),
                Choices = t.IsEnum ? Enum.GetValues(t).Cast<object>().ToArray() : [],
            });
        }
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public).OrderBy(static m => m.MetadataToken))
        {
            if (m.IsSpecialName || m.IsGenericMethodDefinition || m.GetParameters().Length > 0 || m.GetBaseDefinition().DeclaringType == typeof(object) || !Browsable(m)) continue;
            list.Add(new DebugOption(container, CategoryOf(m), NameOf(m), DebugOptionKind.Action, null, m));
        }
        return list;
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(decimal);

    private static bool Browsable(MemberInfo m) => m.GetCustomAttribute<BrowsableAttribute>()?.Browsable ?? true;

    private static string CategoryOf(MemberInfo m) => m.GetCustomAttribute<CategoryAttribute>()?.Category ?? "Default";

    private static string NameOf(MemberInfo m) => m.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName is { Length: > 0 } n ? n : m.Name;
}
