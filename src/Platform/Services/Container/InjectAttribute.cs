namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// Marks a field, property, method, constructor or parameter to be filled by the container.
/// A member with an <see cref="Id"/> receives the binding made with that identifier.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Parameter, Inherited = true)]
public class InjectAttribute : Attribute
{
    /// <summary>Leave the member as it is when nothing is bound for it, instead of failing.</summary>
    public bool Optional { get; set; }

    /// <summary>Identifier of the binding to receive, or null for the plain binding.</summary>
    public object? Id { get; set; }
}

/// <summary>Shorthand for an optional injection.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter, Inherited = true)]
public sealed class InjectOptionalAttribute : InjectAttribute
{
    /// <summary>Marks the member as optional.</summary>
    public InjectOptionalAttribute() => Optional = true;
}
