using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;

namespace Trailhaul.Game.Progress;

/// <summary>
/// The highest level the player has reached ("HighestLevel", 0-based like "Level"), kept beside
/// the current level so the level select can open every level up to it.
/// </summary>
public static class LevelProgress
{
    public const string HighestLevelKey = "HighestLevel";

    /// <summary>The stored highest level; a broken value reads as none reached but the first (with a warning).</summary>
    public static int Highest(IPreferenceStore store)
    {
        if (!store.HasKey(HighestLevelKey)) return 0;
        int a = store.GetInt(HighestLevelKey, -1), b = store.GetInt(HighestLevelKey, -2);
        if (a == b && a >= 0) return a;
        Log.Warning($"Stored \"{HighestLevelKey}\" is not a level number; only the first level and the current one are open.");
        return 0;
    }

    /// <summary>Records that the level is being played.</summary>
    public static void Reached(IPreferenceStore store, int level)
    {
        if (level < 0) return;
        if (!store.HasKey(HighestLevelKey) || Highest(store) < level) store.SetInt(HighestLevelKey, level);
    }
}
