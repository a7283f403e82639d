/*
 * Plays a ride from pick-up to win, and its side events, by touching level objects with the
 * player's car and checking the game after counted frames. Each test builds its own PlayWorld,
 * skips to driving, then uses Touch to start an event and Frames, Run or RunUntil to move time on.
 * Sixty frames make one second, so the frame counts add up to the delays named in the tests. Most
 * delays are checked from both sides: nothing has changed one frame early, and the change is there
 * on the next. The game state is reached partly through statics such as WayPointScript._instance
 * and MyPathManager._instance, which have to be read after the world exists.
 */
using System.Numerics;
using Fareway.Game.Ads;
using Fareway.Game.Characters;
using Fareway.Game.Play;
using Fareway.Kits.Vehicles;
using Fareway.Services.Ads;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

/// <summary>
/// The shared collection keeps xUnit from running these classes at the same time, which matters
/// because the game keeps static state such as uiManage.score and CarController.Refuel.
/// </summary>
[Collection(GamePlayCollection.Name)]
public class RideTests
{
    [Fact]
    public void A_pick_up_covers_the_screen_3_s_snaps_the_car_and_starts_the_walk_at_3_5_s_and_hides_the_controls_at_3_7_s()
    {
        using var p = new PlayWorld(level: 0, withAds: true);
        var net = AdsController.Instance!._admobManager!;
        // The ride's own timings are under test: the network is asked for interstitials but serves none.
        p.World.Service<AdNetworkSimulator>().Settings[AdFormat.Interstitial].Fill = 0;
        p.SkipToDriving();
        var pick = p.Obj("Level_0/Route/Pick");
        var walker = WayPointScript._instance!;
        // Counted just before the touch, so that requests made while getting to the driving stage
        // do not enter into the comparison.
        int interstitials = net.InterstitialShowRequests;

        p.Touch(pick);
        Assert.Equal(interstitials + 1, net.InterstitialShowRequests);
        Assert.True(p.Shown("SplashScreen"));
        Assert.True(p.Body.IsKinematic);
        Assert.False(pick.ActiveSelf);
        Assert.Equal("Boarder1_0_0", MyPathManager._instance!.Target!.Object.Name);

        // The counts run on from the touch: 59 + 1 makes 60 frames, the 1 s at which the car jumps
        // to the pick-up point behind the splash screen.
        p.Frames(59);
        Assert.True(Vector3.Distance(p.Car.Transform.Position, pick.Transform.Position) > 5);
        p.Frames(1);
        Assert.True(Vector3.Distance(p.Car.Transform.Position, pick.Transform.Position) < 0.01f);

        // 60 + 119 + 1 = 180 frames, so the splash screen goes at 3 s.
        p.Frames(119);
        Assert.True(p.Shown("SplashScreen"));
        p.Frames(1);
        Assert.False(p.Shown("SplashScreen"));

        // 180 + 29 + 1 = 210 frames, or 3.5 s. The car's body is released in the same frame as the
        // walk starts.
        p.Frames(29);
        Assert.False(walker.IsWalking);
        Assert.True(p.Body.IsKinematic);
        p.Frames(1);
        Assert.True(walker.IsWalking);
        Assert.False(p.Body.IsKinematic);
        Assert.True(p.Gm.Canvas!.ActiveSelf);

        // 210 + 11 + 1 = 222 frames, or 3.7 s.
        p.Frames(11);
        Assert.True(p.Gm.Canvas.ActiveSelf);
        p.Frames(1);
        Assert.False(p.Gm.Canvas.ActiveSelf);

        // The passenger walks to the door, gets in, and the controls come back a second after sitting.
        p.RunUntil(() => p.Gm.Canvas.ActiveSelf, 15);
        Assert.False(walker.IsWalking);
        // Parenting the passenger to the car is what makes them travel with it; the next test
        // waits on the same sign to know they are aboard.
        Assert.Equal(p.Car.Transform, walker.Transform.Parent);
        Assert.Equal("Sitting", walker.Boy_Animator!.LastPlayedState);
        Assert.True(p.Ride.anim!.GetBool("Pick"));
    }

