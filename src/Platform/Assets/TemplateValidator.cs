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
    public static int ValidateAndWrite(string path, AssetDatabase? database = null) => ValidateAndWrite(path, out _, database);

    /// <summary>
    /// As <see cref="ValidateAndWrite(string, AssetDatabase?)"/>; the file is written only when validation
    /// changed a value, in the file's own indentation and line endings, and is left untouched otherwise.
    /// </summary>
    /// <param name="path">Template path under the database root.</param>
    /// <param name="changedFields">How many listed fields validation changed.</param>
    /// <param name="database">Defaults to the current engine's asset database.</param>
    public static int ValidateAndWrite(string path, out int changedFields, AssetDatabase? database = null)
    {
        Engine engine = Engine.Current;
        AssetDatabase db = database ?? engine.Assets as AssetDatabase ?? throw new InvalidOperationException("No asset database is set up.");
        FileTemplate template = db.Load<FileTemplate>(path);
        var json = (JObject)template.Root.Json.Root;

        var ctx = new BuildContext();
        int validated = 0;
        int changed = 0;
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
            foreach ((ComponentNode node, Component component) in ctx.OwnComponents) changed += WriteFields(writer, node.Fields, component);
            foreach ((OverrideNode node, GameObject target) in ctx.OwnOverrides)
            {
                if (node.ComponentType is { } t) changed += WriteFields(writer, node.Fields, target.GetComponent(t)!);
            }
        }
        finally
        {
            ctx.DestroyCreated();
            engine.Lifecycle.EndBatch();
        }

        changedFields = changed;
        if (changed == 0) return validated;
        // a file the loader would refuse is not written: the old one stays as it was
        if (JsonAssetFile.FirstNonFinite(json) is { } bad)
            throw new AssetLoadException(template.AssetPath, JsonAssetFile.PathOf(bad), $"validation left {JsonAssetFile.Show(bad)}, not a finite number; the file was not written");
        string file = db.FullPath(template.AssetPath);
        File.WriteAllText(file, Format(json, File.ReadAllText(file)));
        db.Forget(template.AssetPath);
        return validated;
    }

    private static int WriteFields(ValueWriter writer, List<FieldNode> fields, Component component)
    {
        int changed = 0;
        foreach (FieldNode f in fields)
        {
            JToken before = f.Json.Value;
            JToken after = writer.Write(f.Member.Get(component), f.Member.Type, before);
            if (JToken.DeepEquals(before, after)) continue;
            f.Json.Value = after;
            changed++;
        }
        return changed;
    }

    // the written file keeps the original's indent width, indent character, line endings and final newline
    private static string Format(JToken json, string original)
    {
        string newline = original.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        char indentChar = ' ';
        int indent = 2;
        foreach (string line in original.Split('\n'))
        {
            int n = 0;
            while (n < line.Length && line[n] is ' ' or '\t') n++;
            if (n == 0 || n == line.Length) continue;
            indentChar = line[0];
            indent = n;
            break;
        }
        var text = new StringWriter { NewLine = newline };
        using (var w = new JsonTextWriter(text) { Formatting = Formatting.Indented, Indentation = indent, IndentChar = indentChar })
            json.WriteTo(w);
        string result = text.ToString();
        return original.EndsWith('\n') ? result + newline : result;
    }
}
