using System.Numerics;
using Fareway.Engine;

namespace Fareway.Desktop.Rendering;

/// <summary>The six planes of a camera's view, for skipping what is out of sight before it reaches the GPU.</summary>
public readonly struct Frustum
{
    readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a view-projection matrix in System.Numerics' row-vector form (depth 0..1).</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(c4 + c1);
        _right = Normalise(c4 - c1);
        _bottom = Normalise(c4 + c2);
        _top = Normalise(c4 - c2);
        _near = Normalise(c3);
        _far = Normalise(c4 - c3);
    }

    public static Frustum ForCamera(Vector3 position, Vector3 forward, Vector3 up, float fovDegrees, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(position, position + forward, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fovDegrees * MathF.PI / 180f, MathF.Max(aspect, 1e-3f), near, far);
        return new Frustum(view * projection);
    }

    /// <summary>False only when the sphere is wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 centre, float radius) =>
        Side(_left, centre) >= -radius && Side(_right, centre) >= -radius &&
        Side(_bottom, centre) >= -radius && Side(_top, centre) >= -radius &&
        Side(_near, centre) >= -radius && Side(_far, centre) >= -radius;

    /// <summary>False only when the box (centre and half size) is wholly outside one of the planes.</summary>
    public bool IntersectsBox(Vector3 centre, Vector3 halfSize) =>
        Reaches(_left, centre, halfSize) && Reaches(_right, centre, halfSize) &&
        Reaches(_bottom, centre, halfSize) && Reaches(_top, centre, halfSize) &&
        Reaches(_near, centre, halfSize) && Reaches(_far, centre, halfSize);

    public bool Intersects(Bounds box) => IntersectsBox(box.Center, box.Size * 0.5f);

    // The box's corner furthest along the plane's normal is at most this far behind it.
    static bool Reaches(Vector4 plane, Vector3 c, Vector3 h) =>
        Side(plane, c) >= -(MathF.Abs(plane.X) * h.X + MathF.Abs(plane.Y) * h.Y + MathF.Abs(plane.Z) * h.Z);

    static float Side(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    static Vector4 Normalise(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }
}

/// <summary>
/// What a camera can show: inside its frustum and nearer than it sees, which is its far plane or, in
/// fog, where the fog has swallowed everything (past that a surface is drawn the fog's colour whole).
/// </summary>
public readonly struct Sight
{
    readonly Frustum _frustum;
    readonly Vector3 _eye;
    readonly float _reachSquared;

    public Sight(Frustum frustum, Vector3 eye, float reach)
    {
        _frustum = frustum;
        _eye = eye;
        _reachSquared = reach * reach;
        Reach = reach;
    }

    /// <summary>How far the camera sees: its far plane, or nearer when fog hides all beyond its end.</summary>
    public float Reach { get; }

    public static float ReachOf(float far, FogSettings fog)
    {
        if (!fog.Enabled || !float.IsFinite(fog.Start) || !float.IsFinite(fog.End)) return far;
        // The shader's fog is whole from its end on (or just past its start when the two are the wrong way round).
        return MathF.Min(far, MathF.Max(fog.Start, fog.End) + 1f);
    }

    /// <summary>Sees every box: for drawing with no culling at all.</summary>
    public static Sight Everything => new(default, Vector3.Zero, float.PositiveInfinity);

    public bool Sees(Bounds box) => float.IsPositiveInfinity(Reach) || (box.DistanceSquaredTo(_eye) <= _reachSquared && _frustum.Intersects(box));
}
