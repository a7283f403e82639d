using Fareway.Services.Ads;

namespace Fareway.Game.Ads;

// The game's own cookie panel and the consent service's flow. Ads are started on every path; consent
// only decides whether requests are personalised.
public sealed partial class AdmobManager
{
    /// <summary>The 32 codes of the European region the consent flow's test region is picked by.</summary>
    public static readonly string[] EuropeanRegion =
    [
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "CH", "GB",
    ];

    /// <summary>True while the cookie panel waits for the player's answer.</summary>
    public bool CookiePanelUp => adsController?._CookieConsent.consentPanel is { ActiveSelf: true };

    void AskCookieConsent()
    {
        var cookie = adsController?._CookieConsent;
        var store = World.Store;
        if (store.HasKey(ConsentKey) && store.GetInt(ConsentKey) != 0)
        {
            World.Time.TimeScale = 1f;
            WriteConsentPreference(store.GetInt(ConsentKey) == 1);
            ContinueStart();
            cookie?.consentPanel?.SetActive(false);
        }
        else
        {
            cookie?.consentPanel?.SetActive(true);
            World.Time.TimeScale = 0f;
        }
        cookie?.yesButton?.AddListener(() => AnswerCookies(true));
        cookie?.noButton?.AddListener(() => AnswerCookies(false));
        // Without a panel to answer on, the start-up cannot wait for one.
        if (cookie?.consentPanel is null) ContinueStart();
    }

    void AnswerCookies(bool accepted)
    {
        World.Time.TimeScale = 1f;
        World.Store.SetInt(ConsentKey, accepted ? 1 : 0);
        World.Store.Flush();
        ContinueStart();
        WriteConsentPreference(accepted);
        adsController?._CookieConsent.consentPanel?.SetActive(false);
    }

    /// <summary>The network's own copy of the answer; the line is always written.</summary>
    void WriteConsentPreference(bool accepted)
    {
        CookieConsentPreference = accepted ? 1 : 0;
        Always("Consent for cookies: " + (accepted ? "ACCEPTED" : "DECLINED"));
    }

    /// <summary>The answer as handed to the network's own preferences; -1 until one is given.</summary>
    public int CookieConsentPreference { get; private set; } = -1;

    void InitializeGoogleMobileAdsConsent()
    {
        GatherConsent();
        PrintStatus("InitializeGoogleMobileAdsConsent  Called");
    }

    public void GatherConsent()
    {
        PrintStatus("Gathering consent.");
        var consent = Consent;
        if (consent is null) { InitializeAds(); return; }
        var region = DebugGeography.Disabled;
        if (adsController is { TestMode: true })
        {
            region = string.Equals(userCountryCode, "US", StringComparison.OrdinalIgnoreCase) ? DebugGeography.RegulatedUsState
                : EuropeanRegion.Contains(userCountryCode.ToUpperInvariant()) ? DebugGeography.Eea
                : DebugGeography.Other;
        }
        LastConsentRegion = region;
        consent.Update(new ConsentRequestParameters(false, region), error =>
        {
            if (error is not null)
            {
                InitializeAds();
                PrintStatus("Consent information update failed: " + error.Message);
                return;
            }
            PrintStatus("Consent information updated successfully.");
            consent.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (formError is not null)
                {
                    InitializeAds();
                    PrintStatus("Consent form handling failed:  " + formError.Message);
                    return;
                }
                PrintStatus("Consent form handled successfully.");
                InitializeAds();
                PrintStatus(consent.CanRequestAds() ? "Consent obtained. Initializing ads..." : "Consent not obtained. Ads cannot be requested.");
            });
        });
    }

    /// <summary>The test region the last consent flow asked for.</summary>
    public DebugGeography LastConsentRegion { get; private set; }

    public void OpenPrivacyOptions()
    {
        Consent?.ShowPrivacyOptionsForm(error => PrintStatus(error is not null
            ? "Failed to show consent privacy form with error: " + error.Message
            : "Privacy form opened successfully."));
    }

    public void ResetConsentInformation()
    {
        Consent?.Reset();
        GatherConsent();
    }
}
