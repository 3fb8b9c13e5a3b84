using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>
/// The authoring-time validation command: loads a template, runs each component's OnValidate on a
/// throw-away clone and writes the fields the file lists back with their validated values.
/// </summary>
public static class TemplateValidator
{
    /// <param name="path">Template path under the database root.</param>
    /// <param name="database">Defaults to the current engine's asset database.</param>
    /// <returns>Number of behaviours validated.</returns>
    public static int ValidateAndWrite(string path, AssetDatabase? database = null)
    {
        Engine engine = Engine.Current;
        AssetDatabase db = database ?? engine.Assets as AssetDatabase ?? throw new InvalidOperationException("No asset database is set up.");
        FileTemplate template = db.Load<FileTemplate>(path);
        var json = (JObject)template.Root.Json.Root;

        var ctx = new BuildContext();
        int validated = 0;
        engine.Lifecycle.BeginBatch();
        try
        {
            HierarchyBuilder.Build(template.Root, null, ctx, "", template.AssetPath);
            ctx.ApplyFields();
            foreach (GameObject root in ctx.CreatedRoots)
            {
                foreach (Behaviour b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
                {
                    b.OnValidate();
                    validated++;
                }
            }
            var ids = new Dictionary<GameObject, string>();
            foreach ((string id, GameObject go) in ctx.Objects.OrderBy(kv => kv.Key.Length))
                ids.TryAdd(go, id);
            var writer = new ValueWriter(ids, ctx.Objects);
            foreach ((ComponentNode node, Component component) in ctx.OwnComponents) WriteFields(writer, node.Fields, component);
            foreach ((OverrideNode node, GameObject target) in ctx.OwnOverrides)
            {
                if (node.ComponentType is { } t) WriteFields(writer, node.Fields, target.GetComponent(t)!);
            }
        }
        finally
        {
            ctx.DestroyCreated();
            engine.Lifecycle.EndBatch();
        }

        File.WriteAllText(db.FullPath(template.AssetPath), json.ToString(Formatting.Indented) + "\n");
        db.Forget(template.AssetPath);
        return validated;
    }

    private static void WriteFields(ValueWriter writer, List<FieldNode> fields, Component component)
    {
        foreach (FieldNode f in fields) f.Json.Value = writer.Write(f.Member.Get(component), f.Member.Type, f.Json.Value);
    }
}
