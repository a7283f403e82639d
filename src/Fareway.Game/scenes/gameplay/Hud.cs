/*
 * Builds the screen objects of the driving scene from code and hands out references to them;
 * updating them later is left to the objects that receive these references. Build makes the HUD
 * canvas, fills its two roots, "Controller" and "Canvas", then calls Guidance, HelpCard and
 * Overlay for the rest. References go out three ways: into fields of the GameManager and
 * GamePlayKeys, into components added on the spot such as MiniMap, TargetReadout and BayGauge, and
 * in the returned Parts. Creation order matters throughout, because later siblings are drawn over
 * earlier ones and some steps look up or hold objects made before them. The class keeps no state
 * of its own beyond fixed colours and help text.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.Game.Play;
using Fareway.Game.Ui;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Scenes.GamePlay;

/// <summary>
/// The screens of "GamePlay": the driving HUD ("Controller": cash, level score, countdown, health and
/// faces, minimap, pause), the driving controls ("Canvas": driving buttons, brake, horn, indicators,
/// weather), the engine-start button, the cut-scene message, and over them the cover, the fail caption,
/// the win, fail and pause panels and the loading panel.
/// </summary>
public static class Hud
{
    /// <summary>HUD parts the vehicles and passengers are wired to.</summary>
    public sealed record Parts(SceneObject CashPopup, Image Health, SceneObject Emoji1, SceneObject Emoji2, SceneObject Emoji3, TextLabel DisCount, DrivingButtons Buttons);

    /// <summary>
    /// Alpha 200 of 255 lets the road show faintly through the HUD boxes.
    /// </summary>
    static readonly Color Dark = new(16, 22, 32, 200);
    static readonly Color Gold = new(255, 204, 40);

    /// <summary>
    /// The manager must exist before this runs, since its fields are filled and its methods are
    /// bound to buttons here. The car need not: handlers that want it look it up when they are
    /// pressed.
    /// </summary>
    public static Parts Build(Scene scene, GameManager gm, DistrictData district, AudioClip horn)
    {
        var canvas = UiKit.Canvas(scene, "HUD");
        var keys = canvas.Object.AddComponent<GamePlayKeys>();
        var ui = canvas.Object.AddComponent<uiManage>();

        // ---- the driving HUD ----
        var controller = UiRect.Create(canvas.Object, "Controller").Stretch().Object;
        gm.Controller = controller;

        // The left column is laid out by hand, each top margin clearing the box above: cash 16 to
        // 68, score 74 to 114, health 122 to 144, then the weather buttons from 160 to 304 and the
        // help card from 316. A change of height here means moving everything below it.
        var cashPanel = Box(controller, "CashPanel", Alignment.TopLeft, new Vector2(230, 52), new Vector2(16, 16), Dark);
        UiKit.Picture(cashPanel, "Coin", new Vector2(36, 36), new Vector2(-86, 0), Gold, "coin");
        ui.textScore = UiKit.Label(cashPanel, "textScore", "0", new Vector2(160, 44), new Vector2(20, 0), 30, Alignment.Left);

        var scorePanel = Box(controller, "ScorePanel", Alignment.TopLeft, new Vector2(230, 40), new Vector2(16, 74), Dark);
        UiKit.Label(scorePanel, "Caption", "This ride", new Vector2(110, 34), new Vector2(-50, 0), 20, Alignment.Left);
        gm.text = UiKit.Label(scorePanel, "text", " 0", new Vector2(90, 34), new Vector2(60, 0), 24, Alignment.Right);

        var bar = Box(controller, "HealthBar", Alignment.TopLeft, new Vector2(230, 22), new Vector2(16, 122), new Color(60, 20, 20, 220));
        // The fill sits 3 pixels inside the 230 by 22 bar on each side, so at full size it is 224
        // by 16 and the dark red bar shows round it as a frame.
        var health = UiRect.Create(bar, "Health").Stretch(3, 3, 3, 3).Object.AddComponent<Image>();
        health.Color = new Color(80, 210, 90);
        health.RaycastTarget = false;
        // The three faces share one spot just right of the health bar (16 + 230 + 10 = 256) and
        // start hidden. Whoever switches one on has to switch the others off, or they draw over
        // each other.
        var emoji1 = Face(controller, "Emoji1", new Color(250, 220, 70), ": |");
        var emoji2 = Face(controller, "Emoji2", new Color(250, 150, 50), ": (");
        var emoji3 = Face(controller, "Emoji3", new Color(235, 60, 50), "x (");

        var allInOne = Box(controller, "AllInOne", Alignment.Top, new Vector2(300, 92), new Vector2(0, 12), Dark);
        gm.AllInOne = allInOne;
        UiKit.Picture(allInOne, "Clock", new Vector2(34, 34), new Vector2(-112, -16), Color.White, "clock");
        gm.m_timerLabel = UiKit.Label(allInOne, "m_timerLabel", "0 0 : 0 0", new Vector2(220, 48), new Vector2(20, -16), 38);
        UiKit.Label(allInOne, "Caption", "to passenger", new Vector2(150, 28), new Vector2(-50, 28), 18, Alignment.Right);
        // This label leaves through Parts rather than a manager field, unlike the timer above it.
        var disCount = UiKit.Label(allInOne, "Dis_Count", "00", new Vector2(80, 28), new Vector2(70, 28), 22, Alignment.Left);

        gm.Map_img = MiniMapPanel(controller, district);

        // The button is made at the centre and pinned to the corner two lines down. It then ends
        // 16 + 56 = 72 pixels from the top, 12 above the minimap, which starts at 84.
        var pause = UiKit.BareButton(controller, "Pause", new Vector2(56, 56), Vector2.Zero, () => gm.Game_Function("Pause"), Dark);
        UiRect.Create(pause, "Icon").Stretch(12, 12, 12, 12).Object.AddComponent<Image>().Sprite = "pause";
        pause.GetComponent<UiRect>()!.Anchored(Alignment.TopRight, new Vector2(56, 56), new Vector2(16, 16));
        keys.Pause = pause;

        // Only the object is kept, because the popup is shown and hidden as a whole; the label is
        // fetched back once to set its colour.
        var cashPopup = UiKit.Label(controller, "Cash", "+100", new Vector2(260, 70), new Vector2(0, -170), 48).Object;
        cashPopup.GetComponent<TextLabel>()!.Color = Gold;
        cashPopup.SetActive(false);

        // ---- the driving controls ----
        var controls = UiRect.Create(canvas.Object, "Canvas").Stretch().Object;
        gm.Canvas = controls;
        // Only the steering, accelerate and reverse pads go under this root. The brake,
        // indicators, horn, speedometer and weather buttons hang from the controls directly, so
        // hiding this root leaves them on screen.
        var drive = UiRect.Create(controls, "Drive_Allbtns").Stretch().Object;
        gm.Drive_Allbtns = drive;
        // The kit's driving buttons feed the car's screen input; on the desktop the pads hide while the
        // keyboard or a gamepad drives and come back when the mouse moves.
        var buttons = controls.AddComponent<DrivingButtons>();
        // Steering and pedals are grouped apart from the brake and indicators in "TouchPads"
        // because the two groups have different parents; the auto-hide below is therefore given
        // both.
        var pads = UiRect.Create(drive, "Pads").Stretch().Object;
        // Pads in a row are spaced by hand with 16 pixels between them: 24 to 134 and 150 to 260
        // on the left; 24 to 134, 150 to 250 and 266 to 366 from the right edge, the last being
        // the brake.
        buttons.Left = UiKit.HoldPad(pads, "Steer_Left", Alignment.BottomLeft, new Vector2(110, 110), new Vector2(24, 24), "arrow_left");
        buttons.Right = UiKit.HoldPad(pads, "Steer_Right", Alignment.BottomLeft, new Vector2(110, 110), new Vector2(150, 24), "arrow_right");
        buttons.Throttle = UiKit.HoldPad(pads, "Accelerate", Alignment.BottomRight, new Vector2(110, 140), new Vector2(24, 24), "pedal");
        buttons.Brake = UiKit.HoldPad(pads, "Reverse", Alignment.BottomRight, new Vector2(100, 110), new Vector2(150, 24), "arrow_down");

        var touchPads = UiRect.Create(controls, "TouchPads").Stretch().Object;
        // With no sprite given, the pad is marked by its caption instead. Press and release are
        // wired as a pair, so the brake is held for as long as the pad is.
        var brakeTrigger = UiKit.HoldPad(touchPads, "Brake", Alignment.BottomRight, new Vector2(100, 100), new Vector2(266, 24), null, "BRAKE");
        var brake = brakeTrigger.Object.AddComponent<Brake>();
        brakeTrigger.PointerDown += _ => brake.brake_down();
        brakeTrigger.PointerUp += _ => brake.brake_up();
        // The component sits on the controls, outside both groups it hides, so switching the pads
        // off does not switch off the object that has to bring them back.
        var autoHide = controls.AddComponent<PadsAutoHide>();
        autoHide.Pads.Add(pads);
        autoHide.Pads.Add(touchPads);

        // The right edge stacks upward: accelerate pad 24 to 164, horn 184 to 238, speed from 250.
        var speedPanel = Box(controls, "Speedometer", Alignment.BottomRight, new Vector2(150, 64), new Vector2(24, 250), Dark);
        var speed = UiKit.Label(speedPanel, "Speed", "0", new Vector2(84, 56), new Vector2(-26, 0), 40, Alignment.Right);
        UiKit.Label(speedPanel, "Unit", "km/h", new Vector2(54, 30), new Vector2(46, 8), 18, Alignment.Left);
        controls.AddComponent<Speedometer>().Label = speed;

        keys.Horn = UiKit.AnchoredButton(controls, "HornFN", "Horn", Alignment.BottomRight, new Vector2(110, 54), new Vector2(24, 184), gm.HornFN);
        var left = UiKit.HoldPad(touchPads, "Left_Indicator", Alignment.Bottom, new Vector2(70, 54), new Vector2(-50, 24), "arrow_left");
        // The instance is read at each press, not captured now, so the HUD can be built before a
        // Control exists; a press while there is none does nothing.
        left.PointerDown += _ => Control._instance?.OnPointDown_left();
        left.PointerUp += _ => Control._instance?.OnPointUp_left();
        var right = UiKit.HoldPad(touchPads, "Right_Indicator", Alignment.Bottom, new Vector2(70, 54), new Vector2(50, 24), "arrow_right");
        right.PointerDown += _ => Control._instance?.OnPointDown_right();
        right.PointerUp += _ => Control._instance?.OnPointUp_right();
        // Bottom-anchored rects are pinned by their centre: shift the pair apart.
        left.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(-50, -24);
        // The pads are 70 wide, so centres 50 to either side of the middle leave 30 pixels between
        // them. These two lines replace the positions the pads were created with.
        right.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(50, -24);

        keys.Day = UiKit.AnchoredButton(controls, "DayFN", "Day", Alignment.TopLeft, new Vector2(110, 44), new Vector2(16, 160), gm.DayFN);
        keys.Night = UiKit.AnchoredButton(controls, "NightADFn", "Night", Alignment.TopLeft, new Vector2(110, 44), new Vector2(16, 210), gm.NightADFn);
        keys.Rain = UiKit.AnchoredButton(controls, "RainADFn", "Rain", Alignment.TopLeft, new Vector2(110, 44), new Vector2(16, 260), gm.RainADFn);
        // Switched off only after the children and their handlers are in place; the manager holds
        // the root and can show it when driving starts.
        controls.SetActive(false);

        // Created with an empty action because the real one has to hide the button itself, and a
        // lambda inside this call could not use the variable before it is assigned. The listener
        // is added straight after instead.
        var engine = UiKit.Button(canvas.Object, "EngineStrtbtn", "Start engine  (E)", new Vector2(320, 78), new Vector2(0, 150), () => { });
        engine.AddSceneListener(() =>
        {
            // The car is looked up at the click, so the button starts whichever car the manager
            // holds at that moment.
            gm.vehiclesctd?.GetComponent<CarController>()?.StartEngine();
            engine.Object.SetActive(false);
        });
        engine.Object.SetActive(false);
        gm.EngineStrtbtn = engine.Object;
        keys.EngineStart = engine;

        // ---- the cut-scene message ----
        var messages = UiRect.Create(canvas.Object, "Messages").Anchored(Alignment.Bottom, new Vector2(920, 170), new Vector2(0, 30)).Object;
        var msgImg = messages.AddComponent<Image>();
        msgImg.Color = new Color(16, 22, 32, 225);
        msgImg.CornerRadius = 18;
        UiKit.Label(messages, "Heading", "New fare", new Vector2(600, 36), new Vector2(-120, -56), 26, Alignment.Left).Color = Gold;
        // The text runs from 440 left of the middle to 200 right of it, and Skip starts at 275, so
        // a wrapped line cannot run under the button.
        var mes = UiKit.Label(messages, "mes", "", new Vector2(640, 100), new Vector2(-120, 18), 24, Alignment.TopLeft);
        mes.Wrap = true;
        gm.mes = mes;
        keys.Skip = UiKit.Button(messages, "Skip", "Skip", new Vector2(150, 64), new Vector2(350, 30), () => gm.Game_Function("Skip"));
        gm.Messages = messages;

        // Has to come before the clearance loop below, which finds the target, turn, banner and
        // parking rows by name among the children made here.
        Guidance(controller);
        var clearance = controller.AddComponent<TopBannerClearance>();
        // These names must match the ones given to the boxes exactly. A name that finds nothing is
        // passed over silently, so a renamed row would simply stop being cleared.
        foreach (var name in new[] { "AllInOne", "TargetLine", "TurnLine", "Objective_Banner", "Parking_Objective" })
            if (controller.FindChild(name)?.GetComponent<UiRect>() is { } row) clearance.Rows.Add(row);
        HelpCard(canvas.Object);
        Overlay(scene, gm, keys);
        return new Parts(cashPopup, health, emoji1, emoji2, emoji3, disCount, buttons);
    }

    /// <summary>
    /// Builds what covers the game. Each panel is filled first and then switched off, so nothing
    /// here shows until its object is activated through the manager or the keys.
    /// </summary>
    static void Overlay(Scene scene, GameManager gm, GamePlayKeys keys)
    {
        // Order 10 puts this canvas over the HUD, and so over the help card, while the hit flash
        // at -1 lies under both. Within it the loading panel is made last and covers the others.
        var overlay = UiKit.Canvas(scene, "Overlay", 10);

        var splash = UiKit.Panel(overlay.Object, "SplashScreen", new Color(10, 14, 22, 245));
        UiKit.Label(splash, "Text", "Pulling over...", new Vector2(700, 80), Vector2.Zero, 44);
        splash.SetActive(false);
        gm.SplashScreen = splash;

        var failedTxt = UiKit.Label(overlay.Object, "Failedtxt", "MISSION FAILED", new Vector2(900, 120), new Vector2(0, -40), 72);
        failedTxt.Color = new Color(240, 70, 60);
        failedTxt.Object.SetActive(false);
        gm.Failedtxt = failedTxt.Object;

        var win = UiKit.Panel(overlay.Object, "Win_Panel", UiKit.PanelColor, 150);
        // Called before any content is added, since its two images must be the first children to
        // lie under the text and buttons. The number must equal the panel's own margin above, or
        // the dimming would stop short of the screen edge or overshoot it.
        Backdrop(win, 150);
        UiKit.Label(win, "Title", "Well driven!", new Vector2(700, 70), new Vector2(0, -150), 52).Color = Gold;
        // Offsets come out as -100, 0 and 100, which leaves 22 pixels between stars 78 wide. They
        // are added left to right, so the list index is the place in the row.
        for (int i = 0; i < 3; i++)
            gm.WinStars.Add(UiKit.Picture(win, $"Star_{i + 1}", new Vector2(78, 78), new Vector2(-100 + i * 100, -62), Gold, "star"));
        gm.WinRating = UiKit.Label(win, "WinRating", "", new Vector2(500, 44), new Vector2(0, 8), 32);
        gm.WinTime = UiKit.Label(win, "WinTime", "", new Vector2(500, 40), new Vector2(0, 52), 26);
        UiKit.Label(win, "Reward", "+350 cash", new Vector2(400, 36), new Vector2(0, 92), 24).Color = Gold;
        // The panel buttons pass their action to the manager as a string, so a misspelt name still
        // compiles; keep the words in step with what Game_Function handles.
        var winMenu = UiKit.Button(win, "Menu", "Menu", new Vector2(180, 64), new Vector2(-210, 160), () => gm.Game_Function("Menu"));
        var winRestart = UiKit.Button(win, "Restart", "Restart", new Vector2(180, 64), new Vector2(0, 160), () => gm.Game_Function("Restart"));
        keys.Next = UiKit.Button(win, "Next", "Next", new Vector2(180, 64), new Vector2(210, 160), () => gm.Game_Function("Next"));
        _ = winMenu;
        win.SetActive(false);
        gm.Win_Panel = win;

        var fail = UiKit.Panel(overlay.Object, "Failed_Panel", UiKit.PanelColor, 180);
        Backdrop(fail, 180);
        UiKit.Label(fail, "Title", "Level failed", new Vector2(700, 70), new Vector2(0, -80), 52).Color = new Color(240, 90, 80);
        // Left empty here; the manager keeps the label so the reason can be written when a level
        // fails.
        gm.FailReasonLabel = UiKit.Label(fail, "FailReason", "", new Vector2(700, 40), new Vector2(0, -22), 28);
        UiKit.Button(fail, "Menu", "Menu", new Vector2(200, 64), new Vector2(-120, 60), () => gm.Game_Function("Menu"));
        var failRestart = UiKit.Button(fail, "Restart", "Restart", new Vector2(200, 64), new Vector2(120, 60), () => gm.Game_Function("Restart"));
        fail.SetActive(false);
        gm.Failed_Panel = fail;

        var pause = UiKit.Panel(overlay.Object, "Pause_Panel", UiKit.PanelColor, 180);
        Backdrop(pause, 180);
        UiKit.Label(pause, "Title", "Paused", new Vector2(700, 70), new Vector2(0, -100), 52);
        keys.Resume = UiKit.Button(pause, "Resume", "Resume", new Vector2(200, 64), new Vector2(0, -10), () => gm.Game_Function("Resume"));
        var pauseRestart = UiKit.Button(pause, "Restart", "Restart", new Vector2(200, 64), new Vector2(-120, 80), () => gm.Game_Function("Restart"));
        UiKit.Button(pause, "Menu", "Menu", new Vector2(200, 64), new Vector2(120, 80), () => gm.Game_Function("Menu"));
        pause.SetActive(false);
        gm.Pause_Panel = pause;
        // Pause, win and fail each have a Restart button of their own with the same action, so the
        // keys get all three rather than one.
        keys.Restarts.AddRange(new[] { pauseRestart, winRestart, failRestart });
        (keys.WinPanel, keys.FailPanel) = (win, fail);

        var loading = UiKit.Panel(overlay.Object, "LoadingAds", new Color(8, 10, 16, 235));
        // The words and the sweep on a card of their own, so the panel beneath does not read through them.
        UiKit.Picture(loading, "Box", new Vector2(440, 160), new Vector2(0, 4), new Color(26, 32, 46)).CornerRadius = 16;
        UiKit.Label(loading, "Text", "Loading...", new Vector2(500, 70), new Vector2(0, -24), 40);
        LoadingSweep.Add(loading, new Vector2(0, 40), 360);
        loading.SetActive(false);
        gm.LoadingAds = loading;
        keys.Loading = loading;
    }

    // ---- guidance a player can read ----

    /// <summary>The line naming the point shown now and its distance, the objective banner, and for parking the objective and the bay gauge.</summary>
    static void Guidance(SceneObject controller)
    {
        // Placed on the controller, not on one of the boxes, so hiding a box leaves the component
        // that drives it running.
        var readout = controller.AddComponent<TargetReadout>();
        var lineBox = Box(controller, "TargetLine", Alignment.Top, new Vector2(300, 40), new Vector2(0, 110), Dark);
        readout.LineBox = lineBox;
        readout.Line = UiKit.Label(lineBox, "Line", "", new Vector2(290, 36), Vector2.Zero, 24);
        readout.Line.Color = new Color(120, 240, 140);
        lineBox.SetActive(false);
        var turnBox = Box(controller, "TurnLine", Alignment.Top, new Vector2(360, 40), new Vector2(0, 156), Dark);
        readout.TurnBox = turnBox;
        readout.TurnLine = UiKit.Label(turnBox, "Line", "", new Vector2(350, 36), Vector2.Zero, 26);
        readout.TurnLine.Color = new Color(255, 255, 255);
        turnBox.SetActive(false);

        var banner = Box(controller, "Objective_Banner", Alignment.Top, new Vector2(760, 56), new Vector2(0, 204), new Color(16, 22, 32, 225));
        readout.Banner = banner;
        readout.BannerText = UiKit.Label(banner, "Text", "", new Vector2(740, 50), Vector2.Zero, 28);
        readout.BannerText.Color = Gold;
        banner.SetActive(false);

        var objective = Box(controller, "Parking_Objective", Alignment.Top, new Vector2(760, 84), new Vector2(0, 16), Dark);
        // The 7° is typed into the text and not read from a value, so a change to the allowed
        // angle has to be repeated here.
        UiKit.Label(objective, "Text", "Park in the blue bay, facing its way (within 7°)", new Vector2(740, 36), new Vector2(0, -18), 26).Color = Gold;
        UiKit.Label(objective, "Hint", "Follow the green arrow.   C: high view   Space: handbrake   F1: keys", new Vector2(740, 30), new Vector2(0, 20), 20);
        readout.Objective = objective;
        objective.SetActive(false);

        // One scale for the whole gauge: the view, the bay and the component use the same number,
        // so 20 by 14 m becomes 220 by 154 pixels and the bay 3.2 by 5.4 m becomes about 35 by 59.
        const float ppm = 11;
        var gauge = controller.AddComponent<BayGauge>();
        // Same corner and margin as the minimap but larger, 280 by 330 against 244 square, and
        // made later, so it lies over the map while it shows.
        var panel = Box(controller, "Bay_Gauge", Alignment.TopRight, new Vector2(280, 330), new Vector2(16, 84), new Color(16, 22, 32, 225));
        gauge.Panel = panel;
        gauge.PixelsPerMetre = ppm;
        gauge.TitleText = UiKit.Label(panel, "Title", "In the bay", new Vector2(260, 24), new Vector2(0, -150), 20);
        gauge.TitleText.Color = Gold;
        // From above, the bay's far end up: 20 m across, and along from 4.5 m beyond its middle to 9.5 m
        // short of it (the other way round for a bay backed into), with the car at its size and turn
        // and what stands round the bay.
        gauge.ViewCentre = new Vector2(0, 2.5f);
        // Offsets grow downward, so a view 14 m tall centred at 2.5 reaches from 2.5 - 7 = -4.5,
        // beyond the bay's middle, to 2.5 + 7 = 9.5, short of it.
        var view = UiKit.Picture(panel, "View", new Vector2(20 * ppm, 14 * ppm), new Vector2(0, -59), new Color(40, 46, 58));
        gauge.View = view.GetComponent<UiRect>();
        // The bay's middle is the origin of the view's metres, so it is drawn at minus the view
        // centre: 2.5 × 11 = 27.5 pixels above the middle of the picture.
        var bay = UiKit.Picture(view.Object, "Bay", new Vector2(3.2f * ppm, 5.4f * ppm), -gauge.ViewCentre * ppm, new Color(60, 170, 240, 90)).Object;
        gauge.BayMark = bay.GetComponent<UiRect>();
        // Half the bay's length, 2.7 m, puts this line on its upper edge, the far end.
        UiKit.Picture(bay, "End", new Vector2(3.2f * ppm, 3), new Vector2(0, -2.7f * ppm), new Color(60, 200, 255));
        UiKit.Picture(bay, "Middle", new Vector2(3.2f * ppm, 1), Vector2.Zero, new Color(255, 255, 255, 120));
        // A fixed pool, with no size until the gauge gives them one; ten is the most obstacles it
        // can draw. Made before the car slices so the car is drawn over them.
        for (int i = 0; i < 10; i++)
            gauge.ObstacleMarks.Add(UiKit.Picture(view.Object, $"Thing_{i}", Vector2.Zero, Vector2.Zero, BayGauge.Off).GetComponent<UiRect>()!);
        // Eight slices make up the car, and the last one is paler to set that end apart from the
        // other seven.
        for (int i = 0; i < 8; i++)
            gauge.CarSlices.Add(UiKit.Picture(view.Object, $"Car_{i}", Vector2.Zero, Vector2.Zero, i == 7 ? new Color(255, 250, 210) : new Color(255, 214, 60)).GetComponent<UiRect>()!);
        UiKit.Picture(panel, "AngleTrack", new Vector2(240, 12), new Vector2(0, 28), new Color(60, 66, 80));
        // Same size and place as the track and made after it, so it covers the track at full
        // width; the gauge is given only the bar to change.
        gauge.AngleBar = UiKit.Picture(panel, "AngleBar", new Vector2(240, 12), new Vector2(0, 28), BayGauge.Off);
        gauge.AngleText = UiKit.Label(panel, "Angle", "", new Vector2(260, 28), new Vector2(0, 52), 21);
        gauge.SideText = UiKit.Label(panel, "Side", "", new Vector2(260, 26), new Vector2(0, 78), 19);
        gauge.DepthText = UiKit.Label(panel, "Depth", "", new Vector2(260, 26), new Vector2(0, 103), 19);
        gauge.WayText = UiKit.Label(panel, "Way", "", new Vector2(266, 26), new Vector2(0, 128), 19);
        panel.SetActive(false);
    }

    /// <summary>
    /// Words only: the keys are read elsewhere, so a changed binding must be changed here by hand.
    /// </summary>
    static readonly string[] HelpLeft =
    {
        "Up / W   accelerate",
        "Down / S   brake, reverse",
        "Left, Right / A, D   steer",
        "Space   handbrake",
        "Shift   nitro",
        "E   start the engine",
    };

    /// <summary>
    /// Six lines, as many as in the left column, so the two fill the card evenly.
    /// </summary>
    static readonly string[] HelpRight =
    {
        "H   horn",
        "C   high camera view",
        "N   minimap: turn / north up",
        "Esc   pause, then R   restart",
        "1 / 2 / 3   day, night, rain",
        "Gamepad: RT, LT, stick, B",
    };

    /// <summary>
    /// The key-help card (F1), over the HUD and under the end panels: small, at the left under the weather
    /// buttons, so the road ahead and the start button stay in view while it shows.
    /// </summary>
    static void HelpCard(SceneObject canvas)
    {
        // The component comes first because the card's close action is its method; the finished
        // card is then handed back to it as the panel.
        var help = canvas.AddComponent<KeyHelp>();
        help.Panel = UiKit.KeyHelpCard(canvas, HelpLeft, HelpRight, new Vector2(520, 206), new Vector2(16, 316), 16, help.Close, Gold, Dark);
    }

    // ---- pieces ----

    /// <summary>
    /// Makes an end panel read as over the game: the screen behind it dims and takes the pointer, and the
    /// panel itself is solid, so the minimap, the HUD buttons and the start button do not show through.
    /// Both are drawn under the panel's own contents as its first children.
    /// </summary>
    static void Backdrop(SceneObject panel, float margin)
    {
        // The panel must already carry an Image. That image is drawn under its children, so the
        // dimming added below would cover it; its look is therefore copied to a child above the
        // dimming.
        var face = panel.GetComponent<Image>()!;
        var colour = face.Color;
        // The colour has to be read before this line wipes it, as the card takes it over below.
        face.Color = new Color(0, 0, 0, 0);
        // Negative insets grow the rect past its parent: a panel set in by 180 and stretched by
        // -180 reaches the screen edge again.
        var dim = UiRect.Create(panel, "Backdrop").Stretch(-margin, -margin, -margin, -margin).Object.AddComponent<Image>();
        dim.Color = new Color(4, 6, 10, 170);
        var card = UiRect.Create(panel, "Face").Stretch().Object.AddComponent<Image>();
        // Only the alpha changes, so the card keeps the panel's colour but hides what is behind
        // it.
        card.Color = colour.WithAlpha(255);
        card.CornerRadius = face.CornerRadius;
        // The pointer passes through the card to the dimming under it, which stops it there.
        card.RaycastTarget = false;
    }

    /// <summary>
    /// Boxes ignore the pointer, so they do not block presses; buttons placed on one take their
    /// own.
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

    /// <summary>
    /// The position is fixed here and not passed in, which is what stacks the faces on one spot
    /// beside the health bar.
    /// </summary>
    static SceneObject Face(SceneObject parent, string name, Color color, string mouth)
    {
        var face = UiRect.Create(parent, name).Anchored(Alignment.TopLeft, new Vector2(48, 48), new Vector2(256, 108)).Object;
        var img = face.AddComponent<Image>();
        img.Sprite = "circle";
        img.Color = color;
        img.RaycastTarget = false;
        UiKit.Label(face, "Mouth", mouth, new Vector2(48, 40), Vector2.Zero, 20).Color = new Color(30, 30, 30);
        face.SetActive(false);
        return face;
    }


    /// <summary>
    /// The minimap panel: the district's land, water, roads and blocks as strips the map lays out round
    /// the car each frame, and over them the car, the traffic, the route ahead and the point shown now.
    /// </summary>
    static SceneObject MiniMapPanel(SceneObject parent, DistrictData d)
    {
        const float size = 244, border = 5;
        var map = Box(parent, "Map_img", Alignment.TopRight, new Vector2(size, size), new Vector2(16, 84), new Color(18, 24, 32, 230));
        var mini = map.AddComponent<MiniMap>();
        float inner = size - 2 * border;
        // 244 less a 5 pixel border on both sides is 234, so dots may go 117 pixels from the
        // centre on either axis.
        mini.HalfSize = new Vector2(inner / 2);

        // A world rectangle [x0, z0]-[x1, z1] as a strip; the map cuts it to the panel.
        void Area(string name, float ax0, float az0, float ax1, float az1, Color color)
        {
            // The strip is made one pixel in size at the centre as a placeholder; its world
            // rectangle is what counts, stored in the order x0, z0, x1, z1.
            var strip = UiKit.Picture(map, name, Vector2.One, Vector2.Zero, color).GetComponent<UiRect>()!;
            mini.Areas.Add(new MapArea(strip, new Vector4(ax0, az0, ax1, az1)));
        }

        // Avenue and street positions are road middles, so half a road is added outside the first
        // and last of each. Both lists need at least one entry and must run from low to high.
        float h = d.RoadWidth / 2, reach = 2000;
        // Areas are drawn in the order of these calls: land, water, roads, blocks. The land
        // reaches 2000 each way from the world's origin so that ground still shows past the
        // district's edge.
        Area("Land", -reach, -reach, reach, reach, new Color(74, 104, 70));
        // Water is optional: null, or an array without exactly four numbers, draws none.
        if (d.Water is { Length: 4 } w) Area("Water", w[0], w[1], w[2], w[3], new Color(52, 112, 186));
        // The roads are what shows between the blocks; the blocks are drawn a little inside their kerbs
        // so the roads read.
        Area("Roads", d.Avenues[0] - h, d.Streets[0] - h, d.Avenues[^1] + h, d.Streets[^1] + h, new Color(58, 62, 72));
        // Never more than the pavement, so the colour stays off the road: a 4 m pavement gives
        // 2.5, a 1.5 m one gives 1.5. A block must be wider than twice this, or its edges would
        // cross.
        float inset = MathF.Min(2.5f, d.PavementWidth);
        foreach (var block in d.Cells)
        {
            var (bx0, bz0, bx1, bz1) = d.Bounds(block);
            Area("Block", bx0 + inset, bz0 + inset, bx1 - inset, bz1 - inset, MiniMap.BlockColour(block.Kind));
        }
        // A second pass, so that the signs are made after the last block and no block covers them.
        foreach (var block in d.Cells)
        {
            if (block.Kind is not ("parking" or "garage")) continue;
            var (bx0, bz0, bx1, bz1) = d.Bounds(block);
            var sign = UiKit.Label(map, "Parking", "P", new Vector2(16, 16), Vector2.Zero, 14);
            sign.Color = new Color(235, 240, 250);
            float cx = (bx0 + bx1) / 2, cz = (bz0 + bz1) / 2;
            // Both corners are the block's centre, which makes the area a point: it places the
            // sign without stretching it.
            mini.Areas.Add(new MapArea(sign.GetComponent<UiRect>()!, new Vector4(cx, cz, cx, cz)));
        }

        // From here on, order decides what stays visible: route dots lowest, then traffic, goal,
        // heading mark and the car on top.
        var route = UiRect.Create(map, "RouteDots").Stretch().Object;
        // The map spreads these dots over the way left, at least its RouteSpacing apart. With 48
        // dots and a spacing of 30, routes up to 49 × 30 = 1470 m keep that spacing; one of 2940 m
        // gets a dot every 60 m.
        for (int i = 0; i < 48; i++)
        {
            var dot = Dot(route, "Route", 5, new Color(255, 222, 110, 235));
            dot.Object.SetActive(false);
            mini.RouteDots.Add(dot);
        }
        // Left empty: the map adds one dot per traffic car when it starts, reading the size and
        // colour below, so these must be set before then.
        mini.TrafficLayer = UiRect.Create(map, "TrafficDots").Stretch().Object;
        mini.TrafficDotSize = 6;
        mini.TrafficColor = new Color(255, 96, 84);
        mini.Goal = Dot(map, "Goal", 15, Gold);
        mini.Heading = Dot(map, "Heading", 7, new Color(255, 255, 255));
        // The heading mark has a radius of 3.5 and the car's dot 6.5, so 11 pixels between centres
        // leaves a gap of one.
        mini.HeadingOffset = 11;
        mini.Player = Dot(map, "Player", 13, new Color(255, 255, 255));
        // A child of the car's dot, so it moves and hides with it and needs no reference; 9 inside
        // 13 leaves a white ring 2 pixels wide.
        Dot(mini.Player.Object, "Core", 9, new Color(30, 170, 255));
        var north = UiKit.Label(map, "North", "N", new Vector2(20, 20), Vector2.Zero, 16);
        north.Color = new Color(255, 255, 255);
        mini.NorthMark = north.GetComponent<UiRect>();
        return map;
    }

    static void Strip(SceneObject parent, string name, Vector2 size, Vector2 at, Color color) =>
        UiKit.Picture(parent, name, size, at, color);

    /// <summary>
    /// Returns the rect and not the image, since the map moves and hides dots through it. A dot
    /// starts at its parent's centre.
    /// </summary>
    static UiRect Dot(SceneObject parent, string name, float size, Color color)
    {
        var img = UiKit.Picture(parent, name, new Vector2(size, size), Vector2.Zero, color, "circle");
        return img.GetComponent<UiRect>()!;
    }
}
