using System.Runtime.ExceptionServices;
using Autofac;
using Autofac.Core;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// The installer-facing container: installers add bindings, then <see cref="Build"/> hands them
/// to Autofac, which constructs, shares, auto-activates and disposes. Queued objects are
/// injected before the non-lazy ones are made; initializable services run last. Disposing it
/// disposes the disposable services it created, newest first.
/// </summary>
public sealed class DiContainer : IDisposable
{
    private readonly List<BindingInfo> _bindings = [];
    private readonly List<object> _queued = [];
    private readonly List<Type> _signals = [];
    private IContainer? _container;
    private ILifetimeScope? _root;

    /// <summary>Parent for objects spawned from templates (the project context's object), or null for the scene root.</summary>
    public Transform? DefaultParent { get; set; }

    /// <summary>True once <see cref="Build"/> has handed the bindings to Autofac.</summary>
    public bool IsBuilt => _root is not null;

    internal IReadOnlyList<Type> DeclaredSignals => _signals;

    /// <summary>Starts a binding of one contract.</summary>
    public BindingBuilder<TContract> Bind<TContract>() => new(this, Add([typeof(TContract)]));

    /// <summary>Starts a binding that answers several contracts.</summary>
    public BindingBuilder Bind(params Type[] contracts)
    {
        if (contracts.Length == 0) throw new ArgumentException("A binding needs at least one contract.", nameof(contracts));
        return new BindingBuilder(this, Add(contracts));
    }

    /// <summary>Binds every interface of T (not T itself) to one T.</summary>
    public BindingBuilder BindInterfacesTo<T>() => Bind(Interfaces(typeof(T), self: false)).To(typeof(T));

    /// <summary>Binds T and every interface of T to one T.</summary>
    public BindingBuilder BindInterfacesAndSelfTo<T>() => Bind(Interfaces(typeof(T), self: true)).To(typeof(T));

    /// <summary>Binds an existing object to its static type.</summary>
    public BindingBuilder BindInstance<T>(T instance) => Bind<T>().FromInstance(instance);

