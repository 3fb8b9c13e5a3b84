/*
 * Drives an overlay from the containers and information entries held by DebugOptionsRegistry. Draw
 * is called per GUI pass: it refreshes the option list if the registered containers changed, draws
 * the header buttons, then lays out the rows of the current page from a cursor shifted up by the
 * scroll offset. The row methods advance that cursor by reference even for rows they skip, and
 * Draw uses its final position to size the box for the next pass and to limit scrolling. Option
 * values are read and written live through DebugOption, while information values are kept from the
 * last ShowPage.
 */
using System.Globalization;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Services.DebugOptions;

/// <summary>
/// The in-game debug options overlay, drawn with the immediate-mode GUI: an options page with
/// the registered containers' controls grouped by category, and a system-information page whose
/// values are read each time the page is shown.
/// </summary>
public sealed class DebugOptionsPanel
{
    /// <summary>The panel's pages.</summary>
    public enum PanelPage
    {
        /// <summary>The option controls.</summary>
        Options,
        /// <summary>The system-information lines.</summary>
        SystemInfo,
    }

    /// <summary>
    /// Vertical distance from one row to the next; buttons are drawn 4 pixels shorter to leave a
    /// gap.
    /// </summary>
    private const float Row = 26f;
    private const float Pad = 8f;

    /// <summary>
    /// The containers _options was built from, kept to detect a change in the registry.
    /// </summary>
    private readonly List<object> _described = [];
    private readonly List<DebugOption> _options = [];
    private readonly List<(string Category, string Title, string Value)> _info = [];
    /// <summary>
    /// Compared by reference, so it must point into the current _options. A single field means at
    /// most one list is open.
    /// </summary>
    private DebugOption? _openDropDown;
    /// <summary>
    /// Pixels the content is moved up; 0 shows the top.
    /// </summary>
    private float _scroll;
    /// <summary>
    /// Measured at the end of a pass and used for the box in the next one.
    /// </summary>
    private float _contentHeight = Row;

    /// <summary>Whether the panel is shown.</summary>
    public bool IsOpen { get; private set; }
    /// <summary>The page shown.</summary>
    public PanelPage Page { get; private set; } = PanelPage.Options;

    /// <summary>Panel width in pixels.</summary>
    public float Width { get; set; } = 460f;

    /// <summary>The options currently shown, in drawing order.</summary>
    public IReadOnlyList<DebugOption> Options
    {
        get
        {
            // Lets callers see current options even when nothing has been drawn. The returned list
            // is the live one and is refilled on a later change.
            Refresh();
            return _options;
        }
    }

    /// <summary>The system-information lines read when the page was last shown.</summary>
    public IReadOnlyList<(string Category, string Title, string Value)> SystemInfo => _info;

    /// <summary>Opens the panel when closed, closes it when open.</summary>
    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Shows the panel on its current page.</summary>
    public void Open()
    {
        IsOpen = true;
        // Going through ShowPage resets the scroll and reads the system information again on
        // reopening.
        ShowPage(Page);
    }

    /// <summary>Hides the panel and any open choice list.</summary>
    public void Close()
    {
        IsOpen = false;
        _openDropDown = null;
    }

    /// <summary>Switches to a page and scrolls to its top.</summary>
    public void ShowPage(PanelPage page)
    {
        Page = page;
        _scroll = 0f;
        _openDropDown = null;
        if (page == PanelPage.SystemInfo) ReadSystemInfo();
    }

    private void ReadSystemInfo()
    {
        _info.Clear();
        IReadOnlyList<SystemInfoEntry> entries = DebugOptionsRegistry.SystemInfo;
        // Categories in order of first appearance: entries A, B, A are listed as A, A, B, so
        // DrawInfo prints each heading once.
        var order = new List<string>();
        foreach (SystemInfoEntry e in entries)
        {
            if (!order.Contains(e.Category)) order.Add(e.Category);
        }
        foreach (string category in order)
        {
            foreach (SystemInfoEntry e in entries)
            {
                if (e.Category != category) continue;
                string value;
                try
                {
                    value = e.Value() ?? "";
                }
                catch (Exception ex)
                {
                    value = "(unavailable)";
                    Log.Error($"System info {e.Category}/{e.Title} failed: {ex.Message}");
                }
                _info.Add((e.Category, e.Title, value));
            }
        }
    }

