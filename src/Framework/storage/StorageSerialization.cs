using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Trailhaul.Platform.Core;

namespace Norvi.Storage;

/// <summary>The serializer settings of stored text, the same for writing and reading.</summary>
internal static class StorageSerialization
{
    public static JsonSerializerSettings Settings() => new()
    {
        TypeNameHandling = TypeNameHandling.Auto,
        NullValueHandling = NullValueHandling.Ignore,
        Formatting = Formatting.Indented,
        SerializationBinder = ProjectTypesBinder.Instance,
    };
}

/// <summary>
/// Stored text is data from disk, so a "$type" in it may only name a type of the project's own
/// assemblies that is already loaded; anything else fails the read before an object is made.
/// Writing refuses such types too, so nothing is stored that could not be read back.
/// </summary>
internal sealed class ProjectTypesBinder : ISerializationBinder
{
    public static readonly ProjectTypesBinder Instance = new();

    public Type BindToType(string? assemblyName, string typeName)
    {
        Assembly? asm = assemblyName is null ? null : FindProjectAssembly(assemblyName);
        Type? type = asm?.GetType(typeName, throwOnError: false);
        if (type is null || type.IsGenericTypeDefinition)
            throw new JsonSerializationException($"Stored type '{typeName}, {assemblyName}' is not a type of this game; refusing to create it.");
        return type;
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        if (!IsProjectAssembly(serializedType.Assembly) || serializedType.IsGenericType)
            throw new JsonSerializationException($"{serializedType.FullName} cannot be stored by type name: only the game's own non-generic types can.");
        assemblyName = serializedType.Assembly.GetName().Name;
        typeName = serializedType.FullName;
    }

    private static Assembly? FindProjectAssembly(string assemblyName)
    {
        string name = assemblyName.Split(',')[0].Trim();
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.Equals(a.GetName().Name, name, StringComparison.Ordinal) && IsProjectAssembly(a)) return a;
        }
        return null;
    }

    private static bool IsProjectAssembly(Assembly a)
    {
        if (a.IsDynamic) return false;
        string? name = a.GetName().Name;
        if (name is not null && name.StartsWith("Trailhaul.", StringComparison.Ordinal)) return true;
        return Engine.CurrentOrNull?.Types.Assemblies.Contains(a) ?? false;
    }
}
