using System.Numerics;

namespace Trailhaul.Platform.Core;

/// <summary>
/// Position, rotation and scale relative to a parent. World values are cached and recomputed
/// only after a change to this transform or one of its ancestors.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quat _worldRotation = Quat.Identity;
    private bool _dirty = true;

    /// <summary>Grows whenever the world pose of this transform changes; lets systems spot outside moves.</summary>
    public int ChangeVersion { get; private set; }

    /// <summary>The parent transform, or null for a root; setting it keeps the world pose.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>Direct children in order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    // walked without boxing an enumerator (the read-only view's foreach allocates)
    internal List<Transform> ChildList => _children;
    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;
    /// <summary>The direct child at the index.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>Moves the transform under a new parent (null for root); by default the world pose is kept, else the local pose.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant.");
        }
        bool wasActive = GameObject.ActiveInHierarchy;
        Vec3 pos = Position;
        Quat rot = Rotation;
        Vec3 lossy = LossyScale;

        if (_parent is null) Engine.Current.Scenes.RemoveRoot(GameObject);
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null) Engine.Current.Scenes.AddRoot(GameObject);
        else parent._children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = lossy;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quat.Normalize(Quat.Inverse(parent.Rotation) * rot);
                Vec3 ps = parent.LossyScale;
                _localScale = new Vec3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
            }
        }
        MarkDirty();
        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) Engine.Current.Lifecycle.HierarchyActiveChanged(GameObject, nowActive);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else Engine.Current.Scenes.RemoveRoot(GameObject);
        _parent = null;
    }

    /// <summary>Position relative to the parent, in metres.</summary>
    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quat LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quat.Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vec3 LocalEulerAngles
    {
        get => QuatUtil.ToEuler(_localRotation);
        set => LocalRotation = QuatUtil.Euler(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vec3 EulerAngles
    {
        get => QuatUtil.ToEuler(Rotation);
        set => Rotation = QuatUtil.Euler(value);
    }

    /// <summary>World position in metres.</summary>
    public Vec3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quat Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quat.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Sets world position and rotation together (one change instead of two).</summary>
    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = Quat.Normalize(rotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quat.Normalize(Quat.Inverse(_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vec3 LossyScale
    {
        get
        {
            Vec3 s = _localScale;
            for (Transform? p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>World direction of local +z; setting it turns the transform to face that way.</summary>
    public Vec3 Forward
    {
        get => Vec3.Transform(VecUtil.Forward, Rotation);
        set => Rotation = QuatUtil.LookRotation(value, VecUtil.Up);
    }

    /// <summary>World direction of local +x.</summary>
    public Vec3 Right => Vec3.Transform(VecUtil.Right, Rotation);
    /// <summary>World direction of local +y.</summary>
    public Vec3 Up => Vec3.Transform(VecUtil.Up, Rotation);

    /// <summary>Row-vector matrix: <c>Vector3.Transform(local, LocalToWorldMatrix)</c> gives the world point.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>Inverse of <see cref="LocalToWorldMatrix"/>: turns a world point into a local one.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.Invert(_localToWorld, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>A local point in world space, with scale.</summary>
    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, LocalToWorldMatrix);
    /// <summary>A world point in local space, with scale.</summary>
    public Vec3 InverseTransformPoint(Vec3 world) => Vec3.Transform(world, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, Rotation);
    /// <summary>Rotates a world direction into local space (no scale).</summary>
    public Vec3 InverseTransformDirection(Vec3 world) => Vec3.Transform(world, Quat.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space (no translation).</summary>
    public Vec3 TransformVector(Vec3 local) => Vec3.TransformNormal(local, LocalToWorldMatrix);
    /// <summary>Turns a world vector into local space with rotation and scale (no translation).</summary>
    public Vec3 InverseTransformVector(Vec3 world) => Vec3.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>Moves the transform by delta, in local axes unless worldSpace.</summary>
    public void Translate(Vec3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about local axes (or world axes).</summary>
    public void Rotate(Vec3 eulerDegrees, bool worldSpace = false)
    {
        Quat q = QuatUtil.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Rotates the transform about a world axis through a world point, in degrees.</summary>
    public void RotateAround(Vec3 point, Vec3 axis, float degrees)
    {
        Quat q = QuatUtil.AngleAxis(degrees, axis);
        Position = point + Vec3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns +z towards the target with +y towards up.</summary>
    public void LookAt(Vec3 target, Vec3 up) => Rotation = QuatUtil.LookRotation(target - Position, up);
    /// <summary>Turns +z towards the world point with world up as up.</summary>
    public void LookAt(Vec3 target) => LookAt(target, VecUtil.Up);
    /// <summary>Turns +z towards the target's position with world up as up.</summary>
    public void LookAt(Transform target) => LookAt(target.Position, VecUtil.Up);

    /// <summary>The direct child of that name, or null.</summary>
    public Transform? Find(string childName)
    {
        foreach (Transform c in _children)
        {
            if (c.Name == childName) return c;
        }
        return null;
    }

    /// <summary>Whether other is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other)) return true;
        }
        return false;
    }

    private void MarkDirty()
    {
        _dirty = true;
        ChangeVersion++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quat.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
