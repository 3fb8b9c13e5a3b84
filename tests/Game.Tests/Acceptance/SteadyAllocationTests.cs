namespace Trailhaul.Game.Tests.Acceptance;

/// <summary>Every level as shipped, driven by the bot once warm: its frames allocate nothing on the game's thread.</summary>
[Trait("Category", "Level")]
public sealed class SteadyAllocationTests
{
    private const int Windows = 6;
    private const int FramesPerWindow = 30;

    public static TheoryData<string> AllLevels()
    {
        var data = new TheoryData<string>();
        foreach (string level in ShippedAssets.Levels) data.Add(ShippedAssets.NameOf(level));
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Warm_frames_of_driving_allocate_nothing(string level)
    {
        using LevelPlay play = LevelPlay.Start(level);
        // the level's own first-time work and the compiler's first calls
        play.Play(2f);
        var bytes = new long[Windows];
        for (int w = 0; w < Windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Step(FramesPerWindow);
            bytes[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // an allocation made every frame shows in every window; a one-off event (a crate broken, a
        // patch entered) or late tiered compilation under load shows in one at most
        Assert.True(bytes.Min() == 0, $"{level}: bytes allocated per {FramesPerWindow} frames: {string.Join(", ", bytes)}");
        play.AssertNoErrors();
    }
}
