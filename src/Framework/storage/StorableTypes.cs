using System.Reflection;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Services.Container;

namespace Norvi.Storage;

/// <summary>
/// Which types stored text may name: data types of the game's own assemblies. Engine objects join
/// a scene when made, services and sinks act on files and the container, delegates run code; none
/// of them is data, so none may be chosen by text from disk.
/// </summary>
internal static class StorableTypes
{
    /// <summary>Null when the type may be named in stored text, else the reason it may not.</summary>
    public static string? WhyNot(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? WhyNotElement(type.GetElementType()!) : "only plain arrays can be stored";
        if (type.IsGenericType)
        {
            if (type.ContainsGenericParameters) return "an open generic type has no values";
            foreach (Type arg in type.GetGenericArguments())
            {
                if (WhyNotElement(arg) is { } why) return $"type argument {arg.Name}: {why}";
            }
        }
        if (!IsProjectAssembly(type.Assembly)) return "not a type of this game";
        if (type.IsAbstract || type.IsInterface) return "abstract types have no values";
        if (typeof(EngineObject).IsAssignableFrom(type)) return "an engine object, not data";
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(Exception).IsAssignableFrom(type)) return "not data";
        if (typeof(IDisposable).IsAssignableFrom(type) || typeof(IAsyncDisposable).IsAssignableFrom(type)) return "it holds resources (disposable), so it is no data type";
        if (typeof(ILogSink).IsAssignableFrom(type)) return "a log sink, not data";
        if (typeof(IInstaller).IsAssignableFrom(type) || typeof(IInitializable).IsAssignableFrom(type) || ReceivesInjection(type))
            return "a service, not data";
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null) return "no public parameterless constructor, so not a data type";
        return null;
    }

    private static string? WhyNotElement(Type t) => t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime)
        || t == typeof(TimeSpan) || t == typeof(Guid) ? null : WhyNot(t);

    private static bool ReceivesInjection(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetMembers(all | BindingFlags.DeclaredOnly).Any(m => m.IsDefined(typeof(InjectAttribute), inherit: true))) return true;
        }
        return false;
    }

    /// <summary>An assembly of this game by that name, if one is loaded.</summary>
    public static Assembly? FindProjectAssembly(string assemblyName)
    {
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.Equals(a.GetName().Name, assemblyName, StringComparison.Ordinal) && IsProjectAssembly(a)) return a;
        }
        return null;
    }

    // the engine's registered assemblies, or one of ours loaded from the game's own folder: a
    // look-alike name loaded from elsewhere (or made at run time) is not ours
    private static bool IsProjectAssembly(Assembly a)
    {
        if (a.IsDynamic) return false;
        if (Engine.CurrentOrNull?.Types.Assemblies.Contains(a) ?? false) return true;
        if (a == typeof(StorableTypes).Assembly || a == typeof(Engine).Assembly) return true;
        string? name = a.GetName().Name;
        if (name is null || !(name.StartsWith("Trailhaul.", StringComparison.Ordinal) || name == "trailhaul")) return false;
        string? folder = string.IsNullOrEmpty(a.Location) ? null : Path.GetDirectoryName(Path.GetFullPath(a.Location));
        return folder is not null && string.Equals(folder, Path.GetFullPath(AppContext.BaseDirectory).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
    }
}
