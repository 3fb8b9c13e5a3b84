namespace Trailhaul.Game.Tests.Acceptance;

/// <summary>Half an hour of game time through the whole level cycle, headless, the way the bot plays it.</summary>
[Trait("Category", "Soak")]
public sealed class SoakTests
{
    private const float Seconds = 1800f;
    private const float EarlyMark = 300f;
    private const float VisitLimit = 90f;

    // The run repeats exactly (the harness seeds the game's random numbers once, the physics
    // solves in a repeatable order), so a failure here fails the same way every time.
    [Fact]
    public void Half_an_hour_of_the_level_cycle_finishes_every_visit_with_a_clean_log_and_flat_memory()
    {
        using LevelPlay play = LevelPlay.Start(0);
        int levels = ShippedAssets.Levels.Count;
        // what the process holds after each level: a full collection, then the live managed heap
        long earlyPeak = 0, peak = 0;
        int seenVisits = 0;
        void Sample()
        {
            if (play.Visits.Count == seenVisits) return;
            seenVisits = play.Visits.Count;
            long live = GC.GetTotalMemory(forceFullCollection: true);
            peak = Math.Max(peak, live);
            if (play.GameSeconds <= EarlyMark) earlyPeak = peak;
        }

        while (play.GameSeconds < Seconds)
        {
            Visit visit = play.Current;
            bool finished = play.PlayUntil(() => visit.Completed || play.GameSeconds >= Seconds, VisitLimit, Sample);
            Assert.True(finished, $"{visit} after {VisitLimit} s at {play.GameSeconds:F0} s of game time; truck at {play.Truck?.Transform.Position}");
            if (play.GameSeconds >= Seconds) break;
            Assert.True(play.PlayToNextLoad(5f, Sample), $"no next level after {visit}");
        }

        Visit[] done = [.. play.Visits.Where(v => v.Completed)];
        Assert.True(done.Length >= 3 * levels, $"only {done.Length} visits in {Seconds} s");
        // every visit but the one the clock stopped in finished, none through the game-over panel
        Assert.All(play.Visits.SkipLast(1), v => Assert.True(v.Completed && !v.GameOverShown, v.ToString()));
        play.AssertCleanLog();
        Assert.True(peak <= earlyPeak * 1.1, $"live heap peaked at {peak / 1e6:F1} MB by {Seconds} s against {earlyPeak / 1e6:F1} MB by {EarlyMark} s");
        Console.WriteLine($"soak: {play.Visits.Count} visits, live heap peak {earlyPeak / 1e6:F1} MB by {EarlyMark} s, {peak / 1e6:F1} MB by {Seconds} s");
    }
}
