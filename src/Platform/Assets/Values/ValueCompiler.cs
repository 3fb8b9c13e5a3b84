/*
 * Turns a JSON token and a target type into a delegate that yields the value when objects are
 * built. Compile is the entry and calls itself for elements and members: constants are tried
 * first, then generated meshes, assets and references, then arrays, lists, dictionaries and plain
 * objects. Parsing, asset lookup and type checks happen during Compile and throw through
 * CompileContext.Error, with the token that caused them. The returned factories only copy,
 * allocate, assign members or look up objects in the scope they are given. The number, color and
 * naming helpers hold no state.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Assets;

/// <summary>
/// Checks a JSON value against the type of the field it goes into and turns it into a factory that
/// makes the value at build time. Everything that can fail fails here, before anything is built.
/// </summary>
internal static class ValueCompiler
{
    private static readonly ValueFactory Null = static _ => null;

    // loadOnUse: template paths become templates read on first use (the member carries LoadOnUse)
    public static ValueFactory Compile(Type type, JToken token, CompileContext cx, bool loadOnUse = false)
    {
        // Null is settled before the type is looked at, so the branches below deal only with real
        // values. A float? field or a class field takes null; a plain float field is refused.
        if (token.Type == JTokenType.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw cx.Error(token, $"null is not a value of type {TypeName(type)}");
            return Null;
        }
        // From here a float? is compiled as a float: reflection accepts the boxed float for either
        // field type.
        if (Nullable.GetUnderlyingType(type) is { } under) type = under;

        // The value is parsed once and the same boxed object is handed out on every call. That is
        // harmless to share, since strings are immutable and setting a struct member copies the
        // value out of its box.
        if (TryConstant(type, token, cx, out object? constant)) return _ => constant;

        // The mesh is generated now, not in the factory, so a bad generator spec fails during the
        // check and every call of this factory returns the same Mesh instance.
        if (typeof(Mesh).IsAssignableFrom(type) && token is JObject gen && gen["generate"] is not null)
        {
            Mesh mesh = MeshGeneratorSpec.Generate(gen, cx);
            return _ => mesh;
        }
        // The asset is also resolved once and shared. loadOnUse matters only when the type is
        // exactly Template; arrays and lists hand the flag down to their elements, while
        // dictionaries and plain objects do not.
        if (token.Type == JTokenType.String && typeof(Asset).IsAssignableFrom(type))
        {
            Asset asset = loadOnUse && type == typeof(Template)
                ? cx.Database.ReferTemplate(token.Value<string>()!, token, cx)
                : cx.Database.LoadReferenced(type, token.Value<string>()!, token, cx);
            return _ => asset;
        }
        // This must come before the EngineObject branch below, which rejects whatever is left. An
        // interface type counts as a reference only if the object has a "ref" key; otherwise it
        // goes on to the list, dictionary and plain object branches, where "$type" can name the
        // class.
        if (token is JObject refObj && refObj["ref"] is not null && (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type) || type == typeof(EngineObject) || type.IsInterface))
            return CompileRef(type, refObj, cx);
        // Engine objects stop here, so the branches below cannot build one from its fields.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            string expected = typeof(Asset).IsAssignableFrom(type) ? "an asset path" : "{\"ref\": \"<local id>\"}";
            throw cx.Error(token, $"wrong value for {TypeName(type)}: expected {expected}, got {Describe(token)}");
        }

        // Containers are recognised before plain objects because their elements need compiling one
        // by one, not as fields of the collection class.
        if (type.IsArray) return CompileArray(type, token, cx, loadOnUse);
        if (ListElement(type) is { } elem) return CompileList(type, elem, token, cx, loadOnUse);
        if (DictionaryValue(type) is { } dictValue) return CompileDictionary(dictValue, token, cx);
        if (token is JObject obj && IsPlainData(type)) return CompilePlain(type, obj, cx);
        if (IsSupportedScalar(type)) throw cx.Error(token, $"wrong value for {TypeName(type)}: got {Describe(token)}");
        if (token is JObject) throw cx.Error(token, $"type {TypeName(type)} cannot be written in a file");
        throw cx.Error(token, $"wrong value for {TypeName(type)}: got {Describe(token)}");
    }

    /// <summary>
    /// False means only that the type is not one handled here, and Compile goes on looking. A token
    /// that does not suit a handled type throws instead, so a string given for a bool is not tried
    /// as anything else.
    /// </summary>
    private static bool TryConstant(Type type, JToken token, CompileContext cx, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            if (token.Type != JTokenType.String) throw cx.Error(token, $"wrong value for string: got {Describe(token)}");
            value = token.Value<string>();
            return true;
        }
        if (type == typeof(bool))
        {
            if (token.Type != JTokenType.Boolean) throw cx.Error(token, $"wrong value for bool: got {Describe(token)}");
            value = token.Value<bool>();
            return true;
        }
        if (type.IsEnum)
        {
            value = ParseEnum(type, token, cx);
            return true;
        }
        if (IsNumber(type))
        {
            value = ParseNumber(type, token, cx);
            return true;
        }
        if (type == typeof(Vec3))
        {
            float[] v = Floats(token, cx, 3, 3, "Vec3 [x, y, z]");
            value = new Vec3(v[0], v[1], v[2]);
            return true;
        }
        if (type == typeof(Vector2))
        {
            float[] v = Floats(token, cx, 2, 2, "Vector2 [x, y]");
            value = new Vector2(v[0], v[1]);
            return true;
        }
        if (type == typeof(Vector4))
        {
            float[] v = Floats(token, cx, 4, 4, "Vector4 [x, y, z, w]");
            value = new Vector4(v[0], v[1], v[2], v[3]);
            return true;
        }
        // A rotation is written as three angles in degrees, not as four quaternion components;
        // ValueWriter converts back to the same form.
        if (type == typeof(Quat))
        {
            float[] v = Floats(token, cx, 3, 3, "rotation as Euler degrees [x, y, z]");
            value = QuatUtil.Euler(v[0], v[1], v[2]);
            return true;
        }
        if (type == typeof(Rgba))
        {
            value = ParseColor(token, cx);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Takes a hex string, or three or four numbers. [1, 0.5, 0] has no fourth number and gets
    /// alpha 1. Numbers are not limited to 0..1 here.
    /// </summary>
    public static Rgba ParseColor(JToken token, CompileContext cx)
    {
        if (token.Type == JTokenType.String)
        {
            if (Rgba.TryParseHex(token.Value<string>()!, out Rgba c)) return c;
            throw cx.Error(token, $"wrong value for Rgba: \"{AssetLoadException.Excerpt(token.Value<string>()!)}\" is not #RRGGBB or #RRGGBBAA");
        }
        float[] v = Floats(token, cx, 3, 4, "Rgba [r, g, b(, a)] or \"#RRGGBBAA\"");
        return new Rgba(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    /// <summary>
    /// Both bounds are inclusive and the result is as long as the JSON array, which is how
    /// ParseColor tells whether alpha was given. A bad element is reported at its own token, not at
    /// the array.
    /// </summary>
    public static float[] Floats(JToken token, CompileContext cx, int min, int max, string what)
    {
        if (token is not JArray arr || arr.Count < min || arr.Count > max)
            throw cx.Error(token, $"wrong value: expected {what}, got {Describe(token)}");
        var result = new float[arr.Count];
        for (int i = 0; i < arr.Count; i++) result[i] = (float)ParseNumber(typeof(float), arr[i], cx);
        return result;
    }

    /// <summary>
    /// Accepts names only, with exact case. The name check is what refuses numeric text such as
    /// "3", which Enum.Parse alone would accept.
    /// </summary>
    private static object ParseEnum(Type type, JToken token, CompileContext cx)
    {
        if (token.Type != JTokenType.String) throw cx.Error(token, $"wrong value for enum {TypeName(type)}: expected a name, got {Describe(token)}");
        string text = token.Value<string>()!;
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        // Only a [Flags] enum may combine names: "A, B" becomes two trimmed names whose bits are
        // joined below. For other enums the whole text must be one name, so a comma makes it
        // unknown.
        string[] names = flags ? text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : [text];
        long bits = 0;
        foreach (string name in names)
        {
            if (!Enum.GetNames(type).Contains(name, StringComparer.Ordinal))
                throw cx.Error(token, $"wrong value for enum {TypeName(type)}: '{AssetLoadException.Excerpt(name)}' is none of {string.Join(", ", Enum.GetNames(type))}");
            bits |= Convert.ToInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture);
        }
        return Enum.ToObject(type, bits);
    }

    /// <summary>
    /// Other primitives, such as char, are not in this list and end in the error at the bottom of
    /// Compile.
    /// </summary>
    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong) || t == typeof(decimal);

    /// <summary>
    /// These types accept fractions and take the double path in ParseNumber; the remaining number
    /// types must be whole.
    /// </summary>
    private static bool IsFloating(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>
    /// Returns a boxed value of exactly the requested type, as Array.SetValue and the member
    /// setters need. A quoted number is refused: "5" is a string token.
    /// </summary>
    public static object ParseNumber(Type type, JToken token, CompileContext cx)
    {
        if (token.Type is not (JTokenType.Integer or JTokenType.Float)) throw cx.Error(token, $"wrong value for {TypeName(type)}: got {Describe(token)}");
        if (IsFloating(type))
        {
            // integers past long arrive as BigInteger, which has no IConvertible
            double d = ((JValue)token).Value is BigInteger big ? (double)big : token.Value<double>();
            // Json.NET can deliver NaN and infinities as Float tokens, and a BigInteger too large
            // for double turns into infinity in the cast.
            if (!double.IsFinite(d)) throw cx.Error(token, $"{token.ToString(Formatting.None)} is not a finite number");
            // Converting double to float does not throw on overflow but gives infinity, so 1e39
            // has to be caught here.
            if (type == typeof(float) && Math.Abs(d) > float.MaxValue) throw cx.Error(token, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range for float");
            try
            {
                // Decimal is the type that can overflow here: 1e29 is finite as a double but
                // beyond decimal's range of about 7.9e28.
                return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw cx.Error(token, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range for {TypeName(type)}");
            }
        }
        // A whole number written with a fraction part is allowed for integer types: 3.0 passes,
        // while 3.5 differs from its floor 3 and is refused. Infinity equals its own floor, hence
        // the separate finite test.
        if (token.Type == JTokenType.Float)
        {
            double d = token.Value<double>();
            if (d != Math.Floor(d) || !double.IsFinite(d)) throw cx.Error(token, $"wrong value for {TypeName(type)}: {d.ToString(CultureInfo.InvariantCulture)} is not a whole number");
        }
        try
        {
            object raw = ((JValue)token).Value!;
            // A double goes through decimal first, and that cast is inside the try because it
            // overflows for a value such as 1e30. ChangeType checks the target's range, so 300 for
            // a byte throws. A BigInteger is not IConvertible and raises InvalidCastException,
            // which is reported in the same way.
            return Convert.ChangeType(raw is double dd ? (decimal)dd : raw, type, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is OverflowException or InvalidCastException)
        {
            throw cx.Error(token, $"{token} is out of range for {TypeName(type)}");
        }
    }

    /// <summary>
    /// The id and the component are checked against the file's object nodes now, when no objects
    /// exist yet; the factory later looks up the same id in the scope of the build.
    /// </summary>
    private static ValueFactory CompileRef(Type fieldType, JObject token, CompileContext cx)
    {
        if (cx.Ids is null) throw cx.Error(token, "a data asset has no objects to refer to");
        // Unknown keys are refused so that a misspelt "component" is reported instead of silently
        // ignored.
        foreach (JProperty p in token.Properties())
        {
            if (p.Name is not ("ref" or "component")) throw cx.Error(p.Value, $"unknown key '{AssetLoadException.Excerpt(p.Name)}' in a reference");
        }
        JToken idToken = token["ref"]!;
        if (idToken.Type != JTokenType.String) throw cx.Error(idToken, "a reference's \"ref\" must be a local id string");
        string id = idToken.Value<string>()!;
        ObjectNode target = cx.Ids.Resolve(id) ?? throw cx.Error(token, $"dangling reference '{id}': no object with that local id in this file");

        // The type to fetch starts as the field's own type. "component" narrows it to a named
        // component, which must fit the field; an EngineObject field without that key means the
        // GameObject itself.
        Type want = fieldType;
        if (token["component"] is { } compToken)
        {
            if (compToken.Type != JTokenType.String) throw cx.Error(compToken, "\"component\" must be a type name");
            Type named = cx.FindType(compToken, compToken.Value<string>()!);
            if (!typeof(Component).IsAssignableFrom(named)) throw cx.Error(compToken, $"'{named.Name}' is not a component type");
            if (!fieldType.IsAssignableFrom(named)) throw cx.Error(compToken, $"wrong value for {TypeName(fieldType)}: a {named.Name} does not fit");
            want = named;
        }
        else if (fieldType == typeof(EngineObject)) want = typeof(GameObject);
        if (want == typeof(GameObject)) return scope => scope.Object(id);
        // True for Transform and for anything a Transform can be assigned to, so a field declared
        // as Component with no "component" key receives the Transform. The component list of the
        // node is not consulted for it.
        if (want.IsAssignableFrom(typeof(Transform))) return scope => scope.Object(id).Transform;
        // Checked on the node's declared component types, with derived types and implementations
        // of an interface counting as matches, so that a missing component is reported against the
        // file and not during the build.
        if (!target.ComponentTypes().Any(want.IsAssignableFrom))
            throw cx.Error(token, $"dangling reference '{id}': that object has no {want.Name} component");
        return scope => scope.Object(id).GetComponent(want);
    }

    private static ValueFactory CompileArray(Type type, JToken token, CompileContext cx, bool loadOnUse)
    {
        // Only one-dimensional arrays have a JSON form here: int[,] is refused, while int[][]
        // works because its element type is again an array.
        if (type.GetArrayRank() != 1) throw cx.Error(token, $"type {TypeName(type)} cannot be written in a file");
        Type elem = type.GetElementType()!;
        if (token is not JArray arr) throw cx.Error(token, $"wrong value for {TypeName(type)}: expected an array, got {Describe(token)}");
        // Flat elements do not read the scope, so their factories can run right away with a
        // default one. The finished array serves as a prototype.
        if (IsFlatValue(elem))
        {
            Array proto = Array.CreateInstance(elem, arr.Count);
            for (int i = 0; i < arr.Count; i++) proto.SetValue(Compile(elem, arr[i], cx)(default), i);
            // Each call gets its own copy, so changing the array in one built object does not
            // affect another. A shallow clone is enough because the elements are value types.
            return _ => proto.Clone();
        }
        // ToArray compiles the elements immediately; left as a lazy query, their errors would
        // surface only when a value is built.
        ValueFactory[] items = arr.Select(t => Compile(elem, t, cx, loadOnUse)).ToArray();
        return scope =>
        {
            Array a = Array.CreateInstance(elem, items.Length);
            for (int i = 0; i < items.Length; i++) a.SetValue(items[i](scope), i);
            return a;
        };
    }

    private static ValueFactory CompileList(Type type, Type elem, JToken token, CompileContext cx, bool loadOnUse)
    {
        if (token is not JArray arr) throw cx.Error(token, $"wrong value for {TypeName(type)}: expected an array, got {Describe(token)}");
        // Whatever list interface the field declares, a List of the element type is what gets
        // built, new on every call.
        Type listType = typeof(List<>).MakeGenericType(elem);
        if (!type.IsAssignableFrom(listType)) throw cx.Error(token, $"type {TypeName(type)} cannot be written in a file");
        ValueFactory[] items = arr.Select(t => Compile(elem, t, cx, loadOnUse)).ToArray();
        return scope =>
        {
            var list = (IList)Activator.CreateInstance(listType, items.Length)!;
            foreach (ValueFactory item in items) list.Add(item(scope));
            return list;
        };
    }

    /// <summary>
    /// Builds a Dictionary with string keys, since the keys are JSON property names, even where the
    /// field declares one of the dictionary interfaces.
    /// </summary>
    private static ValueFactory CompileDictionary(Type valueType, JToken token, CompileContext cx)
    {
        if (token is not JObject obj) throw cx.Error(token, $"wrong value for a dictionary: expected an object, got {Describe(token)}");
        Type dictType = typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType);
        (string Key, ValueFactory Value)[] entries = obj.Properties().Select(p => (p.Name, Compile(valueType, p.Value, cx))).ToArray();
        return scope =>
        {
            var dict = (IDictionary)Activator.CreateInstance(dictType)!;
            foreach ((string key, ValueFactory value) in entries) dict[key] = value(scope);
            return dict;
        };
    }

    /// <summary>
    /// Members the object does not mention keep what the constructor gave them, or zero in a struct
    /// without one. The rest are set in the order they are written.
    /// </summary>
    private static ValueFactory CompilePlain(Type declared, JObject obj, CompileContext cx)
    {
        Type concrete = declared;
        if (obj["$type"] is { } typeToken)
        {
            if (typeToken.Type != JTokenType.String) throw cx.Error(typeToken, "\"$type\" must be a type name");
            concrete = cx.FindType(typeToken, typeToken.Value<string>()!);
            // only types the registry knows and that fit the field: a file cannot pick arbitrary types
            if (!declared.IsAssignableFrom(concrete) || !IsPlainData(concrete))
                throw cx.Error(typeToken, $"wrong value for {TypeName(declared)}: type '{concrete.Name}' does not fit");
        }
        // Tested after "$type" has been applied, so a field of an interface or abstract type is
        // fine as long as the file names a concrete one.
        if (concrete.IsAbstract || concrete.IsInterface) throw cx.Error(obj, $"{TypeName(concrete)} is abstract: give the concrete type as \"$type\"");
        // Structs are exempt because reflection can create one without a declared constructor. A
        // private constructor is enough, matching nonPublic in the factory below.
        if (!concrete.IsValueType && concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw cx.Error(obj, $"type {TypeName(concrete)} has no parameterless constructor");
        var fields = new List<(SettableMember Member, ValueFactory Value)>();
        foreach (JProperty p in obj.Properties())
        {
            if (p.Name == "$type") continue;
            SettableMember member = SettableMember.Find(concrete, p.Name) ?? throw cx.Error(p.Value, $"unknown field '{AssetLoadException.Excerpt(p.Name)}' on {TypeName(concrete)}");
            fields.Add((member, Compile(member.Type, p.Value, cx)));
        }
        return scope =>
        {
            // The variable must stay an object: a struct then lives in one box that every Set
            // changes in place. In a variable of the struct's own type, each Set would box and
            // change a copy.
            object o = Activator.CreateInstance(concrete, nonPublic: true)!;
            foreach ((SettableMember m, ValueFactory v) in fields) m.Set(o, v(scope));
            return o;
        };
    }

    /// <summary>
    /// Decides which types may be written field by field. System types are kept out, so a
    /// collection that ListElement and DictionaryValue do not know is refused instead of being
    /// filled through its internals. Structs from System.Numerics are the exception, for instance
    /// Plane with its Normal and D.
    /// </summary>
    private static bool IsPlainData(Type t)
        => !typeof(EngineObject).IsAssignableFrom(t) && !t.IsPrimitive && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
           && (t.IsValueType || t.IsClass || t.IsInterface) && !t.IsArray && t != typeof(object) && !t.IsGenericTypeDefinition
           && (t.Namespace is null || !t.Namespace.StartsWith("System", StringComparison.Ordinal) || (t.IsValueType && t.Namespace == "System.Numerics"));

    private static bool IsSupportedScalar(Type t) => IsNumber(t) || t.IsEnum || t == typeof(bool) || t == typeof(string);

    /// <summary>Values that hold no references: one compiled array can be copied per build.</summary>
    private static bool IsFlatValue(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(Vec3) || t == typeof(Vector2) || t == typeof(Vector4) || t == typeof(Quat) || t == typeof(Rgba);

    /// <summary>
    /// Compares the exact generic definition, so a class derived from List&lt;T&gt; gives null, as
    /// does an array. ValueWriter calls this too, to find the declared type of the elements it
    /// writes.
    /// </summary>
    public static Type? ListElement(Type t)
    {
        if (!t.IsGenericType) return null;
        Type def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// A dictionary with keys other than strings gives null and so ends as an error in Compile.
    /// </summary>
    public static Type? DictionaryValue(Type t)
    {
        if (!t.IsGenericType) return null;
        Type def = t.GetGenericTypeDefinition();
        if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && t.GetGenericArguments()[0] == typeof(string))
            return t.GetGenericArguments()[1];
        return null;
    }

    /// <summary>
    /// Gives C# spelling for error messages, recursing into elements and arguments: a list of float
    /// arrays has the runtime name List`1 and comes out as List&lt;float[]&gt;.
    /// </summary>
    public static string TypeName(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(long)) return "long";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType) return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
        return t.Name;
    }

    /// <summary>
    /// Completes the "got ..." part of messages. Arrays show their length because that is often the
    /// mistake: [1, 2] for a Vec3 reads "got an array of 2".
    /// </summary>
    public static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => $"an array of {((JArray)token).Count}",
        JTokenType.String => $"the string \"{AssetLoadException.Excerpt(token.Value<string>()!)}\"",
        JTokenType.Integer or JTokenType.Float => $"the number {token.ToString(Formatting.None)}",
        JTokenType.Boolean => $"the value {token.ToString(Formatting.None)}",
        JTokenType.Null => "null",
        _ => token.Type.ToString(),
    };
}
