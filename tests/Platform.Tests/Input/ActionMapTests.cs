/*
 * Tests action maps on their own and as the input state reads them. DriveMap builds a small map
 * with two opposed actions on one stick axis; map tests use it directly, while UseDriveMap copies
 * it into the harness engine's map for tests that feed scripted input. Those tests set input first
 * and then call Step, after which the state can be read.
 */
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Testing;
using K = Trailhaul.Platform.Input.Key;

namespace Trailhaul.Platform.Tests.Input;

/// <summary>Named actions: stored binding text, conflicts, and what the input state reads from them.</summary>
public sealed class ActionMapTests : IDisposable
{
    private readonly TestHarness _h = new();
    private InputState State => _h.Engine.Input;

    public void Dispose() => _h.Dispose();

    private static ActionMap DriveMap()
    {
        var map = new ActionMap();
        map.Define("Go", InputBinding.Of(K.W), InputBinding.Of(GamepadAxis.RightTrigger), InputBinding.Of(GamepadAxis.LeftY));
        // Back holds the negative half of LeftY and Go the positive half. The halves count as
        // separate controls, so sharing the stick is no conflict.
        map.Define("Back", InputBinding.Of(K.S), InputBinding.Of(GamepadAxis.LeftY, negative: true));
        map.Define("Jump", InputBinding.Of(K.Space), InputBinding.Of(GamepadButton.South));
        map.DefineAxis(InputState.Vertical, "Go", "Back");
        return map;
    }

    private void UseDriveMap()
    {
        ActionMap source = DriveMap();
        foreach (string name in source.Names) State.Actions.Define(name, [.. source.Bindings(name)]);
        // The loop copies actions and their bindings but not the axis made of them, so the axis is
        // defined again.
        State.Actions.DefineAxis(InputState.Vertical, "Go", "Back");
    }

    /// <summary>
    /// Surrounding spaces are dropped, but case matters ("w" fails) and numbers are refused in
    /// place of names. A pad axis needs its sign, and a pad button must not have one.
    /// </summary>
    [Theory]
    [InlineData("W", "W")]
    [InlineData(" UpArrow ", "UpArrow")]
    [InlineData("Pad.South", "Pad.South")]
    [InlineData("Pad.LeftX-", "Pad.LeftX-")]
    [InlineData("Pad.RightTrigger+", "Pad.RightTrigger+")]
    [InlineData("", null)]
    [InlineData("None", null)]
    [InlineData("7", null)]
    [InlineData("w", null)]
    [InlineData("Pad.", null)]
    [InlineData("Pad.LeftX", null)]
    [InlineData("Pad.South+", null)]
    [InlineData("Pad.3", null)]
    [InlineData("Pad.Jump", null)]
    public void Binding_text_reads_back_or_is_refused(string text, string? expected)
    {
        bool ok = InputBinding.TryParse(text, out InputBinding? b);
        Assert.Equal(expected is not null, ok);
        if (ok) Assert.Equal(expected, b!.Value.ToString());
    }

    [Fact]
    public void A_control_another_action_holds_is_refused_and_nothing_changes()
    {
        ActionMap map = DriveMap();
        int version = map.Version;
        Assert.False(map.TryRebind("Go", InputBinding.Of(K.Space), out string? conflict));
        Assert.Equal("Jump", conflict);
        // DownArrow is free, but LeftY without the negative flag is the half Go holds, so the
        // whole set is refused and Back keeps both old bindings.
        Assert.False(map.TrySet("Back", [InputBinding.Of(K.DownArrow), InputBinding.Of(GamepadAxis.LeftY)], out conflict));
        Assert.Equal("Go", conflict);
        // The same control twice within one set is refused as well, though no other action holds
        // it.
        Assert.False(map.TrySet("Back", [InputBinding.Of(K.DownArrow), InputBinding.Of(K.DownArrow)], out _));
        Assert.Equal(version, map.Version);
        Assert.Equal(["S", "Pad.LeftY-"], map.Bindings("Back").Select(b => b.ToString()));
    }

    [Fact]
    public void Rebinding_a_key_replaces_the_keys_and_keeps_the_pad_controls()
    {
        ActionMap map = DriveMap();
        Assert.True(map.TryRebind("Go", InputBinding.Of(K.I), out _));
        // W is gone, the pad controls keep their order, and the new key stands at the end.
        Assert.Equal(["Pad.RightTrigger+", "Pad.LeftY+", "I"], map.Bindings("Go").Select(b => b.ToString()));
        Assert.Null(map.ActionOf(InputBinding.Of(K.W)));
        map.ResetToDefaults();
        Assert.Equal("Go", map.ActionOf(InputBinding.Of(K.W)));
    }

    /// <summary>
    /// The columns are the input, the value of Go, whether Go counts as held, and the vertical
    /// axis. The trigger figure fits a dead zone of 0.05, (0.3 - 0.05) / 0.95 = 0.263, and the
    /// stick figures one of 0.15, (0.6 - 0.15) / 0.85 = 0.529. A value of 0.263 is not yet held,
    /// while 0.529 is.
    /// </summary>
    public static TheoryData<Action<ScriptedInput>, float, bool, float> DriveCases() => new()
    {
        { i => i.Press(K.W), 1f, true, 1f },
        { i => i.Press(K.S), 0f, false, -1f },
        { i => i.SetAxis(GamepadAxis.RightTrigger, 0.3f), 0.263f, false, 0.263f },
        { i => i.SetAxis(GamepadAxis.RightTrigger, 1f), 1f, true, 1f },
        { i => i.SetAxis(GamepadAxis.LeftY, 0.1f), 0f, false, 0f },
        { i => i.SetAxis(GamepadAxis.LeftY, -0.8f), 0f, false, -0.765f },
        { i => i.SetAxis(GamepadAxis.LeftY, 0.6f), 0.529f, true, 0.529f },
    };

    [Theory]
    [MemberData(nameof(DriveCases))]
    public void Actions_read_keys_sticks_and_triggers_and_make_the_vertical_axis(Action<ScriptedInput> feed, float value, bool held, float vertical)
    {
        UseDriveMap();
        feed(_h.Input);
        _h.Step();
        Assert.Equal(value, State.GetActionValue("Go"), 2);
        Assert.Equal(held, State.GetAction("Go"));
        Assert.Equal(vertical, State.GetAxisRaw(InputState.Vertical), 2);
    }

    [Fact]
    public void A_rebound_action_moves_the_axis_from_its_new_key_only()
    {
        UseDriveMap();
        Assert.True(State.Actions.TryRebind("Go", InputBinding.Of(K.I), out _));
        // W stays pressed for the rest of the test, so the later value of 1 has to come from I.
        _h.Input.Press(K.W);
        _h.Step();
        Assert.Equal(0f, State.GetAxisRaw(InputState.Vertical));
        _h.Input.Press(K.I);
        _h.Step();
        Assert.True(State.GetActionDown("Go"));
        Assert.Equal(1f, State.GetAxisRaw(InputState.Vertical));
        _h.Step();
        Assert.False(State.GetActionDown("Go"));
        Assert.True(State.GetAction("Go"));
    }

    [Fact]
    public void The_last_device_touched_decides_the_glyphs()
    {
        UseDriveMap();
        _h.Input.Press(GamepadButton.South);
        _h.Step();
        Assert.True(State.LastUsedGamepad);
        // The pad button is still held at this point; the newer key press decides, not what
        // remains down.
        _h.Input.Tap(K.W);
        _h.Step();
        Assert.False(State.LastUsedGamepad);
        // An action that was not defined reads as not held instead of throwing.
        Assert.False(State.GetAction("Nothing"));
    }
}
