/*
 * Forwards each test button to the shared AdsController, mostly with slot 0 and a reward that only
 * logs. Every button looks the service up again through Ads, so a press without a live service
 * does nothing. OnStart also begins a short routine that writes the service's test mode into the
 * label.
 */
using System.Collections;
using Fareway.Engine;

namespace Fareway.Game.Ads;

/// <summary>A panel of test buttons that drives every ad operation by hand.</summary>
public sealed class Testingads : Behaviour
{
    public TextLabel? adstext;

    static AdsController? Ads => AdsController.Exists ? AdsController.Instance : null;

    protected override void OnStart() => StartRoutine(ShowMode());

    IEnumerator ShowMode()
    {
        // Leaves two seconds before the service is looked up. The label is written once, so a
        // later change of TestMode does not show.
        yield return Wait.Seconds(2f);
        if (adstext is not null && Ads is { } ads) adstext.Text = ads.TestMode ? "TestMode is ON" : "TestMode is OFF";
    }

    protected override void OnEnable() => Services.FirebaseRemoteConfigHandler.SubscribeUpdated(TargetFunction);

    public void TargetFunction() { }

    public void ShowBanner_Admob(int slot) => Ads?.ShowBannerAd_Admob(slot);
    /// <summary>
    /// Goes straight to the manager, with no removal check on the way.
    /// </summary>
    public void HideBanner_Admob(int slot) => Ads?._admobManager?.Hide_BannerAd(slot);
    /// <summary>
    /// The second call only prints a status, as that network has no banners to hide.
    /// </summary>
    public void HideBanner_All() { Ads?.HideAllBanners_Admob(); Ads?.HideAllBanners_Max(); }
    public void DestroyBanner_Admob(int slot) => Ads?._admobManager?.Destroy_BannerAd(slot);
    public void ShowInterStitial_Admob() => Ads?.ShowInterstitialAd_Admob(0);
    public void ShowInterStitialLoading_Admob() => Ads?.ShowInterstitialAd_Loading_Admob(0);
    /// <summary>
    /// No failure callback is passed, so a missing REWARDED line is the only sign that nothing was
    /// earned.
    /// </summary>
    public void ShowRewarded_Admob() => Ads?.ShowRewardedAd_Admob(0, REWARD);
    public void ShowRewardedLoading_Admob() => Ads?.ShowRewardedAd_Loading_Admob(0, REWARD);
    public void ShowRewardedInterstitial_Admob() => Ads?.ShowRewardedInterstitialAd_Admob(0, REWARD);
    public void ShowRewardedInterstitialLoading_Admob() => Ads?.ShowRewardedInterstitialAd_Loading_Admob(0, REWARD);
    /// <summary>
    /// Goes through adPriority and shows only an ad already held, unlike the direct button above.
    /// </summary>
    public void ShowInterStitial_All() => Ads?.ShowInterstitialAd_All(0);
    public void ShowInterStitial_Loading_All() => Ads?.ShowInterstitialAd_Loading_All(0);
    public void ShowRewarded_All() => Ads?.ShowRewardedAd_All(0, REWARD);
    public void ShowRewardedAd_Loading_All() => Ads?.ShowRewardedAd_Loading_All(0, REWARD);
    /// <summary>
    /// The MAX buttons only produce status messages, visible when the service's DebugMode is on.
    /// </summary>
    public void ShowBanner_MAX(int slot) => Ads?.ShowBannerAd_Max(slot);
    public void HideBanner_MAX(int slot) => Ads?.HideBannerAd_Max(slot);
    public void ShowInterStitial_MAX() => Ads?.ShowInterstitialAd_Max(0);
    public void ShowInterStitial_Loading_MAX() => Ads?.ShowInterstitialAd_Loading_Max(0);
    public void ShowRewarded_MAX() => Ads?.ShowRewardedAd_Max(0, REWARD);
    public void ShowRewardedLoading_Max() => Ads?.ShowRewardedAd_Loading_Max(0, REWARD);
    public void ShowDebugger_Max() { }

    public void REWARD() => Log("REWARDED");
}
