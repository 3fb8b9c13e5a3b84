using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Trailhaul.Game.Autodrive;
using Trailhaul.Game.Level;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Bench;

/// <summary>
/// One 1/60 s frame of the real main scene while the driving bot holds forward (truck controller,
/// wheel colliders, physics, HUD, speedometer, camera rig), without drawing. The finish is taken
/// out and the truck is put back at the start every 80 m, so every frame is a driving frame.
/// </summary>
[MemoryDiagnoser]
public class GameplayBenchmarks
{
    private const float Dt = 1f / 60f;
    private Engine _engine = null!;
    private DrivingBot _bot = null!;
    private Rigidbody _truck = null!;

    [Params(0, 1)]
    public int Level { get; set; }

    private static string AssetsRoot([CallerFilePath] string source = "")
        => Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(source)!)!, "assets");

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _engine = new Engine();
        _engine.RegisterAssembly(typeof(GameManager).Assembly);
        AssetDatabase.Install(_engine, AssetsRoot());
        _engine.Preferences.SetInt("Level", Level);
        _engine.Scenes.LoadNow("Main");
        FinishController.Instance!.GameObject.SetActive(false);
        _bot = new DrivingBot();
        _bot.Begin(_engine);
        _engine.Frame(Dt);
        _truck = PlayerController.Instance!.MOffroadCarController!.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (_truck.Position.Z > 80f)
        {
            _truck.Position = new Vec3(0f, 0.45f, 0f);
            _truck.Rotation = Quat.Identity;
            _truck.Velocity = Vec3.Zero;
            _truck.AngularVelocity = Vec3.Zero;
        }
        _bot.BeforeFrame(_engine, Dt);
        _engine.Frame(Dt);
    }
}
