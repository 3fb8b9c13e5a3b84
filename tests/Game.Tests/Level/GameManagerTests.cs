/*
 * Checks how the game manager picks a level from the stored "Level" index, and how it moves on,
 * restarts and deals with a bad index or a second manager. RegisterMain sets up a scene whose
 * manager has small code-built levels, and it must run before the scene is loaded by name. A
 * level's root carries its index in its name, so LevelRoots tells which level was really built.
 * Tests that need a certain start write the preference before loading, because the manager takes
 * its index from there.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Level;

public sealed class GameManagerTests
{
    /// <summary>A main scene whose level templates each build one root named after their index.</summary>
    private static void RegisterMain(Engine engine, int levelCount)
    {
        var levels = new List<Template>();
        for (int i = 0; i < levelCount; i++)
        {
            // The name is fixed inside the loop because the template runs later: a lambda reading
            // i itself would see its final value, and with three levels each root would be called
            // "Level3".
            string name = "Level" + i;
            levels.Add(new CodeTemplate(name, _ => new GameObject(name)));
        }
        engine.Scenes.RegisterCodeScene("Main", () =>
        {
            var go = new GameObject("GameManager");
            GameTestKit.AddConfigured<GameManager>(go, gm => AuthoredFields.Set(gm, "m_levels", levels));
        });
    }

    /// <summary>
    /// Destroyed roots are left out so that a level on its way out is not counted, and the prefix
    /// drops the manager's own object.
    /// </summary>
    private static string[] LevelRoots(Engine engine)
        => engine.Scenes.Active.RootObjects.Where(r => !r.IsDestroyed && r.Name.StartsWith("Level", StringComparison.Ordinal)).Select(r => r.Name).ToArray();

    [Fact]
    public void First_start_creates_the_key_and_plays_the_first_level()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        RegisterMain(engine, 3);
        engine.Scenes.LoadNow("Main");
        Assert.True(Prefs.HasKey("Level"));
        // The fallback of -1 keeps a missing key from passing as a stored 0.
        Assert.Equal(0, Prefs.GetInt("Level", -1));
        Assert.Equal(["Level0"], LevelRoots(engine));
    }

    /// <summary>
    /// The cases are (4 + 1) % 5 = 0, (1 + 1) % 5 = 2 and (1 + 1) % 2 = 0, so the wrap is tried
    /// with two list lengths.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 0)]
    [InlineData(5, 1, 2)]
    [InlineData(2, 1, 0)]
    public void Next_level_stores_the_following_index_modulo_the_count(int count, int stored, int expected)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        RegisterMain(engine, count);
        Prefs.SetInt("Level", stored);
        engine.Scenes.LoadNow("Main");
        Assert.Equal(["Level" + stored], LevelRoots(engine));
        GameManager.Instance!.NextLevel();
        Assert.Equal(expected, Prefs.GetInt("Level"));
        // The new index is stored by the time NextLevel returns, but the new level is looked for
        // only after a frame has run.
        engine.Frame(0.02f);
        Assert.Equal(["Level" + expected], LevelRoots(engine));
    }

    [Fact]
    public void Next_level_counts_from_the_index_in_memory_not_a_fresh_read()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        RegisterMain(engine, 5);
        Prefs.SetInt("Level", 1);
        engine.Scenes.LoadNow("Main");
        // Changed behind the manager's back: it still holds 1 and so stores 2, where a fresh read
        // would have given 3 + 1 = 4.
        Prefs.SetInt("Level", 3);
        GameManager.Instance!.NextLevel();
        Assert.Equal(2, Prefs.GetInt("Level"));
    }

    [Fact]
    public void Restart_rebuilds_the_same_level_and_keeps_the_key()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        RegisterMain(engine, 3);
        Prefs.SetInt("Level", 2);
        engine.Scenes.LoadNow("Main");
        // The old and the new root have the same name, so only this reference can show that the
        // level was rebuilt and not kept.
        GameObject before = engine.Scenes.Active.RootObjects.First(r => r.Name == "Level2");
        GameManager.Instance!.Restart();
        engine.Frame(0.02f);
        Assert.Equal(2, Prefs.GetInt("Level"));
        Assert.True(before.IsDestroyed);
        Assert.Equal(["Level2"], LevelRoots(engine));
    }

    [Fact]
    public void Stored_level_outside_the_list_or_not_an_integer_plays_the_first_with_a_warning()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new LogCapture();
        RegisterMain(engine, 2);

        foreach (Action store in new Action[] { () => Prefs.SetInt("Level", 7), () => Prefs.SetInt("Level", -1), () => Prefs.SetString("Level", "two") })
        {
            store();
            // The log keeps growing through the three rounds, so the count is taken anew before
            // each load to prove one warning per bad value.
            int warnings = log.Count(LogLevel.Warning);
            engine.Scenes.LoadNow("Main");
            Assert.Equal(["Level0"], LevelRoots(engine));
            Assert.Equal(warnings + 1, log.Count(LogLevel.Warning));
        }
    }

    [Fact]
    public void A_second_manager_removes_itself_but_still_starts_its_level()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        RegisterMain(engine, 2);
        engine.Scenes.LoadNow("Main");
        GameManager first = GameManager.Instance!;
        // The second manager's only level is named differently from the first one's, so the roots
        // show which manager built what.
        var levels = new List<Template> { new CodeTemplate("Level1", _ => new GameObject("Level1")) };
        GameManager second = GameTestKit.AddConfigured<GameManager>(new GameObject("GM2"), gm => AuthoredFields.Set(gm, "m_levels", levels));
        engine.Frame(0.02f);
        Assert.Same(first, GameManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Equal(["Level0", "Level1"], LevelRoots(engine));
    }
}
