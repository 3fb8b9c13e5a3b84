using System.Text;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Reads a GLSL file for compiling: each <c>#include "path"</c> line (path under the shader folder)
/// is replaced by that file, once per program, and the given defines follow the #version line.
/// Shared lighting, shadow and fog code lives in one place this way.
/// </summary>
internal static class ShaderSource
{
    private const string Directive = "#include";

    /// <summary>The expanded source; a missing or escaping include is an error naming the file and line.</summary>
    public static string Load(string file, string shaderDirectory, IReadOnlyList<KeyValuePair<string, int>> defines)
    {
        var text = new StringBuilder();
        var included = new HashSet<string>(StringComparer.Ordinal);
        Append(text, Path.GetFullPath(file), Path.GetFullPath(shaderDirectory), included, defines, top: true);
        return text.ToString();
    }

    private static void Append(StringBuilder text, string file, string root, HashSet<string> included,
        IReadOnlyList<KeyValuePair<string, int>> defines, bool top)
    {
        string[] lines = File.ReadAllLines(file);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            string trimmed = line.TrimStart();
            if (trimmed.StartsWith(Directive, StringComparison.Ordinal))
            {
                string target = IncludeTarget(trimmed, file, i + 1, root);
                if (included.Add(target)) Append(text, target, root, included, defines, top: false);
                continue;
            }
            text.Append(line).Append('\n');
            if (top && trimmed.StartsWith("#version", StringComparison.Ordinal))
            {
                foreach ((string name, int value) in defines) text.Append("#define ").Append(name).Append(' ').Append(value).Append('\n');
            }
        }
    }

    private static string IncludeTarget(string directive, string file, int line, string root)
    {
        string rest = directive[Directive.Length..].Trim();
        if (rest.Length < 2 || rest[0] != '"' || rest[^1] != '"')
            throw new InvalidDataException($"{file}:{line}: an include names its file in double quotes, e.g. #include \"include/fog.glsl\".");
        string name = rest[1..^1];
        string target = Path.GetFullPath(Path.Combine(root, name));
        if (!target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"{file}:{line}: include \"{name}\" is outside the shader folder.");
        if (!File.Exists(target))
            throw new InvalidDataException($"{file}:{line}: included file \"{name}\" is missing.");
        return target;
    }
}
