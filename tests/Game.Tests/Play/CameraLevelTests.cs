/*
 * Checks the player's view by playing real levels and comparing camera transforms with the objects
 * they should show. The trailer test projects world points to pixels with Project, since being in
 * view and covering the screen are questions about the picture, and uses a physics ray to see what
 * blocks the line of sight. The view-switch test runs once per shipped level and taps C three
 * times; each step relies on the view left by the one before, so their order matters.
 */
using System.Numerics;
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Play;

/// <summary>What the player's camera shows in the real levels.</summary>
public sealed class CameraLevelTests
{
    /// <summary>
    /// Yields indexes into the shipped level list, so a level added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Slots()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < ShippedAssets.Levels.Count; i++) data.Add(i);
        return data;
    }

    // Screen pixels (top-left origin) of a world point seen by the camera; z is the depth.
    private static Vector3 Project(Camera cam, Vec3 world, Vector2 size)
    {
        Vec3 local = cam.Transform.InverseTransformPoint(world);
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float aspect = size.X / size.Y;
        // FieldOfView is used as the vertical angle, and aspect widens it for x. With 90 degrees
        // tan is 1; on a 1000 by 500 screen the local point (2, 0, 2) gives nx = 2 / (2 * 1 * 2) =
        // 0.5 and lands at x 750, y 250. A point behind the camera has a negative z that mirrors x
        // and y, so callers must check z before they use them.
        float nx = local.X / (local.Z * tan * aspect), ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * size.X, (1f - ny) * 0.5f * size.Y, local.Z);
    }

    /// <summary>
    /// The clamp keeps rounding from pushing the dot product just past 1, where Acos would return
    /// NaN and fail the comparisons made with the result.
    /// </summary>
    private static float AngleTo(Transform from, Vec3 point) =>
        MathF.Acos(Math.Clamp(Vec3.Dot(from.Forward, Vec3.Normalize(point - from.Position)), -1f, 1f)) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(60f)]
    [InlineData(24f)]
    public void Trailer_level_frames_truck_and_trailer_without_the_trailer_hiding_the_truck(float fps)
    {
        using LevelPlay play = LevelPlay.Start("Trailer", fps);
        Rigidbody trailer = play.All<Rigidbody>().Single(b => b.Name == "TowTrailer");
        Vector2 size = play.Engine.GetSystem<UiSystem>()!.ScreenSize;
        play.Play(2f);
        for (int sample = 0; sample < 8; sample++)
        {
            play.Play(0.5f);
            Camera cam = Camera.Main!;
            Vec3 truckCentre = play.Truck!.Transform.TransformPoint(new Vec3(0f, 1f, 0.5f));
            Vector3 truckOnScreen = Project(cam, truckCentre, size);
            Assert.True(truckOnScreen.Z > 0f && truckOnScreen.X > 0f && truckOnScreen.X < size.X && truckOnScreen.Y > 0f && truckOnScreen.Y < size.Y,
                $"truck off screen at {truckOnScreen}");

            // the line of sight to the truck meets the truck first
            Vec3 eye = cam.Transform.Position;
            // The ray runs 2 m past the aim point, so a truck collider lying a little behind that
            // point is still hit.
            Assert.True(Physics.Raycast(eye, Vec3.Normalize(truckCentre - eye), out RaycastHit hit, Vec3.Distance(eye, truckCentre) + 2f));
            Assert.True(hit.Collider!.GameObject.Layer == FinishController.TruckLayer, $"the view of the truck is blocked by {hit.Collider.GameObject.Name}");

            // the trailer's screen box covers little of the lower 40 % of the screen
            Bounds b = default;
            bool first = true;
            foreach (Collider c in trailer.GetComponentsInChildren<Collider>())
            {
                // The first collider seeds the box; growing the default value instead would pull
                // the world origin into it.
                if (first) { b = c.Bounds; first = false; }
                else b.Encapsulate(c.Bounds);
            }
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            for (int k = 0; k < 8; k++)
            {
                // The three low bits of k choose min or max for x, y and z, so 0 to 7 visit all
                // eight corners. For example k = 5 (binary 101) gives max x, min y, max z.
                var corner = new Vec3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 p = Project(cam, corner, size);
                Assert.True(p.Z > 0f, "the camera is inside or behind the trailer");
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            Assert.True(min.X >= 0f && min.Y >= 0f && max.X <= size.X && max.Y <= size.Y, $"the trailer leaves the screen ({min}..{max})");
            float bandTop = size.Y * 0.6f;
            // Screen y grows downwards, so the band runs from bandTop to size.Y, and clamping
            // leaves only the part of the box inside it. On a 1500 by 1000 screen, a box 300 wide
            // from y 550 to 700 counts as 300 * 100 over 1500 * 400, a share of 0.05. A box wholly
            // above the band gets height 0.
            float w = Math.Clamp(max.X, 0f, size.X) - Math.Clamp(min.X, 0f, size.X);
            float h = Math.Clamp(max.Y, bandTop, size.Y) - Math.Clamp(min.Y, bandTop, size.Y);
            float share = w * h / (size.X * (size.Y - bandTop));
            Assert.True(share < 0.1f, $"the trailer covers {share:P0} of the lower 40 % of the screen");
        }
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void The_camera_key_goes_from_follow_to_orbit_to_trackside_and_back(int slot)
    {
        using LevelPlay play = LevelPlay.Start(slot);
        Assert.True(play.PlayUntil(() => play.Truck is not null && play.SinceLevelLoad > 1.5f, 30f), $"no truck in {play.Current}");
        CameraBrain brain = Camera.Main!.GetComponent<CameraBrain>()!;
        CameraViewSwitch views = play.All<CameraViewSwitch>().Single();

        play.Input.Tap(Key.C);
        play.Play(1.5f);
        Assert.Equal(CameraViewSwitch.View.Orbit, views.Current);
        Assert.Equal("OrbitCamera", brain.ActiveVirtualCamera!.Name);
        Transform cam = Camera.Main.Transform;
        Transform truck = play.Truck!.Transform;
        OffroadCameraController orbit = play.Find<OffroadCameraController>("OrbitCamera");
        Assert.InRange(Vec3.Distance(cam.Position, truck.Position), orbit.MinDistance - 0.5f, orbit.MaxDistance + 0.5f);
        Assert.True(AngleTo(cam, truck.Position) < 8f, $"the orbit camera looks {AngleTo(cam, truck.Position):F1} deg away from the truck");

        play.Input.Tap(Key.C);
        play.Play(1f);
        Assert.Equal(CameraViewSwitch.View.Trackside, views.Current);
        Assert.Equal("TracksideCamera", brain.ActiveVirtualCamera!.Name);
        // the post turns about the vertical only, to face the truck
        Transform post = play.Object("TracksideCamera").Transform;
        Vec3 flat = truck.Position - post.Position;
        // Dropping the height difference makes the angle below a pure heading error, to match a
        // post that stays level.
        flat.Y = 0f;
        Assert.True(MathF.Abs(post.Forward.Y) < 1e-3f);
        float off = MathF.Acos(Math.Clamp(Vec3.Dot(post.Forward, Vec3.Normalize(flat)), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(off < 2f, $"the trackside post faces {off:F1} deg away from the truck");
        // This measures the main camera itself, whose transform was taken in the orbit phase, so
        // it shows that the rendered view has followed the switch and not just the post.
        Assert.True(AngleTo(cam, truck.Position) < 21f, "the truck is out of the trackside view");

        play.Input.Tap(Key.C);
        play.Play(0.5f);
        Assert.Equal(CameraViewSwitch.View.Follow, views.Current);
        // The follow camera is checked by exclusion, so its name may differ from level to level.
        Assert.DoesNotContain(brain.ActiveVirtualCamera!.Name, new[] { "OrbitCamera", "TracksideCamera" });
        play.AssertNoErrors();
    }
}
