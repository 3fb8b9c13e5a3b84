/*
 * Tests MeshChunking.Split, which divides a mesh's triangles into chunks whose vertex counts stay
 * within a limit, so that 16-bit indices can address them. Grid builds index lists of a known
 * shape, and Reassemble turns chunk indices back into mesh indices so the result can be compared
 * with the input. The tests cover a mesh that needs no split, splits at several limits, sub-meshes
 * missing from some chunks, and a limit too small to use.
 */
using Trailhaul.Desktop.Rendering;

namespace Trailhaul.Desktop.Tests;

public class MeshChunkingTests
{
    // a resX x resZ vertex grid, two triangles per cell, row after row
    private static int[] Grid(int resX, int resZ)
    {
        var tris = new List<int>();
        for (int z = 0; z < resZ - 1; z++)
        {
            for (int x = 0; x < resX - 1; x++)
            {
                // The cell's lowest corner; with resX 4, cell (2, 1) gives 6 and the triangles 6,
                // 10, 7 and 7, 10, 11.
                int i = z * resX + x;
                tris.AddRange([i, i + resX, i + 1, i + 1, i + resX, i + resX + 1]);
            }
        }
        return [.. tris];
    }

    // every sub-mesh's triangles, read back through the chunks in drawing order
    private static int[][] Reassemble(MeshChunk[] chunks, int subMeshCount)
    {
        var result = new int[subMeshCount][];
        for (int s = 0; s < subMeshCount; s++)
        {
            var list = new List<int>();
            foreach (MeshChunk c in chunks)
            {
                (int start, int count) = c.SubMeshes[s];
                // Indices count within their chunk, so Source maps each back to its vertex in the
                // whole mesh.
                for (int k = start; k < start + count; k++) list.Add(c.Source(c.Indices[k]));
            }
            result[s] = [.. list];
        }
        return result;
    }

    [Fact]
    public void SmallMeshIsOneChunkOverTheWholeVertexBuffer()
    {
        int[] a = [0, 1, 2], b = [2, 1, 3, 3, 1, 0];
        MeshChunk[] chunks = MeshChunking.Split(4, [a, b]);
        MeshChunk only = Assert.Single(chunks);
        // No vertex list means that chunk and mesh indices are the same.
        Assert.Null(only.SourceVertices);
        Assert.Equal(4, only.VertexCount);
        // Each range is a start and a count in the chunk's joined index list.
        Assert.Equal([(0, 3), (3, 6)], only.SubMeshes);
        Assert.Equal(new ushort[] { 0, 1, 2, 2, 1, 3, 3, 1, 0 }, only.Indices);
    }

    [Theory]
    [InlineData(256, 256, 65535, 2)] // the water surface: one vertex over the 16-bit limit
    [InlineData(300, 300, 65535, 2)]
    [InlineData(10, 10, 30, 5)]
    [InlineData(10, 10, 3, 162)] // a chunk per triangle at the smallest size
    public void ChunksStayWithinTheLimitAndKeepEveryTriangleInOrder(int resX, int resZ, int max, int expectedChunks)
    {
        int[] tris = Grid(resX, resZ);
        // A 10 x 10 grid has 81 cells and 486 indices, so half is 243, or 81 whole triangles.
        int half = tris.Length / 6 * 3; // two sub-meshes, split on a triangle boundary
        int[] first = tris[..half], second = tris[half..];
        MeshChunk[] chunks = MeshChunking.Split(resX * resZ, [first, second], max);

        Assert.Equal(expectedChunks, chunks.Length);
        foreach (MeshChunk c in chunks)
        {
            Assert.InRange(c.VertexCount, 3, max);
            Assert.NotNull(c.SourceVertices);
            Assert.Equal(c.VertexCount, c.SourceVertices!.Length);
            // Within a chunk a shared vertex is stored once.
            Assert.Equal(c.VertexCount, c.SourceVertices.Distinct().Count());
            Assert.All(c.Indices, i => Assert.InRange(i, 0, c.VertexCount - 1));
        }
        int[][] back = Reassemble(chunks, 2);
        Assert.Equal(first, back[0]);
        Assert.Equal(second, back[1]);
        // every vertex a triangle uses is in some chunk; copies only where triangles straddle a cut
        int used = tris.Distinct().Count();
        int total = chunks.Sum(c => c.VertexCount);
        // Allows two rows of vertices and a little more to be repeated per cut: 10 x 10 at a limit
        // of 30 makes 5 chunks, so 100 to 188 vertices.
        Assert.InRange(total, used, used + (chunks.Length - 1) * 2 * (resX + 1));
    }

    [Fact]
    public void SubMeshRangesAreEmptyInChunksThatHoldNoneOfIt()
    {
        int[] tris = Grid(20, 20);
        // 400 vertices at 100 a chunk force several chunks; the one triangle of the second
        // sub-mesh comes after the first's, so only the last chunk holds it.
        MeshChunk[] chunks = MeshChunking.Split(400, [tris, [0, 1, 20]], 100);
        Assert.True(chunks.Length > 2);
        Assert.All(chunks[..^1], c => Assert.Equal(0, c.SubMeshes[1].Count));
        Assert.Equal(3, chunks[^1].SubMeshes[1].Count);
    }

    /// <summary>
    /// A triangle brings three vertices, so 3 is the least usable limit and 2 must throw.
    /// </summary>
    [Fact]
    public void ALimitBelowOneTriangleIsRefused()
        => Assert.Throws<ArgumentOutOfRangeException>(() => MeshChunking.Split(10, [[0, 1, 2]], 2));
}
