/*
 * Checks which virtual camera the brain picks and how it moves the real camera to it, through
 * cuts, blends, damping and target heading. The constructor builds a main camera with a brain, and
 * tests add rigs that follow and look at one truck standing at the origin. Nothing moves until
 * Frames advances the engine, so each change is followed by at least one frame before the result
 * is read.
 */
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Tests.Cameras;

public sealed class CameraBrainTests : IDisposable
{
    /// <summary>
    /// Must stay above _truck: field initialisers run in order, and the engine has to exist before
    /// the first game object. With catching off, an exception in a behaviour fails the test.
    /// </summary>
    private readonly Engine _engine = new() { CatchBehaviourExceptions = false };
    private readonly CameraBrain _brain;
    private readonly Transform _truck = new GameObject("Truck").Transform;

    public CameraBrainTests()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        _brain = cam.AddComponent<CameraBrain>();
        // With the 0.1 s steps of Frames, a default blend takes ten frames.
        _brain.DefaultBlendTime = 1f;
    }

    public void Dispose() => _engine.Dispose();

    private VirtualCamera Rig(string name, int priority, Vec3 offset, bool active = true)
    {
        var go = new GameObject(name);
        // Set before the component is added, so an inactive rig doesn't count as activated until a
        // test switches it on.
        go.SetActive(active);
        VirtualCamera v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.Follow = _truck;
        v.LookAt = _truck;
        v.FollowOffset = offset;
        v.Binding = FollowBinding.World;
        // Without damping a rig stands exactly at the truck's position plus its offset from its
        // first frame, so expected positions can be written down directly.
        v.Damping = Vec3.Zero;
        return v;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _engine.Frame(0.1f);
    }

    [Fact]
    public void HighestPriorityWinsAndTheLastActivatedWinsATie()
    {
        VirtualCamera low = Rig("low", 5, new Vec3(0f, 1f, -5f));
        VirtualCamera a = Rig("a", 10, new Vec3(0f, 2f, -6f));
        VirtualCamera b = Rig("b", 10, new Vec3(6f, 2f, 0f), active: false);
        Frames(1);
        Assert.Same(a, _brain.ActiveVirtualCamera);

        // The priorities are equal, so only the later activation can put b ahead of a.
        b.GameObject.SetActive(true);
        Frames(1);
        Assert.Same(b, _brain.ActiveVirtualCamera);

        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true); // re-activation makes it the newest
        Frames(1);
        Assert.Same(a, _brain.ActiveVirtualCamera);

        a.GameObject.SetActive(false);
        b.GameObject.SetActive(false);
        Frames(1);
        Assert.Same(low, _brain.ActiveVirtualCamera);
    }

    [Fact]
    public void TheFirstRigIsCutToAndASwitchBlendsWithAnEaseOverTheBlendTime()
    {
        VirtualCamera a = Rig("a", 10, new Vec3(0f, 0f, -10f));
        Frames(1);
        // The camera is at the rig after a single frame, although the default blend time is 1 s:
        // there is no earlier rig to blend from.
        Assert.Equal(new Vec3(0f, 0f, -10f), _brain.Transform.Position);

        VirtualCamera b = Rig("b", 20, new Vec3(10f, 0f, -10f));
        var xs = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            Frames(1);
            xs.Add(_brain.Transform.Position.X);
        }
        // ease in-out over 1 s at 0.1 s per frame: slow, fast, slow, then there
        Assert.Equal(0.28f, xs[0], 2);
        // The values fit 3t² − 2t³ over a distance of 10: t = 0.1 gives 0.028, so x = 0.28; t =
        // 0.5 gives 5; t = 0.9 gives 9.72.
        Assert.Equal(5f, xs[4], 2);
        Assert.Equal(9.72f, xs[8], 2);
        Assert.Equal(10f, xs[9], 3);
        Assert.Equal(10f, xs[11], 3);
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1]);
        Assert.False(_brain.IsBlending);

        // a rig looking at the truck from the side
        Vec3 fwd = _brain.Transform.Forward;
        // The rig stands at (10, 0, −10) and the truck at the origin, so the view direction is
        // (−1, 0, 1), normalised.
        Assert.True(Vec3.Distance(Vec3.Normalize(new Vec3(-1f, 0f, 1f)), fwd) < 1e-3f);
    }

    [Fact]
    public void ARigWithoutTargetsShowsItsOwnPoseAndFieldOfView()
    {
        var go = new GameObject("fixed");
        go.Transform.SetPositionAndRotation(new Vec3(3f, 4f, 5f), QuatUtil.Euler(10f, 20f, 0f));
        VirtualCamera v = go.AddComponent<VirtualCamera>();
        v.FieldOfView = 35f;
        Frames(1);
        Assert.Equal(new Vec3(3f, 4f, 5f), _brain.Transform.Position);
        Assert.True(QuatUtil.Angle(QuatUtil.Euler(10f, 20f, 0f), _brain.Transform.Rotation) < 0.01f);
        // The field of view has to reach the Camera component, not just the rig's state.
        Assert.Equal(35f, _brain.GetComponent<Camera>()!.FieldOfView);
    }

    [Fact]
    public void ZeroBlendTimeCuts()
    {
        Rig("a", 10, new Vec3(0f, 0f, -10f));
        Frames(1);
        VirtualCamera b = Rig("b", 20, new Vec3(10f, 0f, -10f));
        // The incoming rig's own blend time overrides the brain's default of 1 s, with which x
        // would be only 0.28 after this frame.
        b.BlendInTime = 0f;
        Frames(1);
        Assert.Equal(new Vec3(10f, 0f, -10f), _brain.Transform.Position);
    }

    /// <summary>
    /// What remains of the way after t seconds is 0.01^(t / damping). After 1 s, a damping of 1
    /// leaves 0.01, and 0.5 leaves 0.01² = 0.0001. Zero means no lag.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.99f)]
    [InlineData(0.5f, 0.9999f)]
    public void DampingLeavesOnePercentAfterTheDampingTime(float damping, float covered)
    {
        VirtualCamera a = Rig("a", 10, new Vec3(0f, 0f, -10f));
        a.Damping = new Vec3(damping);
        // Settles the rig at x = 0 before the truck jumps, so there is a distance for the damping
        // to work on.
        Frames(1);
        _truck.Position = new Vec3(100f, 0f, 0f);
        Frames(10); // 1 s
        Assert.Equal(100f * covered, a.State.Position.X, 1);
        Assert.Equal(_brain.Transform.Position, a.State.Position);
    }

    [Fact]
    public void HeadingBindingKeepsTheRigBehindATurningTarget()
    {
        VirtualCamera a = Rig("a", 10, new Vec3(0f, 2f, -6f));
        a.Binding = FollowBinding.TargetHeading;
        _truck.Rotation = QuatUtil.Euler(20f, 90f, 0f); // nose up and facing +x
        Frames(1);
        Vec3 p = _brain.Transform.Position;
        // Facing +x, "six behind" is x = −6. The height stays at 2 because only the heading
        // counts; the 20° pitch would otherwise tilt the offset.
        Assert.Equal(-6f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        Assert.Equal(0f, p.Z, 3);
    }
}
