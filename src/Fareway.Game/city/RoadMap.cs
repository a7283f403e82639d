using System.Numerics;
using Fareway.Game.Levels;

namespace Fareway.Game.City;

/// <summary>
/// Routes over the district's road grid as a driver keeping left would take them: along the left lane,
/// turning only at junctions, never turning round in the road. A route is the list of lane corners to
/// steer through, ending on the point asked for; it is handed to the car's autopilot as is.
/// </summary>
public sealed class RoadMap
{
    // Directions: 0 north (-z), 1 east (+x), 2 south (+z), 3 west (-x).
    static readonly Vector3[] Dirs = { new(0, 0, -1), new(1, 0, 0), new(0, 0, 1), new(-1, 0, 0) };
    const float TurnCost = 15f;

    readonly float[] _ax, _sz;
    readonly float _halfRoad;
    // A car up on the pavement beside a road is still driving along it: a wheel over the kerb, a corner cut.
    readonly float _roadReach;

    public RoadMap(DistrictData district)
    {
        _ax = district.Avenues;
        _sz = district.Streets;
        _halfRoad = district.RoadWidth / 2;
        _roadReach = _halfRoad + district.PavementWidth;
        Lane = district.RoadWidth / 4;
    }

    /// <summary>How far left of the road's centre line the car drives, m.</summary>
    public float Lane { get; set; }

    public static Vector3 Left(Vector3 d) => new(d.Z, 0, -d.X);

    /// <summary>The nearest of the four road directions to a heading.</summary>
    public static int DirOf(Vector3 heading)
    {
        int best = 0;
        float most = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
        {
            float dot = heading.X * Dirs[i].X + heading.Z * Dirs[i].Z;
            if (dot > most) (most, best) = (dot, i);
        }
        return best;
    }

    public static Vector3 Dir(int d) => Dirs[d];

    Vector3 Junction(int i, int j) => new(_ax[i], 0, _sz[j]);

    /// <summary>
    /// The corners from a car at <paramref name="from"/> heading <paramref name="heading"/> to
    /// <paramref name="to"/>, reached travelling along <paramref name="toHeading"/>; both ends lie on
    /// roads of the grid. Null when the grid has no such route.
    /// </summary>
    public List<Vector3>? Route(Vector3 from, Vector3 heading, Vector3 to, Vector3 toHeading)
    {
        var result = new List<Vector3>();
        return Route(from, heading, to, toHeading, result) ? result : null;
    }

    // Search state kept between calls, so guidance that replans while the car drives makes no garbage.
    float[]? _cost;
    int[]? _prev;
    // Sized for a search over the whole grid up front: a longer route later must not grow them mid-drive.
    readonly PriorityQueue<int, float> _open = new(4096);
    readonly List<(int I, int J, int In, int Out)> _chain = new(64);

