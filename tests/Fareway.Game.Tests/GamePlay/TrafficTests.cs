/*
 * Checks the city's traffic in two ways: by the shape of its loops, and by driving it frame by
 * frame. The layout tests sample each loop's PathShape for road limits, spread and junction
 * conflicts. The driving tests place cars by setting a follower's Distance along its loop, run the
 * world, and measure gaps with Hull, a flat rectangle under each car. Distances wrap at the end of
 * a loop, so differences go through Moved. Watch gathers a long run into a RunLog, which its test
 * then judges.
 */
using System.Globalization;
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.Kits.Paths;
using Fareway.Kits.Vehicles;
using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Game.Tests.GamePlay;

[Collection(GamePlayCollection.Name)]
public class TrafficTests(ITestOutputHelper output)
{
    static DistrictData District => LevelFiles.District;

    // ---- footprints ----

    /// <summary>A car's footprint on the ground: centre, unit heading, half width and half length.</summary>
    readonly record struct Hull(Vector2 Centre, Vector2 Ahead, float HalfWidth, float HalfLength)
    {
        /// <summary>
        /// Ahead turned a quarter turn, so it is also of unit length. Which side it points to does
        /// not matter, because it is used with both signs or under Abs.
        /// </summary>
        Vector2 Side => new(-Ahead.Y, Ahead.X);

        /// <summary>
        /// Height is dropped, and the heading is normalised again because a car on a slope has a
        /// shorter heading on the plane. A heading straight up or down would have no direction
        /// left.
        /// </summary>
        public static Hull Of(Vector3 at, Vector3 heading, float halfWidth = TrafficFlow.HalfWidth, float halfLength = TrafficFlow.HalfLength) =>
            new(new Vector2(at.X, at.Z), Vector2.Normalize(new Vector2(heading.X, heading.Z)), halfWidth, halfLength);

        public static Hull Of(Transform t, float halfWidth = TrafficFlow.HalfWidth, float halfLength = TrafficFlow.HalfLength) =>
            Of(t.Position, t.Forward, halfWidth, halfLength);

        public IEnumerable<Vector2> Corners()
        {
            foreach (var (a, s) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
                yield return Centre + Ahead * (a * HalfLength) + Side * (s * HalfWidth);
        }

        /// <summary>
        /// Half the length of the footprint's shadow on an axis. With half length 2 and half width
        /// 1 at 45 degrees to the axis it is 0.707 * 2 + 0.707 * 1, about 2.12.
        /// </summary>
        float Reach(Vector2 axis) => HalfLength * MathF.Abs(Vector2.Dot(Ahead, axis)) + HalfWidth * MathF.Abs(Vector2.Dot(Side, axis));

        /// <summary>How far apart the two footprints are along the axis that separates them best; negative when they overlap.</summary>
        public float Clearance(Hull o)
        {
            // For two rectangles the four edge directions are enough to find a separating line, so
            // the largest gap over them decides. Cars in line, 7 m between centres, with half
            // length 2 and half width 1, give 7 - 2 - 2 = 3 along the lane and 0 - 1 - 1 = -2
            // across it, so the result is 3. For cars placed corner to corner it can be less than
            // the true distance, but not more.
            float best = float.NegativeInfinity;
            foreach (var axis in new[] { Ahead, Side, o.Ahead, o.Side })
                best = MathF.Max(best, MathF.Abs(Vector2.Dot(o.Centre - Centre, axis)) - Reach(axis) - o.Reach(axis));
            return best;
        }
    }

    /// <summary>On a road of the grid: in no block and not beyond the ring road's outer kerb.</summary>
    static bool OnRoad(Vector2 p)
    {
        var d = District;
        // The last avenue's centre line plus half a road gives the outer kerb. The same limit
        // serves both axes, so the city is taken as a square centred on the origin. The point's Y
        // holds world Z.
        float edge = d.Avenues[^1] + d.RoadWidth / 2;
        return d.BlockAt(p.X, p.Y) is null && MathF.Abs(p.X) <= edge && MathF.Abs(p.Y) <= edge;
    }

    static TrafficFlow Flow(PlayWorld p) => p.World.FindComponent<TrafficFlow>() ?? throw new InvalidOperationException("no traffic flow");

    /// <summary>
    /// The remainder in C# keeps the sign of its left side, so a length is added and the remainder
    /// taken again: -3 on a loop of 10 gives -3, then 7.
    /// </summary>
    static float Wrap(float d, float length) => ((d % length) + length) % length;

    /// <summary>Signed metres from <paramref name="from"/> to <paramref name="to"/> on a loop, the short way.</summary>
    static float Moved(float from, float to, float length)
    {
        // On a loop of 100, going from 95 to 5 wraps -90 to 10 and stays 10, while going from 5 to
        // 95 gives 90, over half the loop, and becomes -10. The sign is only meaningful for points
        // less than half a loop apart.
        float m = Wrap(to - from, length);
        return m > length / 2 ? m - length : m;
    }

    // ---- the layout ----

    [Fact]
    public void Twenty_and_more_cars_drive_loops_over_the_whole_city_on_the_lanes_and_keep_off_the_fares_lanes()
    {
        using var p = new PlayWorld(level: 0);
        var flow = Flow(p);
        var cars = p.World.FindComponents<TrafficControl>();
        Assert.InRange(cars.Count, 20, 40);
        Assert.Equal(cars.Count, flow.Count);
        // Several cars can share a loop, so the paths are made distinct before they are counted or
        // sampled.
        var paths = Enumerable.Range(0, flow.Count).Select(i => flow.Follower(i).Path!).Distinct().ToList();
        Assert.True(paths.Count >= 8, $"{paths.Count} loops");

        // Every stretch and every rounded corner keeps a car's whole footprint on the road.
        foreach (var path in paths)
        {
            var shape = path.Shape;
            // Sampling each half metre with the local tangent swings the corners of the footprint
            // out on bends, which a check of the centre line alone would miss.
            for (float d = 0; d < shape.Length; d += 0.5f)
            {
                var hull = Hull.Of(shape.Evaluate(d), shape.Tangent(d));
                Assert.True(hull.Corners().All(OnRoad), $"{path.Name} leaves the road {d:0.0} m along, at {shape.Evaluate(d)}");
            }
        }

        // Spread over the town: traffic in each quarter of it, and on the ring road.
        var starts = Enumerable.Range(0, flow.Count).Select(i => flow.Follower(i).Path!.Shape.Evaluate(flow.Follower(i).Distance)).ToList();
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            Assert.Contains(starts, s => s.X * sx > 100 && s.Z * sz > 100);
        Assert.True(starts.Count(s => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) > 500) >= 4, "cars on the ring road");

        // Old Town carries no more than its three loops, and none drives where a fare is picked up or set down there.
        var oldTown = paths.Where(path => Samples(path.Shape).Any(s => MathF.Abs(s.X) < 90 && MathF.Abs(s.Z) < 90)).ToList();
        Assert.Equal(3, oldTown.Count);
        Assert.True(Enumerable.Range(0, flow.Count).Count(i => oldTown.Contains(flow.Follower(i).Path!)) <= 6);
        var stops = LevelFiles.Levels.Levels.SelectMany(l => l.Rides).SelectMany(r => new[] { r.Pick, r.Drop })
            .Where(s => MathF.Abs(s[0]) < 96 && MathF.Abs(s[1]) < 96).ToList();
        // Without any stop the loops below would pass having checked nothing.
        Assert.NotEmpty(stops);
        foreach (var path in paths)
            foreach (var stop in stops)
            {
                // The nearest sample stands in for the nearest point of the loop; with samples 1 m
                // apart it can overstate the distance slightly.
                float nearest = Samples(path.Shape).Min(s => Vector2.Distance(new Vector2(s.X, s.Z), new Vector2(stop[0], stop[1])));
                Assert.True(nearest > 4, $"{path.Name} passes {nearest:0.0} m from the fare's stop at [{stop[0]}, {stop[1]}]");
            }
    }

