using Trailhaul.Game.Sound;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Input;

namespace Trailhaul.Game.Tests.Sound;

public sealed class LevelSoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void FirstLevelSoundsAliveAndChangesWhenTheTruckStartsAndStops()
    {
        using LevelPlay play = LevelPlay.Start(0, driver: Driver.Script);
        var tape = new MixTape(play);
        float speedDriving = 0f, speedStopped = 0f;

        tape.Record(2.5f);
        play.Input.Press(Key.W);
        tape.Record(4.5f, () => speedDriving = play.TruckBody!.Velocity.Length());
        play.Input.Release(Key.W);
        play.Input.Press(Key.Space);
        tape.Record(4f, () => speedStopped = play.TruckBody!.Velocity.Length());
        play.Input.Release(Key.Space);

        float[] idle = tape.Window(1.5, 2.5), driving = tape.Window(6, 7), stopped = tape.Window(10, 11);
        float idleHz = SoundAnalysis.DominantHz(idle, 30f, 600f), drivingHz = SoundAnalysis.DominantHz(driving, 30f, 600f), stoppedHz = SoundAnalysis.DominantHz(stopped, 30f, 600f);
        string heard = $"idle {SoundAnalysis.Rms(idle):F4} rms at {idleHz:F0} Hz, driving {SoundAnalysis.Rms(driving):F4} at {drivingHz:F0} Hz, stopped {SoundAnalysis.Rms(stopped):F4} at {stoppedHz:F0} Hz";

        output.WriteLine(heard);
        Assert.True(speedDriving > 4f && speedStopped < 0.5f, $"the truck did not drive and stop ({speedDriving:F1}, {speedStopped:F1} m/s)");
        Assert.True(SoundAnalysis.Rms(idle) > 0.005f, "silent at rest: " + heard);
        Assert.True(drivingHz > idleHz * 1.5f, "the engine did not rise: " + heard);
        Assert.True(SoundAnalysis.Rms(driving) > SoundAnalysis.Rms(idle) * 1.3f, "driving is not louder: " + heard);
        Assert.True(MathF.Abs(stoppedHz - idleHz) < idleHz * 0.2f, "the engine did not fall back to idle: " + heard);
        Assert.True(tape.Peak() <= PeakLimiter.Ceiling);
        play.AssertNoErrors();
    }
}
