using System.Collections;
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.Services.Analytics;

namespace Fareway.Game.Stunt;

/// <summary>
/// The one manager of the stunt scene: sets the course up from the saved choices (course, car,
/// weather), puts the chosen car on the course's start, shows the engine-start button, ends the course
/// once as a win (550 cash, the next course opened) or a fail, and dispatches the panel and weather
/// buttons. The course itself is run by the <see cref="CheckPoint"/> on the car.
/// </summary>
public sealed class StuntManager : Behaviour
{
    /// <summary>Paid for a won stunt course.</summary>
    public const int WinCash = 550;

    public static StuntManager? _inst;

    // ---- wired in the scene ----
    public List<SceneObject> Levels = new();
    public List<SceneObject> Cars = new();
    public SceneObject? CompletePanal, FailPanal, PausePanal;
    public SceneObject? Canves;
    public SceneObject? LoadingAds;
    Transform? PlayerStartingPosition;
    Transform? CarTrans;
    public int Levelno;
    public int Carno;
    public Slider? NoS;
    public SceneObject? Win_Panel, Failed_Panel, Pause_Panel;
    public SceneObject? enginestrtbtn;
    public SceneObject? driveall;
    public bool isComp, isFail;
    public SkyMaterial? DaySky, NightSky, RainSky;
    public SceneObject? Directional_Light;
    public SceneObject? Rain;

    /// <summary>The chosen car (null when "Vehicle_No" names none).</summary>
    public SceneObject? Car => CarTrans?.Object;

    static AdsController? Ads => AdsController.Exists ? AdsController.Instance : null;

    void Event(string name) => World.GetService<AnalyticsRecorder>()?.LogEvent(name);

    protected override void OnCreate()
    {
        World.Time.TimeScale = 1f;
        World.Audio.GlobalPause = false;
        // The analytics file is opened with the level, not by its first event (the win or the fail).
        World.GetService<AnalyticsRecorder>()?.Prepare();
        if (_inst is null || !_inst.IsLive) _inst = this;
        Levelno = SavedValues.StuntLevel(World.Store);
        Carno = SavedValues.Vehicle(World.Store) - 1;
    }

    protected override void OnStart()
    {
        switch (World.Store.GetInt(SavedKeys.Weather))
        {
            case 0: DayFN(); break;
            case 1: NightFn(); break;
            case 2: RainFn(); break;
        }
        // The store's values index the lists; one outside them is logged instead of ending the scene.
        CarTrans = (uint)Carno < (uint)Cars.Count ? Cars[Carno].Transform : null;
        if ((uint)Levelno < (uint)Levels.Count) Levels[Levelno].SetActive(true);
        PlayerStartingPosition = World.FindWithTag("StartingPoint")?.Transform;
        if (PlayerStartingPosition is not null && CarTrans is not null)
        {
            CarTrans.LocalPosition = PlayerStartingPosition.LocalPosition;
            CarTrans.LocalEulerAngles = PlayerStartingPosition.LocalEulerAngles;
            CarTrans.Object.SetActive(true);
        }
        else Log($"Stunt: course {Levelno} has no starting point or car {Carno + 1} is missing");
        StartRoutine(delaystrtbtn());
        Ads?.ShowDrivingBanners();
    }

    IEnumerator delaystrtbtn()
    {
        yield return Wait.Seconds(4.5f);
        enginestrtbtn?.SetActive(true);
    }

    // ---- the end of a course ----

    public void Win()
    {
        _winFailPanel.Start();
        if (!isComp && !isFail)
        {
            var store = World.Store;
            Progress.AddCash(store, WinCash);
            // The stunt list counts its own courses: the menu's copy of the chosen one is compared.
            if (SavedValues.Unlocked(store, SavedKeys.LevelsUnlocked2) == Menu.level_num)
                store.SetInt(SavedKeys.LevelsUnlocked2, Menu.level_num + 1);
            Win_Panel?.SetActive(true);
            isComp = true;
        }
        World.Audio.GlobalPause = true;
        Event("winfunction_called");
    }

    public void Failed()
    {
        _winFailPanel.Start();
        if (!isComp && !isFail)
        {
            Failed_Panel?.SetActive(true);
            isFail = true;
        }
        World.Audio.GlobalPause = true;
        Event("failfunction_called");
    }

    // ---- buttons ----

    public void Game_Function(string btn)
    {
        switch (btn)
        {
            case "Menu":
                StartRoutine(LoadAdsMain()).ThroughPause();
                Event("user_clicked_home_button");
                World.Scenes.Load(0);
                break;
            case "Restart":
                LevelPanelButtons.Restart(this, LoadAdsGLI());
                Event("user_clicked_restart_button");
                break;
            case "Pause":
                // The panel's own loading and ad sequence runs; the car, the course clock, the ghost and
                // the slow-motion zones stand still behind it. The time scale stays as it was, so a pause
                // in the middle of a slow-motion jump comes back to it.
                LevelPanelButtons.Pause(this, LoadAdsGWFP(), Pause_Panel);
                Event("user_clicked_game_pause_button");
                break;
            case "Resume":
                LevelPanelButtons.Resume(World, Pause_Panel);
                Event("user_clicked_resume_button");
                break;
            case "Next":
                LevelPanelButtons.Next(World, SavedKeys.IsNext2);
                break;
        }
    }

    // ---- weather ----

    public void DayFN() => ApplyWeather(DaySky, 0.3f, rain: false);
    public void NightFn() => ApplyWeather(NightSky, 0f, rain: false);
    public void RainFn() => ApplyWeather(RainSky, 0f, rain: true);

    void ApplyWeather(SkyMaterial? sky, float sun, bool rain)
    {
        if (sky is not null) SkyLook.Show(World.Render, sky, rain ? 40 : 90, rain ? 220 : 420);
        if (Directional_Light?.GetComponent<Light>() is { } light) light.Intensity = sun;
        Rain?.SetActive(rain);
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

    public void GLI() => StartRoutine(LoadAdsGLI()).ThroughPause();

    // ---- loading panels before an interstitial ----

    IEnumerator LoadAdsGWFP() => LoadingPanels.WinFailPause(LoadingAds);

    // The win's and the fail's loading panel, made with the manager: a level's end makes no garbage for it.
    readonly RoutineSteps _winFailPanel;

    public StuntManager() => _winFailPanel = LoadingPanels.WinFailPauseSteps(this, () => LoadingAds);

    IEnumerator LoadAdsGLI() => LoadingPanels.WithBanner2(LoadingAds);

    // Its only starter leaves the scene in the same step, so it never gets past its first wait.
    IEnumerator LoadAdsMain()
    {
        Ads?.ShowBannerAd_Admob(2);
        LoadingAds?.SetActive(true);
        yield return Wait.Seconds(2f);
    }
}
