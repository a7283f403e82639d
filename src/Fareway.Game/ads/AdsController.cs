/*
 * Checks the game's ad requests against the removal flags and passes what is allowed to the
 * AdmobManager. OnCreate claims the shared instance, loads the saved flags and copies them to the
 * manager; OnEnable ties hiding and restoring banners to the manager's full-screen events; OnStart
 * runs the internet check. The _Admob calls go straight to the manager, while
 * ShowInterstitialAd_All and ShowRewardedAd_All walk adPriority and forward to an _Admob call once
 * the slot holds an ad. The manager has to be assigned before OnCreate and OnEnable run, since
 * both skip their manager steps when it is null.
 */
using System.Collections;
using Fareway.Engine;
using Fareway.Game.Play;

namespace Fareway.Game.Ads;

/// <summary>
/// The ad service every piece of game code goes through. One instance lives for the whole run: the first
/// one created keeps its top-level object through scene loads, and any later one removes itself, so
/// <see cref="Instance"/> always points at the first. It holds the removal state, the internet check,
/// the loading countdown panel, the rewarded routing and the network priority, and hands everything
/// that touches the ad network to its <see cref="AdmobManager"/>.
/// </summary>
public sealed partial class AdsController : Behaviour
{
    public const string LogPrefix = "###AdsController### ";
    public const string RemovedMessage = "Ads Removed Through RemoveAds Function";
    public const string RemovedAllMessage = "Ads Removed Through RemoveAds_All Function";
    public const string MaxMissing = "Max SDK is removed from project, Please Add";

    /// <summary>
    /// May still refer to a service that is no longer live, so test Exists rather than only
    /// comparing this with null.
    /// </summary>
    public static AdsController? Instance;

    /// <summary>True when the shared instance refers to a live service; callers test this before banner and interstitial calls.</summary>
    public static bool Exists => Instance is not null && Instance.IsLive;

    /// <summary>A full-screen ad covers the game now: keys that stand for the game's buttons wait until it has closed.</summary>
    public static bool FullScreenAdUp => Exists && Instance!._admobManager is { FullScreenAdOpen: true };

    public bool TestMode = true;
    public bool DebugMode;
    public bool CheckInternetConnectivity;
    public internetCheck InternetCheck = new();
    public Routine? loop;
    public bool _appOpenCooldownActive;
    public AdmobManager? _admobManager;
    /// <summary>
    /// Order in which the _All calls try the networks; the first one holding an ad for the slot
    /// wins.
    /// </summary>
    public AdNetwork[] adPriority = [AdNetwork.AdMob];
    public _loadingAdStuff _LoadingAdStuff = new();
    /// <summary>
    /// Stops banners and interstitials, while _adsRemovedAll stops the direct rewarded calls. Both
    /// mirror saved values, so change them together with the store, as the removal methods do, or
    /// the next run loads the old state.
    /// </summary>
    public bool _adsRemoved;
    public bool _adsRemovedAll;
    public _cookieConsent _CookieConsent = new();
    /// <summary>
    /// These starting values last only until OnCreate copies the panel's switches over them. With
    /// the panel's own defaults, PuaseAudioListerner_Defualt goes from true to false.
    /// </summary>
    public bool ShowLoadingBar_Defualt, ShowWhenLoaded_Defualt, ShowBackground_Defualt = true, PauseTimeScale_Defualt = true, PuaseAudioListerner_Defualt = true;

    public event Action? OnShowInterstitialAd;
    public event Action? OnShowRewardedAd;
    public event Action? OnShowRewardedInterstitialAd;
    public event Action? OnShowAppOpen;

