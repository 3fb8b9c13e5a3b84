namespace Trailhaul.Platform.Core;

/// <summary>Static access to resources by name, for game and framework code.</summary>
public static class Resources
{
    /// <summary>Loads a resource asset by name, or null when there is none; throws when no asset source is set.</summary>
    public static T? Load<T>(string name) where T : Asset
        => (Engine.Current.Assets ?? throw new InvalidOperationException("No asset database is set up.")).LoadResource<T>(name);
}
