/*
 * Checks that GroundTiles.Split cuts a ground mesh into tiles without losing, doubling or altering
 * triangles. The first test applies a turned and shifted transform to the source triangles itself
 * and compares them with the tiles' triangles, then traces each tile vertex back to its source to
 * compare tint and normal. The second measures tile sizes on a flat ground. Positions are matched
 * as rounded text through Key, since tiles have vertex numbering of their own.
 */
using System.Numerics;
using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Tests;

public class GroundTilesTests
{
    /// <summary>
    /// Three decimals absorb small float differences. The corners stay in their given order, so a
    /// triangle with flipped winding gets another key and fails.
    /// </summary>
    private static string Key(Vec3 a, Vec3 b, Vec3 c) => FormattableString.Invariant($"{a.X:F3},{a.Y:F3},{a.Z:F3}|{b.X:F3},{b.Y:F3},{b.Z:F3}|{c.X:F3},{c.Y:F3},{c.Z:F3}");

    [Theory]
    [InlineData(300f, 200f, 4)]
    [InlineData(120f, 480f, 4)]
    [InlineData(50f, 50f, 1)]
    public void EveryTriangleLandsInOneTileInWorldSpaceWithItsTintAndNormal(float sizeX, float sizeZ, int tilesAcross)
    {
        Mesh ground = HeightFieldMesh.Create(new Vector2(sizeX, sizeZ), 41, 37, (x, z) => MathF.Sin(x * 0.3f) * 2f + z * 0.05f);
        // The tint repeats every seven vertices, so vertex 9 gets 2/7 red and its grid neighbours
        // differ; a tile that mixed up its sources would show it.
        ground.Colors = [.. ground.Vertices.Select((_, i) => new Rgba(i % 7 / 7f, 0.5f, 0.25f))];
        Matrix4x4 ltw = Matrix4x4.CreateFromQuaternion(QuatUtil.Euler(0f, 30f, 0f)) * Matrix4x4.CreateTranslation(10f, -2f, 60f);

        List<Mesh> tiles = GroundTiles.Split(ground, 0, ltw, tilesAcross);

        var expected = new List<string>();
        int[] t = ground.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            expected.Add(Key(Vector3.Transform(ground.Vertices[t[i]], ltw), Vector3.Transform(ground.Vertices[t[i + 1]], ltw), Vector3.Transform(ground.Vertices[t[i + 2]], ltw)));
        var actual = new List<string>();
        foreach (Mesh tile in tiles)
        {
            for (int i = 0; i < tile.Triangles.Length; i += 3)
                actual.Add(Key(tile.Vertices[tile.Triangles[i]], tile.Vertices[tile.Triangles[i + 1]], tile.Vertices[tile.Triangles[i + 2]]));
        }
        // Both lists are sorted because tiles regroup the triangles; duplicates still count, so a
        // triangle in two tiles fails.
        Assert.Equal(expected.Order(), actual.Order());
        Assert.InRange(tiles.Count, tilesAcross, tilesAcross * tilesAcross);

        // each tile vertex keeps its source's tint and its normal turned with the mesh
        var byPosition = new Dictionary<string, int>();
        for (int i = 0; i < ground.VertexCount; i++) byPosition[Key(Vector3.Transform(ground.Vertices[i], ltw), default, default)] = i;
        foreach (Mesh tile in tiles)
        {
            for (int i = 0; i < tile.VertexCount; i++)
            {
                // A tile vertex that matches no source position throws here.
                int src = byPosition[Key(tile.Vertices[i], default, default)];
                Assert.Equal(ground.Colors[src], tile.Colors![i]);
                Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.TransformNormal(ground.Normals[src], ltw)), tile.Normals[i]) < 1e-4f);
            }
        }
    }

    [Fact]
    public void TilesAreSmallerThanTheGround()
    {
        Mesh ground = HeightFieldMesh.Create(new Vector2(400f, 400f), 81, 81, (_, _) => 0f);
        List<Mesh> tiles = GroundTiles.Split(ground, 0, Matrix4x4.Identity, 4);
        // 400 units over 4 tiles gives 100 a side, the middle of the range below.
        Assert.Equal(16, tiles.Count);
        foreach (Mesh tile in tiles)
        {
            tile.RecalculateBounds();
            // a cell's worth of slack where a triangle's centre picks the tile
            Assert.InRange(tile.Bounds.Size.X, 90f, 110f);
            Assert.InRange(tile.Bounds.Size.Z, 90f, 110f);
        }
    }
}
