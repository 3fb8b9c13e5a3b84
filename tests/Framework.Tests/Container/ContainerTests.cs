/*
 * Exercises DiContainer through small sample types: scopes, constructor and member injection,
 * error messages, object lifetime, factories, templates and signals. Most tests declare bindings
 * through Built, which installs them, calls Build and returns the container for resolving. The
 * lifetime test makes its container by hand, because it has to look at a queued object before
 * Build runs. Tracked and Counted record into static members, which that test resets first.
 */
using Trailhaul.Framework.Tests.Support;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services.Container;

namespace Trailhaul.Framework.Tests.Container;

public interface IService;
public interface IOther;
public sealed class Service : IService, IOther;

public sealed class NeedsService(IService service)
{
    public IService Service { get; } = service;
}

/// <summary>
/// The defaults differ from the values the tests bind, so an assertion can tell an injected member
/// from one left alone.
/// </summary>
public sealed class MemberInjected
{
    [Inject] private IService _field = null!;
    [Inject] public IOther Property { get; private set; } = null!;
    [InjectOptional(Id = "Flag")] public bool Flag { get; private set; } = true;
    [InjectOptional] public string Missing { get; private set; } = "default";
    [Inject(Id = "Named")] public string Named { get; private set; } = "";
    public List<string> Calls { get; } = [];

    public IService Field => _field;

    [Inject]
    private void Init(IService service) => Calls.Add(service == _field ? "init after members" : "init before members");
}

public sealed class Asker
{
    [Inject] public IOther Other { get; private set; } = null!;
}

/// <summary>
/// Adds one level above Asker, so a missing IOther is found two steps below the requested type.
/// </summary>
public sealed class Chain
{
    [Inject] public Asker Asker { get; private set; } = null!;
}

public sealed class Tracked : IInitializable, IDisposable
{
    public static readonly List<string> Events = [];
    /// <summary>
    /// The name only labels the recorded events; the public constructor supplies it, so the
    /// container needs no string binding to make this type.
    /// </summary>
    private readonly string _name;

    public Tracked() : this("tracked") { }
    private Tracked(string name) => _name = name;

    public void Initialize() => Events.Add($"init {_name}");
    public void Dispose() => Events.Add($"dispose {_name}");
}

public sealed class Counted
{
    public static int Made;
    public Counted() => Made++;
}

public sealed class Made(int value)
{
    public int Value { get; } = value;
    public sealed class Factory : PlaceholderFactory<int, Made>;
}

/// <summary>
/// Doubles its input so that a result shows which factory ran: 7 gives 14 here and 7 through the
/// plain binding.
/// </summary>
public sealed class Doubler : IFactory<int, Made>
{
    public Made Create(int param) => new(param * 2);
}

public sealed class Marker : Behaviour
{
    [Inject] public IService Service { get; private set; } = null!;
}

public sealed record Ping(int N);

public class ContainerTests
{
    /// <summary>
    /// Bindings are complete before Build is called, so non-lazy objects already exist when this
    /// returns. The caller owns the container and disposes it.
    /// </summary>
    private static DiContainer Built(Action<DiContainer> install)
    {
        var c = new DiContainer();
        install(c);
        c.Build();
        return c;
    }

    [Theory]
    [InlineData("single", true, true)]
    [InlineData("cached", true, false)]
    [InlineData("transient", false, false)]
    public void Scopes_share_instances_as_declared(string scope, bool sameWithinBinding, bool sameAcrossBindings)
    {
        using var c = Built(c =>
        {
            // Each contract gets a separate binding to Service. That is what separates the scopes:
            // single shares one Service across both bindings, cached keeps one per binding, and
            // transient makes a new one for each resolve.
            foreach (Type contract in new[] { typeof(IService), typeof(IOther) })
            {
                BindingBuilder b = c.Bind(contract).To(typeof(Service));
                _ = scope switch { "single" => b.AsSingle(), "cached" => b.AsCached(), _ => b.AsTransient() };
            }
        });
        Assert.Equal(sameWithinBinding, ReferenceEquals(c.Resolve<IService>(), c.Resolve<IService>()));
        Assert.Equal(sameAcrossBindings, ReferenceEquals(c.Resolve<IService>(), c.Resolve<IOther>()));
    }

    [Fact]
    public void Instances_methods_and_constructor_injection_resolve()
    {
        var service = new Service();
        using var c = Built(c =>
        {
            c.Bind<IService>().FromInstance(service);
            c.Bind<NeedsService>().AsTransient();
            // Bound under an id, so it is fetched with ResolveId below.
            c.Bind<string>().FromMethod(_ => "hello").WithId("greeting").AsCached();
        });
        Assert.Same(service, c.Resolve<NeedsService>().Service);
        Assert.Equal("hello", c.ResolveId<string>("greeting"));
    }

    [Fact]
    public void Members_and_methods_are_injected_and_optional_ids_are_respected()
    {
        using var c = Built(c =>
        {
            // One binding covers IService and IOther, which is why Field and Property turn out to
            // be the same object.
            c.BindInterfacesTo<Service>().AsSingle();
            c.Bind<bool>().FromInstance(false).WithId("Flag");
            c.Bind<string>().FromInstance("by id").WithId("Named");
        });
        var m = c.Instantiate<MemberInjected>();
        Assert.Same(m.Field, m.Property);
        Assert.False(m.Flag);
        // The only string binding carries the id Named, and a request without an id does not match
        // it, so the default stays.
        Assert.Equal("default", m.Missing);
        Assert.Equal("by id", m.Named);
        Assert.Equal(["init after members"], m.Calls);
    }

