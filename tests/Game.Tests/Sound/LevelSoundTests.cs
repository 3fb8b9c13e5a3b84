/*
 * Plays real levels while a MixTape records the mix, then judges the recording and the director's
 * counters. One class follows an engine through driving, pausing, braking and setting off, another
 * compares the idle notes of the selectable vehicles, and the last checks tyre surfaces, strikes
 * and placed loops. The tape is made before anything is measured, because its constructor installs
 * the audio and reloads the level. Time windows count seconds on the tape, so paused stretches are
 * included.
 */
using System.Numerics;
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Sound;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.UI;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Input;

namespace Trailhaul.Game.Tests.Sound;

[Trait("Category", "Level")]
public sealed class LevelSoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void FirstLevelSoundsAliveAndChangesWhenTheTruckStartsAndStops()
    {
        using LevelPlay play = LevelPlay.Start(0, driver: Driver.Script);
        var tape = new MixTape(play);
        var bot = new DrivingBot();
        bot.Begin(play.Engine);
        float speedDriving = 0f, speedStopped = 0f;
        void Drive() => bot.BeforeFrame(play.Engine, play.Frame);

        // The tape's timeline is: driving 0 to 6 s, paused to 6.5, driving to 7, braking to 11.5,
        // driving again to 14.5. The windows cut below depend on these lengths, so change both
        // together.
        tape.Record(6f, Drive);
        speedDriving = play.TruckBody!.Velocity.Length();
        // ESC while driving: the game stops, the mix goes on and the effects fall silent
        tape.RecordPaused(0.5f);
        // Taken at about 6.5 s, these cover 6.1 to 6.5 and 6.0 to 6.05. The gap between them
        // leaves the effects time to fade out without a click being mistaken for sound.
        float[] paused = tape.Window(tape.Seconds - 0.4, tape.Seconds), pausing = tape.Window(tape.Seconds - 0.5, tape.Seconds - 0.45);
        tape.Record(0.5f, Drive);
        // let go and brake: the truck stops and the engine falls back to idle
        play.HudButton("MoveForward")!.Release();
        play.Input.Press(Key.Space);
        // Overwritten each frame, so the value kept is the speed at the end of braking. The bot is
        // not called in this stretch and cannot press the throttle again.
        tape.Record(4.5f, () => speedStopped = play.TruckBody!.Velocity.Length());
        play.Input.Release(Key.Space);
        tape.Record(3f, Drive);

        // Each window is the last second of its stretch, after the engine has had time to settle.
        float[] driving = tape.Window(5, 6), stopped = tape.Window(10.5, 11.5), again = tape.Window(13.5, 14.5);
        float drivingHz = SoundAnalysis.DominantHz(driving, 30f, 600f), stoppedHz = SoundAnalysis.DominantHz(stopped, 30f, 600f), againHz = SoundAnalysis.DominantHz(again, 30f, 600f);
        VehicleSound truck = play.Truck!.GetComponent<VehicleSound>()!;
        // The firing rate of a four-stroke engine, where each cylinder fires once in two turns. At
        // 900 rpm with 4 cylinders that is 15 * 4 / 2 = 30 Hz.
        float idleHz = truck.IdleRpm / 60f * truck.Cylinders / 2f;
        string heard = $"driving {SoundAnalysis.Rms(driving):F4} rms at {drivingHz:F0} Hz, stopped {SoundAnalysis.Rms(stopped):F4} at {stoppedHz:F0} Hz (idle {idleHz:F0}), off again {SoundAnalysis.Rms(again):F4} at {againHz:F0} Hz";
        output.WriteLine(heard);

        // Checked before the sound, so that a truck that never drove or stopped is reported as
        // such and not as a wrong engine note.
        Assert.True(speedDriving > 3f && speedStopped < 0.3f, $"the truck did not drive and stop ({speedDriving:F1}, {speedStopped:F1} m/s)");
        Assert.True(SoundAnalysis.Rms(stopped) > 0.005f, "silent at rest: " + heard);
        Assert.True(MathF.Abs(stoppedHz - idleHz) < idleHz * 0.2f, "the engine did not fall back to idle: " + heard);
        // Both driving notes are compared with the measured resting note, and the second has a
        // lower bar because the truck has had only 3 s to pick up speed.
        Assert.True(drivingHz > stoppedHz * 1.5f && againHz > stoppedHz * 1.3f, "the engine did not rise with the truck: " + heard);
        Assert.True(SoundAnalysis.Rms(driving) > SoundAnalysis.Rms(stopped) * 1.3f, "driving is not louder than standing: " + heard);
        Assert.True(SoundAnalysis.Rms(pausing) > 0.02f && SoundAnalysis.Rms(paused) < 1e-4f, $"pause: {SoundAnalysis.Rms(pausing):F4} as it began, {SoundAnalysis.Rms(paused):G3} from 0.1 s on");
        Assert.True(tape.Peak() <= PeakLimiter.Ceiling);
        play.AssertNoErrors();
    }
}