    /// <summary>
    /// C# lets only the declaring class invoke an event, so these internal methods are how other
    /// classes in the assembly raise them; without listeners the call does nothing.
    /// </summary>
    internal void RaiseOnShowInterstitialAd() => OnShowInterstitialAd?.Invoke();
    internal void RaiseOnShowRewardedAd() => OnShowRewardedAd?.Invoke();
    internal void RaiseOnShowRewardedInterstitialAd() => OnShowRewardedInterstitialAd?.Invoke();
    internal void RaiseOnShowAppOpen() => OnShowAppOpen?.Invoke();

    protected override void OnCreate()
    {
        // An earlier instance that is no longer live counts as absent, so a new one can take over.
        if (!Exists)
        {
            Instance = this;
            // Only a top-level object is kept here; a service placed under a parent lasts as long
            // as that parent does.
            if (Object.Parent is null) World.KeepAlive(Object);
        }
        else
        {
            // A scene that carries its own copy (scene 0 reached again by a home button) must not
            // replace the one already serving the game.
            World.Destroy(Object);
        }

        _adsRemoved = LoadRemoval(SavedKeys.AdsRemoved);
        _adsRemovedAll = LoadRemoval(SavedKeys.AdsRemovedAll);
        // The manager works from its own copies, so this has to follow the two loads above, or it
        // would receive the flags' initial false.
        if (_admobManager is not null)
        {
            _admobManager._TestMode = TestMode;
            _admobManager._adsRemoved = _adsRemoved;
            _admobManager._adsRemovedAll = _adsRemovedAll;
        }
        var l = _LoadingAdStuff;
        ShowLoadingBar_Defualt = l.ShowLoadingBar;
        ShowWhenLoaded_Defualt = l.ShowWhenLoaded;
        ShowBackground_Defualt = l.ShowBackground;
        PauseTimeScale_Defualt = l.PauseTimeScale;
        PuaseAudioListerner_Defualt = l.PauseAudioListerner;
    }

    /// <summary>
    /// Only a stored 1 means removed. A missing key is written as 0 and reported as false, so a
    /// first run leaves both keys present in the store.
    /// </summary>
    bool LoadRemoval(string key)
    {
        var store = World.Store;
        if (store.HasKey(key)) return store.GetInt(key) == 1;
        store.SetInt(key, 0);
        return false;
    }

    protected override void OnEnable()
    {
        if (_admobManager is null) return;
        // A full-screen ad opening hides the active banners and its closing brings them back;
        // OnDisable drops the same two handlers, so disabling and enabling again does not make
        // each run twice.
        _admobManager.FullScreenAd_Shown += HideActiveBanners_All;
        _admobManager.FullScreenAd_Closed += ShowActiveBanners_All;
    }

    protected override void OnDisable()
    {
        if (_admobManager is null) return;
        _admobManager.FullScreenAd_Shown -= HideActiveBanners_All;
        _admobManager.FullScreenAd_Closed -= ShowActiveBanners_All;
    }

    protected override void OnStart()
    {
        // A duplicate that lost the claim in OnCreate stops here, so it starts no second internet
        // check.
        if (Instance != this) return;
        _LoadingAdStuff._Timer_Panel?.SetActive(false);
        // Runs once even when repeatCheck is off, so the panel matches the connection from the
        // start.
        Check();
        if (InternetCheck.repeatCheck) loop = StartRoutine(Repeat());
    }

    // ---- the internet check ----

    public void Check()
    {
        // With the check switched off the panel is left exactly as it was, neither shown nor
        // hidden.
        if (!CheckInternetConnectivity) { PrintStatus("CheckInternetConnectivity is false"); return; }
        if (InternetCheck.panel is null) { Log("No Internet Panel assigned!"); return; }
        bool online = World.Devices.IsInternetReachable;
        // The panel is up exactly when the check finds no connection, so a later check also takes
        // it down again.
        InternetCheck.panel.SetActive(!online);
        Log(online ? "Internet connected" : "No internet!");
    }

    IEnumerator Repeat()
    {
        // Minutes to seconds: the default 5 gives 300. It is read once, so a changed interval
        // counts only after the routine is started again.
        float period = InternetCheck.intervalMinutes * 60f;
        while (true)
        {
            Check();
            yield return Wait.RealSeconds(period);
        }
    }

