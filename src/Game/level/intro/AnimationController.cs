// Authored fields are written by the scene loader, never by code.
#pragma warning disable CS0649

using System.Collections;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Tweening;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Level;

/// <summary>
/// The bag loading scene that opens some levels: bandits run one after another to the truck's
/// tail, drop their bags into the bed, turn, run to the front and vanish. Then the drive buttons
/// come back, the ramp rig that framed the scene goes off and the money bar shows.
/// </summary>
public sealed class AnimationController : Behaviour
{
    private const float SealInterval = 0.5f;
    private const float FinishDelay = 1f;
    internal const string RunTrigger = "Run";

    // the bags land side by side in the bed, in clone order
    private static readonly Vec3[] BagOffsets =
    [
        new(-0.4f, 0f, 0f),
        new(0f, 0f, 0f),
        new(0f, 0f, -0.4f),
        new(0.4f, 0f, 0f),
    ];

    [Serializable]
    public sealed class Seal
    {
        public GameObject? Bandit;
        public GameObject? BagOnBandit;
        public Template? Bag;
        public float TimeToGoToCar = 0.7f;
        public float TimeToRotate = 0.2f;
    }

    private Transform? m_carTail;
    private Transform? m_carFront;
    private Transform? m_bagSpawnPoint;
    private List<Seal> m_seals = [];
    public Seal? currentSeal;

    /// <summary>True while a bag-loading scene plays (for the HUD's first-time hint).</summary>
    internal static bool Playing { get; private set; }

    protected override void OnDisable() => Playing = false;

    protected override void Start()
    {
        Playing = true;
        PrepareInvoke(nameof(FinishCatScene));
        UIManager.Instance!.MCarButtonControllerPanel!.SetActive(false);
        StartCoroutine(Anim());
    }

    private IEnumerator Anim()
    {
        for (int i = 0; i < m_seals.Count; i++)
        {
            Seal seal = m_seals[i];
            GameObject bandit = seal.Bandit!;
            BanditAnimator? animator = bandit.GetComponent<BanditAnimator>();
            if (animator) animator!.SetTrigger(RunTrigger);

            Transform body = bandit.Transform;
            Tween.Sequence()
                .Append(body.TweenMove(m_carTail!.Position, seal.TimeToGoToCar).SetEase(Ease.Linear).OnComplete(() => DropBags(seal)))
                .Append(body.TweenRotate(new Vec3(0f, 180f, 0f), seal.TimeToRotate))
                .Append(body.TweenMove(m_carFront!.Position, seal.TimeToGoToCar).SetEase(Ease.Linear).OnComplete(() =>
                {
                    bandit.SetActive(false);
                    Invoke(nameof(FinishCatScene), FinishDelay);
                }))
                .SetTarget(body);
            yield return new WaitForSeconds(SealInterval);
        }
    }

    private void DropBags(Seal seal)
    {
        seal.BagOnBandit!.SetActive(false);
        currentSeal = seal;
        for (int i = 0; i < BagOffsets.Length; i++)
        {
            GameObject bag = Instantiate(currentSeal.Bag!, m_bagSpawnPoint);
            bag.Transform.LocalPosition += BagOffsets[i];
            bag.SetActive(true);
        }
    }

    private void FinishCatScene()
    {
        Playing = false;
        UIManager hud = UIManager.Instance!;
        hud.MCarButtonControllerPanel!.SetActive(true);
        CinemashineController? cameras = CinemashineController.Instance;
        VirtualCamera? ramp = cameras ? cameras!.MRampCarCamera : null;
        // a scene authored without the ramp rig still hands control back and shows the bar
        if (ramp) ramp!.GameObject.SetActive(false);
        Slider? money = hud.MMoneySlider;
        if (money) money!.GameObject.SetActive(true);
    }
}
