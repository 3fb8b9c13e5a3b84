using System.Numerics;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Testing;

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

        // Triangles holds three indices per triangle, hence the division by 3 in the message.
        Assert.True(coarse.Triangles.Length < fine.Triangles.Length, $"{coarse.Triangles.Length / 3} against {fine.Triangles.Length / 3} triangles");
        Assert.Equal(fine.Bounds, coarse.Bounds);
        // Equal area to four decimals shows that the larger triangles cover the same surface, with
        // no gap or overlap that equal bounds would hide.
        Assert.Equal(Area(fine), Area(coarse), 4);
        // every corner of the stand-in is a vertex of the fine grid, with its normal and texture coordinate
        for (int i = 0; i < coarse.VertexCount; i++)
        {
            bool found = false;
            for (int j = 0; j < fine.VertexCount && !found; j++)
            {
                // Position, normal and texture coordinate must match at one and the same vertex.
                // Vertices on a hard edge can share a position and differ in the rest, so a match
                // on position alone would prove too little.
                found = Vec3.Distance(coarse.Vertices[i], fine.Vertices[j]) < 1e-5f
                    && Vec3.Distance(coarse.Normals[i], fine.Normals[j]) < 1e-5f
                    && Vector2.Distance(coarse.Uv[i], fine.Uv[j]) < 1e-5f;
            }
            Assert.True(found, $"stand-in vertex {coarse.Vertices[i]} is not on the fine grid");
        }
    }

    [Fact]
    public void A_box_without_cells_has_nothing_cheaper_to_draw_and_a_sharp_one_nothing_for_shadows()
    {
        // With cell size 0 the flat faces are not subdivided, so there is nothing to merge for
        // drawing. The rounded edges can still be simplified for shadows, as the next line shows.
        Assert.Null(BoxMesh.Create(new Vec3(1f, 2f, 3f), 0f, 0.1f).StandIn);
        Assert.NotNull(BoxMesh.Create(new Vec3(1f, 2f, 3f), 0f, 0.1f).ShadowStandIn);
        Assert.Null(BoxMesh.Create(new Vec3(1f, 2f, 3f), 0f, 0.1f, 1).ShadowStandIn);
        Assert.Null(BoxMesh.Create(new Vec3(1f, 2f, 3f)).StandIn);
        Assert.Null(BoxMesh.Create(new Vec3(1f, 2f, 3f)).ShadowStandIn);
        Assert.Null(BoxMesh.Create(new Vec3(1f, 2f, 3f), 0.2f, 0f).ShadowStandIn);
    }

    // A shadow caster that pokes out of the drawn surface would shade it; one inside never does.
    public static TheoryData<string, Func<Mesh>, Func<Vec3, Vec3, float>> ShadowCases => new()
    {
        { "rounded panel", () => BoxMesh.Create(new Vec3(1.7f, 0.42f, 2.3f), 0.1f, 0.06f), (p, half) => RoundedBoxDistance(p, new Vec3(0.85f, 0.21f, 1.15f), 0.06f) },
        { "rounded small box", () => BoxMesh.Create(new Vec3(0.2f, 0.15f, 0.1f), 0f, 0.04f), (p, half) => RoundedBoxDistance(p, new Vec3(0.1f, 0.075f, 0.05f), 0.04f) },
        { "lathe drum", () => LatheMesh.Create([new(0f, -0.2f), new(0.4f, -0.2f), new(0.4f, -0.2f), new(0.42f, 0f), new(0.4f, 0.2f), new(0.4f, 0.2f), new(0f, 0.2f)], 28), (p, half) => DrumDistance(p) },
    };

    [Theory]
    [MemberData(nameof(ShadowCases))]
    public void Shadow_stand_ins_are_coarser_and_stay_inside_the_drawn_surface(string kind, Func<Mesh> make, Func<Vec3, Vec3, float> distance)
    {
        Mesh mesh = make();
        Mesh shadow = mesh.ShadowStandIn!;
        Mesh drawn = mesh.StandIn ?? mesh;
        // Doubling the left side asks for fewer than half the triangles: 40 against 100 passes, 50
        // against 100 does not.
        Assert.True(shadow.Triangles.Length * 2 < drawn.Triangles.Length, $"{kind}: {shadow.Triangles.Length / 3} against {drawn.Triangles.Length / 3} triangles");
        // the same shadow to within a few centimetres, which the shadow map's texels do not resolve
        Vec3 lost = mesh.Bounds.Size - shadow.Bounds.Size;
        Assert.True(lost.X < 0.03f && lost.Y < 0.03f && lost.Z < 0.03f, $"{kind}: bounds {shadow.Bounds.Size} against {mesh.Bounds.Size}");
        int[] t = shadow.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // the middle of each shadow triangle lies on or under the drawn surface
            Vec3 c = (shadow.Vertices[t[i]] + shadow.Vertices[t[i + 1]] + shadow.Vertices[t[i + 2]]) / 3f;
            // A positive distance is outside the drawn surface; the small tolerance covers float
            // rounding for triangles that lie exactly on it.
            Assert.True(distance(c, mesh.Bounds.Extents) <= 1e-5f, $"{kind}: shadow triangle at {c} pokes out by {distance(c, mesh.Bounds.Extents)}");
        }
    }

    [Fact]
    public void A_lathe_of_few_segments_keeps_its_own_shadow()
    {
        Vector2[] profile = [new(0f, -1f), new(1f, -1f), new(1f, 1f), new(0f, 1f)];
        Mesh full = LatheMesh.Create(profile, 28);
        // Triangle count grows in step with the segment count, so a ratio of 9 to 28 means the
        // shadow is turned in 9 segments. Multiplying across keeps the check in whole numbers.
        Assert.Equal(full.Triangles.Length * 9, full.ShadowStandIn!.Triangles.Length * 28);
        // A lathe already made with ShadowSegments has nothing coarser to offer, so the property
        // is null and the mesh casts its own shadow.
        Assert.Null(LatheMesh.Create(profile, LatheMesh.ShadowSegments).ShadowStandIn);
    }

    [Fact]
    public void A_lathes_distant_levels_turn_the_same_profile_in_fewer_segments_no_longer_on_screen_than_the_bar()
    {
        // a tyre: shoulders and a grooved tread (repeated points are hard edges)
        Vector2[] profile = [new(0.27f, -0.17f), new(0.36f, -0.17f), new(0.42f, -0.1f), new(0.42f, -0.03f), new(0.42f, -0.03f),
            new(0.40f, -0.03f), new(0.40f, -0.03f), new(0.40f, 0.03f), new(0.40f, 0.03f), new(0.42f, 0.03f), new(0.42f, 0.03f),
            new(0.42f, 0.1f), new(0.36f, 0.17f), new(0.27f, 0.17f)];
        Mesh full = LatheMesh.Create(profile, 28);
        MeshDetail[] levels = full.DistantLevels.ToArray();
        Assert.Equal(2, levels.Length);
        // Triangles.Length counts indices. With q strips of two triangles per segment it is 6 * q
        // * 28, so rows comes to 3q. A level of s segments then gives 6 * q * s / (2 * 3q) = s
        // below.
        int rows = full.Triangles.Length / (2 * 28);
        int segments = 28;
        // Starts at the largest float so that the first level passes; after that each level must
        // have a lower limit than the one before.
        float limit = float.MaxValue;
        foreach (MeshDetail level in levels)
        {
            int fewer = level.Mesh.Triangles.Length / (2 * rows);
            // Levels come in order from fine to coarse, and none goes below the segment count used
            // for shadows.
            Assert.True(fewer < segments && fewer >= LatheMesh.ShadowSegments, $"{fewer} segments after {segments}");
            Assert.True(level.MaxPixelsPerMetre < limit);
            // at its limit, one segment of the outer round spans the bar on screen
            Assert.Equal(LatheMesh.SegmentPixels, MathF.Tau * 0.42f / fewer * level.MaxPixelsPerMetre, 3);
            // every vertex is a profile point turned: the same rings, only fewer around
            Assert.All(level.Mesh.Vertices, v => Assert.Contains(profile, p => MathF.Abs(MathF.Sqrt(v.X * v.X + v.Z * v.Z) - p.X) < 1e-5f && MathF.Abs(v.Y - p.Y) < 1e-6f));
            segments = fewer;
            limit = level.MaxPixelsPerMetre;
        }
        Assert.Empty(LatheMesh.Create(profile, LatheMesh.ShadowSegments).DistantLevels.ToArray());
    }

    [Fact]
    public void The_drawn_level_follows_the_screen_scale_while_the_mesh_is_as_made()
    {
        Vector2[] profile = [new(0f, -0.2f), new(0.4f, -0.2f), new(0.4f, -0.2f), new(0.4f, 0.2f), new(0.4f, 0.2f), new(0f, 0.2f)];
        Mesh full = LatheMesh.Create(profile, 28);
        // Index 0 is the finer level with the higher limit, index 1 the coarser one for smaller
        // scales.
        MeshDetail near = full.DistantLevels[0], far = full.DistantLevels[1];
        (float pixelsPerMetre, Mesh expected)[] table =
        [
            (near.MaxPixelsPerMetre * 1.01f, full),
            (near.MaxPixelsPerMetre, near.Mesh),
            ((near.MaxPixelsPerMetre + far.MaxPixelsPerMetre) / 2f, near.Mesh),
            (far.MaxPixelsPerMetre, far.Mesh),
            (1f, far.Mesh),
        ];
        // Limits are inclusive: exactly at a limit the coarser level is used, 1% above the nearer
        // one the full mesh is. Below the last limit the coarsest level stays in use.
        foreach ((float ppm, Mesh expected) in table) Assert.Same(expected, full.ForScreenScale(ppm));
        Assert.Equal(0, Allocations.Least(() => full.ForScreenScale(1f)));
        // A clone of an unedited mesh hands out the same level instance, not a copy of it.
        Assert.Same(far.Mesh, full.Clone().ForScreenScale(1f));

        // a dent: the full mesh at every scale
        full.Vertices[3] += new Vec3(0f, 0.02f, 0f);
        // The dent is written straight into the array, so the mesh has to be told before it can
        // stop offering levels that lack the dent.
        full.MarkChanged();
        Assert.Same(full, full.ForScreenScale(1f));
        var plain = new Mesh();
        // A mesh with no levels answers with itself, so callers need no null check.
        Assert.Same(plain, plain.ForScreenScale(1f));
    }

    // how far a point lies outside the drum: radius 0.42 at the middle, 0.4 at the flat ends (y = ±0.2)
    private static float DrumDistance(Vec3 p)
    {
        float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        // The side narrows by 0.1 per unit of height: |y| = 0.1 gives a radius of 0.41. The result
        // is negative inside and 0 on the side surface.
        float edge = MathF.Abs(p.Y) >= 0.2f - 1e-5f ? 0.4f : 0.42f - 0.1f * MathF.Abs(p.Y);
        return r - edge;
    }

    // signed distance from a box of the given half size with its edges rounded by r
    private static float RoundedBoxDistance(Vec3 p, Vec3 half, float r)
    {
        // Shrinks the box by r on each side, so q holds, per axis, how far the point lies beyond
        // that inner box; negative means within it.
        Vec3 q = Vec3.Abs(p) - (half - new Vec3(r));
        // The first term measures outside the inner box, the second inside it, and subtracting r
        // moves the surface out to the rounded one. With half (0.1, 0.075, 0.05) and r 0.04, the
        // point (0.1, 0, 0) gives q = (0.04, -0.035, -0.01), so 0.04 + 0 - 0.04 = 0: on the
        // surface.
        return Vec3.Max(q, Vec3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f) - r;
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
        // Only a is dented and marked. The checks on b and original below fail if clones share
        // their vertex array or their changed state.
        a.MarkChanged();

        Assert.Null(a.StandIn);
        Assert.Null(a.ShadowStandIn);
        // a renderer that keeps the stand-in's place still finds it
        Assert.True(a.TryGetStandIns(out Mesh? kept, out Mesh? keptShadow));
        Assert.Same(original.StandIn, kept);
        Assert.Same(original.ShadowStandIn, keptShadow);
        Assert.False(BoxMesh.Create(Vec3.One).TryGetStandIns(out _, out _));
        Assert.NotNull(b.StandIn);
        Assert.NotNull(original.StandIn);
        Assert.Null(a.Clone().StandIn);
    }

    private static double Area(Mesh m)
    {
        double sum = 0;
        int[] t = m.Triangles;
        // Half the length of the cross product of two edges is the triangle's area: legs of 3 and
        // 4 at a right angle give 12 * 0.5 = 6.
        for (int i = 0; i < t.Length; i += 3)
            sum += Vec3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]).Length() * 0.5;
        return sum;
    }
}
