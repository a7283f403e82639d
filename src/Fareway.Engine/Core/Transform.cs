using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are cached and
/// recomputed lazily: a change marks the whole subtree stale, so reading poses stays cheap in big scenes.
/// Axes: right-handed, +Y up, +X right, forward is -Z.
/// </summary>
public sealed class Transform
{
    public static readonly Vector3 ForwardAxis = -Vector3.UnitZ;

    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change to this transform or an ancestor; lets renderers skip unchanged poses.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as yaw/pitch/roll in degrees (Y, X, Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Forward => Vector3.Transform(ForwardAxis, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>
    /// <see cref="SetPositionAndRotation"/> with the same result, in one go: the physics writes every
    /// moving body's pose back each step, and setting the two apart marks the whole subtree twice.
    /// </summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localRotation = Quaternion.Normalize(rotation);
            _localPosition = position;
        }
        else
        {
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            _localPosition = Vector3.Transform(position, inv);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>Turns by a yaw/pitch/roll in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up);
    }

    /// <summary>Moves this transform under <paramref name="parent"/>; by default the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Object.Name}' under its own descendant");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Object.World.Reparent(Object, Parent?.Object, parent?.Object);
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            if (parent is null)
            {
                _localPosition = worldPos; _localRotation = worldRot; _localScale = worldScale;
            }
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                _localPosition = Vector3.Transform(worldPos, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        Object.OnParentChanged();

        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Finds a descendant by name, or by a path of names "a/b/c"; hidden children count.</summary>
    public Transform? Find(string path)
    {
        // Walked a name at a time over the path itself: animation clips look limbs up every frame, and
        // splitting the path would make garbage each time.
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in current._children)
                if (c.Object.Name is { } name && part.SequenceEqual(name) && c.Object.IsLive) { next = c; break; }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    public int SiblingIndex => Parent is null ? Object.World.RootIndexOf(Object) : Parent._children.IndexOf(this);

    /// <summary>Moves this transform to the end of its parent's children, where later children are walked (and drawn) last.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null || Parent._children[^1] == this) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
        Parent.MarkDirty();
    }

    internal void DetachChild(Transform child) => _children.Remove(child);

    /// <summary>
    /// Makes room for <paramref name="count"/> children, so those parented here later do not grow the
    /// list: a car its passenger gets into during a ride then makes no garbage.
    /// </summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>Told when this transform moves, directly or with a parent: the physics watches its scenery so.</summary>
    internal Action? Moved;

    void MarkDirty()
    {
        Version++;
        Moved?.Invoke();
        if (_dirty) { BumpSubtreeVersions(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    void BumpSubtreeVersions()
    {
        foreach (var c in _children) { c.Version++; c.Moved?.Invoke(); c._dirty = true; c.BumpSubtreeVersions(); }
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
