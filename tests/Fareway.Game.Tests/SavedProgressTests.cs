/*
 * Checks how saved progress and the sound setting behave when things go wrong: a win must reach
 * the disk within its frame, unusable vehicle or level numbers must fall back to defaults, cash
 * must not overflow, and a broken settings file or missing sound device must be reported to the
 * player. Most tests put values into a world's store first and only then load the scene that reads
 * them. The cash test needs no world and calls Progress on a bare store.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Engine.Storage;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

/// <summary>Saved progress as a player meets it: on disk as it is won, bad values read safely, and told when something is wrong.</summary>
public class SavedProgressTests
{
    [Fact]
    public void A_win_is_on_disk_at_the_end_of_its_frame_without_a_quit_or_a_pause()
    {
        using var p = new PlayWorld(0);
        // Clears earlier pending writes out of the way, so what the disk shows later comes from
        // the lines below.
        p.Store.Flush();
        p.Store.SetInt(SavedKeys.LevelsUnlocked, 0);
        p.Frames(2);
        p.Gm.Win();
        p.Frames(1);

        // What another run would read now, were the power cut.
        var disk = new SettingsStore(p.Store.FilePath, new EngineLog());
        // This second store reads the file afresh, so values held only in the first store's memory
        // would not show up.
        Assert.Equal(Progress.WinCash, disk.GetInt(SavedKeys.Cash));
        Assert.Equal(1, disk.GetInt(SavedKeys.LevelsUnlocked));
    }

    /// <summary>
    /// The value is an object so that a row can hold a number or text. Vehicle 0 is a bad value
    /// because saved vehicles count from 1.
    /// </summary>
    public static TheoryData<string, object> BadGamePlayValues => new()
    {
        { SavedKeys.Vehicle_No, "two" },
        { SavedKeys.Vehicle_No, int.MaxValue },
        { SavedKeys.Vehicle_No, -1 },
        { SavedKeys.Vehicle_No, 0 },
        { SavedKeys.Level_No, -1 },
        { SavedKeys.Level_No, 9 },
        { SavedKeys.Level_No, 19 },
        { SavedKeys.Level_No, "ten" },
    };

    [Theory]
    [MemberData(nameof(BadGamePlayValues))]
    public void A_bad_saved_vehicle_or_level_plays_the_default_with_a_car_and_one_log_line(string key, object value)
    {
        using var g = new GameWorld();
        // Both keys start out valid and one is then overwritten, so the single log line expected
        // at the end can only be about the key under test.
        g.Store.SetInt(SavedKeys.Vehicle_No, 2);
        g.Store.SetInt(SavedKeys.Level_No, 0);
        if (value is int n) g.Store.SetInt(key, n);
        else g.Store.SetText(key, (string)value);
        Menu.levelnum = 0;
        g.Load("GamePlay");
        g.Run(10);

        var gm = GameManager.instance!;
        // The saved number is one more than the index: the valid 2 gives car 1, and a bad value
        // gives car 0. When the level is the bad key, the chosen car must be kept.
        Assert.Equal(key == SavedKeys.Vehicle_No ? 0 : 1, gm.Vehicle_num);
        Assert.Equal(0, gm.levelnum);
        var car = gm.vehiclesctd;
        Assert.True(car is { ActiveInHierarchy: true }, "the chosen car is there to drive");
        var start = g.World.FindWithTag("StartingPoint")!;
        Assert.True(Vector3.Distance(start.Transform.Position, car!.Transform.Position) < 3, "the car stands on the level's start");
        Assert.True(gm.m_startTimer);
        Assert.True(g.Shown("EngineStrtbtn"));
        // Still one line after ten seconds of play, so the warning must not repeat as the level
        // runs.
        Assert.Equal(1, g.LogCount($"\"{key}\" holds"));
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void A_bad_saved_vehicle_and_course_play_the_first_stunt_course_with_the_first_car()
    {
        using var g = new GameWorld();
        g.Store.SetInt(SavedKeys.Vehicle_No, 99);
        g.Store.SetInt(SavedKeys.Level_No, -4);
        // This is level_num, a different field from the levelnum set for the GamePlay scene above.
        Menu.level_num = 0;
        g.Load(3);
        g.Run(1);

        var sm = Game.Stunt.StuntManager._inst!;
        Assert.Equal((0, 0), (sm.Levelno, sm.Carno));
        Assert.True(sm.Car is { ActiveInHierarchy: true }, "the first car is there to drive");
        Assert.True(sm.Levels[0].ActiveInHierarchy);
        Assert.Empty(g.World.Errors);
    }

    [Fact]
    public void A_negative_unlock_key_still_opens_the_first_level_and_a_win_there_opens_the_next()
    {
        using var g = new GameWorld();
        g.StartApp();
        // Written after start-up, so nothing done during start-up can replace it.
        g.Store.SetInt(SavedKeys.LevelsUnlocked, -3);
        g.Menu.Level_Function(0);
        Assert.True(g.Shown("Loading"), "level 0 starts");

        // The win must lead to 1; simply adding one to the saved -3 would give -2 and leave the
        // next level shut.
        Progress.UnlockAfterWin(g.Store, 0);
        Assert.Equal(1, g.Store.GetInt(SavedKeys.LevelsUnlocked));
    }

    [Theory]
    [InlineData(2147483600, 350, int.MaxValue)]
    [InlineData(int.MaxValue, 100, int.MaxValue)]
    [InlineData(1000, 350, 1350)]
    public void Cash_stops_at_the_largest_amount_instead_of_turning_negative(int cash, int won, int expected)
    {
        // Given no file path, so the sum is tested in memory. In the first row 2147483600 + 350 is
        // 303 above the largest int and would wrap to a negative amount.
        var store = new SettingsStore(null, new EngineLog());
        store.SetInt(SavedKeys.Cash, cash);
        Progress.AddCash(store, won);
        Assert.Equal(expected, store.GetInt(SavedKeys.Cash));
    }

    [Fact]
    public void A_settings_file_kept_aside_is_told_once_on_the_menu_with_where_the_old_copy_is()
    {
        // The JSON breaks off in the middle of a key, so it cannot be parsed even though the Cash
        // entry before it is whole.
        using var h = new GameWorld(dir => File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"Cash\": 350, \"Lev"));

        h.StartApp();
        Assert.True(h.Shown("SavedProgressPanel"));
        // Single also fails when there is more than one copy.
        var copy = Directory.GetFiles(h.DataDir, "settings.json.corrupt-*").Single();
        var message = h.Obj("SavedProgressPanel/Card/Message").GetComponent<TextLabel>()!.Text;
        Assert.Contains(copy, message);
        Assert.Contains("starts from the beginning", message);

        h.Press("NoticeOk");
        Assert.False(h.Shown("SavedProgressPanel"));
        // Told once a run: the menu loaded again does not say it again.
        h.Load("Menu");
        h.Host.RunFrames(2);
        Assert.False(h.Shown("SavedProgressPanel"));
    }

    [Fact]
    public void Without_a_sound_device_the_menu_says_so_and_the_toggle_still_works()
    {
        using var g = new GameWorld();
        // Set before start-up, so the menu is built with the device already missing.
        g.World.Audio.DeviceMissing = true;
        g.StartApp();
        Assert.Equal(SoundDeviceCaption.NoDevice, g.Obj("On/Off/Text").GetComponent<TextLabel>()!.Text);

        // Paths read parent, then button: the Off button sits under On, and pressing it swaps in
        // the Off object that holds the On button.
        g.Press("On/Off");
        Assert.True(g.Shown("Menu_Panel/Off"));
        Assert.True(g.World.Audio.GlobalPause);
        g.Press("Off/On");
        Assert.True(g.Shown("Menu_Panel/On"));
        Assert.False(g.World.Audio.GlobalPause);
    }

    [Fact]
    public void With_a_sound_device_the_toggle_says_sound_on()
    {
        using var g = new GameWorld();
        g.StartApp();
        Assert.Equal("Sound: on", g.Obj("On/Off/Text").GetComponent<TextLabel>()!.Text);
    }
}
