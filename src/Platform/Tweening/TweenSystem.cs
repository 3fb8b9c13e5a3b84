using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Tweening;

/// <summary>
/// Plays the engine's tweens on the frame step, in scaled game time. Tweens created during a frame
/// join at the next frame's start, so their clock starts when they were made.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    // room for a win panel's sets of entrance tweens and a level's own animations, so none grows in play
    private readonly List<Tween> _active = new(256);
    private readonly List<Tween> _pending = new(128);

    /// <summary>Top-level tweens playing or waiting to start.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in _active) if (t.IsActive && t.Parent is null) n++;
            foreach (Tween t in _pending) if (t.IsActive && t.Parent is null) n++;
            return n;
        }
    }

    // a restarted tween may still be listed as playing: it waits, and plays from the next frame like a new one
    internal void Add(Tween tween)
    {
        if (tween.Pending) return;
        tween.Pending = true;
        _pending.Add(tween);
    }

    /// <summary>Takes in the tweens created (or restarted) since the last frame.</summary>
    public override void FrameStart()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            Tween t = _pending[i];
            t.Pending = false;
            if (t.IsActive && t.Parent is null && !t.Listed)
            {
                t.Listed = true;
                _active.Add(t);
            }
        }
        _pending.Clear();
    }

    /// <summary>Advances every top-level tween by the frame's time (unscaled for those that ignore the time scale).</summary>
    public override void FrameUpdate(float deltaTime)
    {
        float unscaled = Engine?.Time.UnscaledDeltaTime ?? deltaTime;
        int count = _active.Count;
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            Tween t = _active[i];
            if (t.IsActive && t.Parent is null && !t.Pending) t.Tick(t.IgnoreTimeScale ? unscaled : deltaTime);
            if (t.IsActive && t.Parent is null && !t.Pending) _active[write++] = t;
            else t.Listed = false;
        }
        // tweens added to this list while ticking (none today) would sit past count
        for (int i = count; i < _active.Count; i++) _active[write++] = _active[i];
        _active.RemoveRange(write, _active.Count - write);
    }

    /// <summary>Kills every top-level tween that targets the object (or contains a tween that does).</summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        int n = KillIn(_active, target, complete);
        return n + KillIn(_pending, target, complete);
    }

    /// <summary>Kills every tween; with complete each first jumps to its end state.</summary>
    public void KillAll(bool complete = false)
    {
        foreach (Tween t in _active.ToArray()) t.Kill(complete);
        foreach (Tween t in _pending.ToArray()) t.Kill(complete);
    }

    private static int KillIn(List<Tween> list, EngineObject target, bool complete)
    {
        int n = 0;
        foreach (Tween t in list.ToArray())
        {
            if (!t.IsActive || t.Parent is not null) continue;
            if (ReferenceEquals(t.Target, target) || (t is Sequence s && s.Targets(target)))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }
}
