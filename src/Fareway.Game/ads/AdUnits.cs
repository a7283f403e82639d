using Fareway.Services.Ads;

namespace Fareway.Game.Ads;

/// <summary>One interstitial unit of the scene: its identifier on the network.</summary>
public sealed class _InterstitialAd
{
    public string ANDROID = "";
}

/// <summary>One rewarded unit of the scene.</summary>
public sealed class _RewardedAd
{
    public string ANDROID = "";
}

/// <summary>One rewarded-interstitial unit of the scene.</summary>
public sealed class _RewardedInterstitalAd
{
    public string ANDROID = "";
}

/// <summary>One app-open unit of the scene.</summary>
public sealed class _appOpen
{
    public string ANDROID = "";
}

/// <summary>The sizes a banner slot can ask for.</summary>
public enum BannerAdSize
{
    Banner = 0,
    MediumRectangle = 1,
    IABBanner = 2,
    Leaderboard = 3,
    adaptiveSize = 4,
    adaptiveCustomSize_500 = 5,
    collapsible = 6,
}

/// <summary>One banner slot of the scene: identifier, where it sits and how big it is.</summary>
public sealed class _bannerAd
{
    public string ANDROID = "";
    public AdPosition _AdPosition = AdPosition.Bottom;
    public BannerAdSize adSize = BannerAdSize.Banner;
    /// <summary>The size last worked out from <see cref="adSize"/>.</summary>
    public AdSize? _adsize;
}

/// <summary>How banners behave while a full-screen ad is open.</summary>
public sealed class BannerAdvanced
{
    public bool HideAllBannersWhenFullScreenAdShown = true;
    public bool OnlyHideTopBannersWhenAppOpenShown;
}

/// <summary>The networks the priority operations can pick from.</summary>
public enum AdNetwork
{
    AdMob = 0,
}
