using Raylib_cs;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Loads GLSL 330 programs from assets/shaders at run time: NAME.fs with NAME.vs, or with the
/// given default vertex shader when the shader has none of its own; #include lines pull in the
/// shared code under include/ (see <see cref="ShaderSource"/>). Each <see cref="ShaderVariant"/>
/// a shader's source mentions is compiled on first use; features it does not mention share one
/// program. A shader that fails to
/// load is an error naming the file; the program falls back to the error shader so the
/// mistake is visible (magenta) instead of crashing the game.
/// </summary>
internal sealed class ShaderLibrary(string shaderDirectory) : IDisposable
{
    private readonly Dictionary<(string, string, ShaderVariant), ShaderProgram> _programs = [];
    private readonly Dictionary<(string, string), ShaderVariant> _used = [];
    private readonly HashSet<string> _reported = [];
    private ShaderProgram? _error;

    public string Directory { get; } = shaderDirectory;

    /// <summary>Defines every program is compiled with (after its #version line).</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Defines { get; init; } = [];

    /// <summary>The program for a shader name and features; the vertex stage defaults to <paramref name="defaultVertex"/>.</summary>
    public ShaderProgram Get(string name, string defaultVertex = "Standard", ShaderVariant variant = ShaderVariant.None)
    {
        if (_programs.TryGetValue((name, defaultVertex, variant), out ShaderProgram? p)) return p;
        // a feature the source never mentions gives the same program as without it
        if (_used.TryGetValue((name, defaultVertex), out ShaderVariant used) && (variant & ~used) != 0)
            return _programs[(name, defaultVertex, variant)] = Get(name, defaultVertex, variant & used);
        p = TryLoad(name, defaultVertex, variant, out string? problem);
        if (p is null)
        {
            if (_reported.Add(name)) Log.Error(problem!);
            p = ErrorProgram(defaultVertex);
        }
        _programs[(name, defaultVertex, variant)] = p;
        return p;
    }

    /// <summary>Loads a program the renderer cannot do without; failure is an exception naming the file.</summary>
    public ShaderProgram Require(string name, string defaultVertex = "Standard")
        => TryLoad(name, defaultVertex, ShaderVariant.None, out string? problem) is { } p
            ? _programs[(name, defaultVertex, ShaderVariant.None)] = p
            : throw new InvalidOperationException(problem);

    private ShaderProgram? TryLoad(string name, string defaultVertex, ShaderVariant variant, out string? problem)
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
            if (!_used.ContainsKey((name, defaultVertex)))
            {
                _used[(name, defaultVertex)] = ShaderVariants.UsedBy(ShaderSource.Load(vs, Directory, Defines))
                    | ShaderVariants.UsedBy(ShaderSource.Load(fs, Directory, Defines));
            }
            // the request had features this shader ignores: the program without them serves
            ShaderVariant used = _used[(name, defaultVertex)];
            if ((variant & ~used) != 0) return Get(name, defaultVertex, variant & used);
            KeyValuePair<string, int>[] defines = [.. Defines, .. ShaderVariants.Defines(variant)];
            vsCode = ShaderSource.Load(vs, Directory, defines);
            fsCode = ShaderSource.Load(fs, Directory, defines);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            problem = $"Shader '{name}': {ex.Message}";
            return null;
        }
        PassClock.NoteFirstUse($"shader {name} ({variant}) compiled");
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
        _error ??= TryLoad("Error", defaultVertex, ShaderVariant.None, out string? problem)
            ?? throw new InvalidOperationException(problem);
        return _error;
    }

    public void Dispose()
    {
        foreach (ShaderProgram p in _programs.Values.Distinct()) p.Dispose();
        _programs.Clear();
    }
}
