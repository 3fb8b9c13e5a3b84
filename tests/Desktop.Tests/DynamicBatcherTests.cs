/*
 * Checks how DynamicBatcher joins several small meshes into one world-space mesh and how little it
 * redoes from frame to frame. The tests build Member lists by hand and pass them to Merge with a
 * signature that is carried from call to call, so a false result means the triangles were kept.
 * LastPoses tells whether a group changed at all, and Accepts decides which renderers may join.
 * The paths that run on ordinary frames are also held to zero allocations.
 */
using System.Numerics;
using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform.Assets.MeshGenerators;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Testing;
using Mesh = Trailhaul.Platform.Rendering.Mesh;

namespace Trailhaul.Desktop.Tests;

public class DynamicBatcherTests
{
    /// <summary>
    /// The MeshFilter is left without a mesh because the tests hand the mesh to Member or Accepts
    /// directly. Each test creates its Engine before calling this.
    /// </summary>
    private static MeshRenderer Renderer(string name, string shader = ShaderCatalog.Standard, bool transparent = false)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>();
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(shader) { Transparent = transparent };
        return r;
    }

    [Fact]
    public void MergedMeshHoldsTheMembersInWorldSpaceAndKeepsItsTrianglesWhileTheyStay()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Mesh box = BoxMesh.Create(Vec3.One);
        Matrix4x4 a = Matrix4x4.CreateTranslation(5f, 0f, 0f);
        // System.Numerics applies the factors left to right: turn, double, then lift by 3. The
        // point (0, 0.5, 0) is unchanged by the turn about y, becomes (0, 1, 0) and ends at (0, 4,
        // 0).
        Matrix4x4 b = Matrix4x4.CreateFromQuaternion(QuatUtil.Euler(0f, 90f, 0f)) * Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(0f, 3f, 0f);
        var members = new List<DynamicBatcher.Member> { new(Renderer("a"), box, a), new(Renderer("b"), box, b) };
        var merged = new Mesh();
        // Merge updates this through ref. The starting value makes the first call count as a new
        // set and return true.
        long signature = long.MinValue;

        Assert.True(DynamicBatcher.Merge(merged, members, shadow: false, ref signature));
        int n = box.VertexCount;
        Assert.Equal(2 * n, merged.VertexCount);
        // The second box's vertices follow the first's, so its indices are shifted by n: its index
        // 0 becomes n.
        Assert.Equal(box.Triangles.Concat(box.Triangles.Select(t => t + n)), merged.Triangles);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(Vector3.Transform(box.Vertices[i], a), merged.Vertices[i]);
            // Uniform scale and translation leave a normal's direction alone, so only the rotation
            // is expected, at unit length. The comparison allows for float rounding.
            Vec3 expected = Vector3.Normalize(QuatUtil.Rotate(QuatUtil.Euler(0f, 90f, 0f), box.Normals[i]));
            Assert.True(Vector3.Distance(expected, merged.Normals[n + i]) < 1e-4f, $"normal {i}: {merged.Normals[n + i]} vs {expected}");
        }

        // the next frame: members moved, same set; only vertices are rewritten, without allocating
        int[] triangles = merged.Triangles;
        int version = merged.Version;
        members[0] = new(members[0].Renderer, box, Matrix4x4.CreateTranslation(6f, 0f, 0f));
        // Starts at the opposite of the expected result, so the assertion below also proves that
        // the delegate set it.
        bool rebuilt = true;
        Assert.Equal(0, Allocations.Least(() => rebuilt = DynamicBatcher.Merge(merged, members, shadow: false, ref signature)));
        Assert.False(rebuilt);
        Assert.Same(triangles, merged.Triangles);
        // The triangle array is still the same instance, so the higher version is what shows that
        // the mesh's contents changed.
        Assert.True(merged.Version > version);
        Assert.Equal(box.Vertices[0] + new Vec3(6f, 0f, 0f), merged.Vertices[0]);

        // A smaller set invalidates the signature, so Merge returns true and the count falls from
        // 2n to n.
        members.RemoveAt(1);
        Assert.True(DynamicBatcher.Merge(merged, members, shadow: false, ref signature));
        Assert.Equal(n, merged.VertexCount);
    }

    [Fact]
    public void TheShadowMergeTakesEachMembersShadowMeshAndADentedMemberOnlyEmptiesItsPlace()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Mesh panel = BoxMesh.Create(new Vec3(1f, 0.4f, 2f), 0.1f, 0.05f);
        Mesh plain = BoxMesh.Create(Vec3.One);
        Matrix4x4 at = Matrix4x4.CreateTranslation(0f, 2f, 0f);
        MeshRenderer a = Renderer("a"), b = Renderer("b");
        // The second member gives no shadow mesh, so the shadow merge uses its only mesh, as the
        // vertex count below confirms.
        var members = new List<DynamicBatcher.Member> { new(a, panel.StandIn!, panel.ShadowStandIn!, at), new(b, plain, at) };
        var merged = new Mesh();
        long signature = long.MinValue;

        Assert.True(DynamicBatcher.Merge(merged, members, shadow: true, ref signature));
        int n = panel.ShadowStandIn!.VertexCount;
        Assert.Equal(n + plain.VertexCount, merged.VertexCount);
        Assert.Equal(Vector3.Transform(panel.ShadowStandIn.Vertices[5], at), merged.Vertices[5]);

        // a dent: the panel draws its own mesh elsewhere and its place here empties, without remaking
        // the batch's triangles or allocating
        int[] triangles = merged.Triangles;
        members[0] = new(a, panel.StandIn!, panel.ShadowStandIn!, at, vacant: true);
        bool rebuilt = true;
        Assert.Equal(0, Allocations.Least(() => rebuilt = DynamicBatcher.Merge(merged, members, shadow: true, ref signature)));
        Assert.False(rebuilt);
        Assert.Same(triangles, merged.Triangles);
        // The vacant member's n vertices collapse to one point. Its triangles keep valid indices
        // but have no area, so they draw nothing.
        Assert.All(merged.Vertices.Take(n), v => Assert.Equal(merged.Vertices[0], v));
        // The second member still begins at n; had the vacant place been removed instead, the kept
        // triangles would point at the wrong vertices.
        Assert.Equal(Vector3.Transform(plain.Vertices[3], at), merged.Vertices[n + 3]);
    }

    [Fact]
    public void AGroupIsStillOnlyWhileItsMembersTheirPosesAndTheirMeshesStayAsTheyWere()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Mesh panel = BoxMesh.Create(new Vec3(1f, 0.4f, 2f), 0.1f, 0.05f), plain = BoxMesh.Create(Vec3.One);
        MeshRenderer a = Renderer("a"), b = Renderer("b");
        Matrix4x4 at = Matrix4x4.CreateTranslation(0f, 2f, 0f);
        var members = new List<DynamicBatcher.Member> { new(a, panel.StandIn!, panel.ShadowStandIn!, at), new(b, plain, at) };
        var poses = new DynamicBatcher.LastPoses();
        var still = DynamicBatcher.Change.Members;

        // Nothing has been recorded yet, so the first comparison reports Members. It also stores
        // the state that the next call is compared with.
        Assert.Equal(DynamicBatcher.Change.Members, poses.Compare(members));
        Assert.Equal(0, Allocations.Least(() => still = poses.Compare(members)));
        Assert.Equal(DynamicBatcher.Change.None, still);
        (string change, Action apply, DynamicBatcher.Change expected)[] changes =
        [
            ("a member moved", () => members[1] = new(b, plain, Matrix4x4.CreateTranslation(0f, 2.001f, 0f)), DynamicBatcher.Change.Moved),
            ("a mesh was rewritten", () => plain.MarkChanged(), DynamicBatcher.Change.Members),
            ("a mesh was rewritten as a member moved", () => { plain.MarkChanged(); members[1] = new(b, plain, at); }, DynamicBatcher.Change.Members),
            ("a member's place emptied", () => members[0] = new(a, panel.StandIn!, panel.ShadowStandIn!, at, vacant: true), DynamicBatcher.Change.Members),
            ("a member left", () => members.RemoveAt(1), DynamicBatcher.Change.Members),
            ("a member came", () => members.Add(new(b, plain, at)), DynamicBatcher.Change.Members),
            ("two members swapped", () => (members[0], members[1]) = (members[1], members[0]), DynamicBatcher.Change.Members),
        ];
        foreach ((string change, Action apply, DynamicBatcher.Change expected) in changes)
        {
            apply();
            Assert.Equal(expected, poses.Compare(members));
            // Compare has recorded the change it just reported, so asking again without a new one
            // gives None.
            Assert.Equal(DynamicBatcher.Change.None, poses.Compare(members));
        }
    }

    [Fact]
    public void AMergeOfMembersThatOnlyMovedEqualsAFullMergeAtTheNewPlaces()
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        Mesh panel = BoxMesh.Create(new Vec3(1f, 0.4f, 2f), 0.1f, 0.05f);
        Mesh coloured = BoxMesh.Create(Vec3.One);
        // Gives the vertices differing colours, so a colour copied to the wrong place shows up:
        // vertex 0 gets (0, 0.5, 1) and vertex 12 gets (0.5, 0.5, 0.5).
        coloured.Colors = coloured.Vertices.Select((_, i) => new Rgba(i / 24f, 0.5f, 1f - i / 24f)).ToArray();
        // Shifts the coordinates away from the generator's values; (1, 1) becomes (3.25, 3).
        coloured.Uv = coloured.Uv.Select(t => t * 3f + new Vector2(0.25f, 0f)).ToArray();
        MeshRenderer a = Renderer("a"), b = Renderer("b"), c = Renderer("c");
        // Builds the same three members around any pose. The vacant one in the middle checks that
        // a moved-only merge keeps its place empty and the third member's offset right.
        List<DynamicBatcher.Member> At(Matrix4x4 m) =>
        [
            new(a, coloured, m),
            new(b, panel.StandIn!, panel.ShadowStandIn!, m * Matrix4x4.CreateTranslation(0f, 1f, 0f), vacant: true),
            new(c, panel.StandIn!, panel.ShadowStandIn!, Matrix4x4.CreateFromQuaternion(QuatUtil.Euler(0f, 30f, 0f)) * m),
        ];
        Matrix4x4 before = Matrix4x4.CreateTranslation(1f, 0f, 0f);
        Matrix4x4 after = Matrix4x4.CreateFromQuaternion(QuatUtil.Euler(10f, 40f, 0f)) * Matrix4x4.CreateTranslation(3f, 1f, -2f);
        foreach (bool shadow in new[] { false, true })
        {
            var moved = new Mesh();
            long signature = long.MinValue;
            // A full merge has to come first: it fills the mesh and the signature that the
            // moved-only call below relies on.
            DynamicBatcher.Merge(moved, At(before), shadow, ref signature);
            bool rebuilt = true;
            List<DynamicBatcher.Member> members = At(after);
            Assert.Equal(0, Allocations.Least(() => rebuilt = DynamicBatcher.Merge(moved, members, shadow, ref signature, movedOnly: true)));
            Assert.False(rebuilt);

            // The reference is merged from nothing with its own signature, so it shares no state
            // with the mesh under test.
            var fresh = new Mesh();
            long freshSignature = long.MinValue;
            DynamicBatcher.Merge(fresh, At(after), shadow, ref freshSignature);
            // Compared without a tolerance, so both paths must arrive at the very same floats.
            Assert.Equal(fresh.Vertices, moved.Vertices);
            Assert.Equal(fresh.Normals, moved.Normals);
            Assert.Equal(fresh.Uv, moved.Uv);
            Assert.Equal(fresh.Colors, moved.Colors);
        }
    }

    /// <summary>
    /// The first row is accepted, and each later row changes one thing about it: transparency,
    /// shader, or a vertex count one above the limit.
    /// </summary>
    [Theory]
    [InlineData(ShaderCatalog.Standard, false, 24, true)]
    [InlineData(ShaderCatalog.Standard, true, 24, false)] // transparent items are sorted one by one
    [InlineData("water", false, 24, false)] // other shaders may read object-space positions
    [InlineData(ShaderCatalog.Standard, false, DynamicBatcher.MaxMeshVertices + 1, false)]
    public void OnlySmallOpaqueStandardMeshesAreMerged(string shader, bool transparent, int vertices, bool expected)
    {
        using var engine = new Engine { CatchBehaviourExceptions = false };
        // The vertices are all zero, as only their number matters to the cases here.
        var mesh = new Mesh { Vertices = new Vec3[vertices], Triangles = [0, 1, 2] };
        Assert.Equal(expected, DynamicBatcher.Accepts(Renderer("r", shader, transparent), mesh));
    }
}
