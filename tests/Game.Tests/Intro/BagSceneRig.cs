/*
 * Builds in code what the bag scene needs, so its tests run without a level file. Build makes the
 * HUD and the cameras first, then the points and bandits, and adds the controller last, once the
 * objects it refers to exist. The tests then step the engine and read the rig's fields, which hold
 * the same objects the controller works on. An engine must be running before Build is called.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Intro;

/// <summary>The HUD panels, the camera switcher with its ramp rig, and a bag scene of n bandits built in code.</summary>
internal sealed class BagSceneRig
{
    /// <summary>
    /// The starting places are kept apart from the Tail and Front transforms, so a test can move
    /// those and still compare with where they were.
    /// </summary>
    public static readonly Vec3 TailPosition = new(0f, 0f, -3f);
    public static readonly Vec3 FrontPosition = new(-2f, 0f, 4f);

    /// <summary>
    /// Build fills these fields; a rig made with the constructor alone holds nulls here.
    /// </summary>
    public GameObject Buttons = null!;
    public GameObject Money = null!;
    public GameObject Ramp = null!;
    public Transform Tail = null!, Front = null!, BagSpawn = null!;
    /// <summary>
    /// In running order: the first entry sets off first.
    /// </summary>
    public List<AnimationController.Seal> Seals = [];
    public AnimationController Scene = null!;

    public static BagSceneRig Build(int bandits)
    {
        var rig = new BagSceneRig();
        var hud = new GameObject("HUD");
        rig.Buttons = new GameObject("CarButtonControllerPanel");
        rig.Money = new GameObject("MoneyBar");
        // Starts hidden, so HandedOver can turn true only after something shows it.
        rig.Money.SetActive(false);
        Slider money = rig.Money.AddComponent<Slider>();
        GameTestKit.AddConfigured<UIManager>(hud, u =>
        {
            AuthoredFields.Set(u, "m_carButtonControllerPanel", rig.Buttons);
            AuthoredFields.Set(u, "m_moneySlider", money);
        });

        rig.Ramp = new GameObject("RampCamera");
        VirtualCamera ramp = rig.Ramp.AddComponent<VirtualCamera>();
        GameTestKit.AddConfigured<CinemashineController>(new GameObject("Cameras"), c => AuthoredFields.Set(c, "m_rampCarCamera", ramp));

        rig.Tail = Point("Tail", TailPosition);
        rig.Front = Point("Front", FrontPosition);
        rig.BagSpawn = Point("BagSpawn", new Vec3(0f, 1.5f, -1f));
        var bag = new CodeTemplate("Bag", parent =>
        {
            var go = new GameObject("Bag");
            // Made inactive so that a test can tell whether the controller switched the copy on.
            go.SetActive(false);
            // With false the local placement is kept, so the bag is positioned relative to its
            // parent.
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = new Vec3(0f, 0.2f, 0f);
            return go;
        });
        for (int i = 0; i < bandits; i++)
        {
            var bandit = new GameObject("Bandit" + i);
            // Bandits start apart from each other and away from both points, so standing on a
            // point proves a run: the first at x -8, the second at x -9.
            bandit.Transform.Position = new Vec3(-8f - i, 0f, -6f);
            var model = new GameObject("Body");
            model.Transform.SetParent(bandit.Transform, false);
            GameTestKit.AddConfigured<BanditAnimator>(bandit, a => a.Model = model.Transform);
            var carried = new GameObject("BagOnBandit");
            carried.Transform.SetParent(bandit.Transform, false);
            // The bandits share one bag template but carry their own visible bag.
            rig.Seals.Add(new AnimationController.Seal { Bandit = bandit, BagOnBandit = carried, Bag = bag });
        }
        rig.Scene = GameTestKit.AddConfigured<AnimationController>(new GameObject("BagScene"), a =>
        {
            AuthoredFields.Set(a, "m_carTail", rig.Tail);
            AuthoredFields.Set(a, "m_carFront", rig.Front);
            AuthoredFields.Set(a, "m_bagSpawnPoint", rig.BagSpawn);
            // Zero bandits gives an empty list, not null.
            AuthoredFields.Set(a, "m_seals", rig.Seals);
        });
        return rig;
    }

    private static Transform Point(string name, Vec3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go.Transform;
    }

    /// <summary>Control is back: buttons shown, ramp rig off, money bar on.</summary>
    public bool HandedOver => Buttons.ActiveSelf && !Ramp.ActiveSelf && Money.ActiveSelf;
}
