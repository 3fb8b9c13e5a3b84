using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>A checked scene file; building it cannot meet a broken value any more.</summary>
internal sealed class FileScene(string file, List<ObjectNode> roots) : IPreparedScene
{
    public string File { get; } = file;

    public void Build()
    {
        var ctx = new BuildContext();
        try
        {
            foreach (ObjectNode node in roots) HierarchyBuilder.Build(node, null, ctx, "", File);
            ctx.ApplyFields();
        }
        catch
        {
            ctx.DestroyCreated();
            throw;
        }
    }
}
