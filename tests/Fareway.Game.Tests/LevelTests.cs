/*
 * Checks which level numbers start a game, what the locks show and what is written to the store on
 * the way. Tests seed the unlock keys, load the menu and then call its level methods or press
 * level buttons. Two shared fields, Menu.levelnum and Menu.level_num, take the number pressed even
 * when the level is locked, while the stored Level_No changes only for a level that may be played.
 * A playable level loads its scene after a wait of about four seconds, so the tests run the clock
 * past that before they look at the active scene.
 */
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

public class LevelTests
{
    /// <summary>
    /// The keys go in before the menu loads because level buttons read the store when their panel
    /// starts.
    /// </summary>
    static GameWorld MenuWith(params (string Key, int Value)[] keys)
    {
        var g = new GameWorld();
        foreach (var (k, v) in keys) g.Store.SetInt(k, v);
        g.Load("Menu");
        return g;
    }

    /// <summary>
    /// Taxi levels run from 0 and parking levels from 10, and a parking number is compared after
    /// taking 10 off: with 3 unlocked, 13 plays (13 - 10 = 3) and 14 does not. The stored 99 is a
    /// marker that has to survive a locked level.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(10, 0, true)]
    [InlineData(13, 3, true)]
    [InlineData(14, 3, false)]
    [InlineData(8, 8, true)]
    [InlineData(18, 7, false)]
    public void Taxi_and_parking_levels_play_up_to_the_highest_open_one(int level, int unlocked, bool plays)
    {
        using var g = MenuWith(("LevelsUnlocked", unlocked), ("LevelsUnlocked1", unlocked), ("Level_No", 99));
        g.Menu.Level_Function(level);
        Assert.Equal(level, Menu.levelnum);
        Assert.True(g.Shown("LoadingAdPanel"));
        Assert.Equal(plays ? level : 99, g.Store.GetInt("Level_No"));
        Assert.Equal(plays, g.Shown("Loading"));
        // This runs just past the four-second wait, so a load that was going to happen has
        // happened.
        g.Run(4.1);
        Assert.Equal(plays ? "GamePlay" : "Menu", g.World.Scenes.ActiveName);
    }

    /// <summary>
    /// 9 lies between the two lists, 19 after the second and -1 before the first. Both lists are
    /// open up to 8, so a lock cannot be what stops them.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(19)]
    [InlineData(-1)]
    public void Numbers_of_no_list_only_show_the_loading_overlay(int level)
    {
        using var g = MenuWith(("LevelsUnlocked", 8), ("LevelsUnlocked1", 8));
        g.Menu.Mode1!.SetActive(true);
        g.Menu.Level_Function(level);
        Assert.Equal(level, Menu.levelnum);
        Assert.False(g.Store.HasKey("Level_No"));
        Assert.True(g.Shown("LoadingAdPanel"));
        Assert.True(g.Shown("Mode1"));
        Assert.False(g.Shown("Loading"));
    }

    [Fact]
    public void Pressing_a_locked_level_button_writes_the_shared_level_but_not_the_saved_one()
    {
        using var g = MenuWith(("Level_No", 0));
        g.Menu.Mode1!.SetActive(true);
        // One frame lets the buttons of the newly opened panel start before one is pressed.
        g.Host.RunFrames(1);
        g.Press("Mode1/Levels/2");
        Assert.Equal(2, Menu.levelnum);
        Assert.Equal(0, g.Store.GetInt("Level_No"));
        Assert.True(g.Shown("Mode1"));

        g.Menu.Mode3!.SetActive(true);
        g.Host.RunFrames(1);
        g.Press("Mode3/Levels/3");
        Assert.Equal(3, Menu.level_num);
        Assert.Equal(0, g.Store.GetInt("Level_No"));
        // Five seconds is longer than the loading wait, so neither press can have left a load
        // pending.
        g.Run(5);
        Assert.Equal("Menu", g.World.Scenes.ActiveName);
    }

