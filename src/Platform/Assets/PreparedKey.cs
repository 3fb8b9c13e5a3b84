using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Trailhaul.Platform.Assets;

/// <summary>
/// A stable text of a generator's inputs for <see cref="PreparedData"/> keys: every public field and
/// property, nested objects and lists included, numbers in their round-trip form.
/// </summary>
public static class PreparedKey
{
    /// <summary>The key text of a value, after a prefix naming the kind and version of the generation.</summary>
    /// <param name="prefix">What is generated and by which code, e.g. "ground-texture|" plus a code version.</param>
    /// <param name="value">The inputs.</param>
    public static string Of(string prefix, object? value)
    {
        var key = new StringBuilder(prefix, 256);
        Append(key, value, 0);
        return key.ToString();
    }

    private static void Append(StringBuilder key, object? value, int depth)
    {
        if (depth > 16) throw new ArgumentException("The inputs nest too deep to make a key of.", nameof(value));
        switch (value)
        {
            case null: key.Append("null"); break;
            case string s: key.Append(s.Length).Append(':').Append(s); break;
            case bool b: key.Append(b ? '1' : '0'); break;
            case float f: key.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: key.Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum: key.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
            case IEnumerable list:
                key.Append('[');
                foreach (object? item in list)
                {
                    Append(key, item, depth + 1);
                    key.Append('|');
                }
                key.Append(']');
                break;
            default:
                Type type = value.GetType();
                key.Append(type.Name).Append('{');
                foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken))
                {
                    key.Append(f.Name).Append('=');
                    Append(key, f.GetValue(value), depth + 1);
                    key.Append(';');
                }
                foreach (PropertyInfo p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public).OrderBy(p => p.MetadataToken))
                {
                    if (!p.CanRead || p.GetIndexParameters().Length > 0) continue;
                    key.Append(p.Name).Append('=');
                    Append(key, p.GetValue(value), depth + 1);
                    key.Append(';');
                }
                key.Append('}');
                break;
        }
    }
}
