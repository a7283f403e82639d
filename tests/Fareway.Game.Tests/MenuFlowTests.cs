/*
 * Walks the menu from the main screen to the level lists and back, and checks the ads, sound, web
 * pages, rating dialog and Escape key met on the way. Tests press buttons by name or path, advance
 * time by frames or seconds, and read the result from shown panels, the store, logged events and
 * the simulated devices. StartApp brings up the app's services along with the menu, while loading
 * "Menu" alone leaves the ad service out, so a test picks the start that suits it. Many screens
 * open under a loading overlay, which has to go before Escape works.
 */
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Frontend;
using Fareway.Game.Scenes;
using Fareway.Services.Ads;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

public class MenuFlowTests
{
    [Fact]
    public void Screens_lead_from_the_main_screen_to_a_level_list_and_back_logging_their_events()
    {
        using var g = new GameWorld();
        g.StartApp();
        g.Press("Play");
        Assert.True(g.Shown("Vehicle_Selection") && g.Shown("Garage") && g.Shown("GarageCam"));
        Assert.True(g.Shown("LoadingAdPanel"));
        g.RunUntil(() => !g.Shown("LoadingAdPanel"), 10);

        // Going back switches off the garage camera but leaves the garage itself on.
        g.Press("SelectionBack");
        Assert.True(g.Shown("Menu_Panel"));
        Assert.False(g.Shown("GarageCam"));
        Assert.True(g.Shown("Garage"));
        g.Press("Play");
        g.Press("Vehicle_Selection/1");
        Assert.True(g.Shown("Mode_selection"));
        Assert.False(g.Shown("Vehicle_Selection"));

        // The first mode is chosen and left again so that the check below can show its key back at
        // 0 once the second is chosen. A chosen mode stores its own number, here 2 for Mode2.
        g.Press("Mode_one");
        g.Press("WBack");
        Assert.True(g.Shown("Mode_selection"));
        g.Press("Mode_two");
        Assert.Equal((0, 2, 0), (g.Store.GetInt("Mode1"), g.Store.GetInt("Mode2"), g.Store.GetInt("Mode3")));
        g.Press("Day");
        Assert.Equal(0, g.Store.GetInt("Weather"));
        Assert.True(g.Shown("Mode2"));
        Assert.False(g.Shown("WeatherSelectionPanel"));
        // Each back button returns one step: from the level list to the weather, from there to the
        // modes, then to the cars.
        g.Press("LevelBack_Parking");
        Assert.True(g.Shown("WeatherSelectionPanel"));
        g.Press("WBack");
        g.Press("ModeBack");
        Assert.True(g.Shown("Vehicle_Selection") && g.Shown("GarageCam"));

        // Names are compared in order and letter for letter, so the spelling here has to match
        // what the menu logs. Choosing a car, Day and WBack add no event with this prefix.
        var events = g.Events.Select(e => e.Name).ToList();
        Assert.Equal(new[]
        {
            "user_clicked_paly_button", "user_clicked_back_carselection_button", "user_clicked_paly_button",
            "user_clicked_select_mode1_button", "user_clicked_select_mode2_button", "user_clicked_back_parking_button",
            "user_clicked_back_vehicleselection_button",
        }, events.Where(e => e.StartsWith("user_clicked", StringComparison.Ordinal)));
        // "ModeBack"'s event name is one letter over the hosted service's 40-letter limit: kept here, said once.
        g.Press("Vehicle_Selection/1");
        // A second press logs the event again but not the warning, so the counts are 2 and 1.
        g.Press("ModeBack");
        Assert.Equal(2, g.Events.Count(e => e.Name == "user_clicked_back_vehicleselection_button"));
        Assert.Equal(1, g.LogCount("\"user_clicked_back_vehicleselection_button\" is 41 characters; the hosted service refuses names over 40"));
    }

    [Fact]
    public void Day_without_a_chosen_mode_shows_the_overlay_and_saves_the_weather_but_keeps_the_weather_screen()
    {
        using var g = new GameWorld();
        g.StartApp();
        // The weather starts at 2 so that the 0 written by Day can be told from a key that was
        // never touched. The panel is opened directly, which leaves no mode chosen and so no level
        // list to go on to.
        g.Store.SetInt("Weather", 2);
        g.Menu.WeatherSelectionPanel!.SetActive(true);
        g.Press("Day");
        Assert.Equal(0, g.Store.GetInt("Weather"));
        Assert.True(g.Shown("LoadingAdPanel"));
        Assert.True(g.Shown("WeatherSelectionPanel"));
    }

