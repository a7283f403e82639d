/*
 * Drives the real menu through GameWorld and reads back two things: the integer keys in the store,
 * and which screens are shown. Each test fills the store first, then loads the menu, because the
 * menu acts on the saved keys as it starts. StartApp runs the whole start, while Load("Menu") runs
 * the menu's start alone or a second time. The cases cover the defaults, the cash steps of
 * VehicleUnlocked, and the IsNext and IsNext2 flags, which choose the screen and are set back to
 * 0.
 */
using Fareway.Engine;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

public class MenuStartTests
{
    [Fact]
    public void First_start_writes_the_defaults_and_opens_only_the_first_level_of_each_list()
    {
        using var g = new GameWorld();
        g.StartApp();
        var s = g.Store;
        // HasKey is asserted beside the value because a 0 alone would not show that the key had
        // been written.
        foreach (var key in new[] { "LevelsUnlocked", "LevelsUnlocked1", "LevelsUnlocked2", "First_Time", "First_Time_Mat" })
        {
            Assert.True(s.HasKey(key), key);
            Assert.Equal(0, s.GetInt(key));
        }
        Assert.Equal(1, s.GetInt("VehicleUnlocked"));
        Assert.Equal(1, s.GetInt("Vehicle_No"));
        Assert.Equal(1, s.GetInt("isVehiclepurchased1"));
        // The start leaves Cash unwritten, yet both labels must still read 0$.
        Assert.False(s.HasKey("Cash"));
        Assert.Equal("0$", g.Menu.ctext!.Text);
        Assert.Equal("0$", g.Menu.ctext1!.Text);
        Assert.True(g.Shown("Menu_Panel"));

        // Each list shows its panel's level buttons as they start, so open the three lists.
        g.Menu.Mode1!.SetActive(true);
        g.Menu.Mode2!.SetActive(true);
        g.Menu.Mode3!.SetActive(true);
        // The lists were only just switched on, so a frame has to pass for their start code to set
        // the buttons.
        g.Host.RunFrames(1);
        Assert.False(g.Shown("Mode1/Levels/0/Lock"));
        // An open level has no sprite and a closed one has "lock". Mode1 also has a Lock child to
        // check, while the other two lists are checked by sprite only.
        Assert.Null(g.Obj("Mode1/Levels/0").GetComponent<Image>()!.Sprite);
        Assert.True(g.Shown("Mode1/Levels/1/Lock"));
        Assert.Equal("lock", g.Obj("Mode1/Levels/1").GetComponent<Image>()!.Sprite);
        foreach (var list in new[] { "Mode2", "Mode3" })
        {
            Assert.Null(g.Obj($"{list}/Levels/0").GetComponent<Image>()!.Sprite);
            Assert.Equal("lock", g.Obj($"{list}/Levels/1").GetComponent<Image>()!.Sprite);
        }
    }

    [Fact]
    public void Second_start_changes_nothing_but_VehicleUnlocked_and_the_return_flags()
    {
        using var g = new GameWorld();
        g.StartApp();
        g.Press("Play"); // the garage's first visit writes the first car's paint keys too
        g.Host.RunFrames(1);
        g.Store.SetInt("Cash", 9000);
        g.Store.SetInt("IsNext", 1);
        g.Store.SetInt("IsNext2", 1);
        g.Store.SetInt("Level_No", 3);
        // The values are copied into a separate dictionary so that the comparison does not depend
        // on what Snapshot hands out.
        var before = g.Store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);

