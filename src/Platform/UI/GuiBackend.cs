using System.Numerics;
using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.UI;

/// <summary>
/// What the immediate-mode GUI needs from a host: the pointer of this pass and a few drawing
/// primitives, all in screen pixels from the top-left.
/// </summary>
public interface IGuiBackend
{
    /// <summary>Pointer position, pixels from the top-left.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>Whether the pointer's button is held.</summary>
    bool PointerHeld { get; }
    /// <summary>Went down since the last pass.</summary>
    bool PointerPressed { get; }
    /// <summary>Went up since the last pass.</summary>
    bool PointerReleased { get; }

    /// <summary>Fills a rectangle with a colour.</summary>
    void FillRect(Rect rect, Rgba color);
    /// <summary>Draws text inside a rectangle at a size in pixels, placed by the alignment.</summary>
    void DrawText(Rect rect, string text, int fontSize, Rgba color, TextAnchor alignment);
}

/// <summary>Draws nothing and never presses: the GUI pass of a headless run.</summary>
public sealed class NullGuiBackend : IGuiBackend
{
    /// <summary>The shared do-nothing backend.</summary>
    public static readonly NullGuiBackend Instance = new();
    /// <summary>Off screen, so no control is hovered.</summary>
    public Vector2 PointerPosition => new(-1f, -1f);
    /// <summary>Never held.</summary>
    public bool PointerHeld => false;
    /// <summary>Never pressed.</summary>
    public bool PointerPressed => false;
    /// <summary>Never released.</summary>
    public bool PointerReleased => false;
    /// <summary>Draws nothing.</summary>
    public void FillRect(Rect rect, Rgba color) { }
    /// <summary>Draws nothing.</summary>
    public void DrawText(Rect rect, string text, int fontSize, Rgba color, TextAnchor alignment) { }
}

/// <summary>A scripted pointer and a record of the texts drawn, for tests and headless checks.</summary>
public sealed class RecordingGuiBackend : IGuiBackend
{
    /// <summary>A text drawn in a pass.</summary>
    /// <param name="Rect">Where it was drawn.</param>
    /// <param name="Text">The text.</param>
    /// <param name="Color">Its colour.</param>
    public readonly record struct TextCall(Rect Rect, string Text, Rgba Color);

    /// <inheritdoc/>
    public Vector2 PointerPosition { get; set; } = new(-1f, -1f);
    /// <inheritdoc/>
    public bool PointerHeld { get; set; }
    /// <inheritdoc/>
    public bool PointerPressed { get; set; }
    /// <inheritdoc/>
    public bool PointerReleased { get; set; }

    /// <summary>Texts drawn since the last <see cref="ClearRecord"/>.</summary>
    public List<TextCall> Texts { get; } = [];
    /// <summary>Rectangles filled since the last <see cref="ClearRecord"/>.</summary>
    public int Fills { get; private set; }

    /// <summary>Counts the fill.</summary>
    public void FillRect(Rect rect, Rgba color) => Fills++;
    /// <summary>Records the text.</summary>
    public void DrawText(Rect rect, string text, int fontSize, Rgba color, TextAnchor alignment) => Texts.Add(new TextCall(rect, text, color));

    /// <summary>Sets the pointer for the next pass, with edges from the previous held state.</summary>
    public void Pointer(Vector2 position, bool held)
    {
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
    }

    /// <summary>Forgets what was drawn.</summary>
    public void ClearRecord()
    {
        Texts.Clear();
        Fills = 0;
    }
}
