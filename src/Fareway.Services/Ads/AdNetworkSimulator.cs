using Fareway.Engine;

namespace Fareway.Services.Ads;

/// <summary>One load the network was asked for, kept for tests and the run record.</summary>
public sealed record AdLoadRecord(AdFormat Format, string UnitId, AdRequest Request, double RealTime);

/// <summary>
/// The ad network as the game sees it, played on this machine: it initialises, loads ads with the fill,
/// latency and faults of its settings, shows them in the window (banner strips, full-screen ads with a
/// close button, rewarded ads that pay out after <see cref="RewardSeconds"/> of watching) and reports
/// what happened through the ads' events. Every answer and event is queued and delivered from the frame
/// step, on the main thread, never from the caller's own call.
/// </summary>
public sealed class AdNetworkSimulator : IWorldSystem
{
    /// <summary>Seconds of watching a rewarded ad takes before it pays.</summary>
    public const float RewardSeconds = 5f;
    /// <summary>Seconds before a full-screen ad offers its close button.</summary>
    public const float CloseDelay = 1f;

    readonly World _world;
    readonly List<(double Due, long Order, Action Deliver)> _queue = new();
    readonly List<BannerView> _banners = new();
    readonly List<AdLoadRecord> _loads = new();
    Random _random;
    long _order;
    int _bannerNumbers;
    AdScreen? _screen;
    Action<AdReward>? _onReward;
    bool _rewardEarned;

    public AdNetworkSimulator(World world, AdSimulatorSettings settings)
    {
        _world = world;
        Settings = settings;
        _random = new Random(settings.Seed);
        world.AddSystem(this);
        world.KeepAliveScene.Create("AdNetworkAppState").AddComponent<AppStateRelay>().Network = this;
    }

    public AdSimulatorSettings Settings { get; }
    /// <summary>Real seconds since the network was made; ad ages and latencies count in it.</summary>
    public double Clock { get; private set; }
    public bool Initialized { get; private set; }
    public bool EventsOnMainThread { get; private set; }
    public bool CrashReportingDisabled { get; private set; }
    public RequestConfiguration? Configuration { get; private set; }
    public IReadOnlyList<AdLoadRecord> Loads => _loads;

    /// <summary>
    /// Stands for a player who watches every full-screen ad to the end and then closes it, so runs
    /// without a person at the window still earn their rewards.
    /// </summary>
    public bool WatchToEnd { get; set; }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenAd? Showing { get; private set; }
    /// <summary>Real seconds the ad on screen has been watched.</summary>
    public double Watched { get; private set; }
    public bool CloseAvailable => Showing is not null && Watched >= CloseDelay;
    public bool RewardEarned => _rewardEarned;

    /// <summary>Banners on screen now, in the order they were made.</summary>
    public IEnumerable<BannerView> VisibleBanners => _banners.Where(b => b.Visible);

    /// <summary>App state changes (the window losing and regaining the player), delivered like ad events.</summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>Starts over from the seed, as a new run does.</summary>
    public void Reseed() => _random = new Random(Settings.Seed);

    // ---- start-up ----

    public void SetEventsOnMainThread(bool on) => EventsOnMainThread = on;

    public void DisableCrashReporting() => CrashReportingDisabled = true;

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    /// <summary>Completes one frame later, with a status unless the settings say "none".</summary>
    public void Initialize(Action<InitializationStatus?> done)
    {
        bool withStatus = Settings.InitWithStatus;
        Enqueue(0, () =>
        {
            Initialized = withStatus;
            done(withStatus ? new InitializationStatus(new Dictionary<string, int> { ["SimulatedNetworkAdapter"] = 1 }) : null);
        });
    }

    // ---- loading ----

    public void Load(AdFormat format, string unitId, AdRequest request, Action<FullScreenAd?, AdError?> done)
    {
        if (format == AdFormat.Banner) throw new ArgumentException("banners load through their view", nameof(format));
        _loads.Add(new AdLoadRecord(format, unitId, request, Clock));
        _world.Note("ad", $"load {AdSimulatorSettings.FormatName(format)} {unitId}");
        var behaviour = Settings[format].Copy();
        if (behaviour.Timeout) return;
        bool filled = _random.NextDouble() < behaviour.Fill;
        bool online = Online;
        Enqueue(behaviour.Latency, () =>
        {
            if (string.IsNullOrWhiteSpace(unitId)) { done(null, new AdError("Invalid ad unit id.", "no unit")); return; }
            if (!online) { done(null, OfflineError); return; }
            if (!filled) { done(null, new AdError("No fill.", "simulated: no ad to serve")); return; }
            done(new FullScreenAd(this, format, unitId, Clock, behaviour), null);
        });
    }

    /// <summary>A request made while the computer has no network fails, as a real one would.</summary>
    bool Online => _world.Devices.IsInternetReachable;

