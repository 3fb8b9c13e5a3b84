/*
 * Fills the marked members of an existing object and then calls its marked methods. Inject looks
 * up a plan for the target's runtime type in a cache shared between threads, sets fields and
 * properties, and passes each method to Call. Supplied parameters come before the container;
 * remaining values come from Need.Resolve for members and from InjectedParameter for method
 * arguments. Build fixes the order once per type.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Autofac;
using Autofac.Core;

namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// Fills fields and properties marked <see cref="InjectAttribute"/> (private ones included, across
/// base classes) and calls injection methods, base classes first. Autofac has no attribute-driven
/// private-member injection, so the container runs this from its activation event.
/// </summary>
internal static class MemberInjector
{
    /// <summary>
    /// Each class is read separately by Build, so inherited members must be left out here or they
    /// would be injected repeatedly.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private sealed class Plan
    {
        public (MemberInfo Member, Need Need)[] Members = [];
        public MethodInfo[] Methods = [];
        public bool InjectsAnything => Members.Length > 0 || Methods.Length > 0;
    }

    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    /// <summary>
    /// Builds and caches the plan on first use, so a following Inject on that type reuses it.
    /// </summary>
    public static bool HasInjectMembers(Type type) => PlanFor(type).InjectsAnything;

    /// <summary>Injects into <paramref name="target"/>; <paramref name="supplied"/> (factory arguments) are matched first.</summary>
    public static void Inject(object target, IComponentContext context, IEnumerable<Parameter> supplied)
    {
        Plan plan = PlanFor(target.GetType());
        if (!plan.InjectsAnything) return;
        // The parameters are searched again for each member and argument, so a lazy sequence is
        // copied once.
        Parameter[] given = supplied as Parameter[] ?? [.. supplied];
        string owner = target.GetType().FullName!;
        foreach ((MemberInfo member, Need need) in plan.Members)
        {
            // When neither source has a value, an optional member keeps what it holds. A required
            // one throws from Resolve, with earlier members already set.
            if (!TryTyped(given, need.Type, out object? value) && !need.Resolve(context, $"{owner}.{member.Name}", out value)) continue;
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
        foreach (MethodInfo method in plan.Methods) Call(target, method, context, given);
    }

    private static void Call(object target, MethodInfo method, IComponentContext context, Parameter[] given)
    {
        ParameterInfo[] parameters = method.GetParameters();
        object?[] args = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo pi = parameters[i];
            Func<object?>? provider = null;
            foreach (Parameter p in given)
            {
                if (p.CanSupplyValue(pi, context, out provider)) break;
                // Clears whatever a declining parameter left in the out variable, so the fallback
                // below still runs.
                provider = null;
            }
            // InjectedParameter accepts every parameter; a missing binding shows up only when the
            // provider is invoked on the next line.
            if (provider is null) InjectedParameter.Instance.CanSupplyValue(pi, context, out provider);
            args[i] = provider!();
        }
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    private static bool TryTyped(Parameter[] given, Type type, out object? value)
    {
        foreach (Parameter p in given)
        {
            // Compares the declared type of the parameter, not the value's runtime type: a value
            // passed as Stream cannot fill a MemoryStream member even if it is one. Nothing is
            // used up, so one value may fill several members.
            if (p is TypedParameter typed && type.IsAssignableFrom(typed.Type))
            {
                value = typed.Value;
                return true;
            }
        }
        value = null;
        return false;
    }

    private static Plan PlanFor(Type type) => Plans.GetOrAdd(type, Build);

    private static Plan Build(Type type)
    {
        // base classes first, so a base's injection method sees its own members filled
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var members = new List<(MemberInfo, Need)>();
        var methods = new List<MethodInfo>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(Declared))
            {
                if (f.GetCustomAttribute<InjectAttribute>(true) is { } a) members.Add((f, new Need(f.FieldType, a.Id, a.Optional, false, null)));
            }
            foreach (PropertyInfo p in t.GetProperties(Declared))
            {
                if (p.GetCustomAttribute<InjectAttribute>(true) is not { } a) continue;
                // Private setters count as setters; only a property without one stops the plan,
                // before the target is changed.
                if (p.SetMethod is null) throw new InvalidOperationException($"{t.FullName}.{p.Name} is marked for injection but has no setter.");
                members.Add((p, new Need(p.PropertyType, a.Id, a.Optional, false, null)));
            }
            foreach (MethodInfo m in t.GetMethods(Declared))
            {
                if (m.IsDefined(typeof(InjectAttribute), false)) methods.Add(m);
            }
        }
        return new Plan { Members = [.. members], Methods = [.. methods] };
    }
}