    [Fact]
    public void Night_and_rain_change_the_weather_only_when_the_rewarded_ad_pays_out()
    {
        using var g = new GameWorld();
        g.StartApp();
        g.Ads.Settings[AdFormat.Rewarded].Latency = 6; // the first rewarded ad takes a while to come
        // Choosing the third mode here decides which level list opens once the reward is paid.
        g.Menu.Menu_Function("Mode_three");
        // Until a rewarded ad is there, the two are greyed and without their offer.
        var night = g.Obj("WeatherSelectionPanel/Night").GetComponent<Button>()!;
        var rain = g.Obj("WeatherSelectionPanel/Rain").GetComponent<Button>()!;
        Assert.False(night.Interactable || rain.Interactable);
        Assert.False(g.Shown("Night/Ad") || g.Shown("Rain/Ad"));
        Assert.True(g.Shown("NightCaption"));
        // A click on the greyed button has to do nothing: no weather saved and no ad on screen.
        night.Click();
        g.Run(0.5);
        Assert.False(g.Store.HasKey("Weather"));
        Assert.Null(g.Ads.Showing);

        // The waits are kept apart so that the slow arrival of the ad does not count toward the
        // second, which measures only how long the buttons take to notice it: at most 2.05 s.
        g.RunUntil(() => AdsController.Instance!._admobManager!._rewardedAd[0] is not null, 30);
        double noticed = g.RunUntil(() => night.Interactable && rain.Interactable, 3);
        Assert.True(noticed <= 2.05, $"noticed after {noticed} s");
        Assert.True(g.Shown("Night/Ad") && g.Shown("Rain/Ad/Text"));
        g.HoldRewardedAd();
        g.Press("Rain");
        Assert.Equal(AdFormat.Rewarded, g.Ads.Showing?.Format);
        Assert.False(g.Store.HasKey("Weather")); // the reward comes after 5 s of watching
        g.RunPastAd();
        Assert.Equal(2, g.Store.GetInt("Weather"));
        Assert.True(g.Shown("Mode3"));
        Assert.False(g.Shown("WeatherSelectionPanel"));
    }

    [Fact]
    public void Without_the_ad_service_rewarded_buttons_do_nothing_and_the_rest_still_works()
    {
        using var g = new GameWorld();
        // Loading the scene without starting the app is what leaves the ad service out.
        g.Load("Menu");
        Assert.False(AdsController.Exists);
        g.Menu.Menu_Function("Mode_one");
        // This is longer than the 2.05 s in which the buttons would have noticed an ad, so finding
        // them still greyed means something.
        g.Run(2.5);
        Assert.False(g.Obj("WeatherSelectionPanel/Night").GetComponent<Button>()!.Interactable); // no ad will ever come
        Assert.False(g.Store.HasKey("Weather"));
        g.Press("Day");
        Assert.True(g.Shown("Mode1"));
    }

    [Fact]
    public void Modes_locked_by_the_setting_open_for_this_visit_after_a_rewarded_ad()
    {
        // A build setting, set before the menu is made (a new world starts from the built ones).
        using var g = new GameWorld();
        MenuLayout.LockModesBehindRewards = true;
        g.StartApp();
        g.Menu.Mode_selection!.SetActive(true);
        Assert.False(g.Menu.RMode2!.Interactable);
        Assert.True(g.Shown("Mode_two/RewardShowsMode2"));

        // No ad yet: the lock's offer is greyed and its words hidden.
        Assert.False(g.Obj("Mode_two/RewardShowsMode2").GetComponent<Button>()!.Interactable);
        Assert.False(g.Shown("RewardShowsMode2/Hint"));

        g.HoldRewardedAd();
        // The reward for one mode opens that mode only: Mode3 comes free while Mode2 stays locked.
        g.Press("RewardShowsMode3");
        g.RunPastAd();
        Assert.True(g.Menu.RMode3!.Interactable);
        Assert.False(g.Shown("Mode_three/RewardShowsMode3"));
        Assert.False(g.Menu.RMode2.Interactable);

        g.Load("Menu"); // not saved: the next visit is locked again
        Assert.False(g.Menu.RMode3!.Interactable);
    }

