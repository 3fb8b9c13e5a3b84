using System.Reflection;
using Trailhaul.Game.Level;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Services.DebugOptions;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Cheats;

public sealed class CheatPanelTests
{
    // a scene with four numbered levels, as the four slots assume
    private static TestHarness FourLevels(int stored = 1)
    {
        var h = new TestHarness(null, typeof(GameManager).Assembly);
        h.Preferences.SetInt("Level", stored);
        h.LoadScene("Cheats", () =>
        {
            var levels = new List<Template>();
            for (int i = 0; i < 4; i++)
            {
                string name = "Level" + i;
                levels.Add(new CodeTemplate(name, _ => new GameObject(name)));
            }
            var go = new GameObject("GameManager");
            Engine.Current.Lifecycle.BeginBatch();
            try
            {
                GameManager gm = go.AddComponent<GameManager>();
                AuthoredFields.Set(gm, "m_levels", levels);
            }
            finally
            {
                Engine.Current.Lifecycle.EndBatch();
            }
        });
        return h;
    }

    [Theory]
    [InlineData(CheatPanel.AdSetsType.Offroad, 0)]
    [InlineData(CheatPanel.AdSetsType.Offroad_1, 1)]
    [InlineData(CheatPanel.AdSetsType.Bank, 2)]
    [InlineData(CheatPanel.AdSetsType.Ramp, 3)]
    public void Picking_a_slot_stores_it_at_once_and_load_params_plays_it(CheatPanel.AdSetsType slot, int index)
    {
        using TestHarness h = FourLevels();
        h.Step(1);
        var panel = new CheatPanel();

        panel.Level = slot;
        Assert.Equal(index, h.Preferences.GetInt("Level", -1));
        Assert.Equal(slot, panel.Level);
        h.Step(2);
        // the running level changes only at the next scene load
        Assert.Equal(1, GameManager.Instance!.CurrentLevel);
        Assert.Contains(h.Logs.Messages(LogLevel.Info), m => m.Contains("Level", StringComparison.Ordinal) && m.Contains(index.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        panel.LoadParams();
        h.Step(2);
        Assert.Equal(index, GameManager.Instance!.CurrentLevel);
        Assert.NotNull(GameObject.Find("Level" + index));
    }

    [Fact]
    public void During_the_notification_the_old_value_still_reads()
    {
        using TestHarness h = FourLevels();
        var panel = new CheatPanel();
        var seen = new List<(string?, CheatPanel.AdSetsType, int)>();
        panel.PropertyChanged += (sender, e) => seen.Add((e.PropertyName, ((CheatPanel)sender!).Level, h.Preferences.GetInt("Level", -1)));

        panel.Level = CheatPanel.AdSetsType.Bank;
        panel.Level = CheatPanel.AdSetsType.Ramp;

        Assert.Equal([("Level", CheatPanel.AdSetsType.Offroad, 2), ("Level", CheatPanel.AdSetsType.Bank, 3)], seen);
        // a new panel starts at the first slot whatever is stored
        Assert.Equal(CheatPanel.AdSetsType.Offroad, new CheatPanel().Level);
    }

    [Fact]
    public void A_number_that_names_no_slot_is_refused_through_the_options_panel()
    {
        using TestHarness h = FourLevels();
        var panel = new CheatPanel();
        DebugOption level = DebugOption.Describe(panel).Single(o => o.Name == "Level");
        Assert.Equal(DebugOptionKind.DropDown, level.Kind);
        Assert.Equal("Set Level", level.Category);
        Assert.Equal("Load Params", DebugOption.Describe(panel).Single(o => o.Name == "LoadParams").Category);

        level.SetValue(7);
        Assert.Equal(1, h.Preferences.GetInt("Level", -1));
        Assert.Equal(CheatPanel.AdSetsType.Offroad, panel.Level);
        Assert.Single(h.Logs.Messages(LogLevel.Error));
        level.SetValue(3);
        Assert.Equal(3, h.Preferences.GetInt("Level", -1));
    }

    [Fact]
    public void Start_up_hook_registers_the_panel_only_in_marketing_builds()
    {
        Action hook = CheatPanel.AutoInit;
        Assert.Equal(StartupStage.AfterFirstScene, hook.Method.GetCustomAttribute<StartupHookAttribute>()!.Stage);
        foreach (object c in DebugOptionsRegistry.OptionContainers.Where(c => c is CheatPanel).ToList()) DebugOptionsRegistry.RemoveOptionContainer(c);

        hook();

        int panels = DebugOptionsRegistry.OptionContainers.Count(c => c is CheatPanel);
#if DEV_MARKETING
        Assert.Equal(1, panels);
#else
        Assert.Equal(0, panels);
        Assert.Null(typeof(CheatPanel).GetMethod("InitDebug", BindingFlags.Static | BindingFlags.NonPublic));
#endif
    }
}
