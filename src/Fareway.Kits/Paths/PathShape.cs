using System.Numerics;

namespace Fareway.Kits.Paths;

/// <summary>
/// The line through a list of points, with every corner rounded into a circular arc of up to a given
/// radius (less where the legs are too short for it), open or closed. Measured by distance from the
/// first point: a position, a direction and a curvature at any distance, and the distance nearest to
/// a point. Built once; the owner rebuilds it when the points change.
/// </summary>
public sealed class PathShape
{
    // A straight piece runs from Start along Dir; an arc turns from Dir towards Normal about Centre.
    struct Piece
    {
        public bool IsArc;
        public Vector3 Start, Dir, Centre, Normal;
        public float Radius, Angle, Length, From;
    }

    readonly Piece[] _pieces;

    public PathShape(IReadOnlyList<Vector3> points, bool loop, float cornerRadius)
    {
        Loop = loop;
        var pts = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X + p.Y + p.Z)) continue;
            // Repeated points would give legs with no direction.
            if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1], p) > 1e-8f) pts.Add(p);
        }
        if (loop && pts.Count > 2 && Vector3.DistanceSquared(pts[0], pts[^1]) < 1e-8f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3) Loop = loop = false; // two points have nothing to go round
        First = pts.Count > 0 ? pts[0] : Vector3.Zero;
        _pieces = Build(pts, loop, float.IsFinite(cornerRadius) ? MathF.Max(0, cornerRadius) : 0);
        if (_pieces.Length > 0)
        {
            var last = _pieces[^1];
            Length = last.From + last.Length;
        }
    }

    public bool Loop { get; }
    public float Length { get; }
    public bool IsEmpty => _pieces.Length == 0;
    Vector3 First { get; }

    static Piece[] Build(List<Vector3> pts, bool loop, float radius)
    {
        int n = pts.Count;
        if (n < 2) return Array.Empty<Piece>();
        int legs = loop ? n : n - 1;
        // How far each corner's arc eats into the legs on either side.
        var cut = new float[n];
        var arcs = new Piece?[n];
        for (int i = 0; i < n; i++)
        {
            if (!loop && (i == 0 || i == n - 1)) continue;
            var prev = pts[(i - 1 + n) % n];
            var here = pts[i];
            var next = pts[(i + 1) % n];
            float lenIn = Vector3.Distance(prev, here), lenOut = Vector3.Distance(here, next);
            var d1 = (here - prev) / lenIn;
            var d2 = (next - here) / lenOut;
            float cos = Math.Clamp(Vector3.Dot(d1, d2), -1f, 1f);
            float angle = MathF.Acos(cos);
            if (radius <= 0 || angle < 1e-3f || angle > MathF.PI - 1e-3f) continue;
            float tanHalf = MathF.Tan(angle / 2);
            // Each leg is shared by two corners: an arc may use at most half of it.
            float r = MathF.Min(radius, MathF.Min(lenIn, lenOut) * 0.5f / tanHalf);
            float t = r * tanHalf;
            var normal = Vector3.Normalize(d2 - d1 * cos);
            var start = here - d1 * t;
            cut[i] = t;
            arcs[i] = new Piece
            {
                IsArc = true, Start = start, Dir = d1, Normal = normal, Centre = start + normal * r,
                Radius = r, Angle = angle, Length = r * angle,
            };
        }

        var list = new List<Piece>(legs * 2);
        float from = 0;
        for (int leg = 0; leg < legs; leg++)
        {
            int a = leg, b = (leg + 1) % n;
            var dir = Vector3.Normalize(pts[b] - pts[a]);
            var s = pts[a] + dir * cut[a];
            var e = pts[b] - dir * cut[b];
            float len = MathF.Max(0, Vector3.Dot(e - s, dir));
            if (len > 1e-5f)
            {
                list.Add(new Piece { Start = s, Dir = dir, Length = len, From = from });
                from += len;
            }
            if (arcs[b] is { } arc && (loop || b != n - 1))
            {
                var p = arc;
                p.From = from;
                list.Add(p);
                from += p.Length;
            }
        }
        return list.ToArray();
    }

    /// <summary>A distance brought onto the path: wrapped round a loop, held to the ends otherwise.</summary>
    public float Wrap(float distance)
    {
        if (!float.IsFinite(distance) || Length <= 0) return 0;
        if (!Loop) return Math.Clamp(distance, 0, Length);
        float d = distance % Length;
        return d < 0 ? d + Length : d;
    }

    int PieceAt(float d)
    {
        int lo = 0, hi = _pieces.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_pieces[mid].From <= d) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public Vector3 Evaluate(float distance)
    {
        if (_pieces.Length == 0) return First;
        float d = Wrap(distance);
        ref readonly var p = ref _pieces[PieceAt(d)];
        float u = Math.Clamp(d - p.From, 0, p.Length);
        if (!p.IsArc) return p.Start + p.Dir * u;
        float phi = u / p.Radius;
        return p.Centre + (p.Dir * MathF.Sin(phi) - p.Normal * MathF.Cos(phi)) * p.Radius;
    }

    /// <summary>The unit direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 Tangent(float distance)
    {
        if (_pieces.Length == 0) return Engine.Transform.ForwardAxis;
        float d = Wrap(distance);
        ref readonly var p = ref _pieces[PieceAt(d)];
        if (!p.IsArc) return p.Dir;
        float phi = Math.Clamp(d - p.From, 0, p.Length) / p.Radius;
        return Vector3.Normalize(p.Dir * MathF.Cos(phi) + p.Normal * MathF.Sin(phi));
    }

    /// <summary>1 / radius of the bend at <paramref name="distance"/>; 0 on the straights.</summary>
    public float Curvature(float distance)
    {
        if (_pieces.Length == 0) return 0;
        ref readonly var p = ref _pieces[PieceAt(Wrap(distance))];
        return p.IsArc ? 1f / p.Radius : 0;
    }

    /// <summary>The distance along the path of the path's point nearest to <paramref name="point"/>.</summary>
    public float ClosestDistance(Vector3 point) => ClosestDistance(point, 0, float.PositiveInfinity);

    /// <summary>
    /// As <see cref="ClosestDistance(Vector3)"/>, looking only at the stretch from <paramref name="from"/>
    /// for <paramref name="span"/> metres: a follower keeps its place where a path crosses itself.
    /// </summary>
    public float ClosestDistance(Vector3 point, float from, float span)
    {
        if (_pieces.Length == 0) return 0;
        float best = float.PositiveInfinity, bestD = 0;
        bool all = !(span < Length) || !float.IsFinite(from);
        float start = all ? 0 : Wrap(from);
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref readonly var p = ref _pieces[i];
            float u;
            if (!p.IsArc) u = Math.Clamp(Vector3.Dot(point - p.Start, p.Dir), 0, p.Length);
            else
            {
                var q = point - p.Centre;
                float phi = MathF.Atan2(Vector3.Dot(q, p.Dir), -Vector3.Dot(q, p.Normal));
                u = Math.Clamp(phi, 0, p.Angle) * p.Radius;
                // Behind the arc's start the far end may be nearer.
                if (phi < 0 && Vector3.DistanceSquared(point, ArcPoint(p, p.Angle)) < Vector3.DistanceSquared(point, p.Start)) u = p.Length;
            }
            float d = p.From + u;
            if (!all)
            {
                float ahead = d - start;
                if (Loop && ahead < 0) ahead += Length;
                if (ahead < 0 || ahead > span)
                {
                    // Only the window's ends can then be nearest on this piece; they are tried below.
                    continue;
                }
            }
            float dist = Vector3.DistanceSquared(point, Evaluate(d));
            if (dist < best) { best = dist; bestD = d; }
        }
        if (!all)
        {
            Try(start);
            Try(start + span);
        }
        return bestD;

        void Try(float edge)
        {
            float d = Wrap(edge);
            float dist = Vector3.DistanceSquared(point, Evaluate(d));
            if (dist < best) { best = dist; bestD = d; }
        }
    }

    static Vector3 ArcPoint(in Piece p, float phi) =>
        p.Centre + (p.Dir * MathF.Sin(phi) - p.Normal * MathF.Cos(phi)) * p.Radius;
}
