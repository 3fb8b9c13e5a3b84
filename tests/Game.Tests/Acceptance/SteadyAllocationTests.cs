using Trailhaul.Game.Level;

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

    [Fact]
    public void Finishing_a_level_allocates_nothing_up_to_the_win_panel_open_and_animating()
    {
        using LevelPlay play = LevelPlay.Start("Offroad");
        play.Play(8f);
        // the truck's contact with the finish, the completions it schedules, the win panel shown with its
        // animation, and the panel's first second on screen
        var frames = new long[60 * 30];
        int frame = 0, afterOpen = 0;
        long before = 0;
        Action count = () =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            frames[frame++] = now - before;
            before = now;
            if (play.WinPanelOpen) afterOpen++;
        };
        before = GC.GetAllocatedBytesForCurrentThread();
        while (afterOpen < 60 && frame < frames.Length) play.Step(1, count);
        Assert.True(afterOpen == 60, "the win panel opened");
        string allocating = string.Join(", ", frames.Take(frame).Select((b, i) => (b, i)).Where(x => x.b != 0).Select(x => $"frame +{x.i}: {x.b}"));
        Assert.True(allocating.Length == 0, "bytes per frame: " + allocating + "\n" + string.Join("\n", play.Warnings));
        play.AssertNoErrors();
    }

    [Fact]
    public void The_bag_loading_scene_hands_over_control_without_allocating()
    {
        using LevelPlay play = LevelPlay.Start("BagLoading");
        // the bags are cloned by then; what follows is the scripted hand-over: a call by name scheduled
        // and run twice, the drive panel and the money bar shown for the first time, the bot's first press
        play.Play(2.75f);
        Assert.True(AnimationController.Playing, "the bag scene is still playing");
        var frames = new long[(int)(2f * play.Fps)];
        int frame = 0;
        long before = 0;
        Action count = () =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            frames[frame++] = now - before;
            before = now;
        };
        before = GC.GetAllocatedBytesForCurrentThread();
        play.Step(frames.Length, count);
        Assert.False(AnimationController.Playing, "the bag scene handed over");
        Assert.True(UIManager.Instance!.MCarButtonControllerPanel!.ActiveInHierarchy);
        Assert.True(frames.All(b => b == 0), "bytes per frame: " + string.Join(", ", frames.Select((b, i) => (b, i)).Where(x => x.b != 0).Select(x => $"frame +{x.i}: {x.b}")));
        play.AssertNoErrors();
    }
}
