namespace Trailhaul.Platform.Core;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene(string name, bool persistent = false)
{
    internal readonly List<GameObject> Roots = [];

    /// <summary>The scene's name (its file name without extension).</summary>
    public string Name { get; } = name;

    /// <summary>The root for objects that survive scene loads.</summary>
    public bool IsPersistent { get; } = persistent;

    /// <summary>The objects without a parent in this scene.</summary>
    public IReadOnlyList<GameObject> RootObjects => Roots;
}

/// <summary>Reads and checks a scene so that building it cannot fail half-way.</summary>
public interface ISceneSource
{
    /// <summary>Returns null when this source has no scene of that name.</summary>
    /// <exception cref="Exception">The scene exists but is broken; the message names file and JSON path.</exception>
    IPreparedScene? Prepare(string sceneName);
}

/// <summary>A checked scene, ready to build into the active scene.</summary>
public interface IPreparedScene
{
    /// <summary>Creates the scene's objects in the active scene.</summary>
    void Build();
}
