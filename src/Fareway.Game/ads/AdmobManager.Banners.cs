/*
 * Manages the banner slots through parallel arrays indexed by slot: the view, whether it has
 * loaded, whether the game wants it on screen, and whether a full-screen ad hid it. Show_BannerAd
 * reuses a slot's view or has LoadAndShow_BannerAd create one, whose load callback then checks if
 * the slot is still wanted. HideActiveBanners and ShowActiveBanners form a pair around a
 * full-screen ad: the first marks the slots it hides and the second brings back just those.
 * SetupBanners has to run first, as it sizes the arrays.
 */
using System.Globalization;
using Fareway.Services.Ads;

namespace Fareway.Game.Ads;

// Banner slots: one view per slot, made and loaded the first time the slot is shown.
public sealed partial class AdmobManager
{
    public _bannerAd[] _BannerAdUnit = [];
    public BannerAdvanced Advanced = new();
    public BannerView?[] _bannerViews = [];
    public bool[] _bannerLoaded = [];
    /// <summary>
    /// Records what the game asked for, not what is visible: it turns true before the banner has
    /// loaded.
    /// </summary>
    public bool[] _bannerShowing = [];
    /// <summary>
    /// Marks slots hidden by a full-screen ad, which ShowActiveBanners is to restore.
    /// </summary>
    public bool[] _bannerShowingForAllADs = [];
    public string[] _BannerAdId = [];

    /// <summary>The slots the game wants on screen now, in slot order.</summary>
    public IEnumerable<int> WantedBanners => Enumerable.Range(0, _bannerShowing.Length).Where(i => _bannerShowing[i]);

    /// <summary>
    /// Only sizes and clears the state; no view is created and nothing is requested until a slot is
    /// shown.
    /// </summary>
    void SetupBanners()
    {
        _BannerAdId = Ids(_BannerAdUnit, u => u.ANDROID, _TestMode, TestBannerId);
        int n = _BannerAdId.Length;
        _bannerViews = new BannerView?[n];
        _bannerLoaded = new bool[n];
        _bannerShowing = new bool[n];
        _bannerShowingForAllADs = new bool[n];
    }

    static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public void Show_BannerAd(int i)
    {
        if (Printing) PrintStatus(F("Show_BannerAd [{0}] Called", i));
        if (lowDeviceSpecs) return;
        if (!InRange(i, _BannerAdId)) return;
        if (_bannerShowing[i]) { if (Printing) PrintStatus(F("Already bannerShowing [{0}] because _bannerShowing[{1}]==true", i, i)); return; }
        // Must be set before the load below, because the loaded callback hides any banner whose
        // slot isn't marked as wanted.
        _bannerShowing[i] = true;
        if (Printing) PrintStatus(F("_bannerLoaded[index] at index {0} is {1}", i, _bannerLoaded[i] ? "True" : "False"));
        if (_bannerViews[i] is { } view)
        {
            view.Show();
            if (Printing) PrintStatus("Banner showb at index " + I(i));
        }
        else
        {
            LoadAndShow_BannerAd(i);
            if (Printing) PrintStatus("Banner Not Loaded at index " + I(i) + " so loading to Show");
        }
    }

    public void LoadAndShow_BannerAd_UPDATED(int i) => LoadAndShow_BannerAd(i);

    /// <summary>
    /// Creates a new view for the slot and requests its ad. Called directly, without Show_BannerAd
    /// having marked the slot, it acts as a preload: the banner is hidden as soon as it loads.
    /// </summary>
    public void LoadAndShow_BannerAd(int i)
    {
        PrintStatus("_Banner LoadAndShow called ");
        if (lowDeviceSpecs) { PrintStatus("lowDeviceSpecs == true"); return; }
        if (_adsRemoved) { PrintStatus(AdsController.RemovedMessage); return; }
        if (!InRange(i, _BannerAdId) || Network is not { } net) return;
        var unit = _BannerAdUnit[i];
        // A setting outside the enum gives null from SizeFor, so the size worked out earlier is
        // kept; if there is none, the next line falls back to the standard banner.
        unit._adsize = SizeFor(unit.adSize) ?? unit._adsize;
        var view = net.CreateBanner(_BannerAdId[i], unit._adsize ?? AdSize.Banner, unit._AdPosition);
        // Stored before the handlers and the request, since the callbacks compare against this
        // entry to recognise their own view.
        _bannerViews[i] = view;
        view.OnBannerAdLoaded += () =>
        {
            // Ignores a late answer from a view that has since been destroyed or replaced, which
            // would otherwise change the state of the slot's current view.
            if (_bannerViews.Length <= i || _bannerViews[i] != view) return;
            _bannerLoaded[i] = true;
            // The slot may have been hidden while the request was under way, for example by
            // Hide_BannerAd or a full-screen ad.
            if (!_bannerShowing[i])
            {
                view.Hide();
                PrintStatus("OnBannerAdLoaded Called Hide Because _bannerShowing[index] == false");
            }
            PrintStatus("OnBannerAdLoaded");
        };
        view.OnBannerAdLoadFailed += error =>
        {
            if (_bannerViews.Length <= i || _bannerViews[i] != view) return;
            _bannerLoaded[i] = false;
            PrintStatus("_bannerViews " + I(i) + " Banner ad failed to load with error: " + error.Message);
            ExtraErrorLogs(error);
        };
        view.OnAdPaid += value => AdRevenue.Report(this, value, "Banner", _BannerAdId[i]);
        view.LoadAd(CreateAdRequest());
    }

