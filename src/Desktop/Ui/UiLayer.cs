using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services.DebugOptions;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Ui;

/// <summary>Draws the canvas widgets and the immediate-mode GUI above the 3D view, and routes the pointer to UI first.</summary>
internal sealed class UiLayer
{
    private readonly UiFonts _fonts = new();
    private readonly RaylibUiInput _input = new();
    private InputStateUiInput? _engineInput;
    private readonly RaylibGuiBackend _gui;
    private readonly CanvasPainter _painter;
    private readonly DebugOptionsPanel _debugPanel = new();

    public UiLayer()
    {
        _gui = new RaylibGuiBackend(_fonts);
        _painter = new CanvasPainter(_fonts);
    }

    /// <summary>True while the pointer is over a UI element, so world presses are skipped.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The in-game debug options overlay (opened with F1 in marketing builds).</summary>
    public DebugOptionsPanel DebugPanel => _debugPanel;

    /// <summary>Draw text with this font instead of the host's UI font.</summary>
    public void UseFont(Font font) => _fonts.Use(font);

    /// <summary>GL texture id of an image's texture (the renderer's texture cache); textures are skipped without it.</summary>
    public Func<Texture, uint>? Textures
    {
        get => _painter.Textures;
        set => _painter.Textures = value;
    }

    /// <summary>Before the engine frame: pointer and key bindings reach the widgets.</summary>
    public void Update(Engine engine, int screenWidth, int screenHeight)
    {
        UiSystem ui = engine.GetOrAddSystem<UiSystem>();
        // the host feeds the engine's input state; raylib is read directly only when nothing does
        if (engine.Input.Sources.Count > 0) ui.Input = _engineInput ??= new InputStateUiInput(engine.Input);
        else
        {
            _input.Sample();
            ui.Input = _input;
        }
        ui.ScreenSize = new Vector2(screenWidth, screenHeight);
#if DEV_MARKETING
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) _debugPanel.Toggle();
#endif
        PointerOverUi = ui.PointerOverUi || Gui.PointerOverGui;
    }

    /// <summary>Inside the raylib drawing block, after the 3D view: widgets, then the GUI pass.</summary>
    public void Draw(Engine engine, int screenWidth, int screenHeight)
    {
        UiSystem ui = engine.GetOrAddSystem<UiSystem>();
        ui.ScreenSize = new Vector2(screenWidth, screenHeight);
        // widgets moved during the frame (needles, tweens) are drawn where they are now
        ui.Layout();
        _painter.Draw(ui, engine.Input);

        _gui.Sample();
        Gui.BeginPass(_gui);
        try
        {
            engine.RunGui();
            _debugPanel.Draw(screenWidth, screenHeight);
        }
        finally
        {
            Gui.EndPass();
        }
        ui.PointerOverGui = Gui.PointerOverGui;
        PointerOverUi = ui.PointerOverUi || Gui.PointerOverGui;
    }
}