    /// <summary>
    /// The same route written into <paramref name="result"/> (cleared first), with no allocation once
    /// the search buffers have grown; false, and the list left empty, when the grid has no such route.
    /// Not for use from two threads at once.
    /// </summary>
    public bool Route(Vector3 from, Vector3 heading, Vector3 to, Vector3 toHeading, List<Vector3> result)
    {
        result.Clear();
        int d0 = DirOf(heading), dg = DirOf(toHeading);

        // Already on the road it ends on, going its way, with the point ahead: straight on.
        if (d0 == dg && OnSameLine(from, to, d0) && Ahead(from, to, d0) > 0)
        {
            result.Add(to);
            return true;
        }

        if (!JunctionAhead(from, d0, out int si, out int sj)) return false;
        if (!JunctionAhead(to, (dg + 2) % 4, out int gi, out int gj)) return false;

        // Shortest way over the junctions, a state being a junction and the direction it was entered in.
        int n = _ax.Length * _sz.Length * 4;
        var cost = _cost ??= new float[n];
        var prev = _prev ??= new int[n];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(prev, -1);
        int rows = _sz.Length;
        int Key(int i, int j, int d) => (i * rows + j) * 4 + d;
        var open = _open;
        open.Clear();
        int start = Key(si, sj, d0);
        cost[start] = Vector3.Distance(Flat(from), Junction(si, sj));
        open.Enqueue(start, cost[start]);
        int bestEnd = -1;
        float bestCost = float.PositiveInfinity;
        while (open.TryDequeue(out int k, out float c))
        {
            if (c > cost[k]) continue;
            int d = k % 4, ij = k / 4, i = ij / rows, j = ij % rows;
            if (i == gi && j == gj && dg != (d + 2) % 4)
            {
                float end = c + (dg != d ? TurnCost : 0) + Vector3.Distance(Junction(i, j), Flat(to));
                if (end < bestCost) (bestCost, bestEnd) = (end, k);
            }
            for (int nd = 0; nd < 4; nd++)
            {
                if (nd == (d + 2) % 4) continue;
                int ni = i + (int)Dirs[nd].X, nj = j + (int)Dirs[nd].Z;
                if (ni < 0 || nj < 0 || ni >= _ax.Length || nj >= rows) continue;
                float nc = c + Vector3.Distance(Junction(i, j), Junction(ni, nj)) + (nd != d ? TurnCost : 0);
                int nk = Key(ni, nj, nd);
                if (nc < cost[nk]) { cost[nk] = nc; prev[nk] = k; open.Enqueue(nk, nc); }
            }
        }
        if (bestEnd < 0) return false;

        // Back from the end: the junctions passed, each with the way it was entered and left.
        var chain = _chain;
        chain.Clear();
        int outDir = dg;
        for (int k = bestEnd; k >= 0; k = prev[k])
        {
            int d = k % 4, ij = k / 4;
            chain.Add((ij / rows, ij % rows, d, outDir));
            outDir = d;
        }
        for (int c = chain.Count - 1; c >= 0; c--)
        {
            var (i, j, din, dout) = chain[c];
            if (din == dout) continue;
            // Where the lane coming in meets the lane going out.
            result.Add(Junction(i, j) + Left(Dirs[din]) * Lane + Left(Dirs[dout]) * Lane);
        }
        result.Add(to);
        return true;
    }

    /// <summary>
    /// Where a car at <paramref name="at"/> heading <paramref name="heading"/> came into the junction it
    /// stands in: the point as far back along its heading as the near edge of the junction, so a route
    /// planned from there may still turn here. <paramref name="at"/> itself when it is not in a junction.
    /// </summary>
    public Vector3 JunctionEntry(Vector3 at, Vector3 heading)
    {
        int i = Nearest(_ax, at.X), j = Nearest(_sz, at.Z);
        float dx = at.X - _ax[i], dz = at.Z - _sz[j];
        if (MathF.Abs(dx) >= _halfRoad || MathF.Abs(dz) >= _halfRoad) return at;
        var d = Dirs[DirOf(heading)];
        // How far in past the near edge along the road it is driving.
        float inside = (d.X != 0 ? dx * d.X : dz * d.Z) + _halfRoad;
        return at - d * (inside + 0.5f);
    }

    /// <summary>Whether both points are on the same road running along direction <paramref name="d"/>.</summary>
    bool OnSameLine(Vector3 a, Vector3 b, int d)
    {
        var across = Left(Dirs[d]);
        return MathF.Abs(Vector3.Dot(Flat(a - b), across)) < _halfRoad;
    }

    static float Ahead(Vector3 from, Vector3 to, int d) => Vector3.Dot(Flat(to - from), Dirs[d]);

    /// <summary>The first junction ahead of a point on a road or its pavements, travelling along <paramref name="d"/>.</summary>
    bool JunctionAhead(Vector3 at, int d, out int i, out int j)
    {
        i = j = -1;
        bool alongZ = d is 0 or 2;
        var lines = alongZ ? _ax : _sz;
        var crossings = alongZ ? _sz : _ax;
        float across = alongZ ? at.X : at.Z, along = alongZ ? at.Z : at.X;
        int line = Nearest(lines, across);
        if (MathF.Abs(lines[line] - across) > _roadReach) return false;
        float sign = d is 1 or 2 ? 1 : -1;
        int found = -1;
        float nearest = float.PositiveInfinity;
        for (int c = 0; c < crossings.Length; c++)
        {
            float ahead = (crossings[c] - along) * sign;
            if (ahead > 0 && ahead < nearest) (nearest, found) = (ahead, c);
        }
        if (found < 0) return false;
        (i, j) = alongZ ? (line, found) : (found, line);
        return true;
    }

    static int Nearest(float[] values, float v)
    {
        int best = 0;
        for (int k = 1; k < values.Length; k++)
            if (MathF.Abs(values[k] - v) < MathF.Abs(values[best] - v)) best = k;
        return best;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
