using BenchmarkDotNet.Attributes;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Tweening;

namespace Trailhaul.Bench;

/// <summary>
/// One engine frame over many behaviours: the loop itself must allocate nothing in steady state.
/// Divide the mean by the behaviour count for the cost per behaviour per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    private const int Count = 10_000;
    private Engine _engine = null!;

    public enum Work
    {
        /// <summary>An Update that reads the clock: the dispatch cost alone.</summary>
        Counter,

        /// <summary>Update, FixedUpdate and LateUpdate that move and turn their transform.</summary>
        Transforms,

        /// <summary>Counter behaviours plus one endless tween per object.</summary>
        Tweens,
    }

    [Params(Work.Counter, Work.Transforms, Work.Tweens)]
    public Work Kind { get; set; }

    private sealed class Counter : Behaviour
    {
        public float Total;
        protected internal override void Update() => Total += Time.DeltaTime;
    }

    private sealed class Mover : Behaviour
    {
        protected internal override void Update() => Transform.Rotate(new Vec3(0, 30f * Time.DeltaTime, 0));
        protected internal override void FixedUpdate() => Transform.LocalPosition += new Vec3(0, 0, 0.01f);
        protected internal override void LateUpdate() => Transform.LocalScale = Vec3.One;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _engine = new Engine();
        _engine.Lifecycle.BeginBatch();
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("b" + i);
            if (Kind == Work.Transforms) go.AddComponent<Mover>();
            else go.AddComponent<Counter>();
        }
        _engine.Lifecycle.EndBatch();
        if (Kind == Work.Tweens)
        {
            foreach (GameObject root in _engine.Scenes.AllRoots().ToArray())
                root.Transform.TweenRotate(new Vec3(0, 0, 359), 3f, RotateMode.FullAngle).SetLoops(-1, LoopType.Incremental);
        }
        for (int i = 0; i < 120; i++) _engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame()
    {
        _engine.MakeCurrent();
        _engine.Frame(1f / 60f);
    }
}
