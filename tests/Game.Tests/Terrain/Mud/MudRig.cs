using System.Numerics;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Testing;

namespace Trailhaul.Game.Tests.Terrain.Mud;

/// <summary>
/// A 10 m mud patch (a trigger volume with the brush, and its ground mesh with texture coordinates as a child)
/// and a kinematic truck-like body with tyre objects, parked outside until moved in.
/// </summary>
internal sealed class MudRig
{
    public const float PatchSize = 10f;
    public static readonly Vec3 Outside = new(40f, 0f, 0f);

    public DirtControllerBrush Brush = null!;
    public CustomRenderTexture HeightMap = null!;
    public Material Update = null!;
    public Rigidbody Truck = null!;
    public GameObject[] Tires = [];
    public Material[] SharedCoats = [];

    /// <summary>Tyre offsets from the truck's centre: left/right at ±1 m, front/back at ±1.5 m.</summary>
    public static Vec3 TireOffset(int i) => new(i % 2 == 0 ? -1f : 1f, 0.5f, i < 2 ? 1.5f : -1.5f);

    public static MudRig Build(int tires = 4, int materialSlots = 2, float secondsToRestore = 100f, int truckLayer = 9)
    {
        var rig = new MudRig();
        Lifecycle lifecycle = Engine.Current.Lifecycle;
        lifecycle.BeginBatch();
        try
        {

            rig.Update = new Material(MudShaders.HeightUpdate);
            rig.HeightMap = new CustomRenderTexture(32, 32, RenderTextureFormat.ARGBFloat) { Material = rig.Update };

            var truck = new GameObject("Truck") { Layer = truckLayer };
            truck.Transform.Position = Outside;
            rig.Truck = truck.AddComponent<Rigidbody>();
            rig.Truck.IsKinematic = true;
            var box = truck.AddComponent<BoxCollider>();
            box.Center = new Vec3(0f, 1.5f, 0f);
            box.Size = new Vec3(1f, 0.5f, 2f);

            rig.SharedCoats = new Material[materialSlots];
            for (int s = 0; s < materialSlots; s++)
            {
                rig.SharedCoats[s] = new Material(MudShaders.Coat);
                rig.SharedCoats[s].SetFloat("_Height", 0.01f * s);
                rig.SharedCoats[s].SetFloat("_SnowSize", 1f + s);
            }
            rig.Tires = new GameObject[tires];
            for (int i = 0; i < tires; i++)
            {
                var tire = new GameObject("Tire" + i) { Layer = truckLayer };
                tire.Transform.SetParent(truck.Transform, false);
                tire.Transform.LocalPosition = TireOffset(i);
                tire.AddComponent<MeshRenderer>().SharedMaterials = rig.SharedCoats;
                rig.Tires[i] = tire;
            }

            var patch = new GameObject("Patch");
            // the patch's own ground: only hits on it count as prints
            var ground = new GameObject("Ground");
            ground.Transform.SetParent(patch.Transform, false);
            ground.AddComponent<MeshCollider>().SharedMesh = PlaneGridMesh.Create(new Vector2(PatchSize, PatchSize), 11, 11);
            var trigger = patch.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vec3(PatchSize, 4f, PatchSize);
            rig.Brush = GameTestKit.AddConfigured<DirtControllerBrush>(patch, b =>
            {
                AuthoredFields.Set(b, "m_dirtHeightMap", rig.HeightMap);
                AuthoredFields.Set(b, "m_heightMapUpdate", rig.Update);
                AuthoredFields.Set(b, "m_tires", rig.Tires);
                AuthoredFields.Set(b, "m_secondsToRestore", secondsToRestore);
            });
        }
        finally
        {
            lifecycle.EndBatch();
        }
        return rig;
    }

    public void MoveTruck(Vec3 position) => Truck.Transform.Position = position;

    public Vector2 DrawPosition
    {
        get
        {
            Vector4 v = Update.GetVector(DirtControllerBrush.DrawPosition);
            return new Vector2(v.X, v.Y);
        }
    }

    public float DrawAngle => Update.GetFloat(DirtControllerBrush.DrawAngle);
    public float RestoreAmount => Update.GetFloat(DirtControllerBrush.RestoreAmount);

    /// <summary>Texture coordinate on the ground straight below a world point.</summary>
    public static Vector2 UvBelow(Vec3 p) => new(p.X / PatchSize + 0.5f, p.Z / PatchSize + 0.5f);

    /// <summary>Which tyre the last stamp was taken under (by its texture coordinate), or -1.</summary>
    public int StampedTire()
    {
        Vector2 at = DrawPosition;
        for (int i = 0; i < Tires.Length; i++)
        {
            if (Vector2.Distance(UvBelow(Tires[i].Transform.Position), at) < 1e-3f) return i;
        }
        return -1;
    }

    /// <summary>Takes the passes requested since the last call, as the host would in a draw.</summary>
    public int TakePasses() => HeightMap.TakePendingWork().Passes;
}
