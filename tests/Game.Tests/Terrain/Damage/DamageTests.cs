/*
 * Tests Damage, which dents a body's meshes by moving the vertices near an impact and keeps their
 * normals and bounds in step. ImpactForce turns velocity, contact point and normal into a force
 * from 0 to 1, OnMeshForce applies a force at a world point, and OnCollisionEnter links the two
 * for a record's first contact. Most tests get a body with a single small mesh from Body and call
 * these directly; the last throws a sphere at a wall. Damage gathers its meshes in the start step,
 * so a short frame must run before any dent.
 */
using Trailhaul.Game.Tests.Vehicle;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Tests.Terrain.Damage;

public sealed class DamageTests
{
    /// <summary>
    /// Passed as a float it is an absolute tolerance; the whole numbers given to some other
    /// assertions are decimal places.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>A body at the origin with one child mesh made of the given vertices.</summary>
    private static (Game.Terrain.Damage Damage, MeshFilter Filter) Body(Vec3[] vertices, Action<Game.Terrain.Damage>? configure = null, Vec3? scale = null, Quat? rotation = null)
    {
        // Damage goes on this object while the mesh sits on a child, so Damage has to find it
        // through the hierarchy. Scale and rotation belong to the body, not the panel.
        var body = new GameObject("Body");
        body.Transform.LocalScale = scale ?? Vec3.One;
        body.Transform.Rotation = rotation ?? Quat.Identity;
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(body.Transform, false);
        MeshFilter filter = panel.AddComponent<MeshFilter>();
        filter.SharedMesh = new Mesh("Panel") { Vertices = vertices };
        Game.Terrain.Damage damage = DamageKit.AddConfigured(body, configure);
        // Needs an Engine that the calling test has already created.
        Engine.Current.Frame(0.001f); // start step
        return (damage, filter);
    }

    /// <summary>
    /// A vertex at distance d moves by force × (1 − d² / 0.25), with the force held between 0 and
    /// 1. The direction is away from the impact: the first row moves 0.5 × (1 − 0.0625 / 0.25) =
    /// 0.375, from 1.25 to 1.625. A vertex exactly at the impact has no such direction and goes
    /// towards the body's axis.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 0.5f, 1.625f)]  // 0.25 away: falloff 0.25, moves 0.375 further away
    [InlineData(0.75f, 0.5f, 0.375f)]  // same on the near side
    [InlineData(1.0f, 0.5f, 0.5f)]     // at the impact point: full 0.5, inwards
    [InlineData(1.5f, 0.5f, 1.5f)]     // exactly at the range: stays
    [InlineData(1.7f, 1.0f, 1.7f)]     // beyond the range
    [InlineData(1.25f, 3.0f, 2.0f)]    // force above 1 acts as 1
    [InlineData(1.25f, -2.0f, 1.25f)]  // negative force acts as 0
    [InlineData(1.25f, float.NaN, 1.25f)]
    public void Dent_moves_by_force_and_squared_falloff(float vertexX, float force, float expectedX)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (damage, filter) = Body([new Vec3(vertexX, 0f, 0f)]);
        // Read before the hit, to detect that the mesh was rewritten even in the rows where the
        // vertex stays put.
        int version = filter.Mesh!.Version;

        damage.OnMeshForce(new Vec3(1f, 0f, 0f), force);

