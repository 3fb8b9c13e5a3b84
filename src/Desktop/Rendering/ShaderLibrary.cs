using Raylib_cs;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Loads GLSL 330 programs from assets/shaders at run time: NAME.fs with NAME.vs, or with the
/// given default vertex shader when the shader has none of its own; #include lines pull in the
/// shared code under include/ (see <see cref="ShaderSource"/>). A shader that fails to
/// load is an error naming the file; the program falls back to the error shader so the
/// mistake is visible (magenta) instead of crashing the game.
/// </summary>
internal sealed class ShaderLibrary(string shaderDirectory) : IDisposable
{
    private readonly Dictionary<(string, string), ShaderProgram> _programs = [];
    private readonly HashSet<string> _reported = [];
    private ShaderProgram? _error;

    public string Directory { get; } = shaderDirectory;

    /// <summary>Defines every program is compiled with (after its #version line).</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Defines { get; init; } = [];

    /// <summary>The program for a shader name; the vertex stage defaults to <paramref name="defaultVertex"/>.</summary>
    public ShaderProgram Get(string name, string defaultVertex = "Standard")
    {
        if (_programs.TryGetValue((name, defaultVertex), out ShaderProgram? p)) return p;
        p = TryLoad(name, defaultVertex, out string? problem);
        if (p is null)
        {
            if (_reported.Add(name)) Log.Error(problem!);
            p = ErrorProgram(defaultVertex);
        }
        _programs[(name, defaultVertex)] = p;
        return p;
    }

    /// <summary>Loads a program the renderer cannot do without; failure is an exception naming the file.</summary>
    public ShaderProgram Require(string name, string defaultVertex = "Standard")
        => TryLoad(name, defaultVertex, out string? problem) is { } p
            ? _programs[(name, defaultVertex)] = p
            : throw new InvalidOperationException(problem);

    private ShaderProgram? TryLoad(string name, string defaultVertex, out string? problem)
    {
        problem = null;
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            problem = $"Shader name '{name}' is not a file under {Directory}.";
            return null;
        }
        string fs = Path.Combine(Directory, name + ".fs");
        string vs = Path.Combine(Directory, name + ".vs");
        if (!File.Exists(vs)) vs = Path.Combine(Directory, defaultVertex + ".vs");
        foreach (string file in new[] { vs, fs })
        {
            if (!File.Exists(file))
            {
                problem = $"Shader file {file} is missing (shader '{name}').";
                return null;
            }
        }
        string vsCode, fsCode;
        try
        {
            vsCode = ShaderSource.Load(vs, Directory, Defines);
            fsCode = ShaderSource.Load(fs, Directory, Defines);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            problem = $"Shader '{name}': {ex.Message}";
            return null;
        }
        Shader shader = Raylib.LoadShaderFromMemory(vsCode, fsCode);
        // raylib falls back to its default program when compiling or linking fails
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            problem = $"Shader {fs} (with {Path.GetFileName(vs)}) failed to compile or link; see the GL log above.";
            return null;
        }
        return new ShaderProgram(name, shader);
    }

    private ShaderProgram ErrorProgram(string defaultVertex)
    {
        _error ??= TryLoad("Error", defaultVertex, out string? problem)
            ?? throw new InvalidOperationException(problem);
        return _error;
    }

    public void Dispose()
    {
        foreach (ShaderProgram p in _programs.Values.Distinct()) p.Dispose();
        _programs.Clear();
    }
}