    [Fact]
    public void On_the_desktop_parking_and_stunts_are_open_from_the_start()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        // The mode screen is opened directly and no ad service is running, so the third mode has
        // to open with no reward behind it.
        g.Menu.Mode_selection!.SetActive(true);
        Assert.False(g.Shown("Mode_two/RewardShowsMode2"));
        g.Press("Mode_three");
        Assert.Equal(3, g.Store.GetInt("Mode3"));
    }

    [Fact]
    public void Exit_asks_first_and_yes_quits_after_which_the_event_is_logged()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        // The main screen's button and the question screen are both called Exit, so each is named
        // with its parent.
        g.Press("Menu_Panel/Exit");
        Assert.True(g.Shown("Canvas/Exit"));
        g.Press("No");
        Assert.True(g.Shown("Menu_Panel"));
        Assert.False(g.Devices.QuitRequested);
        g.Press("Menu_Panel/Exit");
        g.Press("Yes");
        Assert.True(g.Devices.QuitRequested);
        // The event has to be the last one logged, even though the quit has been requested by
        // then.
        Assert.Equal("user_clicked_exit_yes_button", g.Events[^1].Name);
    }

    [Fact]
    public void Sound_buttons_and_the_wheel_view_pause_and_resume_audio()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        g.Press("Off");
        Assert.True(g.World.Audio.GlobalPause);
        Assert.True(g.Shown("Menu_Panel/Off") && !g.Shown("Menu_Panel/On"));
        g.Press("On");
        Assert.False(g.World.Audio.GlobalPause);

        g.Press("Play");
        // The wheel view pauses the sound as the Off button does, and greys its own button until
        // Rim_B leads back.
        g.Press("Rim");
        Assert.True(g.World.Audio.GlobalPause);
        Assert.True(g.Menu.GarageCam!.GetComponent<Animator>()!.Enabled);
        Assert.Equal(MenuScene.RimState, g.Menu.Garage_Cam!.LastPlayedState);
        Assert.False(g.Obj("Rim").GetComponent<Button>()!.Interactable);
        g.Press("Rim_B");
        Assert.Equal(MenuScene.ShowroomState, g.Menu.Garage_Cam.LastPlayedState);
        Assert.True(g.World.Audio.GlobalPause); // the full view does not bring the sound back
        Assert.True(g.Obj("Rim").GetComponent<Button>()!.Interactable);

        // Loading the menu again is what clears the pause left over from the wheel view.
        g.Load("Menu");
        Assert.False(g.World.Audio.GlobalPause);
    }

    [Fact]
    public void The_garage_view_toggle_answers_the_mouse_on_both_faces()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        g.Press("Play");
        g.Run(2.1); // past the loading overlay
        // Both faces stand on one spot; only the shown one may take the click.
        var at = UiRect.RectOf(g.Obj("Rim")).Center;
        // Clicks through the pointer input, so the hit test decides which face gets it. Press and
        // release each get a frame of their own, so that both are seen.
        void ClickAt()
        {
            g.World.Input.SetPointerPosition(at);
            g.World.Input.SetPointerButton(PointerButton.Left, true);
            g.Host.RunFrames(1);
            g.World.Input.SetPointerButton(PointerButton.Left, false);
            g.Host.RunFrames(1);
        }

        Assert.Equal(g.Obj("Rim"), g.World.Ui.PointerTargetAt(at));
        ClickAt();
        Assert.Equal(MenuScene.RimState, g.Menu.Garage_Cam!.LastPlayedState);
        // The first click has swapped the faces, so the same point now belongs to Rim_B and a
        // second click leads back.
        Assert.Equal(g.Obj("Rim_B"), g.World.Ui.PointerTargetAt(at));
        ClickAt();
        Assert.Equal(MenuScene.ShowroomState, g.Menu.Garage_Cam.LastPlayedState);
    }

    [Fact]
    public void Web_buttons_open_the_configured_pages()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        g.Press("Privacy");
        // "Rate us" asks for stars first; a good rating goes on to the store page.
        g.Press("RateUs");
        Assert.True(g.Shown("reviewDialog"));
        g.Press("Star5");
        g.Press("submitButton");
        Assert.False(g.Shown("reviewDialog"));
        g.Press("MoreByUs");
        // The pages come in the order of the presses, with the store page second because it opens
        // only once the five stars are submitted.
        Assert.Equal(new[] { MenuLayout.PrivacyAddress, MenuLayout.StoreAddress, MenuLayout.DeveloperAddress }, g.Devices.OpenedPages);
    }

    [Fact]
    public void A_low_rating_thanks_the_player_without_the_store_page_and_Escape_closes_the_dialog_alone()
    {
        using var g = new GameWorld();
        g.StartApp();
        g.Press("RateUs");
        // Submit stays greyed until a star is chosen.
        Assert.False(g.Obj("submitButton").GetComponent<Button>()!.Interactable);
        g.Press("Star2");
        Assert.Equal(2, Game.Services.InAppReview.Instance!.ui.SelectedStars);
        g.Press("submitButton");
        Assert.Empty(g.Devices.OpenedPages);
        Assert.Equal(Game.Services.ReviewPrompt.ThanksTitle, Game.Ui.AlertMessage.Instance!.titleText!.Text);
        Assert.True(Game.Ui.AlertMessage.Instance.IsShown);
        // The thanks message closes by itself; 3.1 s is enough for it to be gone.
        g.Run(3.1);
        Assert.False(Game.Ui.AlertMessage.Instance.IsShown);

        g.Press("RateUs");
        // On the main screen Escape would open the exit question. With the dialog up, one press
        // has to close the dialog and go no further, so the exit screen must stay off.
        g.World.Input.SetKey(Key.Escape, true);
        g.Host.RunFrames(1);
        g.World.Input.SetKey(Key.Escape, false);
        Assert.False(g.Shown("reviewDialog"));
        Assert.False(g.Menu.Exit!.ActiveSelf);
        Assert.True(g.Shown("Menu_Panel"));
    }

    [Fact]
    public void Escape_goes_back_one_screen_through_the_back_buttons()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        // Holds the key for one frame and lets it go for one, so that the next call counts as a
        // new press.
        void Esc()
        {
            g.World.Input.SetKey(Key.Escape, true);
            g.Host.RunFrames(1);
            g.World.Input.SetKey(Key.Escape, false);
            g.Host.RunFrames(1);
        }

        // Each screen waits out its loading overlay, as a player would, before the next key or press.
        void OverlayGone() => g.RunUntil(() => !g.Shown("LoadingAdPanel"), 10);

        Esc();
        Assert.True(g.Shown("Canvas/Exit"));
        Esc(); // the loading overlay the exit screen opened with is still up: nothing goes back under it
        Assert.True(g.Shown("Canvas/Exit"));
        OverlayGone();
        Esc();
        Assert.True(g.Shown("Menu_Panel"));
        g.Press("Play");
        OverlayGone();
        g.Press("Vehicle_Selection/1");
        OverlayGone();
        g.Press("Mode_one");
        OverlayGone();
        g.Press("Day");
        OverlayGone();
        Assert.True(g.Shown("Mode1"));
        // From here each Escape goes back one screen: level list, weather, modes, cars, main
        // screen.
        Esc();
        Assert.True(g.Shown("WeatherSelectionPanel"));
        Esc();
        Assert.True(g.Shown("Mode_selection"));
        Esc();
        Assert.True(g.Shown("Vehicle_Selection"));
        // The car screen opens with the overlay again, and an Escape under it would be ignored, as
        // the second one above was.
        OverlayGone();
        Esc();
        Assert.True(g.Shown("Menu_Panel"));
        Assert.Contains("user_clicked_back_Weather_button", g.Events.Select(e => e.Name));
    }

    [Fact]
    public void A_page_button_that_cannot_open_a_browser_says_so_on_screen_and_where_the_page_is()
    {
        using var g = new GameWorld();
        g.StartApp();
        const string notAPage = "mailto:privacy@fareway.example.com"; // the desktop opens no browser for it
        // The address is changed after the menu has started and still takes effect, so it is read
        // when the button is pressed.
        g.Menu.privacyAddress = notAPage;
        g.Press("Menu_Panel/Privacy");
        Assert.True(g.Shown("alertPanel"));
        Assert.Equal(Menu.NoPageTitle, g.Obj("titleText").GetComponent<TextLabel>()!.Text);
        // The message has to contain the address itself, so that the player can still find the
        // page by hand.
        Assert.Contains(notAPage, g.Obj("messageText").GetComponent<TextLabel>()!.Text, StringComparison.Ordinal);
        g.Press("okayButton");
        Assert.False(g.Shown("alertPanel"));
        Assert.True(g.Shown("Menu_Panel"));

        g.Menu.privacyAddress = MenuLayout.PrivacyAddress;
        g.Press("Menu_Panel/Privacy");
        Assert.False(g.Shown("alertPanel"));
        // Only the second press is recorded, so the address that could not be opened does not
        // count as an opened page.
        Assert.Equal(new[] { MenuLayout.PrivacyAddress }, g.Devices.OpenedPages);
    }
}
