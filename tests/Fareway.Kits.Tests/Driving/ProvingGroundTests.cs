/*
 * Checks the driving kit on the proving ground: exact replay of recorded controls, the camera in
 * both views, the screen buttons, the locked seat and the traffic car. Each test makes its own
 * ProvingWorld, feeds it controls, keys or pointer input, steps it and reads the car, camera or
 * seat. Input has to be set before the step that should see it. Recording and Play serve the
 * replay, RoadInSight and InPicture judge the high view, and Click presses a screen button.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Paths;
using Fareway.Kits.Vehicles;
using Fareway.Testing.Proving;

namespace Fareway.Kits.Tests.Driving;

public sealed class ProvingGroundTests
{
    /// <summary>
    /// 20 s of driving: a seeded sequence of pedal, steering, handbrake and nitro changes, one set of
    /// controls per fixed step, the way a recorded run is played back.
    /// </summary>
    static DriverControls[] Recording()
    {
        // The fixed seed gives the same sequence on each call. The values are drawn in the order
        // of the arguments below, so moving or adding a draw changes the whole recording.
        var rng = new Random(4711);
        var steps = new DriverControls[1000];
        var c = new DriverControls(1, 0, 0);
        for (int i = 0; i < steps.Length; i++)
        {
            // New controls come every 25 steps, or half a second, which makes 40 settings in 1000
            // steps. The brake is pressed one time in six on average, the handbrake one in ten and
            // nitro one in eight; doubling and taking off one spreads the steering over -1 to 1.
            if (i % 25 == 0)
                c = new DriverControls((float)rng.NextDouble(), rng.Next(6) == 0 ? 1 : 0, (float)(rng.NextDouble() * 2 - 1),
                    rng.Next(10) == 0, rng.Next(8) == 0);
            steps[i] = c;
        }
        return steps;
    }

    static List<(Vector3, Quaternion)> Play(DriverControls[] recording)
    {
        // Each playing gets a fresh world, so nothing carries over from the one before.
        var p = new ProvingWorld();
        p.Seat.StartEngine();
        p.Car.AddNitro(1);
        var traffic = p.World.Find("TrafficCar")!.Transform;
        // Two poses per step, the car's at even places and the traffic car's at odd ones. That is
        // why the comparison reports step i / 2, and why the car's last pose is the second from
        // the end.
        var poses = new List<(Vector3, Quaternion)>();
        foreach (var c in recording)
        {
            // Set before the step, so that each entry acts in exactly its own step.
            p.Seat.Input.Set(DriverSource.Script, c);
            p.Step();
            poses.Add((p.Car.Transform.Position, p.Car.Transform.Rotation));
            poses.Add((traffic.Position, traffic.Rotation));
        }
        return poses;
    }

    [Fact]
    public void The_same_20_second_recording_replays_bit_for_bit()
    {
        var recording = Recording();
        var first = Play(recording);
        var second = Play(recording);
        Assert.Equal(first.Count, second.Count);
        // The poses are compared with Equals and no tolerance: a difference in the last bit of one
        // float fails the test.
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i].Equals(second[i]), $"step {i / 2}: {first[i]} then {second[i]}");
        // It went somewhere: the recording really drove the car.
        Assert.True(Vector3.Distance(first[0].Item1, first[^2].Item1) > 20f);
    }

    [Fact]
    public void The_chase_camera_follows_behind_keeps_out_of_walls_and_C_switches_the_view()
    {
        var p = new ProvingWorld();
        var camera = p.World.FindComponent<DrivingCamera>()!;
        p.Run(0.1f);
        // The spot the chase view aims for in the open: straight behind the car, at the camera's
        // set distance.
        var behind = p.Car.Transform.Position - p.Car.Transform.Forward * camera.Distance;
        Assert.True(ProvingWorld.FlatDistance(behind, camera.Transform.Position) < 0.3f, $"camera at {camera.Transform.Position}");
        Assert.True(Vector3.Dot(camera.Transform.Forward, p.Car.Transform.Forward) > 0.9f); // looking the way the car faces

        // Backed up against the narrow street's north block, the chase spot is inside it: pulled in front.
        var block = p.World.Find("BlockNorth")!;
        var size = block.GetComponent<BoxCollider>()!.Size;
        // Turned to face +Z, the car has the block on its -Z side, which is where the chase spot
        // falls.
        p.Car.GetComponent<Body>()!.Teleport(new Vector3(-25, 0, 70 - 2.25f + 1.5f), MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY));
        // The teleport moves the car at once, and Snap brings the camera along, so the check 0.1 s
        // later does not catch it on the way from the old place.
        camera.Snap();
        p.Run(0.1f);
        Assert.True(camera.Blocked);
        var local = camera.Transform.Position - block.Transform.Position;
        // The offset is taken from the block's middle, so the camera is inside only if it is
        // within half the size on all three axes. This uses the world's axes and so relies on the
        // block not being turned.
        Assert.False(MathF.Abs(local.X) < size.X / 2 && MathF.Abs(local.Y) < size.Y / 2 && MathF.Abs(local.Z) < size.Z / 2, $"camera inside the block at {camera.Transform.Position}");

        // It rises over the car rather than coming down into its back.
        Assert.True(camera.Transform.Position.Y > p.Car.Transform.Position.Y + camera.Height + 0.5f, $"camera at {camera.Transform.Position}");

        // The high view against the same block stays high, looking down more steeply, not pulled in low.
        camera.View = DrivingView.High;
        p.Run(0.1f);
        Assert.True(camera.Blocked);
        Assert.True(camera.Transform.Position.Y > p.Car.Transform.Position.Y + camera.HighHeight - 0.5f, $"high camera at {camera.Transform.Position}");
        local = camera.Transform.Position - block.Transform.Position;
        Assert.False(MathF.Abs(local.X) < size.X / 2 && MathF.Abs(local.Y) < size.Y / 2 && MathF.Abs(local.Z) < size.Z / 2, $"high camera inside the block at {camera.Transform.Position}");
        // C is expected to switch to the high view further down, so the chase view has to be the
        // one it starts from.
        camera.View = DrivingView.Chase;

        p.Car.GetComponent<Body>()!.Teleport(ProvingGround.CarStart, ProvingGround.CarFacing);
        camera.Snap();
        p.Run(0.1f);
        float chaseHeight = camera.Transform.Position.Y;
        p.World.Input.SetKey(Key.C, true);
        p.Step();
        p.World.Input.SetKey(Key.C, false);
        Assert.Equal(DrivingView.High, camera.View);
        // Back to the same start pose, because the two camera heights can only be compared with
        // the car in the same place.
        p.Car.GetComponent<Body>()!.Teleport(ProvingGround.CarStart, ProvingGround.CarFacing);
        camera.Snap();
        p.Run(0.1f);
        Assert.True(camera.Transform.Position.Y > chaseHeight + 5);
    }

    /// <summary>How far ahead of the car, along its heading, the top edge of the picture meets the ground (infinite at the sky).</summary>
    static float RoadInSight(DrivingCamera camera, Transform car)
    {
        // The top edge of the picture is the forward direction tilted up by half the field of
        // view.
        var lens = camera.GetComponent<Camera>()!;
        float half = lens.FieldOfView / 2 * MathUtil.Deg2Rad;
        var t = camera.Transform;
        var top = t.Forward * MathF.Cos(half) + t.Up * MathF.Sin(half);
        // A ray that is level or rises never meets the ground, and dividing by its tiny or
        // positive Y would give nonsense.
        if (top.Y >= -1e-4f) return float.PositiveInfinity;
        // The ray is stretched until it has dropped to the car's height. From 6 m up with a
        // downward part of 0.1, that is 6 / 0.1 = 60 m along it.
        var ground = t.Position + top * ((t.Position.Y - car.Position.Y) / -top.Y);
        return Vector3.Dot(ground - car.Position, car.Forward);
    }

    /// <summary>Whether the car's middle is inside the picture, with a margin from its edges (degrees).</summary>
    static bool InPicture(DrivingCamera camera, Transform car, float margin = 2)
    {
        var t = camera.Transform;
        // The car's middle is taken as 0.6 m above its position.
        var to = Vector3.Normalize(car.Position + Vector3.UnitY * 0.6f - t.Position);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN;
        // the clamp prevents that.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(to, t.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        // This is a cone round the view's centre, not the full picture: with a field of 60 degrees
        // and a margin of 2, the car must be within 28 degrees of the middle.
        return off < camera.GetComponent<Camera>()!.FieldOfView / 2 - margin;
    }

    [Theory]
    [InlineData(14f, 30f, 20f)] // a tower filling the view's spot and everything above it: pulled in, it looks ahead
    [InlineData(8f, 10f, 40f)] // a lower block behind: lifted over it at the same distance back
    public void The_high_view_against_a_tall_building_behind_the_car_still_shows_the_road_ahead(float depth, float height, float wantAhead)
    {
        var p = new ProvingWorld();
        var camera = p.World.FindComponent<DrivingCamera>()!;
        camera.View = DrivingView.High;
        p.Run(0.1f);
        var car = p.Car.Transform;
        // Measured before the building exists, so a short view afterwards can be put down to the
        // building.
        float open = RoadInSight(camera, car);
        Assert.True(open > 60, $"with nothing behind the car the high view shows {open:0} m ahead");

        // A building across the street right behind the car's tail, as tall as the fixture says.
        var tower = p.World.Scenes.Active!.Create("TestTower");
        var back = -car.Forward;
        // The near face is 4.5 m behind the car whatever the depth: at 14 m deep the centre is 4.5
        // + 7 = 11.5 m back and the far face 18.5 m. Raising it by half its height puts its foot
        // at the car's level.
        tower.Transform.SetPositionAndRotation(car.Position + back * (4.5f + depth / 2) + Vector3.UnitY * (height / 2), car.Rotation);
        tower.AddComponent<BoxCollider>().Size = new Vector3(40, height, depth);
        // The new building has to be in the world before the camera looks for obstacles, so
        // pending changes are applied ahead of Snap.
        p.World.ApplyPending();
        camera.Snap();
        p.Run(0.5f);

        Assert.True(camera.Blocked);
        var local = camera.Transform.Position - tower.Transform.Position;
        // Measured along the car's back direction and in height only. The width is left out, so a
        // camera beside the building at that depth would fail too.
        Assert.False(MathF.Abs(Vector3.Dot(local, back)) < depth / 2 && local.Y < height / 2, $"camera inside the building at {camera.Transform.Position}");
        Assert.True(camera.Transform.Position.Y > car.Position.Y + camera.HighHeight - 0.5f, $"high camera at {camera.Transform.Position}");
        Assert.True(InPicture(camera, car), $"the car is out of the picture from {camera.Transform.Position}");
        float ahead = RoadInSight(camera, car);
        Assert.True(ahead >= wantAhead, $"the high view shows {ahead:0.0} m of road ahead, wanted {wantAhead}");
    }

    [Fact]
    public void The_on_screen_buttons_start_the_engine_and_drive_while_held()
    {
        var p = new ProvingWorld();
        var buttons = p.World.FindComponent<DrivingButtons>()!;
        p.Step();
        // Until the engine runs, the driving buttons are hidden; afterwards they swap places with
        // the start button.
        Assert.False(buttons.AllButtons!.ActiveSelf);
        Click(p, 640, 615); // START ENGINE
        Assert.True(p.Car.EngineRunning);
        p.Step();
        Assert.True(buttons.AllButtons.ActiveSelf);
        Assert.False(buttons.EngineStart!.Object.ActiveSelf);

        p.World.Input.SetPointerPosition(new Vector2(1170, 610)); // throttle, held
        p.World.Input.SetPointerButton(PointerButton.Left, true);
        p.Run(3);
        // Read while the pointer is still down, since letting go clears the screen's controls, as
        // checked below.
        Assert.Equal(1, p.Seat.Input.Get(DriverSource.Screen).Throttle);
        Assert.True(p.Car.SpeedKmh > 25, $"{p.Car.SpeedKmh:F0} km/h");
        Assert.Contains("km/h", buttons.Readout!.Text);
        p.World.Input.SetPointerButton(PointerButton.Left, false);
        p.Step();
        Assert.Equal(DriverControls.None, p.Seat.Input.Get(DriverSource.Screen));

        // Held together with the keyboard: pedals take the stronger, steering adds up.
        p.World.Input.SetPointerPosition(new Vector2(270, 610)); // right arrow
        p.World.Input.SetPointerButton(PointerButton.Left, true);
        p.World.Input.SetKey(Key.Left, true);
        p.Run(0.5f);
        float keys = p.Seat.Input.Get(DriverSource.Keyboard).Steer;
        Assert.True(keys < -0.3f, $"the left key steers {keys:F2}");
        // The screen's right arrow gives a full 1 and the keyboard a negative value, so with keys
        // at -0.4 the merged steering would be 0.6.
        Assert.Equal(1 + keys, p.Seat.Input.Merged.Steer, 3);
        p.World.Input.SetKey(Key.Left, false);
        p.Run(0.5f);
        // Half a second after the key is let go the keyboard's share is back to zero, and the
        // arrow still held steers fully alone.
        Assert.Equal(1, p.Seat.Input.Merged.Steer);
    }

    [Fact]
    public void While_the_seat_is_shut_no_source_reaches_the_car_and_a_held_key_drives_once_it_opens()
    {
        var p = new ProvingWorld();
        p.Seat.StartEngine();
        bool open = false;
        // The lambda reads the local variable at each call, so setting open later unlocks the seat
        // without assigning MayDrive again.
        p.Seat.MayDrive = () => open;
        p.World.Input.SetKey(Key.Up, true);
        p.Seat.Input.Set(DriverSource.Script, new DriverControls(1, 0, 1));
        // The car gets half a second to settle before its place is noted, so that movement is not
        // taken for driving.
        p.Run(0.5f);
        var start = p.Position;
        p.Run(2);
        Assert.True(p.Seat.Locked);
        // Although the key and the script both ask for throttle, the seat hands out the standing
        // controls while it is shut.
        Assert.Equal(CarController.Standing, p.Seat.CurrentControls());
        Assert.True(Vector3.Distance(start, p.Position) < 0.1f, $"the car moved {Vector3.Distance(start, p.Position):0.00} m");

        open = true;
        // Nothing is pressed again here: the key has been down since before the seat opened, and
        // that must be enough to drive off.
        p.Run(2);
        Assert.False(p.Seat.Locked);
        Assert.True(p.Car.SpeedKmh > 10, $"{p.Car.SpeedKmh:F0} km/h");
    }

    /// <summary>
    /// Press and release take one step each, so the button sees the pointer go down and come up
    /// over it.
    /// </summary>
    static void Click(ProvingWorld p, float x, float y)
    {
        p.World.Input.SetPointerPosition(new Vector2(x, y));
        p.World.Input.SetPointerButton(PointerButton.Left, true);
        p.Step();
        p.World.Input.SetPointerButton(PointerButton.Left, false);
        p.Step();
    }

    [Fact]
    public void The_traffic_car_goes_round_its_loop_spinning_its_wheels()
    {
        var p = new ProvingWorld();
        var traffic = p.World.Find("TrafficCar")!;
        var follower = traffic.GetComponent<PathFollower>()!;
        var spinner = traffic.GetComponent<WheelSpinner>()!;
        p.Run(5);
        Assert.Equal(7, follower.CurrentSpeed, 2);
        // At a steady 7 m/s, 5 s would make 35 m; up to 8 m less is allowed, so the distance must
        // lie between 27 and 35.
        Assert.InRange(follower.Distance, 7 * 5 - 8, 7 * 5); // its few seconds getting up to speed
        Assert.NotEqual(0, spinner.Angle);
        Assert.Equal(4, spinner.Wheels.Count);
        // The car must sit on the path at the distance the follower reports, to within a
        // centimetre.
        Assert.True(Vector3.Distance(follower.Path!.Evaluate(follower.Distance), traffic.Transform.Position) < 0.01f);
    }
}
