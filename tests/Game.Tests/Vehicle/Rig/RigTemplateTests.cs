/*
 * Loads the authored rig templates through the asset database and checks them in three ways. The
 * wiring tests compare the rig's wheel colliders with those of the truck controller. The layout
 * tests record the authored positions, run validation, which lays the rig out again, and expect
 * nothing to move. The follow tests run frames and check that beams, knuckles and springs track
 * the wheels. One further test validates a temporary copy of the assets, because validation writes
 * back to the template file.
 */
using Trailhaul.Game.Vehicle;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Services;
using static Trailhaul.Game.Tests.Vehicle.Rig.RigFixtures;

namespace Trailhaul.Game.Tests.Vehicle.Rig;

/// <summary>The authored rig templates: wired into the pickup, laid out consistently, following the physics.</summary>
public sealed class RigTemplateTests
{
    private const string RiggedTruck = "templates/vehicles/rig/PickupTruckRigged.template.json";
    private const string TrailerRig = "templates/vehicles/rig/TrailerRig.template.json";
    private const string RiggedSixWheeler = "templates/vehicles/rig/OffroadTruck6x6Rigged.template.json";

    private static string AssetsRoot() => Acceptance.ShippedAssets.Root;

    /// <summary>
    /// The game assembly is registered before the database is installed, so its component types are
    /// known by the time a template is loaded.
    /// </summary>
    private static AssetDatabase Assets(Engine engine)
    {
        engine.RegisterAssembly(typeof(SuspensionOffroadCar).Assembly);
        return AssetDatabase.Install(engine, AssetsRoot());
    }

    private static SuspensionOffroadCar SpawnRiggedTruck(AssetDatabase db, Vec3 at, string template = RiggedTruck)
    {
        // The bridge and the speedometer are created before the truck, so both are present when it
        // starts.
        new GameObject("Player").AddComponent<PlayerController>();
        new GameObject("Needle").AddComponent<UISpeedometrController>();
        var ground = new GameObject("Ground");
        // The box is 1 high and centred at y -0.5, which puts its top face at y 0. The height in
        // the at argument is therefore the height above the ground.
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vec3(200f, 1f, 200f);
        var truck = (GameObject)EngineObject.Instantiate(db.Load<Template>(template));
        // The position is set before the caller runs a frame, so the truck drops from there and
        // not from the template's own position.
        truck.Transform.Position = at;
        return truck.GetComponentInChildren<SuspensionOffroadCar>()!;
    }

    // every part the layout writes, by name, with its local position
    private static Dictionary<string, Vec3> LayoutPositions(SuspensionOffroadCar rig)
    {
        OtherOffroadElements e = rig.otherElements;
        var parts = new List<GameObject>
        {
            e.FrontLeftAxle!, e.FrontMiddleAxle!, e.FrontRightAxle!, e.RearLeftAxle!, e.RearMiddleAxle!, e.RearRightAxle!,
            e.Steering!, e.CenterLeft!, e.CenterRight!, e.CenterMiddle!, e.SteeringWheel!,
        };
        // These parts are read only with six wheels or more; a four-wheel rig need not have them,
        // and a null would fail when its name is read.
        if (rig.Wheels.Length >= 6) parts.AddRange([e.RearRearLeftAxle!, e.RearRearMiddleAxle!, e.RearRearRightAxle!]);
        foreach (OffroadWheel w in rig.Wheels) parts.AddRange([w.AbsorberUp!, w.wheelCollider!.GameObject]);
        // Names must be unique, because ToDictionary throws on a repeated key. The templates
        // satisfy this, but a rig from RigFixtures.Truck would not, since all its absorbers share
        // one name.
        return parts.ToDictionary(p => p.Name, p => p.Transform.LocalPosition);
    }

    [Fact]
    public void RiggedPickupIsWiredToItsWheelCollidersAndAlreadyLaidOut()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new LogCapture();
        AssetDatabase db = Assets(engine);
        SuspensionOffroadCar rig = SpawnRiggedTruck(db, new Vec3(0f, 1f, 0f));
        var truck = rig.GetComponentInParent<OffroadCarController>()!;

