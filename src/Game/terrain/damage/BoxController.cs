// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Level;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Cargo counter: counts the box colliders inside a world-aligned volume every physics step and
/// eases the HUD's money bar towards their share of eight.
/// </summary>
public sealed class BoxController : Behaviour
{
    private const float BoxFraction = 0.125f;

    private Transform? m_boxesParent;
    private int m_layerMask;
    private BoxCollider? m_boxCollider;
    private List<Transform> m_boxesInParent = [];
    private bool m_isStart;

    private Collider[] _found = new Collider[32];

    /// <summary>The boxes under the parent, collected at creation (the count itself comes from the volume).</summary>
    internal IReadOnlyList<Transform> BoxesInParent => m_boxesInParent;

    internal bool IsStarted => m_isStart;

    protected override void Awake()
    {
        if (m_boxesParent)
        {
            foreach (Transform child in m_boxesParent!.Children) m_boxesInParent.Add(child);
        }
        m_isStart = true;
    }

    protected override void FixedUpdate() => CollisionsDetect();

    /// <summary>Counts the boxes in the volume and, while the money bar shows, eases it towards count / 8.</summary>
    public void CollisionsDetect()
    {
        if (!m_boxCollider) return;
        int count = CountBoxes(Transform.Position + m_boxCollider!.Center, m_boxCollider.Size * 0.5f);
        Slider? bar = UIManager.Instance ? UIManager.Instance!.MMoneySlider : null;
        if (!bar || !bar!.GameObject.ActiveInHierarchy) return;
        bar.Value = MathUtil.Lerp(bar.Value, count * BoxFraction, Time.FixedDeltaTime);
    }

    private int CountBoxes(Vec3 centre, Vec3 halfExtents)
    {
        while (true)
        {
            int n = Physics.OverlapBoxNonAlloc(centre, halfExtents, _found, Quat.Identity, m_layerMask);
            if (n < _found.Length) return n;
            // A full buffer may have cut the count short: grow once and ask again.
            _found = new Collider[_found.Length * 2];
        }
    }
}
