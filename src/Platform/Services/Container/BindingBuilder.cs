using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Container;

internal enum BindScope
{
    Transient,
    Cached,
    Single,
}

internal enum BindSource
{
    Self,
    Type,
    Instance,
    Method,
    Template,
}

/// <summary>What one Bind call set up; turned into Autofac registrations when the container is built.</summary>
internal sealed class BindingInfo
{
    public required Type[] Contracts;
    public object? Id;
    public BindScope Scope = BindScope.Transient;
    public bool NonLazy;
    public BindSource Source = BindSource.Self;
    public Type? Concrete;
    public object? Instance;
    public Func<DiContainer, object>? Method;
    public Template? Template;
}

/// <summary>Fluent set-up of one binding: what it answers with, its identifier, scope and laziness.</summary>
public class BindingBuilder
{
    internal readonly BindingInfo Info;
    private readonly DiContainer _container;

    internal BindingBuilder(DiContainer container, BindingInfo info)
    {
        _container = container;
        Info = info;
    }

    /// <summary>Answer with a new object of the given concrete type (constructed with injection).</summary>
    public BindingBuilder To(Type concrete)
    {
        foreach (Type c in Info.Contracts)
        {
            if (!c.IsAssignableFrom(concrete)) throw new ArgumentException($"{concrete.FullName} does not implement {c.FullName}.", nameof(concrete));
        }
        Info.Source = BindSource.Type;
        Info.Concrete = concrete;
        return this;
    }

    /// <summary>Answer with an existing object. Its members are not injected unless it is queued.</summary>
    public BindingBuilder FromInstance(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        foreach (Type c in Info.Contracts)
        {
            if (!c.IsInstanceOfType(instance)) throw new ArgumentException($"{instance.GetType().FullName} does not implement {c.FullName}.", nameof(instance));
        }
        Info.Source = BindSource.Instance;
        Info.Instance = instance;
        Info.Concrete = instance.GetType();
        return this;
    }

    /// <summary>Answer with what a method returns.</summary>
    public BindingBuilder FromMethodUntyped(Func<DiContainer, object> method)
    {
        Info.Source = BindSource.Method;
        Info.Method = method;
        return this;
    }

    /// <summary>
    /// Answer with the component of the concrete type found on a new copy of the template
    /// (searched from the root down). Every component of the copy gets its members injected.
    /// </summary>
    public BindingBuilder FromComponentInNewTemplate(Template template, Type componentType)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!typeof(Component).IsAssignableFrom(componentType)) throw new ArgumentException($"{componentType.FullName} is not a component type.", nameof(componentType));
        Info.Source = BindSource.Template;
        Info.Template = template;
        Info.Concrete = componentType;
        return this;
    }

    /// <summary>Makes this binding answer only requests for that identifier (<see cref="InjectAttribute.Id"/>).</summary>
    public BindingBuilder WithId(object id)
    {
        Info.Id = id;
        return this;
    }

    /// <summary>One instance shared by every binding of the same source in this container.</summary>
    public BindingBuilder AsSingle()
    {
        Info.Scope = BindScope.Single;
        return this;
    }

    /// <summary>One instance for this binding, made on first request.</summary>
    public BindingBuilder AsCached()
    {
        Info.Scope = BindScope.Cached;
        return this;
    }

    /// <summary>A new instance per request (the default).</summary>
    public BindingBuilder AsTransient()
    {
        Info.Scope = BindScope.Transient;
        return this;
    }

    /// <summary>Create the instance as soon as the container is built, not on first request.</summary>
    public BindingBuilder NonLazy()
    {
        Info.NonLazy = true;
        return this;
    }

    internal DiContainer Container => _container;
}

/// <summary>The typed form of <see cref="BindingBuilder"/>.</summary>
public sealed class BindingBuilder<TContract> : BindingBuilder
{
    internal BindingBuilder(DiContainer container, BindingInfo info) : base(container, info) { }

    /// <summary>Answer with a new object of TConcrete (constructed with injection).</summary>
    public BindingBuilder To<TConcrete>() where TConcrete : TContract => To(typeof(TConcrete));

    /// <summary>Answer with an existing object. Its members are not injected unless it is queued.</summary>
    public BindingBuilder FromInstance(TContract instance) => base.FromInstance(instance!);

    /// <summary>Answer with what the method returns; it gets the container to resolve its own needs.</summary>
    public BindingBuilder FromMethod(Func<DiContainer, TContract> method) => FromMethodUntyped(c => method(c)!);

    /// <summary>Answer with the component of the contract's type on a new clone of the template.</summary>
    public BindingBuilder FromComponentInNewTemplate(Template template) => FromComponentInNewTemplate(template, typeof(TContract));
}
