/*
 * Keeps slots for three full-screen ad formats, each slot an id, a held ad and a busy flag in
 * parallel arrays under one index. The Setup methods size those arrays and must run before an
 * index can pass InRange. A request fills its slot from the network's callback, and Subscribe ties
 * the ad's events to that slot. A show wraps the held ad in an AdShow, which stops the clock and
 * sound, or asks for a load if nothing can be shown. Ended, reached from the ad's events or
 * WatchForMissingClose, settles the show and refills the slot.
 */
using System.Collections;
using System.Globalization;
using Fareway.Engine;
using Fareway.Services.Ads;

namespace Fareway.Game.Ads;

// Interstitial, rewarded and rewarded-interstitial ads: load, show, their events, the cool-down and the
// app-open debounce; and what the game does while one is on screen (paused, silent).
public sealed partial class AdmobManager
{
    public _InterstitialAd[] _InterstitialAdUnit = [];
    /// <summary>
    /// A null entry is an empty slot. The ad stays here while it is on screen, and Ended compares
    /// it with the closing ad to decide whether the slot is still its own.
    /// </summary>
    public FullScreenAd?[] _interstitialAd = [];
    public string[] InterstitialAdId = [];
    /// <summary>
    /// Set when a request starts and left set after a successful load, so it covers loading,
    /// holding and showing. A failed load, Ended and DropIfStale clear it. While it is set a
    /// further request is refused, which keeps a ready ad from being destroyed and loaded again.
    /// </summary>
    public bool[] isLoadingInterstitialAd = [];
    public bool UseCoolDown;
    public float CoolDownTime;
    /// <summary>
    /// Acts as a gate, not as a running clock: CoolDown sets it to the full CoolDownTime and later
    /// to 0 in one step. With 30 it reads 30 for the whole wait, so the number printed by a refused
    /// show is not the time left.
    /// </summary>
    public float CoolDownTime_Temp;

    public _RewardedAd[] _RewardedAdUnit = [];
    public FullScreenAd?[] _rewardedAd = [];
    public string[] RewardedAdId = [];
    public bool[] isLoadingRewardedAd = [];

    public _RewardedInterstitalAd[] _RewardedInterstitalAdUnit = [];
    public FullScreenAd?[] _rewardedInterstitialAd = [];
    public string[] RewardedInterstitialAdId = [];
    public bool[] isLoadingRewardedInterstitialAd = [];

    /// <summary>The show the game is waiting on: paused and silent until its ad closes.</summary>
    AdShow? _onScreen;

    /// <summary>A full-screen ad is up and the game waits for it.</summary>
    public bool FullScreenAdOpen => _onScreen is not null;

    /// <summary>
    /// The three arrays take their length from the configured units, so an index that passes
    /// InRange against the ids also fits the ads and the flags; three units give indexes 0 to 2. In
    /// test mode the count stays the same but each slot gets the same test id.
    /// </summary>
    void SetupInterstitials()
    {
        InterstitialAdId = Ids(_InterstitialAdUnit, u => u.ANDROID, _TestMode, TestInterstitialId);
        _interstitialAd = new FullScreenAd?[InterstitialAdId.Length];
        isLoadingInterstitialAd = new bool[InterstitialAdId.Length];
    }

    void SetupRewarded()
    {
        RewardedAdId = Ids(_RewardedAdUnit, u => u.ANDROID, _TestMode, TestRewardedId);
        _rewardedAd = new FullScreenAd?[RewardedAdId.Length];
        isLoadingRewardedAd = new bool[RewardedAdId.Length];
    }

    void SetupRewardedInterstitials()
    {
        RewardedInterstitialAdId = Ids(_RewardedInterstitalAdUnit, u => u.ANDROID, _TestMode, TestRewardedInterstitialId);
        _rewardedInterstitialAd = new FullScreenAd?[RewardedInterstitialAdId.Length];
        isLoadingRewardedInterstitialAd = new bool[RewardedInterstitialAdId.Length];
    }

    static string I(int i) => i.ToString(CultureInfo.InvariantCulture);

    // ---- interstitial ----

