using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Frontend;
using Fareway.Game.Ui;
using Fareway.Services.Ads;

namespace Fareway.Game.Scenes;

/// <summary>
/// Scene 0, the first the app opens: it makes the services that live for the whole run and moves on
/// to the splash. Reached again by the stunt scene's home button, it leads back to the menu the same
/// way; the services it holds then find the first ones alive and remove themselves.
/// </summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        Levels.LevelFiles.Preload();
        if (scene.World.Render.PaintTexturesAhead) City.CityTextures.Preload();
        var adsObject = scene.Create("AdsController");
        var ads = adsObject.AddComponent<AdsController>();
        var manager = scene.Create("AdmobManager", adsObject).AddComponent<AdmobManager>();
        manager.adsController = ads;
        ads._admobManager = manager;
        ConfigureUnits(manager);
        BuildAdPanels(adsObject, ads);
        BuildPluginCanvas(scene, ads);

        // The tracking gate: it opens the splash once the system has answered on tracking. A desktop
        // never answers ("not determined"), so here it only reports, and the link below moves on.
        var att = scene.Create("ATTAcess");
        att.AddComponent<AttPermissionRequest>();
        att.AddComponent<ATTAcess>();

        Parts.StartUpServices.Build(scene);

        var canvas = UiKit.Canvas(scene);
        UiKit.Panel(canvas.Object, "Background", new Color(14, 18, 26));
        UiKit.Label(canvas.Object, "Message", "Starting up", new Vector2(600, 60), Vector2.Zero, 30);

        // One link only: it runs as the scene is made, so the splash is asked for exactly once per pass.
        scene.Create("splash").AddComponent<splash>();
    }

    /// <summary>One unit each of the full-screen formats, three banner slots: top, bottom, and the loading panels' rectangle in the bottom-right corner.</summary>
    static void ConfigureUnits(AdmobManager m)
    {
        m._BannerAdUnit =
        [
            new _bannerAd { _AdPosition = AdPosition.Top, adSize = BannerAdSize.Banner },
            new _bannerAd { _AdPosition = AdPosition.Bottom, adSize = BannerAdSize.Banner },
            // The rectangle stays up over the win, fail and pause panels and the first privacy notices: in
            // the corner it leaves their words and buttons clear, which in the middle it covered.
            new _bannerAd { _AdPosition = AdPosition.BottomRight, adSize = BannerAdSize.MediumRectangle },
        ];
        m._InterstitialAdUnit = [new _InterstitialAd()];
        m._RewardedAdUnit = [new _RewardedAd()];
        m._RewardedInterstitalAdUnit = [new _RewardedInterstitalAd()];
        m._AppOpenAdUnit = [new _appOpen()];
        m.Advanced.HideAllBannersWhenFullScreenAdShown = true;
    }

    /// <summary>The countdown panel, the banners' backdrop and the cookie panel, on the service's own canvas.</summary>
    static void BuildAdPanels(SceneObject adsObject, AdsController ads)
    {
        var canvas = adsObject.CreateChild("AdsCanvas").AddComponent<Canvas>();
        canvas.SortOrder = 900;
        var l = ads._LoadingAdStuff;

        var backdrop = UiRect.Create(canvas.Object, "BlackBackgroundImageForBanners").Stretch().Object;
        var black = backdrop.AddComponent<Image>();
        black.Color = Color.Black;
        black.RaycastTarget = false;
        backdrop.SetActive(false);
        l.BlackBackgroundImageForBanners = backdrop;

        var panel = UiRect.Create(canvas.Object, "_Timer_Panel").Stretch().Object;
        l._Timer_Panel = panel;
        var background = UiKit.Panel(panel, "_FullScreenBackGround", new Color(10, 14, 24, 235));
        l._FullScreenBackGround = background;
        var card = UiKit.Panel(panel, "Card", new Color(24, 34, 52), 0);
        card.GetComponent<UiRect>()!.Centered(new Vector2(420, 260));
        card.GetComponent<Image>()!.CornerRadius = 18;
        UiKit.Label(card, "Title", "Ad starting in", new Vector2(380, 50), new Vector2(0, -70), 32);
        var number = UiRect.Create(card, "LoadingType_Integer").Stretch().Object;
        l.LoadingType_Integer = number;
        l._CountdownDisplay = UiKit.Label(number, "_CountdownDisplay", "3", new Vector2(200, 100), new Vector2(0, 30), 84);
        var barType = UiRect.Create(card, "LoadingType_Bar").Stretch().Object;
        l.LoadingType_Bar = barType;
        var track = UiKit.Picture(barType, "Loading_Bar", new Vector2(340, 28), new Vector2(0, 40), new Color(60, 70, 90));
        var fill = UiKit.Picture(track.Object, "Fill", new Vector2(340, 28), Vector2.Zero, UiKit.ButtonColor);
        var slider = track.Object.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Fill = fill;
        l.Loading_Bar = slider;
        barType.SetActive(false);
        panel.SetActive(false);

        var cookie = UiKit.Panel(canvas.Object, "consentPanel", new Color(0, 0, 0, 190));
        var box = UiKit.Panel(cookie, "Box", new Color(245, 246, 250), 0);
        box.GetComponent<UiRect>()!.Centered(new Vector2(640, 340));
        box.GetComponent<Image>()!.CornerRadius = 16;
        var title = UiKit.Label(box, "Title", "Cookies", new Vector2(560, 50), new Vector2(0, -120), 34);
        title.Color = new Color(30, 40, 60);
        var body = UiKit.Label(box, "Body", "Fareway and its ad partners store cookies on this computer to show and measure ads. Do you accept?",
            new Vector2(560, 110), new Vector2(0, -30), 24);
        body.Color = new Color(30, 40, 60);
        ads._CookieConsent.consentPanel = cookie;
        ads._CookieConsent.yesButton = UiKit.Button(box, "yesButton", "Accept", new Vector2(220, 64), new Vector2(-130, 100), () => { });
        ads._CookieConsent.noButton = UiKit.Button(box, "noButton", "Decline", new Vector2(220, 64), new Vector2(130, 100), () => { },
            new Color(210, 214, 222));
        cookie.SetActive(false);

        BuildTestPanel(canvas.Object, adsObject);
    }

    /// <summary>
    /// The services' overlay, kept for the run: the notice that the computer is offline, checked once as
    /// the game starts and again on "Try again". The game plays on without a connection; only ads and the
    /// rewards they bring wait for one.
    /// </summary>
    static void BuildPluginCanvas(Scene scene, AdsController ads)
    {
        var holder = scene.Create("PluginManager");
        var plugins = holder.AddComponent<PluginManager>();
        var canvas = holder.CreateChild(PluginManager.CanvasName).AddComponent<Canvas>();
        canvas.SortOrder = 950; // over the game and the ad service's panels, under a full-screen ad

        var panel = UiKit.Panel(canvas.Object, "InternetCheckPanel", new Color(0, 0, 0, 170));
        var box = UiKit.Panel(panel, "Box", new Color(245, 246, 250), 0);
        box.GetComponent<UiRect>()!.Centered(new Vector2(660, 330));
        box.GetComponent<Image>()!.CornerRadius = 16;
        var ink = new Color(30, 40, 60);
        UiKit.Picture(box, "Icon", new Vector2(64, 64), new Vector2(0, -110), new Color(200, 70, 60), "wifi_off");
        UiKit.Label(box, "Title", "No internet connection", new Vector2(600, 50), new Vector2(0, -50), 34).Color = ink;
        UiKit.Label(box, "Body", "You can play on. Ads, and the night, rain and unlocks they bring, come back with a connection.",
            new Vector2(580, 80), new Vector2(0, 20), 23).Color = ink;
        UiKit.Button(box, "InternetRetry", "Try again", new Vector2(220, 60), new Vector2(-125, 110), ads.Check);
        UiKit.Button(box, "InternetPlayOffline", "Play offline", new Vector2(220, 60), new Vector2(125, 110), () => panel.SetActive(false),
            new Color(210, 214, 222));
        panel.SetActive(false);

        ads.CheckInternetConnectivity = true;
        ads.InternetCheck.panel = panel;
        plugins.OnValidate();
    }

    /// <summary>The developer's panel of test buttons (F9 in the menu when its switch is on).</summary>
    static void BuildTestPanel(SceneObject canvas, SceneObject adsObject)
    {
        var panel = UiKit.Panel(canvas, "Testingads", new Color(16, 22, 34, 240), 60);
        var tests = panel.AddComponent<Testingads>();
        tests.adstext = UiKit.Label(panel, "adstext", "", new Vector2(600, 40), new Vector2(0, -250), 26);
        UiKit.Label(panel, "Title", "Ad test panel (F9 closes)", new Vector2(800, 50), new Vector2(0, -290), 30);
        var buttons = new (string Name, string Caption, Action Click)[]
        {
            ("ShowBanner_Admob0", "Banner 0", () => tests.ShowBanner_Admob(0)),
            ("ShowBanner_Admob1", "Banner 1", () => tests.ShowBanner_Admob(1)),
            ("ShowBanner_Admob2", "Banner 2", () => tests.ShowBanner_Admob(2)),
            ("HideBanner_All", "Hide banners", tests.HideBanner_All),
            ("DestroyBanner_Admob0", "Destroy banner 0", () => tests.DestroyBanner_Admob(0)),
            ("ShowInterStitial_Admob", "Interstitial", tests.ShowInterStitial_Admob),
            ("ShowInterStitialLoading_Admob", "Interstitial + countdown", tests.ShowInterStitialLoading_Admob),
            ("ShowRewarded_Admob", "Rewarded", tests.ShowRewarded_Admob),
            ("ShowRewardedLoading_Admob", "Rewarded + countdown", tests.ShowRewardedLoading_Admob),
            ("ShowRewardedInterstitial_Admob", "Rewarded interstitial", tests.ShowRewardedInterstitial_Admob),
            ("ShowRewardedInterstitialLoading_Admob", "Rew. interstitial + countdown", tests.ShowRewardedInterstitialLoading_Admob),
            ("ShowInterStitial_All", "Interstitial (priority)", tests.ShowInterStitial_All),
            ("ShowInterStitial_Loading_All", "Interstitial (priority) + countdown", tests.ShowInterStitial_Loading_All),
            ("ShowRewarded_All", "Rewarded (priority)", tests.ShowRewarded_All),
            ("ShowRewardedAd_Loading_All", "Rewarded (priority) + countdown", tests.ShowRewardedAd_Loading_All),
            ("ShowInterStitial_MAX", "Second network", tests.ShowInterStitial_MAX),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, caption, click) = buttons[i];
            var offset = new Vector2(-390 + i % 4 * 260, -170 + i / 4 * 100);
            UiKit.Button(panel, name, caption, new Vector2(240, 80), offset, click).Object.GetComponentInChildren<TextLabel>(includeHidden: true)!.FontSize = 20;
        }
        panel.SetActive(false);
        var toggle = adsObject.AddComponent<AdTestPanelToggle>();
        toggle.Panel = panel;
        toggle.Allowed = Environment.GetEnvironmentVariable(AdTestPanelToggle.SwitchVariable) == "1";
    }
}
