/*
 * Builds the smallest playable level in code, so tests can reach its parts through fields instead
 * of searching a scene. Build needs a current Engine and goes in order: the truck if wanted, then
 * the HUD, then the game manager. The manager's single level template creates the finish and its
 * door and writes them back into the rig. BuildHud and Child make the widgets in their hidden
 * starting state, from which the animation tests measure.
 */
using Trailhaul.Game.Level;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Level;

/// <summary>
/// The main scene's singletons built in code: the truck rig, a HUD with its bar and panels, and
/// a game manager whose only level is a finish 100 m ahead of the truck.
/// </summary>
internal sealed class LevelRig
{
    public static readonly Vec3 FinishPosition = new(0f, 50f, 100f);

    /// <summary>
    /// The fields are null until Build fills them. Truck and TruckCollider stay null when it is
    /// called with withTruck false, and Finish and Door are set when the level template runs.
    /// </summary>
    public TruckRig Truck = null!;
    public UIManager Hud = null!;
    public Slider Bar = null!;
    public GameObject WinPanel = null!;
    public UIShowAnimation Win = null!;
    public Image Background = null!, Smile = null!, Rays = null!, Header = null!, Button = null!;
    public Text Caption = null!, LevelText = null!;
    public FinishController Finish = null!;
    public Transform Door = null!;
    public BoxCollider TruckCollider = null!;

    public static LevelRig Build(bool garage = false, bool withTruck = true)
    {
        var rig = new LevelRig();
        if (withTruck)
        {
            rig.Truck = TruckRig.Build();
            // Placed on the truck's own object, so a contact reported with this collider carries
            // the truck's layer.
            rig.TruckCollider = rig.Truck.Truck.GameObject.AddComponent<BoxCollider>();
        }
        rig.BuildHud();

        var level = new CodeTemplate("FinishLevel", _ =>
        {
            var root = new GameObject("Level0");
            var finishGo = new GameObject("Finish");
            finishGo.Transform.SetParent(root.Transform, false);
            finishGo.Transform.Position = FinishPosition;
            var door = new GameObject("Door");
            door.Transform.SetParent(finishGo.Transform, false);
            // Starts low at 0.2, so the garage test can see the door grow to its height of 3.
            door.Transform.LocalScale = new Vec3(1f, 0.2f, 1f);
            rig.Door = door.Transform;
            rig.Finish = finishGo.AddComponent<FinishController>();
            AuthoredFields.Set(rig.Finish, "m_isGarage", garage);
            AuthoredFields.Set(rig.Finish, "m_garageDoor", door.Transform);
            return root;
        });
        // The list is set inside the configuring callback, as the manager needs its levels to
        // start one.
        GameTestKit.AddConfigured<GameManager>(new GameObject("GameManager"), gm => AuthoredFields.Set(gm, "m_levels", new List<Template> { level }));
        return rig;
    }

    private void BuildHud()
    {
        var hud = new GameObject("HUD");
        Lifecycle lifecycle = Engine.Current.Lifecycle;
        // The widgets are made and their references set within one lifecycle batch. EndBatch
        // stands in a finally block so that an exception on the way does not leave the engine's
        // batch open.
        lifecycle.BeginBatch();
        try
        {
            var barGo = new GameObject("Progress");
            barGo.Transform.SetParent(hud.Transform, false);
            Bar = barGo.AddComponent<Slider>();

            WinPanel = new GameObject("WinPanel");
            WinPanel.Transform.SetParent(hud.Transform, false);
            // Closed before its widgets are added, because the tests wait for the panel to be
            // opened.
            WinPanel.SetActive(false);
            Background = WinPanel.AddComponent<Image>();
            // Widgets start with alpha 0 so that the fade can be measured; the uneven red, green
            // and blue values show whether a tween changes more than alpha.
            Background.Color = new Rgba(0.1f, 0.2f, 0.3f, 0f);
            // Smile and rays start at 0.2 and 0.3 of full size and are expected to grow to 1,
            // while the other widgets start at 1.
            Smile = Child<Image>("Smile", new Rgba(1f, 0.8f, 0.1f, 0f), 0.2f);
            Rays = Child<Image>("Rays", new Rgba(1f, 1f, 0.6f, 0f), 0.3f);
            Header = Child<Image>("Header", new Rgba(0.9f, 0.3f, 0.2f, 0f), 1f);
            Button = Child<Image>("Button", new Rgba(0.2f, 0.9f, 0.3f, 0f), 1f);
            Caption = Child<Text>("Caption", new Rgba(1f, 1f, 1f, 0f), 1f);
            LevelText = Child<Text>("LevelText", new Rgba(1f, 1f, 1f, 0f), 1f);
            Win = WinPanel.AddComponent<UIShowAnimation>();
            AuthoredFields.Set(Win, "m_smile", Smile);
            AuthoredFields.Set(Win, "m_raysForSmile", Rays);
            AuthoredFields.Set(Win, "m_header", Header);
            AuthoredFields.Set(Win, "m_button", Button);
            AuthoredFields.Set(Win, "m_text", Caption);
            AuthoredFields.Set(Win, "m_levelText", LevelText);

            var gameOver = new GameObject("GameOver");
            gameOver.Transform.SetParent(hud.Transform, false);
            gameOver.SetActive(false);

            Hud = hud.AddComponent<UIManager>();
            AuthoredFields.Set(Hud, "m_slider", Bar);
            AuthoredFields.Set(Hud, "m_completePanel", WinPanel);
            AuthoredFields.Set(Hud, "m_gameOverPanel", gameOver);
        }
        finally
        {
            lifecycle.EndBatch();
        }
    }

    /// <summary>
    /// WinPanel must exist before this is called. Only Image and Text take the colour; with another
    /// widget type the argument would have no effect.
    /// </summary>
    private T Child<T>(string name, Rgba colour, float scale) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(WinPanel.Transform, false);
        go.Transform.LocalScale = new Vec3(scale, scale, scale);
        T widget = go.AddComponent<T>();
        switch (widget)
        {
            case Image i: i.Color = colour; break;
            case Text t: t.Color = colour; break;
        }
        return widget;
    }
}
