using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Settings;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;

namespace Trailhaul.Desktop.Menu;

/// <summary>
/// The title and pause menus of a windowed run: which page is open, and what choosing a line
/// does to the session (levels, settings, quitting). Applying settings to the window is left to
/// <see cref="SettingsChanged"/>, so this runs headless in tests.
/// </summary>
internal sealed class WindowMenus : IMenuHost
{
    private readonly MenuScreens _screens;

    public WindowMenus(Engine engine, LevelCatalog levels, PlayerSettings settings)
    {
        Engine = engine;
        Levels = levels;
        Settings = settings;
        _screens = new MenuScreens(this, Stack);
    }

    public MenuStack Stack { get; } = new();
    public Engine Engine { get; }
    public LevelCatalog Levels { get; }
    public PlayerSettings Settings { get; private set; }

    public bool IsOpen => Stack.IsOpen;
    public bool QuitRequested { get; private set; }

    /// <summary>The window (or a test) applies changed settings here.</summary>
    public event Action<PlayerSettings>? SettingsChanged;

    public void ShowTitle()
    {
        Stack.Clear();
        Stack.Push(_screens.Title());
    }

    public void ShowPause()
    {
        Stack.Clear();
        Stack.Push(_screens.Pause());
    }

    public void Update(InputState menuInput, float dt) => Stack.Update(menuInput, dt);

    public void ChangeSettings(PlayerSettings settings)
    {
        Settings = settings;
        settings.Save(Engine.Preferences);
        SettingsChanged?.Invoke(settings);
    }

    /// <summary>Remembers a window mode or size the player chose outside the menu (F11, dragging the frame).</summary>
    public void Remember(PlayerSettings settings)
    {
        Settings = settings;
        settings.Save(Engine.Preferences);
    }

    public void StartLevel(int index)
    {
        Engine.Preferences.SetInt("Level", index);
        Stack.Clear();
        Engine.Scenes.ReloadActive();
    }

    public void Continue() => Stack.Clear();

    public void Resume() => Stack.Clear();

    public void RestartLevel()
    {
        Stack.Clear();
        Engine.Scenes.ReloadActive();
    }

    public void Quit()
    {
        Stack.Clear();
        QuitRequested = true;
    }
}
