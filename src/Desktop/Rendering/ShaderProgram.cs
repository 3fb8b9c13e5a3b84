using Raylib_cs;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// A linked GLSL program and its uniform locations, looked up once per property id
/// (and once for each texture's "_ST" scale/offset vector).
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private const int Unknown = int.MinValue;
    private int[] _locations = [];
    private int[] _stLocations = [];
    private int[] _onLocations = [];
    private int[] _passLocations = [];
    private int[] _samplerSlots = [];
    private int _nextSlot = FirstFreeSlot;

    /// <summary>Texture units 0-4 are the main, detail albedo, detail normal and shadow maps and the point-light tiles.</summary>
    public const int FirstFreeSlot = 5;

    public ShaderProgram(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
        Mvp = Raylib.GetShaderLocation(shader, "mvp");
        MatModel = Raylib.GetShaderLocation(shader, "matModel");
        MatNormal = Raylib.GetShaderLocation(shader, "matNormal");
    }

    public string Name { get; }
    public Shader Shader { get; }
    public uint Id => Shader.Id;
    public int Mvp { get; }
    public int MatModel { get; }
    public int MatNormal { get; }

    /// <summary>Frame in which the per-frame uniforms (lights, fog) were last set.</summary>
    public long FrameStamp = -1;

    public int Location(int propertyId) => Lookup(ref _locations, propertyId, "");

    public int StLocation(int propertyId) => Lookup(ref _stLocations, propertyId, "_ST");

    /// <summary>Optional "NAME_Pass" array an update shader declares to take that property's value of each of several passes drawn at once.</summary>
    public int PassLocation(int propertyId) => Lookup(ref _passLocations, propertyId, "_Pass");

    /// <summary>Optional "NAME_On" uniform a shader may declare to skip sampling an unset texture.</summary>
    public int OnLocation(int propertyId) => Lookup(ref _onLocations, propertyId, "_On");

    private readonly Dictionary<string, int> _named = new(StringComparer.Ordinal);

    /// <summary>Location of a uniform the renderer sets by name (looked up once).</summary>
    public int Uniform(string name)
    {
        if (!_named.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            _named[name] = loc;
        }
        return loc;
    }

    /// <summary>The texture unit a texture property is bound to in this program.</summary>
    public int SamplerSlot(int propertyId)
    {
        if (propertyId == ShaderProperty.MainTex || propertyId == CustomRenderTexture.SelfTextureId) return 0;
        if (propertyId == ShaderProperty.DetailAlbedoMap) return 1;
        if (propertyId == ShaderProperty.DetailNormalMap) return 2;
        Grow(ref _samplerSlots, propertyId);
        if (_samplerSlots[propertyId] == Unknown) _samplerSlots[propertyId] = Math.Min(_nextSlot++, 15);
        return _samplerSlots[propertyId];
    }

    private int Lookup(ref int[] table, int id, string suffix)
    {
        Grow(ref table, id);
        int loc = table[id];
        if (loc != Unknown) return loc;
        string name = ShaderProperty.NameOf(id);
        loc = Raylib.GetShaderLocation(Shader, name + suffix);
        table[id] = loc;
        return loc;
    }

    private static void Grow(ref int[] table, int id)
    {
        if (id < table.Length) return;
        int old = table.Length;
        Array.Resize(ref table, Math.Max(id + 1, old * 2 + 16));
        Array.Fill(table, Unknown, old, table.Length - old);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
