using System.Globalization;
using System.Reflection;
using System.Text;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Terrain;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Built terrains by their parameters, so a level reloaded (restart, next visit) takes its height
/// grid and meshes from the last build instead of sampling the route again. Meshes are assets that
/// outlive scenes, and nothing edits a terrain's meshes after they are built, so sharing is safe;
/// the renderer then also keeps their uploaded copies.
/// </summary>
internal static class TerrainBuildCache
{
    private const int Capacity = 24;

    internal sealed record Built(HeightGrid Grid, Mesh Visual, Mesh? Collider);

    private static readonly Dictionary<string, Built> s_built = new(StringComparer.Ordinal);
    private static readonly Queue<string> s_order = new();
    private static readonly object s_gate = new();

    public static bool TryGet(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Built? built)
    {
        lock (s_gate) return s_built.TryGetValue(key, out built);
    }

    public static void Add(string key, Built built)
    {
        lock (s_gate)
        {
            if (!s_built.TryAdd(key, built)) return;
            s_order.Enqueue(key);
            while (s_order.Count > Capacity) s_built.Remove(s_order.Dequeue());
        }
    }

    /// <summary>Forgets every build (tests that need the next terrain built or read from elsewhere).</summary>
    public static void Clear()
    {
        lock (s_gate)
        {
            s_built.Clear();
            s_order.Clear();
        }
    }

    /// <summary>Every public field of the terrain and of its shapes, in a stable text form.</summary>
    public static string KeyOf(LevelTerrain terrain, bool withCollider)
    {
        var key = new StringBuilder(256);
        key.Append(withCollider ? "c|" : "v|");
        AppendFields(key, terrain);
        return key.ToString();
    }

    private static void AppendFields(StringBuilder key, object target)
    {
        foreach (FieldInfo f in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            key.Append(f.Name).Append('=');
            AppendValue(key, f.GetValue(target));
            key.Append(';');
        }
    }

    private static void AppendValue(StringBuilder key, object? value)
    {
        switch (value)
        {
            case null: key.Append("null"); break;
            case bool b: key.Append(b ? '1' : '0'); break;
            case float v: key.Append(v.ToString("R", CultureInfo.InvariantCulture)); break;
            case Vec3 v: key.Append(v.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(v.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(v.Z.ToString("R", CultureInfo.InvariantCulture)); break;
            case System.Numerics.Vector2 v: key.Append(v.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(v.Y.ToString("R", CultureInfo.InvariantCulture)); break;
            case Rgba c: key.Append(c.R.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(c.G.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(c.B.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(c.A.ToString("R", CultureInfo.InvariantCulture)); break;
            case string s: key.Append(s.Length).Append(':').Append(s); break;
            case System.Collections.IEnumerable list:
                key.Append('[');
                foreach (object? item in list)
                {
                    AppendValue(key, item);
                    key.Append('|');
                }
                key.Append(']');
                break;
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum: key.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default:
                key.Append('{');
                AppendFields(key, value);
                key.Append('}');
                break;
        }
    }
}
