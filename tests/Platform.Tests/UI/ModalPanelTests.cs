/*
 * Checks that an open ModalPanel cuts off the controls outside it, for pointer and keys alike, and
 * that they work again once it closes. One test walks a single Rig through closed, open and closed
 * again, and the click counters add up over the whole walk.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.UI;

public sealed class ModalPanelTests
{
    /// <summary>
    /// A button outside the panel and one on it, each with a key and a click counter. The two sit
    /// 800 units apart, so the panel doesn't cover the outer button and a click there fails only
    /// because the panel is modal.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly Button Under, OnPanel;
        public readonly GameObject Panel;
        public int UnderClicks, PanelClicks;

        public Rig()
        {
            Under = Ui.Element("under", size: new Vector2(200f, 200f), position: new Vector2(-400f, 0f)).GameObject.AddComponent<Button>();
            Under.GameObject.AddComponent<Image>();
            Under.GameObject.AddComponent<KeyBinding>().Keys = ["R"];
            Under.OnClick.AddListener(() => UnderClicks++);
            RectTransform panel = Ui.Element("panel", size: new Vector2(300f, 300f), position: new Vector2(400f, 0f));
            Panel = panel.GameObject;
            Panel.AddComponent<ModalPanel>();
            OnPanel = Ui.Element("ok", panel.Transform).GameObject.AddComponent<Button>();
            OnPanel.GameObject.AddComponent<Image>();
            OnPanel.GameObject.AddComponent<KeyBinding>().Keys = ["Enter"];
            OnPanel.OnClick.AddListener(() => PanelClicks++);
            // Starts closed; the test opens the panel while R is held.
            Panel.SetActive(false);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Under_an_open_panel_only_its_own_controls_answer_and_a_held_key_lets_go_without_a_click()
    {
        using var rig = new Rig();
        UiFixture ui = rig.Ui;
        ui.Frame();
        Assert.False(ui.Ui.ModalOpen);

        ui.Input.SetKey("R", true);
        ui.Frame();
        Assert.True(rig.Under.IsPressed);
        rig.Panel.SetActive(true);
        ui.Frame();
        Assert.True(ui.Ui.ModalOpen);
        // R is still down: opening the panel released the button, and the zero count below shows
        // that this was no click.
        Assert.False(rig.Under.IsPressed);
        ui.Input.SetKey("R", false);
        ui.Frame();
        ui.Input.SetKey("R", true);
        ui.Frame();
        ui.Input.SetKey("R", false);
        ui.Frame();
        ui.Click(ui.Screen(960f - 400f, 540f));
        Assert.Equal(0, rig.UnderClicks);

        ui.Input.SetKey("Enter", true);
        ui.Frame();
        ui.Input.SetKey("Enter", false);
        ui.Frame();
        ui.Click(ui.Screen(960f + 400f, 540f));
        // One click came from Enter and one from the pointer.
        Assert.Equal(2, rig.PanelClicks);

        rig.Panel.SetActive(false);
        ui.Frame();
        Assert.False(ui.Ui.ModalOpen);
        ui.Click(ui.Screen(960f - 400f, 540f));
        // The first click to count for this button, since none of the earlier attempts did.
        Assert.Equal(1, rig.UnderClicks);
    }
}