    public void RequestAndLoadInterstitialAd(int i)
    {
        if (lowDeviceSpecs) { PrintStatus(LowMemoryMessage); return; }
        // Interstitials stop loading with _adsRemoved, while the two rewarded formats go on until
        // _adsRemovedAll is set.
        if (_adsRemoved) { PrintStatus(AdsController.RemovedMessage); return; }
        PrintStatus("RequestAndLoadInterstitialAd index " + I(i) + " Called. ");
        if (!InRange(i, InterstitialAdId)) return;
        if (isLoadingInterstitialAd[i]) { PrintStatus("_Already Loading Interstitial"); return; }
        isLoadingInterstitialAd[i] = true;
        // After a close the slot still holds the ad just shown, since Ended clears only the flag
        // before calling here. It is destroyed now, and the slot stays empty until the callback
        // stores a new one.
        DropHeld(_interstitialAd, i);
        // The slot is filled only when the callback brings an ad and no error. Both failure
        // branches clear the flag, as otherwise later requests for this slot would be refused. No
        // retry starts here; the next attempt comes from a caller such as ShowInterstitialAd.
        Network?.Load(AdFormat.Interstitial, InterstitialAdId[i], CreateAdRequest(), (ad, error) =>
        {
            if (ad is not null && error is null)
            {
                _interstitialAd[i] = ad;
                Subscribe(ad, i, AdFormat.Interstitial);
            }
            else if (error is null)
            {
                isLoadingInterstitialAd[i] = false;
                PrintStatus("Unexpected error: Interstitial ad  " + I(i) + " load event fired with null ad and null error.");
            }
            else
            {
                isLoadingInterstitialAd[i] = false;
                PrintStatus("Interstitial ad " + I(i) + " failed to load an ad with error : " + error.Message);
                ExtraErrorLogs(error);
            }
        });
        PrintStatus("Interstitial ad index " + I(i) + " full screen is Loaded. ");
    }

    /// <summary>How many times the game asked for an interstitial this run (shown or not).</summary>
    public int InterstitialShowRequests { get; private set; }

    public void ShowInterstitialAd(int i)
    {
        InterstitialShowRequests++;
        if (lowDeviceSpecs) { PrintStatus("lowDeviceSpecs == true so returning"); return; }
        // The gate counts only with UseCoolDown, although CoolDown runs after each settled
        // interstitial either way. A show refused here starts no load.
        if (UseCoolDown && CoolDownTime_Temp > 0)
        {
            PrintStatus(string.Format(CultureInfo.InvariantCulture, "UseCoolDown == true and CoolDownTime_Temp > 0 as it is {0} so returning", CoolDownTime_Temp));
            return;
        }
        if (!InRange(i, InterstitialAdId)) return;
        // Has to come before the test below: a stale ad's flag is still set, and the load in the
        // else branch would be refused.
        DropIfStale(_interstitialAd, isLoadingInterstitialAd, i);
        if (_interstitialAd[i] is { } ad && ad.CanShowAd())
        {
            // Raised before the ad opens and lowered by AppOpenCooldown, which Ended starts, so it
            // spans the show and the wait after it.
            if (adsController is not null) adsController._appOpenCooldownActive = true;
            // Comes before ad.Show so that _onScreen is set when the ad reports a close or a
            // failure; Ended needs it to give back the clock and sound. An interstitial has no
            // reward, hence the null.
            BeginShow(ad, i, null);
            FullScreenAd_Shown?.Invoke();
            ad.Show();
            adsController?.RaiseOnShowInterstitialAd();
            PrintStatus("Showing Interstitial Ad index " + I(i));
        }
        else
        {
            RequestAndLoadInterstitialAd(i);
            PrintStatus("Interstitial ad at index " + I(i) + " is not ready yet so Loading it");
        }
    }

    /// <summary>
    /// Loads no replacement. As the slot no longer holds the ad, a close event that still arrives
    /// for it does not trigger the reload in Ended.
    /// </summary>
    public void DestroyInterstitialAd(int i)
    {
        if (!InRange(i, InterstitialAdId) || _interstitialAd[i] is not { } ad) return;
        ad.Destroy();
        _interstitialAd[i] = null;
    }

