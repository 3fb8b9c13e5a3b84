namespace Trailhaul.Platform.Input;

/// <summary>Keyboard keys the engine knows, independent of the host's key codes.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,
    /// <summary>The A key.</summary>
    A,
    /// <summary>The B key.</summary>
    B,
    /// <summary>The C key.</summary>
    C,
    /// <summary>The D key.</summary>
    D,
    /// <summary>The E key.</summary>
    E,
    /// <summary>The F key.</summary>
    F,
    /// <summary>The G key.</summary>
    G,
    /// <summary>The H key.</summary>
    H,
    /// <summary>The I key.</summary>
    I,
    /// <summary>The J key.</summary>
    J,
    /// <summary>The K key.</summary>
    K,
    /// <summary>The L key.</summary>
    L,
    /// <summary>The M key.</summary>
    M,
    /// <summary>The N key.</summary>
    N,
    /// <summary>The O key.</summary>
    O,
    /// <summary>The P key.</summary>
    P,
    /// <summary>The Q key.</summary>
    Q,
    /// <summary>The R key.</summary>
    R,
    /// <summary>The S key.</summary>
    S,
    /// <summary>The T key.</summary>
    T,
    /// <summary>The U key.</summary>
    U,
    /// <summary>The V key.</summary>
    V,
    /// <summary>The W key.</summary>
    W,
    /// <summary>The X key.</summary>
    X,
    /// <summary>The Y key.</summary>
    Y,
    /// <summary>The Z key.</summary>
    Z,
    /// <summary>The 0 key of the main row.</summary>
    Alpha0,
    /// <summary>The 1 key of the main row.</summary>
    Alpha1,
    /// <summary>The 2 key of the main row.</summary>
    Alpha2,
    /// <summary>The 3 key of the main row.</summary>
    Alpha3,
    /// <summary>The 4 key of the main row.</summary>
    Alpha4,
    /// <summary>The 5 key of the main row.</summary>
    Alpha5,
    /// <summary>The 6 key of the main row.</summary>
    Alpha6,
    /// <summary>The 7 key of the main row.</summary>
    Alpha7,
    /// <summary>The 8 key of the main row.</summary>
    Alpha8,
    /// <summary>The 9 key of the main row.</summary>
    Alpha9,
    /// <summary>0 on the keypad.</summary>
    Keypad0,
    /// <summary>1 on the keypad.</summary>
    Keypad1,
    /// <summary>2 on the keypad.</summary>
    Keypad2,
    /// <summary>3 on the keypad.</summary>
    Keypad3,
    /// <summary>4 on the keypad.</summary>
    Keypad4,
    /// <summary>5 on the keypad.</summary>
    Keypad5,
    /// <summary>6 on the keypad.</summary>
    Keypad6,
    /// <summary>7 on the keypad.</summary>
    Keypad7,
    /// <summary>8 on the keypad.</summary>
    Keypad8,
    /// <summary>9 on the keypad.</summary>
    Keypad9,
    /// <summary>Enter on the keypad.</summary>
    KeypadEnter,
    /// <summary>+ on the keypad.</summary>
    KeypadPlus,
    /// <summary>- on the keypad.</summary>
    KeypadMinus,
    /// <summary>* on the keypad.</summary>
    KeypadMultiply,
    /// <summary>/ on the keypad.</summary>
    KeypadDivide,
    /// <summary>. on the keypad.</summary>
    KeypadPeriod,
    /// <summary>Up arrow.</summary>
    UpArrow,
    /// <summary>Down arrow.</summary>
    DownArrow,
    /// <summary>Left arrow.</summary>
    LeftArrow,
    /// <summary>Right arrow.</summary>
    RightArrow,
    /// <summary>Space bar.</summary>
    Space,
    /// <summary>Enter (Return) on the main block.</summary>
    Enter,
    /// <summary>Escape.</summary>
    Escape,
    /// <summary>Tab.</summary>
    Tab,
    /// <summary>Backspace.</summary>
    Backspace,
    /// <summary>Delete.</summary>
    Delete,
    /// <summary>Insert.</summary>
    Insert,
    /// <summary>Home.</summary>
    Home,
    /// <summary>End.</summary>
    End,
    /// <summary>Page Up.</summary>
    PageUp,
    /// <summary>Page Down.</summary>
    PageDown,
    /// <summary>Left Shift.</summary>
    LeftShift,
    /// <summary>Right Shift.</summary>
    RightShift,
    /// <summary>Left Control.</summary>
    LeftCtrl,
    /// <summary>Right Control.</summary>
    RightCtrl,
    /// <summary>Left Alt.</summary>
    LeftAlt,
    /// <summary>Right Alt (AltGr).</summary>
    RightAlt,
    /// <summary>Left Windows / Command key.</summary>
    LeftSuper,
    /// <summary>Right Windows / Command key.</summary>
    RightSuper,
    /// <summary>Caps Lock.</summary>
    CapsLock,
    /// <summary>Function key F1.</summary>
    F1,
    /// <summary>Function key F2.</summary>
    F2,
    /// <summary>Function key F3.</summary>
    F3,
    /// <summary>Function key F4.</summary>
    F4,
    /// <summary>Function key F5.</summary>
    F5,
    /// <summary>Function key F6.</summary>
    F6,
    /// <summary>Function key F7.</summary>
    F7,
    /// <summary>Function key F8.</summary>
    F8,
    /// <summary>Function key F9.</summary>
    F9,
    /// <summary>Function key F10.</summary>
    F10,
    /// <summary>Function key F11.</summary>
    F11,
    /// <summary>Function key F12.</summary>
    F12,
    /// <summary>The - key.</summary>
    Minus,
    /// <summary>The = key.</summary>
    Equals,
    /// <summary>The [ key.</summary>
    LeftBracket,
    /// <summary>The ] key.</summary>
    RightBracket,
    /// <summary>The \ key.</summary>
    Backslash,
    /// <summary>The ; key.</summary>
    Semicolon,
    /// <summary>The ' key.</summary>
    Quote,
    /// <summary>The , key.</summary>
    Comma,
    /// <summary>The . key.</summary>
    Period,
    /// <summary>The / key.</summary>
    Slash,
    /// <summary>The ` key (left of 1).</summary>
    BackQuote,
    /// <summary>Print Screen.</summary>
    PrintScreen,
    /// <summary>Pause / Break.</summary>
    Pause,
}

