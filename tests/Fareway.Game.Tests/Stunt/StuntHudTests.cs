/*
 * Presses keys in a headless stunt scene and reads back what the HUD and camera show. The driving
 * tests first wait for the controls, tap E and wait for the engine, since the throttle is tested
 * on a running car. Each check then compares the display with the vehicle's own state or with a
 * value noted earlier in the same test. The last two tests cover the panels: which of them hide
 * the key help, and that Esc does not pause behind the win panel.
 */
using Fareway.Engine;
using Fareway.Game.Stunt;
using Fareway.Game.Tests.GamePlay;
using Fareway.Kits.Vehicles;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Stunt;

/// <summary>What the player sees on a stunt course: the speedometer, the nitro (flames, the lit button, the wider view), the key help.</summary>
[Collection(GamePlayCollection.Name)]
public class StuntHudTests
{
    [Fact]
    public void Shift_burns_the_nitro_with_flames_a_lit_button_and_a_wider_view_and_they_go_when_it_is_let_go_or_the_tank_is_dry()
    {
        // The first course has nitro from the start.
        using var s = new StuntWorld(0);
        // The controls appear 7 s after the scene starts, so input is given after that.
        s.Run(7.2);
        s.World.Input.SetKey(Key.E, true);
        // The key has to be down for a whole frame to be seen before it is let go.
        s.Frames(1);
        s.World.Input.SetKey(Key.E, false);
        var car = s.Car.GetComponent<Vehicle>()!;
        var flame = s.Car.GetComponent<NitroFlame>()!;
        var camera = s.World.Find("MainCamera")!;
        var chase = camera.GetComponent<StuntCamera>()!;
        var view = camera.GetComponent<Camera>()!;
        var button = s.Obj("HUD/Canves/NoS_btn").GetComponent<Image>()!;
        s.RunUntil(() => car.EngineRunning, 5);

        s.World.Input.SetKey(Key.Up, true);
        s.Run(2);
        // The baseline is read while driving on throttle alone, so the later differences come from
        // the nitro.
        float plainFov = view.FieldOfView;
        Assert.False(flame.Burning, "no flames on the throttle alone");
        Assert.Equal(StuntDashboard.NitroIdle, button.Color);
        Assert.Equal(0f, chase.Boost);

        s.World.Input.SetKey(Key.LeftShift, true);
        // The view needs time to widen, and 0.6 s must be enough to reach the full BoostWiden
        // within 0.01.
        s.Run(0.6);
        Assert.True(car.NitroActive);
        Assert.True(flame.Burning);
        Assert.True(flame.Flames!.ActiveInHierarchy);
        Assert.Equal(StuntDashboard.NitroLit, button.Color);
        Assert.Equal(plainFov + chase.BoostWiden, view.FieldOfView, 0.01f);

        s.World.Input.SetKey(Key.LeftShift, false);
        s.Run(0.8);
        Assert.False(flame.Burning);
        Assert.Equal(StuntDashboard.NitroIdle, button.Color);
        Assert.Equal(plainFov, view.FieldOfView, 0.01f);

        // Held on an empty tank: nothing burns, so nothing shows.
        car.AddNitro(-car.NitroGauge);
        s.World.Input.SetKey(Key.LeftShift, true);
        s.Run(0.5);
        // Adding the negated gauge has brought the tank to zero, so the held key has nothing to
        // burn.
        Assert.False(car.NitroActive);
        Assert.False(flame.Burning);
        Assert.Equal(plainFov, view.FieldOfView, 0.01f);
        s.World.Input.SetKey(Key.LeftShift, false);
        s.World.Input.SetKey(Key.Up, false);
    }

