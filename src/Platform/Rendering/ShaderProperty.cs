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
    public static readonly int Color = ToId("_Color");
    public static readonly int MainTex = ToId("_MainTex");
    public static readonly int EmissionColor = ToId("_EmissionColor");
    public static readonly int TintColor = ToId("_TintColor");
    public static readonly int DetailAlbedoMap = ToId("_DetailAlbedoMap");
    public static readonly int DetailNormalMap = ToId("_DetailNormalMap");
}
