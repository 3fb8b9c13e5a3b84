/*
 * Checks tween playback against stepped time: values, callbacks, loops, delays, sequences, kills,
 * restarts and allocations. A typical test builds a tween on a transform, or on a local variable
 * through getter and setter lambdas, steps the harness and compares the result with a value worked
 * out by hand. Start values are read when a tween begins to play rather than when it is made, and
 * several tests change the variable in between to prove it. Many tests step by 0.125 s, which
 * binary floats hold exactly, so frame times add up without rounding drift.
 */
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Testing;
using Trailhaul.Platform.Tweening;

namespace Trailhaul.Platform.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TestHarness _h = new();

    public void Dispose() => _h.Dispose();

    private Transform NewTransform(string name = "t") => new GameObject(name).Transform;

    private static float ZAngle(Transform t) => QuatUtil.ToEuler(t.Rotation).Z;

    /// <summary>
    /// Compares whole rotations by the angle between them rather than by Euler values, so 359° and
    /// -1° count as equal. Callers may therefore pass an angle already reduced by full turns.
    /// </summary>
    private static void AssertRotationZ(float expectedDegrees, Quat actual, float toleranceDegrees = 0.05f)
    {
        float error = QuatUtil.Angle(actual, QuatUtil.Euler(0, 0, expectedDegrees));
        Assert.True(error < toleranceDegrees, $"expected z {expectedDegrees}°, got {QuatUtil.ToEuler(actual).Z}° (off by {error}°)");
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    public void Scale_tween_reads_the_out_quadratic_value_halfway_and_completes_once(float frameTime)
    {
        Transform door = NewTransform("door");
        int completed = 0;
        // No ease is set, so this also pins the default, out-quadratic. X starts at its target of
        // 1 and has to stay there.
        Tweener<Vec3> tween = door.TweenScale(new Vec3(1, 3, 1), 1f).OnComplete(() => completed++);

        _h.StepSeconds(0.5f, frameTime);
        // out-quadratic at half time: 1 - (1 - 0.5)^2 = 0.75 of the way
        Assert.Equal(1f + 2f * 0.75f, door.LocalScale.Y, 3);
        Assert.Equal(1f, door.LocalScale.X, 5);
        Assert.True(tween.IsPlaying);

        // Runs 1.5 s beyond the end, so that an overshoot or a second completion would show.
        _h.StepSeconds(2f, frameTime);
        Assert.Equal(new Vec3(1, 3, 1), door.LocalScale);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
    }

    [Theory]
    // time, z angle: forth 0→20→40 (out-quadratic per step), then the same path backwards
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 20f)]
    [InlineData(1.5f, 35f)]
    [InlineData(2f, 40f)]
    [InlineData(2.5f, 35f)]
    [InlineData(3f, 20f)]
    [InlineData(3.5f, 15f)]
    [InlineData(4f, 0f)]
    [InlineData(6f, 40f)]
    [InlineData(100f, 0f)]
    [InlineData(101.5f, 35f)]
    public void Two_rotation_sequence_swings_back_and_forth_without_end(float time, float expectedZ)
    {
        Transform smile = NewTransform("smile");
        int completed = 0;
        // The linear ease belongs to the sequence as a whole, while the steps inside keep the
        // default out-quadratic. One pass lasts 2 s and there-and-back 4 s, so 101.5 s is the same
        // as 1.5 s: 20 + 20 * 0.75 = 35°. At 2.5 s the backward pass is at position 1.5 s and
        // gives 35° too.
        Sequence s = Tween.Sequence()
            .Append(smile.TweenRotate(new Vec3(0, 0, 20), 1f))
            .Append(smile.TweenRotate(new Vec3(0, 0, 40), 1f))
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completed++);

        _h.StepSeconds(time, 0.125f);

        AssertRotationZ(expectedZ, smile.Rotation);
        Assert.True(s.IsPlaying);
        // A sequence with endless loops has no end, so completion must not be reported at the
        // turning points.
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// Totals run past a full turn: 4.5 s is one and a half passes, 359 + 179.5 = 538.5°, which is
    /// compared as 178.5°. After ten passes the total is 3590°, compared as 350°; a tween that
    /// restarted from zero on each pass would miss that.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 179.5f)]
    [InlineData(3f, 359f)]
    [InlineData(4.5f, 359f + 179.5f)]
    [InlineData(30f, 3590f)]
    [InlineData(31.5f, 3590f + 179.5f)]
    public void Endless_incremental_full_angle_rotation_adds_359_degrees_per_pass(float time, float expectedTotal)
    {
        Transform rays = NewTransform("rays");
        float maxStep = 0f;
        Quat last = rays.Rotation;
        RotationTweener t = rays.TweenRotate(new Vec3(0, 0, 359), 3f, RotateMode.FullAngle)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental)
            .OnUpdate(() =>
            {
                // Keeps the largest turn between two updates, so a single jump anywhere in the run
                // stays visible at the end.
                maxStep = MathF.Max(maxStep, QuatUtil.Angle(last, rays.Rotation));
                last = rays.Rotation;
            });

        _h.StepSeconds(time, 0.125f);

        AssertRotationZ(expectedTotal % 360f, rays.Rotation);
        Assert.True(t.IsPlaying);
        // the turn is steady: 359° / 3 s at 0.125 s per frame ≈ 15° per frame, no jump at pass ends
        Assert.InRange(maxStep, 14.5f, 15.5f);
    }

    [Theory]
    // a: 0..1 appended first; b: appended after a; c: joined with b, half as long; then an interval and a callback
    [InlineData(0.5f, 0.5f, 0f, 0f, 0)]
    [InlineData(1.25f, 1f, 0.25f, 0.5f, 0)]
    [InlineData(1.5f, 1f, 0.5f, 1f, 0)]
    [InlineData(2f, 1f, 1f, 1f, 0)]
    [InlineData(2.5f, 1f, 1f, 1f, 1)]
    [InlineData(5f, 1f, 1f, 1f, 1)]
    public void Append_follows_the_sequence_and_join_starts_with_the_previous(float time, float a, float b, float c, int calls)
    {
        float va = 0, vb = 0, vc = 0;
        int called = 0;
        // Append starts a step at the current end of the sequence, and Join starts one together
        // with the step before it. Step a fills 0 to 1 s, b 1 to 2 s and c 1 to 1.5 s; the
        // interval ends at 2.5 s, where the callback sits. At 1.25 s, b is a quarter done and c
        // half done.
        Sequence s = Tween.Sequence()
            .Append(Tween.To(() => va, v => va = v, 1f, 1f).SetEase(Ease.Linear))
            .Append(Tween.To(() => vb, v => vb = v, 1f, 1f).SetEase(Ease.Linear))
            .Join(Tween.To(() => vc, v => vc = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => called++);

        Assert.Equal(2.5f, s.Duration, 5);
        _h.StepSeconds(time, 0.125f);

        Assert.Equal(a, va, 4);
        Assert.Equal(b, vb, 4);
        Assert.Equal(c, vc, 4);
        Assert.Equal(calls, called);
        // At exactly 2.5 s the sequence has finished: the callback has run and the sequence is no
        // longer active.
        Assert.Equal(time < 2.5f, s.IsActive);
    }

    [Fact]
    public void A_sequence_step_starts_from_where_the_previous_step_left_the_target()
    {
        Transform bandit = NewTransform("bandit");
        var tail = new Vec3(0, 0, -2);
        var front = new Vec3(0, 0, 4);
        var arrivals = new List<Vec3>();
        // The steps last 0.7, 0.2 and 0.7 s, so the last one begins at 0.9 s. It must start from z
        // = -2, where the first move ended; had it taken the position at building time, halfway
        // would be z = 2 instead of 1.
        Tween.Sequence()
            .Append(bandit.TweenMove(tail, 0.7f).SetEase(Ease.Linear).OnComplete(() => arrivals.Add(bandit.Position)))
            .Append(bandit.TweenRotate(new Vec3(0, 180, 0), 0.2f))
            .Append(bandit.TweenMove(front, 0.7f).SetEase(Ease.Linear).OnComplete(() => arrivals.Add(bandit.Position)));

        _h.StepSeconds(1.25f, 0.05f); // 0.35 s into the last step: halfway from tail to front
        Assert.Equal(1f, bandit.Position.Z, 3);
        _h.StepSeconds(1f, 0.05f);

        // Compared without a tolerance: the exact end value has to be in place before OnComplete
        // runs.
        Assert.Equal([tail, front], arrivals);
        Assert.Equal(180f, QuatUtil.Angle(Quat.Identity, bandit.Rotation), 2);
    }

    /// <summary>
    /// In the second pass at 1.25 s, Restart is back at 0.25, Yoyo has come down to 0.75 and
    /// Incremental has added on to 1.25. After two passes they rest at 1, 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 0.75f, 0f)]
    [InlineData(LoopType.Incremental, 1.25f, 2f)]
    public void Two_passes_of_each_loop_type(LoopType type, float atOneAndAQuarter, float atEnd)
    {
        float v = 0;
        int passes = 0, completed = 0;
        Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, type)
            .OnStepComplete(() => passes++).OnComplete(() => completed++);

        _h.StepSeconds(1.25f, 0.125f);
        Assert.Equal(atOneAndAQuarter, v, 4);
        _h.StepSeconds(1.25f, 0.125f);
        Assert.Equal(atEnd, v, 4);
        // OnStepComplete runs once per pass, OnComplete once for the whole tween.
        Assert.Equal(2, passes);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_playing_begins()
    {
        float v = 0;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _h.StepSeconds(0.25f, 0.125f);
        v = 2f; // moved before the tween plays: it starts from here
        _h.StepSeconds(0.25f, 0.125f);
        // The delay has just run out, so the tween has made no progress yet and the value is still
        // the 2 it was moved to.
        Assert.Equal(2f, v, 4);
        _h.StepSeconds(0.5f, 0.125f);
        // Halfway from 2 to 10 is 6; a start value read at creation would give 5.
        Assert.Equal(6f, v, 4);
    }

    [Fact]
    public void Destroying_the_target_ends_its_tweens_without_completion()
    {
        Transform t = NewTransform();
        int completed = 0, killed = 0;
        Tweener<Vec3> tween = t.TweenLocalMove(new Vec3(5, 0, 0), 1f).OnComplete(() => completed++).OnKill(() => killed++);
        // At 0.25 s the sequence is still in its first step, which scales another, living object.
        // Losing the target of a later step is enough to end the whole sequence.
        Sequence seq = Tween.Sequence().Append(NewTransform().TweenScale(2f, 1f)).Append(t.TweenScale(3f, 1f));
        _h.StepSeconds(0.25f, 0.125f);

        EngineObject.DestroyImmediate(t.GameObject);
        _h.Step(2, 0.125f);

        Assert.False(tween.IsActive);
        Assert.False(seq.IsActive);
        // OnKill runs once and OnComplete not at all, so callers can tell a tween cut short from a
        // finished one.
        Assert.Equal((0, 1), (completed, killed));
        Assert.Equal(0, _h.Engine.GetSystem<TweenSystem>()!.ActiveCount);
    }

    [Theory]
    [InlineData(false, 0.25f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_stops_and_optionally_completes(bool complete, float expected, int completions)
    {
        float v = 0;
        int completed = 0;
        Tweener<float> t = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        _h.StepSeconds(0.25f, 0.125f);
        t.Kill(complete);
        // Steps on past the normal end, so a tween still running after the kill would change the
        // value or the completion count.
        _h.StepSeconds(1f, 0.125f);
        Assert.Equal(expected, v, 4);
        Assert.Equal(completions, completed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Colour_alpha_tween_keeps_the_colour_it_starts_with()
    {
        var c = new Rgba(0.2f, 0.4f, 0.6f, 0f);
        Tween.ToAlpha(() => c, x => c = x, 0.7f, 1f);
        // Changed after the tween is made but before its first frame, so red, green and blue must
        // come from this colour while alpha goes to 0.7.
        c = new Rgba(0.9f, 0.8f, 0.1f, 0f);
        _h.StepSeconds(1f, 0.125f);
        Assert.Equal(new Rgba(0.9f, 0.8f, 0.1f, 0.7f), c);
    }

    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Just before the end the curve must already be near 1, which rules out an ease that
        // reaches it only by a final jump.
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
    }

    [Theory]
    // restarted after it completed, halfway through, or after a kill: it starts over from the value it finds
    [InlineData(1.25f, false, 1)]
    [InlineData(0.5f, false, 0)]
    [InlineData(0.5f, true, 0)]
    public void A_restarted_tween_plays_again_from_the_value_it_finds(float playedBefore, bool killFirst, int completionsBefore)
    {
        float v = 0;
        int completed = 0;
        Tweener<float> t = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        _h.StepSeconds(playedBefore, 0.125f);
        if (killFirst) t.Kill();
        Assert.Equal(completionsBefore, completed);

        v = 6f;
        // Restarted twice in a row on purpose: if the tween were entered twice and advanced twice
        // per frame, it would reach 10 after 0.5 s. Played once per frame it is halfway from 6 to
        // 10, at 8.
        t.Restart();
        t.Restart();
        // it joins at the next frame, like a new tween, and plays once per frame however often it was restarted
        _h.StepSeconds(0.5f, 0.125f);
        Assert.Equal(8f, v, 4);
        Assert.True(t.IsPlaying);
        _h.StepSeconds(0.75f, 0.125f);
        Assert.Equal(10f, v, 4);
        Assert.Equal(completionsBefore + 1, completed);
        // No leftover entry may stay in the system after the restarted tween has finished.
        Assert.Equal(0, _h.Engine.GetSystem<TweenSystem>()!.ActiveCount);
    }

    [Fact]
    public void A_restarted_sequence_reads_each_start_value_afresh_and_allocates_nothing()
    {
        float a = 0, b = 0;
        Sequence s = Tween.Sequence()
            .Append(Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear))
            .Append(Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear));
        // made ahead and held back until needed
        s.Kill();
        _h.StepSeconds(0.5f, 0.125f);
        Assert.Equal((0f, 0f), (a, b));

        float aHalfway = 0, bHalfway = 0;
        bool activeAtEnd = true;
        void PlayThrough()
        {
            // With a going from -1 to 1, halfway is 0. Had b been read on restart, its halfway
            // value would be -1; read when its step begins, it runs from 3 to 1 and gives 2.
            a = -1f;
            b = -3f;
            s.Restart();
            _h.StepSeconds(0.5f, 0.125f);
            aHalfway = a;
            // the second step starts when the sequence reaches it, from the value it has then
            b = 3f;
            _h.StepSeconds(1f, 0.125f);
            bHalfway = b;
            _h.StepSeconds(0.5f, 0.125f);
            activeAtEnd = s.IsActive;
        }
        // Played once and checked before measuring. The results go into captured variables, so the
        // measured method contains no assertions.
        PlayThrough();
        Assert.Equal((0f, 2f, 1f, 1f, false), (aHalfway, bHalfway, a, b, activeAtEnd));
        Assert.Equal(0, Allocations.Least(PlayThrough));
        Assert.Equal((0f, 2f, 1f, 1f, false), (aHalfway, bHalfway, a, b, activeAtEnd));
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var tweens = new List<Tween>();
        float sink = 0;
        for (int i = 0; i < 50; i++)
        {
            Transform t = NewTransform();
            tweens.Add(t.TweenRotate(new Vec3(0, 0, 359), 3f, RotateMode.FullAngle).SetLoops(-1, LoopType.Incremental));
            tweens.Add(Tween.To(() => sink, x => sink = x, 1f, 2f).SetLoops(-1, LoopType.Yoyo));
            tweens.Add(Tween.Sequence().Append(t.TweenScale(2f, 1f)).Join(t.TweenMove(Vec3.One, 0.5f)).SetLoops(-1, LoopType.Yoyo));
        }
        // Lets the tweens begin playing before the measurement, so that the work of starting them
        // is not counted.
        _h.Step(5);
        TweenSystem system = _h.Engine.GetSystem<TweenSystem>()!;

        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Drives the tween system directly, so the rest of the engine's frame stays out of
                // the measurement. The 200 frames cover about 3.3 s, longer than a single pass of
                // the tweens here, so loop ends are measured as well.
                system.FrameStart();
                system.FrameUpdate(1f / 60f);
            }
        });

        Assert.Equal(0, allocated);
        Assert.All(tweens, t => Assert.True(t.IsPlaying));
    }
}
