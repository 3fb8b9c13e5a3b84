/*
 * Drives the title, pause, settings and rebinding menus through scripted keys and pad buttons and
 * checks what they show, store and start. Say turns a menu command into a press on the chosen
 * device, and Frame passes the input to the menus and steps the game only while no menu is open.
 * The tests move by counted presses from wherever the highlight last stood, so adding or
 * reordering menu lines shifts those counts. Menus, settings and game share the harness's
 * preference store, where most results are read back.
 */
using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Menu;
using Trailhaul.Desktop.Settings;
using Trailhaul.Game.Controls;
using Trailhaul.Game.Level;
using Trailhaul.Game.Progress;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Testing;
using K = Trailhaul.Platform.Input.Key;

namespace Trailhaul.Desktop.Tests;

/// <summary>The title and pause menus over the real main scene, driven by keys alone or by a pad alone.</summary>
public sealed class MenuTests : IDisposable
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    private readonly TestHarness _h = new(Assets, typeof(GameManager).Assembly);
    private readonly ScriptedInput _devices = new();
    /// <summary>
    /// The menus read this input state, fed by _devices, and not the engine's own; a key tapped
    /// here reaches the menus alone.
    /// </summary>
    private readonly InputState _menuInput = new();
    private readonly WindowMenus _menus;
    private readonly List<PlayerSettings> _applied = [];

    public MenuTests()
    {
        _menuInput.AddSource(_devices);
        // The scene is loaded and stepped once before the menus are built over its engine.
        _h.LoadScene("Main");
        _h.Step();
        _menus = new WindowMenus(_h.Engine, LevelCatalog.Load(Assets), PlayerSettings.Load(_h.Preferences));
        // Keeps each settings object the menus announce, in order, so a test can look at the
        // latest one.
        _menus.SettingsChanged += _applied.Add;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>A player's way of saying one menu word: by keyboard or by pad.</summary>
    public enum Device { Keyboard, Pad }

    private void Frame()
    {
        // The input frame has to start before the menus read it, or this frame's presses would not
        // be seen as new.
        _menuInput.FrameStart();
        _menus.Update(_menuInput, 1f / 60f);
        if (!_menus.IsOpen) _h.Step();
    }

    private void Say(Device device, MenuCommand command)
    {
        // Either device gets two frames per command, one for the press and one after it, so that
        // the same command twice in a row counts as two presses.
        if (device == Device.Keyboard)
        {
            _devices.Tap(command switch
            {
                MenuCommand.Up => K.UpArrow,
                MenuCommand.Down => K.DownArrow,
                MenuCommand.Left => K.LeftArrow,
                MenuCommand.Right => K.RightArrow,
                MenuCommand.Confirm => K.Enter,
                _ => K.Escape,
            });
            Frame();
            Frame();
            return;
        }
        GamepadButton b = command switch
        {
            MenuCommand.Up => GamepadButton.DpadUp,
            MenuCommand.Down => GamepadButton.DpadDown,
            MenuCommand.Left => GamepadButton.DpadLeft,
            MenuCommand.Right => GamepadButton.DpadRight,
            MenuCommand.Confirm => GamepadButton.South,
            _ => GamepadButton.East,
        };
        _devices.Press(b);
        Frame();
        _devices.Release(b);
        Frame();
    }

    private void Say(Device device, params MenuCommand[] commands)
    {
        // A call with a single command binds to the overload above rather than to this one, so
        // this does not call itself.
        foreach (MenuCommand c in commands) Say(device, c);
    }

    private const MenuCommand Up = MenuCommand.Up, Down = MenuCommand.Down, Left = MenuCommand.Left, Right = MenuCommand.Right,
        Ok = MenuCommand.Confirm, Back = MenuCommand.Back;

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    public void Level_select_opens_the_levels_reached_and_starts_the_chosen_one(Device device)
    {
        // The stored level is an index from 0, so 2 opens levels 1 to 3.
        _h.Preferences.SetInt(LevelProgress.HighestLevelKey, 2);
        _menus.ShowTitle();
        Say(device, Down, Ok);
        Assert.Equal("Level select", _menus.Stack.Top!.Title);
        Assert.Equal(["Level 1  Offroad", "Level 2  Offroad_1", "Level 3  Bank"], _menus.Stack.Top.Items.Take(3).Select(i => i.Caption));
        // level 4 is not reached: the highlight skips it and the rest to Back
        Say(device, Down, Down, Down);
        Assert.Equal("Back", _menus.Stack.Top.Current!.Caption);
        // Up from Back skips the locked levels again and lands on the last one reached, Bank.
        Say(device, Up, Ok);
        Assert.False(_menus.IsOpen);
        _h.Step(2);
        Assert.Equal(2, _h.Preferences.GetInt("Level"));
        Assert.NotNull(GameObject.Find("Bank"));
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    public void Pause_menu_resumes_goes_back_and_quits(Device device)
    {
        _menus.ShowPause();
        // Settings is the fourth line. Back leaves it for the pause menu, and Back there closes
        // the menu without asking to quit.
        Say(device, Down, Down, Down, Ok);
        Assert.Equal("Settings", _menus.Stack.Top!.Title);
        Say(device, Back);
        Assert.Equal("Paused", _menus.Stack.Top!.Title);
        Say(device, Back);
        Assert.False(_menus.IsOpen);
        Assert.False(_menus.QuitRequested);
        _menus.ShowTitle();
        // Up from the first line wraps round to the last, which quits.
        Say(device, Up, Ok);
        Assert.True(_menus.QuitRequested);
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    public void Settings_change_by_left_and_right_and_are_stored(Device device)
    {
        _menus.ShowTitle();
        Say(device, Down, Down, Ok);
        // The highlight opens on master volume, where one press is a step of 0.1: from 1 to 0.9.
        Say(device, Left);
        Assert.Equal(0.9f, _h.Preferences.GetFloat("MasterVolume"), 3);
        Say(device, Down, Down, Down, Right);
        // Loading afresh from the preferences shows that the change was stored, not just held by
        // the menu.
        Assert.Equal(WindowMode.Fullscreen, PlayerSettings.Load(_h.Preferences).WindowMode);
        Say(device, Down, Right);
        Assert.Equal((1600, 900), (_applied[^1].WindowWidth, _applied[^1].WindowHeight));
        Say(device, Down, Down, Down, Down, Right, Right);
        Assert.Equal(1.1f, PlayerSettings.Load(_h.Preferences).HudScale, 3);
        // Eleven Downs from the top in all, onto the line that restores the defaults, the volume
        // included.
        Say(device, Down, Down, Down, Ok);
        Assert.Equal(PlayerSettings.Defaults, PlayerSettings.Load(_h.Preferences));
        Assert.Equal(1f, _h.Preferences.GetFloat("MasterVolume"), 3);
    }

    [Fact]
    public void A_key_rebinding_is_stored_refused_on_conflict_and_read_on_the_next_start()
    {
        _menus.ShowTitle();
        Say(Device.Keyboard, Down, Down, Ok);
        // Nine Downs reach the keyboard controls; the gamepad controls are one further, as the pad
        // test counts.
        for (int i = 0; i < 9; i++) Say(Device.Keyboard, Down);
        Say(Device.Keyboard, Ok);
        Assert.Equal("Keyboard controls", _menus.Stack.Top!.Title);
        // The first line is Forward. Confirm starts a capture, and the next key becomes the
        // binding instead of a menu command.
        Say(Device.Keyboard, Ok);
        Assert.True(_menus.Stack.Capturing);
        _devices.Tap(K.I);
        Frame();
        Frame();
        Assert.False(_menus.Stack.Capturing);
        // Brake may not take Reverse's key
        Say(Device.Keyboard, Down, Down, Down, Down, Ok);
        _devices.Tap(K.S);
        Frame();
        Frame();
        Assert.Contains("already used for Reverse", _menus.Stack.Top.Message);
        // The refused key changed nothing: Brake keeps both its keyboard and its pad binding.
        Assert.Equal("Space,Pad.East", GameControls.Format(_h.Engine.Input.Actions.Bindings(GameActions.Brake)));

        // a new start reads the store: I drives forward, W does not
        using var next = new TestHarness(Assets, typeof(GameManager).Assembly);
        // The second harness has its own preferences, so the stored bindings are copied across,
        // and this must come before EnsureApplied reads them.
        foreach (string action in GameActions.All)
            next.Preferences.SetString(GameControls.KeyPrefix + action, _h.Preferences.GetString(GameControls.KeyPrefix + action));
        GameControls.EnsureApplied(next.Engine);
        next.Input.Press(K.I);
        next.Step();
        Assert.True(next.Engine.Input.GetAction(GameActions.Forward));
        next.Input.Release(K.I);
        next.Input.Press(K.W);
        next.Step();
        Assert.False(next.Engine.Input.GetAction(GameActions.Forward));
    }

    [Fact]
    public void A_pad_rebinding_takes_a_trigger_and_refuses_a_taken_button()
    {
        _menus.ShowPause();
        Say(Device.Pad, Down, Down, Down, Ok);
        for (int i = 0; i < 10; i++) Say(Device.Pad, Down);
        Say(Device.Pad, Ok);
        Assert.Equal("Gamepad controls", _menus.Stack.Top!.Title);
        // Orbit camera: 10th line
        for (int i = 0; i < 9; i++) Say(Device.Pad, Down);
        Say(Device.Pad, Ok);
        // South is also the pad's confirm button, but during a capture it is taken as the wanted
        // binding, and refused because Next holds it.
        _devices.Press(GamepadButton.South);
        Frame();
        _devices.Release(GamepadButton.South);
        Frame();
        Assert.Contains("already used for Next", _menus.Stack.Top.Message);
        // The highlight stays on the same line after a refusal, so Confirm alone starts another
        // capture.
        Say(Device.Pad, Ok);
        // An axis pushed far enough is captured with its direction, hence RightY+; the keyboard
        // half of the binding, C, stays.
        _devices.SetAxis(GamepadAxis.RightY, 0.9f);
        Frame();
        _devices.SetAxis(GamepadAxis.RightY, 0f);
        Frame();
        Assert.Equal("C,Pad.RightY+", GameControls.Format(_h.Engine.Input.Actions.Bindings(GameActions.OrbitCamera)));
    }
}
