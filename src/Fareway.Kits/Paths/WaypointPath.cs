using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Kits.Paths;

/// <summary>
/// A route for traffic and people to follow: the world positions of this object's children in child
/// order (the waypoints a scene builder lays out), or a list set by code with <see cref="Points"/>.
/// Corners are rounded into arcs of up to <see cref="CornerRadius"/>, so a follower turns instead of
/// snapping round. Distances are measured from the first waypoint; on a loop they wrap round (and
/// distance 0 is where the first straight leaves the rounded first corner).
/// </summary>
public sealed class WaypointPath : Component
{
    Vector3[]? _fixed;
    bool _loop;
    float _cornerRadius = 4f;
    PathShape? _shape;
    int[] _seenVersions = Array.Empty<int>();
    readonly List<Vector3> _childPoints = new();
    bool _dirty = true;

    /// <summary>The waypoints; setting a list replaces the children's positions, setting null goes back to them.</summary>
    [AllowNull]
    public IReadOnlyList<Vector3> Points
    {
        get => _fixed ?? (IReadOnlyList<Vector3>)ChildPoints();
        set
        {
            _fixed = value?.ToArray();
            _dirty = true;
        }
    }

    /// <summary>Goes back from the last waypoint to the first and round again.</summary>
    public bool Loop { get => _loop; set { if (_loop == value) return; _loop = value; _dirty = true; } }

    /// <summary>Largest radius a corner is rounded to, m (0 = sharp corners). Short legs get less.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                World.Log.Write($"path '{Name}': refused corner radius {value}");
                return;
            }
            if (_cornerRadius == value) return;
            _cornerRadius = value;
            _dirty = true;
        }
    }

    /// <summary>The rounded line as it stands now (rebuilt when a waypoint moved).</summary>
    public PathShape Shape
    {
        get
        {
            if (_dirty || (_fixed is null && ChildrenMoved()))
            {
                _shape = new PathShape(Points, _loop, _cornerRadius);
                _dirty = false;
            }
            return _shape!;
        }
    }

    public float Length => Shape.Length;

    /// <summary>The position <paramref name="distance"/> metres along the path.</summary>
    public Vector3 Evaluate(float distance) => Shape.Evaluate(distance);

    /// <summary>Unit direction of travel <paramref name="distance"/> metres along the path.</summary>
    public Vector3 Tangent(float distance) => Shape.Tangent(distance);

    public float Curvature(float distance) => Shape.Curvature(distance);

    /// <summary>The distance along the path of the point on it nearest to <paramref name="point"/>.</summary>
    public float ClosestDistance(Vector3 point) => Shape.ClosestDistance(point);

    /// <summary>A distance brought onto the path: wrapped on a loop, held to the ends otherwise.</summary>
    public float Wrap(float distance) => Shape.Wrap(distance);

    List<Vector3> ChildPoints()
    {
        _childPoints.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) _childPoints.Add(children[i].Position);
        return _childPoints;
    }

    bool ChildrenMoved()
    {
        var children = Transform.Children;
        bool moved = children.Count != _seenVersions.Length;
        if (moved) _seenVersions = new int[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            int v = children[i].Version;
            if (_seenVersions[i] != v) { _seenVersions[i] = v; moved = true; }
        }
        return moved;
    }
}
