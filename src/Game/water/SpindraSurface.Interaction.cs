/*
 * Keeps track of the bodies touching the surface and turns their motion into height changes.
 * Trigger and collision callbacks both feed two parallel lists, holding an interactor and its
 * collider at the same index. FixedUpdate calls UpdateCollidingObjectsInteraction before the wave
 * substeps; it drops dead entries, measures the motion of surface and bodies, and changes heights
 * through SetHeight_FullCheck, leaving the substeps to spread them.
 */
using System.Numerics;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Water;

// Bodies in contact push the water: vertically with their relative vertical speed, and
// sideways by piling water up in front of them and drawing it down behind.
public sealed partial class SpindraSurface
{
    [NonSerialized] private Vec3 _linearVelocity;
    [NonSerialized] private Vec3 _angularVelocity;
    /// <summary>
    /// Additions and removals must be made to both lists at the same index. Duplicates are not
    /// filtered: an interactor entered through two colliders has two entries, and each exit removes
    /// one.
    /// </summary>
    [NonSerialized] internal readonly List<SpindraInteractor> _interactorsDetected = [];
    [NonSerialized] internal readonly List<Collider> _interactorsDetectedColliders = [];

    public int InteractorCount => _interactorsDetected.Count;

    private void ShapeCollider()
    {
        if (_collider is not BoxCollider box) return;
        // The mesh starts at the object's origin and extends to Width and Depth, so the box centre
        // sits half a size away, at (5, 0, 5) for 10 x 10.
        box.Center = new Vec3(Width * 0.5f, 0f, Depth * 0.5f);
        box.Size = new Vec3(Width, 0.01f, Depth);
    }

    protected override void OnTriggerEnter(Collider other) => DetectCollisionStart(other);
    protected override void OnTriggerExit(Collider other) => DetectCollisionEnd(other);
    protected override void OnCollisionEnter(Collision collision) { if (collision.Collider is { } c) DetectCollisionStart(c); }
    protected override void OnCollisionExit(Collision collision) { if (collision.Collider is { } c) DetectCollisionEnd(c); }

    public void DetectCollisionStart(Collider other)
    {
        if (!IsAlive(other)) return;
        SpindraInteractor? interactor = other.GetComponent<SpindraInteractor>();
        if (!IsAlive(interactor)) return;
        // The collider tested against the samples is the interactor's first one, which need not be
        // the one that made contact.
        Collider? first = interactor.GetComponent<Collider>();
        if (first is null) return;
        _interactorsDetectedColliders.Add(first);
        _interactorsDetected.Add(interactor);
        // Moves the baselines to now, so that the first pass does not count travel from before the
        // contact. Two units moved since the last measurement would read as 100 units per second
        // at a 0.02 s step.
        interactor.UpdateVelocities();
        UpdateVelocities();
        if (showLogMessages)
            Log.Info("Spindra - Interactor detected: " + interactor.GameObject.Name + " . Interactors detected now : " + Num(_interactorsDetected.Count));
    }

    public void DetectCollisionEnd(Collider other)
    {
        if (!IsAlive(other)) return;
        SpindraInteractor? interactor = other.GetComponent<SpindraInteractor>();
        if (!IsAlive(interactor)) return;
        // by reference: List.IndexOf would make the type's default comparer at the first exit, in play
        int i = 0;
        while (i < _interactorsDetected.Count && !ReferenceEquals(_interactorsDetected[i], interactor)) i++;
        // The entry may already be gone, since DropStaleInteractors also removes disabled
        // interactors.
        if (i < _interactorsDetected.Count)
        {
            _interactorsDetected.RemoveAt(i);
            _interactorsDetectedColliders.RemoveAt(i);
        }
        if (showLogMessages)
            Log.Info("Spindra - Stop detecting interactor : " + interactor.GameObject.Name + " . Interactors detected now : " + Num(_interactorsDetected.Count));
    }

    /// <summary>Measures the surface object's own motion since the last measurement.</summary>
    public void UpdateVelocities()
    {
        Vec3 position = Transform.Position;
        Quat rotation = Transform.Rotation;
        _linearVelocity = (position - _lastPosition) / Time.FixedDeltaTime;
        _lastPosition = position;
        _angularVelocity = SpindraUtils.GetAngularVelocity(_lastRotation, rotation);
        _lastRotation = rotation;
    }

    // A destroyed or disabled interactor never sends a contact end; drop it here.
    private void DropStaleInteractors()
    {
        // Walks backwards so that a removal does not shift entries still to be visited.
        for (int i = _interactorsDetected.Count - 1; i >= 0; i--)
        {
            SpindraInteractor interactor = _interactorsDetected[i];
            Collider collider = _interactorsDetectedColliders[i];
            if (IsAlive(interactor) && interactor.IsActiveAndEnabled && IsAlive(collider) && collider.IsActiveAndEnabled) continue;
            _interactorsDetected.RemoveAt(i);
            _interactorsDetectedColliders.RemoveAt(i);
        }
    }

