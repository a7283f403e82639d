using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// The shape an object touches with. A trigger reports enter / stay / exit and blocks nothing; a solid
/// collider reports contact begin / end. The physics system simulates these; without it they still name
/// what kind of touch an object makes (the scenario runner's touches use that).
/// <para>
/// A collider belongs to the nearest <see cref="Body"/> on its object or above it and moves with it;
/// with no body it is static scenery. Shown and enabled, it takes part in the simulation; hidden or
/// disabled, it leaves it. A solid collider speaks for its body's object in contacts (a car's bumper
/// reports as the car); a trigger speaks for its own object.
/// </para>
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    Vector3 _center;
    float _friction = 0.5f, _bounciness;

    internal PhysicsSystem.ColliderSlot Slot;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }

    /// <summary>Where the shape sits in the object's own space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }

    /// <summary>Grip of static scenery; a body's colliders use the body's friction.</summary>
    public float Friction { get => _friction; set { _friction = MathF.Max(0, value); Changed(); } }

    /// <summary>0 keeps nothing of an impact's speed, 1 bounces back fully (static scenery only).</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0, 1); Changed(); } }

    /// <summary>
    /// Re-reads the shape's placement under its body. Sizes and flags changed here are picked up on their
    /// own; a collider object moved relative to its body needs this call.
    /// </summary>
    public void Refresh() => Changed();

    protected void Changed()
    {
        if (Created && IsLive) World.Physics.ColliderChanged(this);
    }

    protected internal override void OnEnable() => World.Physics.ColliderChanged(this);
    protected internal override void OnDisable() => World.Physics.ColliderChanged(this);
    protected internal override void OnDestroy() => World.Physics.ColliderChanged(this);

    /// <summary>The shape with the object's scale applied, centred on the local origin; null when degenerate.</summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape? BuildShape(Vector3 scale);
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; Changed(); } }

    internal override Jitter2.Collision.Shapes.RigidBodyShape? BuildShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        if (!(s.X > 1e-5f && s.Y > 1e-5f && s.Z > 1e-5f) || !float.IsFinite(s.X + s.Y + s.Z)) return null;
        return new Jitter2.Collision.Shapes.BoxShape(s.X, s.Y, s.Z);
    }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Changed(); } }

    internal override Jitter2.Collision.Shapes.RigidBodyShape? BuildShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        return r > 1e-5f && float.IsFinite(r) ? new Jitter2.Collision.Shapes.SphereShape(r) : null;
    }
}

/// <summary>A capsule standing along the object's Y axis; <see cref="Height"/> is end to end.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Changed(); } }
    public float Height { get => _height; set { if (_height == value) return; _height = value; Changed(); } }

    internal override Jitter2.Collision.Shapes.RigidBodyShape? BuildShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = _radius * MathF.Max(a.X, a.Z);
        float h = _height * a.Y;
        if (!(r > 1e-5f) || !float.IsFinite(r + h)) return null;
        // Shorter than its own width it is a ball.
        float straight = MathF.Max(0f, h - 2f * r);
        return straight < 1e-5f ? new Jitter2.Collision.Shapes.SphereShape(r) : new Jitter2.Collision.Shapes.CapsuleShape(r, straight);
    }
}

/// <summary>
/// The convex hull of a set of points in the object's space: ramps, wedges, car bodies. Points inside
/// the hull do no harm. Fewer than four points that span a volume give no shape (logged once).
/// </summary>
public sealed class ConvexCollider : Collider
{
    Vector3[] _points = Array.Empty<Vector3>();

    public IReadOnlyList<Vector3> Points
    {
        get => _points;
        set { _points = value?.ToArray() ?? Array.Empty<Vector3>(); Changed(); }
    }

    /// <summary>
    /// A ramp rising along -Z (the way the object faces): <paramref name="length"/> along Z from +L/2 up to
    /// -L/2, full <paramref name="height"/> at the far end, bottom face on y = 0.
    /// </summary>
    public static Vector3[] Ramp(float width, float length, float height)
    {
        float w = width / 2, l = length / 2;
        return new[]
        {
            new Vector3(-w, 0, l), new Vector3(w, 0, l),
            new Vector3(-w, 0, -l), new Vector3(w, 0, -l),
            new Vector3(-w, height, -l), new Vector3(w, height, -l),
        };
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape? BuildShape(Vector3 scale)
    {
        if (_points.Length < 4) return null;
        var pts = new Jitter2.LinearMath.JVector[_points.Length];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _points.Length; i++)
        {
            var p = _points[i] * scale;
            if (!float.IsFinite(p.X + p.Y + p.Z)) return null;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            pts[i] = new Jitter2.LinearMath.JVector(p.X, p.Y, p.Z);
        }
        var extent = max - min;
        if (!(extent.X > 1e-4f && extent.Y > 1e-4f && extent.Z > 1e-4f)) return null;
        try { return new Jitter2.Collision.Shapes.PointCloudShape(pts); }
        catch (Exception) { return null; } // flat point sets: no volume to collide with
    }
}
