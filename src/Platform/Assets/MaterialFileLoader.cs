/*
 * Builds a Material from a JSON file. Load refuses unknown top-level keys before it creates the
 * material, then sets only what the file names, so the rest keeps the values Material starts with.
 * Numbers and colours go through ValueCompiler with a CompileContext made here; textures and their
 * vectors go through AssetLoadContext.ReadValue. A refused value throws, so no partly filled
 * material is returned.
 */
using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets;

/// <summary>
/// Reads *.material.json: a shader name, an optional main colour, named float and colour
/// properties, textures (an asset path, or an object with "texture", "scale" and "offset"),
/// and the blend flags.
/// </summary>
internal static class MaterialFileLoader
{
    /// <summary>
    /// "format" is listed only so that the key check admits it; Load itself does not use its value.
    /// </summary>
    private static readonly HashSet<string> Keys = ["format", "shader", "color", "floats", "colors", "textures", "transparent", "doubleSided", "renderQueue"];

    public static Core.Asset Load(AssetLoadContext context)
    {
        JObject json = context.ReadJson();
        foreach (JProperty p in json.Properties())
        {
            if (!Keys.Contains(p.Name)) throw context.Error(p.Value, $"unknown field '{AssetLoadException.Excerpt(p.Name)}' in a material file");
        }
        // Ids is left unset, unlike in HierarchyReader: a material file declares no local ids.
        var cx = new CompileContext { File = context.AssetPath, Database = context.Database, Types = context.Database.TypeRegistry };
        string shader = ShaderCatalog.Standard;
        if (json["shader"] is { } s)
        {
            // The type is tested first, so an empty string and a non-string such as 5 or null end
            // in the same error. Only an absent key falls back to the standard shader.
            if (s.Type != JTokenType.String || string.IsNullOrEmpty(s.Value<string>())) throw context.Error(s, "\"shader\" must be a shader name");
            shader = s.Value<string>()!;
        }
        var material = new Material(shader);
        if (json["color"] is { } c) material.Color = ValueCompiler.ParseColor(c, cx);
        if (json["floats"] is { } floats)
        {
            if (floats is not JObject fo) throw context.Error(floats, "\"floats\" must be an object of property names and numbers");
            // The property name is passed on as written and not checked here; only the number is.
            foreach (JProperty p in fo.Properties()) material.SetFloat(p.Name, (float)ValueCompiler.ParseNumber(typeof(float), p.Value, cx));
        }
        if (json["colors"] is { } colors)
        {
            if (colors is not JObject co) throw context.Error(colors, "\"colors\" must be an object of property names and colours");
            foreach (JProperty p in co.Properties()) material.SetColor(p.Name, ValueCompiler.ParseColor(p.Value, cx));
        }
        if (json["textures"] is { } textures) ReadTextures(textures, material, context);
        if (json["transparent"] is { } t) material.Transparent = Flag(t, context, "transparent");
        if (json["doubleSided"] is { } d) material.DoubleSided = Flag(d, context, "doubleSided");
        if (json["renderQueue"] is { } q) material.RenderQueue = (int)ValueCompiler.ParseNumber(typeof(int), q, cx);
        return material;
    }

    private static readonly HashSet<string> TextureKeys = ["texture", "scale", "offset"];

    private static void ReadTextures(JToken textures, Material material, AssetLoadContext context)
    {
        if (textures is not JObject to) throw context.Error(textures, "\"textures\" must be an object of property names and textures");
        foreach (JProperty p in to.Properties())
        {
            // Two forms are accepted: a value that is not an object is taken as the path itself,
            // while an object must hold "texture" and may add "scale" and "offset".
            if (p.Value is not JObject entry)
            {
                material.SetTexture(p.Name, ReadTexture(p.Value, context));
                continue;
            }
            foreach (JProperty k in entry.Properties())
            {
                if (!TextureKeys.Contains(k.Name)) throw context.Error(k.Value, $"unknown field '{k.Name}' in a material texture");
            }
            // The ?? catches only an absent key; "texture": null is still a token and is refused
            // by ReadTexture.
            JToken path = entry["texture"] ?? throw context.Error(entry, "a material texture needs \"texture\" (an asset path)");
            material.SetTexture(p.Name, ReadTexture(path, context));
            // Scale and offset are set under the same property name as the texture, and left alone
            // when absent.
            if (entry["scale"] is { } sc) material.SetTextureScale(p.Name, context.ReadValue<System.Numerics.Vector2>(sc));
            if (entry["offset"] is { } of) material.SetTextureOffset(p.Name, context.ReadValue<System.Numerics.Vector2>(of));
        }
    }

    private static Texture ReadTexture(JToken token, AssetLoadContext context)
    {
        if (token.Type != JTokenType.String) throw context.Error(token, "a texture is an asset path");
        // The string test above keeps other JSON away from ReadValue; a null result is reported at
        // the same token, so SetTexture does not receive null.
        return context.ReadValue<Texture>(token) ?? throw context.Error(token, "a texture is an asset path");
    }

    /// <summary>
    /// Called only for keys that are present, so an absent flag keeps the material's own default
    /// rather than becoming false.
    /// </summary>
    private static bool Flag(JToken token, AssetLoadContext context, string key)
    {
        if (token.Type != JTokenType.Boolean) throw context.Error(token, $"\"{key}\" must be true or false");
        return token.Value<bool>();
    }
}