    static IEnumerable<Vector3> Samples(PathShape shape, float step = 1f)
    {
        for (float d = 0; d < shape.Length; d += step) yield return shape.Evaluate(d);
    }

    /// <summary>One loop's way through one junction: a point before it and one after it, each with its heading.</summary>
    sealed record Passage(PathShape Shape, int I, int J, Vector3 In, Vector3 InHeading, Vector3 Out, Vector3 OutHeading, List<Vector3> Inside);

    static (int I, int J)? JunctionAt(Vector3 p)
    {
        var d = District;
        // A junction is the square of one road width around a crossing of centre lines. Its edges
        // are excluded, and a point between junctions gives null.
        float h = d.RoadWidth / 2;
        for (int i = 0; i < d.Avenues.Length; i++)
            for (int j = 0; j < d.Streets.Length; j++)
                if (MathF.Abs(p.X - d.Avenues[i]) < h && MathF.Abs(p.Z - d.Streets[j]) < h) return (i, j);
        return null;
    }

    static List<Passage> Passages(PathShape shape)
    {
        const float step = 0.25f, around = 6f;
        var list = new List<Passage>();
        // The lap is moved to begin outside a junction. Otherwise the passage lying across the
        // start would be cut in two, and its first half would be given a false entry point.
        float start = 0;
        while (JunctionAt(shape.Evaluate(start)) is not null) start += step;
        (int I, int J)? inside = null;
        float entry = 0;
        var points = new List<Vector3>();
        // The lap runs past the shape's length when it starts late, and the point 6 m before an
        // entry can lie below zero, so this counts on Evaluate and Tangent taking distances
        // outside one lap.
        for (float s = start; s <= start + shape.Length; s += step)
        {
            var at = JunctionAt(shape.Evaluate(s));
            // A change of junction means the path has just entered or left one. Leaving writes the
            // passage, with its In point 6 m before the entry and its Out point 6 m past the exit.
            if (at != inside)
            {
                if (inside is { } was)
                    list.Add(new Passage(shape, was.I, was.J, shape.Evaluate(entry - around), shape.Tangent(entry - around),
                        shape.Evaluate(s + around), shape.Tangent(s + around), points));
                // A new list, not a cleared one, because the passage just added keeps the old list
                // as its Inside points.
                points = new List<Vector3>();
                entry = s;
                inside = at;
            }
            if (at is not null) points.Add(shape.Evaluate(s));
        }
        return list;
    }

