namespace Trailhaul.Platform.Rendering;

/// <summary>
/// Maps shader property names to integer ids, once per process. Materials store properties by
/// id, so a name and its id address the same property.
/// </summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];
    private static readonly Lock Gate = new();

    /// <summary>The id of a property name, made on first use; safe from any thread.</summary>
    public static int ToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids.Add(name, id);
            return id;
        }
    }

    /// <summary>The name an id was made from.</summary>
    public static string NameOf(int id)
    {
        lock (Gate)
        {
            if ((uint)id >= (uint)Names.Count) throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown shader property id.");
            return Names[id];
        }
    }

    // Properties the engine itself reads.
    /// <summary>Id of "_Color", the main colour.</summary>
    public static readonly int Color = ToId("_Color");
    /// <summary>Id of "_MainTex", the main texture.</summary>
    public static readonly int MainTex = ToId("_MainTex");
    /// <summary>Id of "_EmissionColor", light a surface gives off.</summary>
    public static readonly int EmissionColor = ToId("_EmissionColor");
    /// <summary>Id of "_TintColor", a colour multiplier.</summary>
    public static readonly int TintColor = ToId("_TintColor");
    /// <summary>Id of "_DetailAlbedoMap", the detail colour texture.</summary>
    public static readonly int DetailAlbedoMap = ToId("_DetailAlbedoMap");
    /// <summary>Id of "_DetailNormalMap", the detail normal texture.</summary>
    public static readonly int DetailNormalMap = ToId("_DetailNormalMap");
}
