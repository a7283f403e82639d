using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.Kits.Vehicles;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

/// <summary>What the desktop player reads and uses on the driving screen: the target line and banner, the bay gauge, the key help, the pads, the camera.</summary>
[Collection(GamePlayCollection.Name)]
public class PlayerHudTests
{
    [Fact]
    public void The_target_line_names_the_point_shown_and_its_distance_and_a_new_point_brings_a_banner_for_a_while()
    {
        using var p = new PlayWorld(level: 1);
        p.SkipToDriving();
        var line = p.Obj("TargetLine/Line").GetComponent<TextLabel>()!;
        var banner = p.Obj("Objective_Banner");
        var pick = MyPathManager._instance!.Target!;
        Assert.Equal("Pick", pick.Object.Name);
        p.PlaceCar(pick.Position + new Vector3(0, 0, 43.2f));
        p.Frames(1);
        Assert.True(p.Shown("TargetLine"));
        Assert.Equal("to passenger 43 m", line.Text);
        // The level's own distance label keeps to its own text.
        Assert.DoesNotContain(" m", p.Obj("Dis_Count").GetComponent<TextLabel>()!.Text);

        var drop = p.Obj("Level_1/Route/Drop").Transform;
        MyPathManager._instance.Target = drop;
        drop.Object.SetActive(true);
        p.PlaceCar(drop.Position + new Vector3(20, 0, 0));
        p.Frames(1);
        Assert.Equal("to drop-off 20 m", line.Text);
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal(TargetReadout.BannerFor(TargetReadout.Kind.DropOff), p.Obj("Objective_Banner/Text").GetComponent<TextLabel>()!.Text);
        p.Run(3.8);
        Assert.True(banner.ActiveInHierarchy);
        p.Run(0.4);
        Assert.False(banner.ActiveInHierarchy);

        // Nothing to read once the level is over.
        p.Gm.isComp = true;
        p.Frames(1);
        Assert.False(p.Shown("TargetLine"));
    }

