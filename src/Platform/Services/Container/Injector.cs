/*
 * Creates objects and fills their marked members by reflection, preferring caller-supplied
 * arguments over what the container can resolve. Construct runs the chosen constructor and then
 * hands the new object to InjectWith, while Inject starts at InjectWith for an object that already
 * exists; both obtain their values through TryGet. Build does the reflection work, and its result
 * is kept per type in Plans, which threads share. A per-thread stack of types, pushed before the
 * work and popped after it, supplies the requester and object graph for error messages.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Autofac;

namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// Constructor, member and method injection by reflection. The container's registrations call
/// it from their activation delegates, so every dependency still comes through Autofac.
/// </summary>
internal static class Injector
{
    /// <summary>
    /// DeclaredOnly limits each reflection call to one class, because Build walks the base chain
    /// itself; without it an inherited member would be listed again for each derived class.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Default has meaning only when HasDefault is true, because null can itself be a declared
    /// default.
    /// </summary>
    private sealed record Need(Type Type, object? Id, bool Optional, string Name, bool HasDefault, object? Default);

    private sealed class Plan
    {
        /// <summary>
        /// Null for abstract types, interfaces and types without a usable constructor; Construct
        /// rejects those, while Inject never looks at it.
        /// </summary>
        public ConstructorInfo? Constructor;
        public Need[] ConstructorNeeds = [];
        public (MemberInfo Member, Need Need)[] Members = [];
        public (MethodInfo Method, Need[] Needs)[] Methods = [];
        public bool InjectsAnything => Members.Length > 0 || Methods.Length > 0;
    }

    /// <summary>
    /// Plans are filled inside Build and only read afterwards, so threads can share them. Two
    /// threads may build the same plan at once, but one result is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    // who is being built right now, for error messages
    [ThreadStatic] private static List<Type>? s_building;

    public static bool HasInjectMembers(Type type) => PlanFor(type).InjectsAnything;

    public static object Construct(Type type, IComponentContext ctx, DiContainer container, object[] extraArgs)
    {
        if (type.IsAbstract || type.IsInterface)
            throw new ResolutionException($"Cannot create {Describe(type)}: it is abstract. Bind it to a concrete type.") { Contract = type, Requester = CurrentRequester() };
        Plan plan = PlanFor(type);
        if (plan.Constructor is null)
            throw new ResolutionException($"Cannot create {Describe(type)}: it has no usable constructor.") { Contract = type, Requester = CurrentRequester() };

        var building = s_building ??= [];
        building.Add(type);
        try
        {
            // One flag per extra argument, shared by constructor, members and methods, so each is
            // used once: with arguments 5 and 7 and a constructor (int a, int b), a gets 5, b gets
            // 7, and a later int member must come from the container.
            bool[] used = new bool[extraArgs.Length];
            Need[] needs = plan.ConstructorNeeds;
            object?[] args = new object?[needs.Length];
            for (int i = 0; i < needs.Length; i++)
            {
                // False means the need may stay unfilled. Reflection turns a null for a value type
                // into its zero value, so an optional int without a default arrives as 0.
                if (!TryGet(needs[i], ctx, container, extraArgs, used, type, out args[i]))
                    args[i] = needs[i].HasDefault ? needs[i].Default : null;
            }
            object instance;
            try
            {
                instance = plan.Constructor.Invoke(args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Rethrows the constructor's own exception with its stack trace, so callers don't
                // see reflection's wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                // Not reached, but the compiler needs it to accept that instance is assigned after
                // the try.
                throw;
            }
            // Runs while the type is still on the building stack, so a missing member dependency
            // is reported with the full graph.
            InjectWith(instance, plan, ctx, container, extraArgs, used);
            return instance;
        }
        finally
        {
            // In a finally block so that a failed construction leaves no stale type in this
            // thread's later error messages. Nested calls pop their own entry first, so the last
            // one is ours.
            building.RemoveAt(building.Count - 1);
        }
    }

    public static void Inject(object target, IComponentContext ctx, DiContainer container, object[] extraArgs)
    {
        Plan plan = PlanFor(target.GetType());
        if (!plan.InjectsAnything) return;
        var building = s_building ??= [];
        building.Add(target.GetType());
        try
        {
            InjectWith(target, plan, ctx, container, extraArgs, new bool[extraArgs.Length]);
        }
        finally
        {
            building.RemoveAt(building.Count - 1);
        }
    }

    /// <summary>
    /// Fills the members of the whole class chain before calling any method, so an injection method
    /// can use them.
    /// </summary>
    private static void InjectWith(object target, Plan plan, IComponentContext ctx, DiContainer container, object[] extraArgs, bool[] used)
    {
        Type owner = target.GetType();
        foreach ((MemberInfo member, Need need) in plan.Members)
        {
            // An unfilled optional member is skipped rather than set to null, which keeps its
            // initializer's value.
            if (!TryGet(need, ctx, container, extraArgs, used, owner, out object? value)) continue;
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
        foreach ((MethodInfo method, Need[] needs) in plan.Methods)
        {
            object?[] args = new object?[needs.Length];
            for (int i = 0; i < needs.Length; i++)
            {
                if (!TryGet(needs[i], ctx, container, extraArgs, used, owner, out args[i]))
                    args[i] = needs[i].HasDefault ? needs[i].Default : null;
            }
            try
            {
                method.Invoke(target, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
    }

    /// <summary>Finds the value for one need; false when it is optional and nothing is bound.</summary>
    private static bool TryGet(Need need, IComponentContext ctx, DiContainer container, object[] extraArgs, bool[] used, Type owner, out object? value)
    {
        for (int i = 0; i < extraArgs.Length; i++)
        {
            // A need with an identifier takes no extra argument; it must come from the binding
            // with that identifier.
            if (used[i] || need.Id is not null) continue;
            // Derived types match too, so a need of type object takes the first unused argument
            // that isn't null.
            if (need.Type.IsInstanceOfType(extraArgs[i]))
            {
                used[i] = true;
                value = extraArgs[i];
                return true;
            }
        }
        if (need.Type == typeof(DiContainer) && need.Id is null)
        {
            value = container;
            return true;
        }
        if (container.TryResolveIn(ctx, need.Type, need.Id, out value)) return true;
        if (need.Id is null && CollectionElement(need.Type) is { } element)
        {
            // Autofac answers an array request with all registrations of the element type, or an
            // empty array when there are none.
            var all = (Array)ctx.Resolve(element.MakeArrayType());
            // An empty result satisfies only a required need; an optional one falls through and
            // keeps its default or present value.
            if (all.Length > 0 || !(need.Optional || need.HasDefault))
            {
                // The array itself serves array and interface needs, while List<T> copies it.
                // Because all is typed as Array, CreateInstance receives it as one argument
                // instead of spreading its elements.
                value = need.Type.IsArray || need.Type.IsInterface ? all : Activator.CreateInstance(need.Type, all);
                return true;
            }
        }
        if (need.Optional || need.HasDefault)
        {
            value = null;
            return false;
        }
        string requester = $"{owner.FullName}.{need.Name}";
        throw new ResolutionException($"Unable to resolve {Describe(need.Type, need.Id)} for {requester}; nothing is bound for it.{GraphText()}")
        {
            Contract = need.Type,
            Requester = requester,
        };
    }

    private static Type? CollectionElement(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (!t.IsGenericType) return null;
        Type def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>) || def == typeof(IList<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    internal static string Describe(Type type, object? id = null)
        => id is null ? $"'{type.FullName}'" : $"'{type.FullName}' with identifier '{id}'";

    internal static string? CurrentRequester() => s_building is { Count: > 0 } b ? b[^1].FullName : null;

    /// <summary>
    /// Outermost type first: with A and then B on the stack the text is " Object graph: A -&gt; B."
    /// </summary>
    internal static string GraphText()
        => s_building is { Count: > 0 } b ? " Object graph: " + string.Join(" -> ", b.Select(t => t.Name)) + "." : "";

    private static Plan PlanFor(Type type) => Plans.GetOrAdd(type, Build);

    private static Plan Build(Type type)
    {
        var plan = new Plan();
        if (!type.IsAbstract && !type.IsInterface)
        {
            ConstructorInfo[] ctors = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // A marked constructor wins, whatever its visibility; next comes the public one with
            // the most parameters, so (int, string) beats (int); last, a non-public one without
            // parameters.
            plan.Constructor = ctors.FirstOrDefault(c => c.IsDefined(typeof(InjectAttribute), true))
                ?? ctors.Where(c => c.IsPublic).OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                ?? ctors.FirstOrDefault(c => c.GetParameters().Length == 0);
            if (plan.Constructor is not null) plan.ConstructorNeeds = plan.Constructor.GetParameters().Select(NeedOf).ToArray();
        }

        // base classes first, so a base's injection method sees its own members filled
        var chain = new List<Type>();
        // Inserting at the front reverses the walk: for C deriving from B deriving from A, the
        // chain is A, B, C.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var members = new List<(MemberInfo, Need)>();
        var methods = new List<(MethodInfo, Need[])>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(Declared))
            {
                if (f.GetCustomAttribute<InjectAttribute>(true) is { } a) members.Add((f, new Need(f.FieldType, a.Id, a.Optional, f.Name, false, null)));
            }
            foreach (PropertyInfo p in t.GetProperties(Declared))
            {
                if (p.GetCustomAttribute<InjectAttribute>(true) is not { } a) continue;
                // Thrown while the plan is built, so no constructor has run and no member is set
                // yet. Nothing is cached, and the next use of the type fails again.
                if (p.SetMethod is null) throw new InvalidOperationException($"{t.FullName}.{p.Name} is marked for injection but has no setter.");
                members.Add((p, new Need(p.PropertyType, a.Id, a.Optional, p.Name, false, null)));
            }
            foreach (MethodInfo m in t.GetMethods(Declared))
            {
                // An override is listed only if it is marked itself, but invoking a marked virtual
                // base method still runs the override.
                if (m.IsDefined(typeof(InjectAttribute), false)) methods.Add((m, m.GetParameters().Select(NeedOf).ToArray()));
            }
        }
        plan.Members = [.. members];
        plan.Methods = [.. methods];
        return plan;
    }

    private static Need NeedOf(ParameterInfo p)
    {
        var a = p.GetCustomAttribute<InjectAttribute>(true);
        // DefaultValue is read only when a default exists, since reflection otherwise returns a
        // marker object instead of null.
        return new Need(p.ParameterType, a?.Id, a?.Optional ?? false, p.Name ?? "?", p.HasDefaultValue, p.HasDefaultValue ? p.DefaultValue : null);
    }
}
