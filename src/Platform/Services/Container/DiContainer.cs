using System.Runtime.ExceptionServices;
using Autofac;
using Autofac.Builder;
using Autofac.Core;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// The installer-facing container: installers add bindings, then <see cref="Build"/> turns them
/// into Autofac registrations, fills queued objects, creates the non-lazy ones and runs the
/// initializable services. Disposing it disposes the disposable services it created, newest first.
/// </summary>
public sealed class DiContainer : IDisposable
{
    private sealed record SingleKey(object Source);

    private readonly List<BindingInfo> _bindings = [];
    private readonly List<object> _queued = [];
    private readonly List<Type> _signals = [];
    private readonly HashSet<(Type, object?)> _bound = [];
    private IContainer? _root;

    /// <summary>Parent for objects spawned from templates (the project context's object), or null for the scene root.</summary>
    public Transform? DefaultParent { get; set; }

    public bool IsBuilt => _root is not null;

    internal IReadOnlyList<Type> DeclaredSignals => _signals;

    public BindingBuilder<TContract> Bind<TContract>() => new(this, Add([typeof(TContract)]));

    public BindingBuilder Bind(params Type[] contracts)
    {
        if (contracts.Length == 0) throw new ArgumentException("A binding needs at least one contract.", nameof(contracts));
        return new BindingBuilder(this, Add(contracts));
    }

    /// <summary>Binds every interface of T (not T itself) to one T.</summary>
    public BindingBuilder BindInterfacesTo<T>() => Bind(Interfaces(typeof(T), self: false)).To(typeof(T));

    /// <summary>Binds T and every interface of T to one T.</summary>
    public BindingBuilder BindInterfacesAndSelfTo<T>() => Bind(Interfaces(typeof(T), self: true)).To(typeof(T));

    public BindingBuilder BindInstance<T>(T instance) => Bind<T>().FromInstance(instance);

    /// <summary>Binds a factory class whose Create makes a new TValue through the container.</summary>
    public FactoryBindingBuilder<TValue> BindFactory<TValue, TFactory>() where TFactory : PlaceholderFactory<TValue>, new()
    {
        var builder = new FactoryBindingBuilder<TValue>(this);
        Bind<TFactory>().FromMethod(c =>
        {
            var factory = new TFactory { Provider = builder.MakeProvider(c) };
            c.Inject(factory);
            return factory;
        }).AsCached();
        return builder;
    }

    /// <summary>Binds a factory class whose Create passes its argument to the new TValue.</summary>
    public FactoryBindingBuilder<TParam, TValue> BindFactory<TParam, TValue, TFactory>() where TFactory : PlaceholderFactory<TParam, TValue>, new()
    {
        var builder = new FactoryBindingBuilder<TParam, TValue>(this);
        Bind<TFactory>().FromMethod(c =>
        {
            var factory = new TFactory { Provider = builder.MakeProvider(c) };
            c.Inject(factory);
            return factory;
        }).AsCached();
        return builder;
    }

    /// <summary>Gives the installer this container and runs its bindings.</summary>
    public void Install(IInstaller installer)
    {
        installer.Attach(this);
        installer.InstallBindings();
    }

    /// <summary>Fills the object's injected members when the container is built (before non-lazy objects are made).</summary>
    public void QueueForInject(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (IsBuilt) Inject(instance);
        else if (!_queued.Contains(instance)) _queued.Add(instance);
    }

    /// <summary>Declares a signal type the signal bus may fire and deliver.</summary>
    public void DeclareSignal<TSignal>()
    {
        if (!_signals.Contains(typeof(TSignal))) _signals.Add(typeof(TSignal));
    }

    public void Build()
    {
        if (IsBuilt) throw new InvalidOperationException("The container is already built.");
        var builder = new ContainerBuilder();
        builder.RegisterInstance(this).ExternallyOwned();
        var singles = new HashSet<SingleKey>();
        foreach (BindingInfo b in _bindings) Register(builder, b, singles);
        _root = builder.Build();

        Guard(() =>
        {
            foreach (object o in _queued.ToArray()) Inject(o);
            _queued.Clear();
            foreach (BindingInfo b in _bindings.Where(x => x.NonLazy).ToArray()) ResolveIn(_root, b.Contracts[0], b.Id, "a non-lazy binding");
            if (_bound.Contains((typeof(IInitializable), null)))
            {
                foreach (IInitializable i in _root.Resolve<IInitializable[]>()) i.Initialize();
            }
            return 0;
        }, typeof(DiContainer));
    }

    public T Resolve<T>() => (T)Resolve(typeof(T));

    public object Resolve(Type contract) => Guard(() => ResolveIn(Root, contract, null, "a direct request to the container"), contract);

    public T ResolveId<T>(object id) => (T)Guard(() => ResolveIn(Root, typeof(T), id, "a direct request to the container"), typeof(T));

    public T? TryResolve<T>(object? id = null) where T : class
        => HasBinding(typeof(T), id) ? (T)Guard(() => ResolveIn(Root, typeof(T), id, ""), typeof(T)) : null;

    public bool HasBinding(Type contract, object? id = null) => _bound.Contains((contract, id));

    /// <summary>Every plain (identifier-less) binding of T, in binding order.</summary>
    public List<T> ResolveAll<T>() => [.. Guard(() => Root.Resolve<T[]>(), typeof(T))];

    /// <summary>Creates an unbound object with injection; extra arguments fill matching parameters first.</summary>
    public T Instantiate<T>(params object[] extraArgs) => (T)Instantiate(typeof(T), extraArgs);

