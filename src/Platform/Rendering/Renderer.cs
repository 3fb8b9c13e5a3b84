using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// Draws something with a material array, one material per sub-mesh. Reading
/// <see cref="Materials"/> (or <see cref="Material"/>) gives the renderer its own copies of the
/// shared materials, so changing them affects only this renderer; the shared forms do not copy.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = [];
    private bool[] _owned = [];

    /// <summary>Whether the object casts a shadow.</summary>
    public bool CastShadows { get; set; } = true;
    /// <summary>Whether shadows fall on the object.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Never moves and never changes its mesh: the host may merge it with other static renderers
    /// that share its material to save draw calls.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>Grows when the material array changes (not when a material's values change).</summary>
    public int MaterialsVersion { get; private set; }

    /// <summary>Number of material slots.</summary>
    public int MaterialCount => _materials.Length;

    /// <summary>The renderer's own material instances (copies made on first read), as a new array.</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (int i = 0; i < _materials.Length; i++) result[i] = Instance(i)!;
            return result;
        }
        set => SetArray(value);
    }

    /// <summary>The materials as assigned, shared with other renderers; no copies are made (a new array on each read).</summary>
    public Material[] SharedMaterials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (int i = 0; i < _materials.Length; i++) result[i] = _materials[i]!;
            return result;
        }
        set => SetArray(value);
    }

    /// <summary>The first material as this renderer's own instance.</summary>
    public Material? Material
    {
        get => _materials.Length == 0 ? null : Instance(0);
        set => SetFirst(value);
    }

    /// <summary>The first material as assigned, shared with other renderers; changing it changes them all.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length == 0 ? null : _materials[0];
        set => SetFirst(value);
    }

    /// <summary>The renderer's own instance of slot <paramref name="index"/> (copied on first read, as <see cref="Materials"/> does, but without a new array); null when there is no such slot.</summary>
    /// <param name="index">Material slot.</param>
    public Material? GetMaterial(int index) => (uint)index < (uint)_materials.Length ? Instance(index) : null;

    /// <summary>
    /// Puts a material that belongs to this renderer alone into slot <paramref name="index"/>: it is
    /// drawn and changed as it is, no copy is made now or on later reads (no allocation).
    /// </summary>
    /// <param name="index">Material slot; out-of-range slots are ignored.</param>
    /// <param name="material">The renderer's own material.</param>
    public void SetOwnMaterial(int index, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)index >= (uint)_materials.Length) return;
        _materials[index] = material;
        _owned[index] = true;
        MaterialsVersion++;
    }

    /// <summary>The material the host draws slot i with (no copy is made).</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    private Material? Instance(int i)
    {
        Material? m = _materials[i];
        if (m is null || _owned[i]) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _materials[i] = copy;
        _owned[i] = true;
        MaterialsVersion++;
        return copy;
    }

    private void SetArray(Material[]? value)
    {
        value ??= [];
        _materials = (Material?[])value.Clone();
        _owned = new bool[_materials.Length];
        MaterialsVersion++;
    }

    private void SetFirst(Material? value)
    {
        if (_materials.Length == 0)
        {
            _materials = new Material?[1];
            _owned = new bool[1];
        }
        _materials[0] = value;
        _owned[0] = false;
        MaterialsVersion++;
    }

    /// <summary>Registers the renderer with the render world, so it is drawn.</summary>
    protected internal override void OnEnable() => RenderWorld.Of(Engine.Current).Add(this);
    /// <summary>Removes the renderer from the render world.</summary>
    protected internal override void OnDisable() => RenderWorld.Of(Engine.Current).Remove(this);
}
