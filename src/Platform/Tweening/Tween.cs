using Trailhaul.Platform.Core;

namespace Trailhaul.Platform.Tweening;

/// <summary>
/// A value animated over time: a tweener (one value from its start to an end) or a sequence of
/// tweens. Tweens start in the frame after they are created, advance on the frame step in scaled
/// game time, and end when complete, killed, or when their target is destroyed.
/// </summary>
public abstract class Tween
{
    private double _delayLeft;
    private double _position;
    private bool _started;

    internal Trailhaul.Platform.Tweening.Sequence? Parent;
    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? StepCompleteCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;
    internal bool Relative;
    // the tween system's book-keeping: in its list of playing tweens, in its list of new ones
    internal bool Listed;
    internal bool Pending;

    /// <summary>A tween of one pass of the given length.</summary>
    /// <param name="duration">Seconds of one pass; NaN and negative values make it 0.</param>
    /// <param name="ease">Curve of each pass.</param>
    protected Tween(float duration, Ease ease)
    {
        Duration = Math.Max(0f, float.IsNaN(duration) ? 0f : duration);
        Ease = ease;
    }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds waited before the first pass.</summary>
    public float Delay { get; internal set; }
    /// <summary>Curve of each pass.</summary>
    public Ease Ease { get; internal set; }

    /// <summary>Number of passes; -1 plays without end.</summary>
    public int Loops { get; internal set; } = 1;

    /// <summary>How passes after the first play: again from the start, back and forth, or adding on.</summary>
    public LoopType LoopType { get; internal set; } = LoopType.Restart;

    /// <summary>The object whose destruction ends the tween (the transform of a shortcut).</summary>
    public EngineObject? Target { get; internal set; }

    /// <summary>Advance with unscaled time, so it keeps playing while the game is paused.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>False once the tween has completed, was killed or lost its target.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !IsPaused;
    /// <summary>True once every pass has played.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Seconds played, delay excluded, over all passes.</summary>
    public float Elapsed => (float)_position;

    /// <summary>Passes fully played so far.</summary>
    public int CompletedLoops => Duration <= 0f ? (IsComplete ? Math.Max(1, Loops) : 0) : (int)Math.Floor(_position / Duration + 1e-9);