    [Fact]
    public void Every_junction_where_two_loops_cross_or_one_joins_anothers_lane_has_lights()
    {
        using var p = new PlayWorld(level: 0);
        var flow = Flow(p);
        var shapes = Enumerable.Range(0, flow.Count).Select(i => flow.Follower(i).Path!).Distinct().Select(w => w.Shape).ToList();
        var passages = shapes.Select(Passages).ToList();
        // The same lane in the same direction: less than 0.6 m apart, with headings within about 8
        // degrees, whose cosine is 0.99. Opposite lanes fail on the heading.
        static bool Same(Vector3 a, Vector3 ah, Vector3 b, Vector3 bh) => Vector3.Distance(a, b) < 0.6f && Vector3.Dot(ah, bh) > 0.99f;

        var needed = new SortedSet<(int, int)>();
        // Each pair of loops is compared once, since b starts after a, and a loop is not compared
        // with itself.
        for (int a = 0; a < shapes.Count; a++)
            for (int b = a + 1; b < shapes.Count; b++)
                foreach (var pa in passages[a])
                    foreach (var pb in passages[b].Where(x => x.I == pa.I && x.J == pa.J))
                    {
                        // Coming in together, they only part (or go on together): nothing to hold.
                        if (Same(pa.In, pa.InHeading, pb.In, pb.InHeading)) continue;
                        // Two passages that came in by different lanes and leave by the same one
                        // must take turns, even if their samples inside the junction stay apart.
                        bool joins = Same(pa.Out, pa.OutHeading, pb.Out, pb.OutHeading);
                        // Samples lie 0.25 m apart along each loop, so paths that cross are sure
                        // to have two within 2.5 m. Paths that only run that close are counted as
                        // crossing too.
                        bool crosses = pa.Inside.Any(x => pb.Inside.Any(y => Vector3.Distance(x, y) < 2.5f));
                        if (joins || crosses) needed.Add((pa.I, pa.J));
                    }
        var signalled = flow.Signals.Select(s => (s.Avenue, s.Street)).ToHashSet();
        output.WriteLine($"{needed.Count} junctions need lights, {signalled.Count} have them");
        Assert.True(needed.Count >= 10, "the loops cross one another in many places");
        // Only a missing light is a failure; lights at junctions outside the needed set are
        // allowed.
        var unlit = needed.Where(n => !signalled.Contains(n)).ToList();
        Assert.True(unlit.Count == 0, "no lights at " + string.Join(", ", unlit));

        // Posts at the four corners; one lit lens per axis, and no static batch is touched when it changes.
        var root = p.Obj("City_Pre/Traffic/Signals");
        Assert.Equal(signalled.Count, root.Transform.ChildCount);
        var lamp = root.Transform.GetChild(0).Object.FindChild("Lamp_NS")!.GetComponent<MeshRenderer>()!;
        Assert.False(lamp.IsStatic);
        Assert.True(lamp.Material!.EmissiveStrength > 0);
    }

