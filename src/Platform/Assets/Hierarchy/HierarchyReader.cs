/*
 * Turns the JSON of a scene or template file into a tree of nodes. ReadObjects and ReadObject walk
 * the tree recursively, enter each local id in Ids and queue the "fields" blocks in _fieldPass;
 * CompileFields then runs that queue and fills the Fields lists of nodes already handed out. Call
 * it after the last ReadObject: until then those lists are empty, and a reference to an object
 * further down has no id to find. Both passes share one CompileContext, which holds the same
 * IdSpace, and a refused token throws, ending the read.
 */
using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>
/// Reads the objects of a scene or template file in two passes: first the structure (ids, types,
/// nested templates), then every field value, so references can point anywhere in the file.
/// </summary>
internal sealed class HierarchyReader
{
    private static readonly HashSet<string> ObjectKeys = ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// An instance takes the plain object keys too, so it can add its own components and children
    /// to what its template brings.
    /// </summary>
    private static readonly HashSet<string> InstanceKeys = [.. ObjectKeys, "template", "overrides"];
    private static readonly HashSet<string> ComponentKeys = ["type", "fields"];
    private static readonly HashSet<string> OverrideKeys = ["target", "name", "active", "position", "rotation", "scale", "component", "fields"];

    private readonly CompileContext _cx;
    /// <summary>
    /// Work put off until the ids are known; each entry captures its node's Fields list, its
    /// component type and the JSON to compile.
    /// </summary>
    private readonly List<Action> _fieldPass = [];

    public HierarchyReader(string file, AssetDatabase database, TypeRegistry types)
    {
        // Created before the context, because both must hold the same IdSpace: ids added while
        // reading are then visible when fields compile.
        Ids = new IdSpace();
        _cx = new CompileContext { File = file, Database = database, Types = types, Ids = Ids };
    }

    public IdSpace Ids { get; }
    public string File => _cx.File;

    public List<ObjectNode> ReadObjects(JToken? token, JToken owner, string key)
    {
        // An absent key has no token to point at, so the error names the owner. A JSON null does
        // arrive as a token and fails the array test below.
        if (token is null) throw _cx.Error(owner, $"missing \"{key}\"");
        if (token is not JArray arr) throw _cx.Error(token, $"\"{key}\" must be an array of objects");
        // ToList runs the lazy Select at once; without it ids would not be entered, nor fields
        // queued, until someone enumerated the result.
        return arr.Select(ReadObject).ToList();
    }

    public ObjectNode ReadObject(JToken token)
    {
        if (token is not JObject o) throw _cx.Error(token, "an object entry must be a JSON object");
        // Presence alone decides: "template": null still makes an instance, and is then refused
        // below for not being a string.
        bool isInstance = o["template"] is not null;
        CheckKeys(o, isInstance ? InstanceKeys : ObjectKeys, isInstance ? "a template instance" : "an object");

        string? id = OptString(o, "id");
        // IdSpace.Resolve splits paths at '/', so an id "a/b" could be entered but never found:
        // the lookup would search for "a" first.
        if (id is not null && (id.Length == 0 || id.Contains('/') || id.StartsWith('#')))
            throw _cx.Error(o["id"], $"'{id}' is not a valid local id (non-empty, no '/', not starting with '#')");

        FileTemplate? template = null;
        if (isInstance)
        {
            JToken t = o["template"]!;
            if (t.Type != JTokenType.String) throw _cx.Error(t, "\"template\" must be the path of a template file");
            template = _cx.Database.LoadNested(t.Value<string>()!, t, _cx);
        }

        // Keys the file leaves out stay null, which keeps "not given" apart from a given false,
        // zero or empty string.
        var node = new ObjectNode
        {
            Json = o,
            Id = id,
            Template = template,
            Name = OptString(o, "name"),
            Tag = OptString(o, "tag"),
            Active = OptBool(o, "active"),
        };
        if (o["layer"] is { } layer)
        {
            int l = (int)ValueCompiler.ParseNumber(typeof(int), layer, _cx);
            // The cast folds both bounds into one test: -1 becomes 4294967295 and fails like 32
            // does, while 0 and 31 pass.
            if ((uint)l > 31) throw _cx.Error(layer, $"layer {l} is outside 0..31");
            node.Layer = l;
        }
        ReadPose(o, out Vec3? pos, out Quat? rot, out Vec3? scale);
        (node.Position, node.Rotation, node.Scale) = (pos, rot, scale);
        // Ids are unique across the whole file, at every depth, and compared by ordinal, so "Door"
        // and "door" are two ids. Objects inside a nested template live in that template's own
        // IdSpace and cannot clash with these.
        if (id is not null && !Ids.TryAdd(id, node)) throw _cx.Error(o["id"], $"local id '{id}' is used twice in this file");

        if (o["components"] is { } comps)
        {
            if (comps is not JArray arr) throw _cx.Error(comps, "\"components\" must be an array");
            foreach (JToken c in arr) node.Components.Add(ReadComponent(c));
        }
        if (o["children"] is { } children)
        {
            if (children is not JArray arr) throw _cx.Error(children, "\"children\" must be an array");
            foreach (JToken c in arr) node.Children.Add(ReadObject(c));
        }
        if (o["overrides"] is { } overrides)
        {
            if (overrides is not JArray arr) throw _cx.Error(overrides, "\"overrides\" must be an array");
            // The template is not null here: CheckKeys lets "overrides" through only when
            // "template" is present.
            foreach (JToken ov in arr) node.Overrides.Add(ReadOverride(template!, ov));
        }
        return node;
    }

