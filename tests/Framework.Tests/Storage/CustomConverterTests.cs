/*
 * Checks that CustomConverter takes its object from the container and lets the JSON fill it, so
 * injected and stored fields meet on one instance. A type without a binding gives null from Create
 * instead of being constructed.
 */
using Newtonsoft.Json;
using Norvi.Storage;
using Trailhaul.Platform.Services.Container;

namespace Trailhaul.Framework.Tests.Storage;

public interface IClock;
public sealed class Clock : IClock;

/// <summary>Stored data whose reading wants a service from the container.</summary>
public sealed class Progress
{
    [Inject] private IClock _clock = null!;

    public int Coins;

    public IClock Clock => _clock;
}

public class CustomConverterTests
{
    [Fact]
    public void Reading_fills_the_object_the_container_made_and_injected()
    {
        using var c = new DiContainer();
        c.BindInterfacesTo<Clock>().AsSingle();
        c.Bind<Progress>().AsTransient();
        c.Build();

        var read = JsonConvert.DeserializeObject<Progress>("{\"Coins\": 7}", new CustomConverter<Progress>(c))!;

        Assert.Equal(7, read.Coins);
        // Clock is bound as single, so resolving it gives the very instance that was injected.
        Assert.Same(c.Resolve<IClock>(), read.Clock);
    }

    [Fact]
    public void An_unbound_type_is_not_made_up()
    {
        using var c = new DiContainer();
        c.Build();
        Assert.Null(new CustomConverter<Progress>(c).Create(typeof(Progress)));
    }
}
