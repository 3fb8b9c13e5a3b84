using Autofac;

namespace Trailhaul.Platform.Services.Container;

/// <summary>Chooses how a bound factory makes its values: by construction (default) or through a custom factory.</summary>
public sealed class FactoryBindingBuilder<TValue>
{
    private readonly DiContainer _container;
    private Type? _custom;

    internal FactoryBindingBuilder(DiContainer container) => _container = container;

    /// <summary>Delegate creation to a factory class made (once) by the container.</summary>
    public void FromFactory<TCustom>() where TCustom : IFactory<TValue> => _custom = typeof(TCustom);

    internal Func<TValue> MakeProvider()
    {
        if (_custom is null) return () => (TValue)_container.InstantiateWith(typeof(TValue));
        IFactory<TValue>? custom = null;
        return () => (custom ??= (IFactory<TValue>)_container.InstantiateWith(_custom)).Create();
    }
}

/// <summary>The one-argument form of <see cref="FactoryBindingBuilder{TValue}"/>: the argument reaches the value as a typed parameter.</summary>
public sealed class FactoryBindingBuilder<TParam, TValue>
{
    private readonly DiContainer _container;
    private Type? _custom;

    internal FactoryBindingBuilder(DiContainer container) => _container = container;

    /// <summary>Delegate creation to a factory class made (once) by the container.</summary>
    public void FromFactory<TCustom>() where TCustom : IFactory<TParam, TValue> => _custom = typeof(TCustom);

    internal Func<TParam, TValue> MakeProvider()
    {
        if (_custom is null) return p => (TValue)_container.InstantiateWith(typeof(TValue), new TypedParameter(typeof(TParam), p));
        IFactory<TParam, TValue>? custom = null;
        return p => (custom ??= (IFactory<TParam, TValue>)_container.InstantiateWith(_custom)).Create(p);
    }
}
