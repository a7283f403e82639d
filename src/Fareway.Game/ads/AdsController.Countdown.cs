/*
 * Puts a panel over the game before a full-screen ad and uses the wait to load that ad. The Show
 * methods write the presentation settings into the shared _LoadingAdStuff and then start a
 * countdown routine, which reads them as it runs, so the settings must be in place first. A
 * routine opens the panel, requests an ad if none is held, waits in Count unless EndsAtOnce makes
 * that needless, and closes the panel before calling the show. That order matters because AdShow
 * saves the clock it finds and restores it later, so it must not find the panel's 0.
 */
using System.Collections;
using Fareway.Engine;

namespace Fareway.Game.Ads;

// The loading countdown panel that can come before a full-screen ad: it covers the game, may pause and
// silence it, counts down in real time (or fills a bar) while the ad loads, then hands over to the show.
public sealed partial class AdsController
{
    /// <summary>
    /// Replaces whatever a _Custom call left behind in the shared settings, which otherwise stay
    /// until the next call writes them.
    /// </summary>
    public void SetDefaultLoadingValues()
    {
        var l = _LoadingAdStuff;
        l.ShowLoadingBar = ShowLoadingBar_Defualt;
        l.ShowWhenLoaded = ShowWhenLoaded_Defualt;
        l.ShowBackground = ShowBackground_Defualt;
        l.PauseTimeScale = PauseTimeScale_Defualt;
        l.PauseAudioListerner = PuaseAudioListerner_Defualt;
    }

    void StoreSettings(bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, bool? pauseAudio)
    {
        var l = _LoadingAdStuff;
        l.ShowLoadingBar = showloadingbar;
        l.ShowWhenLoaded = showwhenloaded;
        l.ShowBackground = showbackground;
        l.PauseTimeScale = pausetimescale;
        // Null keeps the stored choice: after a call that stored true, a call passing null still
        // silences the game during its countdown.
        if (pauseAudio is { } a) l.PauseAudioListerner = a;
    }

    public void ShowInterstitialAd_Loading_Admob(int index)
    {
        if (_adsRemoved) { PrintStatus(RemovedMessage); return; }
        SetDefaultLoadingValues();
        StartRoutine(Countdown_Admob(index));
    }