    /// <summary>The interaction pass, once per physics step.</summary>
    public void UpdateCollidingObjectsInteraction()
    {
        if (_interactorsDetected.Count == 0 || !_initialized) return;
        DropStaleInteractors();
        if (_interactorsDetected.Count == 0) return;
        InteractionPassesRun++;
        UpdateVelocities();

        float dt = Time.FixedDeltaTime;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Matrix4x4 w = Transform.WorldToLocalMatrix;
        Quat q = Quat.Inverse(Transform.Rotation);
        Vec3 p0 = Transform.Position;
        bool[] grid = FixedGridRef!;
        int nx = _resolutionX, nz = _resolutionZ;
        float push = horizontalPushScale, clamp = interactorSpeedClamp, threshold = dt * speedThreshold;

        for (int i = 0; i < _interactorsDetected.Count; i++)
        {
            SpindraInteractor interactor = _interactorsDetected[i];
            Collider collider = _interactorsDetectedColliders[i];
            interactor.UpdateVelocities();

            Bounds lb = SpindraUtils.TransformBounds(collider.Bounds, w);
            GetNearestSample(lb.Min.X, lb.Min.Z, out int x0, out int z0);
            GetNearestSample(lb.Max.X, lb.Max.Z, out int x1, out int z1);
            // GetNearestSample rounds down, so a lower bound inside the surface moves up to the
            // next sample. With a spacing of 1, bounds of 2.3 to 4.6 cover samples 3 and 4, while
            // 2.3 to 2.8 gives 3 to 2 and the loop does not run.
            if (lb.Min.X > 0f) x0++;
            if (lb.Min.Z > 0f) z0++;

            BoxCollider? box = collider as BoxCollider;
            SpindraUtils.BoxContainment boxTest = box is not null ? new SpindraUtils.BoxContainment(box) : default;
            Vec3 com = interactor.CenterOfMass;
            Vec3 bodyLinear = interactor.LinearVelocity, bodyAngular = interactor.AngularVelocity;
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (grid[x + z * nx]) continue;
                    // The sample is tested on the resting plane; its current wave height plays no
                    // part.
                    Vec3 p = Vector3.Transform(new Vec3(x * _sampleSizeX, 0f, z * _sampleSizeZ), m);
                    if (box is not null ? !boxTest.Contains(p) : !SpindraUtils.IsPointInsideCollider(collider, p)) continue;

                    // Only motion relative to the surface counts, turned into its local axes: with
                    // no rotation, a body falling at 3 over a surface falling at 1 gives Y = -2.
                    Vec3 v = Vector3.Transform(
                        SpindraUtils.VelocityAtPoint(p, com, bodyAngular, bodyLinear) - SpindraUtils.VelocityAtPoint(p, p0, _angularVelocity, _linearVelocity), q);
                    float speed = v.Length();
                    if (speed < _sleepThreshold) continue;
                    // Scales the whole vector, keeping its direction: a speed of 250 with a clamp
                    // of 100 is multiplied by 0.4.
                    if (speed > clamp) v *= clamp / speed;

                    SetHeight_FullCheck(x, z, dt * (v.Y * verticalPushScale), true);

                    // The vertical part is already spent above, so the length used below is the
                    // sideways speed alone.
                    v.Y = 0f;
                    // Each axis steps by its sign, or by 0 when too slow. For v = (3, 0, -4), a
                    // 0.02 s step and a push scale of 1, the amount is 0.1: sample (x + 1, z - 1)
                    // rises by it and (x - 1, z + 1) sinks by it.
                    int dx = MathF.Abs(v.X) < threshold ? 0 : v.X > 0f ? 1 : -1;
                    int dz = MathF.Abs(v.Z) < threshold ? 0 : v.Z > 0f ? 1 : -1;
                    if (dx == 0 && dz == 0) continue;
                    float amount = dt * (v.Length() * push);
                    int fx = x + dx, fz = z + dz, bx = x - dx, bz = z - dz;
                    // Front and back are checked separately, so beside an edge or a fixed sample
                    // only one of them may change. The range tests come before the flag lookup,
                    // whose index would otherwise wrap into another row.
                    if (fx >= 0 && fx < nx && fz >= 0 && fz < nz && !grid[fx + fz * nx]) SetHeight_FullCheck(fx, fz, amount, true);
                    if (bx >= 0 && bx < nx && bz >= 0 && bz < nz && !grid[bx + bz * nx]) SetHeight_FullCheck(bx, bz, -amount, true);
                }
            }
        }
    }
}
