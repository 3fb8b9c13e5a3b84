using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Acceptance;

/// <summary>
/// Headless runs skip work that only feeds the picture (the rigs' parts, wheel models, idle frames' UI layout). The same
/// level played drawn and undrawn must drive the very same: every body pose bit for bit, while the undrawn
/// run leaves the picture-only parts alone.
/// </summary>
[Trait("Category", "Level")]
public sealed class UndrawnPlayTests
{
    private const float Seconds = 4f;

    private sealed record Run(List<(Vec3 Position, Quat Rotation)> Poses, int PicturePartsMoved);

    [Theory]
    [InlineData("Bank", true)]           // the pickup's rig and wheel models
    [InlineData("Trailer", true)]        // the trailer's rig beside the truck's
    [InlineData("MudTracks", true)]      // the mud stamps where the tyre models are
    [InlineData("JoystickLevel", false)] // the bot steers with keys through the on-screen joystick
    [InlineData("CarChoice", false)]     // the bot touches a display vehicle on the screen
    public void A_level_drives_the_same_whether_or_not_its_frames_are_drawn(string level, bool partsAtStart)
    {
        Run drawn = Play(level, drawn: true);
        Run undrawn = Play(level, drawn: false);

        Assert.Equal(drawn.Poses.Count, undrawn.Poses.Count);
        for (int i = 0; i < drawn.Poses.Count; i++)
        {
            Assert.True(drawn.Poses[i] == undrawn.Poses[i], $"frame {i}: drawn {drawn.Poses[i]}, undrawn {undrawn.Poses[i]}");
        }
        if (!partsAtStart) return;
        Assert.True(drawn.PicturePartsMoved > 0, "the drawn run's rig and wheel models never moved");
        Assert.Equal(0, undrawn.PicturePartsMoved);
    }

    private static Run Play(string level, bool drawn)
    {
        using LevelPlay play = LevelPlay.Start(level);
        // as the headless host sets them
        RenderWorld.Of(play.Engine).Drawn = drawn;
        play.Engine.GetSystem<UiSystem>()!.LaysOutIdleFrames = drawn;
        List<Transform> parts = PictureParts(play);
        (Vec3, Quat, Vec3)[] start = [.. parts.Select(t => (t.LocalPosition, t.LocalRotation, t.LocalScale))];

        var poses = new List<(Vec3, Quat)>();
        play.Play(Seconds, () =>
        {
            foreach (Platform.Physics.Rigidbody body in play.All<Platform.Physics.Rigidbody>().OrderBy(b => b.GameObject.Name, StringComparer.Ordinal))
            {
                poses.Add((body.Transform.Position, body.Transform.Rotation));
            }
        });
        play.AssertNoErrors();
        int moved = parts.Where((t, i) => (t.LocalPosition, t.LocalRotation, t.LocalScale) != start[i]).Count();
        return new Run(poses, moved);
    }

    private static List<Transform> PictureParts(LevelPlay play)
    {
        var parts = new List<Transform>();
        foreach (WheelModelFollower wheel in play.All<WheelModelFollower>()) parts.Add(wheel.Transform);
        foreach (SuspensionOffroadCar rig in play.All<SuspensionOffroadCar>()) parts.AddRange(rig.GetComponentsInChildren<Transform>().Where(t => t != rig.Transform));
        foreach (SuspensionOffroadTrail rig in play.All<SuspensionOffroadTrail>()) parts.AddRange(rig.GetComponentsInChildren<Transform>().Where(t => t != rig.Transform));
        return parts;
    }
}
