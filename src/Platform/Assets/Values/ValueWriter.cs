/*
 * Converts live values to JSON by matching on the runtime type, recursing through dictionaries,
 * lists and the fields SettableMember.DataFields yields. The token previously in the file travels
 * alongside, so references and colors can keep the form they were written in. Two maps support
 * this: ids gives the id to write for an object, and objects tells which object an existing id
 * names.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Assets;

/// <summary>Turns a field's current value back into the file form <see cref="ValueCompiler"/> reads.</summary>
internal sealed class ValueWriter(IReadOnlyDictionary<GameObject, string> ids, IReadOnlyDictionary<string, GameObject> objects)
{
    /// <summary>
    /// The declared type is needed besides the value: where the two differ, "$type" or "component"
    /// may have to be written for ValueCompiler to restore the same type.
    /// </summary>
    public JToken Write(object? value, Type type, JToken? original)
    {
        if (value is null) return JValue.CreateNull();
        if (Nullable.GetUnderlyingType(type) is { } under) type = under;
        switch (value)
        {
            case string s: return new JValue(s);
            case bool b: return new JValue(b);
            case float f: return Number(f);
            case double d: return new JValue(d);
            // Combined flags come out as "A, B", which ParseEnum splits at the comma.
            case Enum e: return new JValue(e.ToString());
            case Vec3 v: return new JArray(Number(v.X), Number(v.Y), Number(v.Z));
            case Vector2 v: return new JArray(Number(v.X), Number(v.Y));
            case Vector4 v: return new JArray(Number(v.X), Number(v.Y), Number(v.Z), Number(v.W));
            case Quat q:
                // Angles recovered from a quaternion carry rounding noise; four decimals turn
                // 89.99999 into 90, which Number then writes as an integer.
                Vec3 e3 = QuatUtil.ToEuler(q);
                return new JArray(Number(MathF.Round(e3.X, 4)), Number(MathF.Round(e3.Y, 4)), Number(MathF.Round(e3.Z, 4)));
            case Rgba c:
                // A color read from hex stays hex, at 8 bits per channel; otherwise all four
                // channels are written, even if the file had three.
                return original?.Type == JTokenType.String ? new JValue(Hex(c)) : new JArray(Number(c.R), Number(c.G), Number(c.B), Number(c.A));
            case GameObject go:
                if (SameRef(original, go)) return Keep(original);
                // An object without an id cannot be named, so the old token stays, or null if
                // there was none.
                return ids.TryGetValue(go, out string? gid) ? new JObject { ["ref"] = gid } : Keep(original);
            case Component comp:
                if (SameRef(original, comp.GameObject) && (original!["component"] is null || original["component"]!.ToString() == comp.GetType().Name)) return Keep(original);
                if (!ids.TryGetValue(comp.GameObject, out string? cid)) return Keep(original);
                var r = new JObject { ["ref"] = cid };
                // The name is left out when the declared type alone finds the component, unless
                // the file already spelled it out.
                if (comp is not Transform && (comp.GetType() != type || original?["component"] is not null)) r["component"] = comp.GetType().Name;
                return r;
            case Asset asset:
                return asset.AssetPath.Length > 0 ? new JValue(asset.AssetPath) : Keep(original);
        }
        if (value.GetType().IsPrimitive || value is decimal) return new JValue(value);
        if (value is IDictionary dict)
        {
            Type vt = ValueCompiler.DictionaryValue(type) ?? typeof(object);
            var o = new JObject();
            foreach (DictionaryEntry entry in dict) o[(string)entry.Key] = Write(entry.Value, vt, original?[(string)entry.Key]);
            return o;
        }
        if (value is IList list)
        {
            Type et = type.IsArray ? type.GetElementType()! : ValueCompiler.ListElement(type) ?? typeof(object);
            var arr = new JArray();
            // Elements are paired with the old ones by index; those past the old end have no
            // earlier form to follow.
            for (int i = 0; i < list.Count; i++) arr.Add(Write(list[i], et, original is JArray oa && i < oa.Count ? oa[i] : null));
            return arr;
        }
        var plain = new JObject();
        if (value.GetType() != type) plain["$type"] = value.GetType().FullName;
        foreach (SettableMember m in SettableMember.DataFields(value.GetType()))
            plain[m.Name] = Write(m.Get(value), m.Type, original?[m.Name]);
        return plain;
    }

    // an id path that still names the same object is kept as written ("box/crate" rather than "box")
    private bool SameRef(JToken? original, GameObject go)
        => original is JObject { } o && o["ref"] is JValue { Type: JTokenType.String } r && objects.TryGetValue((string)r!, out GameObject? was) && ReferenceEquals(was, go);

    /// <summary>
    /// Returns a copy, so the new tree can be edited without touching the old one.
    /// </summary>
    private static JToken Keep(JToken? original) => original?.DeepClone() ?? JValue.CreateNull();

    // the shortest text that reads back as the same float
    private static JValue Number(float f)
        => f == MathF.Floor(f) && MathF.Abs(f) < 1e9f ? new JValue((long)f) : new JValue(double.Parse(f.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));

    /// <summary>
    /// Channels are clamped to 0..1 before scaling, so 1.5 gives FF; 0.5 becomes 127.5, rounds to
    /// 128 and gives 80.
    /// </summary>
    private static string Hex(Rgba c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}";
    }
}
