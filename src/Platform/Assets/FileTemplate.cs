using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>A template read from a *.template.json file; every clone is built from the checked file.</summary>
public sealed class FileTemplate : Template
{
    internal ObjectNode Root { get; set; } = null!;
    internal IdSpace Ids { get; set; } = null!;

    /// <summary>Local ids of the template's objects (override targets for files that nest it).</summary>
    public IEnumerable<string> LocalIds => Ids.Ids;

    protected override GameObject Build(Transform? parent)
    {
        var ctx = new BuildContext { OuterParent = parent };
        try
        {
            GameObject root = HierarchyBuilder.Build(Root, parent, ctx, "", AssetPath, Name);
            ctx.ApplyFields();
            return root;
        }
        catch
        {
            ctx.DestroyCreated();
            throw;
        }
    }
}