    [Fact]
    public void After_the_drop_the_car_stays_held_and_the_passenger_gets_out_and_wins_at_10_9_s()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var walker = WayPointScript._instance!;
        p.Touch(p.Obj("Level_0/Route/Pick"));
        // Aboard, and the controls back a second after sitting.
        p.RunUntil(() => walker.Transform.Parent == p.Car.Transform && p.Gm.Canvas!.ActiveSelf, 20);
        // Reaching the boarder moves the target on to the drop, so the touches have to come in the
        // order pick, boarder, drop.
        p.Touch(p.Obj("Level_0/Route/Boarder1_0_0"));
        var drop = p.Obj("Level_0/Route/Drop");
        Assert.Equal(drop.Transform, MyPathManager._instance!.Target);

        p.Touch(drop);
        Assert.True(p.Shown("SplashScreen"));
        p.Frames(180);
        Assert.False(p.Shown("SplashScreen"));
        Assert.False(p.Gm.Canvas!.ActiveSelf);
        // With the 180 frames already run, 59 + 1 more makes 240, so the getting-out animation
        // starts 4 s after the drop was touched.
        p.Frames(59);
        Assert.NotEqual("Existing", walker.Boy_Animator!.LastPlayedState);
        p.Frames(1);
        Assert.Equal("Existing", walker.Boy_Animator.LastPlayedState);

        // 1.3 s after the call the passenger is out of the car and the door plays its drop.
        p.Run(1.35);
        Assert.Null(walker.Transform.Parent);
        Assert.True(p.Ride.anim!.GetBool("Drop"));
        Assert.False(p.Ride.anim.GetBool("Pick"));

