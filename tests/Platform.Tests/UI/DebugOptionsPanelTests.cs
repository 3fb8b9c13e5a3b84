/*
 * Checks the debug options panel from the registry through to the drawn controls. The public
 * members of Sample become options, and a recording backend stands in for the screen: it supplies
 * the pointer and keeps the texts drawn, with their rectangles. The interaction tests open the
 * panel, run a pass to get texts, then click a text by its position and check the sample or the
 * next texts. The registry is static and shared, so it is cleared before and after each test.
 */
using System.ComponentModel;
using System.Numerics;
using Trailhaul.Platform.Services.DebugOptions;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.UI;

public sealed class DebugOptionsPanelTests : IDisposable
{
    public enum Slot { Offroad, Offroad_1, Bank, Ramp }

    private sealed class Sample : INotifyPropertyChanged
    {
        /// <summary>
        /// A public field, which must not turn into an option; it only counts the calls of
        /// LoadParams.
        /// </summary>
        public int Loads;
        public event PropertyChangedEventHandler? PropertyChanged;

        [Category("Set Level")]
        public Slot Level { get; set; }

        [Category("Load Params")]
        public void LoadParams() => Loads++;

        [Category("Tuning"), DisplayName("God mode")]
        public bool GodMode { get; set; }

        [Category("Tuning"), NumberRange(0, 2)]
        public float Gravity { get; set; } = 1f;

        [Category("Set Level")]
        public int Coins { get; set; }

        public string Version => "1.2";

        [Browsable(false)]
        public bool Hidden { get; set; }

        /// <summary>
        /// Takes an argument, so it cannot be a button and must be missing from the options.
        /// </summary>
        public void NeedsArgument(int x) => OnPropertyChanged(x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        private void OnPropertyChanged(string name) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(name));
        public override string ToString() => "sample";
    }

    private readonly Sample _sample = new();
    private readonly RecordingGuiBackend _gui = new();
    private readonly DebugOptionsPanel _panel = new();

    public DebugOptionsPanelTests()
    {
        DebugOptionsRegistry.Clear();
        // The panel is already constructed here, as field initializers run before the constructor
        // body, so it has to pick up containers registered later.
        DebugOptionsRegistry.AddOptionContainer(_sample);
    }

    public void Dispose() => DebugOptionsRegistry.Clear();

    [Fact]
    public void ContainersBecomeControlsGroupedByCategory()
    {
        // Coins is declared after Gravity but joins Level under its category. Version has no
        // category and falls under Default, and Hidden is left out by its Browsable attribute.
        var rows = _panel.Options.Select(o => (o.Category, o.Name, o.Kind)).ToArray();
        Assert.Equal(
        [
            ("Set Level", "Level", DebugOptionKind.DropDown),
            ("Set Level", "Coins", DebugOptionKind.NumberField),
            ("Tuning", "God mode", DebugOptionKind.Toggle),
            ("Tuning", "Gravity", DebugOptionKind.Slider),
            ("Default", "Version", DebugOptionKind.ReadOnly),
            ("Load Params", "LoadParams", DebugOptionKind.Action),
        ], rows);
        Assert.Equal(["Offroad", "Offroad_1", "Bank", "Ramp"], _panel.Options[0].Choices.Select(c => c.ToString()));
    }

    private void Pass(Vector2 pointer, bool held)
    {
        _gui.Pointer(pointer, held);
        // Clears the record before drawing, so the recorded texts are those of the latest pass
        // only.
        _gui.ClearRecord();
        Gui.BeginPass(_gui);
        _panel.Draw(1280f, 720f);
        Gui.EndPass();
    }

    private void ClickText(string text)
    {
        // Needs an earlier pass that drew the text, and throws if none matches. The match is
        // exact, so "Off" does not find "Offroad".
        Rect r = _gui.Texts.First(t => t.Text == text).Rect;
        Pass(r.Center, true);
        Pass(r.Center, false);
        // Press and release make the click; the third pass redraws, so the recorded texts show its
        // effect.
        Pass(r.Center, false);
    }

    [Fact]
    public void TheDropDownSetsTheEnumAndButtonsRunOperations()
    {
        _panel.Open();
        // A pointer at (-1, -1) lies off the panel, so this pass draws without touching a control.
        Pass(new Vector2(-1f), false);
        ClickText("Offroad  v");
        Assert.Contains(_gui.Texts, t => t.Text == "Bank");
        ClickText("Bank");
        Assert.Equal(Slot.Bank, _sample.Level);
        // Picking a value must also close the list, so the other choices are no longer drawn.
        Assert.DoesNotContain(_gui.Texts, t => t.Text == "Ramp");

        ClickText("LoadParams");
        Assert.Equal(1, _sample.Loads);
        ClickText("+");
        Assert.Equal(1, _sample.Coins);
        ClickText("Off");
        Assert.True(_sample.GodMode);
        Assert.True(Gui.PointerOverGui);
    }

    [Fact]
    public void SystemInformationIsReadWhenThePageIsShown()
    {
        int reads = 0;
        DebugOptionsRegistry.AddSystemInfo("Analytics", "AppsFlyer", () => $"6.{++reads}");
        // A reader that throws must give "(unavailable)" and leave the other entries intact.
        DebugOptionsRegistry.AddSystemInfo("Analytics", "Facebook", () => throw new InvalidOperationException("no sdk"));
        _panel.Open();
        Pass(new Vector2(-1f), false);
        Pass(new Vector2(-1f), false);
        Assert.Equal(0, reads);

        ClickText("System");
        Pass(new Vector2(-1f), false);
        // Several passes have drawn the page by now, yet the value was read just once.
        Assert.Equal(1, reads);
        Assert.Equal([("Analytics", "AppsFlyer", "6.1"), ("Analytics", "Facebook", "(unavailable)")], _panel.SystemInfo);
        Assert.Contains(_gui.Texts, t => t.Text == "6.1");

        _panel.Close();
        _panel.Open();
        // Read again on reopening, before a pass is drawn.
        Assert.Equal("6.2", _panel.SystemInfo[0].Value);
    }
}