    // ---- driving ----

    /// <summary>What a long run saw.</summary>
    sealed class RunLog
    {
        /// <summary>
        /// Starts at infinity so that the first pair measured replaces it.
        /// </summary>
        public float LeastClearance = float.PositiveInfinity;
        /// <summary>
        /// Each holds a description of the first event of its kind, so a failed test names where
        /// things began to go wrong; null means none was seen.
        /// </summary>
        public string? Overlap, OffRoad, RanRed;
        /// <summary>
        /// RedHolds counts a car once for each frame it stands at a red line, so one car waiting 10
        /// s adds about 600.
        /// </summary>
        public int AmberRuns, RedHolds;
        /// <summary>
        /// Metres driven, by car and then by minute.
        /// </summary>
        public float[,] PerMinute = new float[0, 0];
    }

    static RunLog Watch(PlayWorld p, int minutes)
    {
        var flow = Flow(p);
        int n = flow.Count;
        var cars = Enumerable.Range(0, n).Select(i => flow.Follower(i)).ToArray();
        var lengths = cars.Select(c => c.Path!.Length).ToArray();
        var log = new RunLog { PerMinute = new float[n, minutes] };
        var last = cars.Select(c => c.Distance).ToArray();
        // The colour each car's stops showed one frame ago, held in the order of StopsOf so that
        // the index k below matches.
        var lights = Enumerable.Range(0, n).Select(i => flow.StopsOf(i).Select(s => s.Signal.For(s.Axis)).ToArray()).ToArray();
        int frames = 60 * 60;
        for (int m = 0; m < minutes; m++)
            for (int f = 0; f < frames; f++)
            {
                p.Frames(1);
                // Built once after the frame has run, so that all the pairs are compared at the
                // same moment.
                var hulls = cars.Select(c => Hull.Of(c.Transform)).ToArray();
                for (int i = 0; i < n; i++)
                {
                    if (log.OffRoad is null && !hulls[i].Corners().All(OnRoad))
                        log.OffRoad = $"{cars[i].Name} off the road at {hulls[i].Centre} at {p.Now:0.00} s";
                    for (int j = i + 1; j < n; j++)
                    {
                        // Pairs with centres over 10 m apart are skipped to save time, so
                        // LeastClearance speaks only for cars that came close.
                        if (Vector2.DistanceSquared(hulls[i].Centre, hulls[j].Centre) > 100) continue;
                        float c = hulls[i].Clearance(hulls[j]);
                        log.LeastClearance = MathF.Min(log.LeastClearance, c);
                        if (c < 0 && log.Overlap is null)
                            log.Overlap = $"{cars[i].Name} and {cars[j].Name} overlap at {hulls[i].Centre} / {hulls[j].Centre} at {p.Now:0.00} s";
                    }
                    // Taking the short way keeps a car that passes the end of its loop from
                    // seeming to jump back by a whole lap.
                    float d = cars[i].Distance, moved = Moved(last[i], d, lengths[i]);
                    log.PerMinute[i, m] += MathF.Abs(moved);
                    var stops = flow.StopsOf(i);
                    for (int k = 0; k < stops.Count; k++)
                    {
                        var stop = stops[k];
                        var light = stop.Signal.For(stop.Axis);
                        // Signed distances to the line before and after this frame. With the line
                        // at 100, a car going from 99.9 to 100.1 gives 0.1 and then -0.1, which is
                        // a crossing.
                        float before = Moved(last[i], stop.Line, lengths[i]), after = Moved(d, stop.Line, lengths[i]);
                        // Its front crossed the stop line in this frame.
                        if (before > 0 && after <= 0)
                        {
                            // The light must have been red in the last frame as well, so a car
                            // that crosses just as amber turns to red is put down as an amber
                            // crossing.
                            if (light == SignalLight.Red && lights[i][k] == SignalLight.Red)
                                log.RanRed ??= $"{cars[i].Name} crossed the line at [{stop.Signal.Avenue}, {stop.Signal.Street}] on red at {p.Now:0.00} s";
                            if (light == SignalLight.Amber || lights[i][k] == SignalLight.Amber) log.AmberRuns++;
                        }
                        else if (light == SignalLight.Red && MathF.Abs(after) < 0.6f && moved == 0) log.RedHolds++;
                        // Stored only after the checks, which need the colour of the frame before.
                        lights[i][k] = light;
                    }
                    // Moved on after all the stops have been checked, since each of them measures
                    // from the old position.
                    last[i] = d;
                }
            }
        return log;
    }

