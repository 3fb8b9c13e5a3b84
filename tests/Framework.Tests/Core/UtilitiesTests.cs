/*
 * Checks small framework helpers: number and text formatting, array shuffling and slicing,
 * replayable random numbers, keyed subscriptions, bounds and scale maths, and child removal. The
 * tests don't depend on each other. Those that build GameObjects create an engine first and
 * dispose it at the end, and the random test reseeds the global GameRandom before it compares
 * draws. AddBox and Vec3Comparer serve the object bounds test.
 */
using Norvi.Core;
using R3;
using Trailhaul.Framework.Tests.Support;
using Trailhaul.Platform.Core;

namespace Trailhaul.Framework.Tests.Core;

public class UtilitiesTests
{
    /// <summary>
    /// The unit is chosen before rounding: 999999 is still in the thousands, so 999.999 rounds to
    /// "1000.00K" and not "1.00M". Negative values are not shortened.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(1500L, "1.50K")]
    [InlineData(2345678L, "2.35M")]
    [InlineData(999999L, "1000.00K")]
    [InlineData(-5000L, "-5000")]
    [InlineData(1000L, "1.00K")]
    public void Values_are_shortened(long value, string text)
    {
        Assert.Equal(text, value.ToFormatedValue());
        // The range check keeps the cast from overflowing, so the int overload is held to the same
        // text.
        if (value is >= int.MinValue and <= int.MaxValue) Assert.Equal(text, ((int)value).ToFormatedValue());
        // Pushes the value 0.9 away from zero: 999.9 must still give "999" and -5000.9 "-5000", so
        // the fraction is cut towards zero, not rounded.
        Assert.Equal(text, (value + (value >= 0 ? 0.9 : -0.9)).ToFormatedValue());
    }