    [Fact]
    public void The_texts_the_line_shows_while_driving_are_made_once()
    {
        using var p = new PlayWorld(level: 1);
        p.SkipToDriving();
        var pick = MyPathManager._instance!.Target!.Position;
        var readout = p.World.FindComponent<TargetReadout>()!;
        // The same drive away from the pick-up (clear of its zone) with the line and without it: the
        // moving car costs what it costs, the line's 240 new distances must add nothing.
        long Drive(int from)
        {
            for (int m = from - 20; m < from; m++) { p.PlaceCar(pick + new Vector3(0, 0, m)); p.Frames(1); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int m = from; m < from + 240; m++) { p.PlaceCar(pick + new Vector3(0, 0, m)); p.Frames(1); }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        readout.Enabled = false;
        long without = Drive(30);
        readout.Enabled = true;
        long with = Drive(30);
        Assert.Equal("to passenger 269 m", p.Obj("TargetLine/Line").GetComponent<TextLabel>()!.Text);
        Assert.True(with - without < 2000, $"{with} bytes with the line, {without} without");
    }

    [Theory]
    [InlineData(0, 0, 0, "angle OK (within 7°)", "on the centre line", true, true)]
    // Turned 12 degrees to the left of the bay's way (yaw grows anticlockwise from above): turn right.
    [InlineData(12, 0.8f, 2.1f, "turn 12° right", "0.8 m right of centre", true, false)]
    [InlineData(-20, -1.8f, -0.5f, "turn 20° left", "1.8 m left of centre", false, true)]
    public void In_a_parking_level_the_gauge_shows_the_angle_left_to_turn_and_the_offset_from_the_bay(float yaw, float side, float depth, string angle, string offset, bool sideCounts, bool depthCounts)
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var bay = MyPathManager._instance!.Target!;
        Assert.True(bay.Object.CompareTag("Boarder2"));
        Assert.True(p.Shown("Parking_Objective"));
        Assert.Equal("to the bay", p.Obj("TargetLine/Line").GetComponent<TextLabel>()!.Text[..10]);
        Assert.False(p.Shown("Bay_Gauge"));
        Assert.True(p.Obj("BayArrow/Model").ActiveInHierarchy);

        // A pose in the bay's own frame: x to its right, z back toward the way in. The parking check must
        // not finish the level under the test, so the car stands just above the bay's zone.
        float bayYaw = MathF.Atan2(-bay.Forward.X, -bay.Forward.Z) * MathUtil.Rad2Deg;
        var at = bay.Position + Vector3.Transform(new Vector3(side, 0, depth), bay.Rotation) + new Vector3(0, 6, 0);
        p.PlaceCar(at, bayYaw + yaw);
        p.Frames(1);
        Assert.True(p.Shown("Bay_Gauge"));
        Assert.Equal(angle, p.Obj("Bay_Gauge/Angle").GetComponent<TextLabel>()!.Text);
        Assert.Equal(offset, p.Obj("Bay_Gauge/Side").GetComponent<TextLabel>()!.Text);
        // Each offset is green while it is near enough for the parking to count.
        Assert.Equal(sideCounts ? BayGauge.Good : BayGauge.Off, p.Obj("Bay_Gauge/Side").GetComponent<TextLabel>()!.Color);
        Assert.Equal(depthCounts ? BayGauge.Good : BayGauge.Off, p.Obj("Bay_Gauge/Depth").GetComponent<TextLabel>()!.Color);
        var reading = p.World.FindComponent<BayGauge>()!;
        Assert.Equal(MathF.Abs(yaw), reading.Angle, 0.5f);
        Assert.Equal(depth, reading.Depth, 0.05f);
        // Right by the bay the arrow gives way to the gauge.
        Assert.False(p.Obj("BayArrow/Model").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_coming_up_to_the_bay_fast_on_the_keys_is_slowed_to_the_crawl_but_a_script_keeps_its_speed(bool scripted)
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var bay = MyPathManager._instance!.Target!;
        var assist = p.World.FindComponent<ParkingAssist>()!;
        var controller = p.Car.GetComponent<CarController>()!;
        var car = p.Car.GetComponent<Vehicle>()!;
        var way = Vector3.Normalize(new Vector3(bay.Forward.X, 0, bay.Forward.Z));
        float bayYaw = MathF.Atan2(-way.X, -way.Z) * MathUtil.Rad2Deg;
        controller.StartEngine();
        // 15 m out on the bay's line, facing it, at 30 km/h with no key down.
        p.PlaceCar(bay.Position - way * 15 + new Vector3(0, 0.6f, 0), bayYaw, hold: false);
        p.Body.Velocity = way * (30 / 3.6f);
        if (scripted) controller.Input.Set(DriverSource.Script, new DriverControls(0.3f, 0, 0));
        p.Frames(2);
        Assert.True(assist.Near);
        // After 6 m the car is down to the crawl on the keys; a script's car is not held back.
        var start = p.Car.Transform.Position;
        p.RunUntil(() => Vector3.Distance(p.Car.Transform.Position, start) > 6, 3);
        if (scripted) Assert.True(car.SpeedKmh > 20, $"{car.SpeedKmh:F1} km/h under the script");
        else Assert.True(car.SpeedKmh < assist.CrawlKmh + CarController.CrawlBrakeOverKmh + 3, $"{car.SpeedKmh:F1} km/h 6 m on");
    }

    [Theory]
    // Level 10's bay has a cone at each corner, 2.4 m out from its centre line: 1.4 m off, the car's
    // side would catch the one at the mouth, though its middle is near enough for the parking to count.
    [InlineData(10, 1.4f, 6f, "mind the cone on the right")]
    [InlineData(10, -1.4f, 6f, "mind the cone on the left")]
    [InlineData(10, 0.3f, 6f, "way in clear")]
    // Level 15 is backed into between two parked cars, 3.5 m out each side: the car stands beyond the bay.
    [InlineData(15, 1.7f, -6f, "mind the parked car on the right")]
    [InlineData(15, -1.7f, -6f, "mind the parked car on the left")]
    [InlineData(15, 0f, -6f, "way in clear")]
    public void The_gauge_draws_the_car_and_says_what_driving_on_into_the_bay_would_touch(int level, float side, float depth, string way)
    {
        using var p = new PlayWorld(level);
        p.SkipToDriving();
        var bay = MyPathManager._instance!.Target!;
        float bayYaw = MathF.Atan2(-bay.Forward.X, -bay.Forward.Z) * MathUtil.Rad2Deg;
        p.PlaceCar(bay.Position + Vector3.Transform(new Vector3(side, 0, depth), bay.Rotation) + new Vector3(0, 6, 0), bayYaw);
        p.Frames(1);
        Assert.Equal(way, p.Obj("Bay_Gauge/Way").GetComponent<TextLabel>()!.Text);
        Assert.Equal(way == "way in clear" ? BayGauge.Good : BayGauge.Blocked, p.Obj("Bay_Gauge/Way").GetComponent<TextLabel>()!.Color);
        // The car is drawn where it stands, at its length, and the things round the bay are drawn.
        var gauge = p.World.FindComponent<BayGauge>()!;
        var slices = gauge.CarSlices;
        var middle = (slices[3].AnchoredPosition + slices[4].AnchoredPosition) / 2;
        Assert.Equal((new Vector2(side, depth) - gauge.ViewCentreNow) * gauge.PixelsPerMetre, middle, new Vector2EqualityWithin(1f));
        var length = slices[^1].AnchoredPosition.Y - slices[0].AnchoredPosition.Y;
        Assert.Equal(-p.Car.GetComponent<Vehicle>()!.Handling.Length * 7 / 8 * gauge.PixelsPerMetre, length, 1f);
        Assert.Equal(level == 10 ? 4 : 2, gauge.ObstacleMarks.Count(m => m.SizeDelta.X > 0));
    }

    [Theory]
    // Further off than 9.9 m the lines read in whole metres, not stuck at 9.9.
    [InlineData(10, 12.3f, 4f, "In the bay", "12 m right of centre", "4.0 m short of the middle")]
    [InlineData(10, -9.9f, -10.4f, "In the bay", "9.9 m left of centre", "10 m past the middle")]
    // Level 15 is backed into: a car in front of the bay, on its way in, is short of its middle.
    [InlineData(15, 0.5f, -6f, "Back into the bay", "0.5 m right of centre", "6.0 m short of the middle")]
    [InlineData(15, 0f, 2.5f, "Back into the bay", "on the centre line", "2.5 m past the middle")]
    public void The_gauge_reads_far_offsets_in_metres_and_a_bay_backed_into_from_in_front(int level, float side, float depth, string title, string sideText, string depthText)
    {
        using var p = new PlayWorld(level);
        p.SkipToDriving();
        var bay = MyPathManager._instance!.Target!;
        float bayYaw = MathF.Atan2(-bay.Forward.X, -bay.Forward.Z) * MathUtil.Rad2Deg;
        p.PlaceCar(bay.Position + Vector3.Transform(new Vector3(side, 0, depth), bay.Rotation) + new Vector3(0, 6, 0), bayYaw + 20);
        p.Frames(1);
        Assert.True(p.Shown("Bay_Gauge"));
        Assert.Equal(title, p.Obj("Bay_Gauge/Title").GetComponent<TextLabel>()!.Text);
        Assert.Equal(sideText, p.Obj("Bay_Gauge/Side").GetComponent<TextLabel>()!.Text);
        Assert.Equal(depthText, p.Obj("Bay_Gauge/Depth").GetComponent<TextLabel>()!.Text);
    }

    sealed class Vector2EqualityWithin(float within) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= within;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void The_bay_arrow_leads_to_the_bays_mouth_first_and_near_the_bay_the_keys_crawl_and_the_camera_goes_up()
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var bay = MyPathManager._instance!.Target!;
        var arrow = p.World.FindComponents<GuideArrow>().Single(a => a.ForParking);
        var assist = p.World.FindComponent<ParkingAssist>()!;
        var camera = p.Gm.DriveMainCamera!.GetComponent<DrivingCamera>()!;
        var controller = p.Car.GetComponent<CarController>()!;
        var way = Vector3.Normalize(new Vector3(bay.Forward.X, 0, bay.Forward.Z));
        var mouth = bay.Position - way * GuideArrow.MouthDistance;
        float bayYaw = MathF.Atan2(-way.X, -way.Z) * MathUtil.Rad2Deg;
        static Vector3 Dir(Vector3 from, Vector3 to) => Vector3.Normalize(new Vector3(to.X - from.X, 0, to.Z - from.Z));

        // From the side, 30 m off: the arrow points at the spot on the bay's line in front of its mouth,
        // not across the cones at the bay; the keys and the camera are as ever.
        var side = bay.Position + Vector3.Transform(new Vector3(-30, 0, 8), bay.Rotation);
        p.PlaceCar(side, bayYaw - 90);
        p.Frames(2);
        Assert.True(arrow.Showing);
        Assert.True(Vector3.Dot(arrow.Pointing, Dir(side, mouth)) > 0.99f, $"points {arrow.Pointing}, the mouth is {Dir(side, mouth)}");
        Assert.False(assist.Near);
        Assert.Equal(DrivingView.Chase, camera.View);
        Assert.True(float.IsPositiveInfinity(controller.KeySpeedLimitKmh));

        // In the mouth, turned the bay's way: on into the bay.
        p.PlaceCar(mouth, bayYaw);
        p.Frames(2);
        Assert.Equal(1, arrow.LeadInPassed);
        Assert.True(Vector3.Dot(arrow.Pointing, way) > 0.99f);
        Assert.True(assist.Near);
        Assert.Equal(DrivingView.High, camera.View);

        // Turned away from the bay and the throttle held: the car crawls.
        p.Obj("EngineStrtbtn").GetComponent<Button>()!.Click();
        p.PlaceCar(mouth + way * -2, bayYaw + 180, hold: false);
        p.Body.IsKinematic = false;
        p.World.Input.SetKey(Key.Up, true);
        float fastest = 0;
        for (int f = 0; f < 180; f++) { p.Frames(1); fastest = MathF.Max(fastest, p.Car.GetComponent<Vehicle>()!.SpeedKmh); }
        p.World.Input.SetKey(Key.Up, false);
        Assert.InRange(fastest, assist.CrawlKmh * 0.7f, assist.CrawlKmh + 2);

        // Away from the bay again: the keys run free and the view the assist raised comes back down.
        p.PlaceCar(side, bayYaw - 90);
        p.Frames(2);
        Assert.False(assist.Near);
        Assert.Equal(DrivingView.Chase, camera.View);
        Assert.True(float.IsPositiveInfinity(controller.KeySpeedLimitKmh));
    }

