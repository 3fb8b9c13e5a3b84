namespace Trailhaul.Game.Tests.Acceptance;

/// <summary>The whole level list, played the way a player goes through it: win, NEXT, the next level.</summary>
[Trait("Category", "Level")]
public sealed class LevelCycleTests
{
    private const float VisitLimit = 90f;

    [Fact]
    public void The_bot_plays_every_level_in_list_order_twice_in_one_run()
    {
        IReadOnlyList<string> levels = ShippedAssets.Levels;
        using LevelPlay play = LevelPlay.Start(0);
        play.ReseedRandomEachLevel = true;
        for (int n = 0; n < 2 * levels.Count; n++)
        {
            Assert.True(play.DriveToFinish(VisitLimit) is not null,
                $"visit {n + 1} not finished within {VisitLimit} s; truck at {play.Truck?.Transform.Position}; so far: {string.Join("; ", play.Visits)}");
            Assert.True(play.PlayToNextLoad(), $"no next level after {play.Current}");
        }

        Visit[] visits = [.. play.Visits.Take(2 * levels.Count)];
        Assert.Equal(Enumerable.Range(0, 2 * levels.Count).Select(i => ShippedAssets.NameOf(levels[i % levels.Count])), visits.Select(v => v.Template));
        Assert.All(visits, v => Assert.True(v.Completed && !v.GameOverShown, v.ToString()));
        // with the same random draws a level plays the same whatever came before it
        for (int i = 0; i < levels.Count; i++)
        {
            Visit first = visits[i], again = visits[i + levels.Count];
            Assert.True(first.FinishSeconds == again.FinishSeconds, $"{first} then {again}");
        }
        play.AssertNoErrors();
    }

    private static float?[] PlayCycleOnce()
    {
        int levels = ShippedAssets.Levels.Count;
        using LevelPlay play = LevelPlay.Start(0);
        for (int n = 0; n < levels; n++)
        {
            if (play.DriveToFinish(VisitLimit) is null || !play.PlayToNextLoad()) break;
        }
        return [.. play.Visits.Take(levels).Select(v => v.FinishSeconds)];
    }

    [Fact]
    public void Two_fresh_runs_in_one_process_finish_every_level_on_the_same_frame()
    {
        // nothing of a run may leak into the next through process-wide state
        float?[] first = PlayCycleOnce(), second = PlayCycleOnce();
        Assert.All(first, t => Assert.NotNull(t));
        Assert.Equal(first, second);
    }
}
