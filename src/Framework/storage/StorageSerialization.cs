using Newtonsoft.Json;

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