        g.Load("Menu");
        var after = g.Store.Snapshot();
        // This walks only the keys present afterwards, so it finds new and altered ones. A removed
        // key would slip past, which is why the two counts are compared as well.
        var changed = after.Where(kv => !before.TryGetValue(kv.Key, out var v) || !Equals(v, kv.Value)).Select(kv => kv.Key).ToHashSet();
        Assert.Equal(new HashSet<string> { "VehicleUnlocked", "IsNext", "IsNext2" }, changed);
        Assert.Equal(before.Count, after.Count);
        // 9000 is past the 8000 step, so the value goes from the 1 of the first start to 4.
        Assert.Equal(4, g.Store.GetInt("VehicleUnlocked"));
        Assert.Equal("9000$", g.Menu.ctext!.Text);
    }

    /// <summary>
    /// Vehicle_No being present is enough to hold back the ownership default, so
    /// isVehiclepurchased1 stays absent and the chosen car stays 3.
    /// </summary>
    [Fact]
    public void A_store_that_has_the_vehicle_but_not_its_ownership_is_left_as_it_is()
    {
        using var g = new GameWorld();
        g.Store.SetInt("Vehicle_No", 3);
        g.Load("Menu");
        Assert.False(g.Store.HasKey("isVehiclepurchased1"));
        Assert.Equal(3, g.Store.GetInt("Vehicle_No"));
    }

    /// <summary>
    /// The rows sit on both sides of each step: 3999 gives 1, 4000 gives 2, 7999 still gives 2 and
    /// 8000 gives 4. The value 3 is not among the results.
    /// </summary>
    [Theory]
    [InlineData(null, 3999, 1)]
    [InlineData(null, 4000, 2)]
    [InlineData(null, 7999, 2)]
    [InlineData(null, 8000, 4)]
    [InlineData(4, 100, 4)] // never lowered once written
    public void VehicleUnlocked_follows_the_cash_at_each_start(int? saved, int cash, int expected)
    {
        using var g = new GameWorld();
        // A null leaves the key out altogether, which is the first-start case, not a saved zero.
        if (saved is { } v) g.Store.SetInt("VehicleUnlocked", v);
        g.Store.SetInt("Cash", cash);
        g.Load("Menu");
        Assert.Equal(expected, g.Store.GetInt("VehicleUnlocked"));
    }

    /// <summary>
    /// Levels 0 and 8 lead to Mode1, and 10, 12 and 18 to Mode2. The numbers just outside, -1, 9
    /// and 19, fall back to the mode selection.
    /// </summary>
    [Theory]
    [InlineData(8, "Mode1")]
    [InlineData(0, "Mode1")]
    [InlineData(10, "Mode2")]
    [InlineData(12, "Mode2")]
    [InlineData(18, "Mode2")]
    [InlineData(9, "Mode_selection")]
    [InlineData(19, "Mode_selection")]
    [InlineData(-1, "Mode_selection")]
    public void Return_by_Next_opens_the_level_list_of_the_last_level(int level, string screen)
    {
        using var g = new GameWorld();
        g.Store.SetInt("IsNext", 1);
        g.Store.SetInt("Level_No", level);
        g.Load("Menu");
        Assert.True(g.Shown(screen));
        // The other three screens are checked too, so a return that opened two at once would fail.
        foreach (var other in new[] { "Mode1", "Mode2", "Mode3", "Mode_selection" }.Where(o => o != screen))
            Assert.False(g.Shown(other), other);
        Assert.False(g.Shown("Menu_Panel"));
        Assert.Equal(0, g.Store.GetInt("IsNext"));
        Assert.Equal(level, g.Store.GetInt("Level_No"));
    }

    [Fact]
    public void Back_from_a_level_the_weather_and_mode_screens_stand_before_the_garage_with_the_car_driven()
    {
        using var g = new GameWorld();
        g.Store.SetInt("IsNext", 1);
        g.Store.SetInt("Level_No", 3);
        g.Store.SetInt("Vehicle_No", 2);
        g.Load("Menu");
        g.Press("LevelBack");
        Assert.True(g.Shown("WeatherSelectionPanel"));
        Assert.True(g.Shown("Garage") && g.Shown("GarageCam"));
        g.Press("WBack");
        Assert.True(g.Shown("Mode_selection"));
        Assert.True(g.Shown("Garage") && g.Shown("GarageCam"));
        Assert.True(g.Shown("VehicleSel_2"));
        Assert.False(g.Shown("VehicleSel_1"));

        // Back in the garage the set shown is that car's, so paging goes on from it.
        g.Press("ModeBack");
        Assert.True(g.Shown("Vehicle_Selection/2"));
        // Paging starts from car 2, the saved Vehicle_No, so one step right must give car 3.
        // Starting from the first car would give 2.
        g.Press("Right");
        Assert.True(g.Shown("VehicleSel_3"));
    }

    [Fact]
    public void Both_return_flags_run_both_steps_and_the_entry_animations_end_after_seven_seconds()
    {
        using var g = new GameWorld();
        g.Store.SetInt("IsNext", 1);
        g.Store.SetInt("IsNext2", 1);
        // Level 14 makes the IsNext step open Mode2, while IsNext2 opens Mode3, so the effects of
        // the two steps can be told apart.
        g.Store.SetInt("Level_No", 14);
        g.Load("Menu");
        Assert.True(g.Shown("Mode2"));
        Assert.True(g.Shown("Mode3"));
        Assert.False(g.Shown("Menu_Panel"));
        Assert.Equal(0, g.Store.GetInt("IsNext"));
        Assert.Equal(0, g.Store.GetInt("IsNext2"));

        var anim = g.Menu.Mode2!.GetComponent<Animator>()!;
        g.Run(6.9);
        Assert.True(anim.Enabled);
        // 6.9 and 0.2 seconds make 7.1, just past the limit of seven.
        g.Run(0.2);
        Assert.False(anim.Enabled);
        Assert.False(g.Menu.Mode3!.GetComponent<Animator>()!.Enabled);
        // Mode1 was not opened by either flag, so its animator is left enabled.
        Assert.True(g.Menu.Mode1!.GetComponent<Animator>()!.Enabled);
    }
}