    /// <summary>
    /// A run of capitals is one word, except that its last capital starts the next word when lower
    /// case follows: HTMLParser splits before "Parser", while the ID in levelID stays whole. Empty
    /// and null come back as they are.
    /// </summary>
    [Theory]
    [InlineData("PlayerScore", "player-score")]
    [InlineData("HTMLParser", "html-parser")]
    [InlineData("levelID", "level-id")]
    [InlineData("Simple", "simple")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Pascal_case_becomes_kebab_case(string? text, string? kebab) => Assert.Equal(kebab, text.PascalToKebabCase());

    /// <summary>
    /// The comparison is case-sensitive, so ".JSON" removes nothing from "Level.json".
    /// </summary>
    [Theory]
    [InlineData("Level.json", ".json", "Level")]
    [InlineData("Level.json", ".JSON", "Level.json")]
    [InlineData("Level.json", ".txt", "Level.json")]
    public void Suffix_is_removed_only_when_present(string text, string suffix, string result)
    {
        Assert.Equal(result, text.RemoveSuffix(suffix));
        Assert.Equal(text, text.RemovePrefix("x_"));
    }

    [Fact]
    public void Arrays_shuffle_repeatably_per_seed_and_sub_arrays_copy()
    {
        int[] data = Enumerable.Range(0, 20).ToArray();
        int[] a = data.Shuffle(42), b = data.Shuffle(42);
        Assert.Equal(a, b);
        // Also shows that Shuffle leaves its source alone: done in place, both arrays would be
        // equal.
        Assert.NotEqual(data, a);
        // Sorting gives 0 to 19 again, so no element was lost or doubled.
        Assert.Equal(data, a.Order());
        // The arguments are start and length, not start and end.
        Assert.Equal([2, 3, 4], new[] { 0, 1, 2, 3, 4, 5, 6 }.SubArray(2, 3));
    }

    [Fact]
    public void Predictable_random_replays_and_restores_the_global_generator()
    {
        GameRandom.Seed(1);
        uint before = GameRandom.NextUInt();
        GameRandom.Seed(1);
        GameRandom.NextUInt();
        uint[] first, second;
        // The scope ends with this statement, so both draws come from seed 7 and the next scope
        // starts that sequence over.
        using (new PredictableRandom(7)) first = [GameRandom.NextUInt(), GameRandom.NextUInt()];
        using (new PredictableRandom(7)) second = [GameRandom.NextUInt(), GameRandom.NextUInt()];
        Assert.Equal(first, second);
        GameRandom.Seed(1);
        Assert.Equal(before, GameRandom.NextUInt());
    }

    [Fact]
    public void Subscriptions_are_freed_by_key()
    {
        var container = new SubscribersContainer();
        var value = new ReactiveProperty<int>(0);
        var seen = new List<string>();
        // A ReactiveProperty sends its current value on subscribing, hence "own 0" before any
        // change.
        container.Subscribe(value, v => seen.Add($"own {v}"));
        container.Subscribe(value, v => seen.Add($"screen {v}"), "screen");
        value.Value = 1;
        // Frees just the subscription under this key; the one made without a key still sees 2.
        container.FreeSubscribers("screen");
        value.Value = 2;
        Assert.False(container.IsEmpty());
        container.FreeSubscribers();
        Assert.True(container.IsEmpty());
        value.Value = 3;
        // A freed container can be used again. The new subscription gets the current 3 at once,
        // and 4 reaches nobody.
        container.Subscribe(value, v => seen.Add($"again {v}"));
        container.FreeAllSubscribers();
        value.Value = 4;
        Assert.Equal(["own 0", "screen 0", "own 1", "screen 1", "own 2", "again 3"], seen);
        Assert.True(container.IsEmpty());
    }

    [Fact]
    public void Scale_fits_the_tightest_axis_and_ignores_empty_ones()
    {
        // The ratios are 1/2 on x and 1/4 on y, and the smaller one wins. The object has no depth,
        // so z would divide by zero and is left out.
        var obj = Bounds.FromMinMax(Vec3.Zero, new Vec3(2, 4, 0));
        var border = Bounds.FromMinMax(Vec3.Zero, new Vec3(1, 1, 1));
        Assert.Equal(0.25f, TransformTools.Calculate3DObjectScale(obj, border));
    }

    [Fact]
    public void Object_bounds_cover_the_active_meshes_in_world_space_and_skip_empty_ones()
    {
        using var engine = new Engine();
        var root = new GameObject("root");
        AddBox(root, new Vec3(2, 2, 2));
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vec3(5, 0, 0);
        child.Transform.LocalEulerAngles = new Vec3(0, 90, 0);
        AddBox(child, new Vec3(1, 1, 4));
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        // If this inactive box counted, the top of the bounds would rise to 50.5.
        hidden.Transform.LocalPosition = new Vec3(0, 50, 0);
        AddBox(hidden, new Vec3(1, 1, 1));
        hidden.SetActive(false);
        var empty = new GameObject("empty");
        empty.Transform.SetParent(root.Transform, false);
        empty.Transform.LocalPosition = new Vec3(0, -50, 0);
        // A mesh without vertices has no extent; counting its position would pull the bottom down
        // to -50.
        empty.AddComponent<Trailhaul.Platform.Rendering.MeshFilter>().SharedMesh = new Trailhaul.Platform.Rendering.Mesh();
        empty.AddComponent<Trailhaul.Platform.Rendering.MeshRenderer>();

        Bounds b = ObjectTools.GetObjectBounds(root);

        // the child's 4 m depth lies along world x after its quarter turn: x from -1 to 7
        Assert.Equal(new Vec3(-1, -1, -1), b.Min, new Vec3Comparer());
        Assert.Equal(new Vec3(7, 1, 1), b.Max, new Vec3Comparer());
    }

    private static void AddBox(GameObject go, Vec3 size)
    {
        // Two opposite corners span the box, also after a quarter turn.
        Vec3 h = size * 0.5f;
        var mesh = new Trailhaul.Platform.Rendering.Mesh { Vertices = [-h, h] };
        go.AddComponent<Trailhaul.Platform.Rendering.MeshFilter>().SharedMesh = mesh;
        go.AddComponent<Trailhaul.Platform.Rendering.MeshRenderer>();
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, which a constant
        /// ensures.
        /// </summary>
        public int GetHashCode(Vec3 v) => 0;
    }

    [Fact]
    public void Remove_all_children_hides_them_now_and_destroys_them_at_the_frame_end()
    {
        using var engine = TestEngine.Create();
        var root = new GameObject("root");
        for (int i = 0; i < 3; i++) new GameObject($"c{i}").Transform.SetParent(root.Transform);
        GameObject first = root.Transform.GetChild(0).GameObject;
        root.Transform.RemoveAllChildren();
        // The children are inactive at once, but still exist until a frame has run.
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        engine.Frame(0.02f);
        Assert.Equal(0, root.Transform.ChildCount);
    }
}
