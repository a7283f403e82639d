namespace Fareway.Services.Ads;

/// <summary>
/// A loaded full-screen ad (interstitial, rewarded, rewarded interstitial or app open). Its events come
/// on the main thread, from the network's frame step.
/// </summary>
public sealed class FullScreenAd
{
    readonly AdNetworkSimulator _network;

    internal FullScreenAd(AdNetworkSimulator network, AdFormat format, string unitId, double loadedAt, AdFormatBehaviour behaviour)
    {
        _network = network;
        Format = format;
        UnitId = unitId;
        LoadedAt = loadedAt;
        Behaviour = behaviour;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    internal double LoadedAt { get; }
    /// <summary>The faults this ad was loaded under; later changes to the settings do not reach it.</summary>
    internal AdFormatBehaviour Behaviour { get; }
    public bool Destroyed { get; private set; }
    internal bool Used { get; set; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>Whether the network will show it now: not used, not destroyed, not expired.</summary>
    public bool CanShowAd() => !Destroyed && !Used && !_network.IsExpired(this);

    /// <summary>Shows the ad; for rewarded formats <paramref name="onReward"/> hears of the earned reward.</summary>
    public void Show(Action<AdReward>? onReward = null) => _network.Show(this, onReward);

    public void Destroy()
    {
        Destroyed = true;
        _network.Destroyed(this);
    }

    internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdError e) => OnAdFullScreenContentFailed?.Invoke(e);
    internal void RaisePaid(AdValue v) => OnAdPaid?.Invoke(v);
}
