using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>Makes a field value at build time; refs resolve through the scope.</summary>
internal delegate object? ValueFactory(BuildScope scope);

/// <summary>The objects of one build (a scene load or a template clone) by local id path.</summary>
internal sealed class BuildContext
{
    private readonly List<(string File, JToken At, Action Apply)> _fieldSets = [];
    private int _anonymous;

    public Dictionary<string, GameObject> Objects { get; } = new(StringComparer.Ordinal);
    public List<GameObject> CreatedRoots { get; } = [];

    /// <summary>Parent the build hangs under (null for a scene); objects created right under it are the build's roots.</summary>
    public Transform? OuterParent { get; init; }

    /// <summary>Components and overrides written by the top file itself (prefix ""), for writing it back.</summary>
    public List<(ComponentNode Node, Component Component)> OwnComponents { get; } = [];
    public List<(OverrideNode Node, GameObject Target)> OwnOverrides { get; } = [];

    public string NextAnonymous() => "#" + _anonymous++;

    public void Defer(string file, JToken at, Action apply) => _fieldSets.Add((file, at, apply));

    /// <summary>Sets every field once all objects exist (refs need them), still inside the creation batch.</summary>
    public void ApplyFields()
    {
        foreach ((string file, JToken at, Action apply) in _fieldSets)
        {
            try
            {
                apply();
            }
            catch (Exception ex) when (ex is not AssetLoadException)
            {
                Exception cause = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
                throw new AssetLoadException(file, JsonAssetFile.PathOf(at), $"setting the value failed: {cause.Message}", cause);
            }
        }
        _fieldSets.Clear();
    }

    /// <summary>Removes whatever a failed build created, so nothing half-built stays in the scene.</summary>
    public void DestroyCreated()
    {
        foreach (GameObject go in CreatedRoots)
        {
            if (!go.IsDestroyed) EngineObject.DestroyImmediate(go);
        }
    }
}

/// <summary>Where a file's local ids live inside a build: nested instances add "instanceId/" prefixes.</summary>
internal readonly record struct BuildScope(BuildContext Context, string Prefix)
{
    public GameObject Object(string id) => Context.Objects[Prefix + id];
}
