using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.Game.Play;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

/// <summary>The minimap and the arrow over the car, in a taxi level being driven.</summary>
[Collection(GamePlayCollection.Name)]
public class GuidanceTests
{
    static readonly DistrictData City = LevelFiles.District;

    static Vector3 P(float x, float z) => new(x, 0, z);

    static PlayWorld Driving()
    {
        var p = new PlayWorld(level: 1);
        p.SkipToDriving();
        return p;
    }

    static MiniMap Map(PlayWorld p) => p.Obj("Map_img").GetComponent<MiniMap>()!;

    static Vector2 Centre(SceneObject o) => o.GetComponent<UiRect>()!.WorldRect.Center;

    static Vector2 Centre(UiRect r) => r.WorldRect.Center;

    /// <summary>A route point of our own for the guidance to show, facing along <paramref name="yaw"/> degrees.</summary>
    static Transform Target(PlayWorld p, Vector3 at, float yaw = 0)
    {
        var t = p.World.CreateObject("TestTarget").Transform;
        t.Position = at;
        t.Rotation = LevelFiles.Yaw(yaw);
        MyPathManager._instance!.Target = t;
        return t;
    }

    static GuideArrow Arrow(PlayWorld p) => p.Obj("CC").GetComponent<GuideArrow>()!;

