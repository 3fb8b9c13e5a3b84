namespace Trailhaul.Platform.Core;

/// <summary>Static access to resources by name, for game and framework code.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : Asset
        => (Engine.Current.Assets ?? throw new InvalidOperationException("No asset database is set up.")).LoadResource<T>(name);
}
