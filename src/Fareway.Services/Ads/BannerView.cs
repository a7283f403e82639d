/*
 * Keeps one banner's state flags and hands loading to the network simulator, which is also told
 * after every show, hide or destroy.
 */
namespace Fareway.Services.Ads;

/// <summary>A banner at one place on the screen; once loaded it shows unless hidden.</summary>
public sealed class BannerView
{
    readonly AdNetworkSimulator _network;

    internal BannerView(AdNetworkSimulator network, string unitId, AdSize size, AdPosition position, int number)
    {
        _network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
        Number = number;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    internal int Number { get; }
    /// <summary>
    /// Nothing in this class sets this, so Visible stays false after LoadAd until other code in the
    /// assembly does.
    /// </summary>
    public bool Loaded { get; internal set; }
    public bool Hidden { get; private set; }
    public bool Destroyed { get; private set; }

    /// <summary>On screen: loaded, not hidden, not destroyed.</summary>
    public bool Visible => Loaded && !Hidden && !Destroyed;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;

    public void LoadAd(AdRequest request) => _network.LoadBanner(this, request);

    /// <summary>
    /// The flag changes before the call, so Visible is already current if read during it.
    /// </summary>
    public void Show() { Hidden = false; _network.BannersChanged(); }

    public void Hide() { Hidden = true; _network.BannersChanged(); }

    /// <summary>
    /// Destroyed is never cleared: a later Show resets Hidden, yet Visible stays false.
    /// </summary>
    public void Destroy()
    {
        Destroyed = true;
        _network.BannersChanged();
    }

    /// <summary>
    /// C# lets only the declaring class raise its events, hence these internal wrappers; without
    /// subscribers they do nothing.
    /// </summary>
    internal void RaiseLoaded() => OnBannerAdLoaded?.Invoke();
    internal void RaiseFailed(AdError e) => OnBannerAdLoadFailed?.Invoke(e);
    internal void RaisePaid(AdValue v) => OnAdPaid?.Invoke(v);
}
