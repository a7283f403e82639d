/*
 * Checks that consent comes before ad start-up, and that the answer shapes the requests sent
 * afterwards. Two gates are covered: the game's own cookie panel, switched on by
 * _AskCookieConsent, and the regional form, chosen from the saved UserCountry. Settings and store
 * values are put in through AdRig's callbacks, because the start-up code reads them as it runs.
 * The tests then answer a form, wait for _isInitialized, and inspect the npa and rdp extras and
 * the keywords of a request.
 */
using Fareway.Services.Ads;

namespace Fareway.Game.Tests.Ads;

public class ConsentTests
{
    [Fact]
    public void The_cookie_panel_holds_the_first_scene_paused_and_ads_unstarted_until_answered()
    {
        using var r = new AdRig((_, m) => m._AskCookieConsent = true);
        r.Run(5);
        Assert.Equal("Boot", r.G.World.Scenes.ActiveName);
        Assert.True(r.G.Shown("consentPanel"));
        Assert.Equal(0f, r.G.World.Time.TimeScale);
        Assert.False(r.M._isInitialized);
        // These three formats wait for initialisation, which the unanswered panel holds back even
        // after five seconds.
        Assert.DoesNotContain(r.Net.Loads, l => l.Format is AdFormat.Interstitial or AdFormat.Rewarded or AdFormat.RewardedInterstitial);
        Assert.Contains(r.Net.Loads, l => l.Format == AdFormat.AppOpen); // asked for before the panel

        r.G.Press("noButton");
        Assert.Equal(0, r.G.Store.GetInt("gad_has_consent_for_cookies"));
        Assert.Equal(1, r.Logged("Consent for cookies: DECLINED"));
        r.Until(() => r.G.World.Scenes.ActiveName == "Menu", 5);
        Assert.Equal(1f, r.G.World.Time.TimeScale);
        Assert.True(r.M._isInitialized);
    }

    [Fact]
    public void A_saved_acceptance_skips_the_panel_and_the_splash_keeps_its_timing()
    {
        using var r = new AdRig((_, m) =>
        {
            m._AskCookieConsent = true;
            // The saved 1 counts as an earlier acceptance, so the panel is skipped and the menu is
            // reached within the usual 3.1 s.
            m.World.Store.SetInt("gad_has_consent_for_cookies", 1);
        });
        Assert.False(r.G.Shown("consentPanel"));
        Assert.Equal(1, r.Logged("Consent for cookies: ACCEPTED"));
        r.Run(3.1);
        Assert.Equal("Menu", r.G.World.Scenes.ActiveName);
    }

    [Theory]
    [InlineData("FR", DebugGeography.Eea, true)]
    [InlineData("US", DebugGeography.RegulatedUsState, true)]
    [InlineData("", DebugGeography.Other, false)]
    [InlineData("BR", DebugGeography.Other, false)]
    public void The_test_region_follows_the_country_and_only_regulated_regions_get_the_form(string country, DebugGeography region, bool form)
    {
        using var r = new AdRig(before: g => g.Store.SetText("UserCountry", country));
        r.G.Host.RunFrames(2);
        Assert.Equal(region, r.M.LastConsentRegion);
        var consent = r.G.World.Service<ConsentSimulator>();
        Assert.Equal(form, consent.FormShowing);
        Assert.Equal(form, r.G.All("ConsentForm", shownOnly: true).Count == 1);
        // Without a form the ads are initialised within two frames. With one they wait for the
        // button press below.
        Assert.Equal(!form, r.M._isInitialized);
        if (!form) return;

        r.G.Press("Consent");
        r.G.Host.RunFrames(2);
        Assert.True(r.M._isInitialized);
        var request = r.M.CreateAdRequest();
        // Consent gives npa "0" and the keywords, while refusal gives npa "1" and none. The rdp
        // extra depends on the country alone: FR goes without it, and US carries it after either
        // answer.
        Assert.Equal("0", request.Extras["npa"]);
        Assert.Equal(13, request.Keywords.Count);
        Assert.Equal(country == "US", request.Extras.ContainsKey("rdp"));
    }

    [Fact]
    public void Without_consent_obtained_requests_are_not_personalised_and_the_US_gets_rdp_alike()
    {
        using var r = new AdRig(before: g => g.Store.SetText("UserCountry", "US"));
        r.G.Host.RunFrames(2);
        r.G.Press("DoNotConsent");
        r.Until(() => r.M._isInitialized, 1);
        var request = r.M.CreateAdRequest();
        Assert.Equal(("1", "1"), (request.Extras["npa"], request.Extras["rdp"]));
        Assert.Empty(request.Keywords);
        r.Until(() => r.Net.Loads.Any(l => l.Format == AdFormat.Interstitial), 2);
        // The last load is checked too, so the setting is shown to reach the network and not just
        // a request built by hand.
        Assert.Equal("1", r.Net.Loads.Last().Request.Extras["npa"]);
    }

    [Fact]
    public void A_failed_consent_update_still_starts_the_ads()
    {
        using var r = new AdRig(before: g =>
        {
            g.Store.SetText("UserCountry", "DE");
            g.World.Service<ConsentSimulator>().FailUpdate = true;
        });
        r.Until(() => r.M._isInitialized, 1);
        Assert.Equal(1, r.Logged("Consent information update failed: "));
        // The failed update leaves no consent on record, so the ads start but their requests stay
        // non-personalised.
        Assert.Equal("1", r.M.CreateAdRequest().Extras["npa"]);
    }
}
