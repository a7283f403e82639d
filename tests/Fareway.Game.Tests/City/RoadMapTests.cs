using System.Numerics;
using Fareway.Game.City;
using Fareway.Game.Levels;


namespace Fareway.Game.Tests.City;

public class RoadMapTests
{
    static readonly RoadMap Roads = new(LevelFiles.District);
    static Vector3 P(float x, float z) => new(x, 0, z);
    static readonly Vector3 N = new(0, 0, -1), S = new(0, 0, 1), E = new(1, 0, 0);

    [Fact]
    public void Turns_keep_left_through_the_lane_corners_of_the_junction()
    {
        // The long turn (north to east) and the short one (south to east), each on the left lanes.
        Assert.Equal(new[] { P(-33, -33), P(-20, -33) }, Roads.Route(P(-33, 8), N, P(-20, -33), E));
        Assert.Equal(new[] { P(33, 27), P(45, 27) }, Roads.Route(P(33, -10), S, P(45, 27), E));
        // Straight on along the same road: no corners at all.
        Assert.Equal(new[] { P(-33, -55) }, Roads.Route(P(-33, 93), N, P(-33, -55), N));
    }

    [Fact]
    public void A_point_behind_the_car_on_the_other_side_is_reached_round_a_block_never_by_turning_in_the_road()
    {
        var from = P(-33, 60);
        var route = Roads.Route(from, N, P(-27, 70), S);
        Assert.NotNull(route);
        Assert.True(route!.Count >= 3, "it goes round, through corners");
        var prev = from;
        var heading = N;
        foreach (var point in route!)
        {
            var leg = Vector3.Normalize(point - prev);
            Assert.True(Vector3.Dot(leg, heading) > -0.5f, $"the route doubles back at ({point.X}, {point.Z})");
            (prev, heading) = (point, leg);
        }
        Assert.Equal(P(-27, 70), route[^1]);
        Assert.True(Vector3.Dot(heading, S) > 0.99f, "it arrives going the point's way");
        // Every corner lies where two left lanes cross.
        foreach (var corner in route.Take(route.Count - 1))
            Assert.True(LevelFiles.District.Avenues.Any(x => MathF.Abs(MathF.Abs(corner.X - x) - 3) < 1e-3f)
                && LevelFiles.District.Streets.Any(z => MathF.Abs(MathF.Abs(corner.Z - z) - 3) < 1e-3f), $"corner ({corner.X}, {corner.Z})");
    }

    [Fact]
    public void A_point_off_the_road_grid_has_no_route()
    {
        // The middle of the park is no road.
        Assert.Null(Roads.Route(P(-33, 60), N, P(0, 0), N));
    }
}
