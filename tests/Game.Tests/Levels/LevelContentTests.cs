/*
 * Drives the bot through three levels and checks that their set pieces did their work: mud and
 * dents in Bank, snow and the jump in Ramp, waves in the water test. Each test looks up what it
 * watches, then calls the shared DriveToFinish with a callback that collects counts and peaks
 * during the drive. The assertions come afterwards, on those figures and on the state the level
 * ended in.
 */
using System.Numerics;
using Trailhaul.Game.Terrain;
using Trailhaul.Game.Tests.Acceptance;
using Trailhaul.Game.Vehicle;
using Trailhaul.Game.Water;
using Trailhaul.Platform.Cameras;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Levels;

/// <summary>The authored levels' set pieces do their job while the bot drives through them.</summary>
[Trait("Category", "Level")]
public sealed class LevelContentTests
{
    private const int Bank = 2, Ramp = 3, WaterTest = 4;

    /// <summary>Drives until the win panel opens, calling <paramref name="each"/> after every frame.</summary>
    private static void DriveToFinish(LevelPlay play, Action each)
    {
        // A null result means the win panel did not open in time; it is checked first, so a stuck
        // bot is reported ahead of any logged errors.
        Assert.True(play.DriveToFinish(60f, each) is not null, "the bot did not reach the finish within 60 s");
        play.AssertNoErrors();
    }

    [Fact]
    public void Bank_mud_patch_takes_tyre_prints_and_coats_the_tyres_and_the_crates_dent_the_body()
    {
        using LevelPlay play = LevelPlay.Start(Bank);
        var brush = play.Find<DirtControllerBrush>("MudPatch");
        CustomRenderTexture map = brush.MDirtHeightMap!;
        Material update = brush.MHeightMapUpdate!;
        int passes = 0;
        var prints = new List<Vector2>();
        Transform truck = null!;
        Vec3[] hoodBefore = [];
        DriveToFinish(play, () =>
        {
            // The empty array doubles as the "not captured yet" flag, so this runs once, on the
            // first callback that finds a truck and before it has hit anything.
            if (hoodBefore.Length == 0 && PlayerController.Instance!.MOffroadCarController is { } t && t)
            {
                truck = t.Transform;
                // The spread copies the vertices into a new array; holding the mesh's own array
                // could let later dents change the reference as well.
                hoodBefore = [.. truck.Find("Hood")!.GetComponent<MeshFilter>()!.Mesh!.Vertices];
            }
            int n = map.TakePendingWork().Passes;
            // Without a pass the material's draw position is not news, and adding it would repeat
            // an old print. Several passes in one callback add a single print.
            if (n == 0) return;
            passes += n;
            Vector4 at = update.GetVector(DirtControllerBrush.DrawPosition);
            prints.Add(new Vector2(at.X, at.Y));
        });

        Assert.True(passes > 20, $"{passes} height map passes");
        // prints fall on the patch's own map and move along it as the truck drives through
        List<Vector2> onMap = prints.Where(p => p.X is > 0f and < 1f && p.Y is > 0f and < 1f).ToList();
        Assert.True(onMap.Count > 10, $"{onMap.Count} prints on the map");
        // Map coordinates run from 0 to 1, so the first and last print on the map must lie more
        // than 30% of its length apart.
        Assert.True(onMap[^1].Y - onMap[0].Y > 0.3f, $"from {onMap[0]} to {onMap[^1]}");
        // the barrels and the crate wall on the way dent the front of the body
        Vec3[] hoodAfter = truck.Find("Hood")!.GetComponent<MeshFilter>()!.Mesh!.Vertices;
        // Vertices are paired by index, which relies on denting to move them without adding,
        // removing or reordering any.
        Assert.Contains(hoodAfter.Select((v, i) => Vec3.Distance(v, hoodBefore[i])), d => d > 0.01f);
        // the patch was wired to the level truck's own tyres: each got its coat
        foreach (string wheel in new[] { "ModelFL", "ModelFR", "ModelRL", "ModelRR" })
        {
            MeshRenderer r = truck.Find(wheel)!.Find("Tyre")!.GetComponent<MeshRenderer>()!;
            Assert.Equal(3, r.MaterialCount);
            Assert.True(r.GetSharedMaterial(1)!.GetFloat(DirtControllerBrush.HeightName) > 0.05f, $"{wheel} coat");
            Assert.True(r.GetSharedMaterial(2)!.GetFloat(DirtControllerBrush.HeightName) > 0.05f, $"{wheel} outer coat");
        }
    }

    [Fact]
    public void Ramp_snow_takes_tracks_then_the_jump_switches_to_the_ramp_camera_and_the_ruler_shows_the_height()
    {
        using LevelPlay play = LevelPlay.Start(Ramp);
        Text label = play.Find<Text>("BestHeight");
        CameraBrain brain = play.Find<CameraBrain>("Main Camera");
        VirtualCamera rampCamera = CinemashineController.Instance!.MRampCarCamera!;
        // Camera off and label at 0m before the drive, so that the checks at the end prove a
        // change.
        Assert.False(rampCamera.GameObject.ActiveSelf);
        Assert.Equal("0m", label.Value);

        CustomRenderTexture snow = play.Find<DirtControllerBrush>("SnowPatch").MDirtHeightMap!;
        int snowPasses = 0;
        float top = 0f;
        DriveToFinish(play, () =>
        {
            snowPasses += snow.TakePendingWork().Passes;
            OffroadCarController? truck = PlayerController.Instance!.MOffroadCarController;
            if (truck) top = MathF.Max(top, truck!.Transform.Position.Y);
        });

        Assert.True(snowPasses > 20, $"{snowPasses} snow height map passes on the run-up");

        Assert.InRange(top, 1.5f, 6f);
        // The cast drops the fraction: a top of 2.9 m must read "2m".
        Assert.Equal($"{(int)top}m", label.Value);
        Assert.Same(rampCamera, brain.ActiveVirtualCamera);
        Assert.Same(PlayerController.Instance!.MOffroadCarController!.Transform, rampCamera.LookAt);
    }

    [Fact]
    public void Water_test_truck_wades_through_the_pool_and_makes_waves()
    {
        using LevelPlay play = LevelPlay.Start(WaterTest);
        var pool = play.Find<SpindraSurface>("Pool");
        int mostInteractors = 0;
        float deepest = 0f;
        DriveToFinish(play, () =>
        {
            mostInteractors = Math.Max(mostInteractors, pool.InteractorCount);
            // Sampled only while two interactors are in the pool, so that waves from the buoy
            // alone are not credited to the truck. Abs lets a trough count like a crest: -0.3
            // gives 0.3.
            if (pool.InteractorCount > 1) deepest = MathF.Max(deepest, pool.heights.Max(MathF.Abs));
        });

        // the buoy and the truck's water probe at once
        Assert.Equal(2, mostInteractors);
        // The lower bound asks for visible waves, the upper one for a simulation that has not run
        // away.
        Assert.InRange(deepest, 0.02f, 1f);
        Assert.True(pool.CheckStabilityCondition());
    }
}
