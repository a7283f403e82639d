/*
 * Keeps app-open ads loaded per slot and shows one when start-up or a return to the foreground
 * asks for it. SetupAppOpen builds the slot arrays and starts the loads, then ShowAppOpenAtStart
 * and OnAppStateChanged both go through ShowAppOpenAdIfAvailable, which shows the held ad or
 * requests another. Closing and failing both end in AppOpenEnded, which frees the slot and starts
 * the cooldown. The code shares _onScreen and _endedAds with the rest of the class, so two
 * full-screen ads don't overlap and an ending is handled once.
 */
using System.Collections;
using Fareway.Engine;
using Fareway.Services.Ads;

namespace Fareway.Game.Ads;

// App-open ads: loaded ahead, shown at start in the first scene or on coming back, never right after
// another full-screen ad, never when ads are removed, never older than four hours.
public sealed partial class AdmobManager
{
    public static readonly TimeSpan TIMEOUT_AppOpen = TimeSpan.FromHours(4);
    /// <summary>
    /// One expiry serves all slots, and each successful load moves it. The starting MinValue counts
    /// as expired, so a show before any load has succeeded takes the reload path.
    /// </summary>
    public DateTime _expireTime = DateTime.MinValue;
    public bool ShowAppOpenAtStartup;
    public bool ShowAppOpenAtResume;
    public float _appOpenCooldownDuration = 5f;
    public FullScreenAd?[] _appOpenAd = [];
    public string[] _AppOpenAdId = [];
    public bool isShowingAppopen;
    /// <summary>
    /// True from the request until the slot is freed, not just while loading: a successful load
    /// leaves it set, so a slot that holds an ad isn't requested again. Failure, showing, expiry
    /// and ending clear it.
    /// </summary>
    public bool[] isLoadingAppopenAd = [];
    public _appOpen[] _AppOpenAdUnit = [];

    /// <summary>The clock app-open expiry is read against; tests move it.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    /// <summary>
    /// The arrays must have their final length before the first LoadAppOpenAd call, because that
    /// method and its callback index them by slot.
    /// </summary>
    void SetupAppOpen()
    {
        if (Network is { } net) net.AppStateChanged += OnAppStateChanged;
        _AppOpenAdId = Ids(_AppOpenAdUnit, u => u.ANDROID, _TestMode, TestAppOpenId);
        _appOpenAd = new FullScreenAd?[_AppOpenAdId.Length];
        isLoadingAppopenAd = new bool[_AppOpenAdId.Length];
        for (int i = 0; i < _AppOpenAdId.Length; i++)
        {
            isLoadingAppopenAd[i] = false;
            LoadAppOpenAd(i);
        }
    }

    protected override void OnDestroy()
    {
        // Without this the platform's event would keep a reference to the destroyed manager and go
        // on calling it.
        if (_network is { } net) net.AppStateChanged -= OnAppStateChanged;
    }

    public void LoadAppOpenAd(int i)
    {
        PrintStatus("LoadAppOpenAd Called");
        if (_AppOpenAdUnit.Length == 0) { PrintStatus(F("_AppOpenAdUnit {0} is null, Returning", i)); return; }
        if (i < 0 || i >= _AppOpenAdId.Length || string.IsNullOrEmpty(_AppOpenAdId[i])) { PrintStatus(F("ADMOB _AppOpenAdId {0} is Empty, Returning", i)); return; }
        if (lowDeviceSpecs) { PrintStatus(LowMemoryMessage); return; }
        if (isLoadingAppopenAd[i]) { PrintStatus("isLoadingAppopenAd = true"); return; }
        // Set before the request goes out, so that a callback arriving during the Load call can
        // still clear it.
        isLoadingAppopenAd[i] = true;
        Network?.Load(AdFormat.AppOpen, _AppOpenAdId[i], CreateAdRequest(), (ad, error) =>
        {
            if (error is not null)
            {
                isLoadingAppopenAd[i] = false;
                PrintStatus("App open ad failed to load an ad with error : " + error.Message);
                ExtraErrorLogs(error);
                return;
            }
            if (ad is null)
            {
                isLoadingAppopenAd[i] = false;
                PrintStatus("Unexpected error: App open ad load event fired with  null ad and null error.");
                return;
            }
            _appOpenAd[i] = ad;
            // An ad loaded at 10:00 can be shown up to and including 14:00; the check in
            // ShowAppOpenAdIfAvailable is a strict "later than".
            _expireTime = Now() + TIMEOUT_AppOpen;
            ad.OnAdFullScreenContentOpened += () => PrintStatus("App open ad full screen content Opened.");
            ad.OnAdFullScreenContentClosed += () => AppOpenEnded(ad, i, null);
            ad.OnAdFullScreenContentFailed += e => AppOpenEnded(ad, i, e);
            ad.OnAdPaid += value => AdRevenue.Report(this, value, "Appopen Ad", _AppOpenAdId[i]);
        });
    }

