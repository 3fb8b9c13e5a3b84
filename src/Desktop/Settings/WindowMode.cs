/*
 * Lists the window states; PlayerSettings stores them by member name.
 */
namespace Trailhaul.Desktop.Settings;

public enum WindowMode
{
    Windowed,
    Fullscreen,
    Borderless,
}
