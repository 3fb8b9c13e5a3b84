using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Game.Terrain;

/// <summary>
/// Dents the render meshes of a body around the point of each collision it takes. Only the
/// drawn meshes change (vertices, and normals so the dent catches the light); colliders and the
/// physics response stay as they were.
/// </summary>
public sealed class Damage : Behaviour, IWarmUp
{
    /// <summary>Displacement of a vertex at the impact point under force 1 (world units).</summary>
    public float maxMoveDelta = 1f;

    /// <summary>Impact speed along the contact direction (m/s) that maps to force 1.</summary>
    public float maxCollisionStrength = 50f;

    /// <summary>Scales the vertical part of the relative velocity, so landings dent less than crashes.</summary>
    public float YforceDamp = 0.1f;

    /// <summary>Radius around the impact point inside which vertices move (world units).</summary>
    public float demolutionRange = 0.5f;

    /// <summary>0: push away from the impact point; 1: push horizontally towards the body's centre.</summary>
    public float impactDirManipulator;

    /// <summary>When not empty, exactly these meshes deform.</summary>
    public MeshFilter[] optionalMeshList = [];

    /// <summary>The meshes that deform, chosen at start.</summary>
    public MeshFilter[] meshfilters = [];

    /// <summary><see cref="demolutionRange"/> squared, set at start.</summary>
    public float sqrDemRange;

    // which vertices a dent moved, per vertex of the largest listed mesh; made at start
    private byte[] _moved = [];

    /// <summary>
    /// Takes the meshes this body may dent as its own when it is built, also when it waits switched
    /// off (a vehicle prepared for a later pick): the copies and their upload happen with the level
    /// rather than in the frame the body first plays.
    /// </summary>
    public void WarmUp()
    {
        MeshFilter[] filters = optionalMeshList is { Length: > 0 } ? optionalMeshList : GameObject.GetComponentsInChildren<MeshFilter>(includeInactive: true);
        _moved = new byte[MostVertices(filters)];
    }

    private static int MostVertices(MeshFilter[] filters)
    {
        int most = 0;
        foreach (MeshFilter filter in filters)
        {
            if (filter && filter.Mesh is { } mesh) most = Math.Max(most, mesh.VertexCount);
        }
        return most;
    }

    protected override void Start()
    {
        meshfilters = optionalMeshList is { Length: > 0 }
            ? optionalMeshList
            : GameObject.GetComponentsInChildren<MeshFilter>();
        sqrDemRange = demolutionRange * demolutionRange;
        // Take every filter's own mesh now: a mesh loaded from a file is shared by all clones, and
        // copying here keeps the first dent free of allocation.
        int most = MostVertices(meshfilters);
        if (_moved.Length < most) _moved = new byte[most];
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        ContactPoint contact = collision.GetContact(0);
        OnMeshForce(contact.Point, ImpactForce(collision.RelativeVelocity, contact.Point, contact.Normal));
    }

    /// <summary>
    /// Force 0..1 of an impact: the damped relative speed times how squarely the contact normal
    /// points at the body's centre, over <see cref="maxCollisionStrength"/>.
    /// </summary>
    public float ImpactForce(Vec3 relativeVelocity, Vec3 contactPoint, Vec3 contactNormal)
    {
        Vec3 v = new(relativeVelocity.X, relativeVelocity.Y * YforceDamp, relativeVelocity.Z);
        Vec3 toBody = Transform.Position - contactPoint;
        float len = toBody.Length();
        // A contact at the very centre has no direction to weigh.
        if (!(len > 1e-6f)) return 0f;
        float strength = v.Length() * Vec3.Dot(contactNormal, toBody / len);
        return DentKernel.Clamp01(strength / maxCollisionStrength);
    }

    /// <summary>Dents the meshes around a world point; the force is clamped to 0..1.</summary>
    public void OnMeshForce(Vec3 originPos, float force)
    {
        force = DentKernel.Clamp01(force);
        Transform body = Transform;
        var dent = new DentKernel(
            originPos,
            force * maxMoveDelta,
            sqrDemRange,
            DentKernel.Clamp01(impactDirManipulator),
            body.Position,
            Quat.Inverse(body.Rotation));
        Vec3 scale = body.LocalScale;
        foreach (MeshFilter filter in meshfilters)
        {
            if (!filter) continue;
            Mesh? mesh = filter.Mesh;
            if (mesh is null) continue;
            Transform t = filter.Transform;
            // a flat panel dented without new normals shades as if it were still flat
            Vec3[] vertices = mesh.Vertices;
            bool local = vertices.Length <= _moved.Length && mesh.Normals.Length == vertices.Length;
            Span<byte> moved = local ? _moved.AsSpan(0, vertices.Length) : default;
            if (dent.Apply(vertices, scale, t.Position, t.Rotation, moved) > 0)
            {
                if (local) DentNormals.Recompute(mesh, moved);
                else mesh.RecalculateNormals();
            }
            mesh.MarkChanged();
            mesh.RecalculateBounds();
        }
    }

    /// <summary>The same with the point in x, y, z and the force in w.</summary>
    public void OnMeshForce(System.Numerics.Vector4 originPosAndForce)
        => OnMeshForce(new Vec3(originPosAndForce.X, originPosAndForce.Y, originPosAndForce.Z), originPosAndForce.W);
}
