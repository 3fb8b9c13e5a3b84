using System.Reflection;
using Newtonsoft.Json;

namespace Norvi.Core.RemoteConfigs;

/// <summary>Maps remote values onto a config's marked fields by reflection.</summary>
public static class RemoteConfigExtensions
{
    // instance, public and non-public, declared per class so private fields of base classes take part too
    private const BindingFlags m_bindingFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Remote name to JSON text of every marked field; a duplicate remote name is an error.</summary>
    public static Dictionary<string, string> GetRemappedData(RemoteConfig origin)
    {
        var data = new Dictionary<string, string>();
        foreach ((FieldInfo field, RemoteField marker) in MarkedFields(origin))
        {
            data.Add(marker.Name, JsonConvert.SerializeObject(field.GetValue(origin)));
        }
        return data;
    }

    /// <summary>Sets the marked field whose remote name is fieldName; text that does not parse changes nothing.</summary>
    public static void SetJson(RemoteConfig origin, string fieldName, string value)
    {
        foreach ((FieldInfo field, RemoteField marker) in MarkedFields(origin))
        {
            if (!string.Equals(marker.Name, fieldName, StringComparison.Ordinal)) continue;
            if (marker.TryParse(value, out object converted)) field.SetValue(origin, converted);
        }
    }

    private static IEnumerable<(FieldInfo, RemoteField)> MarkedFields(RemoteConfig origin)
    {
        for (Type? t = origin.GetType(); t is not null && t != typeof(RemoteConfig); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(m_bindingFlags | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<RemoteField>(true) is { } marker) yield return (f, marker);
            }
        }
    }
}
