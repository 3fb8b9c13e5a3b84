using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Sdk;

/// <summary>
/// Per-engine state of the offline SDK stand-ins and their next-frame delivery: what a real SDK
/// would report from its own thread arrives here on the main thread at the next frame step.
/// </summary>
internal sealed class SdkStandIns : EngineSystem
{
    private List<Action> _pending = [];
    private List<Action> _running = [];

    // AppsFlyer
    public bool AppsFlyerDebug;
    public bool AppsFlyerInitialised;
    public bool AppsFlyerStarted;
    public bool AppsFlyerFailStart;
    public int AppsFlyerStartCalls;
    public object? AppsFlyerReceiver;

    // Facebook
    public bool FacebookInitialised;
    public bool FacebookFailInit;
    public int FacebookInitCalls;
    public int FacebookActivations;
    public Action<bool>? FacebookHideGame;

    public static SdkStandIns Current => Engine.Current.GetOrAddSystem<SdkStandIns>();

    public void NextFrame(Action report) => _pending.Add(report);

    public override void FrameUpdate(float deltaTime)
    {
        if (_pending.Count == 0) return;
        (_running, _pending) = (_pending, _running);
        foreach (Action a in _running) a();
        _running.Clear();
    }
}
