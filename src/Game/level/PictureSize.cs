using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Level;

/// <summary>The size of the picture the main camera is drawn into, as the host last told the UI.</summary>
internal static class PictureSize
{
    private static readonly Vector2 s_beforeFirstFrame = new(1280f, 720f);

    /// <summary>Pixels wide and high; the window's usual size until the host has told the UI.</summary>
    public static Vector2 Of(Engine engine) =>
        engine.GetSystem<UiSystem>() is { ScreenSize: { X: > 0f, Y: > 0f } size } ? size : s_beforeFirstFrame;

    /// <summary>Width over height.</summary>
    public static float AspectOf(Engine engine)
    {
        Vector2 size = Of(engine);
        return size.X / size.Y;
    }
}
