using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Autodrive;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>The cargo counter along BagLoading's road: what lies in its volume fills the money bar.</summary>
public sealed class BagLoadingCargoTests
{
    private const int BagLoading = 7;

    [Fact]
    public void Boxes_brought_into_the_roadside_counter_raise_the_money_bar()
    {
        using var h = new TestHarness(BotLevelTests.AssetsRoot(), typeof(GameManager).Assembly);
        h.Preferences.SetInt("Level", BagLoading);
        h.LoadScene("Main");
        var bot = new DrivingBot();
        bot.Begin(h.Engine);
        const float frame = 1f / 60f;
        GameObject counter = GameObject.Find("RoadsideCargo")!;
        Assert.NotNull(counter.GetComponent<BoxController>());
        Transform[] boxes = [.. counter.Transform.Find("Boxes")!.Children];
        Assert.Equal(8, boxes.Length);
        Slider bar = UIManager.Instance!.MMoneySlider!;

        // the scene loads the bags, then the truck drives off with them
        Assert.True(h.StepUntil(() =>
        {
            bot.BeforeFrame(h.Engine, frame);
            OffroadCarController? truck = PlayerController.Instance!.MOffroadCarController;
            return bar.GameObject.ActiveInHierarchy && truck && truck!.Transform.Position.Z > 12f;
        }, 60f, frame), "the truck never left with the money bar up");
        // half the bags fall off far from the road: the bar drops to what is left in the truck
        Rigidbody[] bags = [.. h.Engine.Scenes.Active.RootObjects.SelectMany(r => r.GetComponentsInChildren<Rigidbody>()).Where(b => b.Name.StartsWith("MoneyBag", StringComparison.Ordinal))];
        Assert.True(bags.Length >= 4, $"{bags.Length} bags");
        for (int i = 0; i < bags.Length / 2; i++) bags[i].Position = new Vec3(60f + 2f * i, 1f, 30f);
        h.StepUntil(() =>
        {
            bot.BeforeFrame(h.Engine, frame);
            return false;
        }, 6f, frame);
        float carried = bar.Value;
        Assert.InRange(carried, 0.05f, 0.95f);

        // two of the counter's boxes pushed onto the road behind the truck
        foreach ((Transform box, float x) in new[] { (boxes[0], -1.5f), (boxes[1], 1.5f) })
        {
            box.GetComponent<Rigidbody>()!.Position = new Vec3(x, 0.3f, 4f);
        }
        h.StepUntil(() =>
        {
            bot.BeforeFrame(h.Engine, frame);
            return false;
        }, 6f, frame);

        Assert.True(bar.Value > carried + 0.05f, $"bar from {carried} to {bar.Value}");
        Assert.Empty(h.Logs.Messages(Platform.Services.LogLevel.Error));
    }
}
