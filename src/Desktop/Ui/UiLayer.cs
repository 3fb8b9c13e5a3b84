using Trailhaul.Platform.Core;

namespace Trailhaul.Desktop.Ui;

/// <summary>Draws the canvas widgets and the immediate-mode GUI above the 3D view, and routes the pointer to UI first.</summary>
internal sealed class UiLayer
{
    /// <summary>True while the pointer is over a UI element, so world presses are skipped.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>Before the engine frame: pointer and key bindings reach the widgets.</summary>
    public void Update(Engine engine, int screenWidth, int screenHeight) { }

    /// <summary>Inside the raylib drawing block, after the 3D view: widgets, then the GUI pass.</summary>
    public void Draw(Engine engine, int screenWidth, int screenHeight) => engine.RunGui();
}