    // ---- rewarded ----

    public void RequestAndLoadRewardedAd(int i)
    {
        if (lowDeviceSpecs) { PrintStatus(LowMemoryMessage); return; }
        if (_adsRemovedAll) { PrintStatus(AdsController.RemovedAllMessage); return; }
        if (!InRange(i, RewardedAdId)) return;
        if (isLoadingRewardedAd[i]) { PrintStatus("_RewardedAdUnit Already Loading"); return; }
        isLoadingRewardedAd[i] = true;
        DropHeld(_rewardedAd, i);
        Network?.Load(AdFormat.Rewarded, RewardedAdId[i], CreateAdRequest(), (ad, error) =>
        {
            if (ad is not null && error is null)
            {
                _rewardedAd[i] = ad;
                Subscribe(ad, i, AdFormat.Rewarded);
            }
            else if (error is null)
            {
                isLoadingRewardedAd[i] = false;
                PrintStatus("Unexpected error: Rewarded load event fired with null ad and null error.");
            }
            else
            {
                isLoadingRewardedAd[i] = false;
                PrintStatus("Rewarded ad failed to load an ad with error : " + error.Message);
                ExtraErrorLogs(error);
            }
        });
    }

    /// <summary>
    /// _failed runs when the slot is not configured or holds nothing that can be shown; _reward is
    /// kept by the AdShow until the ad reports a reward. They lie on separate branches, so one call
    /// does not run both. A failure to open after ad.Show goes to Ended, which does not call
    /// _failed.
    /// </summary>
    public void ShowRewardedAd(int i, Action? _reward, Action? _failed)
    {
        if (lowDeviceSpecs) { PrintStatus(LowMemoryMessage); return; }
        if (!InRange(i, RewardedAdId)) { _failed?.Invoke(); return; }
        DropIfStale(_rewardedAd, isLoadingRewardedAd, i);
        if (_rewardedAd[i] is { } ad && ad.CanShowAd())
        {
            if (adsController is not null) adsController._appOpenCooldownActive = true;
            var show = BeginShow(ad, i, _reward);
            FullScreenAd_Shown?.Invoke();
            // The reward value from the network is ignored. The lambda holds this show and not
            // _onScreen, so a reward reported after the close still reaches the right callback.
            ad.Show(_ => show.Reward());
            adsController?.RaiseOnShowRewardedAd();
            PrintStatus("Showing Rewarded Ad index " + I(i));
        }
        else
        {
            // The caller is told first and the load follows, so the new ad serves a later call and
            // not this one.
            _failed?.Invoke();
            RequestAndLoadRewardedAd(i);
            PrintStatus("Rewarded ad at index " + I(i) + " is not ready yet so Loading it");
        }
    }

    public void DestroyRewardedAd(int i)
    {
        if (!InRange(i, RewardedAdId) || _rewardedAd[i] is not { } ad) return;
        ad.Destroy();
        _rewardedAd[i] = null;
    }

    // ---- rewarded interstitial ----

    public void RequestAndLoadRewarded_InterstitalAd(int i)
    {
        if (lowDeviceSpecs) { PrintStatus(LowMemoryMessage); return; }
        if (_adsRemovedAll) { PrintStatus(AdsController.RemovedAllMessage); return; }
        if (!InRange(i, RewardedInterstitialAdId)) return;
        if (isLoadingRewardedInterstitialAd[i]) { PrintStatus("_RewardedInterstitalAdUnit is loading"); return; }
        isLoadingRewardedInterstitialAd[i] = true;
        DropHeld(_rewardedInterstitialAd, i);
        Network?.Load(AdFormat.RewardedInterstitial, RewardedInterstitialAdId[i], CreateAdRequest(), (ad, error) =>
        {
            if (ad is not null && error is null)
            {
                _rewardedInterstitialAd[i] = ad;
                Subscribe(ad, i, AdFormat.RewardedInterstitial);
            }
            else if (error is null)
            {
                isLoadingRewardedInterstitialAd[i] = false;
                PrintStatus("RewardedInterstital ad failed to load.");
            }
            else
            {
                isLoadingRewardedInterstitialAd[i] = false;
                PrintStatus("RewardedInterstital ad failed to load with error: " + error.Message);
                ExtraErrorLogs(error);
            }
        });
    }

