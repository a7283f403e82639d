/*
 * Walks the profile sequence: privacy notice, data notice, name, avatar, company name, logo,
 * country and licence card, then the main screen. PlayerProfileSystem moves between the panels and
 * covers the steps with the AdvertiseLoad overlay for two seconds, while AdmobManager records
 * which banners are wanted and how many interstitials were asked for. Tests press the scene's
 * buttons or call the profile's methods, then run time to either side of the two seconds. Saving
 * PlayerName makes later starts open on the main screen. Skipping, Escape, refusals and a start
 * without ads are covered too.
 */
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Profile;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Profile;

public class ProfileSequenceTests
{
    /// <summary>
    /// The profile's object can be hidden, as it is when the main screen opens first, so hidden
    /// ones are searched too.
    /// </summary>
    static PlayerProfileSystem Profile(GameWorld g) => g.World.FindComponent<PlayerProfileSystem>(includeHidden: true)!;
    /// <summary>
    /// Works only once StartApp has run. A bare load of the menu leaves no ads controller, and this
    /// would then fail on the null instance.
    /// </summary>
    static AdmobManager Ads => AdsController.Instance!._admobManager!;

    /// <summary>The sequence's own timings are under test: interstitials are asked for but none is served.</summary>
    static GameWorld World(bool firstStart = false)
    {
        var g = new GameWorld(firstStart);
        g.Ads.Settings[global::Fareway.Services.Ads.AdFormat.Interstitial].Fill = 0;
        return g;
    }

    static void Type(GameWorld g, string input, string text)
    {
        // Setting the text is not enough: the save button is checked only after a frame has
        // passed.
        g.Obj(input).GetComponent<TextInput>()!.Text = text;
        g.Host.RunFrames(1);
    }

