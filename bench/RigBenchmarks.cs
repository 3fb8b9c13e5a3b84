/*
 * Times a single follow step of three suspension rigs that share one engine: a truck and a trailer
 * assembled in code from empty objects, and a pickup instantiated from a template. Setup creates
 * all three and sets the state they start from, namely body pose, steer angles and, for the two
 * built here, wheel spin. The benchmark methods then call FollowStep straight on the stored rigs,
 * with no engine frame in between, so the timings leave out physics and the rest of the loop.
 */
using BenchmarkDotNet.Attributes;
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Bench;

/// <summary>
/// One physics step of the suspension rigs' follow: a four- and a six-wheel truck rig (every
/// optional part set, wheels spinning and steered), a two-wheel trailer rig, and the authored
/// pickup rig (its parts carry meshes and deeper hierarchies). None may allocate.
/// </summary>
[MemoryDiagnoser]
public class RigBenchmarks
{
    private Engine _engine = null!;
    private SuspensionOffroadCar _truck = null!;
    private SuspensionOffroadTrail _trailer = null!;
    private SuspensionOffroadCar _authored = null!;

    /// <summary>
    /// The trailer and the authored pickup do not depend on this value, yet BenchmarkDotNet
    /// measures them once for 4 and once for 6, so their paired rows should agree apart from noise.
    /// </summary>
    [Params(4, 6)]
    public int TruckWheels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _engine = new Engine { CatchBehaviourExceptions = false };
        // Both builders add the rig component first and fill its wheels and elements afterwards,
        // so the batch has to stay open until they have returned.
        _engine.Lifecycle.BeginBatch();
        _truck = BuildTruck(TruckWheels);
        _trailer = BuildTrailer();
        _engine.Lifecycle.EndBatch();

