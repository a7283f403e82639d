/*
 * Follows passengers through boarding, riding and getting out, and checks the distance marker,
 * which levels win on a drop, and the handover from a first passenger to a second. Walkers and
 * route are reached through static _instance fields that belong to the running level, so they are
 * read only once a PlayWorld has been built and stepped. Route points are touched in the order of
 * the ride; a touch sets off timed sequences, which are checked against the moment of the touch or
 * by counting frames at 60 a second.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Characters;
using Fareway.Game.Play;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

/// <summary>
/// xUnit runs the classes of one collection in turn. Side by side, their worlds would compete for
/// the same static _instance fields.
/// </summary>
[Collection(GamePlayCollection.Name)]
public class PassengerTests
{
    [Fact]
    public void The_marker_shows_within_25_units_and_hides_3_s_after_the_last_frame_the_car_was_that_near()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var walker = WayPointScript._instance!;
        var marker = walker.Taxi!;
        var at = walker.Transform.Position;
        Assert.False(marker.ActiveSelf);
        Assert.Equal(0, walker.PendingTaxiOff);

        // The limit is inclusive: exactly 25 units is near, 25.01 further down is not. The pending
        // count of 1 shows that a hide is already waiting while the marker is up.
        p.PlaceCar(at + new Vector3(25f, 0, 0));
        p.Frames(1);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(1, walker.PendingTaxiOff);
        Assert.Equal("25", walker.Dis_Count!.Text);

        p.PlaceCar(at + new Vector3(25.01f, 0, 0));
        // The hide is due 180 frames after the last near frame: 179 leave the marker showing, and
        // the next one hides it and clears the pending count.
        p.Frames(179);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(1, walker.PendingTaxiOff);
        p.Frames(1);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(0, walker.PendingTaxiOff);

        p.PlaceCar(at + new Vector3(4.6f, 0, 0));
        p.Frames(1);
        // The distance is rounded to whole units and padded to two digits: 4.6 gives "05", 123.2
        // gives "123".
        Assert.Equal("05", walker.Dis_Count.Text);
        p.PlaceCar(at + new Vector3(123.2f, 0, 0));
        p.Frames(1);
        Assert.Equal("123", walker.Dis_Count.Text);
    }

    [Fact]
    public void Only_levels_0_1_3_4_6_7_and_8_win_when_the_first_passenger_has_got_out()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var walker = WayPointScript._instance!;
        var winners = new List<int>();
        for (int level = 0; level <= 10; level++)
        {
            // One world serves all the rounds and only level_num changes. The win events add up
            // from round to round, so the count is read afresh in each.
            walker.level_num = level;
            int before = p.Events("winfunction_called");
            walker.Exiting_Fun();
            p.Frames(413);
            // A win is due on the 414th frame, 6.9 s after Exiting_Fun, and not before. One that
            // came later would show up as an extra event in the next level's round.
            Assert.Equal(before, p.Events("winfunction_called"));
            p.Frames(1);
            if (p.Events("winfunction_called") > before) winners.Add(level);
        }
        Assert.Equal(new[] { 0, 1, 3, 4, 6, 7, 8 }, winners);
        Assert.Equal("Bye", walker.Boy_Animator!.LastPlayedState);
        Assert.Contains(p.World.Audio.Played, s => s.ObjectName == "thankusound");
    }

    [Fact]
    public void A_walker_that_starts_while_one_is_live_does_not_take_the_shared_place()
    {
        using var p = new PlayWorld(level: 2);
        // The level's own walkers need a frame to claim the shared places before the newcomers are
        // made; the second frame gives the newcomers their chance to take them.
        p.Frames(1);
        var first = WayPointScript._instance;
        var second = WayPointScript_Rider2._instance;
        Assert.NotNull(first);
        Assert.NotNull(second);
        p.World.CreateObject("Another").AddComponent<WayPointScript>();
        p.World.CreateObject("Another2").AddComponent<WayPointScript_Rider2>();
        p.Frames(1);
        Assert.Same(first, WayPointScript._instance);
        Assert.Same(second, WayPointScript_Rider2._instance);
    }

    [Fact]
    public void In_level_2_the_first_drop_lets_the_second_passenger_board_with_the_driving_buttons_back_and_the_second_drop_wins()
    {
        using var p = new PlayWorld(level: 2);
        p.SkipToDriving();
        var route = MyPathManager._instance!;
        var first = WayPointScript._instance!;
        var second = WayPointScript_Rider2._instance!;
        SceneObject Point(string name) => p.Obj($"Level_2/Route/{name}");

        p.Touch(Point("Pick"));
        // Aboard, and the controls back a second after sitting.
        p.RunUntil(() => first.Transform.Parent == p.Car.Transform && p.Gm.Canvas!.ActiveSelf, 20);
        p.Touch(Point("Boarder1_0_0"));
        p.Touch(Point("Boarder1_0_1"));
        p.Touch(Point("Drop"));
        // Later waits run to a time counted from this touch, as in drop + 8.3 - p.Now, so the time
        // already spent is taken off and does not pile up.
        double drop = p.TouchedAt;
        Assert.Equal(Point("Pick2").Transform, route.Target);

        // The car is snapped onto the drop, where the second pick-up waits; the first passenger gets out
        // (without a win, and the farewell puts the driving buttons away), and then the physics finds
        // the car standing in the second pick-up.
        p.Run(1.2);
        Assert.True(Vector3.Distance(p.Car.Transform.Position, Point("Pick2").Transform.Position) < 0.01f);
        Assert.True(Point("Pick2").ActiveSelf);
        p.Run(drop + 8.3 - p.Now);
        // The test never touches Pick2 itself: the point going out and the target moving on show
        // that the standing car set it off.
        Assert.False(Point("Pick2").ActiveSelf);
        Assert.Equal("Boarder1_1_0", route.Target!.Object.Name);
        Assert.Null(first.Transform.Parent);
        Assert.False(p.Gm.Drive_Allbtns!.ActiveSelf);

        // The second pick-up's sequence releases the car; once the second passenger sits, the controls
        // and the driving buttons are back.
        p.Run(drop + 11.8 - p.Now);
        Assert.False(p.Body.IsKinematic);
        // The first drop must not finish the level, as the second ride is still to come.
        Assert.False(p.Gm.isComp);
        p.RunUntil(() => second.IsSeated, 10);
        Assert.Equal(p.Car.Transform, second.Transform.Parent);
        Assert.True(p.Gm.Canvas!.ActiveSelf);
        Assert.True(p.Gm.Drive_Allbtns.ActiveInHierarchy);
        // Boarding again must leave the animator's flags as a pick-up does, with nothing left over
        // from the first drop.
        Assert.True(p.Ride.anim!.GetBool("Pick"));
        Assert.False(p.Ride.anim.GetBool("Drop"));

        p.Touch(Point("Boarder1_1_0"));
        p.Touch(Point("Boarder1_1_1"));
        p.Touch(Point("Drop2"));
        double drop2 = p.TouchedAt;
        Assert.True(p.Body.IsKinematic);
        // 491 + 1 makes 492 frames, or 8.2 s: the body stays kinematic, so physics cannot move the
        // car, until that very frame.
        p.Frames(491);
        Assert.True(p.Body.IsKinematic);
        p.Frames(1);
        Assert.False(p.Body.IsKinematic);
        Assert.Equal(drop2 + 8.2, p.Now, 3);

        // Another 264 frames bring the total to 756, or 12.6 s after the second drop, when the
        // level is won.
        p.Frames(263);
        Assert.False(p.Gm.isComp);
        p.Frames(1);
        Assert.True(p.Gm.isComp);
        Assert.Equal(drop2 + 12.6, p.Now, 3);
        Assert.True(p.Shown("Win_Panel"));
        Assert.Equal(350, p.Store.GetInt(SavedKeys.Cash));
    }
}
