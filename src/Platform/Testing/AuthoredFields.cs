using Trailhaul.Platform.Assets;

namespace Trailhaul.Platform.Testing;

/// <summary>
/// Sets and reads the members a scene file sets (editor-set private fields of game types included)
/// through the scene loader's own member lookup, so a test configures a component as authored data
/// would. Engine-private state is out of reach here, as it is for scene files.
/// </summary>
internal static class AuthoredFields
{
    /// <summary>Sets the named field or public property; throws when the type has no such settable member.</summary>
    public static void Set(object target, string member, object? value) => Find(target, member).Set(target, value);

    /// <summary>Reads the named field or public property; throws when the type has no such settable member.</summary>
    public static T Get<T>(object target, string member) => (T)Find(target, member).Get(target)!;

    private static SettableMember Find(object target, string member)
    {
        ArgumentNullException.ThrowIfNull(target);
        return SettableMember.Find(target.GetType(), member) ?? throw new MissingMemberException(target.GetType().Name, member);
    }
}
