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

    public int PropertyCount => _count;

    /// <summary>The property entries, in the order they were first set (for the host's uniform upload).</summary>
    public ReadOnlySpan<MaterialProperty> Properties => _props.AsSpan(0, _count);

    public Rgba Color
    {
        get => GetColor(ShaderProperty.Color);
        set => SetColor(ShaderProperty.Color, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperty.MainTex);
        set => SetTexture(ShaderProperty.MainTex, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(ShaderProperty.MainTex);
        set => SetTextureOffset(ShaderProperty.MainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(ShaderProperty.MainTex);
        set => SetTextureScale(ShaderProperty.MainTex, value);
    }

    public bool HasProperty(string name) => HasProperty(ShaderProperty.ToId(name));
    public bool HasProperty(int id) => IndexOf(id) >= 0;

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);
    public void SetFloat(int id, float value) => Set(id, MaterialPropertyKind.Float, new Vector4(value, 0f, 0f, 0f));
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public float GetFloat(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? 0f : _props[i].Value.X;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Rgba value) => SetColor(ShaderProperty.ToId(name), value);
    public void SetColor(int id, Rgba value) => Set(id, MaterialPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A));
    public Rgba GetColor(string name) => GetColor(ShaderProperty.ToId(name));
    public Rgba GetColor(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return Rgba.Clear;
        Vector4 v = _props[i].Value;
        return new Rgba(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);
    public void SetVector(int id, Vector4 value) => Set(id, MaterialPropertyKind.Vector, value);
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));
    public Vector4 GetVector(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? Vector4.Zero : _props[i].Value;
    }

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderProperty.ToId(name), value);
    public void SetTexture(int id, Texture? value)
    {
        ref MaterialProperty p = ref Slot(id, MaterialPropertyKind.Texture);
        p.Texture = value;
        Version++;
    }

    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));
    public Texture? GetTexture(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? null : _props[i].Texture;
    }

    public void SetTextureOffset(string name, Vector2 value) => SetTextureOffset(ShaderProperty.ToId(name), value);
    public void SetTextureOffset(int id, Vector2 value)
    {
        ref MaterialProperty p = ref Slot(id, MaterialPropertyKind.Texture);
        p.TextureOffset = value;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(ShaderProperty.ToId(name));
    public Vector2 GetTextureOffset(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? Vector2.Zero : _props[i].TextureOffset;
    }

    public void SetTextureScale(string name, Vector2 value) => SetTextureScale(ShaderProperty.ToId(name), value);
    public void SetTextureScale(int id, Vector2 value)
    {
        ref MaterialProperty p = ref Slot(id, MaterialPropertyKind.Texture);
        p.TextureScale = value;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(ShaderProperty.ToId(name));
    public Vector2 GetTextureScale(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? Vector2.One : _props[i].TextureScale;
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