    public void ShowRewardedInterstitalAd(int i, Action? _reward, Action? _failed)
    {
        if (lowDeviceSpecs) { PrintStatus(LowMemoryMessage); return; }
        if (_RewardedInterstitalAdUnit.Length == 0) { PrintStatus("_RewardedInterstitalAdUnit is Null"); return; }
        if (!InRange(i, RewardedInterstitialAdId)) { _failed?.Invoke(); return; }
        DropIfStale(_rewardedInterstitialAd, isLoadingRewardedInterstitialAd, i);
        if (_rewardedInterstitialAd[i] is { } ad && ad.CanShowAd())
        {
            if (adsController is not null) adsController._appOpenCooldownActive = true;
            var show = BeginShow(ad, i, _reward);
            FullScreenAd_Shown?.Invoke();
            // Raised before ad.Show here, whereas the other two formats raise their event after
            // it. BeginShow has already stopped the clock when listeners run.
            adsController?.RaiseOnShowRewardedInterstitialAd();
            ad.Show(_ => show.Reward());
            PrintStatus("Showing Rewarded Interstitial Ad index " + I(i));
        }
        else
        {
            _failed?.Invoke();
            RequestAndLoadRewarded_InterstitalAd(i);
            PrintStatus("Rewarded Interstitial ad at index" + I(i) + " is not ready yet so Loading it");
        }
    }

    public void DestroyRewarded_InterstitalAd(int i)
    {
        if (!InRange(i, RewardedInterstitialAdId) || _rewardedInterstitialAd[i] is not { } ad) return;
        ad.Destroy();
        _rewardedInterstitialAd[i] = null;
        PrintStatus("Destroying rewardedInterstitial Ad at {0}");
    }

    // ---- events of a held ad ----

    void Subscribe(FullScreenAd ad, int i, AdFormat format)
    {
        // Read once and captured, so revenue is reported under the id the slot had when the ad
        // loaded.
        string unit = format switch
        {
            AdFormat.Interstitial => InterstitialAdId[i],
            AdFormat.Rewarded => RewardedAdId[i],
            _ => RewardedInterstitialAdId[i],
        };
        ad.OnAdFullScreenContentOpened += () => PrintStatus(format switch
        {
            AdFormat.Interstitial => "Interstitial ad " + I(i) + " full screen content Opened. ",
            AdFormat.Rewarded => "Rewarded ad full screen content Opened.",
            _ => "Rewarded interstitial ad full screen content Opened.",
        });
        // Close and failure share one handler, told apart by the error. The handlers stay
        // attached, so Ended itself has to sort out repeated or late calls.
        ad.OnAdFullScreenContentClosed += () => Ended(ad, i, format, null);
        ad.OnAdFullScreenContentFailed += error => Ended(ad, i, format, error);
        ad.OnAdPaid += value => AdRevenue.Report(this, value, format switch
        {
            AdFormat.Interstitial => "Interstitial Ad",
            AdFormat.Rewarded => "Rewarded Ad",
            _ => "RewardedInterstitial Ad",
        }, unit);
    }