    // ---- the game's calls ----

    public void ShowBannerAd_Admob(int index)
    {
        // Only showing is gated. Hiding stays open after removal, because RemoveAds_ExceptRewarded
        // and RemoveAds_All set the flag first and hide the banners afterwards.
        if (_adsRemoved) { PrintStatus(RemovedMessage); return; }
        _admobManager?.Show_BannerAd(index);
    }

    public void HideBannerAd_Admob(int index) => _admobManager?.Hide_BannerAd(index);

    public void HideAllBanners_Admob()
    {
        if (_admobManager is null) return;
        // Goes by the configured ad units, so slots without a visible banner get a hide call too.
        for (int i = 0; i < _admobManager._BannerAdUnit.Length; i++) HideBannerAd_Admob(i);
    }

    /// <summary>The two banners kept up over the menu and the levels: slots 0 and 1.</summary>
    public void ShowDrivingBanners()
    {
        ShowBannerAd_Admob(0);
        ShowBannerAd_Admob(1);
    }

    /// <summary>Every banner hidden, then the driving banners shown: a level's start, and leaving its pause or win panel.</summary>
    public void ShowOnlyDrivingBanners()
    {
        // Hiding has to come first: the other way round, slots 0 and 1 would be hidden again at
        // once. A banner in slot 2 ends up hidden.
        HideAllBanners_Admob();
        ShowDrivingBanners();
    }

    public void DestroyBannerAd_Admob(int index) => _admobManager?.Destroy_BannerAd(index);

    public void HideAllBanners_ALL()
    {
        if (_admobManager is not null) HideAllBanners_Admob();
    }

    public void ShowInterstitialAd_Admob(int index)
    {
        if (_adsRemoved) { PrintStatus(RemovedMessage); return; }
        SetDefaultLoadingValues();
        // Passed on without asking whether the slot holds an ad; ShowInterstitialAd_All asks
        // first.
        _admobManager?.ShowInterstitialAd(index);
    }

    /// <summary>Shows a rewarded ad; <paramref name="_reward"/> runs once, in a later frame, only when the player has earned it.</summary>
    public void ShowRewardedAd_Admob(int index, Action _reward) => ShowRewardedAd_Admob(index, _reward, null);

    public void ShowRewardedAd_Admob(int index, Action _reward, Action? _failed)
    {
        // Tests the stricter flag, so rewarded ads still run after RemoveAds_ExceptRewarded, which
        // leaves _adsRemovedAll false.
        if (_adsRemovedAll) { PrintStatus(RemovedAllMessage); return; }
        ShowRewarded_Admob(index, _reward, _failed);
    }

    public void ShowRewardedInterstitialAd_Admob(int index, Action _reward) => ShowRewardedInterstitialAd_Admob(index, _reward, null);

