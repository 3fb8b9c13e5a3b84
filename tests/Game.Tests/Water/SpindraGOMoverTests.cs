/*
 * Checks the component that swings or turns an object over time. Without a dynamic body it writes
 * the transform directly: the local position becomes distance * sin(time * speed) per axis, and
 * rotation builds up at a rate in degrees per second. With a dynamic body it gives the body
 * velocity instead. Which path applies can be read from isRb as soon as the component is added, so
 * the tests set up the body first.
 */
using Trailhaul.Game.Water;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Tests.Water;

public sealed class SpindraGOMoverTests
{
    [Fact]
    public void InitialSettingsPutTheObjectAtItsParentOrigin()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var parent = new GameObject("Pivot");
        parent.Transform.Position = new Vec3(3, 1, 2);
        var go = new GameObject("Buoy");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vec3(5, 0, 0);
        go.AddComponent<SpindraGOMover>();

        // With zero distance and speed the swing is zero. The local position is overwritten, not
        // offset, so the authored (5, 0, 0) is lost and the object lands on its parent.
        engine.Frame(0.02f);

        Assert.Equal(Vec3.Zero, go.Transform.LocalPosition);
        Assert.Equal(new Vec3(3, 1, 2), go.Transform.Position);
    }

    [Fact]
    public void TranslationSwingsAlongTheObjectAxesWithTheGameClock()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("Buoy");
        go.Transform.Rotation = QuatUtil.Euler(0, 90, 0);
        SpindraGOMover m = go.AddComponent<SpindraGOMover>();
        m.translationDistance = new Vec3(0, 0, 2);
        m.translationSpeed = new Vec3(0, 0, 3);

        // The first frame is computed at time 0 and gives no offset; the second uses 0.02 s and
        // gives 2 * sin(0.06), about 0.12.
        for (int i = 0; i < 10; i++)
        {
            engine.Frame(0.02f);
            float t = engine.Time.GameSeconds;
            // the step runs before the clock advances for this frame
            float tStep = t - 0.02f;
            Vec3 p = go.Transform.Position;
            Assert.Equal(2f * MathF.Sin(tStep * 3f), p.X, 4); // local +z is world +x here
            Assert.Equal(0f, p.Z, 4);
        }
    }

    [Fact]
    public void ZeroSpeedMeansNoSwingWhateverTheAmplitude()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("Buoy");
        SpindraGOMover m = go.AddComponent<SpindraGOMover>();
        m.translationDistance = new Vec3(4, 4, 4);
        // A zero speed keeps the sine's argument at 0, so the amplitude of 4 is multiplied by 0.
        engine.Steps(5);
        Assert.Equal(Vec3.Zero, go.Transform.Position);
    }

    [Fact]
    public void RotationTurnsAboutWorldAxesAndAKinematicBodyCountsAsNone()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("Wheel");
        // The body is made kinematic before the mover is added, because isRb is checked straight
        // afterwards, with no frame in between.
        go.AddComponent<Rigidbody>().IsKinematic = true;
        SpindraGOMover m = go.AddComponent<SpindraGOMover>();
        m.movementType = MovementType.Rotation;
        m.rotationSpeed = new Vec3(0, 90, 0);
        Assert.False(m.isRb);

        engine.Steps(10);

        // 90 degrees per second over 10 steps of 0.02 s gives 18 degrees.
        Assert.Equal(18f, go.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void DynamicBodyIsPushedInsteadOfMoved()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var go = new GameObject("Boat");
        go.AddComponent<BoxCollider>();
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        SpindraGOMover m = go.AddComponent<SpindraGOMover>();
        m.translationDistance = new Vec3(5, 0, 0);
        m.translationSpeed = new Vec3(1, 0, 0);
        Assert.True(m.isRb);

        engine.Steps(10);

        // Only the sign is checked, since the exact speed depends on how the physics solver
        // applies the push.
        Assert.True(rb.Velocity.X > 0f);
        Assert.NotEqual(0f, go.Transform.Position.X);
    }
}
