using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Damage;

/// <summary>Helpers for the damage and obstacle tests: authored fields, engine callbacks, collision records.</summary>
internal static class DamageKit
{
    /// <summary>Adds a behaviour whose creation step runs after configure has set its authored fields.</summary>
    public static T AddConfigured<T>(GameObject go, Action<T>? configure = null) where T : Component, new()
        => GameTestKit.AddConfigured(go, configure);

    /// <summary>Calls an engine callback (collision, trigger) as the physics step would.</summary>
    public static void Callback(Behaviour target, string name, object argument) => GameTestKit.Callback(target, name, argument);

    /// <summary>A collision record with one contact, as the physics step fills it.</summary>
    public static Collision Hit(Vec3 relativeVelocity, Vec3 point, Vec3 normal, Collider self, Collider other)
        => EngineCallbacks.Contact(relativeVelocity, point, normal, self, other);

    /// <summary>The assets folder of this checkout.</summary>
    public static string AssetsRoot() => ShippedAssets.Root;
}
