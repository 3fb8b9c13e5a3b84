using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// A shader name plus named properties (colours, floats, vectors, textures with offset and
/// scale). Properties are kept by <see cref="ShaderProperty"/> id; the name forms map to the
/// same entries.
/// </summary>
public sealed class Material : Asset
{
    private MaterialProperty[] _props;
    private int _count;
    private string _shader;

    /// <summary>A material for the named shader, starting with the shader's declared defaults.</summary>
    public Material(string shaderName = ShaderCatalog.Standard)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        _shader = shaderName;
        Name = shaderName;
        MaterialProperty[] defaults = ShaderCatalog.DefaultsOf(shaderName);
        _props = new MaterialProperty[Math.Max(8, defaults.Length + 4)];
        defaults.CopyTo(_props, 0);
        _count = defaults.Length;
    }

    /// <summary>A copy with the same shader and property values (textures are shared, not copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        _props = (MaterialProperty[])source._props.Clone();
        _count = source._count;
        RenderQueue = source.RenderQueue;
        Transparent = source.Transparent;
        DoubleSided = source.DoubleSided;
    }

    /// <summary>Takes over another material's shader, settings and property values (textures shared); no allocation once the property list is large enough.</summary>
    public void CopyValuesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_props.Length < source._count) _props = new MaterialProperty[source._props.Length];
        Array.Copy(source._props, _props, source._count);
        _count = source._count;
        _shader = source._shader;
        RenderQueue = source.RenderQueue;
        Transparent = source.Transparent;
        DoubleSided = source.DoubleSided;
        Version++;
    }

    /// <summary>The shader's name; switching adds the new shader's defaults for properties the material lacks.</summary>
    public string Shader
    {
        get => _shader;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            if (_shader == value) return;
            _shader = value;
            // properties the new shader declares and the material lacks get their defaults
            foreach (MaterialProperty d in ShaderCatalog.DefaultsOf(value))
            {
                if (IndexOf(d.Id) < 0) Add(d);
            }
            Version++;
        }
    }

    /// <summary>Grows on every change, so the host can skip re-applying an unchanged material.</summary>
    public int Version { get; private set; }

    /// <summary>Drawing order hint: higher draws later (transparent materials draw after opaque ones).</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Alpha-blended instead of opaque.</summary>
    public bool Transparent { get; set; }

    /// <summary>Drawn from both sides (no back-face culling).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Number of property entries.</summary>
    public int PropertyCount => _count;

    /// <summary>The property entries, in the order they were first set (for the host's uniform upload).</summary>
    public ReadOnlySpan<MaterialProperty> Properties => _props.AsSpan(0, _count);

    /// <summary>Main colour ("_Color").</summary>
    public Rgba Color
    {
        get => GetColor(ShaderProperty.Color);
        set => SetColor(ShaderProperty.Color, value);
    }

    /// <summary>Main texture ("_MainTex"); null when none.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperty.MainTex);
        set => SetTexture(ShaderProperty.MainTex, value);
    }

    /// <summary>Main texture offset in texture coordinates.</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(ShaderProperty.MainTex);
        set => SetTextureOffset(ShaderProperty.MainTex, value);
    }

    /// <summary>Main texture tiling in texture coordinates.</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(ShaderProperty.MainTex);
        set => SetTextureScale(ShaderProperty.MainTex, value);
    }

    /// <summary>Whether the material holds the named property.</summary>
    public bool HasProperty(string name) => HasProperty(ShaderProperty.ToId(name));
    /// <summary>Whether the material holds the property id.</summary>
    public bool HasProperty(int id) => IndexOf(id) >= 0;

    /// <summary>Sets a number property.</summary>
    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);
    /// <summary>Sets a number property by id.</summary>
    public void SetFloat(int id, float value) => Set(id, MaterialPropertyKind.Float, new Vector4(value, 0f, 0f, 0f));
    /// <summary>A number property; 0 when absent.</summary>
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    /// <summary>A number property by id; 0 when absent.</summary>
    public float GetFloat(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? 0f : _props[i].Value.X;
    }

    /// <summary>Sets a number property to a whole value (stored as a float).</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>A number property truncated to a whole value; 0 when absent.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Rgba value) => SetColor(ShaderProperty.ToId(name), value);
    /// <summary>Sets a colour property by id.</summary>
    public void SetColor(int id, Rgba value) => Set(id, MaterialPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A));
    /// <summary>A colour property; transparent black when absent.</summary>
    public Rgba GetColor(string name) => GetColor(ShaderProperty.ToId(name));
    /// <summary>A colour property by id; transparent black when absent.</summary>
    public Rgba GetColor(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return Rgba.Clear;
        Vector4 v = _props[i].Value;
        return new Rgba(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);
    /// <summary>Sets a vector property by id.</summary>
    public void SetVector(int id, Vector4 value) => Set(id, MaterialPropertyKind.Vector, value);
    /// <summary>A vector property; zero when absent.</summary>
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));
    /// <summary>A vector property by id; zero when absent.</summary>
    public Vector4 GetVector(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? Vector4.Zero : _props[i].Value;
    }

    /// <summary>Sets a texture property; null clears it.</summary>
    public void SetTexture(string name, Texture? value) => SetTexture(ShaderProperty.ToId(name), value);
    /// <summary>Sets a texture property by id; null clears it.</summary>
    public void SetTexture(int id, Texture? value)
    {
        ref MaterialProperty p = ref Slot(id, MaterialPropertyKind.Texture);
        p.Texture = value;
        Version++;
    }

    /// <summary>A texture property; null when absent or unset.</summary>
    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));
    /// <summary>A texture property by id; null when absent or unset.</summary>
    public Texture? GetTexture(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? null : _props[i].Texture;
    }

    /// <summary>Sets a texture's offset in texture coordinates.</summary>
    public void SetTextureOffset(string name, Vector2 value) => SetTextureOffset(ShaderProperty.ToId(name), value);
    /// <summary>Sets a texture's offset in texture coordinates, by id.</summary>
    public void SetTextureOffset(int id, Vector2 value)
    {
        ref MaterialProperty p = ref Slot(id, MaterialPropertyKind.Texture);
        p.TextureOffset = value;
        Version++;
    }

    /// <summary>A texture's offset; zero when absent.</summary>
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(ShaderProperty.ToId(name));
    /// <summary>A texture's offset by id; zero when absent.</summary>
    public Vector2 GetTextureOffset(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? Vector2.Zero : _props[i].TextureOffset;
    }

    /// <summary>Sets a texture's tiling.</summary>
    public void SetTextureScale(string name, Vector2 value) => SetTextureScale(ShaderProperty.ToId(name), value);
    /// <summary>Sets a texture's tiling, by id.</summary>
    public void SetTextureScale(int id, Vector2 value)
    {
        ref MaterialProperty p = ref Slot(id, MaterialPropertyKind.Texture);
        p.TextureScale = value;
        Version++;
    }

    /// <summary>A texture's tiling; one when absent.</summary>
    public Vector2 GetTextureScale(string name) => GetTextureScale(ShaderProperty.ToId(name));
    /// <summary>A texture's tiling by id; one when absent.</summary>
    public Vector2 GetTextureScale(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? Vector2.One : _props[i].TextureScale;
    }

    /// <summary>
    /// Whether the other material draws exactly as this one: the same shader, settings and property
    /// values (textures by reference), in any order. Allocation-free, so a renderer may ask per draw.
    /// </summary>
    public bool DrawsLike(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(this, other)) return true;
        if (_shader != other._shader || _count != other._count || RenderQueue != other.RenderQueue
            || Transparent != other.Transparent || DoubleSided != other.DoubleSided) return false;
        // ids are unique within a material, so equal counts and every entry found make the sets equal
        for (int i = 0; i < _count; i++)
        {
            ref readonly MaterialProperty p = ref _props[i];
            int j = other.IndexOf(p.Id);
            if (j < 0) return false;
            ref readonly MaterialProperty q = ref other._props[j];
            if (p.Kind != q.Kind || p.Value != q.Value || !ReferenceEquals(p.Texture, q.Texture)
                || p.TextureOffset != q.TextureOffset || p.TextureScale != q.TextureScale) return false;
        }
        return true;
    }

    private void Set(int id, MaterialPropertyKind kind, Vector4 value)
    {
        ref MaterialProperty p = ref Slot(id, kind);
        p.Kind = kind;
        p.Value = value;
        Version++;
    }

    private ref MaterialProperty Slot(int id, MaterialPropertyKind kindIfNew)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            var fresh = new MaterialProperty { Id = id, Kind = kindIfNew };
            if (kindIfNew == MaterialPropertyKind.Texture) fresh.TextureScale = Vector2.One;
            i = Add(fresh);
        }
        else if (kindIfNew == MaterialPropertyKind.Texture && _props[i].Kind != MaterialPropertyKind.Texture)
        {
            throw new InvalidOperationException($"Material property '{ShaderProperty.NameOf(id)}' is a {_props[i].Kind}, not a texture.");
        }
        return ref _props[i];
    }

    private int Add(MaterialProperty p)
    {
        if (_count == _props.Length) Array.Resize(ref _props, _props.Length * 2);
        _props[_count] = p;
        return _count++;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_props[i].Id == id) return i;
        }
        return -1;
    }
}