    [Fact]
    public void A_second_press_within_four_seconds_loads_once_with_the_last_playable_level()
    {
        using var g = MenuWith(("LevelsUnlocked", 4));
        // The wait counts from this first press: 1 + 1 + 1.95 = 3.95 s is still the menu, and 0.1
        // s more is the game. The level is taken from the store, where the press at 1 s has put 3
        // in place of 1.
        g.Menu.Level_Function(1);
        g.Run(1);
        g.Menu.Level_Function(3);
        g.Run(1);
        g.Menu.Level_Function(7); // locked: changes nothing of the load
        g.Run(1.95);
        Assert.Equal("Menu", g.World.Scenes.ActiveName);
        g.Run(0.1);
        Assert.Equal("GamePlay", g.World.Scenes.ActiveName);
        Assert.Equal(3, g.Store.GetInt("Level_No"));
        Assert.Equal(7, Menu.levelnum);
        // Loads started by the later presses would have come at about 5 s and 6 s; this runs to
        // about 8 s to show that there were none.
        g.Run(4);
        Assert.Equal(1, g.LogCount("scene loaded: GamePlay"));
    }

    [Fact]
    public void A_stunt_level_loads_scene_three_behind_the_loading_screen_without_the_overlay()
    {
        using var g = MenuWith(("LevelsUnlocked2", 2));
        g.Menu.Mode1!.SetActive(true);
        g.Menu.Mode3!.SetActive(true);
        // Stunt levels have their own method and shared field. Both lists are opened first to show
        // that Mode1 is closed and Mode3 is left up.
        g.Menu.Level_Function1(2);
        Assert.Equal(2, Menu.level_num);
        Assert.Equal(2, g.Store.GetInt("Level_No"));
        Assert.False(g.Shown("LoadingAdPanel"));
        Assert.False(g.Shown("Mode1"));
        Assert.True(g.Shown("Mode3") && g.Shown("Loading"));
        g.RunUntil(() => g.World.Scenes.ActiveIndex == 3, 10);
    }

    [Fact]
    public void Unlocking_a_taxi_button_opens_every_level_up_to_it()
    {
        using var g = MenuWith(("LevelsUnlocked", 2));
        g.Menu.Mode1!.SetActive(true);
        g.Host.RunFrames(1);
        var five = g.Obj("Mode1/Levels/5");
        Assert.Equal("lock", five.GetComponent<Image>()!.Sprite);
        // Raising the stored number from 2 to 5 opens levels 3 and 4 as well, though only this
        // button redraws itself at once.
        five.GetComponent<LevelUnlock>()!.RewardGivenLevels();
        Assert.Equal(5, g.Store.GetInt("LevelsUnlocked"));
        Assert.False(g.Shown("Mode1/Levels/5/Lock"));
        Assert.Null(five.GetComponent<Image>()!.Sprite);
        // Other buttons read the store only when their panel started.
        Assert.True(g.Shown("Mode1/Levels/4/Lock"));
        g.Menu.Level_Function(4);
        Assert.Equal(4, g.Store.GetInt("Level_No"));
    }

    [Fact]
    public void Lock_overlays_get_their_do_nothing_handler_in_place_of_code_added_ones()
    {
        using var g = MenuWith();
        var lockButton = g.Obj("Mode2/Levels/4/Lock").GetComponent<Button>()!;
        int stale = 0;
        // The listener is added before the panel is first opened, so the start of the panel's
        // buttons has to drop it and leave exactly one of its own.
        lockButton.AddListener(() => stale++);
        g.Menu.Mode2!.SetActive(true);
        g.Host.RunFrames(1);
        Assert.Equal(1, lockButton.CodeListenerCount);
        lockButton.Object.SetActive(true);
        lockButton.Click();
        Assert.Equal(0, stale);
        Assert.False(g.Store.HasKey("Level_No"));
    }

    [Fact]
    public void Simple_level_buttons_show_the_lock_while_their_own_key_is_zero()
    {
        // A small scene of two buttons replaces the menu here. Each button takes its level number
        // from its object's name; "4" has its key set to 1, while "3" has no key, which reads as
        // zero and so shows the lock.
        using var g = new GameWorld();
        g.Store.SetInt("LevelUnlocked4", 1);
        g.World.Scenes.Register("Fixture", s =>
        {
            var canvas = Canvas.Create(s, "Canvas");
            foreach (var name in new[] { "3", "4" })
            {
                var b = UiRect.Create(canvas.Object, name).Object;
                b.AddComponent<Image>();
                b.AddComponent<LevelUnlocked>();
            }
        });
        g.Load("Fixture");
        Assert.Equal("lock", g.Obj("3").GetComponent<Image>()!.Sprite);
        Assert.Equal(3, g.Obj("3").GetComponent<LevelUnlocked>()!.LevelNumber);
        Assert.Null(g.Obj("4").GetComponent<Image>()!.Sprite);
    }
}
