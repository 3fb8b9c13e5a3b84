/*
 * Exercises the round trip between an ActionMap and a preference store. GameControls.Apply fills a
 * map from the defaults and the stored text, Save writes the map back, and RestoreDefaults resets
 * the map and clears the stored entry. Bindings are compared as formatted text, so their order
 * counts too. The remaining tests plant bad values and expect the defaults plus a warning.
 */
using Trailhaul.Game.Controls;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Services;

namespace Trailhaul.Game.Tests.Controls;

/// <summary>The player's bindings in the preference store: read back, and broken ones falling back.</summary>
public sealed class GameControlsTests
{
    private static string Bound(ActionMap map, string action) => GameControls.Format(map.Bindings(action));

    [Fact]
    public void Saved_bindings_come_back_on_the_next_start()
    {
        var store = new MemoryPreferenceStore();
        var map = new ActionMap();
        GameControls.Apply(map, store);
        Assert.True(map.TryRebind(GameActions.Forward, InputBinding.Of(Key.I), out _));
        // Forward has just given up W, so Brake can take it; the reload below must therefore weigh
        // Brake's W against the stored Forward, not against the default one, which still holds W.
        Assert.True(map.TryRebind(GameActions.Brake, InputBinding.Of(Key.W), out _));
        Assert.True(map.TryRebind(GameActions.Next, InputBinding.Of(GamepadButton.RightShoulder), out _));
        GameControls.Save(map, store);

        var again = new ActionMap();
        GameControls.Apply(again, store);
        // The new key replaces W and UpArrow and goes to the end, while the two pad bindings stay:
        // a rebind only touches the bindings of its own device.
        Assert.Equal("Pad.RightTrigger+,Pad.LeftY+,I", Bound(again, GameActions.Forward));
        Assert.Equal("Pad.East,W", Bound(again, GameActions.Brake));
        Assert.Equal("Enter,Pad.RightShoulder", Bound(again, GameActions.Next));

        GameControls.RestoreDefaults(again, store);
        Assert.Equal("W,UpArrow,Pad.RightTrigger+,Pad.LeftY+", Bound(again, GameActions.Forward));
        Assert.False(store.HasKey(GameControls.KeyPrefix + GameActions.Forward));
    }

    [Theory]
    [InlineData("Forward", "Jump", "is not a list")]
    [InlineData("Forward", "W,,S", "is not a list")]
    [InlineData("Forward", "", "is not a list")]
    [InlineData("Forward", "Space", "Brake already uses")]
    [InlineData("Stop", "Pad.South", "Next already uses")]
    public void A_broken_stored_binding_falls_back_to_the_default_with_a_warning(string action, string stored, string warning)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(GameControls.KeyPrefix + action, stored);
        var defaults = new ActionMap();
        GameControls.DefineDefaults(defaults);
        var map = new ActionMap();
        using var logs = new LogCapture();
        GameControls.Apply(map, store);
        Assert.Equal(Bound(defaults, action), Bound(map, action));
        Assert.Contains(logs.Messages(LogLevel.Warning), m => m.Contains(warning, StringComparison.Ordinal) && m.Contains(action, StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_stored_as_a_number_is_a_broken_binding_too()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(GameControls.KeyPrefix + GameActions.Pause, 3);
        var map = new ActionMap();
        using var logs = new LogCapture();
        GameControls.Apply(map, store);
        Assert.Equal("Escape,Pad.Start", Bound(map, GameActions.Pause));
        // The wrong type is reported once and Pause keeps its defaults; actions without a stored
        // value must not warn.
        Assert.Equal(1, logs.Count(LogLevel.Warning));
    }
}
