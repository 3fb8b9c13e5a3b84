// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Height ruler: once the truck has entered its volume, shows the greatest height the truck has
/// reached in whole metres and lets a marker cube ride up towards it.
/// </summary>
public sealed class RulerController : Behaviour
{
    private const int TruckLayer = 9;

    private List<Text> m_score = [];
    private Transform? m_cubeScore;
    private float m_scoreValue;
    private bool m_isCanFly;

    // whole metres the labels show now; the label text is built only when it changes
    private int _shownMetres = int.MinValue;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == TruckLayer) m_isCanFly = true;
    }

    protected override void Update()
    {
        if (!m_isCanFly) return;
        PlayerController? bridge = PlayerController.Instance;
        OffroadCarController? truck = bridge ? bridge!.MOffroadCarController : null;
        if (!truck) return;

        float y = truck!.Transform.Position.Y;
        if (m_cubeScore)
        {
            // the clamp uses the best height from before this frame
            Vec3 cube = m_cubeScore!.Position;
            m_cubeScore.Position = new Vec3(cube.X, MathUtil.Clamp(y, m_scoreValue, 2f * m_scoreValue), cube.Z);
        }
        if (y > m_scoreValue)
        {
            m_scoreValue = y;
            ShowScore();
        }
    }

    private void ShowScore()
    {
        int metres = (int)m_scoreValue;
        if (metres == _shownMetres) return;
        _shownMetres = metres;
        string label = metres.ToString(System.Globalization.CultureInfo.InvariantCulture) + "m";
        for (int i = 0; i < m_score.Count; i++)
        {
            if (m_score[i]) m_score[i].Value = label;
        }
    }
}
