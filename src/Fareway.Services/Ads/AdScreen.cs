using System.Globalization;
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Services.Ads;

/// <summary>
/// What the simulated network puts in the window, made of the engine's UI so the host draws it and the
/// player's clicks reach it like any other control: banner strips at their positions (they let the
/// pointer through to the game beneath) and, over everything, the full-screen ad with its close button.
/// Every ad says it is a test ad.
/// </summary>
sealed class AdScreen
{
    public const int SortOrder = 1000;
    static readonly Color BannerColor = new(250, 250, 245, 235);
    static readonly Color Ink = new(30, 40, 60);
    static readonly Color Accent = new(40, 120, 220);

    readonly AdNetworkSimulator _network;
    readonly Canvas _canvas;
    readonly SceneObject _bannerLayer;
    readonly Dictionary<BannerView, SceneObject> _bannerObjects = new();
    readonly SceneObject _full;
    readonly TextLabel _title, _progress;
    readonly SceneObject _close;

    public AdScreen(World world, AdNetworkSimulator network)
    {
        _network = network;
        _canvas = Canvas.Create(world.KeepAliveScene, "AdNetwork", SortOrder);

        // Banners first, the full-screen ad after: later children draw on top.
        _bannerLayer = UiRect.Create(_canvas.Object, "Banners").Stretch().Object;
        _full = UiRect.Create(_canvas.Object, "AdFullScreen").Stretch().Object;
        var backdrop = _full.AddComponent<Image>();
        backdrop.Color = new Color(12, 16, 28, 250);
        var card = UiRect.Create(_full, "Card").Centered(new Vector2(760, 460)).Object;
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = new Color(236, 242, 250);
        cardImage.CornerRadius = 16;
        cardImage.RaycastTarget = false;
        Label(card, "TestAd", "Test Ad", new Vector2(200, 36), new Vector2(-260, -200), 24, Accent);
        _title = Label(card, "Title", "", new Vector2(700, 70), new Vector2(0, -90), 44, Ink);
        Label(card, "Body", "Fareway ad network simulator", new Vector2(700, 40), new Vector2(0, -20), 26, Ink);
        _progress = Label(card, "Progress", "", new Vector2(700, 50), new Vector2(0, 90), 30, Accent);

        _close = UiRect.Create(_full, "AdClose").Anchored(Alignment.TopRight, new Vector2(72, 72), new Vector2(24, 24)).Object;
        var closeImage = _close.AddComponent<Image>();
        closeImage.Color = new Color(245, 245, 245);
        closeImage.CornerRadius = 36;
        _close.AddComponent<Button>().AddListener(() => _network.Close());
        Label(_close, "Text", "X", new Vector2(72, 72), Vector2.Zero, 36, Ink);
        Refresh();
    }

    static TextLabel Label(SceneObject parent, string name, string text, Vector2 size, Vector2 offset, float fontSize, Color color)
    {
        var label = UiRect.Create(parent, name).Centered(size, offset).Object.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = Alignment.Center;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    public bool HasBanner(BannerView view) => _bannerObjects.ContainsKey(view);

    public void Refresh()
    {
        foreach (var view in _network.AllBanners)
        {
            if (view.Destroyed)
            {
                if (_bannerObjects.Remove(view, out var gone)) gone.Scene?.World.Destroy(gone);
                continue;
            }
            if (!_bannerObjects.TryGetValue(view, out var obj))
            {
                if (!view.Loaded) continue;
                obj = MakeBanner(view);
                _bannerObjects[view] = obj;
            }
            obj.SetActive(view.Visible);
        }
        var ad = _network.Showing;
        _full.SetActive(ad is not null);
        if (ad is not null)
        {
            _title.Text = ad.Format switch
            {
                AdFormat.Interstitial => "Interstitial",
                AdFormat.Rewarded => "Rewarded ad",
                AdFormat.RewardedInterstitial => "Rewarded interstitial",
                _ => "App open ad",
            };
            Update();
        }
    }

    /// <summary>The per-frame part: the close button's delay and the reward countdown.</summary>
    public void Update()
    {
        var ad = _network.Showing;
        if (ad is null) return;
        _close.SetActive(_network.CloseAvailable);
        bool rewarded = ad.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
        double left = AdNetworkSimulator.RewardSeconds - _network.Watched;
        _progress.Text = !rewarded ? "Close the ad to go back to the game"
            : _network.RewardEarned ? "Reward earned: close the ad"
            : string.Create(CultureInfo.InvariantCulture, $"Reward in {Math.Ceiling(Math.Max(left, 0)):0} s");
    }

    SceneObject MakeBanner(BannerView view)
    {
        var rect = UiRect.Create(_bannerLayer, $"AdBanner{view.Number}");
        int width = view.Size.Width;
        var size = new Vector2(width, view.Size.Height);
        rect.Anchored(view.Position switch
        {
            AdPosition.Top => Alignment.Top,
            AdPosition.Bottom => Alignment.Bottom,
            AdPosition.TopLeft => Alignment.TopLeft,
            AdPosition.TopRight => Alignment.TopRight,
            AdPosition.BottomLeft => Alignment.BottomLeft,
            AdPosition.BottomRight => Alignment.BottomRight,
            _ => Alignment.Center,
        }, size);
        var image = rect.Object.AddComponent<Image>();
        image.Color = BannerColor;
        image.RaycastTarget = false; // the game's own controls under a banner stay usable
        var label = Label(rect.Object, "Text", $"Test Ad · {view.Size.Name} {view.Size.Width}x{view.Size.Height}", size, Vector2.Zero,
            Math.Min(22, view.Size.Height * 0.4f), Ink);
        // A strip keeps its caption on one line; a box taller than two lines wraps it inside its width.
        label.Wrap = view.Size.Height >= 60;
        return rect.Object;
    }
}