    [Fact]
    public void The_speedometer_shows_the_cars_speed_in_whole_km_h()
    {
        using var s = new StuntWorld(1);
        var speed = s.Obj("HUD/CourseInfo/SpeedPanel/Speed").GetComponent<TextLabel>()!;
        Assert.Equal("0 km/h", speed.Text);
        s.Run(7.2);
        s.World.Input.SetKey(Key.E, true);
        s.Frames(1);
        s.World.Input.SetKey(Key.E, false);
        var car = s.Car.GetComponent<Vehicle>()!;
        s.RunUntil(() => car.EngineRunning, 5);
        s.World.Input.SetKey(Key.Up, true);
        // 15 m/s is 15 * 3.6 = 54 km/h, which is why the reading is expected above 50 further
        // down.
        s.RunUntil(() => car.Speed > 15, 10);
        s.Frames(1);
        int kmh = StuntDashboard.Kmh(car.Speed);
        Assert.EndsWith(" km/h", speed.Text);
        // "54 km/h" splits to "54". One km/h either way is allowed, as the label and this test may
        // read the speed at slightly different moments.
        Assert.InRange(int.Parse(speed.Text.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture), kmh - 1, kmh + 1);
        Assert.True(StuntDashboard.Kmh(car.Speed) > 50);
        s.World.Input.SetKey(Key.Up, false);

        // Off the side into the bay: the reading stays where the course ended while the car falls on.
        // Nose down, so the fall itself is speed along the car.
        var noseDown = s.Car.Transform.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, -1.2f);
        s.Body.Teleport(s.Car.Transform.Position + new System.Numerics.Vector3(30, 0, 0), noseDown);
        s.RunUntil(() => s.Sm.isFail, 5);
        // Noted at the moment of failure. The car falls for 3 s more, so a speedometer still
        // running would show another number.
        var atFail = speed.Text;
        s.Run(3);
        Assert.Equal(atFail, speed.Text);
    }

    [Fact]
    public void F1_shows_and_hides_the_key_help_while_driving_and_the_pause_and_fail_panels_take_it_away()
    {
        using var s = new StuntWorld(2);
        s.Run(7.5);
        var card = s.Obj("HUD/KeyHelp");
        Assert.False(card.ActiveSelf);
        // Runs a frame with the key down and one with it up, so that the next call counts as a new
        // press and toggles again.
        void F1()
        {
            s.World.Input.SetKey(Key.F1, true);
            s.Frames(1);
            s.World.Input.SetKey(Key.F1, false);
            s.Frames(1);
        }
        F1();
        Assert.True(card.ActiveInHierarchy);
        Assert.Contains(s.G.All("HUD/KeyHelp/Line"), l => l.GetComponent<TextLabel>()!.Text.StartsWith("Shift", StringComparison.Ordinal));
        F1();
        Assert.False(card.ActiveSelf);
        F1();
        s.Sm.Game_Function("Pause");
        s.Frames(1);
        Assert.False(card.ActiveSelf, "the pause panel takes the card away");
        s.Sm.Game_Function("Resume");
        s.Frames(1);
        F1();
        // The card stayed hidden after Resume, so one press shows it. If the pause had only
        // covered it, this press would have hidden it.
        Assert.True(card.ActiveSelf);
        s.Sm.Failed();
        s.Frames(1);
        Assert.False(card.ActiveSelf, "the fail panel takes the card away");
        F1();
        Assert.False(card.ActiveSelf, "F1 does nothing once the course is over");
    }

    [Fact]
    public void Esc_at_the_win_panel_does_not_pause_behind_it()
    {
        using var s = new StuntWorld(0);
        s.Run(7.2);
        // The panel is switched on directly, without Win, so its being visible must be enough to
        // block the pause.
        s.Sm.Win_Panel!.SetActive(true);
        s.World.Input.SetKey(Key.Escape, true);
        s.Frames(1);
        s.World.Input.SetKey(Key.Escape, false);
        // The wait also catches a pause that would take effect late.
        s.Run(2.5);
        Assert.False(s.Sm.Pause_Panel!.ActiveSelf);
        Assert.False(s.World.GameplayPaused);
    }
}
