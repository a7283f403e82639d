using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Characters;
using Fareway.Game.City;
using Fareway.Game.Play;
using Fareway.Kits.Vehicles;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

/// <summary>
/// The ride's points as a driver meets them in the city, found by the physics (the car stands in a zone):
/// any street to a stop, the guards that keep a ride in order, and no driving while the ride has the car.
/// </summary>
[Collection(GamePlayCollection.Name)]
public class RideRouteTests
{
    static SceneObject Point(PlayWorld p, string name) => p.Obj($"Level_{p.Gm.levelnum}/Route/{name}");

    /// <summary>The car held in the middle of a point's zone, facing its way, as a driver stops there.</summary>
    static void StandIn(PlayWorld p, SceneObject point)
    {
        p.Body.IsKinematic = true;
        p.Body.Teleport(point.Transform.Position, point.Transform.Rotation);
        p.Frames(2);
    }

    static string MarkersShown(PlayWorld p)
    {
        var guide = MyPathManager._instance!;
        return string.Join(",", Enumerable.Range(0, guide.count1).Where(i => guide.Marker(i)!.ActiveInHierarchy)
            .Select(i => guide.CkManagerChilds[i].Object.Name));
    }

    [Fact]
    public void A_drop_reached_by_another_street_than_the_gates_acts_and_a_drop_before_the_pick_up_does_nothing()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var guide = MyPathManager._instance!;
        var (pick, gate, drop) = (Point(p, "Pick"), Point(p, "Boarder1_0_0"), Point(p, "Drop"));
        // Every point is live from the start; only the pick-up's marker shows.
        Assert.True(pick.ActiveInHierarchy && gate.ActiveInHierarchy && drop.ActiveInHierarchy);
        Assert.Equal("Pick", MarkersShown(p));

        // Nobody aboard: through the drop and out again changes nothing.
        StandIn(p, drop);
        Assert.True(drop.ActiveSelf);
        Assert.False(p.Shown("SplashScreen"));
        Assert.Equal(pick.Transform, guide.Target);

        StandIn(p, pick);
        Assert.False(pick.ActiveSelf);
        Assert.Equal("Boarder1_0_0", MarkersShown(p));
        var walker = WayPointScript._instance!;
        p.RunUntil(() => walker.IsSeated && p.Gm.Canvas!.ActiveSelf, 20);