        Vec3 v = filter.Mesh.Vertices[0];
        Assert.Equal(expectedX, v.X, Eps);
        Assert.Equal(0f, v.Y, Eps);
        Assert.True(filter.Mesh.Version > version, "every listed mesh is rewritten, also when nothing moved");
        // With one vertex the bounds shrink to that point, so this fails if they were not updated
        // after the move.
        Assert.Equal(v, filter.Mesh.Bounds.Max);
    }

    [Fact]
    public void Four_component_form_carries_the_force_in_w()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (damage, filter) = Body([new Vec3(1.25f, 0f, 0f)]);
        // Same point and force as the first row of the table above, so the same result is
        // expected.
        damage.OnMeshForce(new System.Numerics.Vector4(1f, 0f, 0f, 0.5f));
        Assert.Equal(1.625f, filter.Mesh!.Vertices[0].X, Eps);
    }

    [Fact]
    public void Body_scale_places_vertices_and_the_push_turns_into_the_body_frame_unscaled()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // Body turned so local +z is world +x, scaled 2: local (0,0,0.6) sits at world (1.2,0,0).
        var (damage, filter) = Body([new Vec3(0f, 0f, 0.6f)], scale: new Vec3(2f), rotation: QuatUtil.Euler(0f, 90f, 0f));
        // The panel's own scale plays no part.
        filter.Transform.LocalScale = new Vec3(5f);

        damage.OnMeshForce(new Vec3(1f, 0f, 0f), 1f);

        // 0.2 away: falloff 0.16, push 0.84 along world +x = local +z, not divided by the scale
        Vec3 v = filter.Mesh!.Vertices[0];
        Assert.Equal(0f, v.X, Eps);
        // 0.6 + 0.84 = 1.44. Dividing the push by the body's scale of 2 would give 1.02 instead.
        Assert.Equal(1.44f, v.Z, Eps);
    }

    /// <summary>
    /// The setting mixes two unit directions and the result has unit length again: half of (0, 1)
    /// and half of (-1, 0) gives (-0.70711, 0.70711), so the blend changes where a vertex goes but
    /// not how far.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f, 0f)]               // straight to the body's axis
    [InlineData(0.5f, -0.70711f, 0.70711f)] // half way round from "away" (up) to "to the axis"
    [InlineData(0f, 0f, 1f)]                // away from the impact point
    public void Direction_blends_from_away_to_horizontally_inwards(float manipulator, float dirX, float dirY)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // Impact 0.3 below the vertex: "away" is up; the axis is towards -x.
        var (damage, filter) = Body([new Vec3(1f, 0f, 0f)], d => d.impactDirManipulator = manipulator);

        damage.OnMeshForce(new Vec3(1f, -0.3f, 0f), 1f);

        // The vertex is 0.3 from the impact: 1 − 0.09 / 0.25 = 0.64.
        float amount = 1f - 0.09f / 0.25f;
        Vec3 moved = filter.Mesh!.Vertices[0] - new Vec3(1f, 0f, 0f);
        Assert.Equal(dirX * amount, moved.X, Eps);
        Assert.Equal(dirY * amount, moved.Y, Eps);
        Assert.Equal(0f, moved.Z, Eps);
    }

    [Fact]
    public void Full_manipulator_moves_every_vertex_horizontally_towards_the_axis()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Vec3[] start = [new(1f, 0.2f, 0.1f), new(0.8f, -0.2f, 0.3f), new(1.1f, 0.1f, -0.2f)];
        // The mesh gets its own copy of the array, so start keeps the positions from before the
        // dent.
        var (damage, filter) = Body((Vec3[])start.Clone(), d => d.impactDirManipulator = 1f);

        // All three vertices lie within the range of 0.5. The second is the farthest, with a
        // squared distance of 0.22, and still moves 0.8 × (1 − 0.88) = 0.096.
        damage.OnMeshForce(new Vec3(1f, 0.1f, 0f), 0.8f);

        for (int i = 0; i < start.Length; i++)
        {
            Vec3 moved = filter.Mesh!.Vertices[i] - start[i];
            Assert.True(moved.Length() > 0.01f);
            Assert.Equal(0f, moved.Y, Eps);
            // The axis is the body's vertical line through the origin, so the way to it has no
            // height component.
            Vec3 toAxis = Vec3.Normalize(new Vec3(-start[i].X, 0f, -start[i].Z));
            Assert.Equal(1f, Vec3.Dot(Vec3.Normalize(moved), toAxis), 4);
        }
    }

    [Fact]
    public void A_dent_tilts_the_normals_around_it_and_leaves_the_rest_of_the_panel_flat()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var body = new GameObject("Body");
        MeshFilter filter = body.AddComponent<MeshFilter>();
        filter.SharedMesh = BoxMesh.Create(new Vec3(0.2f, 2f, 2f), 0.1f, 0f);
        // pushed towards the body's axis: the side panel caves in
        Game.Terrain.Damage damage = DamageKit.AddConfigured<Game.Terrain.Damage>(body, d =>
        {
            d.maxMoveDelta = 0.1f;
            d.impactDirManipulator = 1f;
        });
        engine.Frame(0.001f);

        // The centre of the +x side: the box is 0.2 thick, so that face lies at x = 0.1.
        damage.OnMeshForce(new Vec3(0.1f, 0f, 0f), 1f);

        Mesh mesh = filter.Mesh!;
        int tilted = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vec3 v = mesh.Vertices[i], n = mesh.Normals[i];
            // Vertices on the rim are shared in position with neighbouring faces, so the normal is
            // checked as well as the position to keep only this side.
            if (v.X < 0f || n.X < 0.5f) continue; // the +x side only
            float r = MathF.Sqrt(v.Y * v.Y + v.Z * v.Z);
            // The dent reaches 0.5, but an unmoved vertex just outside can share a triangle with a
            // moved one and tilt. Flat normals are therefore demanded only beyond 0.65.
            if (r > 0.65f) Assert.Equal(1f, n.X, 5);
            else if (r is > 0.15f and < 0.4f && n.X < 0.995f) tilted++;
            Assert.InRange(n.Length(), 0.999f, 1.001f);
        }
        // the ring on the dent's slope faces away from the flat side
        Assert.True(tilted > 20, $"{tilted} tilted normals on the dent's slope");
    }

    [Fact]
    public void After_a_dent_every_normal_is_what_a_full_recompute_gives()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var body = new GameObject("Body");
        MeshFilter filter = body.AddComponent<MeshFilter>();
        Mesh sphere = SphereMesh.Create(1f, 32, 16);
        // Puts the source on the same kind of normals that are compared later, so that differences
        // come from the dents and not from the way the sphere was generated.
        sphere.RecalculateNormals();
        filter.SharedMesh = sphere;
        Game.Terrain.Damage damage = DamageKit.AddConfigured<Game.Terrain.Damage>(body, d => d.impactDirManipulator = 0.5f);
        engine.Frame(0.001f);

        damage.OnMeshForce(new Vec3(0.3f, 0.2f, 0.95f), 0.6f);
        // A second hit elsewhere checks that updating the normals around one dent leaves those of
        // the first correct.
        damage.OnMeshForce(new Vec3(-0.9f, 0f, 0.4f), 0.3f);

        Mesh mesh = filter.Mesh!;
        // Recomputing on a clone leaves the mesh's own normals as Damage wrote them, ready to
        // compare.
        Mesh fresh = mesh.Clone();
        fresh.RecalculateNormals();
        int changed = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.True(Vec3.Distance(fresh.Normals[i], mesh.Normals[i]) < 1e-5f, $"normal {i}: {mesh.Normals[i]}, a full recompute gives {fresh.Normals[i]}");
            // The sphere still holds the normals from before the hits because Damage works on a
            // copy. The count guards against passing when nothing was dented.
            if (Vec3.Distance(sphere.Normals[i], mesh.Normals[i]) > 1e-3f) changed++;
        }
        Assert.True(changed > 20, $"{changed} normals changed");
    }

    [Fact]
    public void Repeated_hits_keep_pushing_without_limit()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (damage, filter) = Body([new Vec3(1f, 0f, 0f)]);
        // The first hit is right on the vertex and moves it the full 0.1 inwards, to 0.9. From
        // there "away from the impact" also points inwards: at distance 0.1 the next step is 0.1 ×
        // (1 − 0.04) = 0.096, to 0.804.
        float[] expected = [0.9f, 0.9f - 0.1f * (1f - 0.04f), 0f];
        // The third position depends on the second: the distance is now 0.196, so the step is
        // about 0.085 and the vertex ends near 0.719.
        expected[2] = expected[1] - 0.1f * (1f - (1f - expected[1]) * (1f - expected[1]) / 0.25f);
        foreach (float x in expected)
        {
            damage.OnMeshForce(new Vec3(1f, 0f, 0f), 0.1f);
            Assert.Equal(x, filter.Mesh!.Vertices[0].X, Eps);
        }
    }

    /// <summary>
    /// Force is speed / 50, at most 1, for a contact whose normal points straight at the centre.
    /// Vertical speed counts a tenth: 300 m/s upwards counts as 30, and 30 / 50 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 50f, 1f)]      // head-on at 50 m/s: force 1
    [InlineData(0f, 0f, 120f, 1f)]     // faster still: 1
    [InlineData(0f, 0f, 20f, 0.4f)]
    [InlineData(0f, 0f, -20f, 0.4f)]   // the sign of the velocity plays no part
    [InlineData(30f, 0f, 40f, 1f)]     // |v| = 50
    [InlineData(0f, 10f, 0f, 0.02f)]   // vertical 10 m/s counts as 1 before the dot product
    [InlineData(0f, 300f, 0f, 0.6f)]
    public void Impact_force_from_damped_speed_over_the_strength(float vx, float vy, float vz, float expected)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (damage, _) = Body([]);
        // Contact 1 m in front of the body with its normal pointing at the body's centre.
        float force = damage.ImpactForce(new Vec3(vx, vy, vz), new Vec3(0f, 0f, 1f), new Vec3(0f, 0f, -1f));
        Assert.Equal(expected, force, Eps);
    }

    /// <summary>
    /// At 50 m/s the speed part is exactly 1, so the result is the weight alone: the dot product of
    /// the normal with the direction from contact to centre, with negative values giving 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]         // normal pointing away from the centre: nothing
    [InlineData(1f, 0f, 0f, 0f)]         // sideways normal: nothing
    [InlineData(0f, 0.70711f, -0.70711f, 0.70711f)]
    public void Impact_force_weighs_how_squarely_the_normal_points_at_the_body(float nx, float ny, float nz, float expected)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (damage, _) = Body([]);
        float force = damage.ImpactForce(new Vec3(0f, 0f, 50f), new Vec3(0f, 0f, 1f), new Vec3(nx, ny, nz));
        Assert.Equal(expected, force, Eps);
    }

    [Fact]
    public void Zero_strength_setting_or_a_contact_at_the_centre_gives_no_force()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (damage, _) = Body([], d => d.maxCollisionStrength = 0f);
        // Strength 0 does not switch denting off: any movement then gives the full force of 1, and
        // only a standstill gives 0.
        Assert.Equal(1f, damage.ImpactForce(new Vec3(0f, 0f, 5f), new Vec3(0f, 0f, 1f), new Vec3(0f, 0f, -1f)));
        Assert.Equal(0f, damage.ImpactForce(Vec3.Zero, new Vec3(0f, 0f, 1f), new Vec3(0f, 0f, -1f)));
        // A contact at the centre has no direction towards the centre to compare the normal with,
        // so the force is 0.
        Assert.Equal(0f, damage.ImpactForce(new Vec3(0f, 0f, 5f), Vec3.Zero, new Vec3(0f, 0f, -1f)));
    }

    [Fact]
    public void Collision_dents_at_its_first_contact_and_a_record_without_contacts_does_nothing()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var (damage, filter) = Body([new Vec3(0f, 0f, 1f), new Vec3(0f, 0f, -1f)], d => d.impactDirManipulator = 1f);
        Collider self = damage.GameObject.AddComponent<SphereCollider>();
        Collider other = new GameObject("Wall").AddComponent<BoxCollider>();

        // The empty record goes first, while the vertices are untouched, so any dent it made would
        // show.
        DamageKit.Callback(damage, "OnCollisionEnter", new Collision());
        Assert.Equal(new Vec3(0f, 0f, 1f), filter.Mesh!.Vertices[0]);

        // 25 m/s against the strength of 50, met squarely, gives 0.5. The vertex at the contact
        // moves that far towards the axis, while the opposite one is 2 away and out of range.
        DamageKit.Callback(damage, "OnCollisionEnter", DamageKit.Hit(new Vec3(0f, 0f, 25f), new Vec3(0f, 0f, 1f), new Vec3(0f, 0f, -1f), self, other));
        Assert.Equal(0.5f, filter.Mesh.Vertices[0].Z, Eps);      // force 0.5 at the contact
        Assert.Equal(new Vec3(0f, 0f, -1f), filter.Mesh.Vertices[1]);
    }

    [Fact]
    public void Shared_mesh_is_copied_so_clones_and_the_source_stay_intact()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var shared = new Mesh("Body") { Vertices = [new Vec3(1f, 0f, 0f)] };
        Game.Terrain.Damage MakeBody(string name)
        {
            var go = new GameObject(name);
            go.AddComponent<MeshFilter>().SharedMesh = shared;
            return DamageKit.AddConfigured<Game.Terrain.Damage>(go);
        }
        // Both bodies start with the very same Mesh object.
        Game.Terrain.Damage a = MakeBody("A"), b = MakeBody("B");
        engine.Frame(0.001f);

        a.OnMeshForce(new Vec3(1f, 0f, 0f), 1f);

        MeshFilter fa = a.GetComponent<MeshFilter>()!, fb = b.GetComponent<MeshFilter>()!;
        // Each body must hold a mesh of its own after the start step, or a dent in one would show
        // on the other and in the source.
        Assert.NotSame(shared, fa.SharedMesh);
        Assert.NotSame(fa.SharedMesh, fb.SharedMesh);
        Assert.Equal(0f, fa.SharedMesh!.Vertices[0].X, Eps);
        Assert.Equal(1f, fb.SharedMesh!.Vertices[0].X);
        Assert.Equal(1f, shared.Vertices[0].X);
    }

    [Fact]
    public void Meshes_are_the_listed_ones_or_the_active_hierarchy()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        var body = new GameObject("Body");
        MeshFilter Panel(string name, bool active)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(body.Transform, false);
            go.SetActive(active);
            MeshFilter f = go.AddComponent<MeshFilter>();
            f.SharedMesh = new Mesh(name) { Vertices = [Vec3.Zero] };
            return f;
        }
        // The order matters, since the hierarchy's meshes are expected as door, then hood.
        MeshFilter door = Panel("Door", true), hood = Panel("Hood", true), hidden = Panel("Hidden", false);
        Game.Terrain.Damage all = DamageKit.AddConfigured<Game.Terrain.Damage>(body);
        var other = new GameObject("Other");
        // The list wins over the hierarchy, and it may name a mesh that belongs to another body.
        Game.Terrain.Damage listed = DamageKit.AddConfigured<Game.Terrain.Damage>(other, d => d.optionalMeshList = [hood]);
        var bare = new GameObject("Bare");
        Game.Terrain.Damage none = DamageKit.AddConfigured<Game.Terrain.Damage>(bare);
        engine.Frame(0.001f);

        Assert.Equal([door, hood], all.meshfilters);
        Assert.Equal([hood], listed.meshfilters);
        Assert.Empty(none.meshfilters);
        // The stored range is squared: 0.5 × 0.5.
        Assert.Equal(0.25f, all.sqrDemRange, Eps);
        // With no meshes to dent the call has to return without an error.
        none.OnMeshForce(Vec3.Zero, 1f);
        Assert.DoesNotContain(hidden, all.meshfilters);
    }

    [Fact]
    public void A_thrown_body_dents_its_front_when_it_hits_a_wall()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Physics.Gravity = Vec3.Zero;
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vec3(0f, 0f, 4f);
        wall.AddComponent<BoxCollider>().Size = new Vec3(10f, 10f, 1f);

        var body = new GameObject("Body");
        body.AddComponent<SphereCollider>().Radius = 1f;
        Rigidbody rb = body.AddComponent<Rigidbody>();
        Mesh source = SphereMesh.Create(1f, 24, 16);
        MeshFilter filter = body.AddComponent<MeshFilter>();
        filter.SharedMesh = source;
        DamageKit.AddConfigured<Game.Terrain.Damage>(body, d => { d.impactDirManipulator = 1f; d.maxCollisionStrength = 20f; });
        engine.Frame(0.001f);
        // The wall's face is at z = 3.5 and the sphere's front at 1, so at 15 m/s the 2.5 m gap
        // closes in about 0.17 s, well inside the run.
        rb.Velocity = new Vec3(0f, 0f, 15f);

        engine.RunFor(0.5f);

        // The source mesh keeps its original vertices because Damage dents a copy, so the two
        // arrays can be compared index by index.
        Vec3[] before = source.Vertices, after = filter.Mesh!.Vertices;
        int moved = 0;
        for (int i = 0; i < before.Length; i++)
        {
            Vec3 delta = after[i] - before[i];
            // Shifts shorter than 0.00001 count as not moved.
            if (delta.LengthSquared() < 1e-10f) continue;
            moved++;
            // The contact is near z = 1 and the dent reaches 0.5, so a vertex moved at z of 0.5 or
            // less would mean the wrong place was hit.
            Assert.True(before[i].Z > 0.5f, "only the front near the wall dents");
            Assert.True(delta.Z < 0f, "dents point inwards");
        }
        // Without this the loop would also pass if the collision had dented nothing.
        Assert.True(moved > 0);
        // Takes the bounds as Damage left them, then recomputes: equal boxes mean they were kept
        // up to date with the dent.
        Bounds kept = filter.Mesh.Bounds;
        filter.Mesh.RecalculateBounds();
        Assert.Equal(filter.Mesh.Bounds, kept);
    }
}