        Assert.Null(rig.MissingPart());
        // Compares the sequences in order, so wheel i of the rig must be wheel i of the
        // controller. The next check fixes that order as front left, front right, rear left, rear
        // right.
        Assert.Equal(truck.Wheels.Select(w => w.wheelCollider), rig.Wheels.Select(w => w.wheelCollider));
        Assert.Equal(["WheelFL", "WheelFR", "WheelRL", "WheelRR"], rig.Wheels.Select(w => w.wheelCollider!.Name));

        // Recorded before Validate and compared after it: if the template was saved already laid
        // out, validating again changes nothing.
        Dictionary<string, Vec3> authored = LayoutPositions(rig);
        // ToArray matters here. A lazy Select would read the radii only at the comparison, after
        // Validate, and would always match.
        float[] radii = rig.Wheels.Select(w => w.wheelCollider!.Radius).ToArray();
        Validate(rig);

        foreach ((string name, Vec3 local) in LayoutPositions(rig)) AssertNear(authored[name], local, 1e-5f);
        Assert.Equal(radii, rig.Wheels.Select(w => w.wheelCollider!.Radius).ToArray());
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void RiggedPickupRigFollowsTheDrivenWheels()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new LogCapture();
        AssetDatabase db = Assets(engine);
        SuspensionOffroadCar rig = SpawnRiggedTruck(db, new Vec3(0f, 0.6f, 0f));
        var truck = rig.GetComponentInParent<OffroadCarController>()!;

        // 75 frames of 0.02 s give the truck 1.5 s to drop from 0.6 and settle before it is
        // driven. The 50 frames after the commands add one second for the wheels to spin up and
        // the steering to arrive.
        for (int i = 0; i < 75; i++) engine.Frame(0.02f);
        truck.moveSpeed = 1f;
        truck.rotateSpeed = 1f;
        for (int i = 0; i < 50; i++) engine.Frame(0.02f);

