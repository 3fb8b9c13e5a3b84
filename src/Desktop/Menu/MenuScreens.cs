/*
 * Builds the menu pages as lists of rows whose delegates do the work: Value supplies the text,
 * Adjust takes a step of -1 or 1, and Activate runs on confirm. Submenus are built at the moment
 * they are pushed onto the shared MenuStack, and their Back rows pop them. Settings changes go
 * through the host as a whole new PlayerSettings, while volumes go to the audio engine and
 * bindings to the action map.
 */
using System.Globalization;
using Trailhaul.Desktop.Settings;
using Trailhaul.Game.Controls;
using Trailhaul.Game.Progress;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Input;

namespace Trailhaul.Desktop.Menu;

/// <summary>The pages of the title menu, the pause menu and the settings they share.</summary>
internal sealed class MenuScreens(IMenuHost host, MenuStack stack)
{
    /// <summary>
    /// Change made by one press. Volume and HUD results are rounded to multiples of 0.1 and 0.05 by
    /// the factors 10 and 20 below, so a new step needs a matching factor.
    /// </summary>
    private const float VolumeStep = 0.1f, OrbitStep = 0.25f, HudStep = 0.05f;

    /// <summary>
    /// The empty OnBack keeps the title page open: without it, the stack would pop its last page on
    /// Back and leave no menu.
    /// </summary>
    public MenuPage Title() => new("Trailhaul",
    [
        new MenuItem("Continue") { Value = () => LevelLabel(StoredLevel()), Activate = host.Continue },
        new MenuItem("Level select") { Activate = () => stack.Push(LevelSelect()) },
        new MenuItem("Settings") { Activate = () => stack.Push(SettingsPage()) },
        new MenuItem("Quit") { Activate = host.Quit },
    ])
    { OnBack = () => { } };

    public MenuPage Pause() => new("Paused",
    [
        new MenuItem("Resume") { Activate = host.Resume },
        new MenuItem("Restart level") { Activate = host.RestartLevel },
        new MenuItem("Level select") { Activate = () => stack.Push(LevelSelect()) },
        new MenuItem("Settings") { Activate = () => stack.Push(SettingsPage()) },
        new MenuItem("Quit") { Activate = host.Quit },
    ])
    { OnBack = host.Resume };

    /// <summary>Every level by number and name; the ones not reached yet are locked.</summary>
    public MenuPage LevelSelect()
    {
        int open = OpenUpTo();
        var items = new List<MenuItem>();
        for (int i = 0; i < host.Levels.Count; i++)
        {
            // The lambdas run after the loop has ended and would all see the final i, so each row
            // captures its own copy.
            int index = i;
            bool reached = index <= open;
            items.Add(new MenuItem(LevelLabel(index))
            {
                Value = reached ? null : () => "locked",
                IsEnabled = () => reached,
                Activate = () => host.StartLevel(index),
            });
        }
        items.Add(new MenuItem("Back") { Activate = stack.Pop });
        var page = new MenuPage("Level select", items);
        // Starts the highlight on the stored level. The inner Max keeps the upper bound from
        // falling to -1 with an empty catalogue, where Math.Clamp would throw.
        page.Select(Math.Clamp(StoredLevel(), 0, Math.Max(0, host.Levels.Count - 1)));
        return page;
    }