    static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0, v.Z));

    [Fact]
    public void The_map_is_zoomed_round_the_car_and_turns_with_it_a_quarter_at_a_time_or_stays_north_up()
    {
        using var p = Driving();
        var map = Map(p);
        var area = p.Obj("Map_img").GetComponent<UiRect>()!.WorldRect;
        var player = p.Obj("Map_img/Player");
        float px = 100 / map.ViewScale;
        // Seen from the car at (-33, 60): where a point 100 m north and one 100 m east are drawn.
        var cases = new (bool NorthUp, float Yaw, int Quarter, Vector2 North, Vector2 East)[]
        {
            (false, 0, 0, new(0, -px), new(px, 0)),
            (false, -90, 1, new(-px, 0), new(0, -px)),
            (false, 180, 2, new(0, px), new(-px, 0)),
            (false, 90, 3, new(px, 0), new(0, px)),
            // Just past the diagonal from east: still east up; well past it, north up.
            (false, -40, 0, new(0, -px), new(px, 0)),
            (true, -90, 0, new(0, -px), new(px, 0)),
        };
        foreach (var (northUp, yaw, quarter, north, east) in cases)
        {
            map.NorthUp = northUp;
            p.PlaceCar(P(-33, 60), 0);
            p.Frames(1);
            p.PlaceCar(P(-33, 60), yaw);
            p.Frames(1);
            Assert.Equal(quarter, map.Quarter);
            // The car is the middle of the map.
            Assert.True(Vector2.Distance(Centre(player), area.Center) < 0.01f, $"yaw {yaw}: the car's dot is at {Centre(player)}");
            Assert.True(Vector2.Distance(map.ToMap(P(-33, -40)), north) < 0.01f, $"yaw {yaw}: north is drawn at {map.ToMap(P(-33, -40))}");
            Assert.True(Vector2.Distance(map.ToMap(P(67, 60)), east) < 0.01f, $"yaw {yaw}: east is drawn at {map.ToMap(P(67, 60))}");
            // Every strip of the city shown lies inside the panel.
            foreach (var strip in map.Areas.Where(a => a.Strip.Object.ActiveSelf))
            {
                var r = strip.Strip.WorldRect;
                Assert.True(r.Left >= area.Left - 0.01f && r.Right <= area.Right + 0.01f && r.Top >= area.Top - 0.01f && r.Bottom <= area.Bottom + 0.01f,
                    $"yaw {yaw}: {strip.Strip.Object.Name} is drawn at {r}, outside the map {area}");
            }
        }

        // N switches between the two.
        map.NorthUp = false;
        p.World.Input.SetKey(Key.N, true);
        p.Frames(1);
        p.World.Input.SetKey(Key.N, false);
        p.Frames(1);
        Assert.True(map.NorthUp);
    }

    [Fact]
    public void Every_traffic_car_has_a_dot_that_follows_it()
    {
        using var p = Driving();
        var map = Map(p);
        var centre = Centre(p.Obj("Map_img"));
        var cars = p.World.FindComponents<TrafficControl>().Select(t => t.Object).ToList();
        Assert.NotEmpty(cars);

        void EachCarHasItsDot()
        {
            var dots = map.TrafficDots.Where(d => d.Object.ActiveInHierarchy).Select(Centre).ToList();
            Assert.Equal(cars.Count, dots.Count);
            foreach (var car in cars)
            {
                var want = centre + map.Clamp(map.ToMap(car.Transform.Position), out _);
                Assert.True(dots.Any(d => Vector2.Distance(d, want) < 0.01f), $"no dot at {want} for {car.Name} at {car.Transform.Position}");
            }
        }

        EachCarHasItsDot();
        var before = cars.Select(c => c.Transform.Position).ToList();
        var dotsBefore = map.TrafficDots.Select(Centre).ToList();
        p.Run(3);
        Assert.True(cars.Select((c, i) => Vector3.Distance(c.Transform.Position, before[i])).Max() > 10, "the traffic drove on");
        EachCarHasItsDot();
        Assert.Contains(map.TrafficDots.Select((d, i) => Vector2.Distance(Centre(d), dotsBefore[i])), moved => moved > 2);
    }

    [Fact]
    public void Where_the_arrow_points_straight_at_a_stop_near_by_the_map_draws_that_way_not_the_way_round_the_block()
    {
        using var p = Driving();
        var map = Map(p);
        // North up the avenue at x = -30 with a stop 12 m off in the other lane: by the roads it is round
        // the Old Town block, so the arrow points straight at it.
        var stop = Target(p, P(-27, 70), 180);
        p.PlaceCar(P(-33, 60), 0);
        p.Frames(2);
        Assert.True(Arrow(p).Guide.Straight);
        var from = map.ToMap(p.Car.Transform.Position);
        var to = map.ToMap(stop.Position);
        var shown = map.RouteDots.Where(d => d.Object.ActiveInHierarchy).Select(d => d.AnchoredPosition).ToList();
        Assert.NotEmpty(shown);
        foreach (var dot in shown)
        {
            float t = Math.Clamp(Vector2.Dot(dot - from, to - from) / (to - from).LengthSquared(), 0, 1);
            float off = Vector2.Distance(dot, from + (to - from) * t);
            Assert.True(off < 1, $"a route dot at {dot} is {off:0.0} px off the way from the car {from} to the stop {to}");
        }
    }

    [Fact]
    public void The_goal_is_held_at_the_edge_of_the_map_with_an_arrow_toward_it_when_it_lies_beyond()
    {
        using var p = Driving();
        var map = Map(p);
        var area = p.Obj("Map_img").GetComponent<UiRect>()!.WorldRect;
        var goal = p.Obj("Map_img/Goal");
        map.NorthUp = true;
        p.Frames(1);
        var cases = new (Vector3 At, string Sprite, Func<Vector2, bool> Where)[]
        {
            (P(60, 27), "circle", g => Vector2.Distance(g, area.Center + map.ToMap(P(60, 27))) < 0.01f),
            (P(3000, 100), "arrow_right", g => MathF.Abs(g.X - (area.Center.X + map.HalfSize.X)) < 0.01f),
            (P(-3000, 0), "arrow_left", g => MathF.Abs(g.X - (area.Center.X - map.HalfSize.X)) < 0.01f),
            (P(200, -4000), "arrow_up", g => MathF.Abs(g.Y - (area.Center.Y - map.HalfSize.Y)) < 0.01f),
            (P(0, 5000), "arrow_down", g => MathF.Abs(g.Y - (area.Center.Y + map.HalfSize.Y)) < 0.01f),
        };
        foreach (var (at, sprite, where) in cases)
        {
            Target(p, at);
            p.Frames(1);
            Assert.True(goal.ActiveInHierarchy);
            var g = Centre(goal);
            Assert.True(area.Contains(g), $"the goal for {at} is drawn at {g}, off the map {area}");
            Assert.True(where(g), $"the goal for {at} is drawn at {g}");
            Assert.Equal(sprite, goal.GetComponent<Image>()!.Sprite);
        }
    }

    /// <summary>
    /// The car on the left lane of the avenue at x = -30 going north, beside the Old Town block between
    /// x -30..30 and z 30..90; a target, and whether the arrow must point at the corner of the junction
    /// ahead (where the lane north meets the lane east) rather than at the target.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> ArrowCases => new()
    {
        // On the far side of the block, going south: up to the junction, right, and right again.
        { "behind the block", 33, 60, 180, true },
        // On the street ahead going east: right at the junction ahead.
        { "off to the right", 60, 27, -90, true },
        // Straight up the same road: the corner is the point itself.
        { "straight on", -33, -55, 0, false },
        // Near, even though the way there goes round a block: straight at it.
        { "close by", -27, 70, 180, false },
    };

    [Theory]
    [MemberData(nameof(ArrowCases))]
    public void The_arrow_points_down_the_road_to_the_next_corner_of_the_route(string name, float tx, float tz, float tyaw, bool toCorner)
    {
        using var p = Driving();
        var car = P(-33, 60);
        p.PlaceCar(car, 0);
        var target = Target(p, P(tx, tz), tyaw);
        p.Frames(1);
        var arrow = Arrow(p);
        Assert.True(arrow.Showing, name);
        var toTarget = Flat(target.Position - car);
        var pointing = arrow.Pointing;
        if (!toCorner)
        {
            Assert.True(Vector3.Dot(pointing, toTarget) > 0.999f, $"{name}: the arrow points {pointing}, not at the target {toTarget}");
            return;
        }
        Assert.Equal(-33, arrow.Guide.Aim.X, 0.01f);
        Assert.Equal(27, arrow.Guide.Aim.Z, 0.01f);
        Assert.True(Vector3.Dot(pointing, new Vector3(0, 0, -1)) > 0.999f, $"{name}: the arrow points {pointing}, not up the avenue");
        Assert.True(Vector3.Dot(pointing, toTarget) < 0.5f, $"{name}: the road and the straight line should differ by a lot here");
    }

    [Fact]
    public void Round_the_corner_the_arrow_moves_on_to_the_next_leg_and_stays_on_it_through_the_turn()
    {
        using var p = Driving();
        var arrow = Arrow(p);
        Target(p, P(33, 60), 180);
        p.PlaceCar(P(-33, 60), 0);
        p.Frames(1);
        Assert.Equal(P(-33, 27), arrow.Guide.Aim);

        // Into the junction, past its middle and still facing north: the arrow already shows the
        // street east, to the far avenue.
        var next = P(33, 27);
        var inJunction = P(-33, 28);
        p.PlaceCar(inJunction, 0);
        p.Frames(1);
        Assert.Equal(next, arrow.Guide.Aim);
        Assert.True(Vector3.Dot(arrow.Pointing, Flat(next - inJunction)) > 0.999f);
        // Held there a while (the timed check comes and goes): a plan from here would take the avenue
        // on north as the road ahead; the arrow keeps to the turn all along.
        for (int f = 0; f < 90; f++)
        {
            p.Frames(1);
            Assert.Equal(next, arrow.Guide.Aim);
        }

        // Out of the turn and along the street east.
        p.PlaceCar(P(-10, 27), -90);
        p.Frames(1);
        Assert.Equal(next.X, arrow.Guide.Aim.X, 0.01f);
        Assert.Equal(next.Z, arrow.Guide.Aim.Z, 0.01f);
        Assert.True(Vector3.Dot(arrow.Pointing, new Vector3(1, 0, 0)) > 0.999f);
    }

    [Fact]
    public void A_car_run_up_onto_the_pavement_is_still_led_down_the_roads()
    {
        using var p = Driving();
        // North up the avenue at x = -30 with two wheels on its west pavement (x -39..-36), and on the
        // east one, 40 m short of the street at z = 30; the target is east along that street.
        Target(p, P(60, 27), -90);
        foreach (var x in new[] { -37.5f, -22.5f })
        {
            p.PlaceCar(P(x, 70), 0);
            p.Frames(70);
            var arrow = Arrow(p);
            Assert.True(arrow.Guide.HasRoute, $"no route from the pavement at x = {x}");
            Assert.False(arrow.Guide.Straight);
            Assert.StartsWith("Turn right in", Readout(p).TurnShowing);
            Assert.Contains(Map(p).RouteDots, d => d.Object.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Off_the_road_the_arrow_points_straight_at_the_target()
    {
        using var p = Driving();
        // The middle of the Old Town park: no road.
        var car = P(0, 0);
        Assert.Equal("park", City.BlockAt(0, 0)?.Kind);
        p.PlaceCar(car, 0);
        var target = Target(p, P(60, 27), -90);
        p.Frames(1);
        var arrow = Arrow(p);
        Assert.False(arrow.Guide.HasRoute);
        Assert.True(Vector3.Dot(arrow.Pointing, Flat(target.Position - car)) > 0.999f);
        // Driven back onto the avenue, the route is found again at once, not a second later.
        p.PlaceCar(P(-33, 60), 0);
        p.Frames(1);
        Assert.True(arrow.Guide.HasRoute);
        Assert.Equal(P(-33, 27), arrow.Guide.Aim);
    }

    [Fact]
    public void The_route_is_planned_again_only_when_it_stops_holding()
    {
        using var p = Driving();
        var guide = Arrow(p).Guide;
        p.PlaceCar(P(-33, 60), 0);
        var target = Target(p, P(60, 27), -90);
        p.Frames(1);
        int plans = guide.Plans;

        // Nothing changes for half a second: no new plan.
        p.Frames(30);
        Assert.Equal(plans, guide.Plans);

        // The target moves: planned in the next frame, and the arrow shows the new way.
        target.Position = P(-33, -55);
        target.Rotation = LevelFiles.Yaw(0);
        p.Frames(1);
        Assert.Equal(plans + 1, guide.Plans);
        Assert.Equal(P(-33, -55), guide.Aim);

        // The car turns off onto another road: planned at once.
        p.PlaceCar(P(-60, 93), 90);
        p.Frames(1);
        Assert.Equal(plans + 2, guide.Plans);

        // And left alone, it checks the way about once a second.
        p.Frames(120);
        Assert.InRange(guide.Plans, plans + 3, plans + 5);
    }

    [Fact]
    public void Planning_round_the_blocks_again_and_again_makes_no_garbage()
    {
        using var p = Driving();
        var guide = Arrow(p).Guide;
        p.PlaceCar(P(-33, 60), 0);
        // Round two blocks, so every plan is a full search over the grid.
        var target = Target(p, P(-87, 210), 180);
        p.Frames(130);
        Assert.True(guide.HasRoute && guide.Corners.Count >= 3, "a route with corners");

        // Plans from other places too, the target moved to and fro, the map's route dots redrawn.
        int plans = guide.Plans;
        long least = AllocationProbe.LeastBytes(() =>
        {
            for (int f = 0; f < 120; f++)
            {
                if (f % 20 == 0) target.Position = f % 40 == 0 ? P(-87, 210) : P(-87, 200);
                p.Frames(1);
            }
        });
        Assert.True(guide.Plans >= plans + 15, $"{guide.Plans - plans} plans");
        Assert.True(guide.HasRoute);
        Assert.Equal(0, least);
    }

    static TargetReadout Readout(PlayWorld p) => p.World.FindComponents<TargetReadout>(includeHidden: true).First();

    [Fact]
    public void A_turn_ahead_is_told_on_the_hud_and_the_arrow_swings_into_it_before_the_junction()
    {
        using var p = Driving();
        // North up the avenue at x = -30; the target is east along the street at z = 30: right at the junction.
        Target(p, P(60, 27), -90);
        p.PlaceCar(P(-33, 100), 0);
        p.Frames(2);
        Assert.Null(Readout(p).TurnShowing);

        // Counted to where the junction begins (z = 36), not to the corner in its far lane (z = 27).
        p.PlaceCar(P(-33, 60), 0);
        p.Frames(2);
        Assert.Equal("Turn right in 20 m", Readout(p).TurnShowing);
        Assert.True(Vector3.Dot(Arrow(p).Pointing, new Vector3(0, 0, -1)) > 0.999f, "still straight up the avenue 33 m out");

        // 16 m from the corner: the arrow already leans east, the line counts down.
        p.PlaceCar(P(-33, 43), 0);
        p.Frames(2);
        Assert.Equal("Turn right in 10 m", Readout(p).TurnShowing);
        p.PlaceCar(P(-33, 38), 0);
        p.Frames(2);
        Assert.Equal("Turn right now", Readout(p).TurnShowing);
        var pointing = Arrow(p).Pointing;
        Assert.True(pointing.X > 0.5f && pointing.Z < 0, $"the arrow points {pointing}");

        // The other way round the block it is a left turn.
        Target(p, P(-60, 33), 90);
        p.PlaceCar(P(-33, 60), 0);
        p.Frames(2);
        Assert.Equal("Turn left in 20 m", Readout(p).TurnShowing);
    }

    [Fact]
    public void Turn_now_holds_until_the_car_is_round_and_the_arrow_leads_along_the_lane_past_the_kerb()
    {
        using var p = Driving();
        // North up the avenue at x = -30 (road 12 m wide), right into the street at z = 30 toward a stop
        // far along it. The turn's corner is (-33, 27); the inside kerb (-24, 36).
        Target(p, P(150, 27), -90);
        p.PlaceCar(P(-33, 60), 0);
        p.Frames(2);
        p.PlaceCar(P(-33, 38), 0);
        p.Frames(2);
        Assert.Equal("Turn right now", Readout(p).TurnShowing);

        // Inside the corner's 10 m reach, the guidance has moved past it, but the car is not yet turning.
        foreach (var (x, z, yaw) in new[] { (-33f, 36.8f, 0f), (-32.5f, 33f, -20f), (-31f, 30f, -45f) })
        {
            p.PlaceCar(P(x, z), yaw);
            p.Frames(2);
            Assert.Equal("Turn right now", Readout(p).TurnShowing);
            // The arrow's line goes by the inside kerb on the road side, a metre clear at least.
            var pointing = Arrow(p).Pointing;
            Assert.True(pointing.X > 0.1f, $"at ({x}, {z}) the arrow points {pointing}");
            float zAtKerb = z + (-24 - x) / pointing.X * pointing.Z;
            Assert.True(zAtKerb < 35, $"at ({x}, {z}) the arrow crosses the kerb line at z = {zAtKerb}");
        }

        // Round the corner and facing down the street: nothing left to tell, the arrow straight on.
        p.PlaceCar(P(-20, 27), -90);
        p.Frames(2);
        Assert.Null(Readout(p).TurnShowing);
        Assert.True(Vector3.Dot(Arrow(p).Pointing, Vector3.UnitX) > 0.99f, $"the arrow points {Arrow(p).Pointing}");
    }

    [Fact]
    public void A_car_standing_across_the_road_is_told_to_turn_onto_it_before_the_turn_at_its_end()
    {
        using var p = Driving();
        // East along the street at z = 30, then right at the avenue at x = 30 to a stop down it.
        Target(p, P(33, 100), 180);
        p.PlaceCar(P(0, 27), -90);
        p.Frames(2);
        Assert.Equal("Turn right in 20 m", Readout(p).TurnShowing);

        // Knocked round in the road: facing the south kerb the street east is to the left, facing the
        // north kerb to the right; the turn 20 m on comes after that.
        foreach (var (yaw, told) in new[] { (180f, "Turn left now"), (150f, "Turn left now"), (0f, "Turn right now"), (-20f, "Turn right now") })
        {
            p.PlaceCar(P(0, 30), yaw);
            p.Frames(2);
            Assert.True(told == Readout(p).TurnShowing, $"facing {yaw}: \"{Readout(p).TurnShowing}\"");
        }

        // Along the street again, a little askew: the turn ahead is what is told.
        p.PlaceCar(P(0, 27), -70);
        p.Frames(2);
        Assert.Equal("Turn right in 20 m", Readout(p).TurnShowing);
    }

    [Fact]
    public void A_target_shown_with_the_car_already_in_the_junction_is_turned_to_there_not_round_the_block()
    {
        using var p = Driving();
        // North up the avenue at x = -30 and 4 m past the middle of its junction with the street at
        // z = 30 (the junction spans z 24..36) when the next point, east along the street, is shown.
        p.PlaceCar(P(-33, 26), 0);
        p.Frames(2);
        Target(p, P(60, 27), -90);
        p.Frames(2);
        var arrow = Arrow(p);
        Assert.False(arrow.Guide.TurnRound);
        Assert.Equal("Turn right now", Readout(p).TurnShowing);
        Assert.True(arrow.Pointing.X > 0.5f, $"the arrow points {arrow.Pointing}, not into the street east");
    }

    [Fact]
    public void Facing_away_from_a_target_just_behind_the_guidance_says_to_turn_round_until_the_car_has()
    {
        using var p = Driving();
        // Southbound on the northbound lane with the target 115 m back north: round the blocks is
        // nearly 300 m, turning round in the road 115.
        Target(p, P(-33, -55), 0);
        p.PlaceCar(P(-33, 60), 180);
        p.Frames(2);
        var arrow = Arrow(p);
        Assert.True(arrow.Guide.TurnRound);
        Assert.Equal(TargetReadout.TurnRoundText, Readout(p).TurnShowing);
        Assert.True(Vector3.Dot(arrow.Pointing, new Vector3(0, 0, -1)) > 0.99f, $"the arrow points {arrow.Pointing}, not back north");
        // Held facing away past the timed checks, it keeps saying so rather than sending the car round.
        p.Frames(130);
        Assert.True(arrow.Guide.TurnRound);
        // Halfway round, across the road: which way to finish the turn, not "behind you".
        foreach (var (yaw, told) in new[] { (-90f, "Turn left now"), (90f, "Turn right now"), (150f, TargetReadout.TurnRoundText) })
        {
            p.PlaceCar(P(-33, 60), yaw);
            p.Frames(2);
            Assert.True(told == Readout(p).TurnShowing, $"facing {yaw}: \"{Readout(p).TurnShowing}\"");
        }

        // Turned round: straight on, nothing more to tell.
        p.PlaceCar(P(-33, 58), 0);
        p.Frames(2);
        Assert.False(arrow.Guide.TurnRound);
        Assert.Null(Readout(p).TurnShowing);

        // A target far round the blocks behind is still reached by driving on.
        Target(p, P(300, 27), -90);
        p.PlaceCar(P(-33, 60), 180);
        p.Frames(2);
        Assert.False(arrow.Guide.TurnRound);
    }
}
