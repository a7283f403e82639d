using System.Collections;
using System.Globalization;
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Frontend;
using Fareway.Game.Ui;
using Fareway.Services.Analytics;

namespace Fareway.Game.Play;

/// <summary>
/// The one manager of the "GamePlay" scene, for taxi levels (0..8) and parking levels (10..18): sets the
/// level up from the saved choices, plays the opening, runs the taxi countdown, ends the level once as a
/// win or a fail, and dispatches the screen, weather and horn buttons.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? instance;

    // ---- wired in the scene ----
    public List<SceneObject> Levels = new();
    public List<SceneObject> Vehicles = new();
    public List<SceneObject> Rider = new();
    public List<SceneObject> CCam = new();
    public List<string> message = new();
    public List<int> s_minutes = new();
    public List<int> s_second = new();
    public SceneObject? DriveMainCamera;
    public SceneObject? Canvas;
    public SceneObject? Controller;
    public SceneObject? City_Pre;
    public TextLabel? mes;
    public SceneObject? Win_Panel, Failed_Panel, Pause_Panel;
    public SceneObject? SplashScreen;
    public SceneObject? LoadingAds;
    public SceneObject? Messages;
    public TextLabel? text;
    public SceneObject? Cam2;
    public TextLabel? m_timerLabel;
    public SceneObject? AllInOne, Map_img, CC;
    public SceneObject? Drive_Allbtns;
    public SceneObject? EngineStrtbtn;
    public SceneObject? Failedtxt;
    public SoundSource? DoorsSound, FaildoopsSound, thankusound, Horn;
    public SkyMaterial? DaySky, NightSky, RainSky;
    public SceneObject? Directional_Light;
    public SceneObject? Rain;

    /// <summary>The win panel's stars, rating and time left: the panel shows what the log line says.</summary>
    public List<Image> WinStars = new();
    public TextLabel? WinRating, WinTime;

    /// <summary>The fail panel's line that says why the level failed.</summary>
    public TextLabel? FailReasonLabel;

    /// <summary>Lamps and lit windows: dark by day, glowing at night and in the rain.</summary>
    public List<Material> NightLights = new();
    /// <summary>The light the street lamps throw on the road: shown at night and in the rain.</summary>
    public SceneObject? StreetLights;

    // ---- state ----
    public int levelnum;
    public int Vehicle_num;
    SceneObject? StartingPosition;
    Transform? Vehicle;
    public SceneObject? vehiclesctd;
    int m_startingMinutes = 1, m_seconds;
    float m_leftTime;
    public bool m_startTimer;
    public bool isComp, isFail;

    /// <summary>Why the level failed: the reason of the first fail, the one that counted.</summary>
    public FailReason failReason;

    /// <summary>Time left on the countdown, seconds (read by the HUD and tests).</summary>
    public float TimeLeft => m_leftTime;

    // ---- creation and start ----

    protected override void OnCreate()
    {
        World.Time.TimeScale = 1f;
        World.Audio.GlobalPause = false;
        // The analytics file is opened with the level, not by its first event (the win or the fail).
        World.GetService<AnalyticsRecorder>()?.Prepare();
        if (instance is null || !instance.IsLive) instance = this;

        var store = World.Store;
        levelnum = SavedValues.GamePlayLevel(store);
        Vehicle_num = SavedValues.Vehicle(store) - 1;
        vehiclesctd = At(Vehicles, Vehicle_num);
        Vehicle = vehiclesctd?.Transform;
        if (vehiclesctd?.GetComponent<Kits.Vehicles.VehicleSound>()?.Horn is { } horn && Horn is not null) Horn.Clip = horn;

        At(Levels, levelnum)?.SetActive(true);

        StartingPosition = World.FindWithTag("StartingPoint");
        if (StartingPosition is not null && Vehicle is not null)
        {
            Vehicle.LocalPosition = StartingPosition.Transform.LocalPosition;
            Vehicle.LocalEulerAngles = StartingPosition.Transform.LocalEulerAngles;
        }
        else Log($"GamePlay: level {levelnum} has no starting point or vehicle {Vehicle_num + 1} is missing");

        Controller?.SetActive(false);
        City_Pre?.SetActive(true);

        if (LevelNumbers.IsTaxiSlot(levelnum))
        {
            At(Rider, levelnum)?.SetActive(true);
            if (mes is not null) mes.Text = At(message, levelnum) ?? "";
            DriveMainCamera?.SetActive(false);
            At(CCam, levelnum)?.SetActive(true);
            StartRoutine(CutScene_Other_Level());
        }
        else
        {
            StartRoutine(Parking_CutScene());
            AllInOne?.SetActive(false);
            CC?.SetActive(false);
            Map_img?.SetActive(false);
        }
    }

    protected override void OnStart()
    {
        switch (World.Store.GetInt(SavedKeys.Weather))
        {
            case 0: DayFN(); break;
            case 1: NightFn(); break;
            case 2: RainFn(); break;
        }
        Ads?.ShowOnlyDrivingBanners();
        if (uiManage.Ride.Of(World) is { } ride) _scoreTexts.PrepareSteps(0, ride.Coin, ride.Coins);
    }

    // The score texts a level's coins can bring, made when it starts.
    readonly CountTexts _scoreTexts = new(" ");

    static AdsController? Ads => AdsController.Exists ? AdsController.Instance : null;

    void Event(string name) => World.GetService<AnalyticsRecorder>()?.LogEvent(name);

    static T? At<T>(List<T> list, int index) where T : class => (uint)index < (uint)list.Count ? list[index] : null;

    /// <summary>The countdown the loaded level starts from, seconds (0 for a number without a time).</summary>
    public float LevelLimit()
    {
        int m = (uint)levelnum < (uint)s_minutes.Count ? s_minutes[levelnum] : 0;
        int s = (uint)levelnum < (uint)s_second.Count ? s_second[levelnum] : 0;
        return CountdownSeconds(m, s);
    }

    // ---- openings ----

    IEnumerator CutScene_Other_Level()
    {
        yield return Wait.Seconds(6.1f);
        DriveMainCamera?.SetActive(true);
        At(Vehicles, Vehicle_num)?.SetActive(true);
        Controller?.SetActive(true);
        Messages?.SetActive(false);
        m_leftTime = LevelLimit();
        m_startTimer = true;
        At(Rider, levelnum)?.SetActive(false);
        At(CCam, levelnum)?.SetActive(false);
        yield return Wait.Seconds(3.1f);
        EngineStrtbtn?.SetActive(true);
    }

    IEnumerator Parking_CutScene()
    {
        Cam2?.SetActive(false);
        Controller?.SetActive(true);
        Messages?.SetActive(false);
        DriveMainCamera?.SetActive(true);
        At(Vehicles, Vehicle_num)?.SetActive(true);
        yield return Wait.Seconds(3.1f);
        EngineStrtbtn?.SetActive(true);
    }

    IEnumerator delaystrtbtn()
    {
        yield return Wait.Seconds(4.5f);
        EngineStrtbtn?.SetActive(true);
    }

    // ---- countdown ----

    protected override void OnUpdate()
    {
        if (!m_startTimer || !(m_leftTime > 0)) return;
        m_leftTime -= Time.DeltaTime;
        m_startingMinutes = (int)MathF.Floor(m_leftTime / 60f);
        m_seconds = (int)MathF.Floor(m_leftTime % 60f);
        if (m_leftTime > 0)
        {
            // The label changes once a second: it is rewritten only then, so the countdown makes no garbage.
            if (m_timerLabel is not null && (m_startingMinutes != _shownMinutes || m_seconds != _shownSeconds))
            {
                m_timerLabel.Text = CountdownText(m_startingMinutes, m_seconds);
                (_shownMinutes, _shownSeconds) = (m_startingMinutes, m_seconds);
            }
        }
        else
        {
            if (m_timerLabel is not null) m_timerLabel.Text = "0 0 : 0 0";
            m_startTimer = false;
            Failed(FailReason.TimeUp);
        }
        if (text is not null && uiManage.score != _shownScore)
        {
            _shownScore = uiManage.score;
            text.Text = _scoreTexts.Text(_shownScore);
        }
    }

    int _shownMinutes = -1, _shownSeconds = -1, _shownScore = int.MinValue;

    // Every text the countdown can show, made all at once when it first ticks: building a new string
    // each second would leave garbage behind all through the drive.
    string[]? _timerTexts;
    // The win panel's line for each of them, made with them.
    string[]? _timeLeftTexts;
    const string TimeLeftPrefix = "Time left  ";

    string TimeLeftText(int minutes, int seconds)
    {
        int i = CountdownSeconds(minutes, seconds);
        if (_timeLeftTexts is { } texts && minutes >= 0 && (uint)seconds < 60 && (uint)i < (uint)texts.Length) return texts[i];
        return TimeLeftPrefix + TimerText(minutes, seconds);
    }

    string CountdownText(int minutes, int seconds)
    {
        if (_timerTexts is null)
        {
            var texts = new string[Math.Max(0, (int)MathF.Ceiling(LevelLimit())) + 1];
            var left = new string[texts.Length];
            for (int t = 0; t < texts.Length; t++)
            {
                texts[t] = TimerText(t / 60, t % 60);
                left[t] = TimeLeftPrefix + texts[t];
            }
            _timerTexts = texts;
            _timeLeftTexts = left;
        }
        int i = CountdownSeconds(minutes, seconds);
        if (minutes < 0 || (uint)seconds >= 60 || (uint)i >= (uint)_timerTexts.Length) return TimerText(minutes, seconds);
        return _timerTexts[i];
    }

    /// <summary>A countdown's minutes and seconds as seconds: a level's time in the tables, or a reading of the label.</summary>
    public static int CountdownSeconds(int minutes, int seconds) => minutes * 60 + seconds;

    /// <summary>Minutes and seconds, each as two digit places with a space between: 0 2 : 0 5.</summary>
    public static string TimerText(int minutes, int seconds) =>
        minutes.ToString("0 0", CultureInfo.InvariantCulture) + " : " + seconds.ToString("0 0", CultureInfo.InvariantCulture);

    // ---- the end of a level ----

    public void Win()
    {
        _winFailPanel.Start();
        if (!isComp && !isFail)
        {
            isComp = true;
            m_startTimer = false;
            int chosen = Menu.levelnum;
            var store = World.Store;
            int stars = 0;
            if (LevelNumbers.IsTaxiLevel(chosen))
            {
                Progress.UnlockAfterWin(store, chosen);
                stars = Progress.Stars(m_startingMinutes, m_seconds);
                Log(Progress.StarsLine(stars));
            }
            else if (LevelNumbers.IsParkingLevel(chosen)) Progress.UnlockAfterWin(store, chosen);
            Progress.AddCash(store, Progress.WinCash);
            ShowWinSummary(stars);
            Win_Panel?.SetActive(true);
        }
        World.Audio.GlobalPause = true;
        Event("winfunction_called");
    }

    static readonly Color EarnedStar = new(255, 204, 40), MissedStar = new(90, 96, 110);

    void ShowWinSummary(int stars)
    {
        // A parking win has no rating, so it shows none.
        for (int i = 0; i < WinStars.Count; i++)
        {
            WinStars[i].Object.SetActive(stars > 0);
            WinStars[i].Color = i < stars ? EarnedStar : MissedStar;
        }
        if (WinRating is not null) WinRating.Text = stars > 0 ? Progress.StarsLine(stars) : "Parked!";
        if (WinTime is not null)
            WinTime.Text = stars > 0 ? TimeLeftText(Math.Max(0, m_startingMinutes), Math.Max(0, m_seconds)) : "";
    }

    public void Failed() => Failed(FailReason.Unknown);

    /// <summary>Ends the level as failed, as <see cref="Failed()"/>, and tells the fail panel why.</summary>
    public void Failed(FailReason why)
    {
        _winFailPanel.Start();
        if (!isComp && !isFail)
        {
            failReason = why;
            if (FailReasonLabel is not null) FailReasonLabel.Text = FailReasons.Text(why);
            m_startTimer = false;
            Failedtxt?.SetActive(true);
            FaildoopsSound?.Play();
            isFail = true;
            StartRoutine(delayfaild());
        }
        Event("failfunction_called");
    }

    IEnumerator delayfaild()
    {
        yield return Wait.Seconds(3f);
        Failedtxt?.SetActive(false);
        Failed_Panel?.SetActive(true);
        FaildoopsSound?.Pause();
    }

    // ---- buttons ----

    public void Game_Function(string btn)
    {
        switch (btn)
        {
            case "Menu":
                StartRoutine(LoadAdsMain()).ThroughPause();
                Event("user_clicked_home_button");
                break;
            case "Restart":
                LevelPanelButtons.Restart(this, LoadAdsGLI());
                Event("user_clicked_restart_button");
                break;
            case "Pause":
                // The panel's own loading and ad sequence runs; the car, the traffic, the walkers, the
                // ride's sequences and the countdown stand still behind it, as when the window is away.
                // The time scale stays as it was.
                LevelPanelButtons.Pause(this, LoadAdsGWFP(), Pause_Panel);
                Event("user_clicked_game_pause_button");
                break;
            case "Resume":
                LevelPanelButtons.Resume(World, Pause_Panel);
                Event("user_clicked_resume_button");
                break;
            case "Next":
                LevelPanelButtons.Next(World, SavedKeys.IsNext);
                break;
            case "Skip":
                At(Vehicles, Vehicle_num)?.SetActive(true);
                DriveMainCamera?.SetActive(true);
                Controller?.SetActive(true);
                StopAllRoutines();
                Cam2?.SetActive(false);
                m_leftTime = LevelLimit();
                m_startTimer = true;
                Messages?.SetActive(false);
                At(Rider, levelnum)?.SetActive(false);
                At(CCam, levelnum)?.SetActive(false);
                StartRoutine(delaystrtbtn());
                break;
        }
    }

    // ---- weather ----

    public void DayFN() => ApplyWeather(DaySky, 0.3f, rain: false);
    public void NightFn() => ApplyWeather(NightSky, 0f, rain: false);
    public void RainFn() => ApplyWeather(RainSky, 0f, rain: true);

    void ApplyWeather(SkyMaterial? sky, float sun, bool rain)
    {
        if (sky is not null) SkyLook.Show(World.Render, sky, rain ? 25 : 60, rain ? 160 : 270);
        if (Directional_Light?.GetComponent<Light>() is { } light) light.Intensity = sun;
        Rain?.SetActive(rain);
        float glow = sun > 0 ? 0f : rain ? 0.6f : 1f;
        foreach (var m in NightLights) m.EmissiveStrength = glow;
        StreetLights?.SetActive(glow > 0);
        World.Render.Wetness = rain ? 1f : 0f;
    }

    public void NightADFn()
    {
        NightFn();
        AdsController.Instance?.ShowRewardedAd_Admob(0, NightFn);
    }

    public void RainADFn()
    {
        RainFn();
        AdsController.Instance?.ShowRewardedAd_Admob(0, RainFn);
    }

    public void HornFN()
    {
        Horn?.Play();
        AdsController.Instance?.ShowRewardedAd_Admob(0, HornReward);
    }

    public void HornReward() => Horn?.Play();

    public void GLI() => StartRoutine(LoadAdsGLI()).ThroughPause();

    // ---- loading panels before an interstitial ----

    IEnumerator LoadAdsGWFP() => LoadingPanels.WinFailPause(LoadingAds);

    // The win's and the fail's loading panel, made with the manager: a level's end makes no garbage for it.
    readonly RoutineSteps _winFailPanel;

    public GameManager() => _winFailPanel = LoadingPanels.WinFailPauseSteps(this, () => LoadingAds);

    IEnumerator LoadAdsGLI() => LoadingPanels.WithBanner2(LoadingAds);

    IEnumerator LoadAdsMain()
    {
        Ads?.ShowBannerAd_Admob(2);
        LoadingAds?.SetActive(true);
        yield return Wait.Seconds(2f);
        LoadingAds?.SetActive(false);
        if (Ads is { } ads)
        {
            ads.HideBannerAd_Admob(2);
            ads.ShowInterstitialAd_Admob(0);
            yield return Wait.Seconds(0.5f);
        }
        World.Scenes.Load("Menu");
    }
}