    public void ShowRewardedInterstitialAd_Admob(int index, Action _reward, Action? _failed)
    {
        if (_adsRemovedAll) { PrintStatus(RemovedAllMessage); return; }
        var m = _admobManager;
        if (m is null) return;
        // The range tests come before the array access, so a negative or too large index never
        // reads the array. An empty slot starts a load instead of a show, for a later request to
        // use.
        if (index < 0 || index >= m._rewardedInterstitialAd.Length || m._rewardedInterstitialAd[index] is null)
        {
            PrintStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, "_rewardedInterstitialAd[{0}] is Null ", index));
            m.RequestAndLoadRewarded_InterstitalAd(index);
            return;
        }
        m.ShowRewardedInterstitalAd(index, _reward, _failed);
        // Raised behind the ad; ShowActiveBanners_All lowers it when the manager reports the ad
        // closed.
        if (_LoadingAdStuff.ShowBackground) _LoadingAdStuff.BlackBackgroundImageForBanners?.SetActive(true);
    }

    /// <summary>A rewarded ad when one is held, else a rewarded interstitial of the same slot, else loads of both.</summary>
    void ShowRewarded_Admob(int index, Action? _reward, Action? _failed)
    {
        SetDefaultLoadingValues();
        var m = _admobManager;
        if (m is null) return;
        if (m._RewardedAdUnit.Length == 0) { PrintStatus("_RewardedAdUnit is Null"); return; }
        // Say index is 1: a rewarded ad in slot 1 is shown; if that slot is empty but rewarded
        // interstitial 1 is held, that one is shown; if both are empty, both are requested.
        if (Held(m._rewardedAd, index)) m.ShowRewardedAd(index, _reward, _failed);
        else if (m._RewardedInterstitalAdUnit.Length > 0 && Held(m._rewardedInterstitialAd, index))
        {
            // Refills the empty rewarded slot while its substitute plays, so the next request can
            // find the preferred kind.
            m.RequestAndLoadRewardedAd(index);
            m.ShowRewardedInterstitalAd(index, _reward, _failed);
        }
        else
        {
            // The caller hears at once that no ad is coming; the loads below serve a later
            // request. The return keeps the black background down, as no ad would close to lower
            // it.
            _failed?.Invoke();
            m.RequestAndLoadRewardedAd(index);
            m.RequestAndLoadRewarded_InterstitalAd(index);
            return;
        }
        if (_LoadingAdStuff.ShowBackground) _LoadingAdStuff.BlackBackgroundImageForBanners?.SetActive(true);
    }

    /// <summary>
    /// True only for a filled slot inside the array: with two slots, index 2 or -1 gives false
    /// instead of throwing. It does not ask the ad whether it can still be shown.
    /// </summary>
    static bool Held<T>(T?[] held, int i) where T : class => i >= 0 && i < held.Length && held[i] is not null;

    // ---- banners around full-screen ads ----

    public void HideActiveBanners_All()
    {
        PrintStatus("HideActiveBanners_All CALLED");
        // Stays up until ShowActiveBanners_All, so each shown event needs its closed event.
        _LoadingAdStuff.BlackBackgroundImageForBanners?.SetActive(true);
        _admobManager?.HideActiveBanners();
    }

    public void ShowActiveBanners_All()
    {
        PrintStatus("ShowActiveBanners_All CALLED");
        _LoadingAdStuff.BlackBackgroundImageForBanners?.SetActive(false);
        _admobManager?.ShowActiveBanners();
    }

    // ---- removal ----

    public void RemoveAds_ExceptRewarded()
    {
        // Saved as well as set in memory: the store carries the removal to the next run, the field
        // makes it count at once.
        World.Store.SetInt(SavedKeys.AdsRemoved, 1);
        _adsRemoved = true;
        HideAllBanners_ALL();
    }

    public void RemoveAds_All()
    {
        // Both keys are needed, because banner and interstitial calls test only _adsRemoved and
        // would carry on if just the second were set.
        World.Store.SetInt(SavedKeys.AdsRemoved, 1);
        World.Store.SetInt(SavedKeys.AdsRemovedAll, 1);
        _adsRemoved = _adsRemovedAll = true;
        HideAllBanners_ALL();
    }

    public void RevokeAds()
    {
        // Only lifts the block and shows nothing itself; banners come back with a later show call.
        World.Store.SetInt(SavedKeys.AdsRemoved, 0);
        World.Store.SetInt(SavedKeys.AdsRemovedAll, 0);
        _adsRemoved = _adsRemovedAll = false;
    }

    public void scenechange() => World.Scenes.Load(1);

    // ---- priority choice ----

    public void ShowInterstitialAd_All(int index)
    {
        SetDefaultLoadingValues();
        if (_adsRemoved) { PrintStatus(RemovedMessage); return; }
        foreach (var network in adPriority)
        {
            // A network other than AdMob in the list is passed over, and so is AdMob while its
            // slot is empty.
            if (network == AdNetwork.AdMob && _admobManager is { } m && Held(m._interstitialAd, index))
            {
                ShowInterstitialAd_Admob(index);
                return;
            }
        }
        PrintStatus("No Ad Network is available");
    }

    public void ShowRewardedAd_All(int index, Action reward) => ShowRewardedAd_All(index, reward, null);

    public void ShowRewardedAd_All(int index, Action reward, Action? failed)
    {
        SetDefaultLoadingValues();
        if (_adsRemoved) { PrintStatus(RemovedMessage); failed?.Invoke(); return; }
        foreach (var network in adPriority)
        {
            // Only a held rewarded ad counts, so the rewarded interstitial substitute in
            // ShowRewarded_Admob is not reached from here.
            if (network == AdNetwork.AdMob && _admobManager is { } m && Held(m._rewardedAd, index))
            {
                ShowRewardedAd_Admob(index, reward, failed);
                return;
            }
        }
        PrintStatus("No Rewarded Ad Available");
        // Reached when no listed network had an ad, so the caller can carry on without the reward.
        failed?.Invoke();
    }

    // ---- the second network, not part of this game ----

    public void ShowBannerAd_Max(int index) { if (_adsRemoved) PrintStatus(RemovedMessage); else PrintStatus(MaxMissing); }
    public void HideBannerAd_Max(int index) => PrintStatus(MaxMissing);
    public void HideAllBanners_Max() => PrintStatus(MaxMissing);
    public void ShowInterstitialAd_Max(int index) { if (_adsRemoved) PrintStatus(RemovedMessage); else PrintStatus(MaxMissing); }
    public void ShowInterstitialAd_Loading_Max(int index) { if (_adsRemoved) PrintStatus(RemovedMessage); else PrintStatus(MaxMissing); }
    /// <summary>
    /// The reward is never run here; both branches only print a status.
    /// </summary>
    public void ShowRewardedAd_Max(int index, Action reward) { if (_adsRemovedAll) PrintStatus(RemovedAllMessage); else PrintStatus(MaxMissing); }
    public void ShowRewardedAd_Loading_Max(int index, Action reward) { if (_adsRemovedAll) PrintStatus(RemovedAllMessage); else PrintStatus(MaxMissing); }
    public void Test_ShowReward_Max() => ShowRewardedAd_Max(0, () => PrintStatus("Reward Given"));
    public void Test_ShowRewardedAd_Loading_Max() => ShowRewardedAd_Loading_Max(0, () => PrintStatus("Reward Given"));
    public void ShowDebugger_Max() { }

    // ---- test operations ----

    public void Test_ShowReward_Admob() => ShowRewardedAd_Admob(0, () => PrintStatus("Reward Given"));
    /// <summary>
    /// Uses slot 0 and a reward that only prints, so with DebugMode off an earned reward leaves no
    /// trace in the log.
    /// </summary>
    public void Test_ShowRewardLoading_Admob() => ShowRewardedAd_Loading_Admob(0, () => PrintStatus("Reward Given"));
    public void Test_ShowRewardInter_Admob() => ShowRewardedInterstitialAd_Admob(0, () => PrintStatus("Reward Given"));
    public void Test_ShowRewardInterLoading_Admob() => ShowRewardedInterstitialAd_Loading_Admob(0, () => PrintStatus("Reward Given"));
    public void Test_ShowReward_All(int index) => ShowRewardedAd_All(index, () => PrintStatus("Reward Given All"));
    public void Test_ShowRewardedAd_Loading_All(int index) => ShowRewardedAd_Loading_All(index, () => PrintStatus("Reward Given All"));

    public void PrintStatus(string text)
    {
        // Dropped unless DebugMode is on. The internet check's results call Log directly and
        // appear either way.
        if (DebugMode) Log(LogPrefix + text);
    }
}