    /// <summary>
    /// Shows slot i if an unexpired ad is ready and nothing else is on screen; otherwise it asks
    /// for a load and returns, without showing that ad once it arrives. Cooldown and removed ads
    /// are checked only when there is an adsController.
    /// </summary>
    public void ShowAppOpenAdIfAvailable(int i)
    {
        if (_AppOpenAdUnit.Length == 0 || i < 0 || i >= _AppOpenAdId.Length) { PrintStatus("_AppOpenAdUnit index is out of range"); return; }
        if (string.IsNullOrEmpty(_AppOpenAdId[i])) { PrintStatus(F("ADMOB _AppOpenAdId at index {0} is Empty, Returning", i)); return; }
        if (adsController is { _appOpenCooldownActive: true }) { PrintStatus("AppOpenAd _appOpenCooldownActive call debounced"); return; }
        if (adsController is { _adsRemoved: true }) { PrintStatus(AdsController.RemovedMessage); return; }
        if (lowDeviceSpecs) { PrintStatus(LowMemoryMessage); return; }
        if (Now() > _expireTime)
        {
            // The ad now on screen is left alone even when expired. For any other, the loading
            // flag has to be cleared along with the slot, or LoadAppOpenAd below would return
            // early.
            if (_appOpenAd[i] is { } old && _onScreen?.Ad != old)
            {
                old.Destroy();
                _appOpenAd[i] = null;
                isLoadingAppopenAd[i] = false;
            }
            LoadAppOpenAd(i);
            PrintStatus("DateTime.Now > _expireTime ");
            return;
        }
        if (_appOpenAd[i] is { } ad && ad.CanShowAd() && _onScreen is null)
        {
            isLoadingAppopenAd[i] = false;
            // Raised before the shown events, so a handler that reaches HideActiveBanners can tell
            // an app-open ad from other full-screen ads.
            isShowingAppopen = true;
            BeginShow(ad, i, null);
            FullScreenAd_Shown?.Invoke();
            adsController?.RaiseOnShowAppOpen();
            ad.Show();
            // Blocks further app-open shows from here on; the AppOpenCooldown routine is started
            // only when the ad ends.
            if (adsController is not null) adsController._appOpenCooldownActive = true;
            PrintStatus("Showing AppOpen Ad.");
        }
        else
        {
            // A held ad the network will not show any more is dropped so the load below can replace it.
            if (_appOpenAd[i] is { } stale && !stale.CanShowAd() && _onScreen?.Ad != stale)
            {
                stale.Destroy();
                _appOpenAd[i] = null;
                isLoadingAppopenAd[i] = false;
            }
            LoadAppOpenAd(i);
            PrintStatus("Cant Showing AppOpen Ad.");
        }
    }

    /// <summary>
    /// Common end for a closed ad (error is null) and one that failed to open.
    /// </summary>
    void AppOpenEnded(FullScreenAd ad, int i, AdError? error)
    {
        if (!IsLive) return;
        var show = _onScreen is { } s && s.Ad == ad ? s : null;
        // The network may report both a failure and a close for one ad. The second report stops
        // here, so FullScreenAd_Closed and the cooldown don't run twice.
        if (show is { Ended: true } || (show is null && _endedAds.Contains(ad))) return;
        show?.End();
        _endedAds.Add(ad);
        if (show is not null) _onScreen = null;
        if (i < isLoadingAppopenAd.Length) isLoadingAppopenAd[i] = false;
        isShowingAppopen = false;
        FullScreenAd_Closed?.Invoke();
        // The slot is emptied only if it still holds this ad, so a newer ad loaded into it
        // meanwhile survives.
        if (i < _appOpenAd.Length && _appOpenAd[i] == ad) _appOpenAd[i] = null;
        StartRoutine(AppOpenCooldown());
        PrintStatus("App open ad full screen content Closed.");
        if (error is not null) PrintStatus("App open ad failed to open full screen content with error : " + error.Message);
    }

    public void DestroyAppOpenAd(int i)
    {
        PrintStatus("DestroyAppOpenAd CAlled.");
        if (i < 0 || i >= _AppOpenAdId.Length || string.IsNullOrEmpty(_AppOpenAdId[i])) { PrintStatus("ADMOB _AppOpenAdId is Empty, Returning"); return; }
        if (_appOpenAd[i] is { } ad)
        {
            ad.Destroy();
            _appOpenAd[i] = null;
            PrintStatus("Destroying app open ad.");
        }
    }

    void OnAppStateChanged(AppState state)
    {
        if (!IsLive) return;
        if (lowDeviceSpecs) { PrintStatus(LowMemoryMessage); return; }
        // Going to the background requests slot 0 so an ad can be ready on return; LoadAppOpenAd
        // ignores this if one is already held or loading.
        if (state == AppState.Background) LoadAppOpenAd(0);
        else if (!ShowAppOpenAtResume) { PrintStatus("ShowAppOpenAtResume is FALSE"); return; }
        else if (!isShowingAppopen) ShowAppOpenAdIfAvailable(0);
        PrintStatus("App State changed to : " + (state == AppState.Background ? "Background" : "Foreground"));
    }

    /// <summary>Set while the start-up may still show an app-open ad over the first scene.</summary>
    public bool AppOpenAtStartPending { get; private set; }

    /// <summary>
    /// Polls once a second until slot 0 holds an ad, then gives start-up its single chance to show
    /// it. If the player has already left scene 0 the chance is dropped, and both start-up flags
    /// are cleared either way.
    /// </summary>
    IEnumerator ShowAppOpenAtStart()
    {
        if (_AppOpenAdUnit.Length == 0) { PrintStatus("ADMOB _AppOpenAdUnit is Empty, Returning"); yield break; }
        AppOpenAtStartPending = ShowAppOpenAtStartup;
        while (true)
        {
            // Real seconds, since the cookie panel sets the time scale to 0 while it waits for an
            // answer.
            yield return Wait.RealSeconds(1f);
            if (_appOpenAd.Length > 0 && _appOpenAd[0] is not null)
            {
                if (ShowAppOpenAtStartup && World.Scenes.ActiveIndex == 0) ShowAppOpenAdIfAvailable(0);
                ShowAppOpenAtStartup = false;
                AppOpenAtStartPending = false;
                yield break;
            }
        }
    }
}