        // Controls back at 8.2 s with the driving buttons hidden, the wave at 9.4 s, the win at 10.9 s.
        p.Frames(HeadlessFramesTo(p, 8.2) - 1);
        Assert.False(p.Gm.Canvas.ActiveSelf);
        p.Frames(1);
        Assert.True(p.Gm.Canvas.ActiveSelf);
        Assert.False(p.Gm.Drive_Allbtns!.ActiveSelf);
        // From 8.2 s to 10.9 s is 162 frames, again with the last one held back so that the win
        // can be pinned to a single frame.
        p.Frames(HeadlessFramesTo(p, 10.9) - 1);
        Assert.False(p.Gm.isComp);
        Assert.Equal("Bye", walker.Boy_Animator.LastPlayedState);
        p.Frames(1);
        Assert.True(p.Gm.isComp);
        Assert.True(p.Shown("Win_Panel"));
        Assert.True(p.Body.IsKinematic);
        // The car must stay held after the win as well, so the body is looked at again 3 s later.
        p.Run(3);
        Assert.True(p.Body.IsKinematic);
    }

    // Frames from now until the given time after the last touch (kept by the test below).
    static int HeadlessFramesTo(PlayWorld p, double secondsAfterTouch) =>
        (int)Math.Round((p.TouchedAt + secondsAfterTouch - p.Now) * 60);

    [Fact]
    public void Twenty_hits_fail_the_level_and_the_faces_follow_the_health_bands()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var traffic = p.Obj("City_Pre/Traffic/Traffic_0");
        var gm = p.Gm;
        var control = p.Ride;
        // Gives the first active face in the order mild, medium, bad, or null when none is up.
        string? FaceShown() =>
            control.Emoji1!.ActiveSelf ? "mild" : control.Emoji2!.ActiveSelf ? "medium" : control.Emoji3!.ActiveSelf ? "bad" : null;

        var seen = new List<string?>();
        for (int hit = 1; hit <= 20; hit++)
        {
            p.Touch(traffic);
            seen.Add(FaceShown());
            // The nineteenth hit must leave the level running, which pins the failure to the
            // twentieth.
            if (hit == 19) Assert.False(gm.isFail);
            p.Untouch(traffic);
            // One frame over a second lets the face of this hit go away, so the next reading can
            // only come from the next hit.
            p.Frames(61);
            Assert.Null(FaceShown());
        }
        // The bands are given by hit number: hit 3 shows nothing, hit 4 is mild, hit 8 medium and
        // hit 16 bad, while 19 and 20 fall through to null.
        var expected = Enumerable.Range(1, 20).Select(h => h switch
        {
            <= 3 => null,
            <= 7 => "mild",
            <= 15 => "medium",
            <= 18 => "bad",
            _ => (string?)null,
        });
        Assert.Equal(expected, seen);
        Assert.Equal(0f, control.CarHealth);
        Assert.True(gm.isFail);
        Assert.Equal(0f, gm.vehiclesctd!.GetComponent<Control>()!.Health!.FillAmount);
    }

    [Fact]
    public void A_damage_zone_lowers_health_without_a_face_and_cash_and_fuel_pay_out()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var control = p.Ride;
        p.Touch(p.Obj("Level_0/Damage_0"));
        Assert.Equal(95f, control.CarHealth);
        Assert.False(control.Emoji1!.ActiveSelf || control.Emoji2!.ActiveSelf || control.Emoji3!.ActiveSelf);

        // Two cash pick-ups half a second apart each pay; the pop-up goes 1 s after the first.
        p.Touch(p.Obj("Level_0/Cash_0"));
        Assert.True(control.Cash!.ActiveSelf);
        p.Run(0.5);
        p.Touch(p.Obj("Level_0/Cash_1"));
        Assert.Equal(200, p.Store.GetInt(SavedKeys.Cash));
        Assert.Equal(200, uiManage.score);
        Assert.Equal(2, p.World.Audio.Played.Count(s => s.ClipName == "coin")); // each pick-up rings
        // The half second before the second coin is 30 frames, so 30 + 29 + 1 = 60 counted from
        // the first. The second coin therefore does not lengthen the pop-up.
        p.Frames(29);
        Assert.True(control.Cash.ActiveSelf);
        p.Frames(1);
        Assert.False(control.Cash.ActiveSelf);
        Assert.False(p.Obj("Level_0/Cash_0").ActiveSelf);
        p.Frames(1);
        Assert.Equal("200", p.G.Obj("textScore").GetComponent<Engine.TextLabel>()!.Text);
        Assert.Equal(" 200", p.Gm.text!.Text);

        var vehicle = p.Car.GetComponent<Vehicle>()!;
        // Nearly emptied first, so that the refill to capacity can be told from a tank that was
        // already full.
        vehicle.SetFuel(1);
        p.Touch(p.Obj("Level_0/Fuel_0"));
        Assert.True(CarController.Refuel);
        p.RunUntil(() => !CarController.Refuel, 1); // taken by the car's next physics step
        Assert.Equal(vehicle.Handling.FuelCapacity, vehicle.Fuel, 1);
        Assert.Contains(p.World.Audio.Played, s => s.ClipName == "coin" && s.OneShot);

        // Failing keeps the cash picked up before it.
        p.Gm.Failed();
        Assert.Equal(200, p.Store.GetInt(SavedKeys.Cash));
    }

    [Fact]
    public void The_cash_note_stands_still_through_a_pause_and_goes_a_second_of_play_after_its_coin()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var note = p.Ride.Cash!;
        p.Touch(p.Obj("Level_0/Cash_0"));
        // Frames of play are 30 + 29 + 1 = 60. If the 120 paused frames counted too, the note
        // would be gone before the pause ended.
        p.Frames(30);
        p.World.GameplayPaused = true;
        p.Frames(120);
        Assert.True(note.ActiveSelf);
        p.World.GameplayPaused = false;
        p.Frames(29);
        Assert.True(note.ActiveSelf);
        p.Frames(1);
        Assert.False(note.ActiveSelf);
    }
}
