/*
 * Plays JoystickLevel with a simulated person and, in a second test, checks how the joystick looks
 * and responds at rest and under a key. The drive opens with a second of full left steering, so
 * the player has to recover from a wrong heading. After that a callback checks on each frame that
 * the truck is within the platform's bounds, and at intervals it reads the heading error and
 * corrects it, by a key tap of fixed length or by a drag that grows with the error.
 */
using System.Numerics;
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Play;

/// <summary>The joystick level driven the way a person would, with keys or a finger on the joystick.</summary>
public sealed class JoystickLevelTests
{
    // A person looks again this often and corrects in short taps or small drags.
    private const float ReactionSeconds = 0.4f;
    /// <summary>
    /// Shorter than ReactionSeconds, so a tap is over before the next look: at 24 fps about 6
    /// frames against about 10.
    /// </summary>
    private const float TapSeconds = 0.25f;
    private const float ToleratedDegrees = 5f;
    // first the player tries the steering: a full turn for a second
    private const float TrySeconds = 1f;

    /// <summary>
    /// Signed angle in degrees from the truck's nose to the finish. Zeroing y in both vectors keeps
    /// slopes and height differences out of it. A positive result calls for steering right, which
    /// is how the drive test uses it.
    /// </summary>
    private static float HeadingError(Transform truck)
    {
        Vec3 to = FinishController.Instance!.Transform.Position - truck.Position;
        Vec3 ahead = truck.Forward;
        to.Y = 0f;
        ahead.Y = 0f;
        return VecUtil.SignedAngle(ahead, to, VecUtil.Up);
    }

    // the play area: what the truck stands on at the start
    private static (Vec3 Min, Vec3 Max) Platform(LevelPlay play)
    {
        Vec3 start = play.Truck!.Transform.Position;
        // The ray starts a metre above the truck's origin and points down. The mask leaves out the
        // truck's layer, or the truck's own colliders could be hit before the ground.
        Assert.True(Physics.Raycast(start + VecUtil.Up, -VecUtil.Up, out RaycastHit hit, 5f, ~(1 << FinishController.TruckLayer)), "the truck stands on nothing");
        Bounds b = hit.Collider!.Bounds;
        return (b.Min, b.Max);
    }

    public static TheoryData<string, float> People() => new()
    {
        { "keys", 60f }, { "keys", 24f }, { "finger", 60f }, { "finger", 24f },
    };

