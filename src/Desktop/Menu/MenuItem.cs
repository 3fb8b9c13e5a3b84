namespace Trailhaul.Desktop.Menu;

/// <summary>
/// One line of a menu: a caption, an optional value shown on the right, what Enter does and what
/// Left/Right do. A disabled line is shown dimmed and skipped by the highlight.
/// </summary>
internal sealed class MenuItem(string caption)
{
    public string Caption { get; } = caption;
    public Func<string>? Value { get; init; }
    public Action? Activate { get; init; }
    /// <summary>Left (-1) or Right (+1) on the line; sliders and choices step their value.</summary>
    public Action<int>? Adjust { get; init; }
    public Func<bool>? IsEnabled { get; init; }

    public bool Enabled => IsEnabled?.Invoke() ?? true;
}
