/*
 * Binding data goes in as a list and comes out as registrations on an Autofac builder. Write walks
 * the list twice: first to collect bindings that share a key, then to register in list order.
 * Register picks the activator from the binding's source, and Finish adds contracts, lifetime and
 * eager activation. Reflected is also used outside this path, by OneOffRegistrationSource, so a
 * change to it affects types that have no binding too.
 */
using Autofac;
using Autofac.Builder;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// Turns the installers' bindings into Autofac registrations, in binding order. Single bindings
/// of the same source become one registration answering all their contracts, so they share
/// one instance; everything else is a registration of its own.
/// </summary>
internal static class RegistrationWriter
{
    public static void Write(ContainerBuilder builder, IReadOnlyList<BindingInfo> bindings, DiContainer container)
    {
        // Ids play no part in the key, so IFoo to Foo and IBar to Foo under an id, both single,
        // still end as one registration with one instance.
        var groups = new Dictionary<object, List<BindingInfo>>();
        foreach (BindingInfo b in bindings)
        {
            if (SharedKey(b) is not { } key) continue;
            if (!groups.TryGetValue(key, out List<BindingInfo>? list)) groups[key] = list = [];
            list.Add(b);
        }
        // A group is registered at its first member's position. Removing it from the dictionary
        // makes later members fall through both branches, so it is not registered twice.
        foreach (BindingInfo b in bindings)
        {
            if (SharedKey(b) is not { } key) Register(builder, b, [b], container);
            else if (groups.Remove(key, out List<BindingInfo>? members)) Register(builder, b, members, container);
        }
    }

    /// <summary>The reflection registration every constructed type gets: our constructor choice, parameters and member injection.</summary>
    public static IRegistrationBuilder<object, ConcreteReflectionActivatorData, SingleRegistrationStyle> Reflected(
        IRegistrationBuilder<object, ConcreteReflectionActivatorData, SingleRegistrationStyle> reg)
        => reg.FindConstructorsWith(InjectConstructorFinder.Instance)
              .WithParameter(InjectedParameter.Instance)
              .OnActivating(e => MemberInjector.Inject(e.Instance, e.Context, e.Parameters));

    /// <summary>
    /// For delegate sources this becomes Autofac's limit type, which must be assignable to the
    /// contracts added in Finish.
    /// </summary>
    public static Type ConcreteOf(BindingInfo b)
        => b.Concrete ?? (b.Source == BindSource.Self ? b.Contracts[0] : LimitOf(b.Contracts));

    /// <summary>
    /// Null means the binding stands alone. Template keys pair template and concrete type, so two
    /// component types from one template stay separate.
    /// </summary>
    private static object? SharedKey(BindingInfo b) => b.Scope != BindScope.Single ? null : b.Source switch
    {
        BindSource.Self or BindSource.Type => ConcreteOf(b),
        BindSource.Template => (b.Template!, b.Concrete!),
        _ => null,
    };

    private static void Register(ContainerBuilder builder, BindingInfo b, List<BindingInfo> members, DiContainer container)
    {
        Type concrete = ConcreteOf(b);
        switch (b.Source)
        {
            case BindSource.Self or BindSource.Type:
                // Checked here so the failure names the type while the container is built, not at
                // first resolve.
                if (concrete.IsAbstract || concrete.IsInterface)
                    throw new ResolutionException($"Cannot create {Need.Describe(concrete)}: it is abstract. Bind it to a concrete type.") { Contract = concrete };
                builder.RegisterComponent(Finish(Reflected(RegistrationBuilder.ForType(concrete)), b, members).CreateRegistration());
                break;
            case BindSource.Instance:
                object instance = b.Instance!;
                builder.RegisterComponent(Finish(RegistrationBuilder.ForDelegate(concrete, (_, _) => instance), b, members).CreateRegistration());
                break;
            case BindSource.Method:
                Func<DiContainer, object> method = b.Method!;
                // The delegate closes over the container itself, while the template case below
                // passes on the current resolution context.
                builder.RegisterComponent(Finish(RegistrationBuilder.ForDelegate(concrete, (_, _) => method(container)
                    ?? throw new ResolutionException($"The method bound for {Need.Describe(b.Contracts[0], b.Id)} returned nothing.")), b, members).CreateRegistration());
                break;
            default:
                Template template = b.Template!;
                builder.RegisterComponent(Finish(RegistrationBuilder.ForDelegate(concrete, (c, _) => container.Spawn(template, concrete, c)), b, members).CreateRegistration());
                break;
        }
    }

    private static IRegistrationBuilder<object, TData, SingleRegistrationStyle> Finish<TData>(
        IRegistrationBuilder<object, TData, SingleRegistrationStyle> reg, BindingInfo first, List<BindingInfo> members)
    {
        foreach (BindingInfo m in members)
        {
            // Each member keeps its own id, so one instance can answer plain and keyed lookups
            // alike.
            foreach (Type contract in m.Contracts)
            {
                if (m.Id is null) reg.As(contract);
                else reg.Keyed(m.Id, contract);
            }
        }
        // Externally owned objects are not disposed by Autofac: given instances and transients are
        // left to others, while remaining single instances are disposed with the container.
        if (first.Source == BindSource.Instance) reg.SingleInstance().ExternallyOwned();
        else if (first.Scope == BindScope.Transient) reg.InstancePerDependency().ExternallyOwned();
        else reg.SingleInstance();
        // One non-lazy member is enough to create the shared instance at build time.
        if (members.Exists(m => m.NonLazy)) reg.AutoActivate();
        return reg;
    }

    /// <summary>
    /// Finds the contract assignable to all the others: [IFoo, Foo] gives Foo when Foo implements
    /// IFoo, and a lone contract gives itself.
    /// </summary>
    private static Type LimitOf(Type[] contracts)
    {
        foreach (Type candidate in contracts)
        {
            if (Array.TrueForAll(contracts, c => c.IsAssignableFrom(candidate))) return candidate;
        }
        throw new ArgumentException("A method binding of several contracts needs one contract that implements all the others.");
    }
}
