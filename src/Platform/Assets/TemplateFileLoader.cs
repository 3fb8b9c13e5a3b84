using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>Reads *.template.json: one root object in the scene object format.</summary>
internal static class TemplateFileLoader
{
    public static Asset Load(AssetLoadContext context)
    {
        var json = context.ReadJson();
        foreach (var prop in json.Properties())
        {
            if (prop.Name is not ("format" or "root")) throw context.Error(prop.Value, $"unknown field '{prop.Name}' in a template file");
        }
        if (json["root"] is null) throw context.Error(json, "missing \"root\"");

        AssetDatabase db = context.Database;
        var reader = new HierarchyReader(context.AssetPath, db, db.TypeRegistry);
        var template = new FileTemplate { Ids = reader.Ids };
        // published before its fields are read, so a field may refer to the template itself
        db.Publish(template, context);
        db.BeginStructure(context.AssetPath);
        try
        {
            template.Root = reader.ReadObject(json["root"]!);
        }
        finally
        {
            db.EndStructure(context.AssetPath);
        }
        reader.CompileFields();
        return template;
    }
}
