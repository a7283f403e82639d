namespace Fareway.Services.Ads;

/// <summary>The ad formats the network serves.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>The size of a banner, in the window's reference pixels (1280 x 720).</summary>
public sealed record AdSize(string Name, int Width, int Height)
{
    public static readonly AdSize Banner = new("banner", 320, 50);
    public static readonly AdSize MediumRectangle = new("medium rectangle", 300, 250);
    public static readonly AdSize IABBanner = new("IAB banner", 468, 60);
    public static readonly AdSize Leaderboard = new("leaderboard", 728, 90);

    /// <summary>An anchored adaptive banner: as wide as asked, a height that suits the width.</summary>
    public static AdSize Adaptive(int width) => new("adaptive", width, Math.Clamp(width / 8, 50, 90));

    /// <summary>The full width of the window.</summary>
    public const int FullWidth = 1280;
}

/// <summary>What a load asks for: targeting keywords and string extras ("npa", "rdp").</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(string Message, string ResponseInfo = "")
{
    public override string ToString() => Message;
}

/// <summary>An impression's value: micro-units of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded ad pays.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>The network's answer to initialisation: each mediation adapter and whether it is ready (1) or not (0).</summary>
public sealed record InitializationStatus(IReadOnlyDictionary<string, int> Adapters);

/// <summary>App-wide request settings, set once after start-up.</summary>
public sealed record RequestConfiguration(bool ChildDirected, bool UnderAgeOfConsent, bool PublisherFirstPartyId);

/// <summary>The app moving to the background or coming back.</summary>
public enum AppState { Background, Foreground }
