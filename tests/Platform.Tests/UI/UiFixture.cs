/*
 * Drives the UI system from tests and collects what it reports. Tests build elements under the
 * canvas, feed pointer state through the scripted input, step the engine with Frame, then read the
 * widgets. The fixture is also a log sink from construction to Dispose, so each test has to
 * dispose it.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Services;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.UI;

/// <summary>An engine with one canvas at reference 1920x1080 on a 1920x1080 screen (1 unit = 1 pixel).</summary>
internal sealed class UiFixture : IDisposable, ILogSink
{
    public readonly Engine Engine = new() { CatchBehaviourExceptions = false };
    public readonly ScriptedUiInput Input = new();
    public readonly List<string> Errors = [];
    public readonly Canvas Canvas;

    public UiFixture(float width = 1920f, float height = 1080f)
    {
        // Registered first, so errors logged while the UI system and canvas are set up are
        // collected too.
        Log.AddSink(this);
        Ui.Input = Input;
        Ui.ScreenSize = new Vector2(width, height);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public UiSystem Ui => Engine.GetOrAddSystem<UiSystem>();

    public RectTransform Element(string name, Transform? parent = null, Vector2? size = null, Vector2? position = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Canvas.Transform, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size ?? new Vector2(100f, 100f);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>Screen point (top-left origin) of a canvas point (bottom-left origin) at scale 1.</summary>
    public Vector2 Screen(float x, float y) => new(x, Ui.ScreenSize.Y - y);

    /// <summary>
    /// A null argument keeps the last pointer position or button state, so a held button stays held
    /// until a later call passes false.
    /// </summary>
    public void Frame(Vector2? pointer = null, bool? held = null)
    {
        if (pointer is { } p) Input.PointerPosition = p;
        if (held is { } h) Input.PointerHeld = h;
        Engine.Frame(0.016f);
    }

    /// <summary>
    /// Press and release go in separate frames, since one frame carries only one button state.
    /// </summary>
    public void Click(Vector2 at)
    {
        Frame(at, true);
        Frame(at, false);
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Errors.Add(message);
    }

    public void Dispose()
    {
        Log.RemoveSink(this);
        Engine.Dispose();
    }
}
