/*
 * Covers how a level ends or is left: win, fail, pause, restart, next and the menu, and in a
 * second class the start of a level without the menu. Tests call the game manager's Win and Failed
 * directly, raise contacts or press buttons by name, then read panels, saved keys, events and log
 * lines. Whichever of Win and Failed comes first settles the result, while the later call still
 * has side effects such as its event. The loading panel comes up after a win, a fail or a pause,
 * so tests that go on to press a button let it run out first.
 */
using Fareway.Game.Ads;
using Fareway.Game.Characters;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.Services.Ads;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

[Collection(GamePlayCollection.Name)]
public class EndOfLevelTests
{
    [Fact]
    public void A_fail_after_a_win_keeps_the_win_but_repeats_the_loading_panel_and_the_interstitial()
    {
        using var p = new PlayWorld(level: 0, withAds: true);
        // Counts the requests to show an interstitial, which are made even when the network has
        // none to serve.
        var net = AdsController.Instance!._admobManager!;
        // The ride's own timings are under test: the network is asked for interstitials but serves none.
        p.World.Service<AdNetworkSimulator>().Settings[AdFormat.Interstitial].Fill = 0;
        p.SkipToDriving();
        p.Gm.Win();
        Assert.True(p.Shown("Win_Panel"));
        Assert.True(p.Shown("LoadingAds"));
        Assert.True(p.World.Audio.GlobalPause);
        Assert.Equal(350, p.Store.GetInt(SavedKeys.Cash));
        p.RunUntil(() => !p.Shown("LoadingAds"), 10);
        // Taken once the win's own loading panel is gone, so the difference further down belongs
        // to the fail alone.
        int interstitials = net.InterstitialShowRequests;

        p.Gm.Failed();
        // The win's flag stays and the fail's is not set, which keeps the two results from both
        // being true.
        Assert.True(p.Gm.isComp);
        Assert.False(p.Gm.isFail);
        Assert.False(p.Shown("Failedtxt"));
        Assert.True(p.Shown("LoadingAds"));
        // Time for the fail's loading panel to end and its request to go out, and for a wrong fail
        // panel to show itself.
        p.Run(3.5);
        Assert.False(p.Shown("Failed_Panel"));
        Assert.True(p.Shown("Win_Panel"));
        Assert.Equal(interstitials + 1, net.InterstitialShowRequests);
        // Still a single payment: the later fail neither takes the money back nor pays again.
        Assert.Equal(350, p.Store.GetInt(SavedKeys.Cash));
        Assert.Equal(1, p.Events("winfunction_called"));
        Assert.Equal(1, p.Events("failfunction_called"));
    }

    [Fact]
    public void A_win_after_a_fail_changes_no_key_and_shows_no_win_panel()
    {
        using var p = new PlayWorld(level: 0);
        // A starting sum other than zero shows up both a wrong payment, which would make it 390,
        // and a reset.
        p.Store.SetInt(SavedKeys.Cash, 40);
        p.SkipToDriving();
        p.Gm.Failed();
        p.Gm.Win();
        p.RunUntil(() => p.Shown("Failed_Panel"), 10);
        Assert.False(p.Shown("Win_Panel"));
        Assert.Equal(40, p.Store.GetInt(SavedKeys.Cash));
        Assert.Equal(0, p.Store.GetInt(SavedKeys.LevelsUnlocked));
        Assert.Equal(0, p.LogCount("Star"));
        // The win's audio pause and event still happen; a fail leaves audio running.
        Assert.True(p.World.Audio.GlobalPause);
        Assert.Equal(1, p.Events("winfunction_called"));
    }

