namespace Trailhaul.Platform.Assets;

/// <summary>The local ids of one file; "a/b" reaches object b inside the nested instance a.</summary>
internal sealed class IdSpace
{
    private readonly Dictionary<string, ObjectNode> _ids = new(StringComparer.Ordinal);

    public bool TryAdd(string id, ObjectNode node) => _ids.TryAdd(id, node);

    public IEnumerable<string> Ids => _ids.Keys;

    public ObjectNode? Resolve(string path)
    {
        int slash = path.IndexOf('/');
        if (slash < 0) return _ids.GetValueOrDefault(path);
        ObjectNode? head = _ids.GetValueOrDefault(path[..slash]);
        return head?.Template?.Ids.Resolve(path[(slash + 1)..]);
    }
}
