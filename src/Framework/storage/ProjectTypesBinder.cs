using System.Reflection;
using System.Reflection.Metadata;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Norvi.Storage;

/// <summary>
/// Stored text is data from disk, so a "$type" in it may only name a data type of the game's own
/// assemblies, and so may every type argument and array element inside that name. The name is
/// parsed and checked part by part before any type is resolved, so nothing foreign is even looked up.
/// Writing refuses such types too, so nothing is stored that could not be read back.
/// </summary>
internal sealed class ProjectTypesBinder : ISerializationBinder
{
    public static readonly ProjectTypesBinder Instance = new();

    // plain values a project type may be closed over (Box<int>); they run no code when made
    private static readonly Dictionary<string, Type> PlainValues = new Type[]
    {
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long),
        typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(string),
        typeof(DateTime), typeof(TimeSpan), typeof(Guid),
    }.ToDictionary(t => t.FullName!, StringComparer.Ordinal);

    public Type BindToType(string? assemblyName, string typeName)
    {
        string shown = Shorten($"{typeName}, {assemblyName}");
        if (assemblyName is null || !TypeName.TryParse(typeName.AsSpan(), out TypeName? parsed))
            throw new JsonSerializationException($"Stored type '{shown}' is not a type name this game writes; refusing to create it.");
        Type type = Resolve(parsed, assemblyName, shown);
        if (StorableTypes.WhyNot(type) is { } why)
            throw new JsonSerializationException($"Stored type '{shown}' is refused: {why}.");
        return type;
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        if (StorableTypes.WhyNot(serializedType) is { } why)
            throw new JsonSerializationException($"{serializedType.FullName} cannot be stored by type name: {why}.");
        assemblyName = serializedType.Assembly.GetName().Name;
        typeName = serializedType.FullName;
    }

    private static Type Resolve(TypeName name, string defaultAssembly, string shown)
    {
        try
        {
            if (name.IsSZArray) return Resolve(name.GetElementType(), defaultAssembly, shown).MakeArrayType();
            if (name.IsArray || name.IsPointer || name.IsByRef) throw Refused(shown, "only plain arrays can be stored");
            if (name.IsConstructedGenericType)
            {
                Type definition = Resolve(name.GetGenericTypeDefinition(), defaultAssembly, shown);
                Type[] args = name.GetGenericArguments().Select(a => Resolve(a, defaultAssembly, shown)).ToArray();
                return definition.MakeGenericType(args);
            }
            string assembly = name.AssemblyName?.Name ?? defaultAssembly.Split(',')[0].Trim();
            if (PlainValues.TryGetValue(name.FullName, out Type? plain) && IsCoreLibrary(assembly)) return plain;
            Assembly? own = StorableTypes.FindProjectAssembly(assembly);
            return own?.GetType(name.FullName, throwOnError: false)
                ?? throw Refused(shown, $"'{Shorten(name.FullName)}' is not a type of this game");
        }
        catch (ArgumentException ex)
        {
            // MakeGenericType: arguments that break the definition's constraints
            throw Refused(shown, ex.Message);
        }
    }

    private static bool IsCoreLibrary(string assembly) => assembly is "System.Private.CoreLib" or "mscorlib" or "System.Runtime";

    private static JsonSerializationException Refused(string shown, string why)
        => new($"Stored type '{shown}' is refused: {why}.");

    private static string Shorten(string text) => Trailhaul.Platform.Services.TextExcerpt.Of(text);
}