    [Fact]
    public void Three_minutes_of_city_traffic_never_overlap_never_leave_the_road_never_run_a_red_and_never_stall()
    {
        // A parking level: the player's car stands in its lot, off every lane.
        using var p = new PlayWorld(level: 10);
        var flow = Flow(p);
        // Three minutes is 10,800 frames. The floor set below is a quarter of the distance at
        // cruising speed: a car cruising at 10 m/s must cover more than 150 m of a possible 600 in
        // each minute, which leaves room for waits at lights.
        var log = Watch(p, minutes: 3);
        var names = Enumerable.Range(0, flow.Count).Select(i => flow.Follower(i).Name).ToArray();
        for (int i = 0; i < names.Length; i++)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{names[i]}: {log.PerMinute[i, 0]:0} m, {log.PerMinute[i, 1]:0} m, {log.PerMinute[i, 2]:0} m (cruise {flow.CruiseSpeed(i)} m/s)"));
        output.WriteLine($"least clearance between hulls {log.LeastClearance:0.00} m; {log.AmberRuns} crossings on amber; {log.RedHolds} car-frames held at a red line");

        Assert.Empty(p.World.Errors);
        Assert.Null(log.Overlap);
        Assert.Null(log.OffRoad);
        Assert.Null(log.RanRed);
        // Shows that the red-light check had something to check, since cars that met no red could
        // not have run one.
        Assert.True(log.RedHolds > 0, "cars wait at red lights");
        // Every car gets about in every minute: nobody waits on a queue that never moves.
        for (int i = 0; i < names.Length; i++)
            for (int m = 0; m < 3; m++)
                Assert.True(log.PerMinute[i, m] > 0.25f * 60 * flow.CruiseSpeed(i),
                    $"{names[i]} drove only {log.PerMinute[i, m]:0} m in minute {m + 1}");
    }