    // the containers' controls, regrouped so each category's members sit together
    private void Refresh()
    {
        IReadOnlyList<object> containers = DebugOptionsRegistry.OptionContainers;
        // Same containers, by reference and in the same order, means nothing to rebuild. Changed
        // property values need no rebuild because DebugOption reads them on demand.
        bool same = containers.Count == _described.Count;
        for (int i = 0; same && i < containers.Count; i++) same = ReferenceEquals(containers[i], _described[i]);
        if (same) return;
        _described.Clear();
        _described.AddRange(containers);
        var all = new List<DebugOption>();
        foreach (object c in containers) all.AddRange(DebugOption.Describe(c));
        _options.Clear();
        // Grouping by first-seen category keeps the order within a category and lets DrawOptions
        // print a heading whenever the category changes.
        foreach (string category in all.Select(static o => o.Category).Distinct())
        {
            _options.AddRange(all.Where(o => o.Category == category));
        }
        // The rebuild made new DebugOption objects, so the old reference would match none of them.
        _openDropDown = null;
    }

    /// <summary>Draws the panel; call inside a GUI pass.</summary>
    public void Draw(float screenWidth, float screenHeight)
    {
        if (!IsOpen) return;
        // Done before the row loop, because refilling _options while it is being enumerated would
        // throw.
        Refresh();
        float x = Pad, w = MathF.Min(Width, screenWidth - 2f * Pad);
        // as tall as last pass's content, at most the screen
        float height = MathF.Min(screenHeight - 2f * Pad, 3f * Pad + Row + 4f + _contentHeight);
        Gui.Box(new Rect(x, Pad, w, height));

        float y = Pad + Pad;
        // Four slots; Up and Down share the third. At width 460 a slot is (460 - 24) / 4 = 109
        // pixels.
        float tab = (w - 3f * Pad) / 4f;
        if (Gui.Button(new Rect(x + Pad, y, tab, Row - 4f), Page == PanelPage.Options ? "[Options]" : "Options")) ShowPage(PanelPage.Options);
        if (Gui.Button(new Rect(x + Pad + tab, y, tab, Row - 4f), Page == PanelPage.SystemInfo ? "[System]" : "System")) ShowPage(PanelPage.SystemInfo);
        if (Gui.Button(new Rect(x + Pad + 2f * tab, y, tab * 0.5f, Row - 4f), "Up")) _scroll = MathF.Max(0f, _scroll - Row * 5f);
        // No upper limit here; the end of this method clamps the offset once the content height is
        // known.
        if (Gui.Button(new Rect(x + Pad + 2.5f * tab, y, tab * 0.5f, Row - 4f), "Down")) _scroll += Row * 5f;
        // Closing takes effect on the next pass; the rest of this one is still drawn.
        if (Gui.Button(new Rect(x + Pad + 3f * tab, y, tab, Row - 4f), "Close")) Close();
        y += Row + 4f;

        // rows may use the whole screen; the box catches up with the content next pass
        float top = y, bottom = screenHeight - 2f * Pad;
        // With top at 46 and a scroll of 130, the first row starts at -84 and is skipped until the
        // cursor reaches top.
        float cursor = top - _scroll;
        if (Page == PanelPage.Options) DrawOptions(x + Pad, w - 2f * Pad, ref cursor, top, bottom);
        else DrawInfo(x + Pad, w - 2f * Pad, ref cursor, top, bottom);
        // stop scrolling past the end
        float contentHeight = cursor - top + _scroll;
        // An empty page does not move the cursor, so the minimum of one row leaves space for its
        // message.
        _contentHeight = MathF.Max(Row, contentHeight);
        // Leaves at least one row's height in view: content of 520 pixels allows a scroll of at
        // most 494.
        _scroll = MathF.Min(_scroll, MathF.Max(0f, contentHeight - Row));
    }

    private void DrawInfo(float x, float w, ref float y, float top, float bottom)
    {
        string? category = null;
        // Relies on ReadSystemInfo having placed entries of a category next to each other.
        foreach ((string cat, string title, string value) in _info)
        {
            if (cat != category)
            {
                category = cat;
                if (Visible(y, top, bottom)) Gui.Label(new Rect(x, y, w, Row), cat);
                y += Row;
            }
            if (Visible(y, top, bottom))
            {
                Gui.Label(new Rect(x + 12f, y, w * 0.45f, Row), title);
                Gui.Label(new Rect(x + w * 0.45f + 12f, y, w * 0.55f - 12f, Row), value);
            }
            y += Row;
        }
        if (_info.Count == 0 && Visible(y, top, bottom)) Gui.Label(new Rect(x, y, w, Row), "No entries.");
    }

