/*
 * Runs the WaterTest level with scripted keys and checks the sample boat in one continuous
 * sequence: idle, up arrow for two seconds, then right arrow for one. The local function Run plays
 * each phase and keeps the peak linear and angular speeds, so the limits checked at the end cover
 * all three. Position and heading are compared with values read after five opening steps.
 */
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>The sample boat on the water level's pool answers the arrow keys.</summary>
public sealed class WaterTestBoatTests
{
    [Fact]
    public void Arrow_keys_push_the_boat_ahead_and_turn_it_within_its_speed_limit()
    {
        using LevelPlay play = LevelPlay.Start("WaterTest", driver: Driver.Script);
        play.Step(5);
        GameObject boat = play.Object("SampleShipBoat");
        var mover = boat.GetComponent<Spindra_SampleScene_Ship_Mover>()!;
        Rigidbody body = boat.GetComponent<Rigidbody>()!;
        Vec3 start = body.Position;
        Vec3 ahead = boat.Transform.Forward;
        float fastest = 0f, fastestTurn = 0f;
        void Run(float seconds) => play.Play(seconds, () =>
        {
            fastest = MathF.Max(fastest, body.Velocity.Length());
            fastestTurn = MathF.Max(fastestTurn, body.AngularVelocity.Length());
        });

        // untouched, it stays put
        Run(1f);
        Assert.True(Vec3.Distance(start, body.Position) < 0.01f);

        play.Input.Press(Key.UpArrow);
        Run(2f);
        play.Input.Release(Key.UpArrow);
        // Projecting onto the starting heading counts only travel ahead: sideways drift adds
        // nothing and moving backwards gives a negative number.
        float moved = Vec3.Dot(body.Position - start, ahead);
        Assert.True(moved > 1f, $"moved {moved} m ahead");

        float yaw = boat.Transform.EulerAngles.Y;
        play.Input.Press(Key.RightArrow);
        Run(1f);
        play.Input.Release(Key.RightArrow);
        // DeltaAngle goes the short way round, so a yaw passing from 350 to 5 counts as 15
        // degrees, not 345.
        float turned = MathF.Abs(MathUtil.DeltaAngle(yaw, boat.Transform.EulerAngles.Y));
        Assert.True(turned > 10f, $"turned {turned} degrees");

        Assert.True(fastest <= mover.maxVelocity + 0.05f, $"speed {fastest}");
        Assert.True(fastestTurn <= mover.maxVelocity + 0.05f, $"turn rate {fastestTurn}");
        // it floats at the water line whatever the keys do
        Assert.Equal(start.Y, body.Position.Y, 3);
        play.AssertNoErrors();
    }
}