    [Fact]
    public void Winning_opens_the_next_level_only_from_the_highest_open_one_and_pays_350()
    {
        // Level, the taxi and parking keys before, and after the win.
        var cases = new[]
        {
            (Level: 3, Taxi: 3, Parking: 0, TaxiAfter: 4, ParkingAfter: 0),
            (Level: 3, Taxi: 4, Parking: 0, TaxiAfter: 4, ParkingAfter: 0),
            (Level: 2, Taxi: 4, Parking: 0, TaxiAfter: 4, ParkingAfter: 0),
            (Level: 8, Taxi: 8, Parking: 0, TaxiAfter: 9, ParkingAfter: 0),
            (Level: 12, Taxi: 0, Parking: 2, TaxiAfter: 0, ParkingAfter: 3),
            (Level: 11, Taxi: 0, Parking: 2, TaxiAfter: 0, ParkingAfter: 2),
            (Level: 18, Taxi: 0, Parking: 8, TaxiAfter: 0, ParkingAfter: 9),
        };
        // One world serves all the rows, so the keys and the cash are set afresh before each load.
        // Parking levels count from 10: level 12 has index 2 and opens 3 only when the key stands
        // at 2. The last level of either list still moves its key on, from 8 to 9.
        using var p = new PlayWorld(level: 0);
        foreach (var c in cases)
        {
            p.Store.SetInt(SavedKeys.LevelsUnlocked, c.Taxi);
            p.Store.SetInt(SavedKeys.LevelsUnlocked1, c.Parking);
            p.Store.SetInt(SavedKeys.Cash, 1000);
            p.LoadLevel(c.Level);
            p.Frames(1);
            p.Gm.Win();
            // The second win must do nothing: the cash ends at 1350, not 1700.
            p.Gm.Win();
            // Assert.True is used for its message, which names the level of the failing row.
            Assert.True(c.TaxiAfter == p.Store.GetInt(SavedKeys.LevelsUnlocked), $"level {c.Level}: taxi key");
            Assert.True(c.ParkingAfter == p.Store.GetInt(SavedKeys.LevelsUnlocked1), $"level {c.Level}: parking key");
            Assert.Equal(1350, p.Store.GetInt(SavedKeys.Cash));
        }
    }

    [Fact]
    public void The_unlock_follows_the_menus_chosen_level_and_a_level_outside_both_lists_opens_nothing()
    {
        using var p = new PlayWorld(level: 0);
        p.Store.SetInt(SavedKeys.LevelsUnlocked, 0);
        p.Store.SetInt(SavedKeys.LevelsUnlocked1, 0);
        p.Frames(1);
        // Changed while level 0 is running. If the unlock went by the running level, the taxi key
        // would rise to 1.
        Menu.levelnum = 9;
        p.Gm.Win();
        Assert.Equal(0, p.Store.GetInt(SavedKeys.LevelsUnlocked));
        Assert.Equal(0, p.Store.GetInt(SavedKeys.LevelsUnlocked1));
        // The payment does not depend on a level being opened.
        Assert.Equal(350, p.Store.GetInt(SavedKeys.Cash));
    }

    [Theory]
    [InlineData(3, 0, 5, "Two Stars")] // 2 min 55 s left
    [InlineData(4, 0, 5, "Three Stars")] // 3 min 55 s left
    [InlineData(3, 0, 35, "Two Stars")] // 2 min 25 s left
    [InlineData(1, 0, 5, "Two Stars")] // 0 min 55 s left
    [InlineData(3, 0, 23, "Two Stars")] // 2 min 37 s left: more time than 0:55 never rates lower
    [InlineData(1, 0, 9.5, "One Star")] // 0 min 50 s left
    [InlineData(1, 0, 8.5, "Two Stars")] // 0 min 51 s left
    public void A_taxi_win_writes_its_stars_from_the_time_left(int minutes, int seconds, double driven, string line)
    {
        using var p = new PlayWorld(level: 4);
        // Level 4 has to be the highest open one for the win to raise the key to 5.
        p.Store.SetInt(SavedKeys.LevelsUnlocked, 4);
        // The time limits are held per level, and must be in place before Skip starts the
        // countdown.
        p.Gm.s_minutes[4] = minutes;
        p.Gm.s_second[4] = seconds;
        p.G.Press("Skip");
        // One minute less 9.5 s leaves 50.5 s, which rates as 0:50 and one star; 8.5 s leaves 51.5
        // s, which rates as 0:51 and two. The limit lies between those whole seconds.
        p.Run(driven);
        p.Gm.Win();
        Assert.Equal(1, p.LogCount(line));
        Assert.Equal(1, p.LogCount("Star"));
        Assert.Equal(350, p.Store.GetInt(SavedKeys.Cash));
        Assert.Equal(5, p.Store.GetInt(SavedKeys.LevelsUnlocked));
        // The panel shows the same rating.
        Assert.Equal(line, p.Gm.WinRating!.Text);
    }

