namespace Trailhaul.Platform.Core;

/// <summary>
/// A template clone built ahead (at load), inactive and waiting: its objects, components, meshes and
/// field values exist, but none of its creation steps has run. <see cref="Place(Vec3, Quat)"/> then does at the
/// moment of use what <see cref="Template.Instantiate"/> would have done there: numbers handed out in
/// creation order (collider ids) are taken then, the root takes its pose, and the creation and enable
/// steps run in the same order, so physics bodies join the world exactly as a fresh clone's would.
/// A root object of the scene meanwhile, it goes with the scene like any other object.
/// </summary>
public sealed class PreparedCopy
{
    [ThreadStatic] private static int s_building;

    private PreparedCopy(Template template, GameObject root)
    {
        Template = template;
        Root = root;
    }

    /// <summary>The template the copy was built from.</summary>
    public Template Template { get; }

    /// <summary>True while a prepared copy is being built on this thread: creation-order numbers wait for <see cref="Place(Vec3, Quat)"/>.</summary>
    internal static bool Building => s_building > 0;

    /// <summary>The copy's root object: inactive until placed.</summary>
    public GameObject Root { get; }

    /// <summary>Whether <see cref="Place(Vec3, Quat)"/> has run.</summary>
    public bool Placed { get; private set; }

    /// <summary>Still usable: not placed, and not destroyed meanwhile (a scene change, say).</summary>
    public bool Ready => !Placed && EngineObject.IsAlive(Root);

    /// <summary>Builds the template's clone as a new root object, inactive and unplaced.</summary>
    internal static PreparedCopy Build(Template template, Func<GameObject> build)
    {
        Lifecycle lifecycle = Engine.Current.Lifecycle;
        lifecycle.BeginBatch();
        GameObject root;
        s_building++;
        try
        {
            root = build();
            // inside the batch, so no component of the copy has had any step yet
            root.SetActive(false);
        }
        finally
        {
            s_building--;
            lifecycle.EndBatch();
        }
        return new PreparedCopy(template, root);
    }

    /// <summary>Puts the copy at a world pose and brings it to life, as a clone made now would be.</summary>
    /// <exception cref="InvalidOperationException">Placed before, or destroyed meanwhile.</exception>
    public GameObject Place(Vec3 position, Quat rotation)
    {
        Claim();
        Root.Transform.Position = position;
        Root.Transform.Rotation = rotation;
        Root.SetActive(true);
        return Root;
    }

    /// <summary>
    /// Hangs the copy under a parent (null: stays a root object) keeping the template's local placement,
    /// and brings it to life, as a clone made now under that parent would be.
    /// </summary>
    /// <exception cref="InvalidOperationException">Placed before, or destroyed meanwhile.</exception>
    public GameObject Place(Transform? parent)
    {
        Claim();
        if (parent is not null) Root.Transform.SetParent(parent, false);
        Root.SetActive(true);
        return Root;
    }

    private void Claim()
    {
        if (!Ready) throw new InvalidOperationException($"The prepared copy '{Root.Name}' was placed before or is gone.");
        Placed = true;
        TakeCreationNumbers(Root);
    }

    // in the order the build created the components: the object's own, then each child's subtree
    private static void TakeCreationNumbers(GameObject go)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++) components[i].TakeCreationNumber();
        List<Transform> children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) TakeCreationNumbers(children[i].GameObject);
    }
}
