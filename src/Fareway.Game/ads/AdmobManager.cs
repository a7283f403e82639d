using System.Collections;
using Fareway.Engine;
using Fareway.Services.Ads;

namespace Fareway.Game.Ads;

/// <summary>
/// The one component that talks to the ad network: start-up (country, per-format set-up, cookie panel,
/// consent, initialisation, staggered unit loads), the ad requests, the low-memory rule, and the formats
/// in the files beside this one (full-screen, banners, app open, consent).
/// </summary>
public sealed partial class AdmobManager : Behaviour
{
    public const string ConsentKey = "gad_has_consent_for_cookies";
    public const string LowMemoryMessage = "lowDeviceSpecs == true so returning without destroy banner";

    public const string TestBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedId = "ca-app-pub-3940256099942544/5224354917";
    public const string TestRewardedInterstitialId = "ca-app-pub-3940256099942544/5354046379";
    public const string TestAppOpenId = "ca-app-pub-3940256099942544/9257395921";

    static readonly string[] Keywords =
    [
        "gaming", "mobile games", "action", "adventure", "casual", "arcade", "puzzle", "entertainment", "fun",
        "3d games", "offline games", "free games", "mobile gameplay",
    ];

    public AdsController? adsController;
    public bool _UseMediation;
    public event Action? FullScreenAd_Shown;
    public event Action? FullScreenAd_Closed;
    public bool _isInitialized;
    public static event Action? OnAdmobInitialized;
    public bool _AskCookieConsent;
    public bool _ExtraErrorLogs;
    public bool _TestMode = true;
    public bool _adsRemoved, _adsRemovedAll;
    public bool StopShowingAdsOnLowEndDevices;
    public int minRamSize_GB = 1;
    public string userCountryCode = "";

    public bool startStuffLoaded;

    /// <summary>How long the game waits for a full-screen ad's closed event once the ad has left the screen, real seconds.</summary>
    public float MissingCloseWait = 3f;

    /// <summary>Where the country service answers; the game's settings give it.</summary>
    public string CountryServiceAddress = "";

    AdNetworkSimulator? _network;
    ConsentSimulator? _consent;
    bool _startContinued;

    /// <summary>The network the manager talks to (absent in worlds made without one).</summary>
    public AdNetworkSimulator? Network => _network ??= World.GetService<AdNetworkSimulator>();
    ConsentSimulator? Consent => _consent ??= World.GetService<ConsentSimulator>();

    public bool lowDeviceSpecs => World.Devices.TotalMemoryMb < minRamSize_GB * 1024;

    /// <summary>
    /// Whether status lines are written: a line made of numbers is built only then, so showing the win's
    /// banners (as every moment asking for an ad) makes no garbage when nobody reads them.
    /// </summary>
    bool Printing => adsController is { DebugMode: true };

    public void PrintStatus(string text)
    {
        if (adsController is { DebugMode: true }) Log("###ADMOB### " + text + " ###ADMOB###");
    }

    /// <summary>Always written, whatever the log switch says.</summary>
    void Always(string line) => Log(line);

    protected override void OnCreate()
    {
        if (World.Store.HasKey(Play.SavedKeys.UserCountry))
        {
            userCountryCode = World.Store.GetText(Play.SavedKeys.UserCountry);
            Always("[Region Check] Loaded cached country: " + userCountryCode);
        }
        else CheckCountryCode();
    }

    protected override void OnStart()
    {
        // A second service (scene 0 met again) removes itself; its manager must not start a second network session.
        if (adsController is not null && AdsController.Instance != adsController) return;
        SetupStuff();
        if (_AskCookieConsent) AskCookieConsent();
        else ContinueStart();
    }

    void SetupStuff()
    {
        if (startStuffLoaded) return;
        startStuffLoaded = true;
        SetupBanners();
        SetupInterstitials();
        SetupRewarded();
        SetupRewardedInterstitials();
        SetupAppOpen();
    }