    [Fact]
    public void The_first_start_walks_the_whole_sequence_with_its_overlay_timings_and_ends_on_the_main_screen_with_the_name_saved()
    {
        using var g = World(firstStart: true);
        g.StartApp();
        var p = Profile(g);
        Assert.True(g.Shown("PrivacyPanel"));
        Assert.False(g.Shown("Menu_Panel"));
        Assert.Equal(new[] { 0, 1, 2 }, Ads.WantedBanners.Order());
        // Every save button starts switched off and waits for its own text or choice.
        foreach (var b in new[] { "savePlayerNameButton", "saveAvatarButton", "savePlayerCompanyNameButton", "saveLogoButton", "saveCountryButton" })
            Assert.False(g.Obj(b).GetComponent<Button>()!.Interactable, b);

        // Only the difference counts, since the start may already have asked for interstitials.
        int interstitials = Ads.InterstitialShowRequests;
        g.Press("AgreeToPrivacyPolicy");
        Assert.True(g.Shown("AdvertiseLoad"));
        Assert.Equal(interstitials + 1, Ads.InterstitialShowRequests);
        g.Run(1.9);
        // The privacy panel stays under the overlay until the two seconds are over. 1.9 seconds is
        // just before that and 2.05 just after.
        Assert.True(g.Shown("PrivacyPanel") && g.Shown("AdvertiseLoad"));
        g.Run(0.15);
        Assert.False(g.Shown("AdvertiseLoad") || g.Shown("PrivacyPanel"));
        Assert.True(g.Shown("YourDataPanel"));
        Assert.Contains(2, Ads.WantedBanners);

        g.Press("AgreeToDataPolicy");
        // Unlike the privacy notice, the data notice goes at once, and the name panel is checked
        // after the wait.
        Assert.False(g.Shown("YourDataPanel"));
        g.Run(2.05);
        Assert.True(g.Shown("EnterYourNamePanel"));
        Assert.DoesNotContain(2, Ads.WantedBanners);

        // Blanks only count as a name; the card shows one blank before the text as typed.
        Type(g, "NameInputField", "   ");
        Assert.True(g.Obj("savePlayerNameButton").GetComponent<Button>()!.Interactable);
        interstitials = Ads.InterstitialShowRequests;
        g.Press("savePlayerNameButton");
        // One blank is put before the three that were typed, making four. That blank is for the
        // card only: the saved name checked further down has three.
        Assert.Equal("    ", p.characterNameText!.Text);
        // Here the next panel is already up beneath the overlay, so only the overlay has to go
        // when the time is over.
        Assert.True(g.Shown("SelectAvatarSelectionPanel") && g.Shown("AdvertiseLoad"));
        g.Run(2.05);
        Assert.False(g.Shown("AdvertiseLoad"));
        Assert.Equal(interstitials + 1, Ads.InterstitialShowRequests);

        // A choice changed before confirming: the marker and the card follow the last one.
        g.Press("SelectAvatarSelectionPanel/Card/Choices/2");
        g.Press("SelectAvatarSelectionPanel/Card/Choices/0");
        Assert.Equal(0, p.selectedAvatarIndex);
        // The marker is moved by making it a child of the chosen button, so its parent tells which
        // choice is current.
        Assert.Same(p.AvatarButtons[0].Object, p.selectedAvatarImage!.Object.Parent);
        Assert.Same(ProfileArt.Avatars[0], p.Character_Img!.Picture);
        g.Press("saveAvatarButton");
        g.Run(2.05);
        Assert.True(g.Shown("EnterCompanyNamePanel"));

        Type(g, "CompanyNameInputField", "Ωμέγα Cabs");
        g.Press("savePlayerCompanyNameButton");
        // The company name appears in characterAgeText, whatever that field's name suggests, with
        // the same leading blank as the name.
        Assert.Equal(" Ωμέγα Cabs", p.characterAgeText!.Text);
        g.Run(2.05);
        g.Press("SelectCompanyLogoPanel/Card/Choices/4");
        g.Press("saveLogoButton");
        Assert.True(g.Shown("SelectCountrySelectionPanel"));
        g.Run(2.05);
        g.Press("SelectCountrySelectionPanel/Card/Choices/7");
        g.Press("saveCountryButton");
        Assert.True(g.Shown("DrivingLicencePanel") && g.Shown("AdvertiseLoad"));
        // Country_Logo_Image holds the company logo, choice 4, while the flag goes to
        // characterCountryImage.
        Assert.Same(ProfileArt.Logos[4], p.Country_Logo_Image!.Picture);
        Assert.Same(ProfileArt.Flags[7].Flag, p.characterCountryImage!.Picture);
        g.Run(2.05);
        // For the licence number the name of three blanks counts as empty, although it is saved as
        // typed.
        Assert.Equal(LicenceNumber.For("", "Ωμέγα Cabs"), g.Obj("LicenceNumber").GetComponent<TextLabel>()!.Text);

        // The main screen comes at once, the overlay two seconds later goes, and banner 2 with it.
        g.Press("MainMenuShow");
        Assert.True(g.Shown("Menu_Panel") && g.Shown("AdvertiseLoad"));
        Assert.False(g.Shown("DrivingLicencePanel"));
        g.Run(1.9);
        Assert.True(g.Shown("AdvertiseLoad"));
        g.Run(0.2);
        Assert.False(g.Shown("AdvertiseLoad"));
        Assert.DoesNotContain(2, Ads.WantedBanners);
        Assert.Equal("   ", g.Store.GetText("PlayerName"));
        // The card's photo and flag are the badge's from now on.
        Assert.True(g.Store.HasKey("avtarPref"), "avatar");
        Assert.True(g.Store.HasKey("flagPref"), "flag");
        // Avatar 0 and country 7 from the sequence are saved under the same keys as the badge's
        // pickers. Since 0 is a real choice, the keys' presence is asserted first.
        Assert.Equal((0, 7), (g.Store.GetInt("avtarPref"), g.Store.GetInt("flagPref")));
        Assert.True(g.Shown("PlayerBadge/profileAvtar/0") && g.Shown("PlayerBadge/SelectedFlagAvatar/7"));

        // Saved now: the next start opens on the main screen, the badge as it was left.
        g.Load("Menu");
        Assert.True(g.Shown("Menu_Panel"));
        Assert.False(g.Shown("PrivacyPanel"));
        Assert.True(g.Shown("PlayerBadge/profileAvtar/0") && g.Shown("PlayerBadge/SelectedFlagAvatar/7"));
    }