/// <summary>Mouse buttons; the integer values match the classic 0 = left, 1 = right, 2 = middle.</summary>
public enum MouseButton
{
    /// <summary>Left button.</summary>
    Left = 0,
    /// <summary>Right button.</summary>
    Right = 1,
    /// <summary>Middle button (wheel press).</summary>
    Middle = 2,
}

/// <summary>Analog gamepad controls, each in −1..1 (triggers 0..1). Stick Y is +1 when pushed up.</summary>
public enum GamepadAxis
{
    /// <summary>Left stick, +1 right.</summary>
    LeftX,
    /// <summary>Left stick, +1 up.</summary>
    LeftY,
    /// <summary>Right stick, +1 right.</summary>
    RightX,
    /// <summary>Right stick, +1 up.</summary>
    RightY,
    /// <summary>Left trigger, 0..1.</summary>
    LeftTrigger,
    /// <summary>Right trigger, 0..1.</summary>
    RightTrigger,
}

/// <summary>Gamepad buttons by position, so every pad maps the same way.</summary>
public enum GamepadButton
{
    /// <summary>Bottom face button (A on Xbox, Cross on PlayStation).</summary>
    South,
    /// <summary>Right face button (B, Circle).</summary>
    East,
    /// <summary>Left face button (X, Square).</summary>
    West,
    /// <summary>Top face button (Y, Triangle).</summary>
    North,
    /// <summary>Left shoulder bumper.</summary>
    LeftShoulder,
    /// <summary>Right shoulder bumper.</summary>
    RightShoulder,
    /// <summary>Back / Select / Share button.</summary>
    Select,
    /// <summary>Start / Menu / Options button.</summary>
    Start,
    /// <summary>D-pad up.</summary>
    DpadUp,
    /// <summary>D-pad down.</summary>
    DpadDown,
    /// <summary>D-pad left.</summary>
    DpadLeft,
    /// <summary>D-pad right.</summary>
    DpadRight,
    /// <summary>Left stick pressed in.</summary>
    LeftStick,
    /// <summary>Right stick pressed in.</summary>
    RightStick,
}

/// <summary>What a finger did this frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched down this frame.</summary>
    Began,
    /// <summary>The finger moved since the last frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger was lifted this frame.</summary>
    Ended,
}

/// <summary>One finger on the screen this frame; position in pixels from the top-left.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);