    [Theory]
    [MemberData(nameof(People))]
    public void A_person_drives_to_the_finish_without_leaving_the_platform(string how, float fps)
    {
        using LevelPlay play = LevelPlay.Start("JoystickLevel", fps, Driver.Script);
        play.Play(0.5f);
        FloatingJoystick stick = PlayerController.Instance!.MFloatingJoystick!;
        (Vec3 min, Vec3 max) = Platform(play);
        Vector2 rest = PlayKit.ScreenCentre(stick.Background!);
        // Half the base's width in screen pixels, which lets the finger offsets below be written
        // as fractions of the joystick's radius.
        float reachPixels = Vector2.Distance(rest, stick.Background!.LocalToScreen(stick.Background.Rect.Center + new Vector2(stick.Background.SizeDelta.X * 0.5f, 0f)));
        if (how == "keys")
        {
            play.Input.Press(Key.UpArrow);
            play.Input.Press(Key.LeftArrow);
        }
        else play.Input.Touch(0, rest);
        play.Play(0.05f);
        // With a reach of 100 pixels this is 100 to the left and 90 up, since screen y grows
        // downwards.
        if (how == "finger") play.Input.Touch(0, rest + new Vector2(-1f, -0.9f) * reachPixels);
        play.Play(TrySeconds);
        // In the key run the up arrow stays pressed to the finish and only the steering ends here.
        // In the finger run the touch stays at full left until the first look moves it.
        play.Input.Release(Key.LeftArrow);

        // Starting at the full interval makes the first callback look at once.
        float sinceLook = ReactionSeconds, tapLeft = 0f;
        Key tapped = Key.None;
        float drag = 0f;
        bool stayed = true;
        string where = "";
        bool finished = play.PlayUntil(() => play.WinPanelOpen, 60f, () =>
        {
            Transform truck = play.Truck!.Transform;
            Vec3 p = truck.Position;
            // Height has only a lower bound, with half a metre of slack, so bouncing upwards is
            // allowed. Once false, stayed is not set back, so a truck that returns to the platform
            // still fails.
            if (p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z || p.Y < min.Y - 0.5f) { stayed = false; where = p.ToString(); }
            sinceLook += play.Frame;
            tapLeft -= play.Frame;
            if (how == "keys" && tapped != Key.None && tapLeft <= 0f)
            {
                play.Input.Release(tapped);
                tapped = Key.None;
            }
            if (sinceLook < ReactionSeconds) return;
            sinceLook = 0f;
            float err = HeadingError(truck);
            if (how == "keys")
            {
                // An error within the tolerance gets no tap, which keeps the player from weaving
                // about the right heading.
                if (MathF.Abs(err) <= ToleratedDegrees || tapped != Key.None) return;
                tapped = err > 0f ? Key.RightArrow : Key.LeftArrow;
                play.Input.Press(tapped);
                tapLeft = TapSeconds;
            }
            else
            {
                // a small sideways drag, more for a bigger error; full throttle upwards
                drag = MathUtil.Clamp(err / 60f, -0.5f, 0.5f);
                // An error of 15 degrees drags 15 / 60 = 0.25 of the reach sideways; from 30
                // degrees on, the clamp holds it at 0.5. The touch keeps the same id throughout,
                // so the finger moves without lifting.
                play.Input.Touch(0, rest + new Vector2(drag, -0.9f) * reachPixels);
            }
        });
        Assert.True(stayed, $"{how} at {fps} fps: the truck left the platform at {where}");
        Assert.True(finished, $"{how} at {fps} fps: not at the finish within 60 s; truck at {play.Truck!.Transform.Position}");
        Assert.False(play.Current.GameOverShown);
    }

    [Fact]
    public void The_joystick_waits_visible_with_its_hint_until_the_player_steers()
    {
        using LevelPlay play = LevelPlay.Start("JoystickLevel", driver: Driver.Script);
        play.Play(0.5f);
        FloatingJoystick stick = PlayerController.Instance!.MFloatingJoystick!;
        GameObject hint = play.Object("JoystickHint");
        Assert.True(stick.Background!.GameObject.ActiveInHierarchy, "the joystick base is hidden at rest");
        Assert.True(hint.ActiveInHierarchy, "no hint at rest");
        // An active object may still not be drawn, so the base is also looked up in the UI
        // system's draw list and its alpha is checked.
        IReadOnlyList<Graphic> drawn = play.Engine.GetSystem<UiSystem>()!.DrawList;
        Assert.Contains(stick.Background.GetComponent<Image>()!, drawn);
        Assert.True(stick.Background.GetComponent<Image>()!.DrawColor.A > 0.2f, "the base is too faint to see");

        // a tapped key eases the command in instead of snapping to full lock
        play.Input.Press(Key.RightArrow);
        play.Step(1);
        Assert.InRange(stick.Horizontal, 0.01f, 0.2f);
        play.Play(0.5f);
        Assert.Equal(1f, stick.Horizontal, 3);
        Assert.False(hint.ActiveInHierarchy, "the hint stays once the player steers");
        // the handle shows the keys' command on the resting base
        Assert.True(stick.Handle!.AnchoredPosition.X > 10f);
        play.Input.Release(Key.RightArrow);
        play.Play(0.5f);
        // The command has to come back to exactly zero, with no tolerance, or the truck would keep
        // a slight steer after the key is released.
        Assert.Equal(0f, stick.Horizontal);
        Assert.True(stick.Background.GameObject.ActiveInHierarchy);
    }
}
