using Fareway.Engine;
using Fareway.Game.Play;

namespace Fareway.Game.Ads;

/// <summary>
/// The ad service every piece of game code goes through. One instance lives for the whole run: the first
/// one created keeps its top-level object through scene loads, and any later one removes itself, so
/// <see cref="Instance"/> always points at the first.
/// </summary>
/// <remarks>
/// Only the operations the game itself calls are here for now. Until the ad network stand-in lands, the
/// network manager records each request and shows nothing, so banner and interstitial calls are harmless
/// and rewarded calls never pay out unless the manager is told to (see <see cref="AdmobManager.grantRewards"/>).
/// </remarks>
public sealed class AdsController : Behaviour
{
    public const string LogPrefix = "###AdsController### ";
    public const string RemovedMessage = "Ads Removed Through RemoveAds Function";
    public const string RemovedAllMessage = "Ads Removed Through RemoveAds_All Function";

    public static AdsController? Instance;

    /// <summary>True when the shared instance refers to a live service; callers test this before banner and interstitial calls.</summary>
    public static bool Exists => Instance is not null && Instance.IsLive;

    public bool DebugMode;
    public bool _adsRemoved;
    public bool _adsRemovedAll;
    public AdmobManager? _admobManager;

    protected override void OnCreate()
    {
        if (!Exists)
        {
            Instance = this;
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
        if (_admobManager is not null)
        {
            _admobManager._adsRemoved = _adsRemoved;
            _admobManager._adsRemovedAll = _adsRemovedAll;
        }
    }

    bool LoadRemoval(string key)
    {
        var store = World.Store;
        if (store.HasKey(key)) return store.GetInt(key) == 1;
        store.SetInt(key, 0);
        return false;
    }

    public void ShowBannerAd_Admob(int index)
    {
        if (_adsRemoved) { PrintStatus(RemovedMessage); return; }
        _admobManager?.ShowBanner(index);
    }

    public void HideBannerAd_Admob(int index) => _admobManager?.HideBanner(index);

    public void HideAllBanners_Admob()
    {
        if (_admobManager is null) return;
        for (int i = 0; i < _admobManager.bannerSlots; i++) HideBannerAd_Admob(i);
    }

    public void ShowInterstitialAd_Admob(int index)
    {
        if (_adsRemoved) { PrintStatus(RemovedMessage); return; }
        _admobManager?.ShowInterstitial(index);
    }

    /// <summary>Shows a rewarded ad; <paramref name="_reward"/> runs once, in a later frame, only when the player has earned it.</summary>
    public void ShowRewardedAd_Admob(int index, Action _reward)
    {
        if (_adsRemovedAll) { PrintStatus(RemovedAllMessage); return; }
        _admobManager?.ShowRewarded(index, _reward);
    }

    public void PrintStatus(string text)
    {
        if (DebugMode) Log(LogPrefix + text);
    }
}
