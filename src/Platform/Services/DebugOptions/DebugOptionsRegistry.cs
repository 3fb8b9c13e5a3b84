namespace Trailhaul.Platform.Services.DebugOptions;

/// <summary>A read-only line on the system-information page, read each time the page is shown.</summary>
public sealed record SystemInfoEntry(string Category, string Title, Func<string> Value);

/// <summary>
/// What the in-game debug options panel shows: option containers (their properties become
/// controls, their public operations buttons) and system-information entries.
/// </summary>
public static class DebugOptionsRegistry
{
    private static readonly List<object> Containers = [];
    private static readonly List<SystemInfoEntry> Infos = [];

    public static IReadOnlyList<object> OptionContainers => Containers;
    public static IReadOnlyList<SystemInfoEntry> SystemInfo => Infos;

    public static void AddOptionContainer(object container)
    {
        if (!Containers.Contains(container)) Containers.Add(container);
    }

    public static void RemoveOptionContainer(object container) => Containers.Remove(container);

    public static void AddSystemInfo(string category, string title, Func<string> value) => Infos.Add(new SystemInfoEntry(category, title, value));

    public static void Clear()
    {
        Containers.Clear();
        Infos.Clear();
    }
}
