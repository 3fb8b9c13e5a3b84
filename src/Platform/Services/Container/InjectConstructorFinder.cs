using System.Reflection;
using Autofac.Core.Activators.Reflection;

namespace Trailhaul.Platform.Services.Container;

/// <summary>
/// Offers Autofac the constructors it may choose from: the one marked for injection, else the
/// public ones, else a private parameterless one (for types that hide their default constructor).
/// </summary>
internal sealed class InjectConstructorFinder : IConstructorFinder
{
    public static readonly InjectConstructorFinder Instance = new();

    public ConstructorInfo[] FindConstructors(Type targetType)
    {
        ConstructorInfo[] all = targetType.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        ConstructorInfo[] marked = Array.FindAll(all, c => c.IsDefined(typeof(InjectAttribute), true));
        if (marked.Length > 0) return marked;
        ConstructorInfo[] open = Array.FindAll(all, c => c.IsPublic);
        if (open.Length > 0) return open;
        return Array.FindAll(all, c => c.GetParameters().Length == 0);
    }
}
