using System.Runtime.CompilerServices;
using System.Text;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services;

/// <summary>
/// What the engine is running right now (which callback of which behaviour, or which system step),
/// and which asset file each built object came from, so a crash log can name the object and the
/// asset at fault. Setting it costs two field writes per callback and allocates nothing.
/// </summary>
public static class RunContext
{
    private static readonly ConditionalWeakTable<GameObject, string> Origins = new();
    private static string? s_phase;
    private static object? s_subject;

    /// <summary>Marks the start of a callback (or system step) on a behaviour (or system).</summary>
    public static void Enter(string phase, object? subject)
    {
        s_phase = phase;
        s_subject = subject;
    }

    /// <summary>Between steps: nothing of the engine is running.</summary>
    public static void Leave()
    {
        s_phase = null;
        s_subject = null;
    }

    /// <summary>Remembers the asset file an object was built from (scene or template).</summary>
    public static void RecordOrigin(GameObject go, string assetPath) => Origins.AddOrUpdate(go, assetPath);

    /// <summary>The asset file the object, or the nearest of its parents, was built from.</summary>
    public static string? OriginOf(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (Origins.TryGetValue(t.GameObject, out string? path)) return path;
        }
        return null;
    }

    /// <summary>A line naming what ran when the fault surfaced, or null when the engine was between steps.</summary>
    public static string? Describe() => s_phase is { } phase ? Describe(phase, s_subject) : null;

    /// <summary>"Update of Mover on object 'Level/Truck', built from templates/Truck.template.json".</summary>
    public static string Describe(string phase, object? subject)
    {
        try
        {
            return subject switch
            {
                Component c => $"{phase} of {c.GetType().Name} on object '{PathOf(c.GameObject)}'" + (OriginOf(c.GameObject) is { } asset ? $", built from {asset}" : ", built in code"),
                null => phase,
                _ => $"{phase} of {subject.GetType().Name}",
            };
        }
        catch (Exception ex)
        {
            return $"{phase} ({ex.GetType().Name} while describing it)"; // a half-torn-down object must not lose the crash log
        }
    }

    /// <summary>"Root/Child/Grandchild".</summary>
    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (Transform? t = go.Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return new StringBuilder().AppendJoin('/', parts).ToString();
    }
}