    [Fact]
    public void The_key_help_comes_up_once_on_the_first_ride_and_F1_shows_and_hides_it()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        p.Frames(1);
        Assert.True(p.Shown("KeyHelp"));
        Assert.Equal(1, p.Store.GetInt(SavedKeys.KeyHelpSeen));
        // It stands aside: the middle of the screen, where the car and the road are, stays clear.
        var card = p.Obj("KeyHelp").GetComponent<UiRect>()!.WorldRect;
        Assert.False(card.Contains(new Vector2(640, 360)), $"the card covers the middle: {card}");
        Assert.True(card.Right < 560, $"the card reaches the car: {card}");
        // The card that came up on its own goes at the first driving key, and after a few seconds anyway.
        Tap(p, Key.Up);
        Assert.False(p.Shown("KeyHelp"));
        p.Store.SetInt(SavedKeys.KeyHelpSeen, 0);
        p.Frames(1);
        Assert.True(p.Shown("KeyHelp"));
        p.Run(6.2);
        Assert.False(p.Shown("KeyHelp"));
        // The card asked for with F1 stays while the player drives.
        Tap(p, Key.F1);
        Tap(p, Key.Left);
        Assert.True(p.Shown("KeyHelp"));
        Tap(p, Key.F1);
        Assert.False(p.Shown("KeyHelp"));
        Tap(p, Key.F1);
        Assert.True(p.Shown("KeyHelp"));
        p.G.Press("CloseHelp");
        Assert.False(p.Shown("KeyHelp"));

