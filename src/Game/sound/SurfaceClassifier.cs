using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Sound;

/// <summary>
/// What a collider sounds like under a tyre or when struck: an authored <see cref="SurfaceSound"/>
/// first, then the names of the object, its parents and its ground material ("snow", "mud",
/// "grass", "water", "rock"...). Answers are kept per collider, so each is worked out once.
/// </summary>
public sealed class SurfaceClassifier
{
    private readonly Dictionary<Collider, Surface> _surfaces = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Collider, ImpactMaterial> _materials = new(ReferenceEqualityComparer.Instance);

    /// <summary>Works out a collider's answers ahead, at load: doing it at the first touch would allocate in play.</summary>
    public void Learn(Collider collider)
    {
        SurfaceOf(collider);
        MaterialOf(collider);
    }

    public void Forget()
    {
        _surfaces.Clear();
        _materials.Clear();
    }

    public Surface SurfaceOf(Collider collider)
    {
        if (_surfaces.TryGetValue(collider, out Surface s)) return s;
        s = ClassifySurface(collider);
        _surfaces[collider] = s;
        return s;
    }

    /// <summary>The material of a collider struck by something (static scenery: rock or ground).</summary>
    public ImpactMaterial MaterialOf(Collider collider)
    {
        if (_materials.TryGetValue(collider, out ImpactMaterial m)) return m;
        m = ClassifyMaterial(collider);
        _materials[collider] = m;
        return m;
    }

    internal static Surface ClassifySurface(Collider collider)
    {
        Transform? t = collider.Transform;
        bool mudPatch = false;
        for (int depth = 0; t is not null && depth < 4; depth++, t = t.Parent)
        {
            if (t.GameObject.TryGetComponent(out SurfaceSound? authored)) return authored.Surface;
            mudPatch |= t.GameObject.TryGetComponent(out MudPatch? _);
            if (FromText(Describe(t.GameObject)) is Surface named) return named;
        }
        return mudPatch ? Surface.Mud : Surface.Dirt;
    }

    internal static ImpactMaterial ClassifyMaterial(Collider collider)
    {
        string text = Describe(collider.GameObject);
        if (Has(text, "rock") || Has(text, "stone") || Has(text, "boulder") || Has(text, "cliff")) return ImpactMaterial.Rock;
        if (Has(text, "crate") || Has(text, "box") || Has(text, "wood") || Has(text, "plank") || Has(text, "fence")) return ImpactMaterial.Crate;
        if (Has(text, "barrel") || Has(text, "drum")) return ImpactMaterial.Barrel;
        if (Has(text, "truck") || Has(text, "trailer") || Has(text, "metal") || Has(text, "steel") || Has(text, "post")) return ImpactMaterial.TruckBody;
        return ImpactMaterial.Ground;
    }

    private static Surface? FromText(string text)
    {
        if (Has(text, "snow") || Has(text, "ice")) return Surface.Snow;
        if (Has(text, "mud") || Has(text, "swamp") || Has(text, "bog")) return Surface.Mud;
        if (Has(text, "water") || Has(text, "pool") || Has(text, "river")) return Surface.Water;
        if (Has(text, "grass") || Has(text, "meadow") || Has(text, "lawn")) return Surface.Grass;
        return null;
    }

    // the object's name and its renderer's material name and file
    private static string Describe(GameObject go)
    {
        string text = go.Name;
        if (go.TryGetComponent(out Renderer? r) && r.SharedMaterial is Material m) text += " " + m.Name + " " + m.AssetPath;
        return text;
    }

    private static bool Has(string text, string word) => text.Contains(word, StringComparison.OrdinalIgnoreCase);
}
