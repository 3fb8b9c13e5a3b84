
namespace Trailhaul.Platform.Services.Container;

/// <summary>Chooses how a bound factory makes its values: by construction (default) or through a custom factory.</summary>
public sealed class FactoryBindingBuilder<TValue>
{
    private readonly DiContainer _container;
    private Type? _custom;

    internal FactoryBindingBuilder(DiContainer container) => _container = container;

    /// <summary>Delegate creation to a factory class made (once) by the container.</summary>
    public void FromFactory<TCustom>() where TCustom : IFactory<TValue> => _custom = typeof(TCustom);

    internal Func<TValue> MakeProvider(DiContainer c)
    {
        if (_custom is null) return () => c.Instantiate<TValue>();
        IFactory<TValue>? custom = null;
        return () => (custom ??= (IFactory<TValue>)_container.Instantiate(_custom)).Create();
    }
}

/// <summary>The one-argument form of <see cref="FactoryBindingBuilder{TValue}"/>.</summary>
public sealed class FactoryBindingBuilder<TParam, TValue>
{
    private readonly DiContainer _container;
    private Type? _custom;

    internal FactoryBindingBuilder(DiContainer container) => _container = container;

    public void FromFactory<TCustom>() where TCustom : IFactory<TParam, TValue> => _custom = typeof(TCustom);

    internal Func<TParam, TValue> MakeProvider(DiContainer c)
    {
        if (_custom is null) return p => c.Instantiate<TValue>(p!);
        IFactory<TParam, TValue>? custom = null;
        return p => (custom ??= (IFactory<TParam, TValue>)_container.Instantiate(_custom)).Create(p);
    }
}