    public MenuPage SettingsPage()
    {
        MenuItem Volume(string caption, AudioVolume which) => new(caption)
        {
            Value = () => Percent(AudioSettings.Get(host.Engine, which)),
            Adjust = d => AudioSettings.Set(host.Engine, which, MathF.Round((AudioSettings.Get(host.Engine, which) + d * VolumeStep) * 10f) / 10f),
        };
        // Reads the host anew on each call, because ChangeSettings replaces the settings object; a
        // captured copy would make a later change undo an earlier one.
        PlayerSettings S() => host.Settings;
        return new MenuPage("Settings",
        [
            Volume("Master volume", AudioVolume.Master),
            Volume("Effects volume", AudioVolume.Effects),
            Volume("Music volume", AudioVolume.Music),
            new MenuItem("Window mode")
            {
                Value = () => S().WindowMode.ToString(),
                Adjust = d => host.ChangeSettings(S() with { WindowMode = Step(S().WindowMode, d) }),
            },
            new MenuItem("Window size")
            {
                Value = () => $"{S().WindowWidth} x {S().WindowHeight}",
                Adjust = d =>
                {
                    (int w, int h) = StepSize(S().WindowWidth, S().WindowHeight, d);
                    host.ChangeSettings(S() with { WindowWidth = w, WindowHeight = h });
                },
            },
            new MenuItem("Vsync")
            {
                Value = () => S().VSync ? "On" : "Off",
                Adjust = _ => host.ChangeSettings(S() with { VSync = !S().VSync }),
            },
            new MenuItem("Frame-rate cap")
            {
                Value = () => S().FrameRateCap == 0 ? "Off" : S().FrameRateCap.ToString(CultureInfo.InvariantCulture),
                Adjust = d => host.ChangeSettings(S() with { FrameRateCap = StepIn(PlayerSettings.FrameRateCaps, S().FrameRateCap, d) }),
            },
            new MenuItem("Orbit camera sensitivity")
            {
                Value = () => S().OrbitSensitivity.ToString("0.00", CultureInfo.InvariantCulture),
                Adjust = d => host.ChangeSettings(S() with { OrbitSensitivity = Math.Clamp(S().OrbitSensitivity + d * OrbitStep, PlayerSettings.MinOrbit, PlayerSettings.MaxOrbit) }),
            },
            new MenuItem("HUD scale")
            {
                Value = () => Percent(S().HudScale),
                Adjust = d => host.ChangeSettings(S() with { HudScale = MathF.Round(Math.Clamp(S().HudScale + d * HudStep, PlayerSettings.MinHud, PlayerSettings.MaxHud) * 20f) / 20f }),
            },
            new MenuItem("Keyboard controls") { Activate = () => stack.Push(Bindings(gamepad: false)) },
            new MenuItem("Gamepad controls") { Activate = () => stack.Push(Bindings(gamepad: true)) },
            new MenuItem("Restore defaults") { Activate = RestoreDefaults },
            new MenuItem("Back") { Activate = stack.Pop },
        ]);
    }

    /// <summary>One line per action; Enter waits for the new key (or pad control), Escape keeps the old one.</summary>
    public MenuPage Bindings(bool gamepad)
    {
        ActionMap map = host.Engine.Input.Actions;
        GameControls.EnsureApplied(host.Engine);
        var items = new List<MenuItem>();
        // Declared before the rows because their lambdas capture this variable, and so see the
        // page assigned after the loop.
        MenuPage? page = null;
        foreach (string action in GameActions.All)
        {
            string name = action;
            // The prompt shows in the highlighted row, which is recognised by its caption, so
            // captions must differ between actions. The highlight can't move meanwhile, since the
            // stack sends input to the capture.
            items.Add(new MenuItem(GameActions.Caption(name))
            {
                Value = () => stack.Capturing && page is not null && page.Current?.Caption == GameActions.Caption(name)
                    ? (gamepad ? "press a pad button or push a stick..." : "press a key...")
                    : ControlNames.All(map, name, gamepad),
                Activate = () =>
                {
                    page!.Message = gamepad ? "Press a pad button, trigger or stick direction (Esc keeps the old one)." : "Press a key (Esc keeps the old one).";
                    stack.BeginCapture(gamepad, b => Rebind(map, name, b));
                },
            });
        }
        items.Add(new MenuItem("Back") { Activate = stack.Pop });
        page = new MenuPage(gamepad ? "Gamepad controls" : "Keyboard controls", items)
        {
            Message = "Enter changes a control; it may not be one another action uses.",
        };
        return page;
    }

