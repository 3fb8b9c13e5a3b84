using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Settings;
using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Menu;

/// <summary>What the menus do to the running game; the window host does it for real, tests record it.</summary>
internal interface IMenuHost
{
    Engine Engine { get; }
    LevelCatalog Levels { get; }
    PlayerSettings Settings { get; }

    /// <summary>Stores the settings and applies them to the window and the game.</summary>
    void ChangeSettings(PlayerSettings settings);

    /// <summary>Stores the level as the current one and plays it from its start.</summary>
    void StartLevel(int index);

    /// <summary>Closes the title menu and plays the stored level.</summary>
    void Continue();

    /// <summary>Closes the pause menu.</summary>
    void Resume();

    void RestartLevel();

    void Quit();
}
