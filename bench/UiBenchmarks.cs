/*
 * Setup builds a canvas of panels with labels and a truck that four virtual cameras follow. The
 * two benchmarks then call the UI system and the camera brain directly, so neither pays for a
 * whole engine frame. Both advance the shared _frame counter, which gives each call fresh but
 * repeatable input.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Bench;

/// <summary>The per-frame UI work: laying out a HUD-sized canvas, routing the pointer, stepping the camera brain.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private Engine _engine = null!;
    private UiSystem _ui = null!;
    private ScriptedUiInput _input = null!;
    private CameraBrain _brain = null!;
    private Transform _truck = null!;
    private int _frame;

    /// <summary>
    /// Counts panels and labels together: 50 makes 25 panels, each with one label.
    /// </summary>
    [Params(50, 200)]
    public int Widgets;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _input = new ScriptedUiInput();
        _ui = _engine.GetOrAddSystem<UiSystem>();
        _ui.Input = _input;
        _ui.ScreenSize = new Vector2(1280f, 720f);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < Widgets / 2; i++)
        {
            var panel = new GameObject($"panel {i}");
            panel.Transform.SetParent(canvas.Transform, false);
            RectTransform rt = panel.AddComponent<RectTransform>();
            // Scatters the panels in a fixed pattern around the anchor: panel 10 gets (-380,
            // -120).
            rt.AnchoredPosition = new Vector2(i * 7 % 900 - 450, i * 13 % 500 - 250);
            panel.AddComponent<Image>();
            panel.AddComponent<Button>();
            var label = new GameObject($"label {i}");
            label.Transform.SetParent(panel.Transform, false);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Text>().Value = "Level 1";
        }

        _truck = new GameObject("Truck").Transform;
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        _brain = cam.AddComponent<CameraBrain>();
        for (int i = 0; i < 4; i++)
        {
            VirtualCamera v = new GameObject($"rig {i}").AddComponent<VirtualCamera>();
            // Distinct priorities, 0 to 3, so no two cameras tie.
            v.Priority = i;
            v.Follow = _truck;
            v.LookAt = _truck;
        }
        _engine.Frame(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void LayoutAndPointer()
    {
        _frame++;
        // Sweeps 1 pixel across and 7 down per call, wrapping inside the 1280 x 720 screen.
        _input.PointerPosition = new Vector2(_frame % 1280, _frame * 7 % 720);
        // Bit 3 of the counter toggles the button every eight calls: held for frames 8 to 15,
        // released for 16 to 23.
        _input.PointerHeld = (_frame & 8) != 0;
        _ui.FrameStart();
    }

    [Benchmark]
    public void BrainStep()
    {
        _frame++;
        _truck.Position = new Vec3(_frame * 0.01f, 0f, _frame * 0.02f);
        _brain.Step(0.016f);
    }
}
