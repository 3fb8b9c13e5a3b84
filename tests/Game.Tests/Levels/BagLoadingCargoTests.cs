using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>The cargo counter along BagLoading's road: what lies in its volume fills the money bar.</summary>
public sealed class BagLoadingCargoTests
{
    [Fact]
    public void Boxes_brought_into_the_roadside_counter_raise_the_money_bar()
    {
        using LevelPlay play = LevelPlay.Start("BagLoading");
        GameObject counter = play.Object("RoadsideCargo");
        Assert.NotNull(counter.GetComponent<BoxController>());
        Transform[] boxes = [.. counter.Transform.Find("Boxes")!.Children];
        Assert.Equal(8, boxes.Length);
        Slider bar = play.Hud!.MMoneySlider!;

        // the scene loads the bags, then the truck drives off with them
        Assert.True(play.PlayUntil(() => bar.GameObject.ActiveInHierarchy && play.Truck is { } t && t.Transform.Position.Z > 12f, 60f),
            "the truck never left with the money bar up");

        // half the bags fall off far from the road: the bar drops to what is left in the truck
        Rigidbody[] bags = [.. play.All<Rigidbody>().Where(b => b.Name.StartsWith("MoneyBag", StringComparison.Ordinal))];
        Assert.True(bags.Length >= 4, $"{bags.Length} bags");
        for (int i = 0; i < bags.Length / 2; i++) bags[i].Position = new Vec3(60f + 2f * i, 1f, 30f);
        play.Play(6f);
        float carried = bar.Value;
        Assert.InRange(carried, 0.05f, 0.95f);

        // two of the counter's boxes pushed onto the road behind the truck
        foreach ((Transform box, float x) in new[] { (boxes[0], -1.5f), (boxes[1], 1.5f) })
        {
            box.GetComponent<Rigidbody>()!.Position = new Vec3(x, 0.3f, 4f);
        }
        play.Play(6f);

        Assert.True(bar.Value > carried + 0.05f, $"bar from {carried} to {bar.Value}");
        play.AssertNoErrors();
    }
}
