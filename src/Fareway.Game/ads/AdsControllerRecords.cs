using Fareway.Engine;

namespace Fareway.Game.Ads;

/// <summary>Settings of the ad service's internet check.</summary>
public sealed class internetCheck
{
    public bool repeatCheck;
    public float intervalMinutes = 5f;
    public SceneObject? panel;
}

/// <summary>The loading countdown panel that can come before a full-screen ad, and its switches.</summary>
public sealed class _loadingAdStuff
{
    public bool ShowLoadingBar;
    public bool ShowWhenLoaded;
    public bool ShowBackground = true;
    public bool PauseTimeScale = true;
    public bool PauseAudioListerner;
    public int _CountdownTime = 3;
    public SceneObject? _Timer_Panel;
    public SceneObject? _FullScreenBackGround;
    public TextLabel? _CountdownDisplay;
    public SceneObject? LoadingType_Integer;
    public SceneObject? LoadingType_Bar;
    public Slider? Loading_Bar;
    public SceneObject? BlackBackgroundImageForBanners;
}

/// <summary>The game's own cookie-consent panel and its two answers.</summary>
public sealed class _cookieConsent
{
    public SceneObject? consentPanel;
    public Button? yesButton;
    public Button? noButton;
}
