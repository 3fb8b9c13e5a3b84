using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Physics;

/// <summary>Static access to the current engine's physics world, for game code.</summary>
public static class Physics
{
    /// <summary>Layer mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Layers a query uses when none is given (all but "Ignore Raycast", layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private static PhysicsWorld World => PhysicsWorld.Of(Engine.Current);

    /// <summary>World gravity in m/s².</summary>
    public static Vec3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Makes two layers (0 to 31) pass through each other, or collide again.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>Whether two layers (0 to 31) pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Nearest hit along a ray; triggers are skipped unless asked for.</summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Whether the ray hits a non-trigger collider within maxDistance metres.</summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider overlapping an oriented box (a body with two colliders appears twice).</summary>
    public static Collider[] OverlapBox(Vec3 center, Vec3 halfExtents, Quat rotation, int layerMask = AllLayers, bool includeTriggers = false)
        => World.OverlapBox(center, halfExtents, rotation, layerMask, includeTriggers);

    /// <summary>Every collider overlapping an axis-aligned box (half extents in metres).</summary>
    public static Collider[] OverlapBox(Vec3 center, Vec3 halfExtents) => World.OverlapBox(center, halfExtents, Quat.Identity);

    /// <summary>Like <see cref="OverlapBox(Vec3, Vec3, Quat, int, bool)"/> without allocating; returns how many were written.</summary>
    public static int OverlapBoxNonAlloc(Vec3 center, Vec3 halfExtents, Collider[] results, Quat rotation, int layerMask = AllLayers, bool includeTriggers = false)
        => World.OverlapBoxNonAlloc(center, halfExtents, results, rotation, layerMask, includeTriggers);

    /// <summary>Every collider overlapping a sphere (radius in metres); triggers only when asked for.</summary>
    public static Collider[] OverlapSphere(Vec3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false)
        => World.OverlapSphere(center, radius, layerMask, includeTriggers);

    /// <summary>Like <see cref="OverlapSphere"/> without allocating; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vec3 center, float radius, Collider[] results, int layerMask = AllLayers, bool includeTriggers = false)
        => World.OverlapSphereNonAlloc(center, radius, results, layerMask, includeTriggers);
}
