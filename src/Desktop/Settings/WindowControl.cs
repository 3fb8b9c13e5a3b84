using Raylib_cs;

namespace Trailhaul.Desktop.Settings;

/// <summary>
/// Puts the window into the mode and size the settings ask for, and toggles fullscreen on F11,
/// returning to the windowed size in use before (not a fixed default).
/// </summary>
internal sealed class WindowControl
{
    private WindowMode _mode = WindowMode.Windowed;
    private int _windowedW, _windowedH;

    public WindowControl(int width, int height)
    {
        _windowedW = width;
        _windowedH = height;
    }

    public WindowMode Mode => _mode;

    /// <summary>The size the window has (or goes back to) when windowed.</summary>
    public (int Width, int Height) WindowedSize => (_windowedW, _windowedH);

    /// <summary>Applies mode, size, vsync and the frame-rate cap (<paramref name="capOverride"/> from the command line wins).</summary>
    public void Apply(PlayerSettings s, int? capOverride, bool benchmark)
    {
        if (s.WindowMode == WindowMode.Windowed) SetWindowedSize(s.WindowWidth, s.WindowHeight);
        else
        {
            _windowedW = s.WindowWidth;
            _windowedH = s.WindowHeight;
        }
        SetMode(s.WindowMode);
        if (benchmark) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        else if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(benchmark ? 0 : capOverride ?? s.FrameRateCap);
    }

    /// <summary>F11: fullscreen from windowed, back to the windowed size from fullscreen or borderless.</summary>
    public WindowMode ToggleFullscreen()
    {
        SetMode(_mode == WindowMode.Windowed ? WindowMode.Fullscreen : WindowMode.Windowed);
        Trailhaul.Platform.Core.Log.Info($"F11: window {_mode.ToString().ToLowerInvariant()}, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        return _mode;
    }

    /// <summary>Called every frame: a window the player resized keeps that size as its windowed size.</summary>
    public bool TrackResize()
    {
        if (_mode != WindowMode.Windowed || !Raylib.IsWindowResized()) return false;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w == _windowedW && h == _windowedH) return false;
        _windowedW = w;
        _windowedH = h;
        return true;
    }

    private void SetWindowedSize(int w, int h)
    {
        _windowedW = w;
        _windowedH = h;
        if (_mode == WindowMode.Windowed) Raylib.SetWindowSize(w, h);
    }

    private void SetMode(WindowMode target)
    {
        if (target == _mode) return;
        // leave the current mode first
        if (_mode == WindowMode.Fullscreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (_mode == WindowMode.Borderless && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (_mode != WindowMode.Windowed) Raylib.SetWindowSize(_windowedW, _windowedH);
        else
        {
            _windowedW = Raylib.GetScreenWidth();
            _windowedH = Raylib.GetScreenHeight();
        }

        int monitor = Raylib.GetCurrentMonitor();
        switch (target)
        {
            case WindowMode.Fullscreen:
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
                break;
            case WindowMode.Borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
        }
        _mode = target;
    }
}