    [Fact]
    public void Refusals_write_their_lines_and_a_missing_choice_disables_its_button_until_a_choice()
    {
        using var g = World();
        g.StartApp();
        g.Press("Profile");
        g.Host.RunFrames(1);
        var p = Profile(g);
        (Action Call, string Line, string? Button)[] cases =
        [
            (p.SavePlayerName, PlayerProfileSystem.NoName, null),
            (p.SaveSelectedAvatar, PlayerProfileSystem.NoAvatar, "saveAvatarButton"),
            (p.SavePlayerCompanyName, PlayerProfileSystem.NoCompanyName, null),
            (p.SaveSelectedLogo, PlayerProfileSystem.NoLogo, "saveLogoButton"),
            (p.SaveSelectedCountry, PlayerProfileSystem.NoCountry, "saveCountryButton"),
        ];
        foreach (var (call, line, button) in cases)
        {
            // Switched on by hand first, because the button is off at the start and the refusal's
            // own switching off would otherwise not show.
            if (button is not null) g.Obj(button).GetComponent<Button>()!.Interactable = true;
            call();
            // Exactly one line per refusal, so a doubled message fails as well.
            Assert.Equal(1, g.World.Log.Lines.Count(l => l == line));
            if (button is not null) Assert.False(g.Obj(button).GetComponent<Button>()!.Interactable, button);
        }
        // Nothing moved on: still the privacy notice, no overlay.
        Assert.True(g.Shown("PrivacyPanel"));
        Assert.False(g.Shown("AdvertiseLoad"));

        // A valid choice switches on the button that the refusal had switched off.
        p.SelectPlayerAvatar(3);
        Assert.True(g.Obj("saveAvatarButton").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Reopening_starts_again_from_the_privacy_notice_and_skipping_leaves_no_sequence_banner_over_the_main_screen()
    {
        using var g = World();
        g.StartApp();
        Assert.True(g.Shown("Menu_Panel"));
        Assert.False(g.Obj("ProfileOverlay").ActiveSelf);
        g.Press("Profile");
        g.Host.RunFrames(1); // its first showing is its start
        Assert.True(g.Shown("PrivacyPanel"));
        g.Press("AgreeToPrivacyPolicy");
        g.Run(2.05);
        Assert.True(g.Shown("YourDataPanel"));
        // Banner 2 must be wanted before the skip, or its absence afterwards would prove nothing.
        Assert.Contains(2, Ads.WantedBanners);

        g.Press("YourDataPanel/SkipAll");
        g.Host.RunFrames(1);
        Assert.True(g.Shown("Menu_Panel"));
        Assert.DoesNotContain(2, Ads.WantedBanners);
        // Only the sequence's banner is withdrawn. Banners 0 and 1 stay wanted on the main screen.
        Assert.Equal(new[] { 0, 1 }, Ads.WantedBanners.Order());

        g.Press("Profile");
        // No frame is run this time: reopening itself must go back to the privacy notice, although
        // the last visit ended on the data notice.
        Assert.True(g.Shown("PrivacyPanel"));
        Assert.False(g.Shown("YourDataPanel") || g.Shown("Menu_Panel"));
    }

    [Fact]
    public void Without_the_ad_service_the_overlay_still_shows_for_two_seconds()
    {
        using var g = World(firstStart: true);
        // Load is used in place of StartApp so that no ads controller exists. The overlay must
        // then keep its two seconds and move on by itself.
        g.Load("Menu");
        Assert.False(AdsController.Exists);
        Assert.True(g.Shown("PrivacyPanel"));
        g.Press("AgreeToPrivacyPolicy");
        g.Run(1.9);
        Assert.True(g.Shown("AdvertiseLoad"));
        g.Run(0.15);
        Assert.False(g.Shown("AdvertiseLoad"));
        Assert.True(g.Shown("YourDataPanel"));
    }

    [Fact]
    public void Escape_skips_the_sequence_leaves_the_card_by_its_button_and_closes_the_profile_screen_but_waits_out_the_overlay()
    {
        using var g = World(firstStart: true);
        g.StartApp();
        // The key is held for one frame and released for another, so that each call counts as a
        // fresh press.
        void Esc()
        {
            g.World.Input.SetKey(Key.Escape, true);
            g.Host.RunFrames(1);
            g.World.Input.SetKey(Key.Escape, false);
            g.Host.RunFrames(1);
        }
        var p = Profile(g);
        p.AgreeToPrivacyPolicy();
        // Under the overlay Escape does nothing: neither the panel nor the overlay changes until
        // the time has run out.
        Esc();
        Assert.True(g.Shown("AdvertiseLoad") && g.Shown("PrivacyPanel"));
        g.Run(2.05);
        Esc();
        Assert.True(g.Shown("Menu_Panel"));
        // One press must do one thing: it leaves the sequence without also opening the main
        // screen's exit prompt.
        Assert.False(g.Shown("YourDataPanel") || g.Menu.Exit!.ActiveSelf);
        // Skipping writes PlayerName too, though no name was entered.
        Assert.True(g.Store.HasKey("PlayerName"));

        g.Press("Profile");
        // Calling the last step directly reaches the card without the earlier ones. The country
        // must be chosen first, or the save would be refused.
        p.SelectPlayerCountry(1);
        p.SaveSelectedCountry();
        g.Run(2.05);
        Assert.True(g.Shown("DrivingLicencePanel"));
        Esc();
        Assert.False(g.Shown("DrivingLicencePanel"));
        // Escape on the card acts like its MainMenuShow button: the main screen comes at once with
        // the overlay above it.
        Assert.True(g.Shown("Menu_Panel") && g.Shown("AdvertiseLoad"));
        // The overlay has to be gone before the next Escape, which would otherwise be ignored.
        g.Run(2.05);

        g.Press("PlayerBadge");
        Esc();
        Assert.False(g.Shown("Profile_Screen"));
        Assert.True(g.Shown("Menu_Panel"));
        Assert.False(g.Menu.Exit!.ActiveSelf);
    }
}