    private void DrawOptions(float x, float w, ref float y, float top, float bottom)
    {
        string? category = null;
        // A width of 444 gives the label 199.8 pixels and the control 232.2, with a 12 pixel
        // indent between them.
        float labelW = w * 0.45f, controlX = x + labelW + 12f, controlW = w - labelW - 12f;
        foreach (DebugOption o in _options)
        {
            if (o.Category != category)
            {
                category = o.Category;
                if (Visible(y, top, bottom)) Gui.Label(new Rect(x, y, w, Row), category);
                y += Row;
            }
            // Hidden rows draw no control and do not read the property, but must still advance y
            // or the content height would be wrong.
            bool show = Visible(y, top, bottom);
            if (o.Kind == DebugOptionKind.Action)
            {
                if (show && Gui.Button(new Rect(x + 12f, y + 2f, w - 12f, Row - 4f), o.Name)) o.Invoke();
                y += Row;
                continue;
            }
            if (show) Gui.Label(new Rect(x + 12f, y, labelW, Row), o.Name);
            var control = new Rect(controlX, y + 2f, controlW, Row - 4f);
            switch (o.Kind)
            {
                case DebugOptionKind.Toggle:
                    if (show)
                    {
                        // A failed read returns null, which counts as off here.
                        bool v = o.GetValue() is true;
                        bool nv = Gui.Toggle(control, v, v ? "On" : "Off");
                        // Written only on a change, so the property setter does not run on every
                        // pass.
                        if (nv != v) o.SetValue(nv);
                    }
                    break;
                case DebugOptionKind.DropDown:
                    if (show && Gui.Button(control, o.ValueText + (_openDropDown == o ? "  ^" : "  v")))
                        _openDropDown = _openDropDown == o ? null : o;
                    // Outside the visibility check, so choices stay reachable after the option's
                    // own row has scrolled off the top.
                    if (_openDropDown == o)
                    {
                        foreach (object choice in o.Choices)
                        {
                            // Stepping before each choice leaves y on the last one, and the shared
                            // step after the switch moves past it: three choices take four rows in
                            // total.
                            y += Row;
                            if (!Visible(y, top, bottom)) continue;
                            string text = choice.ToString() ?? "";
                            if (Gui.Button(new Rect(controlX + 12f, y + 2f, controlW - 12f, Row - 4f), Equals(choice, o.GetValue()) ? $"> {text}" : text))
                            {
                                o.SetValue(choice);
                                // The loop has already started, so the remaining choices are still
                                // drawn in this pass and the list is gone in the next.
                                _openDropDown = null;
                            }
                        }
                    }
                    break;
                case DebugOptionKind.Slider:
                    if (show)
                    {
                        double v = ToDouble(o.GetValue());
                        float nv = Gui.HorizontalSlider(control with { Width = controlW - 60f }, (float)v, (float)o.Min, (float)o.Max);
                        // Compared as floats because the slider returns one: a double 0.1 differs
                        // from its float form and would otherwise be rewritten without a drag.
                        // SetValue rounds for whole number types, so 2.6 is stored as 3.
                        if (nv != (float)v) o.SetValue(nv);
                        Gui.Label(new Rect(controlX + controlW - 56f, y, 56f, Row), o.ValueText);
                    }
                    break;
                case DebugOptionKind.NumberField:
                    if (show)
                    {
                        double v = ToDouble(o.GetValue());
                        // SetValue converts to the property's type; a byte at 0 stepped to -1
                        // overflows, which is logged and leaves the value unchanged. The label
                        // below reads the property again and so shows the result of this click.
                        if (Gui.Button(control with { Width = 28f }, "-")) o.SetValue(v - o.Step);
                        Gui.Label(new Rect(controlX + 34f, y, controlW - 68f, Row), o.ValueText);
                        if (Gui.Button(new Rect(controlX + controlW - 28f, y + 2f, 28f, Row - 4f), "+")) o.SetValue(v + o.Step);
                    }
                    break;
                default:
                    if (show) Gui.Label(new Rect(controlX, y, controlW, Row), o.ValueText);
                    break;
            }
            y += Row;
        }
        if (_options.Count == 0 && Visible(y, top, bottom)) Gui.Label(new Rect(x, y, w, Row), "No options registered.");
    }

    /// <summary>
    /// Only whole rows are drawn, so nothing spills over the header. The half pixel absorbs
    /// rounding: with top at 46, a row at 45.6 is shown and one at 45.4 is not.
    /// </summary>
    private static bool Visible(float y, float top, float bottom) => y >= top - 0.5f && y + Row <= bottom + 0.5f;

    /// <summary>
    /// Null, as after a failed read, becomes 0, so the slider or buttons then start from 0.
    /// </summary>
    private static double ToDouble(object? v) => v is IConvertible c ? c.ToDouble(CultureInfo.InvariantCulture) : 0d;
}
