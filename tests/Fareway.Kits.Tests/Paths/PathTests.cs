/*
 * Checks path geometry and the follower that travels along it. PathShape is tested on its own:
 * distances along a list of points go in, and positions, tangents, curvatures and closest
 * distances come out. The follower tests run a headless world in 0.02 s steps, where Road lays out
 * the waypoints and a box with a follower, and Run advances the frames. Expected figures are
 * worked out from leg lengths, corner radius and speed, so changing a layout constant means
 * recalculating them.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Engine.Hosting;
using Fareway.Kits.Paths;

namespace Fareway.Kits.Tests.Paths;

public sealed class PathShapeTests
{
    /// <summary>
    /// Runs +X, -Z, then -X in 20 m legs, 60 m as an open path; a loop adds the leg back along x =
    /// 0.
    /// </summary>
    static readonly Vector3[] Square = { new(0, 0, 0), new(20, 0, 0), new(20, 0, -20), new(0, 0, -20) };

    static void Near(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    [Fact]
    public void Sharp_open_path_passes_through_every_waypoint_and_holds_at_its_ends()
    {
        var s = new PathShape(Square, loop: false, cornerRadius: 0);
        Assert.Equal(60, s.Length, 3);
        Near(Square[1], s.Evaluate(20));
        Near(Square[2], s.Evaluate(40));
        Near(new Vector3(20, 0, -5), s.Evaluate(25));
        Near(Vector3.UnitX, s.Tangent(10));
        Near(-Vector3.UnitZ, s.Tangent(30));
        // Distances out of range clamp on an open path: -5 gives the first point, and 75, past the
        // 60 m length, gives the last.
        Near(Square[0], s.Evaluate(-5));
        Near(Square[3], s.Evaluate(75));
        Assert.Equal(0, s.Curvature(20));
    }

    /// <summary>
    /// The closing sweep moves 0.25 m at a time: on a 4 m arc that turns 0.0625 rad, whose cosine
    /// of 0.998 clears the 0.99 limit. Its last step reaches past the length, so the join is tested
    /// too.
    /// </summary>
    [Fact]
    public void Rounded_loop_cuts_each_corner_with_an_arc_and_wraps_round()
    {
        var s = new PathShape(Square, loop: true, cornerRadius: 4);
        // Each 90-degree corner takes 4 m off both legs it joins, leaving four 12 m straights plus
        // four quarter circles: 48 + 25.13 = 73.13 m.
        Assert.Equal(4 * (20 - 8) + 4 * (MathF.PI / 2 * 4), s.Length, 3);
        Assert.True(s.Loop);
        // Distance 0 is where the first straight leaves the first corner's arc.
        Near(new Vector3(4, 0, 0), s.Evaluate(0));
        // On a loop a distance beyond the length, or below zero, wraps instead of clamping.
        Near(s.Evaluate(7), s.Evaluate(7 + s.Length));
        Near(s.Evaluate(s.Length - 3), s.Evaluate(-3));
        // The middle of the second corner's arc: 4 (√2 - 1) in from the corner along the diagonal... as a
        // point, the centre (16, -4) plus 4 towards the corner.
        float arcMid = 12 + MathF.PI / 2 * 4 / 2;
        Near(new Vector3(16, 0, -4) + Vector3.Normalize(new Vector3(1, 0, 1)) * 4, s.Evaluate(arcMid));
        Near(Vector3.Normalize(new Vector3(1, 0, -1)), s.Tangent(arcMid));
        // Curvature is one over the radius: 1/4 on the arc, and 0 at 6 m, which lies on the 12 m
        // straight.
        Assert.Equal(0.25f, s.Curvature(arcMid), 4);
        Assert.Equal(0, s.Curvature(6));
        // Smooth: no step in direction anywhere round.
        for (float d = 0; d < s.Length; d += 0.25f)
            Assert.True(Vector3.Dot(s.Tangent(d), s.Tangent(d + 0.25f)) > 0.99f, $"kink at {d}");
    }

    [Fact]
    public void A_radius_too_big_for_the_legs_shrinks_to_fit()
    {
        var s = new PathShape(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, -4) }, false, 50);
        // The arc may take half of each 4 m leg: radius 2, a quarter circle.
        Assert.Equal(2 + 2 + MathF.PI, s.Length, 3);
        Near(new Vector3(0, 0, 0), s.Evaluate(0));
        Near(new Vector3(4, 0, -4), s.Evaluate(s.Length));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 4f)]
    [InlineData(true, 0f)]
    public void The_closest_distance_finds_the_point_back_and_the_nearest_spot_for_a_point_off_the_path(bool loop, float radius)
    {
        // Samples keep half a metre from both ends because on a loop distance 0 and the full
        // length are the same spot, so either would be a right answer there.
        var s = new PathShape(Square, loop, radius);
        for (float d = 0.5f; d < s.Length - 0.5f; d += 1.7f)
            Assert.Equal(d, s.ClosestDistance(s.Evaluate(d)), 2);
        // 3 m outside the first straight, 10 m along it.
        Near(new Vector3(10, 0, 0), s.Evaluate(s.ClosestDistance(new Vector3(10, 0, 3))));
        // Windowed: near the start of the loop, the far leg is ignored.
        float found = s.ClosestDistance(new Vector3(2, 0, -10), 0, 15);
        // On the loops this point is 2 m from the leg along x = 0 but 10 m from the first leg, so
        // a search of the whole path would answer far beyond 15.
        Assert.InRange(found, 0, 15);
    }

    [Fact]
    public void Empty_and_single_point_paths_answer_without_failing()
    {
        var none = new PathShape(Array.Empty<Vector3>(), true, 3);
        Assert.Equal(0, none.Length);
        Assert.Equal(Vector3.Zero, none.Evaluate(5));
        // Two points in the same place make no length, so the path counts as empty, yet it still
        // answers with that point.
        var one = new PathShape(new[] { new Vector3(1, 2, 3), new Vector3(1, 2, 3) }, false, 3);
        Assert.True(one.IsEmpty);
        Assert.Equal(new Vector3(1, 2, 3), one.Evaluate(2));
        Assert.Equal(0, one.ClosestDistance(Vector3.One));
    }
}

public sealed class FollowerTests
{
    /// <summary>A flat world with a path laid out as children and a kinematic box following it.</summary>
    sealed class Road
    {
        public readonly World World = new();
        public readonly HeadlessHost Host;
        public WaypointPath Path = null!;
        public PathFollower Follower = null!;
        public WheelSpinner Spinner = null!;

        public Road(bool loop, float speed, params Vector3[] points)
        {
            Host = new HeadlessHost(World, 0.02);
            World.Scenes.AddToBuildList("Road", s =>
            {
                var ground = s.Create("Ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(500, 1, 500);
                var path = s.Create("Route");
                for (int i = 0; i < points.Length; i++) path.CreateChild($"P{i}").Transform.Position = points[i];
                Path = path.AddComponent<WaypointPath>();
                Path.Loop = loop;
                Path.CornerRadius = 3;
                var car = s.Create("Traffic");
                var shell = car.AddComponent<BoxCollider>();
                shell.Size = new Vector3(1.8f, 1.4f, 4f);
                shell.Center = new Vector3(0, 0.7f, 0);
                Follower = car.AddComponent<PathFollower>();
                Follower.Path = Path;
                Follower.Speed = speed;
                car.CreateChild("Wheel_FL");
                car.CreateChild("Wheel_RR");
                Spinner = car.AddComponent<WheelSpinner>();
                Spinner.Radius = 0.5f;
            });
            World.Scenes.Load(0);
            World.EndFrame();
        }

        /// <summary>
        /// Rounds instead of truncating, since a quotient such as 1.4 / 0.02 may fall just under a
        /// whole number and lose a step.
        /// </summary>
        public void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds / 0.02f));
        public Vector3 At => Follower.Transform.Position;
    }

    [Fact]
    public void Moves_along_the_path_at_its_speed_facing_the_way_it_goes_and_stops_at_the_end()
    {
        // The length is 27 + 4.71 + 27 = 58.71 m. At 5 m/s the follower is at 10 m after 2 s and
        // at 40 m after 8 s, beyond the arc's end at 31.71 m; 18 s would be enough for 90 m, so it
        // has to stop.
        var r = new Road(false, 5, new(0, 0, 0), new(30, 0, 0), new(30, 0, -30));
        Assert.True(r.Follower.GetComponent<Body>()!.IsKinematic);
        r.Run(2);
        Assert.Equal(10, r.Follower.Distance, 2);
        Assert.Equal(5, r.Follower.CurrentSpeed, 3);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), r.At) < 0.01f, $"at {r.At}");
        Assert.True(Vector3.Dot(r.Follower.Transform.Forward, Vector3.UnitX) > 0.999f);
        r.Run(6); // round the corner: facing north (-Z) afterwards
        Assert.True(Vector3.Dot(r.Follower.Transform.Forward, -Vector3.UnitZ) > 0.999f, $"facing {r.Follower.Transform.Forward}");
        Assert.True(Vector3.Distance(r.Path.Evaluate(r.Follower.Distance), r.At) < 0.01f);
        r.Run(10);
        Assert.True(r.Follower.AtEnd);
        Assert.Equal(0, r.Follower.CurrentSpeed);
        Assert.True(Vector3.Distance(new Vector3(30, 0, -30), r.At) < 0.01f, $"at {r.At}");
        // The spin angle is kept within one turn: 58.71 / 0.5 = 117.42 rad, less 18 full turns,
        // leaves about 4.33.
        Assert.Equal(r.Path.Length / r.Spinner.Radius % (2 * MathF.PI), r.Spinner.Angle, 1);
        Assert.Empty(r.World.Errors);
    }

    [Fact]
    public void On_a_loop_it_goes_round_and_round()
    {
        var r = new Road(true, 10, new(0, 0, 0), new(20, 0, 0), new(20, 0, -20), new(0, 0, -20));
        float length = r.Path.Length;
        r.Run(length / 10 * 2.5f);
        // Two and a half laps leave half a lap once the distance wraps. The tolerance covers
        // rounding the run to whole steps of 0.2 m.
        Assert.Equal(length * 0.5, r.Follower.Distance, 0.25);
        Assert.Equal(10, r.Follower.CurrentSpeed, 3);
    }

    [Fact]
    public void Pause_stops_it_for_a_while_or_until_resumed_and_bad_lengths_are_refused()
    {
        var r = new Road(true, 4, new(0, 0, 0), new(50, 0, 0), new(50, 0, -50), new(0, 0, -50));
        r.Run(1);
        r.Follower.Pause(1.5f);
        var held = r.At;
        r.Run(1.4f);
        Assert.True(r.Follower.IsPaused);
        Assert.Equal(0, r.Follower.CurrentSpeed);
        Assert.Equal(held, r.At);
        Assert.Equal(Vector3.Zero, r.Follower.GetComponent<Body>()!.Velocity);
        // 1.4 s and 0.2 s together outlast the 1.5 s pause, so it has to end without a call to
        // Resume.
        r.Run(0.2f);
        Assert.False(r.Follower.IsPaused);
        r.Run(1);
        Assert.True(Vector3.Distance(held, r.At) > 3);

        // Zero means no time limit: the follower stays put until Resume.
        r.Follower.Pause(0);
        held = r.At;
        r.Run(5);
        Assert.True(r.Follower.IsPaused);
        Assert.Equal(held, r.At);
        r.Follower.Resume();
        r.Run(1);
        Assert.Equal(4, Vector3.Distance(held, r.At), 1);

        r.Follower.Pause(-1);
        r.Follower.Pause(float.NaN);
        r.Follower.Speed = float.PositiveInfinity;
        Assert.False(r.Follower.IsPaused);
        Assert.Equal(4, r.Follower.Speed);
        // Each bad value is logged once and leaves the state as it was. The exact count of three
        // also shows that Pause(0) was not refused.
        Assert.Equal(3, r.World.Log.Lines.Count(l => l.Contains("path follower 'Traffic': refused")));
    }

    [Fact]
    public void Moving_a_waypoint_bends_the_path_and_setting_the_distance_jumps_there()
    {
        var r = new Road(false, 0, new(0, 0, 0), new(10, 0, 0));
        Assert.Equal(10, r.Path.Length, 3);
        r.Path.Transform.GetChild(1).Position = new Vector3(0, 0, -25);
        Assert.Equal(25, r.Path.Length, 3);
        r.Follower.Distance = 20;
        r.Run(0.02f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -20), r.At) < 0.01f, $"at {r.At}");
        // Points set directly take the place of the children; null goes back to them, with the
        // second child still at z = -25.
        r.Path.Points = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 8) };
        Assert.Equal(8, r.Path.Length, 3);
        r.Path.Points = null;
        Assert.Equal(25, r.Path.Length, 3);
    }

    [Fact]
    public void Traffic_shoves_the_players_car_aside_without_slowing_and_a_paused_one_stands_still()
    {
        PathFollower traffic = null!;
        var p = new Vehicles.Proving(engineOn: false, extra: s =>
        {
            var route = s.Create("Route").AddComponent<WaypointPath>();
            route.Points = new[] { new Vector3(-25, 0, 0), new Vector3(60, 0, 0) };
            var car = s.Create("Traffic");
            var shell = car.AddComponent<BoxCollider>();
            shell.Size = new Vector3(1.8f, 1.4f, 4f);
            shell.Center = new Vector3(0, 0.7f, 0);
            traffic = car.AddComponent<PathFollower>();
            traffic.Path = route;
            traffic.Speed = 6;
        });
        var start = p.Position;
        float before = traffic.Distance;
        p.Run(6);
        // 6 s at 6 m/s is 36 m, counted from the distance read beforehand, so travel during set-up
        // does not matter.
        Assert.Equal(before + 36, traffic.Distance, 0); // the car did not hold it up
        Assert.True(p.Position.X - start.X > 3, $"the car was not pushed: {p.Position}");
        Assert.True(p.Upright > 0.5f);

        traffic.Pause(0);
        // Lets the pause take hold before the resting position is recorded, as that is then
        // compared exactly.
        p.Run(0.1f);
        var held = traffic.Transform.Position;
        p.Run(3);
        Assert.Equal(held, traffic.Transform.Position);
        var carAt = p.Position;
        p.Run(1);
        Assert.True(Vector3.Distance(carAt, p.Position) < 0.1f, "the car rests once the traffic stands");
        Assert.Empty(p.World.Errors);
    }
}
