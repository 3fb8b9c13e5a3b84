using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets;

/// <summary>
/// Reads *.texture.json: the fields of a <see cref="GroundTextureSpec"/>, painted into a tiling
/// texture when loaded, so ground textures are made by the project rather than shipped as images.
/// </summary>
internal static class GeneratedTextureLoader
{
    public const string Extension = ".texture.json";

    public static Core.Asset Load(AssetLoadContext context)
    {
        JObject json = context.ReadJson();
        json.Remove("format");
        GroundTextureSpec spec = context.ReadValue<GroundTextureSpec>(json) ?? throw context.Error(json, "a texture file needs its fields");
        if (spec.Size < 8 || spec.Size > 2048) throw context.Error(json["Size"], "\"Size\" must be 8 to 2048");
        Texture2D texture = GroundTexture.Create(spec);
        texture.Name = Path.GetFileName(context.AssetPath);
        return texture;
    }
}