    static readonly AdError OfflineError = new("Network error.", "simulated: no internet connection");

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var view = new BannerView(this, unitId, size, position, _bannerNumbers++);
        _banners.Add(view);
        return view;
    }

    internal void LoadBanner(BannerView view, AdRequest request)
    {
        _loads.Add(new AdLoadRecord(AdFormat.Banner, view.UnitId, request, Clock));
        _world.Note("ad", $"load banner {view.UnitId}");
        var behaviour = Settings[AdFormat.Banner].Copy();
        if (behaviour.Timeout) return;
        bool filled = _random.NextDouble() < behaviour.Fill;
        bool online = Online;
        Enqueue(behaviour.Latency, () =>
        {
            if (view.Destroyed) return;
            if (!online) { view.Loaded = false; view.RaiseFailed(OfflineError); return; }
            if (!filled) { view.Loaded = false; view.RaiseFailed(new AdError("No fill.", "simulated: no ad to serve")); return; }
            view.Loaded = true;
            BannersChanged();
            view.RaiseLoaded();
            if (behaviour.Paid > 0) Enqueue(0, () => view.RaisePaid(new AdValue(behaviour.Paid, Settings.Currency)));
        });
    }

    internal bool IsExpired(FullScreenAd ad) => ad.Behaviour.Expire > 0 && Clock - ad.LoadedAt >= ad.Behaviour.Expire;

    internal void Destroyed(FullScreenAd ad)
    {
        // Destroying the ad on screen takes it away as closing would, but no closed event follows.
        if (Showing == ad) TakeDown();
    }

    internal void BannersChanged()
    {
        _banners.RemoveAll(b => b.Destroyed && !(_screen?.HasBanner(b) ?? false));
        Screen.Refresh();
    }

    // ---- showing ----

    internal void Show(FullScreenAd ad, Action<AdReward>? onReward)
    {
        string name = AdSimulatorSettings.FormatName(ad.Format);
        if (Showing is not null) { Enqueue(0, () => ad.RaiseFailed(new AdError("Another full-screen ad is showing."))); return; }
        if (!ad.CanShowAd())
        {
            var why = ad.Destroyed ? "The ad was destroyed." : ad.Used ? "The ad has already been shown." : "The ad has expired.";
            Enqueue(0, () => ad.RaiseFailed(new AdError(why)));
            return;
        }
        ad.Used = true;
        if (ad.Behaviour.FailShow)
        {
            _world.Note("ad", $"{name} failed to open");
            Enqueue(0, () => ad.RaiseFailed(new AdError("The ad could not be presented (simulated).")));
            return;
        }
        Showing = ad;
        Watched = 0;
        _rewardEarned = false;
        _onReward = IsRewarded(ad.Format) ? onReward : null;
        _world.Note("ad", $"{name} shown");
        Screen.Refresh();
        Enqueue(0, ad.RaiseOpened);
        if (ad.Behaviour.Paid > 0) Enqueue(0, () => ad.RaisePaid(new AdValue(ad.Behaviour.Paid, Settings.Currency)));
    }

    static bool IsRewarded(AdFormat f) => f is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    /// <summary>The player closes the ad on screen (its close button). False when none is showing.</summary>
    public bool Close()
    {
        var ad = Showing;
        if (ad is null) return false;
        var reward = _onReward;
        bool earned = _rewardEarned;
        TakeDown();
        _world.Note("ad", $"{AdSimulatorSettings.FormatName(ad.Format)} closed{(earned ? " after the reward" : IsRewarded(ad.Format) ? " early, no reward" : "")}");
        if (earned && ad.Behaviour.DuplicateReward && !ad.Behaviour.RewardAfterClose) Enqueue(0, () => reward?.Invoke(Reward));
        if (!ad.Behaviour.NeverClose) Enqueue(0, ad.RaiseClosed);
        if (earned && ad.Behaviour.RewardAfterClose)
        {
            Enqueue(0, () => reward?.Invoke(Reward));
            if (ad.Behaviour.DuplicateReward) Enqueue(0, () => reward?.Invoke(Reward));
        }
        return true;
    }

    static readonly AdReward Reward = new("reward", 1);

    void TakeDown()
    {
        Showing = null;
        _onReward = null;
        _rewardEarned = false;
        Watched = 0;
        Screen.Refresh();
    }

    // ---- app state ----

    /// <summary>The host reports the window going away (focus lost, minimised) or coming back.</summary>
    public void ReportAppState(AppState state) => Enqueue(0, () => AppStateChanged?.Invoke(state));

    // ---- the frame ----

    void IWorldSystem.BeforeUpdate(World world) => Tick(world.Time.UnscaledDeltaTime);

    internal void Tick(double realSeconds)
    {
        Clock += realSeconds;
        if (Showing is { } ad)
        {
            Watched += realSeconds;
            if (IsRewarded(ad.Format) && !_rewardEarned && Watched >= RewardSeconds)
            {
                _rewardEarned = true;
                var reward = _onReward;
                if (!ad.Behaviour.RewardAfterClose) Enqueue(0, () => reward?.Invoke(Reward));
            }
            if (WatchToEnd && Watched >= (IsRewarded(ad.Format) ? RewardSeconds + 0.2 : CloseDelay + 0.2)) Close();
            _screen?.Update();
        }
        bool any = false;
        for (int i = 0; i < _queue.Count && !any; i++) any = _queue[i].Due <= Clock;
        if (!any) return; // the usual frame: nothing due, nothing allocated
        // Deliver in order of due time, then of asking; what a delivery queues waits for the next frame.
        var due = _queue.Where(q => q.Due <= Clock).OrderBy(q => q.Due).ThenBy(q => q.Order).ToList();
        _queue.RemoveAll(q => q.Due <= Clock);
        foreach (var item in due)
        {
            try { item.Deliver(); }
            catch (Exception e) { _world.Log.Write($"ad network: a listener failed: {e.GetType().Name}: {e.Message}"); _world.Log.Write(e.StackTrace ?? ""); }
        }
    }

    void Enqueue(double delay, Action deliver) => _queue.Add((Clock + Math.Max(0, delay), _order++, deliver));

    /// <summary>Answers and events not yet delivered.</summary>
    public int Pending => _queue.Count;

    AdScreen Screen => _screen ??= new AdScreen(_world, this);

    internal IReadOnlyList<BannerView> AllBanners => _banners;
}

/// <summary>Hears the window going away and coming back and passes it to the network as app-state changes.</summary>
sealed class AppStateRelay : Behaviour
{
    public AdNetworkSimulator? Network;

    protected override void OnAppPause(bool paused) => Network?.ReportAppState(paused ? AppState.Background : AppState.Foreground);
}