        // The next time the level is played the card waits for F1.
        p.LoadLevel(0);
        p.SkipToDriving();
        Assert.False(p.Shown("KeyHelp"));
        Tap(p, Key.F1);
        Assert.True(p.Shown("KeyHelp"));
    }

    [Fact]
    public void The_pads_hide_while_the_keyboard_drives_and_come_back_when_the_mouse_moves()
    {
        using var p = new PlayWorld(level: 1);
        p.SkipToDriving();
        p.Obj("EngineStrtbtn").GetComponent<Button>()!.Click();
        p.Frames(2);
        Assert.True(p.Shown("Pads/Accelerate"));
        p.World.Input.SetKey(Key.Up, true);
        p.Frames(2);
        Assert.False(p.Shown("Pads/Accelerate"));
        Assert.False(p.Shown("Brake"));
        p.World.Input.SetKey(Key.Up, false);
        p.World.Input.SetPointerPosition(new Vector2(300, 300));
        p.Frames(1);
        p.World.Input.SetPointerPosition(new Vector2(340, 320));
        p.Frames(1);
        Assert.True(p.Shown("Pads/Accelerate"));
        Assert.True(p.Shown("Brake"));
    }

    [Theory]
    // The taxi opening played out and skipped, and the parking openings: one frame tap of E, as a
    // scripted key press gives, as soon as the button is up, while the driver still boards, and later.
    [InlineData(0, false, 0.0)]
    [InlineData(0, true, 0.0)]
    [InlineData(0, true, 2.0)]
    [InlineData(10, false, 0.0)]
    [InlineData(10, false, 3.0)]
    [InlineData(14, false, 1.0)]
    public void E_starts_the_engine_whenever_its_button_is_up(int level, bool skip, double after)
    {
        using var p = new PlayWorld(level);
        if (skip) p.G.Press("Skip");
        p.RunUntil(() => p.Shown("EngineStrtbtn"), 15);
        p.Frames(1); // the button came up after this frame's keys were read
        p.Run(after);
        var car = p.Car.GetComponent<Vehicle>()!;
        Assert.False(car.EngineRunning);
        Tap(p, Key.E);
        Assert.True(car.EngineRunning);
        Assert.False(p.Shown("EngineStrtbtn"));
    }

    [Fact]
    public void The_driving_keys_wait_while_an_end_panel_covers_the_buttons()
    {
        using var p = new PlayWorld(level: 1);
        p.SkipToDriving();
        var car = p.Car.GetComponent<Vehicle>()!;
        Assert.True(p.Shown("EngineStrtbtn"));
        p.Gm.Pause_Panel!.SetActive(true);
        Tap(p, Key.E);
        Assert.False(car.EngineRunning);
        // The panel dims the whole screen behind it and is solid itself.
        var dim = p.Obj("Pause_Panel/Backdrop").GetComponent<UiRect>()!.WorldRect;
        Assert.Equal(new Engine.Rect(0, 0, Canvas.ScreenWidth, Canvas.ScreenHeight), dim);
        Assert.Equal(255, p.Obj("Pause_Panel/Face").GetComponent<Image>()!.Color.A);
        p.Gm.Pause_Panel.SetActive(false);
        Tap(p, Key.E);
        Assert.True(car.EngineRunning);
    }

    [Fact]
    public void Esc_and_Enter_press_only_a_button_a_click_could_reach()
    {
        // Esc at the win panel: the pause button is still on screen, dimmed behind it.
        using (var p = new PlayWorld(level: 1))
        {
            p.SkipToDriving();
            p.Gm.Win_Panel!.SetActive(true);
            Assert.True(p.Shown("Pause"));
            Tap(p, Key.Escape);
            p.Run(3);
            Assert.False(p.Gm.Pause_Panel!.ActiveSelf);
            Assert.False(p.Gm.LoadingAds!.ActiveSelf);
        }
        // Esc under the ride's pull-over cover still pauses, as Esc does in a desktop game.
        using (var p = new PlayWorld(level: 1))
        {
            p.SkipToDriving();
            p.Gm.SplashScreen!.SetActive(true);
            Tap(p, Key.Escape);
            Assert.True(p.World.GameplayPaused);
            p.Run(2.5);
            Assert.True(p.Gm.Pause_Panel!.ActiveSelf);
            Assert.False(p.Gm.LoadingAds!.ActiveSelf);
        }
        // Enter under the pause panel leaves the cut-scene's Skip alone; Esc still resumes.
        using (var p = new PlayWorld(level: 0))
        {
            p.RunUntil(() => p.Shown("Skip"), 5);
            p.Frames(1);
            p.Gm.Pause_Panel!.SetActive(true);
            Tap(p, Key.Enter);
            Assert.True(p.Shown("Skip"));
            Tap(p, Key.Escape);
            Assert.False(p.Gm.Pause_Panel.ActiveSelf);
            Tap(p, Key.Enter);
            Assert.False(p.Shown("Skip"));
        }
    }

    [Fact]
    public void The_chase_camera_follows_the_chosen_car_widens_with_speed_and_C_lifts_it()
    {
        using var p = new PlayWorld(level: 1);
        p.SkipToDriving();
        var cam = p.Obj("DriveMainCamera");
        var chase = cam.GetComponent<DrivingCamera>()!;
        Assert.Same(p.Car.Transform, chase.Target);
        Assert.Equal(60f, cam.GetComponent<Camera>()!.FieldOfView, 0.5f);
        p.Car.GetComponent<CarController>()!.StartEngine();
        p.Car.GetComponent<CarController>()!.Input.Set(DriverSource.Script, new DriverControls(1, 0, 0));
        p.Run(4);
        Assert.True(p.Car.GetComponent<Vehicle>()!.SpeedKmh > 40);
        Assert.True(cam.GetComponent<Camera>()!.FieldOfView > 64, $"field of view {cam.GetComponent<Camera>()!.FieldOfView} at speed");
        Tap(p, Key.C);
        Assert.Equal(DrivingView.High, chase.View);
    }

    static void Tap(PlayWorld p, Key key)
    {
        p.World.Input.SetKey(key, true);
        p.Frames(1);
        p.World.Input.SetKey(key, false);
        p.Frames(1);
    }

    [Fact]
    public void Crossing_in_front_of_the_bay_sideways_does_not_count_as_lining_up()
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var bay = MyPathManager._instance!.Target!;
        var arrow = p.World.FindComponents<GuideArrow>().Single(a => a.ForParking);
        var way = Vector3.Normalize(new Vector3(bay.Forward.X, 0, bay.Forward.Z));
        var mouth = bay.Position - way * GuideArrow.MouthDistance;
        float bayYaw = MathF.Atan2(-way.X, -way.Z) * MathUtil.Rad2Deg;

        // Across the bay's line 3 m from the spot in front of it: still led to that spot, not at the bay's side.
        var across = mouth + Vector3.Transform(new Vector3(3, 0, 0), bay.Rotation);
        p.PlaceCar(across, bayYaw + 90);
        p.Frames(2);
        Assert.Equal(0, arrow.LeadInPassed);
        var toMouth = Vector3.Normalize(new Vector3(mouth.X - across.X, 0, mouth.Z - across.Z));
        Assert.True(Vector3.Dot(arrow.Pointing, toMouth) > 0.99f, $"points {arrow.Pointing}, the spot in front of the bay is {toMouth}");

        // Come round onto the line, 40 degrees off its way and 3 m short of the spot: on into the bay.
        p.PlaceCar(mouth - way * 3, bayYaw + 40);
        p.Frames(2);
        Assert.Equal(1, arrow.LeadInPassed);
    }

    [Fact]
    public void A_point_of_the_way_in_gone_by_a_few_metres_off_is_not_gone_back_for()
    {
        // Level 14: right off the street onto the avenue, past a point of the way in just south of the
        // junction, then on to the kerb and the bay. A wide turn puts the car on the far half of the avenue.
        using var p = new PlayWorld(level: 14);
        p.SkipToDriving();
        var arrow = p.World.FindComponents<GuideArrow>().Single(a => a.ForParking);
        var readout = p.World.FindComponents<TargetReadout>(includeHidden: true).First();
        p.Frames(2);
        Assert.True(arrow.LeadIn.Count >= 2, "the level's way in has two points or more");
        var first = arrow.LeadIn[0].At;
        var second = arrow.LeadIn[1].At;

        var car = new Vector3(first.X - 6, 0, first.Z + 8);
        p.PlaceCar(car, 180);
        p.Frames(70);
        Assert.Equal(1, arrow.LeadInPassed);
        var toSecond = Vector3.Normalize(new Vector3(second.X - car.X, 0, second.Z - car.Z));
        Assert.True(Vector3.Dot(arrow.Pointing, toSecond) > 0.95f, $"points {arrow.Pointing}, the next point is {toSecond}");
        Assert.Null(readout.TurnShowing);

        // Well off to the side it still counts as not reached.
        using var q = new PlayWorld(level: 14);
        q.SkipToDriving();
        var other = q.World.FindComponents<GuideArrow>().Single(a => a.ForParking);
        q.PlaceCar(new Vector3(first.X - 20, 0, first.Z - 12), -90);
        q.Frames(2);
        Assert.Equal(0, other.LeadInPassed);
    }
}

