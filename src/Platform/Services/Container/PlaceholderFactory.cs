namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// Base of factory classes bound with <see cref="DiContainer.BindFactory{TValue,TFactory}"/>:
/// Create asks the container for a new value each call.
/// </summary>
public abstract class PlaceholderFactory<TValue> : IFactory<TValue>
{
    internal Func<TValue>? Provider;

    /// <summary>A new value from the container's binding; throws when this factory was not made by the container.</summary>
    public virtual TValue Create()
        => (Provider ?? throw new InvalidOperationException($"{GetType().Name} was not created by the container."))();
}

/// <summary>A factory whose argument is passed to the created value's constructor.</summary>
public abstract class PlaceholderFactory<TParam, TValue> : IFactory<TParam, TValue>
{
    internal Func<TParam, TValue>? Provider;

    /// <summary>A new value from the container's binding and the argument; throws when this factory was not made by the container.</summary>
    public virtual TValue Create(TParam param)
        => (Provider ?? throw new InvalidOperationException($"{GetType().Name} was not created by the container."))(param);
}