[Trait("Category", "Level")]
public sealed class CarChoiceSoundTests
{
    [Fact]
    public void TheThreeCarChoiceVehiclesHaveEnginesOfTheirOwn()
    {
        var heard = new Dictionary<ChoseStartCarController.CarType, (float Hz, int Cylinders)>();
        foreach (ChoseStartCarController.CarType type in Enum.GetValues<ChoseStartCarController.CarType>())
        {
            using LevelPlay play = LevelPlay.Start("CarChoice", driver: Driver.Script);
            var tape = new MixTape(play);
            tape.Record(1.5f);
            // Skips displays that are destroyed, then insists on exactly one for the type, since
            // Single throws on none or several.
            ChoseStartCarController display = ChoseStartCarController.Displays.Single(d => d && d.MCarType == type);
            Vector2 size = play.Engine.GetOrAddSystem<UiSystem>().ScreenSize;
            // Aims 0.9 above the display's origin and projects that point to the screen, because
            // the choice is made by a real click.
            Assert.True(DrivingBot.ScreenPoint(Camera.Main!, display.Transform.Position + new Vec3(0f, 0.9f, 0f), size, out Vector2 screen));
            play.Input.Click(screen);
            tape.Record(2f);
            VehicleSound sound = play.Truck!.GetComponent<VehicleSound>()!;
            // The last of the two seconds after the click, leaving the first for the chosen truck
            // to appear and its engine to settle.
            float[] idle = tape.Window(tape.Seconds - 1, tape.Seconds);
            heard[type] = (SoundAnalysis.DominantHz(idle, 15f, 600f), sound.Cylinders);
            play.AssertNoErrors();
        }
        string all = string.Join(", ", heard.Select(h => $"{h.Key}: {h.Value.Hz:F0} Hz, {h.Value.Cylinders} cylinders"));
        Assert.Equal(3, heard.Values.Select(v => v.Cylinders).Distinct().Count());
        foreach (var a in heard)
            foreach (var b in heard)
                if (a.Key < b.Key) Assert.True(MathF.Abs(a.Value.Hz - b.Value.Hz) > 0.15f * MathF.Min(a.Value.Hz, b.Value.Hz), "idle notes too close: " + all);
    }
}

[Trait("Category", "Level")]
public sealed class LevelSurfaceSoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<string, Surface, ImpactMaterial[], AmbienceKind[]> Levels => new()
    {
        // level, a surface its tyres must roll on, strikes it must play on the way, loops placed in it
        { "Bank", Surface.Mud, [ImpactMaterial.TruckBody, ImpactMaterial.Crate, ImpactMaterial.CrateBreak, ImpactMaterial.Barrel], [AmbienceKind.Sign] },
        { "Ramp", Surface.Snow, [ImpactMaterial.Suspension], [AmbienceKind.Lamp] },
        { "WaterTest", Surface.Water, [ImpactMaterial.Splash], [AmbienceKind.Water] },
        { "Offroad", Surface.Grass, [], [] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void WheelsRollOnTheLevelsSurfacesAndItsHitsRing(string level, Surface surface, ImpactMaterial[] strikes, AmbienceKind[] loops)
    {
        using LevelPlay play = LevelPlay.Start(level);
        var tape = new MixTape(play);
        // Loops are checked before the drive, since they are placed when the level is equipped. An
        // empty list, as for Offroad, asks for nothing.
        foreach (AmbienceKind k in loops) Assert.True(tape.Director.LoopsPlaced[(int)k] > 0, $"{level}: no {k} loop placed");
        // The sum demands a single background loop: birds or crickets, never both and never
        // neither.
        Assert.Equal(1, tape.Director.LoopsPlaced[(int)AmbienceKind.Birds] + tape.Director.LoopsPlaced[(int)AmbienceKind.Crickets]);
        // Indexed by the enum's numeric value, so Surface has to stay numbered from zero without
        // gaps.
        var rolled = new float[Enum.GetValues<Surface>().Length];
        float? finish = null;
        tape.Record(60f, () =>
        {
            // The truck may not exist yet in the first frames, so those add nothing.
            TyreNoise? tyres = play.Truck?.GetComponent<VehicleSound>()?.Tyres;
            if (tyres is not null)
                foreach (Surface s in Enum.GetValues<Surface>()) rolled[(int)s] += tyres.ShareOf(s) * play.Frame;
            if (finish is null && play.WinPanelOpen) finish = play.SinceLevelLoad;
        });
        string seen = string.Join(", ", Enum.GetValues<Surface>().Select(s => $"{s} {rolled[(int)s]:F1} s"))
            + "; strikes " + string.Join(", ", Enum.GetValues<ImpactMaterial>().Select(m => $"{m} {tape.Director.ImpactsPlayed[(int)m]}"));
        output.WriteLine(seen);

        // Asks for more than 0.3 s in total, so that a brief touch of the surface is not enough.
        Assert.True(rolled[(int)surface] > 0.3f, $"{level}: rolled on {seen}");
        foreach (ImpactMaterial m in strikes) Assert.True(tape.Director.ImpactsPlayed[(int)m] > 0, $"{level}: no {m} strike; {seen}");
        Assert.True(tape.Peak() <= PeakLimiter.Ceiling);
        play.AssertNoErrors();
    }
}