    public object Instantiate(Type type, params object[] extraArgs)
        => Guard(() => Injector.Construct(type, Root, this, extraArgs), type);

    /// <summary>Fills the injected members of an existing object and runs its injection methods.</summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Guard(() =>
        {
            Injector.Inject(target, Root, this, []);
            return 0;
        }, target.GetType());
    }

    public void Dispose()
    {
        _root?.Dispose();
        _root = null;
    }

    internal bool TryResolveIn(IComponentContext ctx, Type type, object? id, out object? value)
    {
        if (!_bound.Contains((type, id)))
        {
            value = null;
            return false;
        }
        value = id is null ? ctx.Resolve(type) : ctx.ResolveKeyed(id, type);
        return true;
    }

    private IContainer Root => _root ?? throw new InvalidOperationException("The container is not built yet; resolve after installing.");

    private BindingInfo Add(Type[] contracts)
    {
        if (IsBuilt) throw new InvalidOperationException("The container is already built; bindings must be added by installers.");
        var info = new BindingInfo { Contracts = contracts };
        _bindings.Add(info);
        return info;
    }

    private object ResolveIn(IComponentContext ctx, Type contract, object? id, string requester)
    {
        if (TryResolveIn(ctx, contract, id, out object? value)) return value!;
        throw new ResolutionException($"Unable to resolve {Injector.Describe(contract, id)} for {requester}; nothing is bound for it.")
        {
            Contract = contract,
            Requester = requester,
        };
    }

    private void Register(ContainerBuilder builder, BindingInfo b, HashSet<SingleKey> singles)
    {
        Type concrete = b.Concrete ?? (b.Source == BindSource.Self ? b.Contracts[0] : LimitOf(b.Contracts));
        Func<IComponentContext, object> make = b.Source switch
        {
            BindSource.Self or BindSource.Type => c => Injector.Construct(concrete, c, this, []),
            BindSource.Instance => _ => b.Instance!,
            BindSource.Method => _ => b.Method!(this) ?? throw new ResolutionException($"The method bound for {Injector.Describe(b.Contracts[0], b.Id)} returned nothing."),
            _ => c => Spawn(b.Template!, concrete, c),
        };

        bool shared = b.Scope == BindScope.Single && b.Source is BindSource.Self or BindSource.Type or BindSource.Template;
        if (shared)
        {
            // one instance per source across all single bindings of it
            var key = new SingleKey(b.Source == BindSource.Template ? (b.Template!, concrete) : concrete);
            if (singles.Add(key))
            {
                Func<IComponentContext, object> inner = make;
                builder.RegisterComponent(RegistrationBuilder.ForDelegate(concrete, (c, _) => inner(c)).Keyed(key, concrete).SingleInstance().CreateRegistration());
            }
            make = c => c.ResolveKeyed(key, concrete);
        }

        var reg = RegistrationBuilder.ForDelegate(concrete, (c, _) => make(c));
        foreach (Type contract in b.Contracts)
        {
            if (b.Id is null) reg.As(contract);
            else reg.Keyed(b.Id, contract);
            _bound.Add((contract, b.Id));
        }
        if (shared) reg.InstancePerDependency().ExternallyOwned();
        else if (b.Source == BindSource.Instance) reg.SingleInstance().ExternallyOwned();
        else if (b.Scope == BindScope.Transient) reg.InstancePerDependency().ExternallyOwned();
        else reg.SingleInstance();
        builder.RegisterComponent(reg.CreateRegistration());
    }

    private object Spawn(Template template, Type componentType, IComponentContext ctx)
    {
        GameObject copy = EngineObject.Instantiate(template, DefaultParent);
        Component found = FindComponent(copy, componentType)
            ?? throw new ResolutionException($"Template '{template.Name}' has no {componentType.FullName} component.") { Contract = componentType };
        InjectTree(copy, ctx);
        return found;
    }

    private void InjectTree(GameObject go, IComponentContext ctx)
    {
        foreach (Component c in go.Components.ToArray())
        {
            if (!c.IsDestroyed && Injector.HasInjectMembers(c.GetType())) Injector.Inject(c, ctx, this, []);
        }
        foreach (Transform child in go.Transform.Children.ToArray()) InjectTree(child.GameObject, ctx);
    }

    private static Component? FindComponent(GameObject go, Type type)
    {
        if (go.GetComponent(type) is { } own) return own;
        foreach (Transform child in go.Transform.Children)
        {
            if (FindComponent(child.GameObject, type) is { } found) return found;
        }
        return null;
    }

    private static Type LimitOf(Type[] contracts)
    {
        foreach (Type candidate in contracts)
        {
            if (contracts.All(c => c.IsAssignableFrom(candidate))) return candidate;
        }
        throw new ArgumentException("A method binding of several contracts needs one contract that implements all the others.");
    }

    private static Type[] Interfaces(Type t, bool self)
    {
        Type[] interfaces = t.GetInterfaces();
        return self ? [t, .. interfaces] : interfaces;
    }

    // Autofac wraps failures of activation delegates; callers see our own error with the
    // missing contract and the requester instead.
    private static T Guard<T>(Func<T> action, Type contract)
    {
        try
        {
            return action();
        }
        catch (DependencyResolutionException ex)
        {
            Exception? e = ex;
            while (e is not null and not ResolutionException) e = e.InnerException;
            if (e is ResolutionException re) ExceptionDispatchInfo.Capture(re).Throw();
            Exception innermost = ex;
            while (innermost.InnerException is not null) innermost = innermost.InnerException;
            throw new ResolutionException($"Creating {Injector.Describe(contract)} failed: {innermost.Message}", innermost) { Contract = contract };
        }
    }
}
