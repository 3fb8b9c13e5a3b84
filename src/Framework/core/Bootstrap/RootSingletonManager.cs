using Trailhaul.Platform.Core;

namespace Norvi.Core;

/// <summary>
/// A process-wide service object: the first instance renames its object after T, moves it to
/// the scene root and keeps it across scene loads; any later copy destroys itself at creation.
/// </summary>
public abstract class RootSingletonManager<T> : Behaviour where T : Component
{
    protected static T? Instance { get; private set; }

    protected override void Awake()
    {
        if (IsAlive(Instance) && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        GameObject.Name = typeof(T).Name;
        if (Transform.Parent is not null) Transform.SetParent(null, worldPositionStays: true);
        Instance = (T)(object)this;
        DontDestroyOnLoad(GameObject);
    }
}