    /// <summary>The second pass: every field value, now that all local ids are known.</summary>
    public void CompileFields()
    {
        // Runs in the order queued. Clearing afterwards makes a second call do nothing, where
        // otherwise each field would be added to its node twice.
        foreach (Action a in _fieldPass) a();
        _fieldPass.Clear();
    }

    private ComponentNode ReadComponent(JToken token)
    {
        if (token is not JObject o) throw _cx.Error(token, "a component entry must be a JSON object");
        CheckKeys(o, ComponentKeys, "a component");
        string typeName = OptString(o, "type") ?? throw _cx.Error(o, "a component needs a \"type\"");
        Type type = ComponentType(o["type"]!, typeName);
        var node = new ComponentNode { Type = type, Json = o };
        // The node is returned with Fields still empty; the closure fills the same list later.
        if (o["fields"] is { } fields) _fieldPass.Add(() => CompileFieldsInto(node.Fields, type, fields));
        return node;
    }

    private OverrideNode ReadOverride(FileTemplate template, JToken token)
    {
        if (token is not JObject o) throw _cx.Error(token, "an override must be a JSON object");
        CheckKeys(o, OverrideKeys, "an override");
        string target = OptString(o, "target") ?? "";
        // Targets are looked up in the template's ids, not in this file's. An absent or empty
        // target means the template root; "a/b" finds a in the template, then b in the template
        // that a instantiates.
        ObjectNode targetNode = (target.Length == 0 ? template.Root : template.Ids.Resolve(target))
            ?? throw _cx.Error(o["target"], $"dangling reference '{target}': no object with that local id in '{template.AssetPath}'");
        var node = new OverrideNode { Json = o, Target = target, Name = OptString(o, "name"), Active = OptBool(o, "active") };
        ReadPose(o, out Vec3? pos, out Quat? rot, out Vec3? scale);
        (node.Position, node.Rotation, node.Scale) = (pos, rot, scale);
        if (o["component"] is { } comp)
        {
            if (comp.Type != JTokenType.String) throw _cx.Error(comp, "\"component\" must be a type name");
            Type type = ComponentType(comp, comp.Value<string>()!);
            // The override may name a base class of the component, as long as that class passes
            // ComponentType. For a target that is itself an instance, ComponentTypes also yields
            // what its template root carries.
            if (!targetNode.ComponentTypes().Any(type.IsAssignableFrom))
                throw _cx.Error(comp, $"dangling reference: '{(target.Length == 0 ? "(root)" : target)}' in '{template.AssetPath}' has no {type.Name} component");
            node.ComponentType = type;
        }
        if (o["fields"] is { } fields)
        {
            // Field names are looked up on a type, so without "component" there is nothing to
            // search.
            Type type = node.ComponentType ?? throw _cx.Error(fields, "override fields need a \"component\"");
            _fieldPass.Add(() => CompileFieldsInto(node.Fields, type, fields));
        }
        return node;
    }