    public void ShowInterstitialAd_Loading_Admob_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, bool pauseAudioListerner)
    {
        if (_adsRemoved) { PrintStatus(RemovedMessage); return; }
        StoreSettings(showloadingbar, showwhenloaded, showbackground, pausetimescale, pauseAudioListerner);
        StartRoutine(Countdown_Admob(index));
    }

    public void ShowRewardedAd_Loading_Admob(int index, Action _reward) => ShowRewardedAd_Loading_Admob(index, _reward, null);

    public void ShowRewardedAd_Loading_Admob(int index, Action _reward, Action? _failed)
    {
        if (_adsRemovedAll) { PrintStatus(RemovedAllMessage); return; }
        SetDefaultLoadingValues();
        StartRoutine(Countdown_Admob(index, _reward, _failed));
    }

    public void ShowRewardedAd_Loading_Admob_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, bool pauseAudioListerner, Action _reward, Action? _failed = null)
    {
        if (_adsRemovedAll) { PrintStatus(RemovedAllMessage); return; }
        StoreSettings(showloadingbar, showwhenloaded, showbackground, pausetimescale, pauseAudioListerner);
        StartRoutine(Countdown_Admob(index, _reward, _failed));
    }

    public void ShowRewardedInterstitialAd_Loading_Admob(int index, Action _reward) => ShowRewardedInterstitialAd_Loading_Admob(index, _reward, null);

    public void ShowRewardedInterstitialAd_Loading_Admob(int index, Action _reward, Action? _failed)
    {
        if (_adsRemovedAll) { PrintStatus(RemovedAllMessage); return; }
        SetDefaultLoadingValues();
        StartRoutine(Countdown_Admob_RewardedInterstitial(index, _reward, _failed));
    }

    public void ShowRewardedInterstitialAd_Loading_Admob_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action _reward, Action? _failed = null)
    {
        if (_adsRemovedAll) { PrintStatus(RemovedAllMessage); return; }
        StoreSettings(showloadingbar, showwhenloaded, showbackground, pausetimescale, null);
        StartRoutine(Countdown_Admob_RewardedInterstitial(index, _reward, _failed));
    }

    public void ShowInterstitialAd_Loading_All(int index)
    {
        if (_adsRemoved) { PrintStatus(RemovedMessage); return; }
        SetDefaultLoadingValues();
        StartRoutine(CountdownInterstitial_All(index));
    }

    public void ShowInterstitialAd_Loading_All_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale)
    {
        StoreSettings(showloadingbar, showwhenloaded, showbackground, pausetimescale, null);
        if (_adsRemoved) { PrintStatus(RemovedMessage); return; }
        StartRoutine(CountdownInterstitial_All(index));
    }

    public void ShowRewardedAd_Loading_All(int index, Action _reward) => ShowRewardedAd_Loading_All(index, _reward, null);

    public void ShowRewardedAd_Loading_All(int index, Action _reward, Action? _failed)
    {
        SetDefaultLoadingValues();
        StartRoutine(CountdownRewarded_All(index, _reward, _failed));
    }

    public void ShowRewardedAd_Loading_All_Custom(int index, bool showloadingbar, bool showwhenloaded, bool showbackground, bool pausetimescale, Action _reward, Action? _failed = null)
    {
        StoreSettings(showloadingbar, showwhenloaded, showbackground, pausetimescale, null);
        StartRoutine(CountdownRewarded_All(index, _reward, _failed));
    }

    // ---- the countdowns ----

    /// <summary>Steps 1 to 3 of every countdown: presentation, panel, pause; the time scale found before.</summary>
    float OpenPanel()
    {
        var l = _LoadingAdStuff;
        if (l.ShowLoadingBar)
        {
            l.LoadingType_Integer?.SetActive(false);
            l.LoadingType_Bar?.SetActive(true);
            // The bar fills in its own routine beside Count, which still decides when the panel
            // closes.
            StartRoutine(UpdateLoadingBar());
        }
        else
        {
            l.LoadingType_Integer?.SetActive(true);
            l.LoadingType_Bar?.SetActive(false);
        }
        l._Timer_Panel?.SetActive(true);
        l._FullScreenBackGround?.SetActive(l.ShowBackground);
        float before = World.Time.TimeScale;
        // Both values are set outright: with PauseTimeScale off, a game found at 0 runs at 1
        // during the countdown. The scale has to be read first, as ClosePanel needs the earlier
        // one.
        World.Time.TimeScale = l.PauseTimeScale ? 0f : 1f;
        // The panel silences through the volume and AdShow through GlobalPause, so neither
        // overwrites the state the other one keeps.
        World.Audio.GlobalVolume = l.PauseAudioListerner ? 0f : 1f;
        return before;
    }

    /// <summary>True when the countdown ends before it starts: "0" shows and the show runs in this frame.</summary>
    bool EndsAtOnce(Func<bool> ready, bool earlyAtStart = true)
    {
        var l = _LoadingAdStuff;
        // With a _CountdownTime of 3 this returns false and the caller waits, unless
        // ShowWhenLoaded and earlyAtStart both hold and an ad is ready. A time of 0 gives true
        // whatever the ad's state.
        if (l._CountdownTime > 0 && !(earlyAtStart && l.ShowWhenLoaded && ready())) return false;
        if (l._CountdownDisplay is { } d) d.Text = "0";
        return true;
    }

    /// <summary>Counts down in real time; ends early when <paramref name="ready"/> holds and the settings ask for it.</summary>
    IEnumerator Count(Func<bool> ready, bool earlyAtStart = true)
    {
        var l = _LoadingAdStuff;
        int remaining = earlyAtStart && l.ShowWhenLoaded && ready() ? 0 : l._CountdownTime;
        while (remaining > 0)
        {
            if (l._CountdownDisplay is { } display) display.Text = remaining.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
            yield return Wait.RealSeconds(1f);
            // Readiness is checked after each one-second wait, whatever earlyAtStart says. From 3
            // the display reads 3, 2, 1 and, after three seconds, 0; if the ad becomes ready
            // during the first second it goes from 3 straight to 0.
            remaining = l.ShowWhenLoaded && ready() ? 0 : remaining - 1;
        }
        if (l._CountdownDisplay is { } d) d.Text = "0";
    }

    void ClosePanel(float before, bool hideBackdrop, bool unconditionalScale = false)
    {
        var l = _LoadingAdStuff;
        l._Timer_Panel?.SetActive(false);
        l._FullScreenBackGround?.SetActive(false);
        if (hideBackdrop && l.ShowBackground) l.BlackBackgroundImageForBanners?.SetActive(false);
        // The earlier scale is only tested for zero: a game that was stopped when the panel opened
        // keeps the scale it has now, and otherwise the scale becomes 1. With unconditionalScale
        // the test is skipped, so the _All routines can pass 0 for it.
        if (unconditionalScale || before != 0f) World.Time.TimeScale = 1f;
        World.Audio.GlobalVolume = 1f;
    }

    /// <summary>
    /// False without a manager, so the countdown then runs its full length.
    /// </summary>
    bool InterstitialHeld(int i) => _admobManager is { } m && Held(m._interstitialAd, i);
    bool RewardedHeld(int i) => _admobManager is { } m && Held(m._rewardedAd, i);
    bool RewardedInterstitialHeld(int i) => _admobManager is { } m && Held(m._rewardedInterstitialAd, i);

    public IEnumerator Countdown_Admob(int index)
    {
        float before = OpenPanel();
        if (!InterstitialHeld(index))
        {
            _admobManager?.RequestAndLoadInterstitialAd(index);
            PrintStatus("RequestAndLoadInterstitialAd in loading");
        }
        // The slot is looked up anew on each call of the lambda, because the load fills it while
        // Count is waiting.
        if (!EndsAtOnce(() => InterstitialHeld(index))) yield return Count(() => InterstitialHeld(index));
        // With PauseTimeScale on and a game running at 1, the panel has set 0, this sets 1 again,
        // AdShow saves that 1 and End restores it.
        ClosePanel(before, hideBackdrop: true);
        _admobManager?.ShowInterstitialAd(index);
    }

    public IEnumerator Countdown_Admob(int index, Action? _reward, Action? _failed)
    {
        float before = OpenPanel();
        if (_admobManager is { } m)
        {
            // Rewarded slots are tried first, and rewarded interstitials only for an index past
            // their end. With one rewarded and two rewarded interstitial slots, index 0 asks for a
            // rewarded ad and index 1 for a rewarded interstitial.
            if (index < m._rewardedAd.Length) { if (!RewardedHeld(index)) m.RequestAndLoadRewardedAd(index); }
            else if (index < m._rewardedInterstitialAd.Length && !RewardedInterstitialHeld(index)) m.RequestAndLoadRewarded_InterstitalAd(index);
        }
        // An ad of either format under this index ends the wait, not only the one requested above.
        if (!EndsAtOnce(() => RewardedHeld(index) || RewardedInterstitialHeld(index))) yield return Count(() => RewardedHeld(index) || RewardedInterstitialHeld(index));
        var l = _LoadingAdStuff;
        l._Timer_Panel?.SetActive(false);
        // Releases clock and sound by the same rule as ClosePanel, but leaves
        // BlackBackgroundImageForBanners as it is.
        if (before != 0f) World.Time.TimeScale = 1f;
        World.Audio.GlobalVolume = 1f;
        l._FullScreenBackGround?.SetActive(false);
        ShowRewarded_Admob(index, _reward, _failed);
    }

    public IEnumerator Countdown_Admob_RewardedInterstitial(int index, Action? _reward, Action? _failed)
    {
        float before = OpenPanel();
        if (!RewardedInterstitialHeld(index)) _admobManager?.RequestAndLoadRewarded_InterstitalAd(index);
        // With earlyAtStart false an ad already held does not skip the panel: from 3 with
        // ShowWhenLoaded on, 3 stays up for one second before Count looks at readiness.
        if (!EndsAtOnce(() => RewardedInterstitialHeld(index), earlyAtStart: false)) yield return Count(() => RewardedInterstitialHeld(index), earlyAtStart: false);
        ClosePanel(before, hideBackdrop: true);
        ShowRewarded_Admob(index, _reward, _failed);
    }

    public IEnumerator CountdownInterstitial_All(int index)
    {
        OpenPanel();
        if (!InterstitialHeld(index)) _admobManager?.RequestAndLoadInterstitialAd(index);
        if (!EndsAtOnce(() => InterstitialHeld(index))) yield return Count(() => InterstitialHeld(index));
        // The scale found by OpenPanel is not used here, so the clock stands at 1 afterwards even
        // if the game was stopped before.
        ClosePanel(0f, hideBackdrop: true, unconditionalScale: true);
        ShowInterstitialAd_All(index);
    }

    public IEnumerator CountdownRewarded_All(int index, Action? _reward, Action? _failed)
    {
        OpenPanel();
        // Both formats are requested, so whichever arrives first can end the wait.
        if (!RewardedHeld(index)) _admobManager?.RequestAndLoadRewardedAd(index);
        if (!RewardedInterstitialHeld(index)) _admobManager?.RequestAndLoadRewarded_InterstitalAd(index);
        if (!EndsAtOnce(() => RewardedHeld(index) || RewardedInterstitialHeld(index))) yield return Count(() => RewardedHeld(index) || RewardedInterstitialHeld(index));
        ClosePanel(0f, hideBackdrop: false, unconditionalScale: true);
        // Without a reward callback the routine ends once the panel has closed.
        if (_reward is not null) ShowRewardedAd_All(index, _reward, _failed);
    }

    public IEnumerator UpdateLoadingBar()
    {
        var l = _LoadingAdStuff;
        float elapsed = 0f;
        while (true)
        {
            // Only elapsed time ends this loop; an ad that is ready early ends Count but not the
            // bar. A _CountdownTime of 0 fills the bar on the first pass.
            if (elapsed >= l._CountdownTime)
            {
                if (l.Loading_Bar is { } bar) bar.Value = 1f;
                l._FullScreenBackGround?.SetActive(false);
                if (l.ShowBackground) l.BlackBackgroundImageForBanners?.SetActive(false);
                yield break;
            }
            // Unscaled, because the panel may have set the time scale to 0 and scaled time would
            // then stand still.
            elapsed += World.Time.UnscaledDeltaTime;
            // After 1 of 4 seconds the bar stands at 0.25. The clamp keeps it at 1 when the last
            // frame overshoots, as with 4.02 of 4.
            if (l.Loading_Bar is { } b) b.Value = Math.Clamp(elapsed / Math.Max(l._CountdownTime, 1e-6f), 0f, 1f);
            yield return Wait.NextFrame;
        }
    }
}
