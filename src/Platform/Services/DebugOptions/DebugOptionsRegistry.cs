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

    /// <summary>Objects whose options the panel shows, in the order added.</summary>
    public static IReadOnlyList<object> OptionContainers => Containers;
    /// <summary>Lines of the system-information page, in the order added.</summary>
    public static IReadOnlyList<SystemInfoEntry> SystemInfo => Infos;

    /// <summary>Adds an object whose properties and operations become options; adding it twice does nothing.</summary>
    public static void AddOptionContainer(object container)
    {
        if (!Containers.Contains(container)) Containers.Add(container);
    }

    /// <summary>Removes an option container.</summary>
    public static void RemoveOptionContainer(object container) => Containers.Remove(container);

    /// <summary>Adds a line to the system-information page; the value is read each time the page is shown.</summary>
    public static void AddSystemInfo(string category, string title, Func<string> value) => Infos.Add(new SystemInfoEntry(category, title, value));

    /// <summary>Removes every container and system-information line.</summary>
    public static void Clear()
    {
        Containers.Clear();
        Infos.Clear();
    }
}
