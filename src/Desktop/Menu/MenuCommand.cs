namespace Trailhaul.Desktop.Menu;

/// <summary>What a menu is asked to do this frame.</summary>
internal enum MenuCommand
{
    None,
    Up,
    Down,
    Left,
    Right,
    Confirm,
    Back,
}
