namespace Trailhaul.Platform.Core;

/// <summary>
/// An object hierarchy that can be cloned into the scene. Every object of the clone is created
/// (creation steps run) before Instantiate returns; start steps follow before the first frame.
/// </summary>
public abstract class Template : Asset
{
    /// <param name="parent">Parent of the clone's root; the template's local placement is kept.</param>
    /// <param name="pose">World pose for the root, or null for the template's stored pose.</param>
    /// <param name="prepare">Runs on the built hierarchy before any of its creation steps (services inject here).</param>
    public GameObject Instantiate(Transform? parent, (Vec3 Position, Quat Rotation)? pose, Action<GameObject>? prepare = null)
    {
        var lifecycle = Engine.Current.Lifecycle;
        lifecycle.BeginBatch();
        GameObject root;
        try
        {
            root = Build(parent);
            if (pose is { } p)
            {
                root.Transform.Position = p.Position;
                root.Transform.Rotation = p.Rotation;
            }
            prepare?.Invoke(root);
        }
        finally
        {
            lifecycle.EndBatch();
        }
        return root;
    }

    /// <summary>
    /// Builds a clone now, inactive and without a parent, to be placed later with
    /// <see cref="PreparedCopy.Place(Vec3, Quat)"/>: the building's allocations and work happen here (at load, say)
    /// rather than at the moment the clone is needed, and placing it then gives what Instantiate would.
    /// </summary>
    public PreparedCopy Prepare() => PreparedCopy.Build(this, () => Build(null));

    /// <summary>
    /// The runtime type of the first component assignable to <paramref name="type"/> that a clone
    /// will carry (root first, then children in order), or null when the template cannot tell
    /// without being built.
    /// </summary>
    public virtual Type? FindComponentType(Type type) => null;

    /// <summary>
    /// Reads and checks the template's file now when it is one read on first use; a no-op for
    /// templates that are complete already.
    /// </summary>
    /// <exception cref="Assets.AssetLoadException">The file is refused; the message names file and JSON path.</exception>
    public virtual void EnsureLoaded() { }

    /// <summary>Creates the hierarchy inside an open creation batch.</summary>
    protected abstract GameObject Build(Transform? parent);
}

/// <summary>A template built by code, for tests and generated content.</summary>
public sealed class CodeTemplate : Template
{
    private readonly Func<Transform?, GameObject> _build;

    /// <summary>A template whose hierarchy the delegate builds.</summary>
    /// <param name="name">Asset name.</param>
    /// <param name="build">Builds the hierarchy under the given parent and returns its root.</param>
    public CodeTemplate(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>Calls the build delegate.</summary>
    protected override GameObject Build(Transform? parent) => _build(parent);
}
