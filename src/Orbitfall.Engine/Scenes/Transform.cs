using System.Numerics;

namespace Orbitfall.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. The world is 2D:
/// rotation is an angle in degrees about the axis out of the screen (counter-clockwise positive),
/// also readable as a quaternion for rules that read quaternion components. z is kept as depth
/// for ordering only.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private float _localAngle;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    internal Transform(SceneObject owner) { Object = owner; }

    /// <summary>The scene object this transform places.</summary>
    public SceneObject Object { get; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public ListView<Transform> Children => new(_children);

    /// <summary>Moves this transform to the end of its parent's children: drawn over its siblings.</summary>
    public void SetAsLastSibling()
    {
        var siblings = _parent?._children;
        if (siblings == null || siblings.Count == 0 || siblings[^1] == this) return;
        siblings.Remove(this);
        siblings.Add(this);
    }

    /// <summary>The drawing model's last world angle for sprites on this object or hanging from it, with its sine and
    /// cosine (not a number until something is drawn: no angle matches it).</summary>
    internal float DrawnAngle = float.NaN, DrawnSin, DrawnCos;

    /// <summary>Raised inside the engine when the world pose changes from outside physics.</summary>
    internal Action<Transform>? PoseChangedByCode;

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; NotifyPose(); }
    }

    /// <summary>Local rotation in degrees.</summary>
    public float LocalAngle
    {
        get => _localAngle;
        set { _localAngle = value; NotifyPose(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; NotifyPose(); }
    }

    public Quaternion LocalRotation
    {
        get => AngleToQuaternion(_localAngle);
        set => LocalAngle = QuaternionToAngle(value);
    }

    // ---- world pose ----

    /// <summary>World position in world units.</summary>
    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Position as a 2D vector (x, y).</summary>
    public Vector2 Position2
    {
        get { var p = Position; return new(p.X, p.Y); }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Angle
    {
        get => _parent == null ? _localAngle : _parent.Angle + _localAngle;
        set => LocalAngle = _parent == null ? value : value - _parent.Angle;
    }

    /// <summary>World rotation as a quaternion about the z axis.</summary>
    public Quaternion Rotation
    {
        get => AngleToQuaternion(Angle);
        set => Angle = QuaternionToAngle(value);
    }

    /// <summary>World scale, the product of local scales up the chain (rotation ignored, as scales are uniform in practice).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>
    /// World position (x, y), angle and scale (x, y) together, with one walk up the parents for the position and
    /// one for the angle and scale: the very values <see cref="Position2"/>, <see cref="Angle"/> and
    /// <see cref="LossyScale"/> give, worked out in the same order.
    /// </summary>
    internal void GetWorldPose2(out Vector2 position, out float angle, out Vector2 scale)
    {
        var parent = _parent;
        if (parent == null)
        {
            position = new Vector2(_localPosition.X, _localPosition.Y);
            angle = _localAngle;
            scale = new Vector2(_localScale.X, _localScale.Y);
            return;
        }
        // Each parent scales, turns and moves the point on its way to the world.
        var p = new Vector2(_localPosition.X, _localPosition.Y);
        if (parent._parent == null)
        {
            // The common case, a part of a top-level object (a planet's aura or halo): the walk and the sums below
            // with the one parent written out.
            var parentScale = new Vector2(parent._localScale.X, parent._localScale.Y);
            position = Rotate(p * parentScale, parent._localAngle) + new Vector2(parent._localPosition.X, parent._localPosition.Y);
            angle = parent._localAngle + _localAngle;
            scale = parentScale * new Vector2(_localScale.X, _localScale.Y);
            return;
        }
        for (var t = parent; t != null; t = t._parent)
            p = Rotate(p * new Vector2(t._localScale.X, t._localScale.Y), t._localAngle) + new Vector2(t._localPosition.X, t._localPosition.Y);
        position = p;
        // Angles add up and scales multiply from the root down.
        parent.AngleAndScale(out angle, out scale);
        angle += _localAngle;
        scale *= new Vector2(_localScale.X, _localScale.Y);
    }

    private void AngleAndScale(out float angle, out Vector2 scale)
    {
        if (_parent == null)
        {
            angle = _localAngle;
            scale = new Vector2(_localScale.X, _localScale.Y);
            return;
        }
        _parent.AngleAndScale(out angle, out scale);
        angle += _localAngle;
        scale *= new Vector2(_localScale.X, _localScale.Y);
    }

    /// <summary>The object's up direction in world space (unit length).</summary>
    public Vector2 Up
    {
        get { var r = Angle * MathF.PI / 180f; return new Vector2(-MathF.Sin(r), MathF.Cos(r)); }
    }

    /// <summary>The object's right direction in world space (unit length).</summary>
    public Vector2 Right
    {
        get { var r = Angle * MathF.PI / 180f; return new Vector2(MathF.Cos(r), MathF.Sin(r)); }
    }

    // ---- conversions ----

    /// <summary>A point in this transform's local space to world space (scale, rotate, translate, then up the parents).</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Rotate(local * _localScale, _localAngle) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    /// <summary>A world point to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Rotate(p - _localPosition, -_localAngle);
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    /// <summary>A local direction to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Rotate(local, Angle);

    /// <summary>A world direction to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Rotate(world, -Angle);

    // ---- hierarchy ----

    /// <summary>Re-parents this transform. With keepWorldPose the world position, angle and scale stay as they were.
    /// Moving a live object under an inactive parent (or out from under one) runs its disabled (or enabled)
    /// steps, as switching it off (or on) does.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var scene = Object.Scene;
        bool wasActive = scene != null && Object.ActiveInHierarchy;
        var worldPos = Position;
        var worldAngle = Angle;
        var worldScale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            _localAngle = parent == null ? worldAngle : worldAngle - parent.Angle;
            _localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
        }
        NotifyPose();
        if (scene != null && !Object.IsDestroyed && Object.ActiveInHierarchy != wasActive)
            scene.ActivationChanged(Object, !wasActive);
    }

    /// <summary>The child with this name, searched among direct children.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.Object.Name == name) return c;
        return null;
    }

    /// <summary>Sets world position and angle together.</summary>
    public void SetPositionAndAngle(Vector3 position, float angle)
    {
        _localAngle = _parent == null ? angle : angle - _parent.Angle;
        _localPosition = _parent == null ? position : _parent.InverseTransformPoint(position);
        NotifyPose();
    }

    /// <summary>Physics writes the simulated pose back without echoing it to the body.</summary>
    internal void SetWorldPoseFromPhysics(float x, float y, float angle)
    {
        if (_parent == null)
        {
            _localPosition = new Vector3(x, y, _localPosition.Z);
            _localAngle = angle;
        }
        else
        {
            var world = new Vector3(x, y, Position.Z);
            _localPosition = _parent.InverseTransformPoint(world);
            _localAngle = angle - _parent.Angle;
        }
    }

    private void NotifyPose()
    {
        PoseChangedByCode?.Invoke(this);
        foreach (var c in _children) c.NotifyPose();
    }

    public static Quaternion AngleToQuaternion(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>The z-axis angle in degrees of a rotation (other axes are ignored).</summary>
    public static float QuaternionToAngle(Quaternion q) =>
        2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;

    internal static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0f || (v.X == 0f && v.Y == 0f)) return v;
        var r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = Rotate(new Vector3(v, 0f), degrees);
        return new Vector2(r.X, r.Y);
    }

    /// <summary>A division by a scale, 0 for a scale of 0 (a point cannot be taken into a flattened space).</summary>
    internal static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
