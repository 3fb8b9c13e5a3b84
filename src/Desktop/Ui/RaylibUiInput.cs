/*
 * Polls raylib once per Sample call for the pointer and stick, while key state is queried live on
 * each call.
 */
using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Ui;

/// <summary>Pointer (mouse or first touch), keys by input-system name, and the first gamepad's left stick, read from raylib.</summary>
internal sealed class RaylibUiInput : IUiInput
{
    private const float StickDeadZone = 0.15f;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public Vector2 Stick { get; private set; }

    public void Sample()
    {
        // A touch takes precedence over the mouse and counts as held for as long as it lasts.
        if (Raylib.GetTouchPointCount() > 0)
        {
            PointerPosition = Raylib.GetTouchPosition(0);
            PointerHeld = true;
        }
        else
        {
            PointerPosition = Raylib.GetMousePosition();
            PointerHeld = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        }
        if (Raylib.IsGamepadAvailable(0))
        {
            // Raylib reports stick up as negative Y; the sign is flipped so that up is positive.
            var s = new Vector2(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
            // The dead zone applies to the vector's length: (0.1, 0.1) has length 0.14 and becomes
            // zero. Larger values pass unscaled.
            Stick = s.Length() < StickDeadZone ? Vector2.Zero : s;
        }
        else Stick = Vector2.Zero;
    }

    /// <summary>
    /// A name missing from the key table reads as not held.
    /// </summary>
    public bool IsKeyHeld(string keyName) => KeyNames.TryGet(keyName, out KeyboardKey key) && Raylib.IsKeyDown(key);
}