    private Type ComponentType(JToken at, string name)
    {
        Type type = _cx.FindType(at, name);
        if (!typeof(Component).IsAssignableFrom(type)) throw _cx.Error(at, $"'{AssetLoadException.Excerpt(name)}' is not a component type");
        if (type == typeof(Transform)) throw _cx.Error(at, "the transform is not a listed component: use position, rotation and scale");
        // Open generic types are refused together with abstract ones, and under the same message,
        // since neither can be instantiated.
        if (type.IsAbstract || type.ContainsGenericParameters) throw _cx.Error(at, $"'{AssetLoadException.Excerpt(name)}' is abstract");
        return type;
    }

    private void CompileFieldsInto(List<FieldNode> into, Type type, JToken fields)
    {
        if (fields is not JObject fo) throw _cx.Error(fields, "\"fields\" must be an object of field names and values");
        foreach (JProperty p in fo.Properties())
        {
            SettableMember member = SettableMember.Find(type, p.Name) ?? throw _cx.Error(p.Value, $"unknown field '{AssetLoadException.Excerpt(p.Name)}' on {type.Name}");
            // The marker sits on the C# member, not in the JSON, so it is read here and handed to
            // the compiler along with the value.
            bool loadOnUse = member.Member.IsDefined(typeof(LoadOnUseAttribute), inherit: true);
            into.Add(new FieldNode { Member = member, File = _cx.File, Json = p, Value = ValueCompiler.Compile(member.Type, p.Value, _cx, loadOnUse) });
        }
    }

    /// <summary>
    /// A missing key gives null rather than a zero vector or identity rotation, so an override can
    /// change the position and leave the rest unset. Rotation is written in degrees but kept as a
    /// quaternion.
    /// </summary>
    private void ReadPose(JObject o, out Vec3? position, out Quat? rotation, out Vec3? scale)
    {
        position = o["position"] is { } p ? Vec(p, "position [x, y, z]") : null;
        rotation = o["rotation"] is { } r ? QuatUtil.Euler(Vec(r, "rotation as Euler degrees [x, y, z]")) : null;
        scale = o["scale"] is { } s ? Vec(s, "scale [x, y, z]") : null;
    }

    private Vec3 Vec(JToken t, string what)
    {
        float[] v = ValueCompiler.Floats(t, _cx, 3, 3, what);
        return new Vec3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// The match is case-sensitive, so a misspelt key such as "Name" stops the load instead of
    /// being silently ignored.
    /// </summary>
    private void CheckKeys(JObject o, HashSet<string> allowed, string what)
    {
        foreach (JProperty p in o.Properties())
        {
            if (!allowed.Contains(p.Name)) throw _cx.Error(p.Value, $"unknown field '{AssetLoadException.Excerpt(p.Name)}' in {what}");
        }
    }

    /// <summary>
    /// Null means the key is absent. An explicit JSON null is a token of another type and throws,
    /// while "" is returned as it is.
    /// </summary>
    private string? OptString(JObject o, string key)
    {
        if (o[key] is not { } t) return null;
        if (t.Type != JTokenType.String) throw _cx.Error(t, $"wrong value for \"{key}\": expected a string, got {ValueCompiler.Describe(t)}");
        return t.Value<string>();
    }

    /// <summary>
    /// Only JSON true and false pass; 1 or "true" throws, and an absent key gives null.
    /// </summary>
    private bool? OptBool(JObject o, string key)
    {
        if (o[key] is not { } t) return null;
        if (t.Type != JTokenType.Boolean) throw _cx.Error(t, $"wrong value for \"{key}\": expected true or false, got {ValueCompiler.Describe(t)}");
        return t.Value<bool>();
    }
}