/// <summary>The level lists say why a locked level does not start.</summary>
public class LockedLevelNoteTests
{
    [Fact]
    public void A_press_on_a_locked_level_says_which_level_opens_it_and_the_note_goes_after_a_while()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        g.Menu.Mode1!.SetActive(true);
        g.Run(0.5); // the list slides in
        // No rewarded ad to open it with: the lock's button is greyed, and a tap on it still says why.
        Assert.False(g.Obj("Mode1/Levels/2/Lock").GetComponent<Button>()!.Interactable);
        var at = g.Obj("Mode1/Levels/2/Lock").GetComponent<UiRect>()!.WorldRect.Center;
        g.World.Input.SetPointerPosition(at);
        g.World.Input.SetPointerButton(PointerButton.Left, true);
        g.Host.RunFrames(1);
        g.World.Input.SetPointerButton(PointerButton.Left, false);
        g.Host.RunFrames(1);
        Assert.True(g.Shown("Mode1/LockedNote"));
        Assert.Equal("Level 3 is locked: win level 2 to open it.", g.Obj("Mode1/LockedNote/Text").GetComponent<TextLabel>()!.Text);
        g.Run(5);
        Assert.False(g.Shown("Mode1/LockedNote"));

        // Parking levels keep no lock over the button: the press itself says so.
        g.Menu.Mode2!.SetActive(true);
        g.Host.RunFrames(1);
        g.Press("Mode2/Levels/4");
        Assert.Equal("Level 5 is locked: win level 4 to open it.", g.Obj("Mode2/LockedNote/Text").GetComponent<TextLabel>()!.Text);
        Assert.Equal(LockedNote.TextFor(4), g.Obj("Mode2/LockedNote/Text").GetComponent<TextLabel>()!.Text);
    }
}