        // Straight to the drop, never through the gate: the drop acts, the guidance goes past the gate.
        StandIn(p, drop);
        Assert.False(drop.ActiveSelf);
        Assert.True(p.Shown("SplashScreen"));
        Assert.Equal(drop.Transform, guide.Target);
        Assert.Equal(2, guide.count);
        Assert.Equal("", MarkersShown(p));
        // The gate it passed over is behind: touching it now moves nothing back.
        p.Touch(gate);
        Assert.Equal(2, guide.count);
        p.RunUntil(() => p.Gm.isComp, 12);
        Assert.True(p.Shown("Win_Panel"));
    }

    /// <summary>
    /// A stop takes the car wherever across its road it draws up: in its own lane, on the crown, or in
    /// the far lane by the far kerb (a driver who keeps to the other side of the road). Level 0's pick-up
    /// stands in the left lane of Mill Lane (x = -30, kerbs at -36 and -24) facing north, its drop in the
    /// left lane of Market Street (z = -30) facing east.
    /// </summary>
    [Theory]
    [InlineData("Pick", -35f, 8f)]
    [InlineData("Pick", -30f, 8f)]
    [InlineData("Pick", -27f, 8f)]
    [InlineData("Pick", -25.2f, 8f)]
    [InlineData("Drop", 10f, -27f)]
    [InlineData("Drop", 10f, -25.2f)]
    public void A_stop_is_taken_from_anywhere_across_its_road(string name, float x, float z)
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        if (name == "Drop")
        {
            StandIn(p, Point(p, "Pick"));
            p.RunUntil(() => WayPointScript._instance!.IsSeated && p.Gm.Canvas!.ActiveSelf, 20);
        }
        var stop = Point(p, name);
        // Beside the stop, facing its way, and well short of it along the road: not in it yet.
        var along = stop.Transform.Forward;
        p.Body.IsKinematic = true;
        p.Body.Teleport(new Vector3(x, 0, z) - along * 12, stop.Transform.Rotation);
        p.Frames(2);
        Assert.True(stop.ActiveSelf);
        p.Body.Teleport(new Vector3(x, 0, z), stop.Transform.Rotation);
        p.Frames(2);
        Assert.False(stop.ActiveSelf, $"the car at ({x}, {z}) is not taken by the {name}");
        Assert.True(p.Shown("SplashScreen"));
    }

    [Fact]
    public void Once_the_drop_can_be_taken_a_gate_driven_past_gives_way_to_the_drop_and_the_guidance_never_points_back()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var guide = MyPathManager._instance!;
        var (gate, drop) = (Point(p, "Boarder1_0_0"), Point(p, "Drop"));
        StandIn(p, Point(p, "Pick"));
        p.RunUntil(() => WayPointScript._instance!.IsSeated && p.Gm.Canvas!.ActiveSelf, 20);
        Assert.Equal(gate.Transform, guide.Target);

        // Up Mill Lane toward the turn the gate stands round: the gate is on the way and stays shown.
        p.PlaceCar(new Vector3(-33, 0, -5));
        p.Run(2.5);
        Assert.Equal(gate.Transform, guide.Target);
        Assert.Equal("Boarder1_0_0", MarkersShown(p));

        // Past the turn: going back round to the gate is out of the way, so the guidance leads to the drop
        // and the arrow no longer points at the gate.
        p.PlaceCar(new Vector3(-33, 0, -62));
        p.Run(2.5);
        Assert.Equal(drop.Transform, guide.Target);
        Assert.Equal("Drop", MarkersShown(p));
        var arrow = p.World.FindComponents<GuideArrow>().Single(a => !a.ForParking);
        Assert.True(arrow.Showing);
        Assert.True(gate.ActiveSelf, "the gate itself was not driven through");

        // Back where the gate would be on the way, the guidance stays on the drop.
        p.PlaceCar(new Vector3(-33, 0, -5));
        p.Run(2.5);
        Assert.Equal(drop.Transform, guide.Target);
        p.Touch(gate);
        Assert.Equal(drop.Transform, guide.Target);
    }

    [Fact]
    public void Gates_move_the_guidance_only_on_the_leg_being_driven_and_skipped_gates_stay_behind()
    {
        using var p = new PlayWorld(level: 2);
        p.SkipToDriving();
        var guide = MyPathManager._instance!;
        // Before the pick-up, a gate of the first ride or one of the second ride is not on the way.
        foreach (var early in new[] { Point(p, "Boarder1_0_1"), Point(p, "Boarder1_1_0") })
        {
            p.Touch(early);
            p.Frames(1);
            p.Untouch(early);
            Assert.True(early.ActiveSelf);
        }
        Assert.Equal(0, guide.count);

        StandIn(p, Point(p, "Pick"));
        p.RunUntil(() => WayPointScript._instance!.IsSeated && p.Gm.Canvas!.ActiveSelf, 20);
        Assert.Equal("Boarder1_0_0", guide.Target!.Object.Name);
        // The second gate first: the first is passed over, and the second ride's gate still waits.
        p.Touch(Point(p, "Boarder1_0_1"));
        Assert.Equal("Drop", guide.Target!.Object.Name);
        Assert.Equal("Drop", MarkersShown(p));
        Assert.False(Point(p, "Boarder1_0_1").ActiveSelf);
        p.Touch(Point(p, "Boarder1_0_0"));
        p.Touch(Point(p, "Boarder1_1_0"));
        Assert.Equal("Drop", guide.Target!.Object.Name);
        Assert.True(Point(p, "Boarder1_1_0").ActiveSelf);
    }

    [Fact]
    public void The_second_pick_up_waits_for_the_first_passenger_to_get_out_and_is_taken_where_the_car_stands()
    {
        using var p = new PlayWorld(level: 2);
        p.SkipToDriving();
        var (pick2, drop, drop2) = (Point(p, "Pick2"), Point(p, "Drop"), Point(p, "Drop2"));
        // The second pick-up lies on the first drop; before the first pick-up neither acts, nor the second drop.
        StandIn(p, pick2);
        StandIn(p, drop2);
        Assert.True(pick2.ActiveSelf && drop.ActiveSelf && drop2.ActiveSelf);
        Assert.False(p.Shown("SplashScreen"));

        StandIn(p, Point(p, "Pick"));
        var first = WayPointScript._instance!;
        var second = WayPointScript_Rider2._instance!;
        p.RunUntil(() => first.IsSeated && p.Gm.Canvas!.ActiveSelf, 20);
        StandIn(p, drop);
        double dropped = p.Now;
        Assert.False(drop.ActiveSelf);
        Assert.Equal(pick2.Transform, MyPathManager._instance!.Target);

        // All through the first drop the car stands in the second pick-up, which waits until the
        // passenger is out (8.2 s: the controls come back) and is taken then.
        p.Run(dropped + 8.1 - p.Now);
        Assert.True(pick2.ActiveSelf);
        Assert.Null(first.Transform.Parent);
        Assert.False(p.Shown("SplashScreen"));
        p.Run(0.25);
        Assert.False(pick2.ActiveSelf);
        Assert.True(p.Shown("SplashScreen"));
        Assert.False(second.IsWalking);
        p.RunUntil(() => second.IsWalking, 4);
    }

    /// <summary>The throttle of one source held down, as a player holds it: keys and pad through the devices, screen and script in their slots.</summary>
    static Action<PlayWorld> HoldThrottle(string source) => source switch
    {
        "keyboard" => p => p.World.Input.SetKey(Key.Up, true),
        "gamepad" => p =>
        {
            p.World.Input.GamepadConnected = true;
            p.World.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1);
        }
        ,
        // The on-screen pedal feeds its slot every frame while held.
        "screen" => p => p.Car.GetComponent<CarController>()!.Input.Set(DriverSource.Screen, new DriverControls(1, 0, 0)),
        _ => p => p.Car.GetComponent<CarController>()!.Input.Set(DriverSource.Script, new DriverControls(1, 0, 0)),
    };

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    [InlineData("screen")]
    [InlineData("script")]
    public void A_held_throttle_reaches_the_car_neither_through_a_pick_up_nor_while_the_controls_are_hidden(string source)
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var hold = HoldThrottle(source);
        var seat = p.Car.GetComponent<CarController>()!;
        seat.StartEngine();
        var pick = Point(p, "Pick");
        var walker = WayPointScript._instance!;

        // Controls put away: the car stands whatever is held.
        var start = p.Car.Transform.Position;
        p.Gm.Canvas!.SetActive(false);
        for (int i = 0; i < 60; i++) { hold(p); p.Frames(1); }
        Assert.True(Vector3.Distance(start, p.Car.Transform.Position) < 0.2f, $"{source}: the car moved with the controls hidden");
        p.Gm.Canvas.SetActive(true);

        // Up the road into the pick-up, and on holding through the whole boarding.
        for (int i = 0; i < 60 * 20 && pick.ActiveSelf; i++) { hold(p); p.Frames(1); }
        Assert.False(pick.ActiveSelf, $"{source}: the car never reached the pick-up");
        double picked = p.Now;
        float farthest = 0;
        while (!(walker.IsSeated && p.Gm.Canvas.ActiveSelf))
        {
            Assert.True(p.Now - picked < 25, $"{source}: the passenger did not board");
            hold(p);
            p.Frames(1);
            if (p.Now - picked > 1.05) farthest = MathF.Max(farthest, Vector3.Distance(p.Car.Transform.Position, pick.Transform.Position));
        }
        Assert.True(farthest < 0.3f, $"{source}: the car moved {farthest:0.00} m from the pick-up while the passenger boarded");
        Assert.Equal(p.Car.Transform, walker.Transform.Parent);
        Assert.True(Vector3.Distance(walker.Transform.Position, p.Car.Transform.Position) < 3f);

        // Seated and the controls back: the same hold drives off, the passenger aboard.
        for (int i = 0; i < 120; i++) { hold(p); p.Frames(1); }
        Assert.True(Vector3.Distance(p.Car.Transform.Position, pick.Transform.Position) > 3f, $"{source}: the car did not drive off once the passenger sat");
        Assert.True(Vector3.Distance(walker.Transform.Position, p.Car.Transform.Position) < 3f);
    }

    [Fact]
    public void Through_a_drop_nothing_drives_the_car_until_the_passenger_is_out()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var seat = p.Car.GetComponent<CarController>()!;
        StandIn(p, Point(p, "Pick"));
        Assert.True(seat.Locked);
        p.RunUntil(() => WayPointScript._instance!.IsSeated && p.Gm.Canvas!.ActiveSelf, 20);
        Assert.False(seat.Locked);
        StandIn(p, Point(p, "Drop"));
        double dropped = p.Now;
        p.RunUntil(() => !seat.Locked, 12);
        Assert.Equal(dropped + 8.2, p.Now, 1);
    }
}
