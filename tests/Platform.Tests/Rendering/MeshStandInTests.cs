using System.Numerics;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Rendering;

public sealed class MeshStandInTests
{
    private static Mesh Panel() => BoxMesh.Create(new Vec3(1.7f, 0.42f, 2.3f), 0.1f, 0.06f);

    [Theory]
    [InlineData(0.1f, 0.06f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.3f, 0.2f)]
    public void A_box_with_cells_stands_in_with_fewer_triangles_of_the_same_surface(float cell, float radius)
    {
        var size = new Vec3(1.7f, 0.42f, 2.3f);
        Mesh fine = BoxMesh.Create(size, cell, radius);
        Mesh coarse = fine.StandIn!;

        Assert.True(coarse.Triangles.Length < fine.Triangles.Length, $"{coarse.Triangles.Length / 3} against {fine.Triangles.Length / 3} triangles");
        Assert.Equal(fine.Bounds, coarse.Bounds);
        Assert.Equal(Area(fine), Area(coarse), 4);
        // every corner of the stand-in is a vertex of the fine grid, with its normal and texture coordinate
        for (int i = 0; i < coarse.VertexCount; i++)
        {
            bool found = false;
            for (int j = 0; j < fine.VertexCount && !found; j++)
            {
                found = Vec3.Distance(coarse.Vertices[i], fine.Vertices[j]) < 1e-5f
                    && Vec3.Distance(coarse.Normals[i], fine.Normals[j]) < 1e-5f
                    && Vector2.Distance(coarse.Uv[i], fine.Uv[j]) < 1e-5f;
            }
            Assert.True(found, $"stand-in vertex {coarse.Vertices[i]} is not on the fine grid");
        }
    }

    [Fact]
    public void A_box_without_cells_has_nothing_cheaper()
    {
        Assert.Null(BoxMesh.Create(new Vec3(1f, 2f, 3f), 0f, 0.1f).StandIn);
        Assert.Null(BoxMesh.Create(new Vec3(1f, 2f, 3f)).StandIn);
    }

    public static TheoryData<string, Action<Mesh>, bool> Edits => new()
    {
        { "rewritten without a change, as a glancing hit does", m => m.MarkChanged(), true },
        { "bounds recomputed", m => m.RecalculateBounds(), true },
        { "a vertex dented", m => { m.Vertices[7] += new Vec3(0f, -0.03f, 0f); m.MarkChanged(); }, false },
        { "a vertex dented and put back", m => { Vec3 v = m.Vertices[7]; m.Vertices[7] += Vec3.UnitY; m.MarkChanged(); _ = m.StandIn; m.Vertices[7] = v; m.MarkChanged(); }, true },
        { "a normal turned", m => { m.Normals[3] = Vec3.UnitX; m.MarkChanged(); }, false },
        { "texture coordinates moved", m => { m.Uv[0] = new Vector2(0.3f, 0.3f); m.MarkChanged(); }, false },
        { "vertex array swapped for an equal copy", m => m.Vertices = (Vec3[])m.Vertices.Clone(), true },
        { "triangles replaced", m => m.Triangles = (int[])m.Triangles.Clone(), false },
        { "colours given", m => m.Colors = new Rgba[m.VertexCount], false },
        { "a second sub-mesh", m => m.SetSubMeshCount(2), false },
        { "emptied", m => m.Clear(), false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void The_stand_in_holds_only_while_the_surface_is_as_made(string edit, Action<Mesh> apply, bool holds)
    {
        Mesh mesh = Panel();
        Mesh coarse = mesh.StandIn!;
        apply(mesh);
        Assert.True(holds == (mesh.StandIn is not null), edit);
        if (holds) Assert.Same(coarse, mesh.StandIn);
    }

    [Fact]
    public void Clones_share_the_stand_in_and_each_loses_it_by_its_own_dent()
    {
        Mesh original = Panel();
        Mesh a = original.Clone(), b = original.Clone();
        Assert.Same(original.StandIn, a.StandIn);
        Assert.Same(original.StandIn, b.StandIn);

        a.Vertices[0] += new Vec3(0.05f, 0f, 0f);
        a.MarkChanged();

        Assert.Null(a.StandIn);
        Assert.NotNull(b.StandIn);
        Assert.NotNull(original.StandIn);
        Assert.Null(a.Clone().StandIn);
    }

    private static double Area(Mesh m)
    {
        double sum = 0;
        int[] t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            sum += Vec3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]).Length() * 0.5;
        return sum;
    }
}
