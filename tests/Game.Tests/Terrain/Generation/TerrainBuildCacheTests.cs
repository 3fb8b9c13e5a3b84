/*
 * Checks that TerrainBuildCache.KeyOf depends on parameter values and not on object identity. Each
 * case builds two equal terrains, applies one edit to the second and compares keys before and
 * after.
 */
using Trailhaul.Game.Terrain;
using Trailhaul.Platform.Core;

namespace Trailhaul.Game.Tests.Terrain.Generation;

/// <summary>A reloaded level reuses its terrain only when every parameter is the same.</summary>
public sealed class TerrainBuildCacheTests
{
    private static LevelTerrain Authored() => new()
    {
        Route = [new(0, 0, 0), new(0, 1, 80), new(10, 1, 160)],
        Shapes = [new TerrainShape { Kind = TerrainShapeKind.Valley, From = 20, To = 90, Height = 4 }],
        Seed = 3,
    };

    /// <summary>
    /// Each edit must set a value that differs from Authored, such as seed 4 against 3, or the case
    /// fails. A new parameter is covered only once it has an entry here.
    /// </summary>
    public static readonly TheoryData<string, Action<LevelTerrain>> Edits = new()
    {
        { "route point", t => t.Route[1] = new(0, 1.5f, 80) },
        { "route length", t => t.Route.Add(new(10, 1, 200)) },
        { "shape field", t => t.Shapes[0].Height = 4.5f },
        { "shape kind", t => t.Shapes[0].Kind = TerrainShapeKind.Bank },
        { "extra shape", t => t.Shapes.Add(new TerrainShape()) },
        { "seed", t => t.Seed = 4 },
        { "cell size", t => t.CellSize = 2f },
        { "tint", t => t.HighTint = new Rgba(0.9f, 1f, 1f, 1f) },
        { "size", t => t.Size = new System.Numerics.Vector2(300, 301) },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Any_edited_parameter_gives_another_key(string edit, Action<LevelTerrain> change)
    {
        LevelTerrain a = Authored(), b = Authored();
        // Without this check, a key that differed for every object would pass the rest.
        Assert.Equal(TerrainBuildCache.KeyOf(a, true), TerrainBuildCache.KeyOf(b, true));
        change(b);
        Assert.True(TerrainBuildCache.KeyOf(a, true) != TerrainBuildCache.KeyOf(b, true), edit);
        // The flag is part of the key too, even for the same terrain.
        Assert.NotEqual(TerrainBuildCache.KeyOf(a, true), TerrainBuildCache.KeyOf(a, false));
    }
}