    [Fact]
    public void Pause_stops_the_countdown_the_car_the_traffic_and_the_walker_while_its_panel_runs_and_resume_goes_on()
    {
        using var p = new PlayWorld(level: 0, withAds: true);
        var net = AdsController.Instance!._admobManager!;
        // The pause panel's own timings are under test: the network is asked for interstitials but serves none.
        p.World.Service<AdNetworkSimulator>().Settings[AdFormat.Interstitial].Fill = 0;
        p.SkipToDriving();
        // Mid-walk: the passenger has been walking for a second.
        p.Touch(p.Obj("Level_0/Route/Pick"));
        p.Run(4.5);
        var walker = WayPointScript._instance!;
        Assert.True(walker.IsWalking);
        var traffic = p.Obj("City_Pre/Traffic/Traffic_0").Transform;
        // Taken just before the pause, to be compared without tolerance after it: a single frame
        // of movement would show.
        var (walkerAt, trafficAt, carAt) = (walker.Transform.Position, traffic.Position, p.Car.Transform.Position);
        float left = p.Gm.TimeLeft;
        string label = p.Gm.m_timerLabel!.Text;
        int interstitials = net.InterstitialShowRequests;

        p.G.Press("Pause");
        Assert.True(p.Shown("Pause_Panel"));
        Assert.True(p.World.Audio.GlobalPause);
        Assert.True(p.Shown("LoadingAds"));
        // Far longer than the panel's own loading, so that has finished while the game has stood
        // still throughout.
        p.Run(30);
        Assert.Equal(left, p.Gm.TimeLeft);
        Assert.Equal(label, p.Gm.m_timerLabel.Text);
        Assert.Equal(walkerAt, walker.Transform.Position);
        Assert.Equal(trafficAt, traffic.Position);
        Assert.Equal(carAt, p.Car.Transform.Position);
        Assert.False(p.Gm.isFail);
        // The panel's own loading and interstitial ran; the time scale was left alone.
        Assert.False(p.Shown("LoadingAds"));
        Assert.Equal(interstitials + 1, net.InterstitialShowRequests);
        // The standstill does not come from the time scale, so anything that moves during play has
        // to heed the pause itself.
        Assert.Equal(1f, p.World.Time.TimeScale);

        p.G.Press("Resume");
        Assert.False(p.Shown("Pause_Panel"));
        Assert.False(p.World.Audio.GlobalPause);
        p.Run(2);
        // Compared to one decimal, since the countdown is a float summed over many frames.
        Assert.Equal(left - 2f, p.Gm.TimeLeft, 1);
        Assert.NotEqual(trafficAt, traffic.Position);
        Assert.NotEqual(walkerAt, walker.Transform.Position);
        Assert.Equal(1, p.Events("user_clicked_game_pause_button"));
        Assert.Equal(1, p.Events("user_clicked_resume_button"));
    }

    [Theory]
    [InlineData("time", 0, "Time's up: the fare ran out of time")]
    [InlineData("wreck", 0, "Your car is wrecked")]
    [InlineData("damage zone", 0, "Your car is wrecked")]
    [InlineData("cone", 10, "You hit a cone")]
    public void The_fail_panel_says_why_the_level_failed(string how, int level, string reason)
    {
        using var p = new PlayWorld(level);
        if (how == "time")
        {
            // Set before driving begins, as the countdown must start from these two seconds.
            p.Gm.s_minutes[level] = 0;
            p.Gm.s_second[level] = 2;
        }
        p.SkipToDriving();
        switch (how)
        {
            case "wreck":
                // Little enough health is left for a single touch to wreck the car.
                p.Ride.CarHealth = 5;
                p.Touch(p.Obj("City_Pre/Traffic/Traffic_0"));
                break;
            case "damage zone":
                p.Ride.CarHealth = 5;
                p.Touch(p.Obj("Level_0/Damage_0"));
                break;
            case "cone":
                p.Touch(p.Obj("Level_10/Cone_0"));
                break;
        }
        // The limit has to cover the two seconds on the clock or the cone's 2.1 s of blinking, and
        // then the wait for the panel.
        p.RunUntil(() => p.Shown("Failed_Panel"), 8);
        Assert.Equal(reason, p.G.Obj("Failed_Panel/FailReason").GetComponent<Engine.TextLabel>()!.Text);
        Assert.True(p.Shown("Failed_Panel/FailReason"));

        // A later fail of another kind does not change what the panel says.
        p.Ride.CarHealth = 0;
        p.Touch(p.Obj("City_Pre/Traffic/Traffic_0"));
        // Only the time and cone rows can show a change here; for the other two the late reason
        // would read the same.
        Assert.Equal(reason, p.Gm.FailReasonLabel!.Text);
    }

