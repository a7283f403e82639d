/*
 * Checks the rules of the stunt scene: set-up from the saved choices, zones, payouts, pause and
 * the way back to the menu. Most tests build a StuntWorld, touch a zone or press a button, run for
 * a set time, and then read the store, the time scale and the panels. Touch stands in for driving
 * into a zone, so each effect can be timed alone. Money and unlocked courses are read from the
 * saved keys, so those keys must be set before the win or finish that changes them. The menu test
 * shares one GameWorld between scenes to follow what survives a scene change.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Play;
using Fareway.Game.Stunt;
using Fareway.Game.Tests.GamePlay;
using Fareway.Kits.Vehicles;
using Fareway.Services.Ads;
using Fareway.Testing.Stunt;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Stunt;

/// <summary>The stunt scene played headless through its real builder: set-up, the course's zones, the end, the buttons.</summary>
[Collection(GamePlayCollection.Name)]
public class StuntTests
{
    [Theory]
    [InlineData(0, "day", 0.3f, false)]
    [InlineData(1, "night", 0f, false)]
    [InlineData(2, "rain", 0f, true)]
    [InlineData(3, "built", 0.3f, false)]
    public void The_weather_key_picks_the_sky_light_and_rain_and_any_other_value_keeps_the_built_look(int weather, string sky, float light, bool rain)
    {
        using var s = new StuntWorld(0, weather: weather);
        // "day" and "built" both fall through to the day sky, so the two rows expect the same
        // look.
        var expected = sky switch { "night" => s.Sm.NightSky, "rain" => s.Sm.RainSky, _ => s.Sm.DaySky };
        Assert.Same(expected, s.World.Render.Sky);
        Assert.Equal(light, s.Sm.Directional_Light!.GetComponent<Light>()!.Intensity);
        Assert.Equal(rain, s.Sm.Rain!.ActiveSelf);
    }

    [Fact]
    public void The_chosen_car_stands_on_the_chosen_courses_start_and_the_engine_button_shows_after_4_5_seconds()
    {
        using var s = new StuntWorld(3, vehicle: 4);
        Assert.Equal("Car_4", s.Car.Name);
        Assert.True(s.Sm.Levels[3].ActiveSelf);
        // Guards against a second course left active under the chosen one.
        Assert.Single(s.Sm.Levels, l => l.ActiveSelf);
        var start = s.World.FindWithTag("StartingPoint")!;
        Assert.True((s.Car.Transform.Position - start.Transform.Position).Length() < 0.5f);
        Assert.False(s.Sm.Canves!.ActiveSelf);
        s.Run(4.4);
        // The checks at 4.4 s and 4.6 s bracket the 4.5 s delay. The next run brings the total to
        // 7.1 s, just past the 7 s for the controls.
        Assert.False(s.Sm.enginestrtbtn!.ActiveSelf);
        s.Run(0.2);
        Assert.True(s.Sm.enginestrtbtn!.ActiveSelf);
        s.Run(2.5);
        Assert.True(s.Sm.Canves!.ActiveSelf, "the controls show 7 s after the start");
    }

    /// <summary>
    /// Winning course 2 with 2 as the highest open one raises it to 3, while winning course 1
    /// leaves it at 2, so replaying an earlier course opens nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(1, 2, 2)]
    public void A_win_pays_550_and_opens_the_next_course_only_from_the_highest_open_one_and_a_second_win_pays_nothing(int chosen, int open, int after)
    {
        using var s = new StuntWorld(chosen);
        // Set after the scene is built, so Win has to read the keys when it is called.
        s.Store.SetInt(SavedKeys.LevelsUnlocked2, open);
        s.Store.SetInt(SavedKeys.Cash, 1000);
        s.Sm.Win();
        Assert.Equal(1550, s.Store.GetInt(SavedKeys.Cash));
        Assert.Equal(after, s.Store.GetInt(SavedKeys.LevelsUnlocked2));
        Assert.True(s.Sm.Win_Panel!.ActiveSelf);
        Assert.True(s.World.Audio.GlobalPause);

        s.Sm.Win();
        Assert.Equal(1550, s.Store.GetInt(SavedKeys.Cash));
        Assert.Equal(after, s.Store.GetInt(SavedKeys.LevelsUnlocked2));
        // Both calls are logged as events, although the second pays nothing.
        Assert.Equal(2, s.G.Events.Count(e => e.Name == "winfunction_called"));
        // The taxi keys are not the stunt list's.
        Assert.Equal(0, s.Store.GetInt(SavedKeys.LevelsUnlocked));
    }

    [Fact]
    public void The_finish_pays_500_about_1_1_s_later_and_the_win_550_more_about_11_3_s_after_the_line()
    {
        using var s = new StuntWorld(0);
        s.Store.SetInt(SavedKeys.Cash, 0);
        // Taken before the touch, so the 11.1 to 11.5 s below count from the line and not from the
        // first payment.
        double at = s.RealNow;
        s.Touch(s.Zone("Finish"));
        double paid = s.RunUntil(() => s.Store.GetInt(SavedKeys.Cash) == 500, 3);
        Assert.InRange(paid, 1.0, 1.2);
        Assert.Equal(0.6f, s.World.Time.TimeScale, 3);
        Assert.True(s.Sm.FinishCamsShown(), "the finish cameras show");
        s.RunUntil(() => s.Sm.isComp, 15);
        Assert.InRange(s.RealNow - at, 11.1, 11.5);
        // 500 at the line and 550 for the win, starting from 0.
        Assert.Equal(1050, s.Store.GetInt(SavedKeys.Cash));
        Assert.True(s.Body.IsKinematic, "the car is held at the finish");
    }

    [Fact]
    public void A_fail_zone_before_the_finish_fails_the_course_and_the_finish_then_pays_its_bonus_without_a_win()
    {
        using var s = new StuntWorld(0);
        s.Store.SetInt(SavedKeys.Cash, 0);
        s.Touch(s.G.Obj("Arena/Splash"));
        Assert.True(s.Sm.isFail);
        Assert.True(s.Sm.Failed_Panel!.ActiveSelf);
        s.Touch(s.Zone("Finish"));
        // Longer than the 11.3 s a win takes after the line, so a win still on its way would show
        // here.
        s.Run(12);
        Assert.Equal(500, s.Store.GetInt(SavedKeys.Cash));
        Assert.False(s.Sm.isComp);
        Assert.False(s.Sm.Win_Panel!.ActiveSelf);
        Assert.Equal(0, s.Store.GetInt(SavedKeys.LevelsUnlocked2));
        // A failed run must leave no best time, even though the car crossed the line afterwards.
        Assert.Null(BestTimes.Get(s.Store, 0));
    }

    [Fact]
    public void Slow_motion_in_then_out_more_than_a_second_later_leaves_normal_speed_and_the_controls_on()
    {
        using var s = new StuntWorld(0);
        var seat = s.Car.GetComponent<CarController>()!;
        s.Touch(s.Zone("SlowMo"));
        Assert.False(seat.Enabled, "no driver input through the jump");
        // Just past the one second for which the zone holds the controls.
        s.Run(1.05);
        Assert.Equal(0.3f, s.World.Time.TimeScale, 3);
        Assert.True(seat.Enabled);
        s.Run(0.5);
        s.Touch(s.Zone("SlowMo_Stunt"));
        Assert.False(seat.Enabled);
        // Waits for a time scale of exactly 1, so a value that only came close to it would run
        // into the 5 s limit.
        double took = s.RunUntil(() => s.World.Time.TimeScale == 1f, 5);
        Assert.InRange(took, 3.2, 3.5);
        Assert.True(seat.Enabled);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_nitro_button_is_there_from_the_start_of_the_first_course_only_and_a_refill_shows_it_fills_the_tank_and_goes(int course, bool fromStart)
    {
        using var s = new StuntWorld(course);
        s.Run(7.2);
        var button = s.Car.GetComponent<CheckPoint>()!.NoS_btn!;
        var car = s.Car.GetComponent<Vehicle>()!;
        Assert.Equal(fromStart, button.ActiveInHierarchy);
        // The gauge runs from 0 for empty to 1 for full, while the HUD's NoS value shows a full
        // tank as 100.
        Assert.Equal(fromStart ? 1f : 0f, car.NitroGauge);
        // The first course starts with the button shown and the tank full, so a refill would
        // change nothing that can be checked.
        if (fromStart) return;
        var refill = s.Zone("NoS");
        s.Touch(refill);
        s.Frames(1);
        Assert.True(button.ActiveInHierarchy);
        Assert.Equal(1f, car.NitroGauge);
        Assert.Equal(100f, s.Sm.NoS!.Value);
        Assert.False(refill.ActiveSelf, "each refill works once");
    }

    [Fact]
    public void Pause_keeps_the_time_scale_and_resume_sets_it_to_1()
    {
        using var s = new StuntWorld(0);
        // Set by hand to look like a jump in slow motion. Resume sets 1 and does not restore the
        // 0.3.
        s.World.Time.TimeScale = 0.3f;
        s.G.Press("Pause");
        Assert.True(s.Sm.Pause_Panel!.ActiveSelf);
        Assert.Equal(0.3f, s.World.Time.TimeScale);
        s.G.Press("Pause_Panel/Resume");
        Assert.Equal(1f, s.World.Time.TimeScale);
        Assert.False(s.Sm.Pause_Panel!.ActiveSelf);
        Assert.Contains(s.G.Events, e => e.Name == "user_clicked_game_pause_button");
        Assert.Contains(s.G.Events, e => e.Name == "user_clicked_resume_button");
    }

    [Fact]
    public void The_pause_holds_the_car_the_course_clock_the_ghost_and_a_slow_motion_zone_while_its_loading_panel_and_ad_run()
    {
        using var s = new StuntWorld(0, withAds: true);
        var net = AdsController.Instance!._admobManager!;
        // With the fill at 0 the test counts requests to show an ad and does not depend on one
        // appearing.
        s.World.Service<AdNetworkSimulator>().Settings[AdFormat.Interstitial].Fill = 0;
        // A saved best run, so a ghost drives beside the car.
        var best = new GhostRun { Course = 0, Signature = StuntCourses.Signature(StuntCourses.All[0]), Vehicle = 1, Time = 60 };
        // A straight line of poses beside the course. The signature must match the course, or the
        // ghost would be ignored on loading.
        for (int i = 0; i < 600; i++) best.Poses.Add(new Pose(new Vector3(4, 8, -i), Quaternion.Identity));
        GhostFiles.Save(s.World, best);
        // The reload reads the ghost just saved, so everything taken from the scene is fetched
        // after it.
        s.Load(0);
        s.Sm.Object.AddComponent<StuntAutopilot>();
        var clock = s.Car.GetComponent<StuntClock>()!;
        var ghost = s.World.FindComponent<GhostCar>()!;
        var controller = s.Car.GetComponent<CarController>()!;
        s.RunUntil(() => clock.Elapsed > 2, 30);
        s.Touch(s.Zone("SlowMo"));
        // Stops half-way through the zone's second without control, so the pause has a running
        // timer to hold.
        s.Run(0.5);
        Assert.False(controller.Enabled);

        s.G.Press("Pause");
        var at = s.Car.Transform.Position;
        float elapsed = clock.Elapsed;
        var ghostAt = ghost.Current.Position;
        int interstitials = net.InterstitialShowRequests;
        Assert.True(s.G.Shown("LoadingAds"));
        s.Run(2.1);
        Assert.False(s.G.Shown("LoadingAds"));
        Assert.Equal(interstitials + 1, net.InterstitialShowRequests);
        // The pause has now lasted 5.1 s. The values noted after the press are compared exactly,
        // so even a single frame of movement would fail.
        s.Run(3);
        Assert.Equal(at, s.Car.Transform.Position);
        Assert.Equal(elapsed, clock.Elapsed);
        Assert.Equal(ghostAt, ghost.Current.Position);
        Assert.False(controller.Enabled, "the zone's second without control is held too");
        Assert.Equal(1f, s.World.Time.TimeScale);

        // The zone's last half second runs after the pause, then the jump goes on in slow motion.
        s.G.Press("Pause_Panel/Resume");
        // 0.5 s before the pause and 0.4 s after it make 0.9 s, so the controls are still off. The
        // next 0.2 s takes it past one second.
        s.Run(0.4);
        Assert.False(controller.Enabled);
        s.Run(0.2);
        Assert.True(controller.Enabled);
        // Resume had set the scale to 1, and the zone sets 0.3 when its second is over.
        Assert.Equal(0.3f, s.World.Time.TimeScale);
        Assert.True(clock.Elapsed > elapsed);
        Assert.NotEqual(at, s.Car.Transform.Position);
        Assert.NotEqual(ghostAt, ghost.Current.Position);
        Assert.Empty(s.World.Errors);
    }

    [Fact]
    public void Menu_goes_through_build_scene_0_to_the_menu_without_a_second_ad_service_and_next_reopens_the_stunt_list()
    {
        using var g = new GameWorld();
        g.StartApp();
        var ads = AdsController.Instance;
        // Runs in the world that StartApp has already set up, so the ad service noted above must
        // be the one still there at the end.
        using var s = new StuntWorld(2, world: g);
        s.Sm.Win();
        g.Run(2.1);
        var loaded = new List<string>();
        // Subscribed after the stunt scene has loaded, so the first name in the list is the scene
        // that the Menu button opens.
        g.World.Scenes.Loaded += scene => loaded.Add(scene.Name);
        g.Press("Win_Panel/Menu");
        Assert.Equal("Boot", loaded[0]);
        g.Run(3.2);
        Assert.Equal("Menu", g.World.Scenes.ActiveName);
        Assert.Same(ads, AdsController.Instance);
        // Hidden objects are searched too, so a second service that was merely switched off would
        // be found.
        Assert.Single(g.World.FindComponents<AdsController>(includeHidden: true));
        Assert.Equal(1f, g.World.Time.TimeScale);

        using var again = new StuntWorld(2, world: g);
        // Puts the world in slow motion before the win, to show that Next brings the time scale
        // back to 1 for the menu.
        again.Touch(again.Zone("SlowMo"));
        again.Run(1.1);
        Assert.Equal(0.3f, g.World.Time.TimeScale, 3);
        again.Sm.Win();
        g.Press("Win_Panel/Next");
        // Next leaves this flag for the menu, which opens the stunt list and sets it back to 0, so
        // a later visit does not open the list again.
        Assert.Equal(1, g.Store.GetInt(SavedKeys.IsNext2));
        g.Host.RunFrames(1);
        Assert.Equal("Menu", g.World.Scenes.ActiveName);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.True(g.Shown("Mode3"), "the stunt list opens again");
        Assert.Equal(0, g.Store.GetInt(SavedKeys.IsNext2));
    }
}

static class StuntManagerChecks
{
    public static bool FinishCamsShown(this StuntManager sm)
    {
        // Both camera arrays are indexed by the current course, and both entries must be active.
        // The car has to be in place, or this throws.
        var cp = sm.Car!.GetComponent<CheckPoint>()!;
        return cp.FinishCam[sm.Levelno].ActiveSelf && cp.Finish_Cameras[sm.Levelno].ActiveSelf;
    }
}
