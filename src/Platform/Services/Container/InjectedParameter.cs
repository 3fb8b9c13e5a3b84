using System.Reflection;
using Autofac;
using Autofac.Core;

namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// Supplies constructor and injection-method parameters: honours an identifier or the optional
/// flag of <see cref="InjectAttribute"/>, falls back to the parameter's default, and otherwise
/// fails with an error that names the contract, the parameter and the build chain.
/// </summary>
internal sealed class InjectedParameter : Parameter
{
    public static readonly InjectedParameter Instance = new();

    public override bool CanSupplyValue(ParameterInfo pi, IComponentContext context, out Func<object?> valueProvider)
    {
        var attribute = pi.GetCustomAttribute<InjectAttribute>(true);
        var need = new Need(pi.ParameterType, attribute?.Id, attribute?.Optional ?? false, pi.HasDefaultValue, pi.HasDefaultValue ? pi.DefaultValue : null);
        string requester = $"{pi.Member.DeclaringType?.FullName}.{pi.Name}";
        valueProvider = () => need.Resolve(context, requester, out object? value) ? value : need.Default;
        return true;
    }
}

/// <summary>One value an object asks the container for.</summary>
internal sealed record Need(Type Type, object? Id, bool Optional, bool HasDefault, object? Default)
{
    /// <summary>False when nothing is bound and the need may stay unfilled.</summary>
    public bool Resolve(IComponentContext context, string requester, out object? value)
    {
        if (Id is null ? context.IsRegistered(Type) : context.IsRegisteredWithKey(Id, Type))
        {
            value = Id is null ? context.Resolve(Type) : context.ResolveKeyed(Id, Type);
            return true;
        }
        if (Id is null && ListElement(Type) is { } element)
        {
            // Autofac answers arrays and read-only collections itself; a List<T> gets a copy of them
            var all = (System.Collections.IList)context.Resolve(element.MakeArrayType());
            if (all.Count > 0 || !(Optional || HasDefault))
            {
                value = Activator.CreateInstance(Type, all);
                return true;
            }
        }
        value = null;
        if (Optional || HasDefault) return false;
        throw new ResolutionException($"Unable to resolve {Describe(Type, Id)} for {requester}; nothing is bound for it.{BuildChain.Text(context)}")
        {
            Contract = Type,
            Requester = requester,
        };
    }

    private static Type? ListElement(Type t)
        => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    internal static string Describe(Type type, object? id = null)
        => id is null ? $"'{type.FullName}'" : $"'{type.FullName}' with identifier '{id}'";
}
