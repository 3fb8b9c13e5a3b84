using System.Numerics;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Presses the UI did not take: a ray from the main camera through the pointer picks a collider,
/// whose object's behaviours get OnMouseDown, and OnMouseUp when the pointer is released.
/// </summary>
public sealed class ColliderPressDispatcher
{
    private readonly List<Behaviour> _scratch = [];
    private GameObject? _down;

    /// <summary>Longest ray, metres.</summary>
    public float MaxDistance { get; set; } = 1000f;

    /// <summary>The object whose collider a world ray hits first (origin, direction, max distance), or null; physics by default.</summary>
    public Func<Vec3, Vec3, float, GameObject?>? Raycast { get; set; } = PhysicsPick;

    // solid colliders on the default ray-cast layers, as the pointer sees the world
    private static GameObject? PhysicsPick(Vec3 origin, Vec3 direction, float maxDistance)
        => Physics.Physics.Raycast(origin, direction, out RaycastHit hit, maxDistance) && hit.Collider is { } c ? c.GameObject : null;

    /// <summary>The object that last took a press, until its release.</summary>
    public GameObject? Pressed => _down;

    internal void Reset() => _down = null;

    /// <summary>A press at a screen point (pixels from the top-left): calls OnMouseDown on the behaviours of the object the pointer ray hits first.</summary>
    public void Press(Vector2 screen, Vector2 screenSize)
    {
        Camera? cam = Camera.Main;
        if (cam is null || Raycast is null) return;
        (Vec3 origin, Vec3 dir) = cam.ScreenPointToRay(screen, screenSize);
        GameObject? hit = Raycast(origin, dir, MaxDistance);
        if (!hit) return;
        _down = hit;
        Send(hit!, up: false);
    }

    /// <summary>The release of the last press: calls OnMouseUp on the behaviours of the object that took it.</summary>
    public void Release()
    {
        GameObject? down = _down;
        _down = null;
        if (down) Send(down!, up: true);
    }

    private void Send(GameObject go, bool up)
    {
        go.GetComponents(_scratch);
        Callback which = up ? Callback.OnMouseUp : Callback.OnMouseDown;
        Engine engine = Engine.Current;
        for (int i = 0; i < _scratch.Count; i++)
        {
            Behaviour b = _scratch[i];
            if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.Has(which)) continue;
            if (!engine.CatchBehaviourExceptions)
            {
                Call(b, up);
                continue;
            }
            try
            {
                Call(b, up);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{b.GetType().Name}.{which} on {b.Name}");
            }
        }
        // the scratch list would otherwise keep the pressed object, and its whole scene, alive
        _scratch.Clear();
    }

    private static void Call(Behaviour b, bool up)
    {
        if (up) b.OnMouseUp();
        else b.OnMouseDown();
    }
}
