/*
 * Runs the shipped bag level with the driving bot and follows it from the scene to the drive. The
 * checks share one clock, so each Play call continues where the last one stopped and their order
 * matters.
 */
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Choice;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Intro;

[Trait("Category", "Level")]
public sealed class BagLoadingLevelTests
{
    [Fact]
    public void Bot_waits_out_the_scene_and_the_bags_in_the_bed_fill_the_money_bar()
    {
        using TestHarness h = LevelSceneKit.Start("templates/levels/BagLoading.template.json");
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        UIManager hud = UIManager.Instance!;
        void Play(float seconds)
        {
            // The cast drops a part frame, so a span may run slightly short.
            for (int i = 0; i < (int)(seconds / LevelSceneKit.Frame); i++)
            {
                // The bot acts before the step so that its input counts in that same frame.
                bot.BeforeFrame(h.Engine, LevelSceneKit.Frame);
                h.Step(1, LevelSceneKit.Frame);
            }
        }

        Play(0.2f);
        OffroadCarController truck = LevelSceneKit.Truck()!;
        Vec3 start = truck.Transform.Position;
        Assert.True(CinemashineController.Instance!.MRampCarCamera!.GameObject.ActiveSelf);
        Play(2.5f);
        // 2.7 s have passed, and the hand-over is due at about 2.6 + 1 = 3.6 s; the next span ends
        // at 4.2 s.
        Assert.False(hud.MCarButtonControllerPanel!.ActiveSelf);
        Assert.True(Vec3.Distance(start, truck.Transform.Position) < 0.2f, "the truck drove during the scene");

        // two bandits: the first finish 1 s after the first one vanishes (2 × 1.2 + 0.2 s of running)
        Play(1.5f);
        Assert.True(hud.MCarButtonControllerPanel.ActiveSelf);
        Assert.True(hud.MMoneySlider!.GameObject.ActiveSelf);
        Assert.False(CinemashineController.Instance.MRampCarCamera.GameObject.ActiveSelf);
        Play(3f);
        Assert.True(hud.MMoneySlider.Value > 0.05f, $"money bar at {hud.MMoneySlider.Value}");
        // Forward travel is measured along Z from the position taken before the scene ended.
        Assert.True(truck.Transform.Position.Z - start.Z > 3f, "the bot did not drive off after the scene");
    }
}
