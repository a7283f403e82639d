using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Play;
using Fareway.Kits.Vehicles;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

/// <summary>
/// Level 14 driven by the keys: east along the street, right onto the avenue and down its kerb lane,
/// along the painted way in, to the bay between two parked cars.
/// </summary>
[Collection(GamePlayCollection.Name)]
public class WayInGuidanceTests
{
    // The avenue at x = 150 runs from kerb x = 144 to kerb x = 156; the way in and the bay lie on its east half.
    const float WestKerb = 144, CentreLine = 150, EastKerb = 156;

    static void Tap(PlayWorld p, Key key)
    {
        p.World.Input.SetKey(key, true);
        p.Frames(1);
        p.World.Input.SetKey(key, false);
        p.Frames(1);
    }

    /// <summary>Distance from a point to the painted way in (its points, then the bay), flat.</summary>
    static float OffTheWayIn(GuideArrow arrow, Vector3 bay, Vector3 at)
    {
        var line = arrow.LeadIn.Select(l => l.At).Append(bay).Select(v => new Vector2(v.X, v.Z)).ToList();
        var q = new Vector2(at.X, at.Z);
        float best = float.PositiveInfinity;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var d = line[i + 1] - line[i];
            float t = Math.Clamp(Vector2.Dot(q - line[i], d) / d.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(q, line[i] + d * t));
        }
        return best;
    }

    /// <summary>
    /// The turn taken on the keys at about 13 km/h: Right held from <paramref name="turnAtX"/> for
    /// <paramref name="first"/> s, let go a quarter second, held <paramref name="second"/> s more, then
    /// let go; some turns end on the near half of the avenue, some on the far one. From there the
    /// driver steers as the arrow points.
    /// </summary>
    [Theory]
    [InlineData(136f, 1.3f, 1.0f)] // early and tight: onto the west half, by its kerb
    [InlineData(140f, 1.3f, 1.0f)]
    [InlineData(140f, 1.6f, 1.2f)] // turned too far: heading for the west kerb
    [InlineData(143f, 1.3f, 1.0f)] // late and wide: onto the east half, toward the parked cars
    public void Through_the_turn_the_guidance_holds_the_turn_then_leads_along_the_way_in_to_the_bay(float turnAtX, float first, float second)
    {
        using var p = new PlayWorld(level: 14);
        p.SkipToDriving();
        var arrow = p.World.FindComponents<GuideArrow>().Single(a => a.ForParking);
        var readout = p.World.FindComponents<TargetReadout>(includeHidden: true).First();
        var bay = MyPathManager._instance!.Target!.Position;
        var vehicle = p.Car.GetComponent<Vehicle>()!;
        var input = p.World.Input;
        var south = Vector3.UnitZ;
        Tap(p, Key.E);
        Assert.Equal("Turn right in 40 m", readout.TurnShowing);

        double turnFrom = -1;
        bool round = false, followed = false;
        // Each kind of fault with the first frame it was seen in and how many frames showed it.
        var problems = new Dictionary<string, (string First, int Frames)>();
        void Fault(string kind, string where) => problems[kind] = problems.TryGetValue(kind, out var seen) ? (seen.First, seen.Frames + 1) : ($"{where}: {kind}", 1);
        for (int f = 0; f < 60 * 40 && !followed; f++)
        {
            var at = p.Car.Transform.Position;
            var facing = Vector3.Normalize(p.Car.Transform.Forward with { Y = 0 });
            if (turnFrom < 0 && at.X > turnAtX) turnFrom = p.Now;
            round |= at.Z > 152 && Vector3.Dot(facing, south) > MathF.Cos(30 * MathUtil.Deg2Rad);
            bool right, left = false;
            if (!round)
            {
                double t = turnFrom < 0 ? -1 : p.Now - turnFrom;
                right = t >= 0 && (t < first || (t >= first + 0.25 && t < first + 0.25 + second));
            }
            else
            {
                // Round the corner: steer the way the arrow points.
                float side = Vector3.Cross(facing, arrow.Pointing).Y;
                right = side < -0.05f;
                left = side > 0.05f;
            }
            float kmh = vehicle.SpeedKmh;
            float want = at.X < 120 ? 30 : 13;
            input.SetKey(Key.Up, kmh < want - 1);
            input.SetKey(Key.Down, kmh > want + 4);
            input.SetKey(Key.Right, right);
            input.SetKey(Key.Left, left);
            p.Frames(1);

            at = p.Car.Transform.Position;
            string where = $"car at ({at.X:F1}, {at.Z:F1}) facing ({facing.X:F2}, {facing.Z:F2})";
            var turn = readout.TurnShowing;
            if (turn == TargetReadout.TurnRoundText) Fault($"the turn line reads \"{turn}\"", where);
            // From the stop line until the car is nearly round, the turn is still the thing to do.
            if (!round && at.X > WestKerb - 3 && Vector3.Dot(facing, south) < MathF.Cos(40 * MathUtil.Deg2Rad) && turn != "Turn right now")
                Fault($"short of the turn the turn line reads \"{turn}\"", where);
            if (round && arrow.Showing)
            {
                if (turn is not null) Fault($"round the corner the turn line still reads \"{turn}\"", where);
                // The arrow leads on down the avenue, 15 m out (or to the bay) onto the way in's half of the
                // road, nearer the painted way in than the car is (or on it).
                var ahead = at + arrow.Pointing * MathF.Min(15, Vector2.Distance(new(at.X, at.Z), new(bay.X, bay.Z)));
                if (arrow.Pointing.Z < 0.7f) Fault("the arrow points across the avenue, not on down it", $"{where}, arrow ({arrow.Pointing.X:F2}, {arrow.Pointing.Z:F2})");
                else if (at.X > WestKerb - 1 && at.X < EastKerb + 1 && (ahead.X < CentreLine || ahead.X > EastKerb))
                    Fault("the arrow leads off the way in's half of the road", $"{where}, x = {ahead.X:F1} along it");
                else if (OffTheWayIn(arrow, bay, ahead) > MathF.Max(2, OffTheWayIn(arrow, bay, at)))
                    Fault("the arrow leads away from the way in", where);
            }
            followed = round && !arrow.Showing;
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Values.Select(v => $"{v.First} ({v.Frames} frames)")));
        // Steering by the arrow alone brought the car down the way in to the bay, where the gauge takes over.
        Assert.True(followed, $"the arrow still shows with the car at {p.Car.Transform.Position}");
        var end = p.Car.Transform.Position;
        Assert.True(Vector2.Distance(new(end.X, end.Z), new(bay.X, bay.Z)) < arrow.HideNear + 0.5f, $"the car stopped following at {end}, the bay is at {bay}");
    }

    [Fact]
    public void A_car_nosed_at_the_buildings_from_the_pavement_has_the_arrow_over_the_ground_it_is_to_drive_onto()
    {
        using var p = new PlayWorld(level: 14);
        p.SkipToDriving();
        var arrow = p.World.FindComponents<GuideArrow>().Single(a => a.ForParking);
        // On the pavement east of the avenue (kerb at x = 156, shopfronts at x = 159), past the way in's
        // first point, turned 40 degrees off south toward the shopfronts.
        var car = new Vector3(158, 0, 178);
        p.PlaceCar(car, 220);
        p.Frames(2);
        Assert.True(arrow.Showing);
        Assert.True(arrow.Pointing.X < 0 && arrow.Pointing.Z > 0.7f, $"the arrow points {arrow.Pointing}, not back across to the way in");
        var at = arrow.Transform.Position;
        Assert.True(at.X < EastKerb + 3 && at.Z > car.Z + 5, $"the arrow hangs at {at}, inside the building or not out in front");

        // Facing straight back from the way it points, the arrow still hangs in front of the car.
        p.PlaceCar(new Vector3(153, 0, 175), 0);
        p.Frames(2);
        Assert.True(arrow.Pointing.Z > 0.9f, $"the arrow points {arrow.Pointing}");
        Assert.True(arrow.Transform.Position.Z < 175 - 4, $"the arrow hangs at {arrow.Transform.Position}, not in front of the car");
    }

    [Fact]
    public void A_car_beside_the_way_in_in_the_kerb_lane_is_turned_back_onto_it_before_the_parked_car()
    {
        using var p = new PlayWorld(level: 14);
        p.SkipToDriving();
        var arrow = p.World.FindComponents<GuideArrow>().Single(a => a.ForParking);
        // Out of the turn in the kerb lane, 2.5 m east of the painted line, 13 m short of the parked car
        // at (155, 193) that the line leads round.
        var car = new Vector3(154, 0, 180);
        p.PlaceCar(car, 180);
        p.Frames(2);
        Assert.True(arrow.Showing);
        float off = MathF.Atan2(-arrow.Pointing.X, arrow.Pointing.Z) * MathUtil.Rad2Deg;
        // Steered as it points, the car's middle passes the parked car's tail more than a car's width
        // to its west: the arrow turns it well back, not the few degrees of a point far down the line.
        Assert.True(off > 14, $"the arrow points {off:F1} degrees west of straight on");
        float xAtTail = car.X + arrow.Pointing.X / arrow.Pointing.Z * (193 - 2.3f - car.Z);
        Assert.True(xAtTail < 152.5f, $"steered as it points, the car reaches the parked car's tail at x = {xAtTail:F1}");
    }
}
