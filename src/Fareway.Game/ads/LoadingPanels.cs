using System.Collections;
using Fareway.Engine;

namespace Fareway.Game.Ads;

/// <summary>
/// The short loading panels the level managers and the menu put up before an interstitial, written
/// once for all of them; each starts them as its own routines, so they end with its scene.
/// </summary>
public static class LoadingPanels
{
    static AdsController? Ads => AdsController.Exists ? AdsController.Instance : null;

    /// <summary>Win, fail and pause: the three banners and the panel, then after 2 s the interstitial.</summary>
    public static IEnumerator WinFailPause(SceneObject? loadingAds)
    {
        OpenWinFailPause(loadingAds);
        yield return Wait.Seconds(2f);
        CloseWinFailPause(loadingAds);
    }

    /// <summary>
    /// <see cref="WinFailPause"/> as steps made once for <paramref name="owner"/> and started again at each
    /// win or fail (the panel read from <paramref name="loadingAds"/> as each run gets to it): no garbage.
    /// </summary>
    public static RoutineSteps WinFailPauseSteps(Behaviour owner, Func<SceneObject?> loadingAds) => new RoutineSteps(owner)
        .Then(() => OpenWinFailPause(loadingAds()))
        .Seconds(2f)
        .Then(() => CloseWinFailPause(loadingAds()));

    static void OpenWinFailPause(SceneObject? loadingAds)
    {
        if (Ads is { } ads)
        {
            ads.ShowBannerAd_Admob(0);
            ads.ShowBannerAd_Admob(1);
            ads.ShowBannerAd_Admob(2);
        }
        loadingAds?.SetActive(true);
    }

    static void CloseWinFailPause(SceneObject? loadingAds)
    {
        loadingAds?.SetActive(false);
        Ads?.ShowInterstitialAd_Admob(0);
    }

    /// <summary>
    /// Banner 2 and the panel, then after 2 s the banner hidden and, unless <paramref name="thenInterstitial"/>
    /// is false, the interstitial in its place: a level's restart and its own button, the menu's screen changes.
    /// </summary>
    public static IEnumerator WithBanner2(SceneObject? loadingAds, bool thenInterstitial = true)
    {
        Ads?.ShowBannerAd_Admob(2);
        loadingAds?.SetActive(true);
        yield return Wait.Seconds(2f);
        loadingAds?.SetActive(false);
        if (Ads is { } ads)
        {
            ads.HideBannerAd_Admob(2);
            if (thenInterstitial) ads.ShowInterstitialAd_Admob(0);
        }
    }
}