        // The template holds a SuspensionOffroadCar, which lives in the game assembly, so that
        // assembly is registered and the database installed before the template is loaded.
        _engine.RegisterAssembly(typeof(SuspensionOffroadCar).Assembly);
        AssetDatabase db = AssetDatabase.Install(_engine, AssetsRoot());
        var truck = (GameObject)EngineObject.Instantiate(db.Load<Template>("templates/vehicles/rig/PickupTruckRigged.template.json"));
        truck.Transform.SetPositionAndRotation(new Vec3(0f, 1f, 10f), QuatUtil.Euler(2f, 30f, -1f));
        _authored = truck.GetComponentInChildren<SuspensionOffroadCar>()!;
        // Steers all wheels of the pickup, unlike BuildTruck, which steers the first two. Each
        // wheel of the template must have its collider set, or this loop throws.
        foreach (OffroadWheel w in _authored.Wheels) w.wheelCollider!.SteerAngle = 20f;
    }

    /// <summary>
    /// Starts from the path of this source file, recorded at compile time, so the result does not
    /// depend on the working directory of the benchmark process. The source tree must still be at
    /// that path when the benchmark runs.
    /// </summary>
    private static string AssetsRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (DirectoryInfo? d = new(Path.GetDirectoryName(source) ?? "."); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets");
            // Asking for a templates folder inside keeps the search from stopping at some other
            // folder named assets. From bench/ it tries bench/assets first, then the assets folder
            // beside bench.
            if (Directory.Exists(Path.Combine(candidate, "templates"))) return candidate;
        }
        throw new DirectoryNotFoundException("assets/ not found above " + source);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void TruckRigStep() => _truck.FollowStep(0.02f);

    [Benchmark]
    public void TrailerRigStep() => _trailer.FollowStep();

    [Benchmark]
    public void AuthoredPickupRigStep() => _authored.FollowStep(0.02f);

    /// <summary>
    /// The offsets are in the parent's frame: the object is parented before LocalPosition is set,
    /// so the tilt and position of the root do not have to be worked into the numbers.
    /// </summary>
    private static GameObject Part(GameObject parent, float x, float y, float z)
    {
        var go = new GameObject("part");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vec3(x, y, z);
        return go;
    }

    private static WheelCollider Spinning(GameObject root, float x, float y, float z, float steer)
    {
        WheelCollider c = Part(root, x, y, z).AddComponent<WheelCollider>();
        c.SteerAngle = steer;
        // Nothing here steps the physics to spin the wheels up, so the private speed field is
        // written by reflection. The name is a plain string: renaming _omega still compiles, but
        // GetField then returns null and Setup throws.
        typeof(WheelCollider).GetField("_omega", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(c, 12f);
        return c;
    }

    /// <summary>
    /// Expects an even count, as wheels are laid out in left and right pairs from front to back.
    /// </summary>
    private static SuspensionOffroadCar BuildTruck(int count)
    {
        var root = new GameObject("Truck");
        root.Transform.SetPositionAndRotation(new Vec3(3f, 1f, -2f), QuatUtil.Euler(2f, 30f, -1f));
        var wheels = new OffroadWheel[count];
        for (int i = 0; i < count; i++)
        {
            // The integer division turns the wheel index into an axle: wheels 0 and 1 sit at z
            // 1.5, 2 and 3 at 0, 4 and 5 at -1.5. Even indices are on the left, so wheel 3 is at s
            // = 1, z = 0.
            float s = i % 2 == 0 ? -1f : 1f, z = 1.5f - 1.5f * (i / 2);
            wheels[i] = new OffroadWheel
            {
                wheelCollider = Spinning(root, s * 0.9f, 0.3f, z, i < 2 ? 20f : 0f),
                SteeringJoint1 = Part(root, s * 0.9f, 0f, z),
                SteeringJoint2 = Part(root, s * 0.88f, 0f, z),
                Wheel = Part(root, s * 0.9f, 0f, z),
                Arm1 = Part(root, s * 0.2f, 0.2f, z),
                Arm2 = Part(root, s * 0.8f, 0.1f, z),
                AbsorberUp = Part(root, s * 0.7f, 0.8f, z),
                AbsorberDown = Part(root, s * 0.85f, 0.2f, z),
                Knuckle = Part(root, s * 0.85f, 0f, z),
            };
            // Set after the initializer because its parent is the AbsorberUp created there.
            wheels[i].Spring = Part(wheels[i].AbsorberUp!, 0f, 0f, 0f);
        }
        GameObject P(float x, float y, float z) => Part(root, x, y, z);
        var e = new OtherOffroadElements
        {
            FrontCardan1 = P(0f, 0.1f, 0.2f),
            FrontCardan2 = P(0f, 0.12f, 0.5f),
            FrontCardan3 = P(0f, 0.08f, 1f),
            FrontCardan4 = P(0f, 0.05f, 1.3f),
            RearCardan1 = P(0f, 0.1f, -0.2f),
            RearCardan2 = P(0f, 0.12f, -0.5f),
            RearCardan3 = P(0f, 0.08f, -1f),
            RearCardan4 = P(0f, 0.05f, -1.3f),
            SteeringWheel = P(-0.4f, 1.2f, 0.6f),
            SteeringShaft1 = P(-0.4f, 0.7f, 1.2f),
            SteeringShaft2 = P(-0.4f, 0.5f, 1.4f),
            SteeringRod = P(0f, 0.2f, 1.6f),
            TieRod1 = P(-0.8f, 0.1f, 1.7f),
            TieRod2 = P(-0.05f, 0.12f, 1.65f),
            TieRod3 = P(0.05f, 0.12f, 1.65f),
            TieRod4 = P(0.8f, 0.1f, 1.7f),
            CenterLeft = P(-0.3f, 0.3f, 0f),
            CenterRight = P(0.3f, 0.3f, 0f),
            CenterMiddle = P(0f, 0.3f, 0f),
            Steering = P(0f, 0.2f, 1.6f),
            FrontLeftAxle = P(-0.2f, 0f, 1.5f),
            RearLeftAxle = P(-0.2f, 0f, 0f),
            RearRearLeftAxle = P(-0.2f, 0f, -1.5f),
        };
        // Each axle is a chain, left to middle to right, so moving the left part carries the other
        // two. The offsets add up: the front right part lands at -0.2 + 0.2 = 0 in x and 1.5 + 0.2
        // = 1.7 in z.
        e.FrontMiddleAxle = Part(e.FrontLeftAxle, 0f, 0f, 0.2f);
        e.FrontRightAxle = Part(e.FrontMiddleAxle, 0.2f, 0f, 0f);
        e.RearMiddleAxle = Part(e.RearLeftAxle, 0f, 0f, 0.2f);
        e.RearRightAxle = Part(e.RearMiddleAxle, 0.2f, 0f, 0f);
        e.RearRearMiddleAxle = Part(e.RearRearLeftAxle, 0f, 0f, 0.2f);
        e.RearRearRightAxle = Part(e.RearRearMiddleAxle, 0.2f, 0f, 0f);
        // These four stay unset on the four-wheel truck, while the third axle's own parts are
        // created for both counts.
        if (count >= 6)
        {
            (e.RearRearCardan1, e.RearRearCardan2, e.RearRearCardan3, e.RearRearCardan4) = (P(0f, 0.1f, -0.2f), P(0f, 0.12f, -0.5f), P(0f, 0.08f, -1f), P(0f, 0.05f, -1.3f));
        }
        SuspensionOffroadCar rig = root.AddComponent<SuspensionOffroadCar>();
        (rig.Wheels, rig.otherElements, rig.SteeringSpeed, rig.SteeringAngleMultiplier) = (wheels, e, 100f, 3f);
        return rig;
    }

    /// <summary>
    /// One unsteered axle at z = -1 with both wheels spinning, wired in the same order as the
    /// truck.
    /// </summary>
    private static SuspensionOffroadTrail BuildTrailer()
    {
        var root = new GameObject("Trailer");
        root.Transform.SetPositionAndRotation(new Vec3(3f, 1f, -6f), QuatUtil.Euler(0f, 30f, 0f));
        var wheels = new OffroadWheelTrailer[2];
        for (int i = 0; i < 2; i++)
        {
            float s = i == 0 ? -1f : 1f;
            wheels[i] = new OffroadWheelTrailer
            {
                wheelCollider = Spinning(root, s * 0.8f, 0.3f, -1f, 0f),
                SteeringJoint1 = Part(root, s * 0.8f, 0f, -1f),
                Wheel = Part(root, s * 0.8f, 0f, -1f),
                AbsorberUp = Part(root, s * 0.6f, 0.7f, -1f),
                AbsorberDown = Part(root, s * 0.7f, 0.15f, -1f),
            };
            wheels[i].Spring = Part(wheels[i].AbsorberUp!, 0f, 0f, 0f);
        }
        var e = new OtherOffroadElementsTrailer
        {
            CenterLeft = Part(root, -0.3f, 0.3f, 0f),
            CenterRight = Part(root, 0.3f, 0.3f, 0f),
            CenterMiddle = Part(root, 0f, 0.3f, 0f),
            RearLeftAxle = Part(root, -0.2f, 0f, -1f),
        };
        e.RearMiddleAxle = Part(e.RearLeftAxle, 0f, 0f, 0.2f);
        e.RearRightAxle = Part(e.RearMiddleAxle, 0.2f, 0f, 0f);
        SuspensionOffroadTrail rig = root.AddComponent<SuspensionOffroadTrail>();
        (rig.Wheels, rig.otherElements) = (wheels, e);
        return rig;
    }
}