        Assert.True(rig.Enabled);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        OffroadWheel fl = rig.Wheels[0];
        Assert.True(fl.wheelCollider!.IsGrounded);
        // shown steering has caught up with the 30 degree steer angle, on both knuckles
        AssertNear(QuatUtil.Euler(0f, 30f, 0f), rig.Wheels[0].Knuckle!.Transform.LocalRotation, 0.5f);
        AssertNear(QuatUtil.Euler(0f, 30f, 0f), rig.Wheels[1].Knuckle!.Transform.LocalRotation, 0.5f);
        Assert.True(fl.AngularVelocity > 0.5f, $"spin {fl.AngularVelocity}");
        // the body has turned since the last step: follow once more at this pose, then the beam pivot
        // sits at the left wheel's height and points at the right wheel
        rig.FollowStep(0.02f);
        Transform axle = rig.otherElements.FrontLeftAxle!.Transform;
        // The wheel position is in world space, so it is brought into the space of the axle's
        // parent before its height is compared with LocalPosition.
        Assert.Equal(axle.Parent!.InverseTransformPoint(fl.WCPosition).Y, axle.LocalPosition.Y, 4);
        AssertNear(Vec3.Normalize(rig.Wheels[1].WCPosition - axle.Position), axle.Forward, 1e-3f);
        // springs are stretched before the beams move in a step, so they lag the absorber by one beam move
        float length = Vec3.Distance(fl.AbsorberUp!.Transform.Position, fl.AbsorberDown!.Transform.Position);
        // A length of 0.5953054 gives a scale of 1, and each further 0.1 adds about 0.2. Only two
        // decimals are compared, which leaves room for the lag described above.
        Assert.Equal((length - 0.1f) / 0.4953054f, fl.Spring!.Transform.LocalScale.Z, 2);
        // Bounds the scale on its own: 0.5 to 1.5 corresponds to an absorber length of about 0.35
        // to 0.84, so a collapsed or overstretched spring fails even when it agrees with the
        // formula.
        Assert.InRange(fl.Spring.Transform.LocalScale.Z, 0.5f, 1.5f);
    }

    [Fact]
    public void SixWheelerRigIsLaidOutForItsThreeAxlesAndItsSecondRearBeamFollowsTheLastWheelPair()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new LogCapture();
        AssetDatabase db = Assets(engine);
        SuspensionOffroadCar rig = SpawnRiggedTruck(db, new Vec3(0f, 0.8f, 0f), RiggedSixWheeler);
        var truck = rig.GetComponentInParent<OffroadCarController>()!;

        Assert.Null(rig.MissingPart());
        Assert.Equal(truck.Wheels.Select(w => w.wheelCollider), rig.Wheels.Select(w => w.wheelCollider));
        Assert.Equal(["WheelFL", "WheelFR", "WheelRL", "WheelRR", "WheelRL2", "WheelRR2"], rig.Wheels.Select(w => w.wheelCollider!.Name));
        // The same record, validate and compare sequence as for the pickup, with a position
        // tolerance of 1e-4 in place of 1e-5. LayoutPositions includes the second rear axle here
        // because the rig has six wheels.
        Dictionary<string, Vec3> authored = LayoutPositions(rig);
        float[] radii = rig.Wheels.Select(w => w.wheelCollider!.Radius).ToArray();
        Validate(rig);
        foreach ((string name, Vec3 local) in LayoutPositions(rig)) AssertNear(authored[name], local, 1e-4f);
        Assert.Equal(radii, rig.Wheels.Select(w => w.wheelCollider!.Radius).ToArray());

        for (int i = 0; i < 75; i++) engine.Frame(0.02f);
        // rotateSpeed is left alone, so this run checks driving and the beam, not steering.
        truck.moveSpeed = 1f;
        for (int i = 0; i < 50; i++) engine.Frame(0.02f);
        Assert.True(rig.Enabled);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        // Wheels 4 and 5 are the left and right of the last axle: the beam takes its height from
        // wheel 4 and points at wheel 5.
        OffroadWheel last = rig.Wheels[4];
        Assert.True(last.wheelCollider!.IsGrounded);
        Assert.True(last.AngularVelocity > 0.5f, $"spin {last.AngularVelocity}");
        // Follows once more at the current pose, as in the pickup test, so that beam and wheels
        // are compared at the same moment.
        rig.FollowStep(0.02f);
        Transform beam = rig.otherElements.RearRearLeftAxle!.Transform;
        Assert.Equal(beam.Parent!.InverseTransformPoint(last.WCPosition).Y, beam.LocalPosition.Y, 4);
        AssertNear(Vec3.Normalize(rig.Wheels[5].WCPosition - beam.Position), beam.Forward, 1e-3f);
    }

    [Fact]
    public void AuthoringValidationOfTheRiggedPickupKeepsItsWiringAndPullsInRanges()
    {
        // Works on a copy because ValidateAndWrite changes the template on disk. The GUID gives
        // each run its own folder, so runs cannot collide and CopyTree finds no existing files.
        string root = Path.Combine(Path.GetTempPath(), "trailhaul-rig-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string dir in new[] { "templates", "data" }) CopyTree(Path.Combine(AssetsRoot(), dir), Path.Combine(root, dir));
            string file = Path.Combine(root, RiggedTruck);
            var json = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(file));
            // The path goes by index, so the rig must stay the first child and its fields the
            // first override. If the template is reordered, this and the two reads below need to
            // change with it.
            var fields = (Newtonsoft.Json.Linq.JObject)json.SelectToken("root.children[0].overrides[0].fields")!;
            // One value outside its range and one to be left alone: 500 must be pulled in to 200
            // with a single warning, while 0.25 must be written back unchanged and without one.
            fields["SteeringSpeed"] = 500;
            fields["SuspensionWidth"] = 0.25;
            File.WriteAllText(file, json.ToString());

            using var engine = new Engine { CatchBehaviourExceptions = false };
            using var log = new LogCapture();
            engine.RegisterAssembly(typeof(SuspensionOffroadCar).Assembly);
            AssetDatabase db = AssetDatabase.Install(engine, root);
            Assert.True(TemplateValidator.ValidateAndWrite(RiggedTruck, db) > 0);

            // Reads the file again from disk, so the checks cover what was saved and not just what
            // was changed in memory.
            var written = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(file));
            Assert.Equal(200f, written.SelectToken("root.children[0].overrides[0].fields.SteeringSpeed")!.ToObject<float>());
            Assert.Equal(0.25f, written.SelectToken("root.children[0].overrides[0].fields.SuspensionWidth")!.ToObject<float>());
            Assert.Equal(["SuspensionOffroadCar (SuspensionRig): SteeringSpeed 500 is outside 70..200; using 200"], log.Messages(LogLevel.Warning));
            Assert.Empty(log.Messages(LogLevel.Error));

            // Spawns a truck after the write to show that the saved template still has all its
            // references and carries the corrected speed.
            var truck = (GameObject)EngineObject.Instantiate(db.Load<Template>(RiggedTruck));
            SuspensionOffroadCar rig = truck.GetComponentInChildren<SuspensionOffroadCar>()!;
            Assert.Null(rig.MissingPart());
            Assert.Equal(["WheelFL", "WheelFR", "WheelRL", "WheelRR"], rig.Wheels.Select(w => w.wheelCollider!.Name));
            Assert.Equal(200f, rig.SteeringSpeed);
        }
        finally
        {
            // The engine and log are disposed at the end of the try block, before this delete. The
            // check covers a failure that came before the folder was created.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        // Folders are made before files because File.Copy does not create them. CreateDirectory
        // also makes missing parents, so the order of the listing does not matter; the call after
        // it covers a source without subfolders.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void TrailerRigTemplateIsLaidOutForItsWheelsAndFollowsThem()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        using var log = new LogCapture();
        AssetDatabase db = Assets(engine);
        var trailer = new GameObject("Trailer");
        var colliders = new WheelCollider[2];
        for (int i = 0; i < 2; i++)
        {
            GameObject wheel = Part("Wheel" + i, trailer, new Vec3(i == 0 ? -0.8f : 0.8f, 0.3f, 0f));
            colliders[i] = wheel.AddComponent<WheelCollider>();
            colliders[i].Radius = 0.4f;
        }
        Lifecycle lifecycle = engine.Lifecycle;
        // The wheels belong to the trailer and not to the template, so they are assigned after
        // Instantiate. The batch spans both steps, so the rig is wired before the batch ends.
        lifecycle.BeginBatch();
        var rigObject = (GameObject)EngineObject.Instantiate(db.Load<Template>(TrailerRig), trailer.Transform);
        SuspensionOffroadTrail rig = rigObject.GetComponent<SuspensionOffroadTrail>()!;
        for (int i = 0; i < 2; i++) rig.Wheels[i].wheelCollider = colliders[i];
        lifecycle.EndBatch();
        OtherOffroadElementsTrailer e = rig.otherElements;
        GameObject[] parts = [e.RearLeftAxle!, e.RearMiddleAxle!, e.RearRightAxle!, e.CenterLeft!, e.CenterRight!, e.CenterMiddle!,
            rig.Wheels[0].AbsorberUp!, rig.Wheels[1].AbsorberUp!, colliders[0].GameObject, colliders[1].GameObject];
        // Copies the positions out before Validate; both arrays keep the same order, so index i
        // refers to the same part in each.
        Vec3[] authored = parts.Select(p => p.Transform.LocalPosition).ToArray();

        Validate(rig);
        for (int i = 0; i < parts.Length; i++) AssertNear(authored[i], parts[i].Transform.LocalPosition, 1e-5f);

        // Raises the right wheel mount by 0.1 over a track of 1.6, so the two sides are no longer
        // level and the beam has a tilt to follow.
        colliders[1].Transform.LocalPosition += new Vec3(0f, 0.1f, 0f);
        for (int i = 0; i < 3; i++) engine.Frame(0.02f);
        Assert.True(rig.Enabled);
        AssertNear(Vec3.Normalize(rig.Wheels[1].WCPosition - e.RearLeftAxle!.Transform.Position), e.RearLeftAxle.Transform.Forward, 1e-3f);
        AssertFaces(rig.Wheels[0].AbsorberUp!, rig.Wheels[0].AbsorberDown!);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }
}
