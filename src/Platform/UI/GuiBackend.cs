using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// What the immediate-mode GUI needs from a host: the pointer of this pass and a few drawing
/// primitives, all in screen pixels from the top-left.
/// </summary>
public interface IGuiBackend
{
    Vector2 PointerPosition { get; }
    bool PointerHeld { get; }
    /// <summary>Went down since the last pass.</summary>
    bool PointerPressed { get; }
    /// <summary>Went up since the last pass.</summary>
    bool PointerReleased { get; }

    void FillRect(Rect rect, Rgba color);
    void DrawText(Rect rect, string text, int fontSize, Rgba color, TextAnchor alignment);
}

/// <summary>Draws nothing and never presses: the GUI pass of a headless run.</summary>
public sealed class NullGuiBackend : IGuiBackend
{
    public static readonly NullGuiBackend Instance = new();
    public Vector2 PointerPosition => new(-1f, -1f);
    public bool PointerHeld => false;
    public bool PointerPressed => false;
    public bool PointerReleased => false;
    public void FillRect(Rect rect, Rgba color) { }
    public void DrawText(Rect rect, string text, int fontSize, Rgba color, TextAnchor alignment) { }
}

/// <summary>A scripted pointer and a record of the texts drawn, for tests and headless checks.</summary>
public sealed class RecordingGuiBackend : IGuiBackend
{
    public readonly record struct TextCall(Rect Rect, string Text, Rgba Color);

    public Vector2 PointerPosition { get; set; } = new(-1f, -1f);
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }

    public List<TextCall> Texts { get; } = [];
    public int Fills { get; private set; }

    public void FillRect(Rect rect, Rgba color) => Fills++;
    public void DrawText(Rect rect, string text, int fontSize, Rgba color, TextAnchor alignment) => Texts.Add(new TextCall(rect, text, color));

    /// <summary>Sets the pointer for the next pass, with edges from the previous held state.</summary>
    public void Pointer(Vector2 position, bool held)
    {
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
    }

    public void ClearRecord()
    {
        Texts.Clear();
        Fills = 0;
    }
}
