using Fareway.Engine;

namespace Fareway.Game.Ads;

/// <summary>
/// Stand-in for the ad network manager until the network simulator exists: it keeps which banners are
/// wanted, notes every request in the run record (kind "ad") and shows nothing.
/// </summary>
public sealed class AdmobManager : Behaviour
{
    public AdsController? controller;
    public bool _adsRemoved, _adsRemovedAll;

    /// <summary>How many banner slots the game may ask for (0, 1 and 2).</summary>
    public int bannerSlots = 3;

    /// <summary>
    /// Off by default: with no real ad to watch, nothing is earned. Tests and scripted runs switch it on
    /// to stand for a player who watched a rewarded ad to the end; the reward then arrives a frame later,
    /// as a real network's would.
    /// </summary>
    public bool grantRewards;

    readonly HashSet<int> _wantedBanners = new();

    public IReadOnlyCollection<int> WantedBanners => _wantedBanners;
    public int InterstitialRequests { get; private set; }
    public int RewardedRequests { get; private set; }

    public void ShowBanner(int index)
    {
        if (!_wantedBanners.Add(index)) return;
        Record($"banner {index} wanted");
    }

    public void HideBanner(int index)
    {
        if (_wantedBanners.Remove(index)) Record($"banner {index} hidden");
    }

    public void ShowInterstitial(int index)
    {
        InterstitialRequests++;
        Record($"interstitial {index} requested: none loaded");
    }

    public void ShowRewarded(int index, Action reward)
    {
        RewardedRequests++;
        if (!grantRewards)
        {
            Record($"rewarded {index} requested: none loaded, no reward");
            return;
        }
        Record($"rewarded {index} requested: stand-in grants the reward");
        StartRoutine(GrantNextFrame(reward));
    }

    System.Collections.IEnumerator GrantNextFrame(Action reward)
    {
        yield return Wait.NextFrame;
        reward();
    }

    void Record(string what)
    {
        World.Note("ad", what);
        if (controller is { DebugMode: true }) Log("###ADMOB### " + what + " ###ADMOB###");
    }
}
