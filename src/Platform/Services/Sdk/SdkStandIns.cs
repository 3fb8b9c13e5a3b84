using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Services.Sdk;

/// <summary>
/// Per-engine state of the offline SDK stand-ins and their next-frame delivery: what a real SDK
/// would report from its own thread arrives here on the main thread at the next frame step.
/// </summary>
internal sealed class SdkStandIns : EngineSystem
{
    private readonly List<(long Frame, Action Report)> _pending = [];
    private readonly List<Action> _due = [];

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

    /// <summary>Runs the report in the frame step of a later frame than the current one.</summary>
    public void NextFrame(Action report) => _pending.Add((Engine.Time.FrameCount, report));

    public override void FrameUpdate(float deltaTime)
    {
        if (_pending.Count == 0) return;
        long frame = Engine.Time.FrameCount;
        // compacted by hand: a capturing lambda here would allocate on every frame
        int keep = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Frame < frame) _due.Add(_pending[i].Report);
            else _pending[keep++] = _pending[i];
        }
        _pending.RemoveRange(keep, _pending.Count - keep);
        foreach (Action a in _due) a();
        _due.Clear();
    }
}
