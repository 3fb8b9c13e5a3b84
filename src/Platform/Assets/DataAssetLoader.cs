/*
 * Turns one JSON file into a live data asset, in an order that matters. The file's shape and type
 * are checked first, then an instance is created and published to the database, and only then are
 * field values compiled, set and followed by the enable step. A failure at any stage surfaces as
 * an AssetLoadException, and the database's outermost load then drops what it had cached.
 */
using System.Reflection;
using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>Reads *.asset.json: a data asset type and its field values; loading runs its enable step.</summary>
internal static class DataAssetLoader
{
    public static Asset Load(AssetLoadContext context)
    {
        var json = context.ReadJson();
        foreach (var prop in json.Properties())
        {
            if (prop.Name is not ("format" or "type" or "fields")) throw context.Error(prop.Value, $"unknown field '{prop.Name}' in a data asset file");
        }
        var typeToken = json["type"] ?? throw context.Error(json, "missing \"type\"");
        if (typeToken.Type != Newtonsoft.Json.Linq.JTokenType.String) throw context.Error(typeToken, "\"type\" must be a type name");
        AssetDatabase db = context.Database;
        Type type = db.TypeRegistry.Find(typeToken.Value<string>()!) ?? throw context.Error(typeToken, $"unknown type '{typeToken.Value<string>()}' (not in a registered assembly, or a short name two types share: give the full name)");
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract) throw context.Error(typeToken, $"'{type.Name}' is not a concrete data asset type");
        // Non-public constructors count too, matching the nonPublic flag of the creation below.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw context.Error(typeToken, $"'{type.Name}' has no parameterless constructor");

        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        // Published before its fields compile, so an asset referred to from here can refer back
        // and get this instance from the cache, with its fields still unset.
        db.Publish(asset, context);
        var cx = new CompileContext { File = context.AssetPath, Database = db, Types = db.TypeRegistry };
        var fields = new List<(SettableMember Member, ValueFactory Value, Newtonsoft.Json.Linq.JToken At)>();
        // Without "fields" the constructor's values stand; an explicit null is a token, so it
        // fails the object check.
        if (json["fields"] is { } f)
        {
            if (f is not Newtonsoft.Json.Linq.JObject fo) throw context.Error(f, "\"fields\" must be an object of field names and values");
            foreach (var p in fo.Properties())
            {
                SettableMember member = SettableMember.Find(type, p.Name) ?? throw context.Error(p.Value, $"unknown field '{AssetLoadException.Excerpt(p.Name)}' on {type.Name}");
                // Values are only collected here, so a bad last field is reported before any
                // member is set.
                fields.Add((member, ValueCompiler.Compile(member.Type, p.Value, cx), p.Value));
            }
        }
        foreach ((SettableMember member, ValueFactory value, var at) in fields)
        {
            try
            {
                member.Set(asset, value(default));
            }
            catch (Exception ex)
            {
                throw context.Error(at, $"setting {member.Name} failed: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}");
            }
        }
        try
        {
            // Runs last, so it sees every field the file sets.
            asset.RunEnable();
        }
        catch (Exception ex)
        {
            throw context.Error(json, $"the enable step of {type.Name} failed: {ex.Message}");
        }
        return asset;
    }
}