    [Fact]
    public void Optional_member_without_binding_keeps_its_default()
    {
        using var c = Built(c =>
        {
            c.BindInterfacesTo<Service>().AsSingle();
            c.Bind<string>().FromInstance("x").WithId("Named");
        });
        // Named is required and therefore still bound above; only the optional Flag lacks a
        // binding.
        Assert.True(c.Instantiate<MemberInjected>().Flag);
    }

    [Fact]
    public void Missing_binding_names_the_contract_and_who_asked()
    {
        // Asker itself is bound, so the failure comes from its Other member and not from the
        // requested type.
        using var c = Built(c => c.Bind<Asker>().AsTransient());
        var ex = Assert.Throws<ResolutionException>(() => c.Resolve<Asker>());
        Assert.Equal(typeof(IOther), ex.Contract);
        Assert.Contains(typeof(IOther).FullName!, ex.Message);
        Assert.Contains($"{typeof(Asker).FullName}.Other", ex.Message);

        var nested = Assert.Throws<ResolutionException>(() => c.Instantiate<Chain>());
        // Requester names the innermost member that lacked a binding, while the message also gives
        // the path that led there.
        Assert.Equal($"{typeof(Asker).FullName}.Other", nested.Requester);
        Assert.Contains("Chain -> Asker", nested.Message);

        var direct = Assert.Throws<ResolutionException>(() => c.Resolve<IService>());
        Assert.Contains(typeof(IService).FullName!, direct.Message);
        Assert.Contains("direct request", direct.Message);
    }

    [Fact]
    public void Queued_objects_are_injected_before_non_lazy_objects_are_made_and_initialized()
    {
        // These static records outlive a single container, so they are reset before the counts are
        // compared.
        Tracked.Events.Clear();
        Counted.Made = 0;
        var queued = new Asker();
        var c = new DiContainer();
        c.BindInterfacesTo<Service>().AsSingle();
        c.Bind<Counted>().AsSingle().NonLazy();
        c.BindInterfacesAndSelfTo<Tracked>().AsSingle();
        c.QueueForInject(queued);
        // Queuing alone injects nothing; the object is filled during Build.
        Assert.Null(queued.Other);
        c.Build();
        Assert.NotNull(queued.Other);
        Assert.Equal(1, Counted.Made);
        // Tracked was never resolved by the test, yet Build has made and initialized it through
        // its IInitializable binding.
        Assert.Equal(["init tracked"], Tracked.Events);
        c.Resolve<Counted>();
        // Resolving returns the instance made during Build, so the count stays at 1.
        Assert.Equal(1, Counted.Made);
        c.Dispose();
        Assert.Equal(["init tracked", "dispose tracked"], Tracked.Events);
    }

    [Fact]
    public void Factories_create_through_the_container_or_a_custom_factory()
    {
        using var plain = Built(c => c.BindFactory<int, Made, Made.Factory>());
        Assert.Equal(7, plain.Resolve<Made.Factory>().Create(7).Value);

        using var custom = Built(c => c.BindFactory<int, Made, Made.Factory>().FromFactory<Doubler>());
        Made.Factory f = custom.Resolve<Made.Factory>();
        Assert.Equal(14, f.Create(7).Value);
        // The factory makes a new object for each call, even when the argument is the same.
        Assert.NotSame(f.Create(1), f.Create(1));
    }

    [Fact]
    public void Template_binding_spawns_one_copy_answering_every_contract()
    {
        using var engine = TestEngine.Create();
        // Counts runs of the template body, which separates spawning a copy from resolving an
        // existing one.
        int built = 0;
        var template = new CodeTemplate("Svc", parent =>
        {
            built++;
            var go = new GameObject("Svc");
            go.Transform.SetParent(parent);
            go.AddComponent<Marker>();
            return go;
        });
        using var c = Built(c =>
        {
            c.BindInterfacesTo<Service>().AsSingle();
            c.Bind(typeof(Marker), typeof(Behaviour)).FromComponentInNewTemplate(template, typeof(Marker)).AsSingle().NonLazy();
        });
        // NonLazy makes Build spawn the copy; the two resolves below reuse it, so the count is
        // still 1 at the end.
        Assert.Equal(1, built);
        var marker = c.Resolve<Marker>();
        Assert.Same(marker, c.Resolve<Behaviour>());
        Assert.NotNull(marker.Service);
        Assert.Equal(1, built);
    }

    [Fact]
    public void Signal_bus_delivers_declared_signals_and_refuses_undeclared_ones()
    {
        using var c = Built(c =>
        {
            SignalBusInstaller.Install(c);
            c.DeclareSignal<Ping>();
        });
        var bus = c.Resolve<SignalBus>();
        var got = new List<int>();
        // Kept in a variable because unsubscribing needs a delegate equal to the one subscribed.
        Action plain = () => got.Add(-1);
        bus.Subscribe<Ping>(p => got.Add(p.N));
        bus.Subscribe<Ping>(plain);
        bus.Fire(new Ping(3));
        bus.Unsubscribe<Ping>(plain);
        bus.Fire(new Ping(4));
        // Ping(3) reaches both handlers in subscription order, giving 3 and -1; after the
        // unsubscribe, Ping(4) adds only 4.
        Assert.Equal([3, -1, 4], got);
        Assert.Throws<InvalidOperationException>(() => bus.Fire("undeclared"));
        // Neither string nor int was declared as a signal: Fire throws for one, and TryFire
        // reports false for the other.
        Assert.False(bus.TryFire(5));
    }
}
