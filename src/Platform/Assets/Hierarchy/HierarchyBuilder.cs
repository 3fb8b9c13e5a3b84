using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Platform.Assets;

/// <summary>
/// Builds checked objects inside the caller's creation batch: first every object and component,
/// then the field values (a template's own before the overrides of the file that nests it).
/// </summary>
internal static class HierarchyBuilder
{
    /// <param name="node">The checked object to build.</param>
    /// <param name="parent">Parent of the built root, or null for a scene root.</param>
    /// <param name="ctx">The build's pending field values and created objects.</param>
    /// <param name="prefix">Local-id prefix of the enclosing instance (empty at the top).</param>
    /// <param name="file">The file the node comes from, for error texts.</param>
    /// <param name="defaultName">Name for an unnamed root of a template (the template's own name).</param>
    public static GameObject Build(ObjectNode node, Transform? parent, BuildContext ctx, string prefix, string file, string? defaultName = null)
    {
        GameObject go;
        if (node.Template is { } template)
        {
            string inner = prefix + (node.Id ?? ctx.NextAnonymous()) + "/";
            go = Build(template.Root, parent, ctx, inner, template.AssetPath, template.Name);
            if ((node.Name ?? defaultName) is { } name) go.Name = name;
            if (node.Tag is not null) go.Tag = node.Tag;
            if (node.Layer is { } layer) go.Layer = layer;
            if (node.Active is { } active) go.SetActive(active);
            ApplyPose(go.Transform, node.Position, node.Rotation, node.Scale);
            foreach (OverrideNode ov in node.Overrides)
            {
                OverrideNode o = ov;
                GameObject root = go;
                ctx.Defer(file, ov.Json, () =>
                {
                    GameObject target = o.Target.Length == 0 ? root : ctx.Objects[inner + o.Target];
                    if (prefix.Length == 0) ctx.OwnOverrides.Add((o, target));
                    ApplyOverride(o, target, new BuildScope(ctx, prefix));
                });
            }
        }
        else
        {
            go = new GameObject(node.Name ?? defaultName ?? "GameObject");
            if (ReferenceEquals(parent, ctx.OuterParent)) ctx.CreatedRoots.Add(go);
            if (parent is not null) go.Transform.SetParent(parent, false);
            if (node.Tag is not null) go.Tag = node.Tag;
            if (node.Layer is { } layer) go.Layer = layer;
            if (node.Active == false) go.SetActive(false);
            ApplyPose(go.Transform, node.Position, node.Rotation, node.Scale);
        }
        if (node.Id is not null) ctx.Objects[prefix + node.Id] = go;
        RunContext.RecordOrigin(go, file);

        foreach (ComponentNode c in node.Components)
        {
            Component component = go.AddComponent(c.Type);
            if (prefix.Length == 0) ctx.OwnComponents.Add((c, component));
            if (c.Fields.Count == 0) continue;
            List<FieldNode> fields = c.Fields;
            ctx.Defer(file, c.Json, () => SetFields(component, fields, new BuildScope(ctx, prefix)));
        }
        foreach (ObjectNode child in node.Children) Build(child, go.Transform, ctx, prefix, file, null);
        return go;
    }

    private static void ApplyPose(Transform t, Vec3? position, Quat? rotation, Vec3? scale)
    {
        if (position is { } p) t.LocalPosition = p;
        if (rotation is { } r) t.LocalRotation = r;
        if (scale is { } s) t.LocalScale = s;
    }

    private static void ApplyOverride(OverrideNode ov, GameObject target, BuildScope scope)
    {
        if (ov.Name is not null) target.Name = ov.Name;
        if (ov.Active is { } active) target.SetActive(active);
        ApplyPose(target.Transform, ov.Position, ov.Rotation, ov.Scale);
        if (ov.ComponentType is { } type && ov.Fields.Count > 0) SetFields(target.GetComponent(type)!, ov.Fields, scope);
    }

    private static void SetFields(Component component, List<FieldNode> fields, BuildScope scope)
    {
        foreach (FieldNode f in fields)
        {
            try
            {
                f.Member.Set(component, f.Value(scope));
            }
            catch (Exception ex) when (ex is not AssetLoadException)
            {
                Exception cause = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
                throw new AssetLoadException(FileOf(f), JsonAssetFile.PathOf(f.Json.Value), $"setting {f.Member.Name} failed: {cause.Message}", cause);
            }
        }
    }

    private static string FileOf(FieldNode f) => f.File;
}