    /// <summary>Binds a factory class whose Create makes a new TValue through the container.</summary>
    public FactoryBindingBuilder<TValue> BindFactory<TValue, TFactory>() where TFactory : PlaceholderFactory<TValue>, new()
    {
        var builder = new FactoryBindingBuilder<TValue>(this);
        Bind<TFactory>().FromMethod(c =>
        {
            var factory = new TFactory { Provider = builder.MakeProvider() };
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
            var factory = new TFactory { Provider = builder.MakeProvider() };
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

    /// <summary>Registers every binding with Autofac, injects queued objects, creates non-lazy ones and initializes.</summary>
    public void Build()
    {
        if (IsBuilt) throw new InvalidOperationException("The container is already built.");
        var builder = new ContainerBuilder();
        builder.RegisterInstance(this).ExternallyOwned();
        builder.RegisterSource(new OneOffRegistrationSource());
        // Startables run before auto-activated registrations, so queued objects are filled first.
        builder.Register(c => new QueuedInjection(this, c.Resolve<ILifetimeScope>())).As<IStartable>().ExternallyOwned();
        RegistrationWriter.Write(builder, _bindings, this);
        builder.RegisterBuildCallback(scope =>
        {
            foreach (IInitializable i in scope.Resolve<IEnumerable<IInitializable>>()) i.Initialize();
        });
        try
        {
            _container = Guard(() => builder.Build(), typeof(DiContainer));
        }
        catch
        {
            _root = null;
            throw;
        }
        _root ??= _container;
    }

    /// <summary>Resolves the plain binding of T; a missing binding is a <see cref="ResolutionException"/>.</summary>
    public T Resolve<T>() => (T)Resolve(typeof(T));

    /// <summary>Resolves the plain binding of a contract.</summary>
    public object Resolve(Type contract) => Guard(() => ResolveIn(Root, contract, null), contract);

    /// <summary>Resolves the binding of T made with an identifier.</summary>
    public T ResolveId<T>(object id) => (T)Guard(() => ResolveIn(Root, typeof(T), id), typeof(T));

    /// <summary>The binding of T (plain or by identifier), or null when nothing is bound.</summary>
    public T? TryResolve<T>(object? id = null) where T : class
        => HasBinding(typeof(T), id) ? (T)Guard(() => ResolveIn(Root, typeof(T), id), typeof(T)) : null;

    /// <summary>Whether a binding answers the contract (with the identifier, if given).</summary>
    public bool HasBinding(Type contract, object? id = null)
    {
        if (_root is { } root) return id is null ? root.IsRegistered(contract) : root.IsRegisteredWithKey(id, contract);
        return _bindings.Exists(b => Equals(b.Id, id) && Array.IndexOf(b.Contracts, contract) >= 0);
    }

    /// <summary>Every plain (identifier-less) binding of T, in binding order.</summary>
    public List<T> ResolveAll<T>() => [.. Guard(() => Root.Resolve<IEnumerable<T>>(), typeof(T))];

    /// <summary>Creates an unbound object with injection; extra arguments fill parameters of their type first.</summary>
    public T Instantiate<T>(params object[] extraArgs) => (T)Instantiate(typeof(T), extraArgs);

    /// <summary>Creates an unbound object of the given type with injection.</summary>
    public object Instantiate(Type type, params object[] extraArgs)
        => InstantiateWith(type, Array.ConvertAll(extraArgs, a => (Parameter)new TypedParameter(a.GetType(), a)));

    /// <summary>Creates an unbound object; the parameters (typed or named) are matched before bindings.</summary>
    internal object InstantiateWith(Type type, params Parameter[] parameters)
    {
        if (type.IsAbstract || type.IsInterface)
            throw new ResolutionException($"Cannot create {Need.Describe(type)}: it is abstract. Bind it to a concrete type.") { Contract = type };
        return Guard(() => Root.ResolveKeyed(OneOffRegistrationSource.Key, type, parameters), type);
    }

    /// <summary>Fills the injected members of an existing object and runs its injection methods.</summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Guard(() =>
        {
            MemberInjector.Inject(target, Root, []);
            return 0;
        }, target.GetType());
    }

    /// <summary>Disposes the services the container created.</summary>
    public void Dispose()
    {
        _container?.Dispose();
        _container = null;
        _root = null;
    }

    internal ILifetimeScope Root => _root ?? throw new InvalidOperationException("The container is not built yet; resolve after installing.");

    /// <summary>A new copy of the template, every component injected; answers its component of the given type.</summary>
    internal object Spawn(Template template, Type componentType, IComponentContext context)
    {
        // injected before their creation steps, so Awake already sees its services
        GameObject copy = template.Instantiate(DefaultParent, null, root => InjectTree(root, context));
        return FindComponent(copy, componentType)
            ?? throw new ResolutionException($"Template '{template.Name}' has no {componentType.FullName} component.") { Contract = componentType };
    }

    private sealed class QueuedInjection(DiContainer owner, ILifetimeScope root) : IStartable
    {
        public void Start()
        {
            owner._root = root;
            foreach (object o in owner._queued.ToArray()) MemberInjector.Inject(o, root, []);
            owner._queued.Clear();
        }
    }

    private BindingInfo Add(Type[] contracts)
    {
        if (IsBuilt) throw new InvalidOperationException("The container is already built; bindings must be added by installers.");
        var info = new BindingInfo { Contracts = contracts };
        _bindings.Add(info);
        return info;
    }

    private static object ResolveIn(ILifetimeScope scope, Type contract, object? id)
    {
        if (id is null ? scope.TryResolve(contract, out object? value) : scope.TryResolveKeyed(id, contract, out value)) return value;
        throw new ResolutionException($"Unable to resolve {Need.Describe(contract, id)} for a direct request to the container; nothing is bound for it.")
        {
            Contract = contract,
            Requester = "a direct request to the container",
        };
    }

    private static void InjectTree(GameObject go, IComponentContext context)
    {
        foreach (Component c in go.Components.ToArray())
        {
            if (!c.IsDestroyed && MemberInjector.HasInjectMembers(c.GetType())) MemberInjector.Inject(c, context, []);
        }
        foreach (Transform child in go.Transform.Children.ToArray()) InjectTree(child.GameObject, context);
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

    private static Type[] Interfaces(Type t, bool self)
    {
        Type[] interfaces = t.GetInterfaces();
        return self ? [t, .. interfaces] : interfaces;
    }

    // Autofac wraps failures inside activations; callers see our own error with the missing
    // contract and the requester instead.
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
            throw new ResolutionException($"Creating {Need.Describe(contract)} failed: {innermost.Message}", innermost) { Contract = contract };
        }
    }
}
