using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets;

/// <summary>
/// Reads *.material.json: a shader name, an optional main colour, named float and colour
/// properties, and the blend flags.
/// </summary>
internal static class MaterialFileLoader
{
    private static readonly HashSet<string> Keys = ["format", "shader", "color", "floats", "colors", "transparent", "doubleSided", "renderQueue"];

    public static Core.Asset Load(AssetLoadContext context)
    {
        JObject json = context.ReadJson();
        foreach (JProperty p in json.Properties())
        {
            if (!Keys.Contains(p.Name)) throw context.Error(p.Value, $"unknown field '{p.Name}' in a material file");
        }
        var cx = new CompileContext { File = context.AssetPath, Database = context.Database, Types = context.Database.TypeRegistry };
        string shader = ShaderCatalog.Standard;
        if (json["shader"] is { } s)
        {
            if (s.Type != JTokenType.String || string.IsNullOrEmpty(s.Value<string>())) throw context.Error(s, "\"shader\" must be a shader name");
            shader = s.Value<string>()!;
        }
        var material = new Material(shader);
        if (json["color"] is { } c) material.Color = ValueCompiler.ParseColor(c, cx);
        if (json["floats"] is { } floats)
        {
            if (floats is not JObject fo) throw context.Error(floats, "\"floats\" must be an object of property names and numbers");
            foreach (JProperty p in fo.Properties()) material.SetFloat(p.Name, (float)ValueCompiler.ParseNumber(typeof(float), p.Value, cx));
        }
        if (json["colors"] is { } colors)
        {
            if (colors is not JObject co) throw context.Error(colors, "\"colors\" must be an object of property names and colours");
            foreach (JProperty p in co.Properties()) material.SetColor(p.Name, ValueCompiler.ParseColor(p.Value, cx));
        }
        if (json["transparent"] is { } t) material.Transparent = Flag(t, context, "transparent");
        if (json["doubleSided"] is { } d) material.DoubleSided = Flag(d, context, "doubleSided");
        if (json["renderQueue"] is { } q) material.RenderQueue = (int)ValueCompiler.ParseNumber(typeof(int), q, cx);
        return material;
    }

    private static bool Flag(JToken token, AssetLoadContext context, string key)
    {
        if (token.Type != JTokenType.Boolean) throw context.Error(token, $"\"{key}\" must be true or false");
        return token.Value<bool>();
    }
}
