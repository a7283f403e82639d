/*
 * Plays the front end with the Enter key and checks that each press does what the shown screen's
 * main button would, and nothing where no button can be pressed. The first test goes from the
 * privacy notice through the profile steps to the garage, picking photos and logos by press; the
 * second answers an alert in the garage. The steps depend on each other: each panel must be up
 * before its Enter is sent.
 */
using Fareway.Engine;
using Fareway.Game.Profile;
using Fareway.Services.Ads;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Ui;

public class EnterKeyTests
{
    /// <summary>
    /// The optional second key goes down before the same frame as the main one, so the game sees
    /// both held together. Both are up again by the next frame.
    /// </summary>
    static void Tap(GameWorld g, Key key, Key? with = null)
    {
        if (with is { } w) g.World.Input.SetKey(w, true);
        g.World.Input.SetKey(key, true);
        g.Host.RunFrames(1);
        g.World.Input.SetKey(key, false);
        if (with is { } w2) g.World.Input.SetKey(w2, false);
        g.Host.RunFrames(1);
    }

    static void TypeAndEnter(GameWorld g, string text)
    {
        // The text gets a frame of its own, so the field holds it before Enter confirms it.
        g.World.Input.Type(text);
        g.Host.RunFrames(1);
        Tap(g, Key.Enter);
    }

    [Fact]
    public void Enter_walks_the_first_start_from_the_privacy_notice_to_the_garage_but_never_through_an_overlay_or_a_missing_choice()
    {
        using var g = new GameWorld(firstStart: true);
        // A fill of zero keeps interstitials from coming up in the middle of the walk; the loading
        // overlay still shows.
        g.Ads.Settings[AdFormat.Interstitial].Fill = 0;
        g.StartApp();
        var p = g.World.FindComponent<PlayerProfileSystem>(includeHidden: true)!;

        Tap(g, Key.Enter);
        Assert.True(g.Shown("AdvertiseLoad"));
        Tap(g, Key.Enter); // under the overlay the notice's buttons cannot be clicked, nor pressed by key
        g.Run(2.1);
        // The data notice is still up, so the second Enter was not kept and applied once the
        // overlay had gone.
        Assert.True(g.Shown("YourDataPanel"));
        Tap(g, Key.Enter, with: Key.LeftAlt); // the window's full-screen switch, not a button
        Assert.True(g.Shown("YourDataPanel"));
        Tap(g, Key.Enter);
        g.Run(2.1);
        Assert.True(g.Shown("EnterYourNamePanel"));

        TypeAndEnter(g, "Sam"); // the field has the keyboard as it shows
        Assert.Equal("Sam", p.playerName);
        Assert.True(g.Shown("SelectAvatarSelectionPanel"));
        g.Run(2.1);

        Tap(g, Key.Enter); // no photo picked yet
        // Enter without a choice leaves the step where it is; the same key goes on once a picture
        // has been pressed.
        Assert.True(g.Shown("SelectAvatarSelectionPanel"));
        g.Press("SelectAvatarSelectionPanel/Card/Choices/3");
        Tap(g, Key.Enter);
        g.Run(2.1);
        Assert.Equal(3, p.selectedAvatarIndex);
        Assert.True(g.Shown("EnterCompanyNamePanel"));

        TypeAndEnter(g, "Harbour Cabs");
        Assert.Equal("Harbour Cabs", p.companyName);
        g.Run(2.1);
        g.Press("SelectCompanyLogoPanel/Card/Choices/1");
        Tap(g, Key.Enter);
        g.Run(2.1);
        Assert.True(g.Shown("SelectCountrySelectionPanel"));
        g.Press("SelectCountrySelectionPanel/Card/Choices/2");
        Tap(g, Key.Enter);
        g.Run(2.1);
        Assert.True(g.Shown("DrivingLicencePanel"));

        Tap(g, Key.Enter);
        Assert.True(g.Shown("Menu_Panel"));
        Assert.False(g.Shown("DrivingLicencePanel"));
        g.Run(2.1);
        Assert.Equal("Sam", g.Store.GetText("PlayerName"));

        Tap(g, Key.Enter);
        Assert.True(g.Shown("Vehicle_Selection"));
    }

    [Fact]
    public void Enter_answers_the_not_enough_cash_message_and_leaves_the_garage_as_it_was()
    {
        using var g = new GameWorld();
        g.Ads.WatchToEnd = true;
        g.StartApp();
        g.Press("Play");
        g.RunUntil(() => !g.Shown("LoadingAdPanel"), 10);
        g.RunPastAd();
        g.Press("Right");
        g.Press("button2");
        Assert.True(g.Shown("alertPanel"));
        Tap(g, Key.Enter);
        Assert.False(g.Shown("alertPanel"));
        // The key answers the alert only. It must not reach the garage below, where it could press
        // a button of that screen.
        Assert.True(g.Shown("Vehicle_Selection") && g.Shown("button2"));
        Assert.Equal(0, g.Store.GetInt("isVehiclepurchased2"));
    }
}
