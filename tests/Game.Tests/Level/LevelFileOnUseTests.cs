/*
 * Runs the main scene on a private copy of the shipped assets in which one level file has been
 * given an unknown field. The constructor makes and spoils the copy and Dispose deletes it; xUnit
 * does both around every test, so no test sees another's files. Harness stores the starting level
 * before a scene is loaded, which decides whether the broken file is met at once or only on moving
 * to the next level. The last test reads the shipped files themselves.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Tests.Choice;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Level;

/// <summary>The main scene reads a level's file when that level is played; a broken one is refused then, with its file and JSON path.</summary>
public sealed class LevelFileOnUseTests : IDisposable
{
    /// <summary>
    /// Must be above 0, since one test starts on the level before it and steps into it.
    /// </summary>
    private const int BrokenSlot = 2;
    private readonly string _root = Directory.CreateTempSubdirectory("trailhaul-levels-").FullName;
    private readonly string _broken = ShippedAssets.Levels[BrokenSlot];

    public LevelFileOnUseTests()
    {
        foreach (string file in Directory.EnumerateFiles(ShippedAssets.Root, "*", SearchOption.AllDirectories))
        {
            // The relative path is kept, so assets are found under the same names as in the
            // shipped folder.
            string target = Path.Combine(_root, Path.GetRelativePath(ShippedAssets.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string path = Path.Combine(_root, _broken);
        string text = File.ReadAllText(path);
        int root = text.IndexOf("\"root\": {", StringComparison.Ordinal);
        // IndexOf gives -1 when the text is missing; stopping here names the file instead of
        // spoiling it at a wrong place.
        Assert.True(root > 0, _broken);
        // The field goes in directly after the brace with its own comma, giving "root": {
        // "colour": 1, and then the old fields. This needs a root that already has a field, or the
        // JSON itself would be invalid.
        File.WriteAllText(path, text.Insert(root + "\"root\": {".Length, " \"colour\": 1,"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Refusal => $"{_broken}: $.root.colour: unknown field 'colour'";

    // the game's own setting: a behaviour's fault is logged, not thrown
    private TestHarness Harness(int level)
    {
        var h = new TestHarness(_root, typeof(GameManager).Assembly);
        h.Engine.CatchBehaviourExceptions = true;
        h.Preferences.SetInt("Level", level);
        return h;
    }

    [Fact]
    public void Only_the_played_level_is_read_and_a_broken_next_one_keeps_the_player_where_he_is()
    {
        using TestHarness h = Harness(BrokenSlot - 1);
        h.LoadScene(ShippedAssets.MainScene);
        h.Step();
        Assert.Empty(h.Logs.Messages(LogLevel.Error));
        IReadOnlyList<string> levels = ShippedAssets.Levels;
        Assert.Equal([levels[BrokenSlot - 1]], levels.Where(h.Assets!.IsLoaded));

        int loads = h.Engine.Scenes.LoadCount;
        GameManager.Instance!.NextLevel();
        h.Step(3);

        Assert.Contains(h.Logs.Messages(LogLevel.Error), m => m.Contains(Refusal, StringComparison.Ordinal));
        // A refused level must not count as a load: the index, the stored key and the truck stay
        // as they were.
        Assert.Equal(loads, h.Engine.Scenes.LoadCount);
        Assert.Equal(BrokenSlot - 1, GameManager.Instance!.CurrentLevel);
        // If the key named the broken level, the next start would be refused as well.
        Assert.Equal(BrokenSlot - 1, h.Preferences.GetInt("Level"));
        Assert.NotNull(LevelSceneKit.Truck());
    }

    [Fact]
    public void Starting_at_a_broken_level_refuses_the_scene_and_leaves_nothing_of_it()
    {
        using TestHarness h = Harness(BrokenSlot);

        // Behaviour faults are only logged under this harness, yet a scene loaded directly still
        // throws to its caller.
        var ex = Assert.Throws<AssetLoadException>(() => h.LoadScene(ShippedAssets.MainScene));

        Assert.Equal(_broken, ex.File);
        Assert.StartsWith(Refusal, ex.Message);
        Assert.Empty(h.Engine.Scenes.Active.RootObjects);
        Assert.False(h.Assets!.IsLoaded(_broken));
    }

    [Fact]
    public void Every_shipped_level_file_reads_without_a_refusal()
    {
        // loading the main scene no longer reads them all, so they are read here
        using var h = new TestHarness(ShippedAssets.Root, typeof(GameManager).Assembly);
        foreach (string level in ShippedAssets.Levels) Assert.IsAssignableFrom<Template>(h.Assets!.Load<Template>(level));
    }
}
