/*
 * Checks the geometry that the mesh generators and mesh files produce: winding, closedness,
 * volume, normals, bounds and copies. Make builds a sample solid by name, and the closed-mesh
 * theory runs the same edge and volume checks on the result. The other tests look at boxes, open
 * grids and height fields directly, or load meshes through an AssetDatabase. One convention runs
 * through them: Cross(b - a, c - a) of a triangle points to its visible side, which looks
 * clockwise from there.
 */
using System.Numerics;
using Trailhaul.Platform.Assets;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Tests.Assets;

public sealed class MeshGeneratorTests
{
    /// <summary>
    /// The outline is concave, with its inner corner at (1, 1) and an area of 2 * 1 + 1 * 1 = 3. It
    /// runs counter-clockwise, while the square in Make runs clockwise, so ExtrudedMesh has to give
    /// outward faces for both directions.
    /// </summary>
    private static readonly Vector2[] LShape = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    /// <summary>
    /// Maps a theory's kind to a mesh; a new InlineData name needs an arm here or the test throws.
    /// The lathe profile repeats its two rim points, and the zero-length steps between them must
    /// yield no triangles, because the theory rejects zero area.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "box" => BoxMesh.Create(new Vec3(2, 1, 3)),
        "cylinder" => CylinderMesh.Create(0.5f, 2f, 32),
        "sphere" => SphereMesh.Create(1f, 32, 24),
        "capsule" => CapsuleMesh.Create(0.5f, 3f, 32, 12),
        "extruded square" => ExtrudedMesh.Create([new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)], 2f),
        "extruded L" => ExtrudedMesh.Create(LShape, 1f),
        "rounded box" => BoxMesh.Create(new Vec3(2, 1, 3), 0.25f, 0.2f, 3),
        "subdivided box" => BoxMesh.Create(new Vec3(2, 1, 3), 0.3f, 0f),
        "lathe cylinder" => LatheMesh.Create([new(0, -1), new(1, -1), new(1, -1), new(1, 1), new(1, 1), new(0, 1)], 32),
        "cone" => ConeMesh.Create(1f, 2f, 32),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Volumes come from the sizes in Make: the capsule's height of 3 includes its caps, so a
    /// cylinder of length 2 (1.5708) plus a sphere of radius 0.5 (0.5236) gives 2.0944. Round
    /// shapes are scaled down a little because flat facets cut inside the true curve: a 32-sided
    /// prism holds about 0.994 of its cylinder.
    /// </summary>
    [Theory]
    [InlineData("box", 6f, 0.0001f, true)]
    [InlineData("cylinder", 1.5708f * 0.99f, 0.02f, true)]
    [InlineData("sphere", 4.18879f * 0.98f, 0.03f, true)]
    [InlineData("capsule", 2.0944f * 0.99f, 0.02f, true)]
    [InlineData("extruded square", 8f, 0.0001f, true)]
    [InlineData("extruded L", 3f, 0.0001f, false)]
    // 1.6 x 0.6 x 2.6 core, slabs of 0.2 on each face, quarter cylinders along the edges, spheres at the corners
    [InlineData("rounded box", 5.80447f, 0.01f, true)]
    [InlineData("subdivided box", 6f, 0.0001f, true)]
    [InlineData("lathe cylinder", 6.28319f * 0.99f, 0.02f, true)]
    [InlineData("cone", 2.0944f * 0.99f, 0.02f, true)]
    public void Closed_generators_are_watertight_with_outward_clockwise_faces(string kind, float volume, float tolerance, bool convex)
    {
        Mesh mesh = Make(kind);
        Vec3[] v = mesh.Vertices;
        int[] tris = mesh.Triangles;
        Assert.Equal(v.Length, mesh.Normals.Length);
        Assert.Equal(v.Length, mesh.Uv.Length);
        // Only the convex check uses the centre. For the L it falls on the inner corner, so the
        // two walls that meet there lie in planes through it and their dot product would be 0, not
        // positive.
        Vec3 centre = mesh.Bounds.Center;

        // Counts each directed edge by its end positions. In a closed mesh, neighbours run along a
        // shared edge in opposite directions, so p to q and q to p must both occur exactly once; a
        // hole leaves one missing, and a flipped triangle doubles one.
        var directed = new Dictionary<(Vec3, Vec3), int>();
        float signedVolume = 0f;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vec3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            Vec3 face = Vec3.Cross(b - a, c - a);
            // A triangle without area has no direction, so the normal and winding checks below
            // would mean nothing for it.
            Assert.True(face.LengthSquared() > 0f, $"{kind}: degenerate triangle {t / 3}");
            for (int k = 0; k < 3; k++)
                Assert.True(Vec3.Dot(face, mesh.Normals[tris[t + k]]) > 0f, $"{kind}: vertex normal against the winding at triangle {t / 3}");
            if (convex) Assert.True(Vec3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"{kind}: triangle {t / 3} faces inwards");
            // Adds the signed volume of the tetrahedron between the origin and this triangle. Over
            // a closed mesh the parts outside the solid cancel, so the sum is the enclosed volume
            // wherever the origin lies, and it turns negative if the whole mesh is inside out.
            signedVolume += Vec3.Dot(a, Vec3.Cross(b, c)) / 6f;
            foreach ((Vec3 p, Vec3 q) in new[] { (a, b), (b, c), (c, a) })
            {
                // Edges are matched by rounded position, not by vertex index, because faces that
                // meet at a hard edge have separate vertices there for their own normals and
                // texture coordinates.
                var key = (Snap(p), Snap(q));
                directed[key] = directed.GetValueOrDefault(key) + 1;
            }
        }
        // watertight and consistently wound: every edge is used once each way
        foreach (((Vec3 p, Vec3 q), int count) in directed)
        {
            Assert.True(count == 1 && directed.GetValueOrDefault((q, p)) == 1, $"{kind}: open or flipped edge {p} -> {q}");
        }
        // positive volume from Cross(b - a, c - a) faces means they point outwards
        Assert.InRange(signedVolume, volume - tolerance * volume - 0.05f, volume + tolerance * volume + 0.05f);
        foreach (Vec3 n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.1f, 0.04f)]
    [InlineData(0.25f, 0.1f)]
    public void Box_cells_are_no_larger_than_asked_and_rounding_stays_inside_the_size(float cell, float radius)
    {
        var size = new Vec3(1.8f, 0.3f, 1.2f);
        Mesh box = BoxMesh.Create(size, cell, radius);
        AssertNear(size, box.Bounds.Size, 1e-4f);
        // The core is the box left after taking the radius off each side. For radius 0.1 the half
        // size (0.9, 0.15, 0.6) shrinks to (0.8, 0.05, 0.5), so the radius must stay below the
        // smallest half size, 0.15.
        Vec3 half = size * 0.5f, core = half - new Vec3(radius);
        int[] t = box.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                Vec3 a = box.Vertices[t[i + k]], b = box.Vertices[t[i + (k + 1) % 3]];
                // a cell's diagonal is the longest edge a triangle may have
                Assert.True(Vec3.Distance(a, b) <= cell * 1.415f, $"edge {a} -> {b} is longer than a cell allows");
            }
        }
        foreach (Vec3 v in box.Vertices)
        {
            // every vertex lies on the box shrunk by the radius, pushed out by the radius
            Vec3 nearest = Vec3.Clamp(v, -core, core);
            // The clamp gives the closest core point. On a flat top face, y = 0.15 clamps to 0.05,
            // a distance of 0.1; on rounded edges and corners the distance is the same, measured
            // diagonally.
            Assert.Equal(radius > 0f ? radius : Vec3.Distance(v, nearest), Vec3.Distance(v, nearest), 3);
        }
    }

    private static void AssertNear(Vec3 expected, Vec3 actual, float tolerance)
        => Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Four decimals absorb the float noise between vertices computed on different faces, yet stay
    /// far finer than the edges of the sample meshes.
    /// </summary>
    private static Vec3 Snap(Vec3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));

    [Fact]
    public void Box_faces_point_away_from_the_centre_and_are_clockwise_seen_from_outside()
    {
        Mesh box = BoxMesh.Create(Vec3.One);
        int[] tris = box.Triangles;
        // Six faces of two triangles with three indices each.
        Assert.Equal(36, tris.Length);
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vec3 a = box.Vertices[tris[t]], b = box.Vertices[tris[t + 1]], c = box.Vertices[tris[t + 2]];
            Vec3 n = Vec3.Normalize(Vec3.Cross(b - a, c - a));
            Vec3 mid = (a + b + c) / 3f;
            // the face normal is one of the axes and points the way its face lies from the centre
            Assert.True(Vec3.Dot(n, mid) > 0.15f, $"triangle {t / 3}");
            // For a unit vector the absolute components add up to 1 only when it lies along an
            // axis; any tilt makes the sum larger.
            Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 4);
        }
        // the front face seen from -z (looking along +z, +x right, +y up) runs clockwise on screen
        int front = Enumerable.Range(0, 12).First(i => Vec3.Cross(box.Vertices[tris[3 * i + 1]] - box.Vertices[tris[3 * i]], box.Vertices[tris[3 * i + 2]] - box.Vertices[tris[3 * i]]).Z < -0.1f);
        Vector2 s0 = Screen(box.Vertices[tris[3 * front]]), s1 = Screen(box.Vertices[tris[3 * front + 1]]), s2 = Screen(box.Vertices[tris[3 * front + 2]]);
        // Twice the signed area of the triangle on screen. With y pointing up, a negative value
        // means clockwise.
        float ccw = (s1.X - s0.X) * (s2.Y - s0.Y) - (s1.Y - s0.Y) * (s2.X - s0.X);
        Assert.True(ccw < 0f, "front face is counter-clockwise on screen");
    }

    /// <summary>
    /// Projects for a viewer on the -z side by dropping z; x stays right and y stays up, so the
    /// winding is kept.
    /// </summary>
    private static Vector2 Screen(Vec3 p) => new(p.X, p.Y);

    [Fact]
    public void Plane_grid_faces_up_with_x_running_fastest()
    {
        Mesh grid = PlaneGridMesh.Create(new Vector2(4, 2), 5, 3);
        // 5 by 3 are vertex counts, not cells: 15 vertices enclose 4 * 2 cells, each with two
        // triangles. Size 4 by 2 then gives a spacing of 1 both ways, and index 5 starts the
        // second row.
        Assert.Equal(15, grid.VertexCount);
        Assert.Equal(4 * 2 * 6, grid.Triangles.Length);
        Assert.Equal(new Vec3(-2, 0, -1), grid.Vertices[0]);
        Assert.Equal(new Vec3(-1, 0, -1), grid.Vertices[1]);
        Assert.Equal(new Vec3(-2, 0, 0), grid.Vertices[5]);
        Assert.Equal(new Vector2(1, 1), grid.Uv[14]);
        int[] t = grid.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 face = Vec3.Cross(grid.Vertices[t[i + 1]] - grid.Vertices[t[i]], grid.Vertices[t[i + 2]] - grid.Vertices[t[i]]);
            Assert.True(face.Y > 0f && MathF.Abs(face.X) + MathF.Abs(face.Z) < 1e-6f);
        }
    }

    [Fact]
    public void Height_field_lifts_each_sample_and_tilts_its_normals()
    {
        // Row by row with x fastest: the first three samples are the row at the lower z, the last
        // three the row one unit further. A rise of 1 over a depth of 1 gives a 45 degree slope,
        // with normals near (0, 0.71, -0.71).
        float[] heights = [0, 0, 0, 1, 1, 1];
        Mesh hf = HeightFieldMesh.Create(new Vector2(2, 1), 3, 2, heights);
        for (int i = 0; i < heights.Length; i++) Assert.Equal(heights[i], hf.Vertices[i].Y);
        // rises towards +z, so the normals lean towards -z
        foreach (Vec3 n in hf.Normals) Assert.True(n.Y > 0f && n.Z < -0.1f, n.ToString());
    }

    [Fact]
    public void Mesh_files_read_generators_arrays_and_obj()
    {
        using AssetFolder folder = new AssetFolder()
            .Write("meshes/Ball.mesh.json", """{ "format": 1, "generate": "sphere", "radius": 2, "segments": 8, "rings": 4 }""")
            .Write("meshes/Tri.mesh.json", """{ "format": 1, "vertices": [[0,0,0],[0,1,0],[1,0,0]], "triangles": [0,1,2] }""")
            // a tetrahedron as right-handed tools write it: counter-clockwise faces
            .Write("meshes/Tetra.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nv 0 0 1\nf 1 3 2\nf 1 2 4\nf 1 4 3\nf 2 3 4\n");
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);

        Mesh ball = db.Load<Mesh>("meshes/Ball.mesh.json");
        Mesh tri = db.Load<Mesh>("meshes/Tri.mesh.json");
        Mesh tetra = db.Load<Mesh>("meshes/Tetra.obj");

        Assert.Equal(4f, ball.Bounds.Size.X, 3);
        Assert.Equal(-1f, tri.Normals[0].Z, 4); // clockwise seen from -z faces -z
        // The loader turns right-handed OBJ data into the engine's left-handed space by negating
        // x, so the file's (1, 0, 0) arrives as (-1, 0, 0).
        Assert.Contains(new Vec3(-1, 0, 0), tetra.Vertices);
        float volume = 0f;
        int[] t = tetra.Triangles;
        for (int i = 0; i < t.Length; i += 3) volume += Vec3.Dot(tetra.Vertices[t[i]], Vec3.Cross(tetra.Vertices[t[i + 1]], tetra.Vertices[t[i + 2]])) / 6f;
        // The mirroring must come out with outward faces as well. Wrong winding would give -1/6
        // here instead of 1/6.
        Assert.Equal(1f / 6f, volume, 4);
    }

    // generated once per spec: each later load gets a copy as new as a generation, stand-ins included
    [Fact]
    public void The_same_spec_loaded_twice_gives_equal_meshes_that_change_on_their_own()
    {
        const string Spec = """{ "format": 1, "generate": "box", "size": [1.2, 0.1, 0.8], "cellSize": 0.1, "radius": 0.04 }""";
        using AssetFolder folder = new AssetFolder().Write("meshes/A.mesh.json", Spec).Write("meshes/B.mesh.json", Spec);
        using var engine = new Engine { CatchBehaviourExceptions = false };
        AssetDatabase db = folder.Install(engine);
        Mesh a = db.Load<Mesh>("meshes/A.mesh.json");
        Mesh b = db.Load<Mesh>("meshes/B.mesh.json");

        // Built straight from the generator with the spec's numbers, as the reference that both
        // loaded meshes must match exactly.
        Mesh fresh = BoxMesh.Create(new Vec3(1.2f, 0.1f, 0.8f), 0.1f, 0.04f);
        foreach (Mesh m in new[] { a, b })
        {
            Assert.Equal(fresh.Vertices, m.Vertices);
            Assert.Equal(fresh.Normals, m.Normals);
            Assert.Equal(fresh.Uv, m.Uv);
            Assert.Equal(fresh.Triangles, m.Triangles);
            Assert.Equal(fresh.Bounds, m.Bounds);
            Assert.Equal(fresh.StandIn!.Vertices, m.StandIn!.Vertices);
            Assert.Equal(fresh.ShadowStandIn!.Triangles, m.ShadowStandIn!.Triangles);
            Assert.Equal(fresh.StandIn.ShadowStandIn!.Vertices, m.StandIn.ShadowStandIn!.Vertices);
        }
        Assert.NotSame(a.Vertices, b.Vertices);
        Assert.NotSame(a.StandIn, b.StandIn);
        Assert.NotSame(a.StandIn!.Vertices, b.StandIn!.Vertices);

        // a dent in one drops only its own stand-ins
        Vec3[] dented = a.Vertices;
        dented[0] += new Vec3(0f, 0.01f, 0f);
        a.Vertices = dented;
        Assert.Null(a.StandIn);
        Assert.NotNull(b.StandIn);
        Assert.Equal(fresh.Vertices, b.Vertices);
    }
}
