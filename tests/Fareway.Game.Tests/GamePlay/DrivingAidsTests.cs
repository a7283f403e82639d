/*
 * Tests what guides, slows and judges the player while driving: route markers, brake drag, traffic
 * that stops when hit, the parking bay and the obstacles round it. Each test opens its own
 * PlayWorld and steps it by counted frames, 60 to the second, so a delay is pinned by asserting on
 * the frame before it ends and again on the frame where it does. Contacts are raised through the
 * test world or by placing the car, and the results are read from component state, saved keys,
 * played sounds and log lines.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Play;
using Fareway.Kits.Paths;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

/// <summary>
/// Tests in one xUnit collection do not run side by side, which matters because the route is
/// reached through the static MyPathManager._instance.
/// </summary>
[Collection(GamePlayCollection.Name)]
public class DrivingAidsTests
{
    [Fact]
    public void Route_guidance_shows_one_point_at_a_time_and_stays_on_the_last_without_wrapping()
    {
        using var p = new PlayWorld(level: 0);
        var guide = MyPathManager._instance!;
        var points = guide.CkManagerChilds;
        Assert.Equal(new[] { "Pick", "Boarder1_0_0", "Drop" }, points.Select(t => t.Object.Name));
        // The number of points on the route; count, checked at the end, is the index of the
        // current one.
        Assert.Equal(3, guide.count1);
        Assert.Equal(0, guide.count2);

        // What it shows is each point's marker; the points themselves stay live for the ride to take.
        string Shown() => string.Join(",", points.Where((t, i) => guide.Marker(i)!.ActiveSelf).Select(t => t.Object.Name));
        Assert.All(points, t => Assert.True(t.Object.ActiveSelf));
        Assert.Equal("Pick", Shown());
        Assert.Equal(points[0], guide.Target);
        // The call moves the target on and returns the new one, so the first call already gives
        // the second point.
        Assert.Equal(points[1], guide.GoToNextCheckPoint());
        Assert.Equal("Boarder1_0_0", Shown());
        Assert.Equal(points[2], guide.GoToNextCheckPoint());
        // Already on the last point: further calls must return it again instead of going back to
        // Pick.
        Assert.Equal(points[2], guide.GoToNextCheckPoint());
        Assert.Equal(points[2], guide.GoToNextCheckPoint());
        Assert.Equal("Drop", Shown());
        // Four calls were made, yet the index stops at 2, the last of three points.
        Assert.Equal(2, guide.count);
    }

    [Fact]
    public void The_second_passengers_route_follows_the_first_drop_in_the_order_the_ride_passes_it()
    {
        using var p = new PlayWorld(level: 2);
        // In the border names the middle number follows the ride and the last one the border's
        // place within it, so Boarder1_1_0 is the first border of the second ride.
        Assert.Equal(new[] { "Pick", "Boarder1_0_0", "Boarder1_0_1", "Drop", "Pick2", "Boarder1_1_0", "Boarder1_1_1", "Drop2" },
            MyPathManager._instance!.CkManagerChilds.Select(t => t.Object.Name));
    }

    [Fact]
    public void The_brake_holds_strong_drag_for_0_2_s_however_long_it_is_held()
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var body = p.Body;
        Assert.Equal(Brake.NormalDrag, body.Drag);
        var brake = p.G.Obj("Brake").GetComponent<Brake>()!;
        brake.brake_down();
        Assert.Equal(5f, body.Drag);
        Assert.Equal(5f, body.AngularDrag);
        // 11 frames are 0.18 s, still inside the 0.2 s; the twelfth reaches it and the drag goes
        // back.
        p.Frames(11);
        Assert.Equal(5f, body.Drag);
        p.Frames(1);
        Assert.Equal(0.05f, body.Drag);
        // The angular drag returns to a value of its own, twice the linear one, so the two cannot
        // share one restore value.
        Assert.Equal(0.1f, body.AngularDrag);
        // The brake is still held for this second; neither holding on nor letting go may change
        // the drag again.
        p.Run(1);
        brake.brake_up();
        Assert.Equal(0.05f, body.Drag);

        // A second press during the first one's 0.2 s is cut short by the first one's restore.
        brake.brake_down();
        p.Frames(6);
        brake.brake_down();
        p.Frames(6);
        // 12 frames after the first press but only 6 after the second, whose own 0.2 s would have
        // lasted until frame 18.
        Assert.Equal(0.05f, body.Drag);
    }

    [Fact]
    public void A_traffic_car_hit_by_the_player_stops_and_drives_on_4_5_s_after_they_separate()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var car = p.Obj("City_Pre/Traffic/Traffic_0");
        var follower = car.GetComponent<PathFollower>()!;
        var wheels = car.GetComponent<TrafficControl>()!.Wheels.Select(w => w.GetComponent<Rotate>()!).ToList();
        Assert.Equal(4, wheels.Count);
        Assert.True(follower.CurrentSpeed > 0);
        // Wheel spin is judged by the rotation changing from one frame to the next, here while
        // driving and further down while stopped.
        var spin = wheels[0].Transform.LocalRotation;
        p.Frames(1);
        Assert.NotEqual(spin, wheels[0].Transform.LocalRotation);

        // Counted for this car alone and compared as a difference, so crashes of other cars or
        // earlier ones do not matter.
        int crashes = p.World.Audio.Played.Count(s => s.ClipName == "crash" && s.ObjectName == car.Name);
        p.Touch(car);
        Assert.True(follower.IsPaused);
        Assert.All(wheels, w => Assert.False(w.Enabled));
        Assert.Equal(crashes + 1, p.World.Audio.Played.Count(s => s.ClipName == "crash" && s.ObjectName == car.Name));
        // The pause flag and the wheels change at once, but the speed is only required to be zero
        // after a second.
        p.Run(1);
        Assert.Equal(0f, follower.CurrentSpeed);
        spin = wheels[0].Transform.LocalRotation;
        p.Frames(2);
        Assert.Equal(spin, wheels[0].Transform.LocalRotation);

        p.Untouch(car);
        // The wait counts from the separation, not from the hit: 269 frames are just short of 4.5
        // s and the 270th completes it.
        p.Frames(269);
        Assert.True(follower.IsPaused);
        p.Frames(1);
        Assert.False(follower.IsPaused);
        Assert.All(wheels, w => Assert.True(w.Enabled));
        p.Run(1);
        Assert.True(follower.CurrentSpeed > 0);
    }

    [Fact]
    public void Contacts_with_anything_but_the_player_leave_the_traffic_driving()
    {
        using var p = new PlayWorld(level: 0);
        p.Frames(1);
        var car = p.Obj("City_Pre/Traffic/Traffic_0");
        // Both sides of this contact are traffic cars, so the player is not involved and the first
        // must keep going.
        p.World.Contacts.Begin(car, p.Obj("City_Pre/Traffic/Traffic_1"), false);
        Assert.False(car.GetComponent<PathFollower>()!.IsPaused);
    }

    [Theory]
    // Within the painted lines, half the car over one at the most: it counts.
    [InlineData(1.4f, 0f, true)]
    [InlineData(0f, -1.6f, true)]
    // Further to the side than that, or short of the bay: it does not.
    [InlineData(1.8f, 0f, false)]
    [InlineData(0f, 2.2f, false)]
    public void A_car_turned_the_bays_way_counts_as_parked_while_its_middle_stands_within_the_painted_bay(float side, float depth, bool counts)
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var bay = p.Obj("Level_10/Route/Bay").Transform;
        var way = bay.Forward;
        // Yaw 0 faces -z, hence both signs are turned: a forward of (-1, 0, 0) gives 90, which is
        // west.
        float yaw = MathF.Atan2(-way.X, -way.Z) * MathUtil.Rad2Deg;
        // The offset is turned with the bay, so side and depth run along the bay's own axes
        // whichever way it faces.
        p.PlaceCar(bay.Position + Vector3.Transform(new Vector3(side, 0.02f, depth), bay.Rotation), yaw, hold: false);
        p.Frames(3);
        // This log line is written when parking completes; a count of one over three frames also
        // shows it does not repeat.
        Assert.Equal(counts ? 1 : 0, p.LogCount("Marzi aa"));
    }

    [Fact]
    public void Parking_completes_at_6_degrees_but_not_at_8_and_pays_100_then_350_through_the_win()
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var bay = p.Obj("Level_10/Route/Bay");
        var at = bay.Transform.Position;
        // Right in the middle of the bay, so the angle is the only thing that can refuse it.
        p.PlaceCar(at, 8, hold: false);
        p.Run(0.5);
        Assert.Equal(0, p.LogCount("Marzi aa"));
        Assert.True(bay.ActiveSelf);
        Assert.False(p.Body.IsKinematic);

        p.PlaceCar(at + new Vector3(0, 0.02f, 0), 6, hold: false);
        // The next physics step completes it (a frame may pass with no step).
        for (int i = 0; i < 2 && p.LogCount("Marzi aa") == 0; i++) p.Frames(1);
        Assert.Equal(1, p.LogCount("Marzi aa"));
        Assert.False(bay.ActiveSelf);
        Assert.True(p.Body.IsKinematic);
        // The base for the timings below, taken after completion because the physics step may come
        // a frame later than the placing.
        double parked = p.Now;

        // Driver out at 1 s, door and confetti at 1.7 s, coinScore at 6.7 s, the win 0.4 s later.
        p.Run(1.75);
        Assert.Equal("Existing", p.Ride.Captain1!.GetComponentInChildren<Animator>()!.LastPlayedState);
        Assert.True(p.Ride.Particles!.ActiveSelf);
        // Runs to one frame before 6.7 s: 4.95 s remain after the 1.75 s, which is 297 frames,
        // less one.
        p.Frames((int)Math.Round((parked + 6.7 - p.Now) * 60) - 1);
        Assert.Equal(0, p.Store.GetInt(SavedKeys.Cash));
        p.Frames(1);
        Assert.Equal(100, p.Store.GetInt(SavedKeys.Cash));
        // 0.4 s is 24 frames, so after 23 the win must still be out.
        p.Frames(23);
        Assert.False(p.Gm.isComp);
        p.Frames(1);
        Assert.True(p.Gm.isComp);
        // The 100 for parking and the 350 for the win.
        Assert.Equal(450, p.Store.GetInt(SavedKeys.Cash));
        // Level 10 is the first parking level, so winning it raises the parking key from 0 to 1.
        Assert.Equal(1, p.Store.GetInt(SavedKeys.LevelsUnlocked1));
    }

    [Fact]
    public void A_hit_obstacle_blinks_twice_and_fails_the_level_2_1_s_of_real_time_later_even_with_time_stopped()
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var cone = p.Obj("Level_10/Cone_0");
        var renderer = cone.GetComponent<MeshRenderer>()!;
        var own = renderer.Material;
        var warning = p.Ride.change;
        // With scaled time stopped, the blinking and the fail can only advance on real time.
        p.World.Time.TimeScale = 0;

        p.Touch(cone);
        Assert.Equal(1, p.G.Devices.VibrateCount);
        var seen = new List<string>();
        // 125 frames stop one short of 2.1 s, and every sixth is sampled, giving 20 letters; a "?"
        // would mean a material that is neither of the two.
        for (int frame = 1; frame <= 125; frame++)
        {
            p.Frames(1);
            if (frame % 6 == 0) seen.Add(renderer.Material == warning ? "W" : renderer.Material == own ? "o" : "?");
        }
        // Sampled every 0.1 s: warning from 0.1 to 0.6, own to 1.1, warning to 1.6, own after.
        Assert.Equal("WWWWWoooooWWWWWooooo", string.Concat(seen));
        Assert.False(p.Gm.isFail);
        p.Frames(1);
        Assert.True(p.Gm.isFail);
        Assert.True(p.Shown("Failedtxt"));
        // The fail must leave the stopped time scale as it found it.
        Assert.Equal(0f, p.World.Time.TimeScale);
    }
}
