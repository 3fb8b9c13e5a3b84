using Trailhaul.Platform.Input;

namespace Trailhaul.Desktop.Menu;

/// <summary>
/// The open menu pages, topmost active. Reads one command per frame; Back pops a page (or runs
/// the page's own back action). While a control is being captured for a rebinding the next key,
/// pad button or stick push goes to the capture instead, and Escape cancels it.
/// </summary>
internal sealed class MenuStack
{
    private const float CaptureAxis = 0.6f, ReleasedAxis = 0.3f;

    private readonly List<MenuPage> _pages = [];
    private readonly MenuNavigator _navigator = new();
    private Func<InputBinding, string?>? _capture;
    private bool _captureArmed;
    private readonly float[] _axesAtCapture = new float[Enum.GetValues<GamepadAxis>().Length];

    public MenuPage? Top => _pages.Count == 0 ? null : _pages[^1];

    public bool IsOpen => _pages.Count > 0;

    public int Depth => _pages.Count;

    /// <summary>True while a rebinding waits for its control.</summary>
    public bool Capturing => _capture is not null;

    /// <summary>Gamepad captures take pad controls only; keyboard captures keys only.</summary>
    public bool CaptureGamepad { get; private set; }

    /// <summary>Raised for interface sounds: moved, confirmed, back.</summary>
    public event Action<MenuCommand>? Commanded;

    public void Push(MenuPage page)
    {
        _pages.Add(page);
        _navigator.Reset();
    }

    public void Pop()
    {
        if (_pages.Count > 0) _pages.RemoveAt(_pages.Count - 1);
        _navigator.Reset();
    }

    public void Clear()
    {
        _pages.Clear();
        _capture = null;
    }

    /// <summary>Replaces the top page (a list rebuilt after a change) keeping the highlight.</summary>
    public void ReplaceTop(MenuPage page)
    {
        int selected = Top?.Selected ?? 0;
        if (_pages.Count > 0) _pages[^1] = page;
        else _pages.Add(page);
        page.Select(selected);
    }

    /// <summary>The next control goes to <paramref name="bound"/>, which returns the message to show.</summary>
    public void BeginCapture(bool gamepad, Func<InputBinding, string?> bound)
    {
        _capture = bound;
        CaptureGamepad = gamepad;
        _captureArmed = false;
    }

    public void Update(InputState input, float dt)
    {
        if (_capture is not null)
        {
            UpdateCapture(input);
            return;
        }
        MenuPage? page = Top;
        if (page is null) return;
        MenuCommand command = _navigator.Read(input, dt);
        if (command == MenuCommand.None) return;
        Commanded?.Invoke(command);
        MenuItem? item = page.Current;
        switch (command)
        {
            case MenuCommand.Up: page.Move(-1); break;
            case MenuCommand.Down: page.Move(1); break;
            case MenuCommand.Left: item?.Adjust?.Invoke(-1); break;
            case MenuCommand.Right: item?.Adjust?.Invoke(1); break;
            case MenuCommand.Confirm:
                if (item is { Enabled: true })
                {
                    if (item.Activate is not null) item.Activate();
                    else item.Adjust?.Invoke(1);
                }
                break;
            case MenuCommand.Back:
                if (page.OnBack is not null) page.OnBack();
                else Pop();
                break;
        }
    }

    private void UpdateCapture(InputState input)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            _capture = null;
            if (Top is not null) Top.Message = "Kept the old control.";
            return;
        }
        // the press that started the capture is let go first
        if (!_captureArmed)
        {
            if (input.AnyKey || AnyPadButton(input)) return;
            for (int i = 0; i < _axesAtCapture.Length; i++) _axesAtCapture[i] = input.GetGamepadAxis((GamepadAxis)i);
            _captureArmed = true;
            return;
        }
        InputBinding? got = CaptureGamepad ? PadControl(input) : KeyControl(input);
        if (got is null) return;
        Func<InputBinding, string?> bound = _capture!;
        _capture = null;
        string? message = bound(got.Value);
        if (Top is not null) Top.Message = message;
    }

    private static InputBinding? KeyControl(InputState input)
    {
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k != Key.None && input.GetKeyDown(k)) return InputBinding.Of(k);
        }
        return null;
    }

    private InputBinding? PadControl(InputState input)
    {
        foreach (GamepadButton b in Enum.GetValues<GamepadButton>())
        {
            if (input.GetGamepadButtonDown(b)) return InputBinding.Of(b);
        }
        for (int i = 0; i < _axesAtCapture.Length; i++)
        {
            float v = input.GetGamepadAxis((GamepadAxis)i);
            float rest = _axesAtCapture[i];
            if (MathF.Abs(rest) > ReleasedAxis) continue; // held when the capture began
            if (v > CaptureAxis) return InputBinding.Of((GamepadAxis)i);
            if (v < -CaptureAxis && (GamepadAxis)i is not (GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger)) return InputBinding.Of((GamepadAxis)i, true);
        }
        return null;
    }

    private static bool AnyPadButton(InputState input)
    {
        foreach (GamepadButton b in Enum.GetValues<GamepadButton>())
        {
            if (input.GetGamepadButton(b)) return true;
        }
        return false;
    }
}
