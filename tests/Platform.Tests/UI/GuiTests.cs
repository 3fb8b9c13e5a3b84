/*
 * Exercises the static Gui, whose controls are called anew in each pass between BeginPass and
 * EndPass and return their new value. A test places the pointer on the recording backend, runs a
 * pass, and checks the returned values, the Changed flag or the recorded drawing. Presses and
 * drags span several passes, so the order of pointer settings and passes matters.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.UI;

public sealed class GuiTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the record starts empty, whereas
    /// the state inside Gui is shared.
    /// </summary>
    private readonly RecordingGuiBackend _backend = new();

    private static readonly Rect SliderRect = new(130f, 15f, 110f, 20f); // thumb 10: value spans x 135..235

    /// <summary>One pass like the tuning panel's: a slider, then a check of the changed flag, then a toggle.</summary>
    private (float Value, bool ChangedAfterSlider, bool Toggle, bool ChangedAtEnd) Pass(float value, bool toggle)
    {
        Gui.BeginPass(_backend);
        value = Gui.HorizontalSlider(SliderRect, value, 0f, 1f);
        // Read before the toggle runs, to tell a change made by the slider from one made by the
        // toggle.
        bool afterSlider = Gui.Changed;
        toggle = Gui.Toggle(new Rect(10f, 230f, 100f, 20f), toggle, "Show car body");
        bool atEnd = Gui.Changed;
        Gui.EndPass();
        return (value, afterSlider, toggle, atEnd);
    }

    [Fact]
    public void ChangedIsSetOnlyByAControlWhoseValueMovesAndClearsEachPass()
    {
        _backend.Pointer(new Vector2(500f, 500f), false);
        Assert.Equal((0.5f, false, false, false), Pass(0.5f, false));

        _backend.Pointer(new Vector2(185f, 25f), true); // middle of the track
        (float v, bool changed, _, _) = Pass(0.2f, false);
        // The value range starts at x 135 and is 100 wide, so 185 gives (185 - 135) / 100 = 0.5.
        Assert.Equal(0.5f, v, 4);
        Assert.True(changed);

        // held still on the same value: nothing changes
        _backend.Pointer(new Vector2(185f, 25f), true);
        // The pointer still stands for 0.5 and 0.5 is passed in, so the flag set in the previous
        // pass must be gone.
        Assert.False(Pass(0.5f, false).ChangedAtEnd);

        // dragging past the end clamps, even off the control
        _backend.Pointer(new Vector2(900f, 300f), true);
        Assert.Equal(1f, Pass(0.5f, false).Value);
        // Runs one pass with the pointer up, which ends the drag; Gui is static and would
        // otherwise carry it into a later test.
        _backend.Pointer(new Vector2(900f, 300f), false);
        Pass(1f, false);
    }

    [Fact]
    public void ToggleFlipsOnAClickAndMarksTheRestOfThePassChanged()
    {
        _backend.Pointer(new Vector2(20f, 240f), true);
        Assert.Equal((0.3f, false, false, false), Pass(0.3f, false));
        _backend.Pointer(new Vector2(20f, 240f), false);
        // The press alone changed nothing; the release flips the toggle. Changed is still false
        // after the slider and true only once the toggle has run.
        Assert.Equal((0.3f, false, true, true), Pass(0.3f, false));
    }

    [Fact]
    public void ButtonClicksWhenReleasedOverItAfterPressingIt()
    {
        var r = new Rect(10f, 10f, 100f, 30f);
        bool Run()
        {
            Gui.BeginPass(_backend);
            bool b = Gui.Button(r, "Go");
            Gui.EndPass();
            return b;
        }

        _backend.Pointer(new Vector2(20f, 20f), true);
        Assert.False(Run());
        _backend.Pointer(new Vector2(20f, 20f), false);
        Assert.True(Run());

        // pressed elsewhere, released over it
        _backend.Pointer(new Vector2(300f, 300f), true);
        // This pass lets Gui see the press land away from the button; without it the release would
        // follow no press at all.
        Run();
        _backend.Pointer(new Vector2(20f, 20f), false);
        Assert.False(Run());
        Assert.False(Gui.Changed);
    }

    [Fact]
    public void LabelsUseTheSkinsLabelColourAndControlsOutsideAPassAreInert()
    {
        // The skin is static too, so it is put back in the finally block even when an assertion
        // fails.
        GuiSkin saved = Gui.Skin;
        try
        {
            Gui.Skin = new GuiSkin();
            Gui.Skin.Label.Normal.TextColor = Rgba.White;
            Gui.BeginPass(_backend);
            Gui.Box(new Rect(0f, 0f, 250f, 270f));
            Gui.Label(new Rect(10f, 10f, 120f, 20f), "Suspension width");
            Gui.EndPass();
            // Single also proves that the box, which has no caption, wrote no text.
            Assert.Equal(new RecordingGuiBackend.TextCall(new Rect(10f, 10f, 120f, 20f), "Suspension width", Rgba.White), Assert.Single(_backend.Texts));

            // Empties the record, so that whatever it holds below could come only from the slider
            // called outside a pass.
            _backend.ClearRecord();
            Assert.Equal(0.7f, Gui.HorizontalSlider(SliderRect, 0.7f, 0f, 1f));
            Assert.Empty(_backend.Texts);
            Assert.Equal(0, _backend.Fills);
        }
        finally
        {
            Gui.Skin = saved;
        }
    }
}
