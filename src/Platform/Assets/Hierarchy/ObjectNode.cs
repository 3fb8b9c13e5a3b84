using Newtonsoft.Json.Linq;

namespace Trailhaul.Platform.Assets;

/// <summary>One checked object of a scene or template file: a plain object or a nested template instance.</summary>
internal sealed class ObjectNode
{
    public required JObject Json { get; init; }
    public string? Id { get; init; }
    public string? Name { get; set; }
    public string? Tag { get; set; }
    public int? Layer { get; set; }
    public bool? Active { get; set; }
    public Vec3? Position { get; set; }
    public Quat? Rotation { get; set; }
    public Vec3? Scale { get; set; }

    /// <summary>Set for a nested instance: the template it clones.</summary>
    public FileTemplate? Template { get; init; }

    public List<ComponentNode> Components { get; } = [];
    public List<ObjectNode> Children { get; } = [];
    public List<OverrideNode> Overrides { get; } = [];

    /// <summary>Types of the components the built object will carry (an instance: its template root's too).</summary>
    public IEnumerable<Type> ComponentTypes()
    {
        if (Template is not null)
        {
            foreach (Type t in Template.Root.ComponentTypes()) yield return t;
        }
        foreach (ComponentNode c in Components) yield return c.Type;
    }
}

internal sealed class ComponentNode
{
    public required Type Type { get; init; }
    public required JObject Json { get; init; }
    public List<FieldNode> Fields { get; } = [];
}

/// <summary>A checked field value, ready to be made and set at build time.</summary>
internal sealed class FieldNode
{
    public required SettableMember Member { get; init; }
    public required string File { get; init; }
    public required JProperty Json { get; init; }
    public required ValueFactory Value { get; init; }
}

/// <summary>Changes made by a file to an object inside one of its nested instances.</summary>
internal sealed class OverrideNode
{
    public required JObject Json { get; init; }

    /// <summary>Local id path inside the instance ("" for the instance root).</summary>
    public required string Target { get; init; }
    public string? Name { get; set; }
    public bool? Active { get; set; }
    public Vec3? Position { get; set; }
    public Quat? Rotation { get; set; }
    public Vec3? Scale { get; set; }
    public Type? ComponentType { get; set; }
    public List<FieldNode> Fields { get; } = [];
}