    /// <summary>Closed (error null) or failed to open: the slot frees, reloads, and the game comes back.</summary>
    void Ended(FullScreenAd ad, int i, AdFormat format, AdError? error)
    {
        // An ad's event can arrive after the manager has gone; no slot is reloaded and no routine
        // started then.
        if (!IsLive) return;
        // Null when the game is not waiting on this ad, for example when its close event arrives
        // after WatchForMissingClose has settled it. The ad is then found in _endedAds and the
        // call stops.
        var show = _onScreen is { } s && s.Ad == ad ? s : null;
        if (show is { Ended: true } || (show is null && _endedAds.Contains(ad))) return; // already settled (the bounded wait ran out first)
        // The pause is lifted before the reload and before FullScreenAd_Closed, so listeners of
        // that event do not run inside the ad's pause.
        show?.End();
        _endedAds.Add(ad);
        // New entries go to the end and the oldest leaves from the front: the 17th settled ad
        // pushes out the first.
        if (_endedAds.Count > 16) _endedAds.RemoveAt(0);
        if (show is not null) _onScreen = null;
        switch (format)
        {
            case AdFormat.Interstitial:
                // The flag is cleared first, or the request below would be refused as already
                // loading. The reload happens only if the slot still holds this ad; if it was
                // destroyed or replaced meanwhile, the slot is left alone.
                ClearFlag(isLoadingInterstitialAd, i);
                if (_interstitialAd.Length > i && _interstitialAd[i] == ad) RequestAndLoadInterstitialAd(i);
                FullScreenAd_Closed?.Invoke();
                // Only interstitials start this gate, and a failure to open starts it just as a
                // close does.
                StartRoutine(CoolDown());
                StartRoutine(AppOpenCooldown());
                PrintStatus(error is null ? "Interstitial ad " + I(i) + " full screen content Closed. "
                    : "Interstitial ad " + I(i) + " full screen content Closed. ");
                if (error is not null) PrintStatus("Interstitial ad " + I(i) + " failed to open full screen content with error : " + error.Message);
                break;
            case AdFormat.Rewarded:
                ClearFlag(isLoadingRewardedAd, i);
                if (_rewardedAd.Length > i && _rewardedAd[i] == ad) RequestAndLoadRewardedAd(i);
                FullScreenAd_Closed?.Invoke();
                StartRoutine(AppOpenCooldown());
                PrintStatus("Rewarded ad full screen content Closed.");
                if (error is not null) PrintStatus("Rewarded ad failed to open full screen content with error : " + error.Message);
                break;
            default:
                ClearFlag(isLoadingRewardedInterstitialAd, i);
                StartRoutine(AppOpenCooldown());
                if (_rewardedInterstitialAd.Length > i && _rewardedInterstitialAd[i] == ad) RequestAndLoadRewarded_InterstitalAd(i);
                FullScreenAd_Closed?.Invoke();
                PrintStatus("Rewarded interstitial ad full screen content closed.");
                if (error is not null) PrintStatus("Rewarded interstitial ad failed to open full screen content with error : " + error.Message);
                break;
        }
    }

    readonly List<FullScreenAd> _endedAds = new();

    static void ClearFlag(bool[] flags, int i)
    {
        if (i < flags.Length) flags[i] = false;
    }

    IEnumerator CoolDown()
    {
        CoolDownTime_Temp = CoolDownTime;
        // Real seconds, so neither a pause nor a slowed clock stretches the gap between
        // interstitials.
        yield return Wait.RealSeconds(CoolDownTime);
        CoolDownTime_Temp = 0;
    }

    IEnumerator AppOpenCooldown()
    {
        if (adsController is not null) adsController._appOpenCooldownActive = true;
        // A negative or NaN duration is overwritten in the field itself: -1 becomes 5 for later
        // runs too, while 0 is kept.
        if (_appOpenCooldownDuration < 0 || float.IsNaN(_appOpenCooldownDuration)) _appOpenCooldownDuration = 5f;
        yield return Wait.RealSeconds(_appOpenCooldownDuration);
        if (adsController is not null) adsController._appOpenCooldownActive = false;
    }

    void ExtraErrorLogs(AdError error)
    {
        if (!_ExtraErrorLogs) return;
        Always("Load error string: " + error.Message);
        Always("Response info: " + error.ResponseInfo);
    }

    /// <summary>
    /// Callers pass the id array, whose length the ads and flags share. With two ids, 0 and 1 pass
    /// while -1 and 2 are refused; before set-up the arrays are empty and no index passes.
    /// </summary>
    bool InRange<T>(int i, T[] ids)
    {
        if (i >= 0 && i < ids.Length) return true;
        PrintStatus(string.Format(CultureInfo.InvariantCulture, "slot {0} is not configured", i));
        return false;
    }

    static void DropHeld(FullScreenAd?[] held, int i)
    {
        if (held[i] is { } old) { old.Destroy(); held[i] = null; }
    }

