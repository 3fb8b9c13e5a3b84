using System.Reflection;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Tests.Terrain.Damage;

/// <summary>Helpers for the damage and obstacle tests: authored fields, engine callbacks, collision records.</summary>
internal static class DamageKit
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void SetField(object target, string field, object? value)
        => (target.GetType().GetField(field, Members) ?? throw new MissingFieldException(target.GetType().Name, field)).SetValue(target, value);

    /// <summary>Adds a behaviour whose creation step runs after configure has set its authored fields.</summary>
    public static T AddConfigured<T>(GameObject go, Action<T>? configure = null) where T : Component, new()
    {
        Lifecycle lifecycle = Engine.Current.Lifecycle;
        lifecycle.BeginBatch();
        try
        {
            T c = go.AddComponent<T>();
            configure?.Invoke(c);
            return c;
        }
        finally
        {
            lifecycle.EndBatch();
        }
    }

    /// <summary>Calls an engine callback (collision, trigger) as the physics step would.</summary>
    public static void Callback(Behaviour target, string name, object argument)
        => (target.GetType().GetMethod(name, Members) ?? throw new MissingMethodException(target.GetType().Name, name)).Invoke(target, [argument]);

    /// <summary>A collision record with one contact, as the physics step fills it.</summary>
    public static Collision Hit(Vec3 relativeVelocity, Vec3 point, Vec3 normal, Collider self, Collider other)
    {
        var c = new Collision();
        typeof(Collision).GetProperty(nameof(Collision.RelativeVelocity))!.SetValue(c, relativeVelocity);
        var contacts = (List<ContactPoint>)typeof(Collision).GetProperty("ContactList", Members)!.GetValue(c)!;
        contacts.Add(new ContactPoint(point, normal, self, other));
        return c;
    }

    // Builds may go to any artifacts folder, so find the assets from this source file.
    public static string AssetsRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (DirectoryInfo? d = new(Path.GetDirectoryName(source)!); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Trailhaul.slnx"))) return Path.Combine(d.FullName, "assets");
        }
        throw new DirectoryNotFoundException("No Trailhaul.slnx above the test sources.");
    }
}