    /// <summary>The network size a slot's setting asks for; null for a value outside the list.</summary>
    public static AdSize? SizeFor(BannerAdSize size) => size switch
    {
        BannerAdSize.Banner or BannerAdSize.collapsible => AdSize.Banner,
        BannerAdSize.MediumRectangle => AdSize.MediumRectangle,
        BannerAdSize.IABBanner => AdSize.IABBanner,
        BannerAdSize.Leaderboard => AdSize.Leaderboard,
        BannerAdSize.adaptiveSize => AdSize.Adaptive(AdSize.FullWidth),
        BannerAdSize.adaptiveCustomSize_500 => AdSize.Adaptive(500),
        _ => null,
    };

    /// <summary>
    /// Hides the view but keeps it, so the next Show_BannerAd can display it without a new request;
    /// Destroy_BannerAd drops the view as well.
    /// </summary>
    public void Hide_BannerAd(int i)
    {
        PrintStatus(F("Hide_BannerAd [{0}] Called", i));
        if (i < 0 || i >= _bannerShowing.Length) return;
        _bannerShowing[i] = false;
        // A slot the game no longer wants must not come back when the full-screen ad that hid it closes
        // (the pause panel's rectangle stayed over the level after "Resume" otherwise).
        _bannerShowingForAllADs[i] = false;
        if (_bannerViews[i] is { } view)
        {
            view.Hide();
            PrintStatus("Banner Hidden at index " + I(i));
        }
    }

    public void Destroy_BannerAd(int i)
    {
        PrintStatus(F("Destroy_BannerAd [{0}] Called", i));
        if (i < 0 || i >= _bannerViews.Length) return;
        if (_bannerViews[i] is { } view)
        {
            view.Destroy();
            _bannerViews[i] = null;
            PrintStatus("Destroying Banner at {0}");
        }
        _bannerLoaded[i] = false;
        _bannerShowing[i] = false;
        _bannerShowingForAllADs[i] = false;
    }

    /// <summary>
    /// Hiding everything takes precedence; the top-only option counts only when that is off and an
    /// app-open ad is showing. With both options off, banners stay up.
    /// </summary>
    public void HideActiveBanners()
    {
        PrintStatus("HideActiveBanners Called");
        if (Advanced.HideAllBannersWhenFullScreenAdShown)
        {
            for (int i = 0; i < _bannerViews.Length; i++) HideForFullScreen(i);
            return;
        }
        if (Advanced.OnlyHideTopBannersWhenAppOpenShown && isShowingAppopen) HideActiveBannersForAppOpen();
    }

    public void HideActiveBannersForAppOpen()
    {
        // Reads the unit and the view by the same index, so _BannerAdUnit must not become shorter
        // than the arrays made in SetupBanners.
        for (int i = 0; i < _bannerViews.Length; i++)
            if (_BannerAdUnit[i]._AdPosition is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight) HideForFullScreen(i);
    }

    void HideForFullScreen(int i)
    {
        // Skipping slots that aren't wanted keeps banners the game hid itself from being restored
        // later. It also makes a second call harmless: the slot is no longer wanted, and its
        // restore mark stays.
        if (_bannerViews[i] is not { } view || !_bannerShowing[i]) return;
        view.Hide();
        _bannerShowing[i] = false;
        _bannerShowingForAllADs[i] = true;
    }

    /// <summary>
    /// With slots 0 and 2 wanted and hidden by an ad, both return here; if Hide_BannerAd(2) ran in
    /// between, its mark is gone and only slot 0 does.
    /// </summary>
    public void ShowActiveBanners()
    {
        PrintStatus("ShowActiveBanners Called");
        for (int i = 0; i < _bannerViews.Length; i++)
        {
            if (_bannerViews[i] is not { } view || !_bannerShowingForAllADs[i]) continue;
            view.Show();
            _bannerShowing[i] = true;
            _bannerShowingForAllADs[i] = false;
        }
    }
}
