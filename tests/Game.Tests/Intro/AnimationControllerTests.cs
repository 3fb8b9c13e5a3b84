/*
 * Checks the timing of the bag scene on the rig from BagSceneRig, stepping an engine by hand. A
 * bandit runs 0.7 s to the tail, turns for 0.2 s and runs 0.7 s to the front, so the first
 * vanishes at about 1.6 s and control returns at about 2.6 s. The engine must exist before the rig
 * is built, and one frame has to pass before the scene's opening state is read.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Tests.Intro;

public sealed class AnimationControllerTests
{
    /// <summary>
    /// The checks sit only a few hundredths of a second from the events they test, so a coarser
    /// step could move an event to the wrong side of its check.
    /// </summary>
    private const float Dt = 0.01f;

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Control_returns_one_second_after_the_first_bandit_vanishes(int bandits)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        BagSceneRig rig = BagSceneRig.Build(bandits);
        engine.Frame(Dt);
        Assert.False(rig.Buttons.ActiveSelf);
        Assert.True(rig.Ramp.ActiveSelf);

        // 0.7 + 0.2 + 0.7 s of running, then 1 s
        engine.RunFor(2.55f, Dt);
        // The clock stands at 2.56 s, just short of 2.6 s; the next 0.1 s crosses it.
        Assert.False(rig.Buttons.ActiveSelf);
        Assert.False(rig.Money.ActiveSelf);
        engine.RunFor(0.1f, Dt);
        Assert.True(rig.HandedOver);
        // later bandits may still be on their way
        Assert.Equal(bandits > 3, rig.Seals[^1].Bandit!.ActiveSelf);

        // The wait grows with the number of bandits: 1.5 s more for one, 3.5 s more for five.
        engine.RunFor(0.5f * bandits + 1f, Dt);
        Assert.True(rig.HandedOver);
        Assert.All(rig.Seals, s => Assert.False(s.Bandit!.ActiveSelf));
    }

    [Fact]
    public void Each_bandit_runs_to_the_tail_drops_four_bags_turns_and_runs_to_the_front()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        BagSceneRig rig = BagSceneRig.Build(2);
        AnimationController.Seal first = rig.Seals[0];
        engine.Frame(Dt);
        Assert.True(first.Bandit!.GetComponent<BanditAnimator>()!.IsRunning);
        Assert.False(rig.Seals[1].Bandit!.GetComponent<BanditAnimator>()!.IsRunning);

        engine.RunFor(0.72f, Dt);
        // At 0.73 s the 0.7 s run is just over and the turn has begun.
        Assert.Equal(BagSceneRig.TailPosition, first.Bandit.Transform.Position);
        Assert.False(first.BagOnBandit!.ActiveSelf);
        Assert.True(rig.Seals[1].BagOnBandit!.ActiveSelf);
        Assert.Same(first, rig.Scene.currentSeal);
        // The rig's bag template sits at (0, 0.2, 0), so the height stays and the four places
        // differ by 0.4 in x or z, in drop order.
        Vec3[] expected = [new(-0.4f, 0.2f, 0f), new(0f, 0.2f, 0f), new(0f, 0.2f, -0.4f), new(0.4f, 0.2f, 0f)];
        Assert.Equal(expected, rig.BagSpawn.Children.Select(c => c.LocalPosition));
        // The template makes its bags inactive, so active ones show that the controller switched
        // them on.
        Assert.All(rig.BagSpawn.Children, c => Assert.True(c.GameObject.ActiveSelf));

        engine.RunFor(0.22f, Dt);
        // A quaternion and its negative are the same rotation, so a dot product near 1 or near -1
        // passes.
        Assert.True(Quat.Dot(QuatUtil.Euler(0f, 180f, 0f), first.Bandit.Transform.Rotation) is > 0.9999f or < -0.9999f);
        engine.RunFor(0.7f, Dt);
        Assert.False(first.Bandit.ActiveSelf);
        Assert.Equal(BagSceneRig.FrontPosition, first.Bandit.Transform.Position);
        engine.RunFor(0.5f, Dt);
        // The second bandit has dropped its bags too by now: 2 × 4 = 8.
        Assert.Equal(8, rig.BagSpawn.Children.Count);
    }

    [Fact]
    public void Bandits_run_to_where_the_points_were_when_their_run_began()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        BagSceneRig rig = BagSceneRig.Build(2);
        engine.Frame(Dt);
        // The first bandit set off in the frame above, so the move comes too late for it.
        rig.Tail.Position = new Vec3(5f, 0f, 5f);
        rig.Front.Position = new Vec3(9f, 0f, 9f);
        engine.RunFor(0.72f, Dt);
        Assert.Equal(BagSceneRig.TailPosition, rig.Seals[0].Bandit!.Transform.Position);
        engine.RunFor(1.5f, Dt);
        Assert.Equal(BagSceneRig.FrontPosition, rig.Seals[0].Bandit!.Transform.Position);
        // the second set off after the move and follows the new points
        Assert.Equal(new Vec3(9f, 0f, 9f), rig.Seals[1].Bandit!.Transform.Position);
    }

    [Fact]
    public void Later_finishes_repeat_the_hand_over_and_an_empty_scene_never_hands_over()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        BagSceneRig rig = BagSceneRig.Build(2);
        engine.RunFor(2.7f, Dt);
        Assert.True(rig.HandedOver);
        // the ramp trigger may switch the rig on between the two finishes; the second one switches it off again
        rig.Ramp.SetActive(true);
        engine.RunFor(0.5f, Dt);
        Assert.True(rig.HandedOver);
        engine.Dispose();

        using var second = new Engine { CatchBehaviourExceptions = false };
        BagSceneRig empty = BagSceneRig.Build(0);
        // Five seconds is well past the 2.6 s hand-over; with no bandit to finish, nothing starts
        // it.
        second.RunFor(5f, Dt);
        Assert.False(empty.Buttons.ActiveSelf);
        Assert.False(empty.Money.ActiveSelf);
        Assert.True(empty.Ramp.ActiveSelf);
    }
}
