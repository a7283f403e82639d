using System.Collections;
using Fareway.Engine;

namespace Fareway.Game.Ads;

/// <summary>
/// The short loading panels the level managers put up before an interstitial. The taxi and stunt
/// managers run the same two, so they are written once; each manager starts them as its own routines,
/// so they end with its scene.
/// </summary>
public static class LoadingPanels
{
    static AdsController? Ads => AdsController.Exists ? AdsController.Instance : null;

    /// <summary>Win, fail and pause: the three banners and the panel, then after 2 s the interstitial.</summary>
    public static IEnumerator WinFailPause(SceneObject? loadingAds)
    {
        if (Ads is { } ads)
        {
            ads.ShowBannerAd_Admob(0);
            ads.ShowBannerAd_Admob(1);
            ads.ShowBannerAd_Admob(2);
        }
        loadingAds?.SetActive(true);
        yield return Wait.Seconds(2f);
        loadingAds?.SetActive(false);
        Ads?.ShowInterstitialAd_Admob(0);
    }

    /// <summary>Restart and the scene's own button: banner 2 and the panel, then after 2 s the interstitial in place of the banner.</summary>
    public static IEnumerator RestartOrButton(SceneObject? loadingAds)
    {
        Ads?.ShowBannerAd_Admob(2);
        loadingAds?.SetActive(true);
        yield return Wait.Seconds(2f);
        loadingAds?.SetActive(false);
        if (Ads is { } ads)
        {
            ads.HideBannerAd_Admob(2);
            ads.ShowInterstitialAd_Admob(0);
        }
    }
}