    /// <summary>Total seconds of all passes (infinity for endless loops), delay excluded.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Length this tween occupies inside a sequence (endless loops count once).</summary>
    internal double SpanInSequence => Duration * Math.Max(1, Loops);

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause() => IsPaused = true;
    /// <summary>Resumes a paused tween.</summary>
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end state and
    /// reports completion (endless tweens just stop).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (Parent is not null)
        {
            // a nested tween belongs to its sequence: it just stops taking part
            IsActive = false;
            return;
        }
        if (complete && Loops >= 0)
        {
            if (!_started) Begin();
            GoTo(FullDuration);
            if (!IsActive) return;
        }
        Deactivate(killed: true);
    }

    /// <summary>
    /// Plays the tween again from the start, reading its start values afresh, as if it had just been
    /// made: it joins at the next frame. Reuses the tween, so a repeated animation allocates nothing.
    /// A tween inside a sequence restarts with its sequence.
    /// </summary>
    public void Restart()
    {
        if (Parent is not null) throw new InvalidOperationException("A tween inside a sequence restarts with its sequence.");
        Rewind();
        Register();
    }

    /// <summary>Back to the state of a new tween: not started, nothing played.</summary>
    internal virtual void Rewind()
    {
        _started = false;
        _position = 0;
        _delayLeft = Delay;
        IsActive = true;
        IsPaused = false;
        IsComplete = false;
    }

    internal void SetDelay(float delay)
    {
        Delay = Math.Max(0f, delay);
        if (!_started) _delayLeft = Delay;
    }

    /// <summary>One frame for a tween at the top level (not inside a sequence).</summary>
    internal void Tick(float dt)
    {
        if (!IsActive || IsPaused) return;
        if (!TargetsAlive())
        {
            Deactivate(killed: true);
            return;
        }
        double step = dt;
        if (_delayLeft > 0)
        {
            _delayLeft -= step;
            if (_delayLeft > 0) return;
            step = -_delayLeft;
            _delayLeft = 0;
        }
        if (!_started) Begin();
        GoTo(_position + step);
    }

    private void Begin()
    {
        _started = true;
        Capture();
        StartCallback?.Invoke();
    }

    private void GoTo(double position)
    {
        bool done = Loops >= 0 && position >= FullDuration;
        if (done) position = FullDuration;
        int loopsBefore = CompletedLoops;
        _position = position;
        Evaluate(position, done, Loops < 0 ? int.MaxValue : Math.Max(1, Loops));
        UpdateCallback?.Invoke();
        if (!IsActive) return;
        int loopsAfter = done ? Math.Max(1, Loops) : CompletedLoops;
        if (StepCompleteCallback is not null)
        {
            for (int i = loopsBefore; i < loopsAfter && IsActive; i++) StepCompleteCallback();
        }
        if (done && IsActive)
        {
            IsComplete = true;
            Deactivate(killed: false);
            CompleteCallback?.Invoke();
        }
    }

    /// <summary>Moves a tween that sits inside a sequence to a position on its own timeline.</summary>
    internal void SetNestedPosition(double position)
    {
        if (!IsActive) return;
        double span = SpanInSequence;
        position = Math.Clamp(position, 0, span);
        if (!_started) Begin();
        double before = _position;
        _position = position;
        bool done = position >= span;
        Evaluate(position, done, Math.Max(1, Loops));
        UpdateCallback?.Invoke();
        if (done && before < span) CompleteCallback?.Invoke();
    }

    /// <summary>Applies the value at a position (seconds over all passes) of a tween with that many passes.</summary>
    private protected void Evaluate(double position, bool done, int loops)
    {
        int loop;
        float fraction;
        if (done)
        {
            loop = loops - 1;
            fraction = 1f;
        }
        else if (Duration <= 0f)
        {
            loop = 0;
            fraction = 1f;
        }
        else
        {
            double passes = Math.Floor(position / Duration);
            loop = passes >= loops ? loops - 1 : (int)passes;
            fraction = passes >= loops ? 1f : (float)((position - loop * (double)Duration) / Duration);
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        float eased = Easing.Evaluate(Ease, fraction);
        Apply(eased, LoopType == LoopType.Incremental ? loop : 0, loop);
    }

    /// <summary>Reads the start value (once, when the tween first plays).</summary>
    private protected abstract void Capture();

    /// <summary>Writes the value for an eased fraction of a pass; increments counts the passes an
    /// incremental tween has already added; loop is the pass index.</summary>
    private protected abstract void Apply(float eased, int increments, int loop);

    internal virtual bool TargetsAlive() => Target is null || EngineObject.IsAlive(Target);

    private void Deactivate(bool killed)
    {
        IsActive = false;
        if (killed) KillCallback?.Invoke();
    }

    internal void Register()
    {
        Engine.Current.GetOrAddSystem<TweenSystem>().Add(this);
    }

    // ---- factories ----

    /// <summary>Tweens a number from its current value to endValue in duration seconds.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Start(new FloatTweener(getter, setter, endValue, duration));

    /// <summary>Tweens a vector from its current value to endValue in duration seconds.</summary>
    public static Tweener<Vec3> To(Func<Vec3> getter, Action<Vec3> setter, Vec3 endValue, float duration)
        => Start(new Vec3Tweener(getter, setter, endValue, duration));

    /// <summary>Tweens a colour from its current value to endValue in duration seconds.</summary>
    public static Tweener<Rgba> To(Func<Rgba> getter, Action<Rgba> setter, Rgba endValue, float duration)
        => Start(new RgbaTweener(getter, setter, endValue, duration));

    /// <summary>Tweens only the alpha of a colour, keeping the red, green and blue it has when it starts.</summary>
    public static Tweener<Rgba> ToAlpha(Func<Rgba> getter, Action<Rgba> setter, float endAlpha, float duration)
        => Start(new RgbaTweener(getter, setter, new Rgba(0f, 0f, 0f, endAlpha), duration) { AlphaOnly = true });

    /// <summary>Tweens a rotation to Euler angles in degrees.</summary>
    public static RotationTweener ToRotation(Func<Quat> getter, Action<Quat> setter, Vec3 endEulerDegrees, float duration, RotateMode mode = RotateMode.ShortestPath)
        => Start(new RotationTweener(getter, setter, endEulerDegrees, duration, mode));

    /// <summary>An empty sequence to fill with Append, Join, AppendInterval and AppendCallback.</summary>
    public static Trailhaul.Platform.Tweening.Sequence Sequence()
    {
        var s = new Trailhaul.Platform.Tweening.Sequence();
        s.Register();
        return s;
    }

    /// <summary>Kills every tween whose target is the object; returns how many.</summary>
    public static int Kill(EngineObject target, bool complete = false)
        => Engine.Current.GetSystem<TweenSystem>()?.Kill(target, complete) ?? 0;

    private static T Start<T>(T tween) where T : Tween
    {
        tween.Register();
        return tween;
    }
}
