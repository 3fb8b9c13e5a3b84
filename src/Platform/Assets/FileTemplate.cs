using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>A template read from a *.template.json file; every clone is built from the checked file.</summary>
public sealed class FileTemplate : Template
{
    internal ObjectNode Root { get; set; } = null!;
    internal IdSpace Ids { get; set; } = null!;

    /// <summary>Local ids of the template's objects (override targets for files that nest it).</summary>
    public IEnumerable<string> LocalIds => Ids.Ids;

    /// <summary>Finds the first component type assignable to type in the file's object tree, without building it.</summary>
    public override Type? FindComponentType(Type type) => Find(Root, type);

    private static Type? Find(ObjectNode node, Type type)
    {
        foreach (Type t in node.ComponentTypes())
        {
            if (type.IsAssignableFrom(t)) return t;
        }
        if (node.Template is not null && Find(node.Template.Root, type) is { } nested) return nested;
        foreach (ObjectNode child in node.Children)
        {
            if (Find(child, type) is { } found) return found;
        }
        return null;
    }

    /// <summary>Builds the checked object tree under the parent.</summary>
    protected override GameObject Build(Transform? parent) => BuildTree(parent);

    /// <summary>Builds the checked object tree under the parent, inside the caller's creation batch.</summary>
    internal GameObject BuildTree(Transform? parent)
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
