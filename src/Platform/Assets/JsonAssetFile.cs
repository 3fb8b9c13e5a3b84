using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Trailhaul.Platform.Assets;

/// <summary>Reading JSON asset files: syntax errors and the format version become load errors.</summary>
internal static class JsonAssetFile
{
    public const int FormatVersion = 1;

    public static JObject Read(string assetPath, string fullPath)
    {
        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException(assetPath, "$", $"cannot read the file: {ex.Message}", ex);
        }
        return Parse(assetPath, text);
    }

    public static JObject Parse(string assetPath, string text)
    {
        JToken root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            root = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error, LineInfoHandling = LineInfoHandling.Load });
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
                throw new JsonReaderException("Additional text after the JSON value.", reader.Path, reader.LineNumber, reader.LinePosition, null);
        }
        catch (JsonReaderException ex)
        {
            throw new AssetLoadException(assetPath, "$" + (string.IsNullOrEmpty(ex.Path) ? "" : "." + ex.Path), $"invalid JSON (line {ex.LineNumber}, column {ex.LinePosition}): {ex.Message}", ex);
        }
        if (root is not JObject obj) throw new AssetLoadException(assetPath, "$", "the file must hold a JSON object");
        RefuseNonFinite(assetPath, obj);
        JToken? format = obj["format"];
        if (format is null) throw new AssetLoadException(assetPath, "$", $"missing \"format\" (this build reads format {FormatVersion})");
        if (format.Type != JTokenType.Integer || format.Value<long>() != FormatVersion)
            throw new AssetLoadException(assetPath, PathOf(format), $"unknown format version {format.ToString(Formatting.None)} (this build reads format {FormatVersion})");
        return obj;
    }

    /// <summary>
    /// NaN, Infinity and numbers past the double range (1e309 reads as Infinity) would only surface
    /// later, as a physics step or a mesh gone wrong; no field of any file wants them.
    /// </summary>
    private static void RefuseNonFinite(string assetPath, JToken root)
    {
        if (FirstNonFinite(root) is not { } token) return;
        string where = token is IJsonLineInfo info && info.HasLineInfo() ? $" (line {info.LineNumber}, column {info.LinePosition})" : "";
        throw new AssetLoadException(assetPath, PathOf(token), $"{Show(token)} is not a finite number{where}: NaN, Infinity and numbers beyond the double range (like 1e309) are refused");
    }

    /// <summary>"NaN", "Infinity" or "-Infinity".</summary>
    public static string Show(JValue value) => Convert.ToDouble(value.Value, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The first NaN or infinite number in a JSON tree, or null.</summary>
    public static JValue? FirstNonFinite(JToken root)
    {
        // in document order through first-child and next-sibling links: every asset file passes here, so no lists are made
        JToken? token = root;
        while (token is not null)
        {
            if (token is JValue { Value: double d } value && !double.IsFinite(d)) return value;
            if (token is JValue { Value: float f } single && !float.IsFinite(f)) return single;
            if (token is JContainer { First: { } first })
            {
                token = first;
                continue;
            }
            while (!ReferenceEquals(token, root) && token!.Next is null) token = token.Parent;
            token = ReferenceEquals(token, root) ? null : token!.Next;
        }
        return null;
    }

    /// <summary>"$" plus the token's path, in the form the error messages use.</summary>
    public static string PathOf(JToken? token)
    {
        if (token is null || string.IsNullOrEmpty(token.Path)) return "$";
        string p = token.Path;
        return p.StartsWith('[') ? "$" + p : "$." + p;
    }
}
