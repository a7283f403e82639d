/*
 * Builds the stunt scene's interface in code and wires it to the components that drive it. Build
 * makes the HUD canvas with its key handler and dashboard, fills them and the StuntManager with
 * references to the widgets, then adds the help card and a second canvas with the result, pause
 * and loading panels. Button presses go to the manager, mostly as names passed to Game_Function.
 * Several widgets are shared by two or three of these components, so replacing one means updating
 * each reference to it.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Play;
using Fareway.Game.Stunt;
using Fareway.Game.Ui;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Scenes.Stunt;

/// <summary>
/// The stunt scene's screens: the course HUD (course time, best time, progress and metres to go, the
/// nitro gauge, pause), the driving controls "Canves" (pedals, the nitro button, weather, GLI), the
/// engine-start button, the "Go fast!" sign, and over them the win, fail and pause panels and the
/// loading panel.
/// </summary>
public static class StuntHud
{
    /// <summary>
    /// The two objects the caller still has to connect; both are inactive when Build returns.
    /// </summary>
    public sealed record Parts(SceneObject NoS_btn, SceneObject Go_Fast);

    static readonly Color Dark = new(16, 22, 32, 200);
    static readonly Color Gold = new(255, 204, 40);
    static readonly Color Boost = new(60, 150, 255);

    /// <summary>
    /// The layout may be null and is handed to the dashboard as it is; nothing built here depends
    /// on it.
    /// </summary>
    public static Parts Build(Scene scene, StuntManager sm, CourseLayout? layout)
    {
        var canvas = UiKit.Canvas(scene, "HUD");
        var keys = canvas.Object.AddComponent<GamePlayKeys>();
        var dash = canvas.Object.AddComponent<StuntDashboard>();
        dash.Layout = layout;

        // ---- the course HUD ----
        var info = UiRect.Create(canvas.Object, "CourseInfo").Stretch().Object;
        var timePanel = Box(info, "TimePanel", Alignment.Top, new Vector2(340, 96), new Vector2(0, 12), Dark);
        UiKit.Picture(timePanel, "Clock", new Vector2(34, 34), new Vector2(-130, -18), Color.White, "clock");
        dash.CourseTime = UiKit.Label(timePanel, "CourseTime", "0:00.0", new Vector2(220, 50), new Vector2(10, -18), 40);
        dash.BestTime = UiKit.Label(timePanel, "BestTime", "Best  -:--.-", new Vector2(300, 30), new Vector2(0, 28), 22);
        dash.BestTime.Color = Gold;

        var bar = Box(info, "CourseProgress", Alignment.Top, new Vector2(520, 18), new Vector2(0, 116), new Color(30, 36, 48, 220));
        // Inset by 3 so the dark box shows as a frame. It starts empty, and the dashboard holds it
        // to report progress.
        var fill = UiRect.Create(bar, "Fill").Stretch(3, 3, 3, 3).Object.AddComponent<Image>();
        fill.Color = new Color(90, 220, 120);
        fill.RaycastTarget = false;
        fill.FillAmount = 0;
        dash.ProgressFill = fill;
        dash.Distance = UiKit.Label(info, "DistanceToFinish", "", new Vector2(400, 30), new Vector2(0, -214), 22);

        // The speedometer, between the pedals: the speed signs ask for a speed, and this is where it is read.
        var speedBox = Box(info, "SpeedPanel", Alignment.Bottom, new Vector2(190, 64), new Vector2(0, 20), Dark);
        // Takes its first text from the dashboard's own formatter, so the wording is defined in
        // one place.
        dash.Speed = UiKit.Label(speedBox, "Speed", StuntDashboard.SpeedText(0), new Vector2(180, 56), Vector2.Zero, 36);
        var hint = UiKit.Label(info, "Hint", "Shift: nitro    F1: keys", new Vector2(420, 26), new Vector2(0, 264), 18);
        hint.Color = new Color(230, 236, 245, 220);

        // The nitro gauge: a slider the player reads, not drags.
        var gaugeBox = Box(info, "NitroGauge", Alignment.TopLeft, new Vector2(250, 56), new Vector2(16, 16), Dark);
        UiKit.Label(gaugeBox, "Caption", "NITRO", new Vector2(80, 30), new Vector2(-76, 0), 20).Color = Boost;
        var track = UiRect.Create(gaugeBox, "NoS").Centered(new Vector2(140, 20), new Vector2(40, 0));
        track.Object.AddComponent<Image>().Color = new Color(40, 46, 60);
        var nosFill = UiRect.Create(track.Object, "Fill").Stretch(2, 2, 2, 2).Object.AddComponent<Image>();
        nosFill.Color = Boost;
        nosFill.RaycastTarget = false;
        // A slider serves as the gauge because the manager and the dashboard both hold it as NoS,
        // on a scale of 0 to 100. It begins full, and turning interaction off keeps a touch from
        // changing the nitro level.
        var slider = track.Object.AddComponent<Slider>();
        slider.Min = 0;
        slider.Max = 100;
        slider.Fill = nosFill;
        slider.Interactable = false;
        slider.Value = 100;
        sm.NoS = slider;
        dash.NoS = slider;

        var pause = UiKit.BareButton(info, "Pause", new Vector2(56, 56), Vector2.Zero, () => sm.Game_Function("Pause"), Dark);
        UiRect.Create(pause, "Icon").Stretch(12, 12, 12, 12).Object.AddComponent<Image>().Sprite = "pause";
        // Replaces the placeholder position given when the button was created. The margin counts
        // inwards from the anchored corner, so positive numbers move it left and down here.
        pause.GetComponent<UiRect>()!.Anchored(Alignment.TopRight, new Vector2(56, 56), new Vector2(16, 16));
        keys.Pause = pause;

        // A child of the canvas and not of the controls, so hiding the controls leaves the sign
        // alone.
        var goFast = UiKit.Label(canvas.Object, "Go_Fast", "GO FAST!", new Vector2(600, 100), new Vector2(0, -120), 76);
        goFast.Color = new Color(255, 130, 30);
        goFast.Object.SetActive(false);

        // ---- the driving controls ----
        var controls = UiRect.Create(canvas.Object, "Canves").Stretch().Object;
        sm.Canves = controls;
        // Nested inside "Canves": hiding this one removes the steering and pedals but keeps the
        // nitro and weather buttons, while hiding the outer one removes them all.
        var drive = UiRect.Create(controls, "driveall").Stretch().Object;
        sm.driveall = drive;
        // Pads are spaced by hand: 24 of margin plus 110 of width ends at 134, and the right pad
        // starts at 150, a gap of 16. Resizing one means moving its neighbour.
        dash.Left = UiKit.HoldPad(drive, "Steer_Left", Alignment.BottomLeft, new Vector2(110, 110), new Vector2(24, 24), "arrow_left");
        dash.Right = UiKit.HoldPad(drive, "Steer_Right", Alignment.BottomLeft, new Vector2(110, 110), new Vector2(150, 24), "arrow_right");
        dash.Accelerate = UiKit.HoldPad(drive, "Accelerate", Alignment.BottomRight, new Vector2(110, 140), new Vector2(24, 24), "pedal");
        dash.Reverse = UiKit.HoldPad(drive, "Reverse", Alignment.BottomRight, new Vector2(100, 110), new Vector2(150, 24), "arrow_down");

        // The nitro button: held for a boost; hidden until the course gives nitro.
        var nos = UiKit.HoldPad(controls, "NoS_btn", Alignment.BottomRight, new Vector2(110, 80), new Vector2(24, 184), null, "NITRO");
        var nosLook = nos.Object.GetComponent<Image>()!;
        nosLook.Color = StuntDashboard.NitroIdle;
        dash.NitroLook = nosLook;
        nos.Object.AddComponent<Button>();
        nos.Object.SetActive(false);
        dash.NitroPad = nos;
        // The dashboard keeps the pad, its image and its object separately, all three belonging to
        // this one button.
        dash.NoS_btn = nos.Object;

        // A column in steps of 50 with buttons 44 high, starting below the gauge, which ends at 16
        // + 56 = 72.
        keys.Day = UiKit.AnchoredButton(controls, "DayFN", "Day", Alignment.TopLeft, new Vector2(110, 44), new Vector2(16, 90), sm.DayFN);
        keys.Night = UiKit.AnchoredButton(controls, "NightADFn", "Night", Alignment.TopLeft, new Vector2(110, 44), new Vector2(16, 140), sm.NightADFn);
        keys.Rain = UiKit.AnchoredButton(controls, "RainADFn", "Rain", Alignment.TopLeft, new Vector2(110, 44), new Vector2(16, 190), sm.RainADFn);
        UiKit.AnchoredButton(controls, "GLI", "Ad break", Alignment.TopLeft, new Vector2(110, 44), new Vector2(16, 240), sm.GLI);

        // Created with an empty action because the real one hides this very button, and a variable
        // cannot be used in its own initializer. The listener is added once the variable exists.
        var engine = UiKit.Button(canvas.Object, "enginestrtbtn", "Start engine  (E)", new Vector2(320, 78), new Vector2(0, 150), () => { });
        engine.AddSceneListener(() =>
        {
            // Looks the car up at the moment of the press, so it may be set after the HUD is
            // built. Without a car or a controller nothing starts, but the button still goes away.
            sm.Car?.GetComponent<CarController>()?.StartEngine();
            engine.Object.SetActive(false);
        });
        engine.Object.SetActive(false);
        sm.enginestrtbtn = engine.Object;
        keys.EngineStart = engine;

        HelpCard(canvas.Object);
        Overlay(scene, sm, keys);
        // The nitro button is listed beside the controls that contain it because it has an active
        // state of its own and starts hidden.
        dash.ShownOnTheWay.AddRange([goFast.Object, controls, nos.Object]);
        return new Parts(nos.Object, goFast.Object);
    }

    static void Overlay(Scene scene, StuntManager sm, GamePlayKeys keys)
    {
        var overlay = UiKit.Canvas(scene, "Overlay", 10);

        var win = UiKit.Panel(overlay.Object, "Win_Panel", UiKit.PanelColor, 150);
        UiKit.Label(win, "Title", "Course complete!", new Vector2(700, 70), new Vector2(0, -150), 52).Color = Gold;
        // Both result labels start empty and are handed to StuntWinSummary, which is given no
        // other widgets.
        var time = UiKit.Label(win, "WinTime", "", new Vector2(500, 50), new Vector2(0, -62), 38);
        var best = UiKit.Label(win, "WinBest", "", new Vector2(500, 40), new Vector2(0, -14), 28);
        // Fixed text, not worked out from what is paid, so a change to the rewards has to be
        // repeated here.
        UiKit.Label(win, "Reward", "+500 finish bonus   +550 cash", new Vector2(600, 36), new Vector2(0, 40), 24).Color = Gold;
        win.AddComponent<StuntWinSummary>().Set(time, best);
        var winMenu = UiKit.Button(win, "Menu", "Menu", new Vector2(180, 64), new Vector2(-210, 160), () => sm.Game_Function("Menu"));
        var winRestart = UiKit.Button(win, "Restart", "Restart", new Vector2(180, 64), new Vector2(0, 160), () => sm.Game_Function("Restart"));
        keys.Next = UiKit.Button(win, "Next", "Next", new Vector2(180, 64), new Vector2(210, 160), () => sm.Game_Function("Next"));
        _ = winMenu;
        win.SetActive(false);
        // The manager has two names for the same panel, so switching either affects both. The fail
        // and pause panels are assigned the same way.
        sm.Win_Panel = sm.CompletePanal = win;

        var fail = UiKit.Panel(overlay.Object, "Failed_Panel", UiKit.PanelColor, 180);
        UiKit.Label(fail, "Title", "Wiped out!", new Vector2(700, 70), new Vector2(0, -80), 52).Color = new Color(240, 90, 80);
        UiKit.Button(fail, "Menu", "Menu", new Vector2(200, 64), new Vector2(-120, 60), () => sm.Game_Function("Menu"));
        var failRestart = UiKit.Button(fail, "Restart", "Restart", new Vector2(200, 64), new Vector2(120, 60), () => sm.Game_Function("Restart"));
        fail.SetActive(false);
        sm.Failed_Panel = sm.FailPanal = fail;

        var pause = UiKit.Panel(overlay.Object, "Pause_Panel", UiKit.PanelColor, 180);
        UiKit.Label(pause, "Title", "Paused", new Vector2(700, 70), new Vector2(0, -100), 52);
        keys.Resume = UiKit.Button(pause, "Resume", "Resume", new Vector2(200, 64), new Vector2(0, -10), () => sm.Game_Function("Resume"));
        var pauseRestart = UiKit.Button(pause, "Restart", "Restart", new Vector2(200, 64), new Vector2(-120, 80), () => sm.Game_Function("Restart"));
        UiKit.Button(pause, "Menu", "Menu", new Vector2(200, 64), new Vector2(120, 80), () => sm.Game_Function("Menu"));
        pause.SetActive(false);
        sm.Pause_Panel = sm.PausePanal = pause;
        // Collects the restart buttons of all three panels for the key handler, which is also
        // given the win and fail panels themselves.
        keys.Restarts.AddRange(new[] { pauseRestart, winRestart, failRestart });
        (keys.WinPanel, keys.FailPanel) = (win, fail);

        var loading = UiKit.Panel(overlay.Object, "LoadingAds", new Color(8, 10, 16, 235));
        UiKit.Label(loading, "Text", "Loading...", new Vector2(500, 70), Vector2.Zero, 40);
        loading.SetActive(false);
        sm.LoadingAds = loading;
        keys.Loading = loading;
    }

    /// <summary>
    /// Display text only: the key bindings are not read from here, so these lines must be edited by
    /// hand when a key changes.
    /// </summary>
    static readonly string[] HelpLeft =
    {
        "Up / W   accelerate",
        "Down / S   brake, reverse",
        "Left, Right / A, D   steer",
        "Space   handbrake",
        "Shift   nitro (when it is full)",
    };

    static readonly string[] HelpRight =
    {
        "E   start the engine",
        "Esc   pause, then R   restart",
        "Enter   next course (at the finish)",
        "1 / 2 / 3   day, night, rain",
        "GO FAST!   speed up for the jump",
    };

    /// <summary>The key-help card (F1): at the left under the weather buttons, clear of the road ahead.</summary>
    static void HelpCard(SceneObject canvas)
    {
        // Added before the card is built, because the card's close action is a method of this
        // component. The card's top margin of 300 clears the last button of the column, which ends
        // at 284.
        var help = canvas.AddComponent<StuntKeyHelp>();
        help.Panel = UiKit.KeyHelpCard(canvas, HelpLeft, HelpRight, new Vector2(540, 186), new Vector2(16, 300), 15, help.Close, Gold, Dark);
    }

    /// <summary>
    /// A rounded backing placed from an edge or corner of its parent. It takes no raycasts, so the
    /// panel itself does not catch touches; a control put inside needs its own target.
    /// </summary>
    static SceneObject Box(SceneObject parent, string name, Alignment at, Vector2 size, Vector2 margin, Color color)
    {
        var rect = UiRect.Create(parent, name).Anchored(at, size, margin);
        var img = rect.Object.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = 10;
        img.RaycastTarget = false;
        return rect.Object;
    }

}