    /// <summary>Steps 4 to 8 of the start-up, once the cookie question (if asked) is settled.</summary>
    void ContinueStart()
    {
        if (_startContinued) return;
        _startContinued = true;
        var net = Network;
        if (net is null) { Always("ad network: none in this world; ads are off"); return; }
        net.SetEventsOnMainThread(true);
        net.DisableCrashReporting();
        SetupStuff();
        if (!(StopShowingAdsOnLowEndDevices && lowDeviceSpecs))
        {
            bool canRequest = Consent?.CanRequestAds() ?? true;
            if (canRequest) InitializeAds();
            else InitializeGoogleMobileAdsConsent();
            PrintStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Consent CanRequestAds is {0}", canRequest ? "True" : "False"));
        }
        StartRoutine(ShowAppOpenAtStart());
    }

    void InitializeAds()
    {
        if (_isInitialized || Network is not { } net) return;
        if (_initializing) return;
        _initializing = true;
        net.Initialize(status =>
        {
            _initializing = false;
            if (_UseMediation && status is not null)
                foreach (var (name, state) in status.Adapters)
                    PrintStatus(state == 0 ? "Adapter: " + name + " not ready." : "Adapter: " + name + " is initialized.");
            if (status is not null)
            {
                _isInitialized = true;
                OnAdmobInitialized?.Invoke();
                if (!_TestMode) net.SetRequestConfiguration(new RequestConfiguration(false, false, true));
                PrintStatus("Google Mobile Ads initialization complete.");
            }
            else
            {
                _isInitialized = false;
                PrintStatus("Google Mobile Ads initialization failed.");
            }
            if (IsLive) StartRoutine(InitiliazeAdUnits());
        });
    }

    bool _initializing;

    IEnumerator InitiliazeAdUnits()
    {
        for (int i = 0; i < InterstitialAdId.Length; i++)
        {
            RequestAndLoadInterstitialAd(i);
            yield return Wait.RealSeconds(4f);
        }
        for (int i = 0; i < RewardedAdId.Length; i++)
        {
            RequestAndLoadRewardedAd(i);
            yield return Wait.RealSeconds(7f);
        }
        for (int i = 0; i < RewardedInterstitialAdId.Length; i++)
        {
            RequestAndLoadRewarded_InterstitalAd(i);
            yield return Wait.RealSeconds(7f);
        }
    }

    /// <summary>Personalisation by consent and tracking, "npa" always, "rdp" for the US.</summary>
    public AdRequest CreateAdRequest()
    {
        var request = new AdRequest();
        bool personalised = !AttPermissionRequest.AuthorizationDenied && Consent?.Status == ConsentStatus.Obtained;
        if (personalised) request.Keywords.AddRange(Keywords);
        string npa = personalised ? "0" : "1";
        request.Extras["npa"] = npa;
        if (string.Equals(userCountryCode, "US", StringComparison.OrdinalIgnoreCase)) request.Extras["rdp"] = npa;
        return request;
    }

    public void CheckCountryCode()
    {
        var lookup = World.GetService<CountryLookup>();
        if (lookup is null) { Always("[Region Check] Failed to detect country, defaulting to unknown."); return; }
        lookup.Lookup((code, why) =>
        {
            if (code is null)
            {
                userCountryCode = "";
                Always("[Region Check] Failed to detect country, defaulting to unknown.");
                if (why is not null) Always("[Region Check] " + why);
                return;
            }
            userCountryCode = code;
            World.Store.SetText(Play.SavedKeys.UserCountry, code);
            World.Store.Flush();
            Always("[Region Check] Detected country: " + code);
        });
    }

    /// <summary>A run starts with nobody listening for the network's start.</summary>
    public static void ResetRun() => OnAdmobInitialized = null;

    protected override void OnAppQuit() => PrintStatus("OnApplicationQuit");

    static string[] Ids<T>(T[] units, Func<T, string> id, bool test, string testId) =>
        units.Select(u => test ? testId : (id(u) ?? "").Trim()).ToArray();
}
