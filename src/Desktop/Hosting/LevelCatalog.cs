using System.Text.Json;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// The levels of the main scene in play order, by the number the game shows (1 is the first)
/// and by name (the level template's file name). Read from the scene file without building it.
/// </summary>
internal sealed class LevelCatalog
{
    private readonly string[] _names;

    public LevelCatalog(IReadOnlyList<string> names) => _names = [.. names];

    public IReadOnlyList<string> Names => _names;

    public int Count => _names.Length;

    /// <summary>The main scene's level list; empty when the scene is missing or has none.</summary>
    public static LevelCatalog Load(string assetsDirectory, string sceneName = "Main")
    {
        string path = Path.Combine(assetsDirectory, "scenes", sceneName + ".scene.json");
        if (!File.Exists(path)) return new LevelCatalog([]);
        try
        {
            // the runtime's own reader, token by token up to the list: this runs before anything else reads JSON
            ReadOnlySpan<byte> json = File.ReadAllBytes(path);
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("m_levels"u8)) continue;
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return new LevelCatalog([]);
                var names = new List<string>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    names.Add(NameOf(reader.TokenType == JsonTokenType.String ? reader.GetString()! : ""));
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                }
                return new LevelCatalog(names);
            }
            return new LevelCatalog([]);
        }
        catch (JsonException)
        {
            // the scene loader reports a broken file with its path when the game loads it
            return new LevelCatalog([]);
        }
    }

    private static string NameOf(string templatePath)
    {
        string file = Path.GetFileName(templatePath);
        int dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The 0-based index of a level given as its shown number or its name (any case); null with a reason otherwise.</summary>
    public int? Resolve(string text, out string? error)
    {
        error = null;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number))
        {
            if (number >= 1 && number <= _names.Length) return number - 1;
            error = _names.Length == 0
                ? "There are no levels to start."
                : $"There is no level {number}; the levels are numbered 1 to {_names.Length}.";
            return null;
        }
        for (int i = 0; i < _names.Length; i++)
        {
            if (string.Equals(_names[i], text, StringComparison.OrdinalIgnoreCase)) return i;
        }
        error = $"There is no level named '{text}'. Levels: {Describe()}.";
        return null;
    }

    /// <summary>"1 Offroad, 2 Offroad_1, ..." for messages and --help.</summary>
    public string Describe() => string.Join(", ", _names.Select((n, i) => $"{i + 1} {n}"));
}
