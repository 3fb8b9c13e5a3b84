/*
 * Resolves a UiEventTarget to a component method with its argument, and runs it. Prepare and
 * Invoke both use Resolve, which picks a method by name and converts the argument text; Bind then
 * wraps the result in an Action. That Action is kept in the call's Binding and reused until
 * StillFits says a field or the component has changed. Prepare is the optional early pass and
 * stays quiet on failure, while Invoke resolves whatever is still unbound and logs what goes
 * wrong.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Runs scene-data calls by name. Only instance operations of components on the named object
/// are reachable, with no argument or one plain argument (text, number, boolean, enum), so
/// scene data cannot reach static or arbitrary members. A broken target is logged, not thrown.
/// </summary>
internal static class UiEventInvoker
{
    /// <summary>
    /// NonPublic lets scene data name private and internal instance methods too.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    /// <summary>
    /// A failed resolve leaves Binding null, so the next Invoke resolves again and reports the
    /// error then.
    /// </summary>
    public static void Prepare(UiEventTarget call)
    {
        if (!call.Target || call.Binding is { } b && b.StillFits(call)) return;
        call.Binding = Resolve(call.Target!, call, quiet: true, out Component? found, out MethodInfo? m, out object?[]? a)
            ? new UiEventBinding(call, found!, m!, Bind(m!, found!, a))
            : null;
    }

    public static void Invoke(UiEventTarget call)
    {
        GameObject? target = call.Target;
        if (!target)
        {
            Log.Error($"UI event '{call.Method}': the target object is missing.");
            return;
        }
        // resolved once: the name look-up, the parameter lists and the argument allocate
        if (call.Binding is not { } binding || !binding.StillFits(call))
        {
            // Cleared first so a failed resolve cannot leave a stale binding behind; each later
            // Invoke then retries and logs again.
            call.Binding = null;
            if (!Resolve(target!, call, quiet: false, out Component? found, out MethodInfo? m, out object?[]? a)) return;
            call.Binding = binding = new UiEventBinding(call, found!, m!, Bind(m!, found!, a));
        }
        Engine? engine = Engine.CurrentOrNull;
        // Exceptions reach the caller only when an engine exists and has catching turned off. With
        // no engine the pattern does not match, and they are logged below.
        if (engine is { CatchBehaviourExceptions: false })
        {
            binding.Invoke();
            return;
        }
        try
        {
            binding.Invoke();
        }
        catch (Exception ex)
        {
            // Logging ends the matter here, so UiEvent.Invoke carries on with its next target and
            // its listeners.
            Log.Exception(ex, $"UI event {binding.Component.GetType().Name}.{call.Method} on {target!.Name}");
        }
    }

    // a delegate bound to the component and argument: calling it neither reflects nor allocates
    private static Action Bind(MethodInfo method, Component component, object?[]? args)
    {
        if (method.ReturnType == typeof(void))
        {
            if (args is null) return method.CreateDelegate<Action>(component);
            // Non-null args means exactly one parameter, because Collect admits no method with
            // more.
            Type p = method.GetParameters()[0].ParameterType;
            // The parameter type is known only at run time, so BindWith is closed over it by
            // reflection, once per binding.
            return (Action)BindOne.MakeGenericMethod(p).Invoke(null, [method, component, args[0]])!;
        }
        // an operation with a result is called for its effect; reflection serves that rare case
        return () => Call(method, component, args);
    }

    private static readonly MethodInfo BindOne = typeof(UiEventInvoker).GetMethod(nameof(BindWith), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static Action BindWith<T>(MethodInfo method, Component component, object? argument)
    {
        Action<T> call = method.CreateDelegate<Action<T>>(component);
        // Unboxed once, outside the lambda. A null argument can only meet a reference type here,
        // since TryConvert supplies a default for value types.
        T value = (T)argument!;
        return () => call(value);
    }

    private static void Call(MethodInfo method, Component component, object?[]? args)
    {
        try { method.Invoke(component, args); }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Rethrows the operation's own exception with its stack trace, so this path fails with
            // the same exception type as a bound delegate.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    /// <summary>
    /// Takes the first live component, in list order, that has a suitable method. The quiet flag
    /// only silences the log; the result is the same.
    /// </summary>
    private static bool Resolve(GameObject target, UiEventTarget call, bool quiet, out Component? component, out MethodInfo? method, out object?[]? args)
    {
        component = null;
        method = null;
        args = null;
        IReadOnlyList<Component> components = target.Components;
        bool typeSeen = false;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed) continue;
            Type type = c.GetType();
            // Compares the component's exact runtime type, case-sensitively, so naming a base
            // class does not find a derived component.
            if (!string.IsNullOrEmpty(call.Component) && type.Name != call.Component && type.FullName != call.Component) continue;
            typeSeen = true;
            MethodInfo? m = Pick(type, call.Method, call.Argument);
            if (m is null) continue;
            // An argument that does not fit ends the search; later components are not tried.
            if (!TryConvert(m, call.Argument, out args))
            {
                if (!quiet) Log.Error($"UI event {type.Name}.{call.Method} on {target.Name}: argument '{call.Argument}' does not fit the parameter.");
                return false;
            }
            component = c;
            method = m;
            return true;
        }
        if (!quiet) Log.Error(typeSeen || string.IsNullOrEmpty(call.Component)
            ? $"UI event: no operation '{call.Method}' on {target.Name}."
            : $"UI event '{call.Method}': {target.Name} has no component {call.Component}.");
        return false;
    }

    /// <summary>
    /// Prefers the overload that matches the presence of an argument. Given Show() and Show(int),
    /// "5" picks Show(int) and null picks Show(). With Show() alone, "5" is ignored. Empty text
    /// still counts as an argument.
    /// </summary>
    private static MethodInfo? Pick(Type type, string name, string? argument)
    {
        MethodInfo[] all = Methods.GetOrAdd((type, name), static key => Collect(key.Item1, key.Item2));
        MethodInfo? none = null, one = null;
        foreach (MethodInfo m in all)
        {
            if (m.GetParameters().Length == 0) none ??= m;
            else one ??= m;
        }
        return argument is null ? none ?? one : one ?? none;
    }

    private static MethodInfo[] Collect(Type type, string name)
    {
        var list = new List<MethodInfo>();
        // Walks up from the derived type because GetMethods does not return a base class's private
        // methods. This order also puts derived declarations first, which Pick relies on when it
        // keeps the first of each kind.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && IsPlain(ps[0].ParameterType))) list.Add(m);
            }
        }
        return list.ToArray();
    }

    private static bool IsPlain(Type t) => t == typeof(string) || t == typeof(bool) || t.IsEnum || t.IsPrimitive || t == typeof(decimal);

    private static bool TryConvert(MethodInfo m, string? argument, out object?[]? args)
    {
        ParameterInfo[] ps = m.GetParameters();
        args = null;
        if (ps.Length == 0) return true;
        Type pt = ps[0].ParameterType;
        try
        {
            // A null argument becomes the type's default, such as 0 or false, or null for a
            // string. Numbers parse with the invariant culture, so "1.5" means the same on every
            // machine.
            object? value = argument is null ? (pt.IsValueType ? Activator.CreateInstance(pt) : null)
                : pt == typeof(string) ? argument
                : pt.IsEnum ? Enum.Parse(pt, argument, ignoreCase: true)
                : Convert.ChangeType(argument, pt, CultureInfo.InvariantCulture);
            args = [value];
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return false;
        }
    }
}
