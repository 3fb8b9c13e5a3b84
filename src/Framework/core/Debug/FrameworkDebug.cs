namespace Norvi.Core;

/// <summary>What the framework's modules use to put entries on the debug options panel.</summary>
public static class FrameworkDebug
{
    /// <summary>Adds a system-information line unless one with the same category and title exists.</summary>
    public static void AddSystemInfo(string category, string title, Func<string> value) => FrameworkDebugOptions.AddSystemInfoOnce(category, title, value);
}
