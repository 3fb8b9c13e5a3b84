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
        Texture2D texture = Prepared(context.Database.Prepared, spec);
        texture.Name = Path.GetFileName(context.AssetPath);
        return texture;
    }

    // painting is deterministic, so a tile painted by this build on an earlier run is read back instead
    private static Texture2D Prepared(PreparedData? prepared, GroundTextureSpec spec)
    {
        if (prepared is null) return GroundTexture.Create(spec);
        string key = PreparedKey.Of("ground-texture|" + PreparedData.CodeVersion(typeof(GroundTexture)) + "|", spec);
        if (prepared.TryReadSegment(Kind, key) is { } stored && GroundTexture.FromPixels(spec, stored) is { } texture) return texture;
        texture = GroundTexture.Create(spec);
        prepared.Write(Kind, key, System.Runtime.InteropServices.MemoryMarshal.AsBytes(texture.Pixels));
        return texture;
    }

    private const string Kind = "ground-texture";
}