    /// <summary>
    /// The kind is read from the object's name, so renaming an obstacle in a level changes the
    /// reason shown. A name of none of the three known kinds, such as Bollard, gets the general
    /// one.
    /// </summary>
    [Theory]
    [InlineData("Cone_3", FailReason.HitCone)]
    [InlineData("Barrier_0", FailReason.HitBarrier)]
    [InlineData("Parked_1", FailReason.HitParkedCar)]
    [InlineData("Bollard", FailReason.HitObstacle)]
    public void A_parking_obstacle_is_named_by_its_kind(string obstacle, FailReason expected) =>
        Assert.Equal(expected, FailReasons.ForObstacle(obstacle));

    [Fact]
    public void Next_hands_back_to_the_level_list_and_restart_reloads_the_level()
    {
        using var p = new PlayWorld(level: 10);
        p.Frames(1);
        p.Gm.Win();
        p.RunUntil(() => !p.Shown("LoadingAds"), 10);
        p.G.Press("Restart");
        Assert.Equal("GamePlay", p.World.Scenes.ActiveName);
        // The flag is clear again after the reload, so the level can be won a second time below.
        Assert.False(p.Gm.isComp);
        Assert.Equal(1, p.Events("user_clicked_restart_button"));

        p.Frames(1);
        p.Gm.Win();
        p.RunUntil(() => !p.Shown("LoadingAds"), 10);
        p.G.Press("Next");
        Assert.Equal("Menu", p.World.Scenes.ActiveName);
        // The menu has read the hand-over: it opened the parking list and cleared the flag.
        p.Frames(1);
        // Level 10 is a parking level, so the menu must come up on that list and not on the taxi
        // one.
        Assert.True(p.G.Menu.Mode2!.ActiveSelf);
        // Cleared once read, so a later visit to the menu does not jump to a list again.
        Assert.Equal(0, p.Store.GetInt(SavedKeys.IsNext));
    }

    [Fact]
    public void Menu_shows_the_loading_panel_for_2_s_then_loads_the_menu()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        p.G.Press("Pause");
        p.RunUntil(() => !p.Shown("LoadingAds"), 10); // the pause's own loading panel
        p.G.Press("Menu");
        Assert.True(p.Shown("LoadingAds"));
        // 1.9 s and then 2.1 s in all bracket the 2 s wait without depending on the exact frame.
        p.Run(1.9);
        Assert.Equal("GamePlay", p.World.Scenes.ActiveName);
        p.Run(0.2);
        Assert.Equal("Menu", p.World.Scenes.ActiveName);
        Assert.Equal(1, p.Events("user_clicked_home_button"));
    }
}

[Collection(GamePlayCollection.Name)]
public class PlayDirectTests
{
    /// <summary>
    /// Each row has one value out of range and the others valid, so the refusal can only come from
    /// that one. Level 9 is the gap between the taxi and parking lists.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 0)]
    [InlineData(19, 1, 0)]
    [InlineData(-1, 1, 0)]
    [InlineData(2, 5, 0)]
    [InlineData(2, 1, 3)]
    public void Levels_vehicles_and_weathers_outside_the_game_are_refused_and_write_nothing(int level, int vehicle, int weather)
    {
        using var g = new GameWorld();
        // The result is null when the start is accepted and something else when it is refused.
        Assert.NotNull(Scenes.GamePlayScene.PlayDirect(g.World, level, vehicle, weather));
        // Carries out a scene change if one was queued; without this the last assert would pass
        // even for a level that was about to load.
        g.World.ApplyPending();
        // Asks whether the key exists, because reading a missing number gives 0, which is also a
        // valid level.
        Assert.False(g.Store.HasKey(SavedKeys.Level_No));
        Assert.False(g.Store.HasKey(SavedKeys.Vehicle_No));
        Assert.NotEqual("GamePlay", g.World.Scenes.ActiveName);
    }

    [Fact]
    public void A_direct_start_plays_the_level_as_the_menu_would_have_started_it()
    {
        using var g = new GameWorld();
        Assert.Null(Scenes.GamePlayScene.PlayDirect(g.World, 11, 3, 1));
        g.World.ApplyPending();
        // The game manager is looked up only after the scene has been applied and has run a frame.
        g.Host.RunFrames(1);
        var gm = GameManager.instance!;
        Assert.Equal(11, gm.levelnum);
        // Vehicles are numbered from 1 in the call and from 0 in the game: 3 becomes index 2.
        Assert.Equal(2, gm.Vehicle_num);
        // The unlock after a win goes by the menu's level, so a direct start has to set it as
        // well.
        Assert.Equal(11, Menu.levelnum);
        Assert.Same(gm.NightSky, g.World.Render.Sky);
        Assert.True(gm.Vehicles[2].ActiveInHierarchy);
    }
}