    /// <summary>A car, one of its stop lines and the time its light has just turned red, with no other traffic near.</summary>
    static (int Car, TrafficFlow.StopLine Stop) CarFacingFreshRed(PlayWorld p)
    {
        var flow = Flow(p);
        // Searches up to a minute of play for a light going from amber to red, and throws if no
        // suitable one turns up, so a test cannot go on with a poor case.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            // Colours of all the stops, flattened car by car. The loops below visit them in the
            // same order, which is what lets a single running index find each one.
            var before = Enumerable.Range(0, flow.Count).SelectMany(i => flow.StopsOf(i).Select(s => s.Signal.For(s.Axis))).ToArray();
            p.Frames(1);
            int k = 0;
            for (int i = 0; i < flow.Count; i++)
                foreach (var stop in flow.StopsOf(i))
                {
                    // The index moves on for each stop, whether its light turned or not, because
                    // it is in the first operand; behind the && it would fall out of step.
                    bool turned = before[k++] == SignalLight.Amber && stop.Signal.For(stop.Axis) == SignalLight.Red;
                    if (!turned) continue;
                    var shape = flow.Follower(i).Path!.Shape;
                    var line = shape.Evaluate(stop.Line);
                    var own = shape.Evaluate(flow.Follower(i).Distance);
                    // All the other cars must be over 80 m from the line in a straight line, so
                    // that none is queuing there when the chosen car is set down.
                    bool alone = Enumerable.Range(0, flow.Count).Where(j => j != i).All(j =>
                        Vector3.Distance(flow.Follower(j).Transform.Position, line) > 80);
                    if (alone && Vector3.Distance(own, line) > 80) return (i, stop);
                }
        }
        throw new InvalidOperationException("no light turned red with a lone car to send to it");
    }

    [Fact]
    public void A_car_sent_at_a_red_light_waits_at_its_stop_line_and_drives_on_when_it_turns_green()
    {
        using var p = new PlayWorld(level: 10);
        var flow = Flow(p);
        var (i, stop) = CarFacingFreshRed(p);
        var car = flow.Follower(i);
        float length = car.Path!.Length;
        // The red has only just begun, so from 35 m back there is time both to reach the line and
        // to be seen waiting.
        car.Distance = stop.Line - 35;
        output.WriteLine($"{car.Name} sent at the light of [{stop.Signal.Avenue}, {stop.Signal.Street}] for {stop.Axis}, red for {stop.Signal.UntilGreen(stop.Axis, flow.Clock):0.0} s more");
        Assert.True(stop.Signal.UntilGreen(stop.Axis, flow.Clock) > 15, "red for a good while");

        // It comes up to the line, stops with its front on it, and stays there for the rest of the red.
        var shape = car.Path.Shape;
        // Two places are in play: stop.Line is where the car's own Distance should end, and this
        // is the point on the road its front should reach, a setback short of the junction.
        var head = shape.Evaluate(stop.Entry - TrafficFlow.StopSetback);
        double stoppedAt = -1;
        // The loop ends with the red itself, so the line is guarded in each frame of the wait and
        // not just at its end.
        while (stop.Signal.For(stop.Axis) == SignalLight.Red)
        {
            p.Frames(1);
            float toLine = Moved(car.Distance, stop.Line, length);
            Assert.True(toLine >= -0.01f, $"crossed the line on red by {-toLine:0.00} m");
            // Only the first frame of standing within half a metre of the line is kept; -1 means
            // it has not stopped yet.
            if (stoppedAt < 0 && car.CurrentSpeed == 0 && toLine < 0.5f) stoppedAt = p.Now;
        }
        Assert.True(stoppedAt > 0, "it stopped at the line");
        var front = car.Transform.Position + car.Transform.Forward * TrafficFlow.HalfLength;
        Assert.InRange(Vector3.Distance(front, head), 0, 0.5f);
        output.WriteLine($"waited {p.Now - stoppedAt:0.0} s");

        // Green: it sets off, easing up to speed, and is through the junction within a few seconds.
        float lastSpeed = car.CurrentSpeed, fastestRise = 0;
        for (int f = 0; f < 6 * 60; f++)
        {
            p.Frames(1);
            fastestRise = MathF.Max(fastestRise, car.CurrentSpeed - lastSpeed);
            lastSpeed = car.CurrentSpeed;
        }
        // A negative distance to Clear means the car is past it. Six seconds cannot take it half a
        // loop, so the short way gives the right sign.
        Assert.True(Moved(car.Distance, stop.Clear, length) < 0, "through the junction 6 s after the green");
        // The rise in speed within one frame must be above zero but no more than the flow's
        // acceleration over 0.02 s, so a car that jumped straight to full speed would fail.
        Assert.InRange(fastestRise, 0.01f, TrafficFlow.Acceleration * 0.02f + 1e-3f);
    }

    [Fact]
    public void The_players_car_standing_in_a_lane_holds_the_traffic_behind_it_without_being_touched()
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var flow = Flow(p);
        // A car on the ring road's outer lanes, which have no lights: the player's car stands 60 m ahead of it.
        int i = Enumerable.Range(0, flow.Count).First(k => flow.Follower(k).Path!.Shape.Evaluate(0).X < -510);
        var car = flow.Follower(i);
        var shape = car.Path!.Shape;
        // This is where the player's car will stand. It is moved on in steps of 10 m until the
        // road is straight there, 10 m beyond it and 70 m before it, which covers the traffic
        // car's start 60 m back.
        float at = car.Distance + 60;
        // Not on a bend, so "ahead" is plain.
        while (shape.Curvature(at) > 0 || shape.Curvature(at + 10) > 0 || shape.Curvature(at - 70) > 0) at += 10;
        car.Distance = at - 60;
        // Turns the player's car the way the lane runs: a tangent of +Z gives 180 degrees in size.
        // The test of the facing car uses the opposite angle, 0 for the same tangent.
        p.PlaceCar(shape.Evaluate(at), -MathF.Atan2(shape.Tangent(at).X, -shape.Tangent(at).Z) * MathUtil.Rad2Deg, hold: false);
        // Taken beforehand, so that crash sounds from earlier in the run are not blamed on this
        // stop.
        int crashes = p.World.Audio.Played.Count(s => s.ClipName == "crash");

        p.Run(20);
        var handling = p.Car.GetComponent<Vehicle>()!.Handling;
        // The player's car has its own size, so its halves are passed in place of the traffic
        // car's defaults.
        var playerHull = Hull.Of(p.Car.Transform, handling.Width / 2, handling.Length / 2);
        float clearance = Hull.Of(car.Transform).Clearance(playerHull);
        output.WriteLine($"stands {clearance:0.00} m behind the player's car");
        Assert.Equal(0f, car.CurrentSpeed);
        Assert.False(car.IsPaused, "it was never hit");
        Assert.Equal(crashes, p.World.Audio.Played.Count(s => s.ClipName == "crash"));
        Assert.InRange(clearance, 1f, 6f);
        // The player's car must also be where it was put, as a gentle push might make no crash
        // sound.
        Assert.InRange(Vector3.Distance(p.Car.Transform.Position, shape.Evaluate(at)), 0, 0.5f);

        // The player drives off (here: is put back in the lot) and the traffic goes on.
        p.PlaceCar(new Vector3(45, 0, 60), -90);
        p.RunUntil(() => car.CurrentSpeed > 3, 10);
    }

    [Theory]
    [InlineData(0f)]
    // Turned across the lane, as a player waiting at a junction for the traffic to go stands.
    [InlineData(90f)]
    public void A_car_facing_the_players_standing_car_in_its_lane_drives_round_it_after_a_few_seconds_and_back_into_its_lane(float turned)
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var flow = Flow(p);
        int i = Enumerable.Range(0, flow.Count).First(k => flow.Follower(k).Path!.Shape.Evaluate(0).X < -510);
        var car = flow.Follower(i);
        var shape = car.Path!.Shape;
        float at = car.Distance;
        while (shape.Curvature(at) > 0 || shape.Curvature(at + 40) > 0) at += 10;
        // Set before the other cars of the loop are spaced out from 150 m further on, 30 m per
        // index, which leaves the stretch around the player's car empty.
        car.Distance = at;
        // Nothing else on its path near it: only the player's car is in its way.
        for (int k = 0; k < flow.Count; k++)
            if (k != i && flow.Follower(k).Path == car.Path) flow.Follower(k).Distance = shape.Wrap(at + 150 + 30 * k);
        // The player's car standing in the lane 25 m ahead, facing the traffic car.
        var ahead = shape.Evaluate(at + 25);
        var along = shape.Tangent(at + 25);
        // Facing the traffic is the angle of the tangent itself, 0 for +Z, and the test's turn is
        // added to it, so 90 sets the car across the lane.
        p.PlaceCar(ahead + new Vector3(0, 0.6f, 0), MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg + turned);
        p.RunUntil(() => Vector3.Distance(car.Transform.Position, ahead) < 15 && car.CurrentSpeed == 0, 15);
        // The car has stopped while still in the middle of its lane, which gives the wait below a
        // clear beginning.
        Assert.Equal(0f, car.SideOffset);
        // It waits a few seconds first, not at once.
        double waited = p.RunUntil(() => car.SideOffset > 0, TrafficFlow.SwerveAfter + 1);
        Assert.True(waited > 1.5, $"pulled out after {waited:0.00} s");

        // Out round it without touching it, past it, and back in.
        p.RunUntil(() => car.SideOffset > 3, 6);
        // Projecting onto the lane's direction measures progress past the player's car whatever
        // the sideways offset: over 8 m beyond its centre.
        p.RunUntil(() => Vector3.Dot(car.Transform.Position - ahead, along) > 8, 20);
        Assert.False(car.IsPaused, "it got round without a knock");
        p.RunUntil(() => car.SideOffset == 0, 10);
        Assert.True(car.CurrentSpeed > 0);
    }

    [Fact]
    public void A_car_the_player_has_hit_stands_whatever_the_flow_and_the_car_behind_queues_behind_it()
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var flow = Flow(p);
        int i = Enumerable.Range(0, flow.Count).First(k => flow.Follower(k).Path!.Shape.Evaluate(0).X < -510);
        // Any other car on the same loop will do, because it is put 50 m behind the first one
        // below.
        int behind = Enumerable.Range(0, flow.Count).First(k => k != i && flow.Follower(k).Path == flow.Follower(i).Path);
        var hit = flow.Follower(i);
        var next = flow.Follower(behind);
        var shape = hit.Path!.Shape;
        float at = hit.Distance;
        while (shape.Curvature(at) > 0 || shape.Curvature(at - 50) > 0) at += 10;
        hit.Distance = at;
        next.Distance = at - 50;
        // Two seconds of driving before the knock, so that the hit car is not simply standing
        // where it was placed.
        p.Run(2);

        // The touch is held until Untouch further down, so the hit car must stay paused through
        // the whole 20 s and the resume delay cannot begin.
        p.Touch(hit.Object);
        var where = hit.Transform.Position;
        p.Run(20);
        Assert.True(hit.IsPaused);
        Assert.True(Vector3.Distance(where, hit.Transform.Position) < 0.3f, "it stands where it was hit");
        Assert.Equal(0f, next.CurrentSpeed);
        float clearance = Hull.Of(next.Transform).Clearance(Hull.Of(hit.Transform));
        Assert.InRange(clearance, 1.5f, 6f);

        // Let go: 4.5 s later it drives on, and the one behind follows without closing up.
        p.Untouch(hit.Object);
        // The delay counts from letting go; the extra tenth of a second steps just past it.
        p.Run(TrafficControl.ResumeDelay + 0.1);
        Assert.False(hit.IsPaused);
        float least = float.PositiveInfinity;
        for (int f = 0; f < 10 * 60; f++)
        {
            p.Frames(1);
            // Measured in each of the 600 frames, because the cars could close up while setting
            // off and be well apart again by the end.
            least = MathF.Min(least, Hull.Of(next.Transform).Clearance(Hull.Of(hit.Transform)));
        }
        Assert.True(hit.CurrentSpeed > 5 && next.CurrentSpeed > 5);
        Assert.True(least > 1f, $"closed up to {least:0.00} m");
    }
}