    /// <summary>
    /// Runs once the capture has a control; the returned text becomes the page's message. A refused
    /// control returns before Save, so the stored bindings stay as they were.
    /// </summary>
    private string? Rebind(ActionMap map, string action, InputBinding binding)
    {
        if (binding.IsKeyboard && binding.Key is Key.F11)
            return "F11 switches fullscreen; pick another key.";
        if (!map.TryRebind(action, binding, out string? conflict))
            return $"{ControlNames.Of(binding)} is already used for {GameActions.Caption(conflict!)}; nothing changed.";
        GameControls.Save(map, host.Engine.Preferences);
        return $"{GameActions.Caption(action)}: {ControlNames.Of(binding)}";
    }

    private void RestoreDefaults()
    {
        foreach (AudioVolume v in Enum.GetValues<AudioVolume>()) AudioSettings.Set(host.Engine, v, AudioSettings.DefaultOf(v));
        GameControls.EnsureApplied(host.Engine);
        GameControls.RestoreDefaults(host.Engine.Input.Actions, host.Engine.Preferences);
        PlayerSettings.Forget(host.Engine.Preferences);
        host.ChangeSettings(PlayerSettings.Defaults);
        if (stack.Top is not null) stack.Top.Message = "Settings and controls are back to their defaults.";
    }

    /// <summary>
    /// A missing entry returns the two differing defaults and so counts as level 0, as does an
    /// index outside the catalogue: with 8 levels, a stored 7 is kept and an 8 gives 0.
    /// </summary>
    private int StoredLevel()
    {
        var prefs = host.Engine.Preferences;
        int a = prefs.GetInt("Level", -1), b = prefs.GetInt("Level", -2);
        return a == b && a >= 0 && a < host.Levels.Count ? a : 0;
    }

    /// <summary>
    /// Highest zero-based level that may be chosen. The stored level stays open even when progress
    /// lags: highest 2 and stored 4 open indexes 0 to 4.
    /// </summary>
    private int OpenUpTo() => Math.Max(LevelProgress.Highest(host.Engine.Preferences), StoredLevel());

    private string LevelLabel(int index) =>
        index < host.Levels.Count ? $"Level {index + 1}  {host.Levels.Names[index]}" : $"Level {index + 1}";

    private static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Wraps at both ends; adding n keeps the remainder from going negative. With three modes, mode
    /// 0 and d = -1 give (0 - 1 + 3) % 3 = 2. Needs enum values that run from 0 without gaps.
    /// </summary>
    private static WindowMode Step(WindowMode mode, int d)
    {
        int n = Enum.GetValues<WindowMode>().Length;
        return (WindowMode)(((int)mode + d + n) % n);
    }

    /// <summary>
    /// Stops at the ends instead of wrapping. A value missing from the list counts as the first
    /// entry, so a step up from it lands on the second.
    /// </summary>
    private static int StepIn(int[] values, int current, int d)
    {
        int i = Array.IndexOf(values, current);
        if (i < 0) i = 0;
        return values[Math.Clamp(i + d, 0, values.Length - 1)];
    }

    /// <summary>
    /// A size outside the list, such as a dragged window, starts from a neighbour so that the step
    /// lands on the next listed width. Needs the list ordered by rising width. With widths 1000,
    /// 1200 and 1400, a width of 1100 going up finds index 0 and moves to 1; going down it finds 1
    /// and moves to 0.
    /// </summary>
    private static (int, int) StepSize(int w, int h, int d)
    {
        (int W, int H)[] sizes = PlayerSettings.WindowSizes;
        int i = Array.FindIndex(sizes, s => s.W == w && s.H == h);
        if (i < 0 && d > 0) i = Array.FindLastIndex(sizes, s => s.W <= w);
        else if (i < 0)
        {
            i = Array.FindIndex(sizes, s => s.W >= w);
            // Wider than all listed sizes: starting one past the end makes the step down land on
            // the last.
            if (i < 0) i = sizes.Length;
        }
        i = Math.Clamp(i + d, 0, sizes.Length - 1);
        return sizes[i];
    }
}
