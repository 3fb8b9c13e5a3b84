using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Vehicle;

/// <summary>The moves the suspension rigs make on their visual parts, shared by truck and trailer.</summary>
internal static class RigParts
{
    /// <summary>Physics step the spin scaling was tuned at (s).</summary>
    public const float ReferenceStep = 0.02f;

    /// <summary>rpm / 9.3 is the hub turn in degrees per reference step.</summary>
    public const float SpinDivisor = 9.3f;

    /// <summary>Part of the absorber length the spring model does not cover.</summary>
    public const float SpringRestOffset = 0.1f;

    /// <summary>Length of the spring model at z scale 1.</summary>
    public const float SpringModelLength = 0.4953054f;

    /// <summary>Collider radius per unit of wheel model scale.</summary>
    public const float WheelColliderRadiusFactor = 0.4f;

    /// <summary>Hub turn in degrees per physics step for a wheel spinning at rpm.</summary>
    public static float SpinPerStep(float rpm, float fixedStep) => rpm * fixedStep / ReferenceStep / SpinDivisor;

    /// <summary>Turns obj so its +z points at target, its +y leaning towards up.</summary>
    public static void Face(GameObject obj, GameObject target, Vec3 up) => obj.Transform.LookAt(target.Transform.Position, up);

    /// <summary>Turns obj by degrees about its own z axis, on top of its current rotation.</summary>
    public static void Spin(GameObject obj, float degrees) => obj.Transform.Rotate(new Vec3(0f, 0f, degrees));

    /// <summary>Stretches the spring along its z axis to span the absorber ends.</summary>
    public static void Stretch(GameObject spring, GameObject absorberUp, GameObject absorberDown)
    {
        float length = Vec3.Distance(absorberUp.Transform.Position, absorberDown.Transform.Position);
        spring.Transform.LocalScale = new Vec3(1f, 1f, (length - SpringRestOffset) / SpringModelLength);
    }

    /// <summary>
    /// An axle beam's pivot follows the left wheel's height (in its parent's space, keeping its
    /// local x and z) and then points at the right wheel.
    /// </summary>
    public static void FollowAxle(GameObject axle, Vec3 leftWheel, Vec3 rightWheel, Vec3 up)
    {
        Transform t = axle.Transform;
        Vec3 local = t.LocalPosition;
        Transform? parent = t.Parent;
        Vec3 world;
        if (parent is null)
        {
            world = new Vec3(local.X, leftWheel.Y, local.Z);
        }
        else
        {
            world = parent.TransformPoint(new Vec3(local.X, parent.InverseTransformPoint(leftWheel).Y, local.Z));
        }
        // one write: the beam carries most of the rig below it
        t.SetPositionAndRotation(world, QuatUtil.LookRotation(rightWheel - world, up));
    }

    /// <summary>Clamps an authored value into the range the editor allows, logging the recovery.</summary>
    public static float EditorRange(Behaviour owner, string field, float value, float min, float max)
    {
        if (value >= min && value <= max) return value;
        float clamped = float.IsNaN(value) ? min : MathUtil.Clamp(value, min, max);
        Log.Warning($"{owner.GetType().Name} ({owner.GameObject.Name}): {field} {value} is outside {min}..{max}; using {clamped}");
        return clamped;
    }
}
