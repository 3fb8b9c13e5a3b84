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
public sealed class RulerController : Behaviour, IWarmUp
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

    // the labels of a climb's heights, made once, so a new best height allocates nothing
    private static readonly string[] Labels = MakeLabels(128);

    void IWarmUp.WarmUp() => _ = Labels.Length;

    private static string[] MakeLabels(int count)
    {
        var labels = new string[count];
        for (int i = 0; i < count; i++) labels[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "m";
        return labels;
    }

    private static string Label(int metres)
        => metres >= 0 && metres < Labels.Length ? Labels[metres] : metres.ToString(System.Globalization.CultureInfo.InvariantCulture) + "m";

    private void ShowScore()
    {
        int metres = (int)m_scoreValue;
        if (metres == _shownMetres) return;
        _shownMetres = metres;
        string label = Label(metres);
        for (int i = 0; i < m_score.Count; i++)
        {
            if (m_score[i]) m_score[i].Value = label;
        }
    }
}