    /// <summary>
    /// A held ad the network no longer shows (expired) would keep its slot's flag set for the rest of the
    /// run: drop it and let the show's own load replace it. An ad on screen is never touched.
    /// </summary>
    void DropIfStale(FullScreenAd?[] held, bool[] flags, int i)
    {
        if (held[i] is not { } ad || ad.CanShowAd() || _onScreen?.Ad == ad) return;
        PrintStatus("held ad at index " + I(i) + " can no longer be shown; dropping it and loading another");
        ad.Destroy();
        held[i] = null;
        // Cleared together with the slot, so the request the caller makes next gets past its
        // already-loading test.
        flags[i] = false;
    }

    // ---- the game while an ad is up ----

    AdShow BeginShow(FullScreenAd ad, int slot, Action? reward)
    {
        // Building the AdShow already stops the clock and sound. The watcher gets this object and
        // not _onScreen, so it cannot mistake a later show for its own.
        var show = new AdShow(this, ad, slot, reward);
        _onScreen = show;
        StartRoutine(WatchForMissingClose(show));
        return show;
    }

    /// <summary>
    /// If an ad leaves the screen and its closed event does not follow within <see cref="MissingCloseWait"/>,
    /// the game must not stay paused and silent: settle the show as closed.
    /// </summary>
    IEnumerator WatchForMissingClose(AdShow show)
    {
        yield return Wait.Until(() => show.Ended || Network?.Showing != show.Ad);
        if (show.Ended) yield break;
        // Real seconds, because the show has set the time scale to 0. With a wait of 3, an ad gone
        // at second 10 is settled at second 13, unless its event comes first; the test after the
        // wait catches that case.
        yield return Wait.RealSeconds(MissingCloseWait);
        if (show.Ended) yield break;
        Always($"ads: the {show.Ad.Format} ad left the screen without a closed event; the game goes on after {MissingCloseWait:0.#} s");
        // The null error makes this count as a normal close, with the same reload and cool-downs.
        Ended(show.Ad, show.Slot, show.Ad.Format, null);
    }

    /// <summary>
    /// One full-screen show: pauses the game and its sound while it lasts and passes the reward on at most
    /// once, and only to an owner still alive.
    /// </summary>
    sealed class AdShow
    {
        readonly AdmobManager _manager;
        readonly Action? _reward;
        readonly float _timeScale;
        readonly bool _audioWasPaused;
        readonly Scene? _scene;
        bool _rewarded;

        public AdShow(AdmobManager manager, FullScreenAd ad, int slot, Action? reward)
        {
            _manager = manager;
            Ad = ad;
            Slot = slot;
            _reward = reward;
            var world = manager.World;
            // The state is read before it is overwritten. If the game already stood at 0 or its
            // sound was paused, End leaves it that way instead of starting it.
            _timeScale = world.Time.TimeScale;
            _audioWasPaused = world.Audio.GlobalPause;
            _scene = world.Scenes.Active;
            world.Time.TimeScale = 0f;
            world.Audio.GlobalPause = true;
        }

        public FullScreenAd Ad { get; }
        public int Slot { get; }
        public bool Ended { get; private set; }

        public void Reward()
        {
            if (_rewarded) { _manager.PrintStatus("reward reported again for the same show; ignored"); return; }
            // Marked before the owner is checked, so a skipped reward is used up too and a second
            // report cannot run it.
            _rewarded = true;
            if (_reward is null) return;
            // Only a delegate whose target is a Component can be checked this way. A static
            // method, or a lambda that captured locals, has no such target and runs directly.
            if (_reward.Target is Component { IsLive: false } owner)
            {
                _manager.Always($"ads: reward for {owner.GetType().Name}.{_reward.Method.Name} skipped: its scene has closed");
                return;
            }
            _reward();
        }

        public void End()
        {
            Ended = true;
            var world = _manager.World;
            // A scene loaded meanwhile has set its own clock; only the scene that was paused is resumed.
            if (world.Scenes.Active == _scene && world.Time.TimeScale == 0f) world.Time.TimeScale = _timeScale;
            // Does not depend on the scene: sound is released even if another scene has loaded,
            // unless it was paused before the ad.
            if (!_audioWasPaused) world.Audio.GlobalPause = false;
        }
    }
}
