/*
 * Builds the menu scene in code and connects it to one Menu component, which holds the references
 * to the panels and receives most button presses as names. Build makes the garage first, then its
 * camera, which looks for a target inside the garage, and then the panels, since the vehicle
 * screen needs the camera and the cars' paint controls. Most panels start hidden and the main
 * screen starts shown. Two steps must come last, because they search what has been built: the list
 * of buttons for the Enter key and the list of headings that move for a banner ad.
 */
using System.Globalization;
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.Game.Ui;
using Fareway.Game.Vehicles;

namespace Fareway.Game.Scenes;

/// <summary>
/// Scene 2 "Menu": the main screen over a dark title backdrop, the 3D garage with the four cars on the
/// showroom turntable and its orbit camera, the mode, weather and level screens, the purchase panels
/// and the loading screens. Every panel is named after the <see cref="Menu"/> field it fills and every
/// button after the name it passes to its dispatcher.
/// </summary>
public static class MenuScene
{
    static readonly Color Backdrop = new(16, 22, 34);
    /// <summary>
    /// The same colour as Backdrop but partly transparent, so what lies behind a panel stays
    /// faintly visible. The main and loading screens use the solid Backdrop to cover the view
    /// completely.
    /// </summary>
    static readonly Color Screen = new(16, 22, 34, 215);
    static readonly Color Card = new(34, 44, 62, 240);
    static readonly Color Accent = new(242, 184, 36);
    static readonly Color Quiet = new(120, 132, 150);
    static readonly Color Danger = new(214, 72, 60);
    static readonly Color Good = new(82, 178, 96);
    static readonly Color LevelFace = new(52, 118, 200);

    /// <summary>
    /// These names serve twice: Build gives them to the Menu, and BuildGarageCamera registers the
    /// animator's states under them. Keeping both uses on the constants is what makes a request
    /// from the Menu find its state.
    /// </summary>
    public const string RimState = "Rim_View", ShowroomState = "Showroom_View";

    public static void Build(Scene scene)
    {
        var world = scene.World;
        SetLook(world);

        var menuObject = scene.Create("Menu");
        // Created before anything else in the scene, because the builders below store their
        // results on it and their buttons call into it. The lambdas run on a press, so they may
        // refer to fields that are filled later.
        var menu = menuObject.AddComponent<Menu>();
        menuObject.AddComponent<MenuBackKey>().menu = menu;
        menu.privacyAddress = MenuLayout.PrivacyAddress;
        menu.storeAddress = MenuLayout.StoreAddress;
        menu.developerAddress = MenuLayout.DeveloperAddress;
        menu.price = VehicleCatalog.PriceList();
        menu.Car_Camera = RimState;
        menu.Car_Camera_Off = ShowroomState;

        // The main screen covers the view; this camera only draws when the garage camera is away.
        var mainCam = scene.Create("Main Camera");
        mainCam.AddComponent<Camera>().ClearColor = Backdrop;
        mainCam.Transform.Position = new Vector3(0, 3, 12);
        mainCam.Transform.LookAt(new Vector3(0, 0.8f, 0));

        // The returned paint controls are needed again by BuildVehicleSelection, so they are
        // carried through a local. The garage must exist before its camera, which reads
        // menu.Garage.
        var paints = BuildGarage(scene, menu);
        BuildGarageCamera(scene, menu);

        var canvas = UiKit.Canvas(scene).Object;
        // Panels that share a name with a button come first, so a lookup by name finds the panel.
        menu.Exit = BuildExit(canvas, menu);
        menu.Menu_Panel = BuildMainScreen(canvas, menu);
        menu.Vehicle_Selection = BuildVehicleSelection(canvas, menu, paints);
        menu.Mode_selection = BuildModeSelection(canvas, menu);
        menu.WeatherSelectionPanel = BuildWeather(canvas, menu);
        menu.Mode1 = BuildLevelPanel(canvas, menu, "Mode1", "Taxi rides", "LevelBack", MenuLayout.TaxiLevels, Mode.Taxi);
        menu.Mode2 = BuildLevelPanel(canvas, menu, "Mode2", "Parking", "LevelBack_Parking", MenuLayout.ParkingLevels, Mode.Parking);
        menu.Mode3 = BuildLevelPanel(canvas, menu, "Mode3", "Stunts", "LevelBack_Stunt", MenuLayout.StuntLevels, Mode.Stunt);
        menu.VehicleBuyPanel = BuildBuyPanel(canvas, menu);
        menu.nocash = BuildNoCash(canvas, menu);
        menu.Loading = BuildLoading(canvas);
        menu.LoadingAdPanel = BuildLoadingAdPanel(canvas);
        Parts.MenuProfile.Build(scene, menu, canvas);
        SavedProgressNotice.Build(canvas);

        // Must follow the panels, the profile parts and the saved-progress notice, because it
        // collects buttons from objects that already exist. A button created after this call is
        // not reached by Enter.
        AddEnterKey(menuObject, menu);

        // The screens' titles stand at the top centre, where a banner ad shows: while one does, they sit below it.
        var clearance = canvas.AddComponent<TopBannerClearance>();
        // Looks at the direct children of the canvas and takes those with a child named "Heading"
        // that has a UiRect. Panels without one, such as the main screen, are passed over.
        foreach (var screen in canvas.Transform.Children)
            if (screen.Object.FindChild("Heading")?.GetComponent<UiRect>() is { } heading) clearance.Rows.Add(heading);
    }

    /// <summary>The buttons Enter presses, by name: the notices' and dialogs' OK first, then each screen's main button.</summary>
    static readonly string[] EnterButtons =
    {
        "NoticeOk", "Ok", "AgreeToPrivacyPolicy", "AgreeToDataPolicy", "savePlayerNameButton", "saveAvatarButton",
        "savePlayerCompanyNameButton", "saveLogoButton", "saveCountryButton", "MainMenuShow", "SaveName", "Play",
    };

    /// <summary>
    /// Turns the preferred names into a list of real buttons in the order of EnterButtons, then
    /// adds the garage's buy and choose buttons. The order matters, because earlier entries are
    /// meant to win when several could be pressed.
    /// </summary>
    static void AddEnterKey(SceneObject menuObject, Menu menu)
    {
        var enter = menuObject.AddComponent<EnterKey>();
        var scene = menuObject.Scene!;
        // Hidden objects are included, since nearly all panels are hidden at this point. The scene
        // test keeps out buttons that belong to other scenes in the same world. A lookup suits
        // this because a name may occur several times or not at all, and a missing name gives an
        // empty sequence, not an exception.
        var byName = menuObject.World.AllObjects(includeHidden: true)
            .Where(o => o.Scene == scene && o.GetComponent<Button>() is not null)
            .ToLookup(o => o.Name);
        foreach (var name in EnterButtons)
            foreach (var o in byName[name])
                enter.Buttons.Add(o.GetComponent<Button>()!);
        // In the garage the car shown is chosen, or its price asked when it is not owned yet.
        foreach (var buy in new[] { menu.button2, menu.button3, menu.button4 })
            if (buy?.GetComponent<Button>() is { } b) enter.Buttons.Add(b);
        // Added after the buy buttons, which lie on top of these. For a car not yet owned, the buy
        // button is thus met first.
        enter.Buttons.AddRange(menu.VehicleSelButton);
    }

    /// <summary>
    /// The renderer belongs to the world and outlives a scene, so earlier settings are cleared
    /// before the menu sets its own. Calling ResetLook after the assignments would undo them.
    /// </summary>
    static void SetLook(World world)
    {
        var r = world.Render;
        r.ResetLook();
        r.Sky = new SkyMaterial { Top = new Color(28, 34, 46), Horizon = new Color(52, 60, 76), Bottom = new Color(20, 22, 28) };
        r.AmbientColor = new Color(150, 156, 170);
        r.AmbientIntensity = 0.8f;
    }

    // ---- 3D: the garage and its camera ----

    static List<ShowroomPaint> BuildGarage(Scene scene, Menu menu)
    {
        // Room, lights, marks and cars all hang under this object, so activating or hiding it
        // switches the whole showroom.
        var garage = scene.Create("Garage");
        menu.Garage = garage;

        var floorMat = new Material("Garage floor", new Color(58, 62, 70));
        var wallMat = new Material("Garage wall", new Color(84, 90, 102));
        var stripeMat = new Material("Garage stripe", Accent);
        var discMat = new Material("Turntable", new Color(36, 38, 44));
        var lampMat = new Material("Lamp", new Color(255, 244, 220)) { EmissiveColor = new Color(255, 244, 220), EmissiveStrength = 1f };

        // The box is 0.2 thick and centred at -0.1, which puts the walking surface exactly at
        // height 0.
        Solid(garage, "Floor", Mesh.Box(30, 0.2f, 30), floorMat, new Vector3(0, -0.1f, 0));
        Solid(garage, "Wall_Back", Mesh.Box(30, 8, 0.4f), wallMat, new Vector3(0, 4, -9));
        Solid(garage, "Wall_Left", Mesh.Box(0.4f, 8, 30), wallMat, new Vector3(-11, 4, 0));
        Solid(garage, "Wall_Right", Mesh.Box(0.4f, 8, 30), wallMat, new Vector3(11, 4, 0));
        // The back wall's front face is at -9 + 0.2 = -8.8 and the stripe's is at -8.78 + 0.025 =
        // -8.755. It stands 0.045 proud of the wall, which keeps the two faces from flickering
        // into each other.
        Solid(garage, "Stripe", Mesh.Box(30, 0.5f, 0.05f), stripeMat, new Vector3(0, 1.2f, -8.78f));
        Solid(garage, "Turntable", Mesh.Cylinder(3.4f, 0.1f, 40), discMat, new Vector3(0, 0.05f, 0));
        // Gives Lamp_1, Lamp_2 and Lamp_3 at x -5, 0 and 5. These boxes merely glow through their
        // material; the light on the cars comes from the Light components below.
        for (int i = -1; i <= 1; i++)
            Solid(garage, $"Lamp_{i + 2}", Mesh.Box(3, 0.1f, 0.6f), lampMat, new Vector3(i * 5, 7.9f, -2));

        var sun = scene.Create("Sun", garage);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Intensity = 0.9f;
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(-50, 30, 0);
        // The renderer takes its sun from this reference, so the light has to be handed over as
        // well as created.
        scene.World.Render.Sun = sunLight;
        foreach (var (name, at) in new[] { ("Light_Key", new Vector3(-4, 6, 4)), ("Light_Fill", new Vector3(5, 5, 3)) })
        {
            var lamp = scene.Create(name, garage).AddComponent<Light>();
            lamp.Range = 18;
            lamp.Intensity = 0.8f;
            lamp.Transform.LocalPosition = at;
        }

        var spot = scene.Create("PlayerPos", garage);
        // The turntable is 0.1 high and centred at 0.05, so its top is at 0.1 and the cars stand
        // on it. Change this height together with the disc.
        spot.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        spot.Transform.Rotation = MathUtil.FromEulerDegrees(0, 200, 0); // nose towards the camera
        menu.PlayerPos = spot;
        // BuildGarageCamera finds this point by its name among the garage's children, so a rename
        // must be made in both places. It lies 0.9 up, so the camera circles the car's body and
        // not its wheels.
        scene.Create("CamTarget", garage).Transform.LocalPosition = new Vector3(0, 0.9f, 0);

        var paints = new List<ShowroomPaint>();
        // The lists are filled in catalogue order, while the vehicle screen reads
        // paints[car.Number - 1]. The catalogue must therefore list the cars as 1, 2, 3 and so on,
        // or a panel would paint the wrong car.
        foreach (var car in VehicleCatalog.Cars)
        {
            var model = VehicleModels.Build(scene, garage, car.Number, VehicleUse.Showroom, $"VehicleSel_{car.Number}");
            model.Root.Transform.Position = spot.Transform.Position;
            model.Root.Transform.Rotation = spot.Transform.Rotation;
            paints.Add(VehicleModels.AddShowroomPaint(model));
            menu.VehicleSel.Add(model.Root);
            // The cars share one spot, so all but the first are hidden to keep them from standing
            // inside each other.
            if (car.Number != 1) model.Root.SetActive(false);
        }
        // The garage appears with "Play": the paint of the first car is set up on the first visit.
        garage.SetActive(false);
        return paints;
    }

    /// <summary>
    /// Adds a fixed piece of the room. It is flagged static for the renderer, so do not use this
    /// helper for something that moves later.
    /// </summary>
    static void Solid(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var obj = parent.CreateChild(name);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
        obj.Transform.LocalPosition = at;
    }

    /// <summary>
    /// The camera is split in two: the orbit component drives the rig and the view animation moves
    /// the lens inside it. Because they change different transforms, the player can swing the
    /// camera while a view change is playing.
    /// </summary>
    static void BuildGarageCamera(Scene scene, Menu menu)
    {
        var rig = scene.Create("GarageCam");
        rig.Transform.Rotation = MathUtil.FromEulerDegrees(-12, 35, 0);
        var orbit = rig.AddComponent<Rotation>();
        orbit.target = menu.Garage!.FindChild("CamTarget");
        orbit.distance = 7.5f;
        orbit.rotationSpeed = 1f;
        // The turntable stands on the floor: the camera stays above it and short of looking straight down.
        orbit.yMinLimit = 2f;
        orbit.yMaxLimit = 55f;

        var view = scene.Create("Camera", rig);
        var cam = view.AddComponent<Camera>();
        // Puts this view ahead of the main camera, whose depth is left at its default.
        cam.Depth = 1;
        cam.FieldOfView = 50;
        cam.ClearColor = Backdrop;

        var anim = rig.AddComponent<Animator>();
        // The rim view slides the lens in and down towards the front wheel; the showroom view brings it back.
        var rimOffset = new Vector3(-0.9f, -0.6f, -2.4f);
        // Both clips last 0.8 seconds and run between the same two offsets in opposite directions.
        // Each one sets its starting offset outright, so playing the showroom state from the
        // resting position would first jump the lens to the wheel.
        anim.AddState(ShowroomState, new ProceduralClip(ShowroomState, 0.8f, false,
            (o, t) => Lens(o, Vector3.Lerp(rimOffset, Vector3.Zero, Smooth(t / 0.8f)))));
        anim.AddState(RimState, new ProceduralClip(RimState, 0.8f, false,
            (o, t) => Lens(o, Vector3.Lerp(Vector3.Zero, rimOffset, Smooth(t / 0.8f)))));
        // Left off so that neither clip plays when the rig is first shown. The lens stays at its
        // resting position until the animator is enabled for a view.
        anim.Enabled = false;
        menu.Garage_Cam = anim;
        menu.GarageCam = rig;
        rig.SetActive(false);

        // Looks up the lens by name on each step and does nothing if it is absent, so the child's
        // name "Camera" has to be kept.
        static void Lens(SceneObject rigObject, Vector3 offset)
        {
            if (rigObject.FindChild("Camera") is { } lens) lens.Transform.LocalPosition = offset;
        }

        // Eases in and out: a quarter of the way through (t = 0.25) gives 0.0625 * 2.5 = 0.156,
        // and halfway gives 0.5. The clamp holds the end position if the clip time runs past its
        // length.
        static float Smooth(float t)
        {
            t = MathUtil.Clamp01(t);
            return t * t * (3 - 2 * t);
        }
    }

    // ---- screens ----

    static SceneObject Screen2D(SceneObject canvas, string name, Color color, bool shown = false)
    {
        // Panels are hidden unless the caller asks otherwise, so a new screen cannot cover the
        // main one by accident.
        var panel = UiKit.Panel(canvas, name, color);
        panel.SetActive(shown);
        return panel;
    }

    /// <summary>
    /// Height kept free along the bottom edge: the bottom banner ad (50 high) stands at its middle on
    /// every menu screen, so what a player reads or presses at the bottom centre sits above it.
    /// </summary>
    const float BottomBannerClear = 66;

    /// <summary>Middle of the bottom row of buttons on the main screen and in the garage, clear of the bottom banner.</summary>
    const float BottomRowY = 262;

    static TextLabel Heading(SceneObject parent, string text, float y = -300)
    {
        // The object's name is a contract: Build searches for "Heading" to move titles clear of a
        // banner ad. The y axis points down, so the default of -300 is near the top.
        var label = UiKit.Label(parent, "Heading", text, new Vector2(900, 70), new Vector2(0, y), 50);
        label.Color = Accent;
        return label;
    }

    /// <summary>
    /// Returns the text and not its box, since the Menu writes the amount there. "0$" is what shows
    /// until that happens. The background ignores the pointer, so it does not block what lies under
    /// it.
    /// </summary>
    static TextLabel CashLabel(SceneObject parent, string name)
    {
        var box = UiRect.Create(parent, name + "_Box").Anchored(Alignment.TopRight, new Vector2(230, 64), new Vector2(24, 20));
        var bg = box.Object.AddComponent<Image>();
        bg.Color = new Color(0, 0, 0, 150);
        bg.CornerRadius = 14;
        bg.RaycastTarget = false;
        UiKit.Picture(box.Object, "Coin", new Vector2(40, 40), new Vector2(-78, 0), Accent, "coin");
        var label = UiKit.Label(box.Object, name, "0$", new Vector2(160, 56), new Vector2(22, 0), 34);
        return label;
    }

    static Button BackButton(SceneObject parent, string name, Action onClick)
    {
        var button = UiKit.Button(parent, name, "Back", new Vector2(170, 64), Vector2.Zero, onClick, Quiet);
        // Re-anchors the button to the top left, because UiKit.Button places things relative to
        // the centre. The size is repeated, as Anchored takes it again.
        button.GetComponent<UiRect>()!.Anchored(Alignment.TopLeft, new Vector2(170, 64), new Vector2(24, 20));
        return button;
    }

    static SceneObject BuildMainScreen(SceneObject canvas, Menu menu)
    {
        // The one panel made by Screen2D that starts shown. Its solid colour hides whatever the 3D
        // cameras draw behind it.
        var main = Screen2D(canvas, "Menu_Panel", Backdrop, shown: true);
        var band = UiRect.Create(main, "Band").Centered(new Vector2(1280, 200), new Vector2(0, -170));
        band.Object.AddComponent<Image>().Color = Accent;
        UiKit.Picture(band.Object, "Car", new Vector2(130, 130), new Vector2(-330, 0), new Color(24, 26, 32), "car");
        UiKit.Label(band.Object, "Title", "FAREWAY", new Vector2(600, 120), new Vector2(70, 0), 100).Color = new Color(24, 26, 32);
        menu.ctext = CashLabel(main, "ctext");

        UiKit.Button(main, "Play", "PLAY", new Vector2(340, 100), new Vector2(0, 60), () => menu.Menu_Function("Play"), Good);
        UiKit.Button(main, "Exit", "Quit", new Vector2(220, 64), new Vector2(0, 170), () => menu.Menu_Function("Exit"), Danger);

        // Sound: the shown indicator carries the button that switches to the other one.
        var on = UiRect.Create(main, "On").Anchored(Alignment.TopLeft, new Vector2(200, 64), new Vector2(24, 20)).Object;
        // The names cross over on purpose: the "On" indicator holds the button named "Off", and
        // the other way round. A button is named after what it sends, its parent after the state
        // it shows.
        var soundOn = UiKit.Button(on, "Off", "Sound: on", new Vector2(200, 64), Vector2.Zero, () => menu.Menu_Function("Off"), Quiet);
        on.AddComponent<SoundDeviceCaption>().caption = soundOn.Object.FindChild("Text")?.GetComponent<TextLabel>();
        var off = UiRect.Create(main, "Off").Anchored(Alignment.TopLeft, new Vector2(200, 64), new Vector2(24, 20)).Object;
        UiKit.Button(off, "On", "Sound: off", new Vector2(200, 64), Vector2.Zero, () => menu.Menu_Function("On"), new Color(90, 96, 110));
        // Hidden to begin with, since both indicators occupy the same corner and would otherwise
        // overlap.
        off.SetActive(false);
        menu.On = on;
        menu.Off = off;

        var music = main.AddComponent<MenuMusic>();
        // Its own object, so the music goes on through the garage and the level screens.
        var loop = main.Scene!.Create("Music").AddComponent<SoundSource>();
        loop.Clip = new AudioClip("music", 19.2f, "music") { Description = "a calm loop of pad, bass and arpeggio" };
        loop.Loop = true;
        // The loop starts running in silence, so the music is heard only once its volume is
        // raised. MenuMusic receives the source just below.
        loop.Volume = 0;
        loop.PlayOnCreate = true;
        music.Music = loop;
        var musicButton = UiKit.Button(main, "MusicSwitch", MenuMusic.OnCaption, new Vector2(200, 56), Vector2.Zero, music.Toggle, Quiet);
        musicButton.GetComponent<UiRect>()!.Anchored(Alignment.TopLeft, new Vector2(200, 56), new Vector2(24, 96));
        music.Caption = musicButton.Object.FindChild("Text")?.GetComponent<TextLabel>();

        // The first of three positions 260 apart: -260, 0 and 260, which centres the row. Adding a
        // fourth button means moving this start as well.
        float x = -260;
        foreach (var (name, caption) in new[] { ("Privacy", "Privacy"), ("RateUs", "Rate us"), ("MoreByUs", "More games") })
        {
            // "Rate us" asks for stars first; the store page follows a good rating.
            Action press = name == "RateUs" ? () => Parts.ReviewDialog.Open(menu.World, menu) : () => menu.Menu_Function(name);
            UiKit.Button(main, name, caption, new Vector2(230, 56), new Vector2(x, BottomRowY), press, Quiet);
            x += 260;
        }
        return main;
    }

    static SceneObject BuildExit(SceneObject canvas, Menu menu)
    {
        var exit = Screen2D(canvas, "Exit", Screen);
        var card = UiKit.Panel(exit, "Card", Card, 0);
        card.GetComponent<UiRect>()!.Centered(new Vector2(620, 300));
        UiKit.Label(card, "Question", "Quit Fareway?", new Vector2(560, 80), new Vector2(0, -70), 44);
        // "Yes" and "No" are used again in the buy panel, where they go to a different dispatcher.
        // The name alone does not tell what a press does, so keep each pair tied to its own
        // function.
        UiKit.Button(card, "Yes", "Yes", new Vector2(200, 72), new Vector2(-120, 70), () => menu.Menu_Function("Yes"), Danger);
        UiKit.Button(card, "No", "No", new Vector2(200, 72), new Vector2(120, 70), () => menu.Menu_Function("No"), Good);
        return exit;
    }

    static SceneObject BuildVehicleSelection(SceneObject canvas, Menu menu, List<ShowroomPaint> paints)
    {
        // This root has no image, unlike the other screens, so the 3D garage stays visible between
        // the panels.
        var panel = UiRect.Create(canvas, "Vehicle_Selection").Stretch().Object;
        panel.SetActive(false);

        // Dragging on the open floor of the screen swings the showroom camera.
        var dragArea = UiRect.Create(panel, "DragArea").Stretch().Object;
        // A fully clear image still gives the pointer something to hit, which an empty rectangle
        // would not. The area is created first, so the buttons added afterwards lie above it and
        // receive their own presses.
        dragArea.AddComponent<Image>().Color = Color.Clear;
        // The camera rig must already exist here, which is why Build makes the garage camera
        // before this screen. The rig's orbit component listens to the drag area for its movement.
        menu.GarageCam!.GetComponent<Rotation>()!.Listen(dragArea.AddComponent<PointerTrigger>());

        Heading(panel, "Garage", -318);
        menu.ctext1 = CashLabel(panel, "ctext1");
        BackButton(panel, "SelectionBack", () => menu.Menu_Function("SelectionBack"));

        UiKit.Button(panel, "Left", "<", new Vector2(110, 84), new Vector2(-240, BottomRowY), () => menu.VehicleSelFun("Left"), Quiet);
        UiKit.Button(panel, "Right", ">", new Vector2(110, 84), new Vector2(240, BottomRowY), () => menu.VehicleSelFun("Right"), Quiet);

        foreach (var car in VehicleCatalog.Cars)
        {
            // Car numbers start at 1 and the lists at 0. The features, paint panel and choose
            // button of a car share this index with its model in menu.VehicleSel.
            int i = car.Number - 1;
            bool first = i == 0;
            var features = BuildFeatures(panel, car);
            features.SetActive(first);
            menu.Features.Add(features);

            var colours = BuildPaintPanel(panel, car, paints[i]);
            colours.SetActive(first);
            menu.Colors_Mat.Add(colours);

            // Declared before it is assigned because the lambda passes the button's own object.
            // The lambda captures the variable and reads it on a press, when the assignment has
            // long been made.
            Button choose = null!;
            choose = UiKit.Button(panel, car.Number.ToString(CultureInfo.InvariantCulture), "Select", new Vector2(300, 84),
                new Vector2(0, BottomRowY), () => menu.Vehicle_Function(choose.Object), Good);
            choose.Object.SetActive(first);
            menu.VehicleSelButton.Add(choose);

            // Car 1 gets no buy button, so it can be chosen from the start.
            if (car.Number >= 2)
            {
                // The buy button stands over the choose button until the car is owned.
                int number = car.Number;
                // As a child of the choose button with the same size, it covers that button
                // completely and is shown and hidden along with it. Removing the buy button
                // uncovers the choice.
                var buy = UiKit.Button(choose.Object, $"button{number}", $"Buy  {car.Price}$", new Vector2(300, 84), Vector2.Zero,
                    () => menu.Truckpriceinfo(number), Accent);
                UiKit.Picture(buy.Object, "Lock", new Vector2(34, 34), new Vector2(-118, 0), new Color(30, 30, 30), "lock");
                // The Menu has one field per priced car. The default branch takes car 4 and would
                // also take any higher number, replacing car 4's button, so a larger catalogue
                // needs another field and case.
                switch (number)
                {
                    case 2: menu.button2 = buy.Object; break;
                    case 3: menu.button3 = buy.Object; break;
                    default: menu.button4 = buy.Object; break;
                }
            }
        }

        // The garage camera's two views: the face shown is the one that switches to the other view.
        var rim = UiKit.Button(panel, "Rim", "Wheel view", new Vector2(200, 60), new Vector2(-500, 300), () => menu.Menu_Function("Rim"), Quiet);
        var rimBack = UiKit.Button(panel, "Rim_B", "Full view", new Vector2(200, 60), new Vector2(-500, 300), () => menu.Menu_Function("Rim_B"), Quiet);
        // The second face stays an active object and is made invisible through its parts: no
        // presses, no image, no pointer target, no text. Showing it means turning these settings
        // back on; activating the object is not enough.
        rimBack.Interactable = false;
        rimBack.GetComponent<Image>()!.Enabled = false;
        rimBack.GetComponent<Image>()!.RaycastTarget = false;
        rimBack.Object.FindChild("Text")!.GetComponent<TextLabel>()!.Enabled = false;
        menu.btn_off = rim.Object;
        menu.btn_on = rimBack.Object;
        return panel;
    }

    /// <summary>
    /// Builds the information card for one car. Its background ignores the pointer, so a drag that
    /// starts on it can still turn the camera.
    /// </summary>
    static SceneObject BuildFeatures(SceneObject parent, CarDesign car)
    {
        var box = UiRect.Create(parent, $"Features_{car.Number}").Anchored(Alignment.Left, new Vector2(300, 220), new Vector2(40, 0)).Object;
        var bg = box.AddComponent<Image>();
        bg.Color = Card;
        bg.CornerRadius = 16;
        bg.RaycastTarget = false;
        UiKit.Label(box, "Name", car.Title, new Vector2(280, 50), new Vector2(0, -75), 34).Color = Accent;
        Bar(box, "Speed", car.Speed, -10);
        Bar(box, "Handling", car.Handling, 60);
        return box;

        static void Bar(SceneObject box, string name, int value, float y)
        {
            UiKit.Label(box, name + "_Label", name, new Vector2(260, 30), new Vector2(0, y - 22), 24, Alignment.Left);
            UiKit.Picture(box, name + "_Track", new Vector2(260, 14), new Vector2(0, y + 10), new Color(70, 78, 92));
            var fill = UiKit.Picture(box, name, new Vector2(260, 14), new Vector2(0, y + 10), Accent);
            // Ratings are out of ten: a speed of 7 fills 0.7 of the bar. The divisor must stay a
            // float, since dividing integers would give 0 for any rating below 10. The fill is
            // created after the track, so it lies on top.
            fill.FillAmount = value / 10f;
        }
    }

    /// <summary>
    /// The two swatch groups differ in their palette and in the paint method they call. That method
    /// belongs to this car's own ShowroomPaint, so a press changes no other car.
    /// </summary>
    static SceneObject BuildPaintPanel(SceneObject parent, CarDesign car, ShowroomPaint paint)
    {
        var box = UiRect.Create(parent, $"Colors_Mat_{car.Number}").Anchored(Alignment.Right, new Vector2(300, 330), new Vector2(40, 0)).Object;
        var bg = box.AddComponent<Image>();
        bg.Color = Card;
        bg.CornerRadius = 16;
        bg.RaycastTarget = false;
        Swatches(box, "Body", "Body colour", VehicleCatalog.BodyPalette, -110, paint.ChangeBody);
        Swatches(box, "Doors", "Door colour", VehicleCatalog.DoorPalette, 50, paint.ChangeDoors);
        return box;

        static void Swatches(SceneObject box, string group, string title, IReadOnlyList<(string Name, string Hex)> palette, float y, Action<SceneObject> change)
        {
            UiKit.Label(box, group + "_Title", title, new Vector2(260, 30), new Vector2(0, y - 20), 24, Alignment.Left);
            var holder = UiRect.Create(box, group).Centered(new Vector2(260, 120), new Vector2(0, y + 50)).Object;
            for (int i = 0; i < palette.Count; i++)
            {
                // Four swatches to a row. For i = 5 this gives column 1 and row 1, so x = -96 + 64
                // = -32 and y = -30 + 64 = 34. The holder is 120 high and fits two rows, so a
                // ninth colour would fall outside it.
                int col = i % 4, row = i / 4;
                Button swatch = null!;
                // The button's name is the palette index plus one, and a press passes the button's
                // object to the paint method. Declaring the variable first lets the lambda refer
                // to it.
                swatch = UiKit.Button(holder, (i + 1).ToString(CultureInfo.InvariantCulture), "", new Vector2(52, 52),
                    new Vector2(-96 + col * 64, -30 + row * 64), () => change(swatch.Object), Color.FromHex(palette[i].Hex));
            }
        }
    }

    static SceneObject BuildModeSelection(SceneObject canvas, Menu menu)
    {
        var panel = Screen2D(canvas, "Mode_selection", Screen);
        Heading(panel, "Choose a mode");
        BackButton(panel, "ModeBack", () => menu.Menu_Function("ModeBack"));
        // Read once while the scene is being built, so a change to the setting takes effect the
        // next time the menu is loaded.
        bool locked = MenuLayout.LockModesBehindRewards;

        UiKit.Button(panel, "Mode_one", "Taxi", new Vector2(320, 300), new Vector2(-360, 20), () => menu.Menu_Function("Mode_one"));
        menu.RMode2 = LockableMode(panel, "Mode_two", "Parking", 0, () => menu.Menu_Function("Mode_two"), "RewardShowsMode2", menu.RewardShowsMode2, locked);
        menu.RMode3 = LockableMode(panel, "Mode_three", "Stunts", 360, () => menu.Menu_Function("Mode_three"), "RewardShowsMode3", menu.RewardShowsMode3, locked);
        return panel;

        // A locked mode is closed in two ways: the button does not respond and the overlay lies
        // over it. Unlocking has to undo both. The two actions are separate, one for choosing the
        // mode and one for watching the ad.
        static Button LockableMode(SceneObject panel, string name, string caption, float x, Action choose, string lockName, Action watch, bool locked)
        {
            var button = UiKit.BareButton(panel, name, new Vector2(320, 300), new Vector2(x, 20), choose);
            // The first child is the lock: a rewarded ad lifts it for as long as the menu stays open.
            var overlay = UiKit.BareButton(button.Object, lockName, new Vector2(320, 300), Vector2.Zero, watch, new Color(0, 0, 0, 190));
            UiKit.Picture(overlay.Object, "Lock", new Vector2(80, 80), new Vector2(0, -40), Color.White, "lock");
            UiKit.Label(overlay.Object, "Hint", "Watch an ad to unlock", new Vector2(300, 40), new Vector2(0, 60), 24);
            overlay.Object.AddComponent<RewardReadyCheck>();
            overlay.Object.SetActive(locked);
            button.Interactable = !locked;
            // Added after the overlay, so the overlay keeps its place as the first child and the
            // caption is drawn above it.
            UiKit.Caption(button.Object, caption, 34);
            return button;
        }
    }

    static SceneObject BuildWeather(SceneObject canvas, Menu menu)
    {
        var panel = Screen2D(canvas, "WeatherSelectionPanel", Screen);
        Heading(panel, "Choose the weather");
        BackButton(panel, "WBack", () => menu.Menu_Function("WBack"));
        // The last value marks looks offered for a rewarded ad. Day is free and takes the short
        // path in the loop; the other two get the offer and the readiness check.
        var looks = new[] { ("Day", "Day", Accent, false), ("Night", "Night", new Color(70, 90, 170), true), ("Rain", "Rain", new Color(90, 140, 170), true) };
        float x = -360;
        foreach (var (name, caption, color, rewarded) in looks)
        {
            // Fixed before x moves on, so both branches use the same position and the continue
            // below cannot skip the step. The three buttons land at -360, 0 and 360.
            var at = new Vector2(x, 20);
            x += 360;
            if (!rewarded)
            {
                UiKit.Button(panel, name, caption, new Vector2(320, 300), at, () => menu.Menu_Function(name), color);
                continue;
            }
            // Greyed, without its offer, until a rewarded ad is there to watch. The caption lies over the
            // button rather than under it, so it stays while the offer is hidden.
            var b = UiKit.BareButton(panel, name, new Vector2(320, 300), at, () => menu.Menu_Function(name), color);
            b.Colors = ButtonColors.Default with { Disabled = new Color(120, 124, 132) }; // greyed, not see-through
            var offer = UiKit.Picture(b.Object, "Ad", new Vector2(220, 44), new Vector2(0, 110), new Color(20, 24, 34, 200));
            offer.CornerRadius = 22;
            var offerText = UiKit.Label(offer.Object, "Text", "Watch an ad", new Vector2(220, 44), Vector2.Zero, 24);
            offerText.Color = new Color(240, 240, 240);
            offerText.RaycastTarget = false;
            b.Object.AddComponent<RewardReadyCheck>();
            // Attached to the panel and not to the button, with the pointer turned off so that a
            // press on the words reaches the button beneath.
            var label = UiKit.Label(panel, name + "Caption", caption, new Vector2(320, 80), at, 30);
            label.Color = new Color(30, 30, 30);
            label.RaycastTarget = false;
        }
        return panel;
    }

    /// <summary>
    /// Tells BuildLevelPanel which list it is making. It selects the function a press calls, the
    /// unlocking component and whether the lock overlays start shown.
    /// </summary>
    enum Mode { Taxi, Parking, Stunt }

    /// <summary>
    /// Builds the same grid for three lists. Buttons count from 0 within their own list, and the
    /// mode decides how that position becomes a level. The back button's name differs per panel
    /// because it is also the text sent to the Menu.
    /// </summary>
    static SceneObject BuildLevelPanel(SceneObject canvas, Menu menu, string name, string title, string back, int count, Mode mode)
    {
        var panel = Screen2D(canvas, name, Screen);
        Heading(panel, title);
        BackButton(panel, back, () => menu.Menu_Function(back));
        var grid = UiRect.Create(panel, "Levels").Centered(new Vector2(1000, 460), new Vector2(0, 30));
        var anim = panel.AddComponent<Animator>();
        // The level grid slides in from the right as the panel opens.
        anim.AddState("Enter", new ProceduralClip("Enter", 0.45f, false, (o, t) =>
        {
            if (o.FindChild("Levels")?.GetComponent<UiRect>() is { } r)
            {
                // The offset shrinks with the square of the time left, so the slide is fast at
                // first and soft at the end. It starts at 500, is 500 * 0.25 = 125 halfway and
                // ends at 0. The y of 30 repeats the grid's own, or the grid would jump
                // vertically.
                float k = 1 - MathUtil.Clamp01(t / 0.45f);
                r.AnchoredPosition = new Vector2(500 * k * k, 30);
            }
        }));

        for (int i = 0; i < count; i++)
        {
            int col = i % MenuLayout.LevelColumns, row = i / MenuLayout.LevelColumns;
            // Centres the columns around 0. With five of them, level 7 is column 2 of row 1,
            // giving x = (2 - 2) * 190 = 0 and y = -120 + 200 = 80; level 0 lands at -380, -120.
            var at = new Vector2((col - (MenuLayout.LevelColumns - 1) / 2f) * 190, -120 + row * 200);
            // A copy for the lambdas. A for loop has a single i shared by its closures, so without
            // this each button would ask for the value of i after the loop has ended.
            int level = i;
            // Taxi and parking share one number range, so a parking position is shifted by
            // LevelNumbers.FirstParking. Stunt levels have their own numbering and go to a
            // separate function.
            Action press = mode switch
            {
                Mode.Taxi => () => menu.Level_Function(level),
                Mode.Parking => () => menu.Level_Function(level + LevelNumbers.FirstParking),
                _ => () => menu.Level_Function1(level),
            };
            // The object's name is the position counted from 0, while the caption added below
            // counts from 1. The first button is therefore named "0" and reads "1".
            var button = UiKit.BareButton(grid.Object, i.ToString(CultureInfo.InvariantCulture), new Vector2(150, 150), at, press, LevelFace);
            // The first child is the lock overlay; the taxi list hides it on open levels, the others keep it hidden.
            // Its button offers a rewarded ad that opens the level: greyed, its padlock and offer hidden,
            // until an ad is there to watch; a press on it meanwhile still says how the level opens.
            var overlay = UiKit.BareButton(button.Object, "Lock", new Vector2(150, 150), Vector2.Zero, () => { }, new Color(0, 0, 0, 170));
            UiKit.Picture(overlay.Object, "Padlock", new Vector2(48, 48), new Vector2(46, -46), Color.White, "lock");
            var offer = UiKit.Picture(overlay.Object, "Ad", new Vector2(64, 30), new Vector2(-40, 50), UiKit.ButtonColor);
            offer.CornerRadius = 15;
            var offerText = UiKit.Label(offer.Object, "Text", "AD", new Vector2(64, 30), Vector2.Zero, 20);
            offerText.Color = new Color(30, 30, 30);
            offerText.RaycastTarget = false;
            overlay.Object.AddComponent<PointerTrigger>();
            overlay.Object.AddComponent<RewardReadyCheck>();
            // Taxi levels start covered and are opened by their unlock component, so a level is
            // not briefly playable before that check. The other two lists start uncovered.
            overlay.Object.SetActive(mode == Mode.Taxi);
            // White numbers stay readable on the open face and over the lock picture alike.
            UiKit.Caption(button.Object, (i + 1).ToString(CultureInfo.InvariantCulture), 56).Color = Color.White;
            // Added once the overlay and captions are in place, so the component finds its button
            // complete. Each list has a class of its own behind the common LevelButtonBase.
            LevelButtonBase unlock = mode switch
            {
                Mode.Taxi => button.Object.AddComponent<LevelUnlock>(),
                Mode.Parking => button.Object.AddComponent<LevelUnlock1>(),
                _ => button.Object.AddComponent<LevelUnlock2>(),
            };
            unlock.Locked = "lock";
        }
        var note = panel.AddComponent<LockedNote>();
        var box = UiKit.Panel(panel, "LockedNote", new Color(16, 22, 32, 235), 0);
        // Anchored to the bottom edge with a gap of BottomBannerClear, so the note can be read
        // above a banner ad. Its box is hidden until there is something to say.
        box.GetComponent<UiRect>()!.Anchored(Alignment.Bottom, new Vector2(760, 64), new Vector2(0, BottomBannerClear));
        box.GetComponent<Image>()!.CornerRadius = 14;
        note.Box = box;
        note.Text = UiKit.Label(box, "Text", "", new Vector2(740, 56), Vector2.Zero, 28);
        note.Text.Color = new Color(255, 204, 40);
        box.SetActive(false);
        panel.SetActive(false);
        return panel;
    }

    static SceneObject BuildBuyPanel(SceneObject canvas, Menu menu)
    {
        var panel = Screen2D(canvas, "VehicleBuyPanel", Screen);
        var card = UiKit.Panel(panel, "Card", Card, 0);
        card.GetComponent<UiRect>()!.Centered(new Vector2(640, 320));
        var question = UiKit.Label(card, "Question", "Buy this car?", new Vector2(580, 90), new Vector2(0, -70), 40);
        // The question label is handed to a component on the panel, so the wording can be changed
        // for the car on offer. The text given above is the starting text.
        panel.AddComponent<BuyPriceLabel>().label = question;
        // Both answers go to TruckbuyFunction and not to Menu_Function, which handles the same two
        // names for the quit question.
        UiKit.Button(card, "Yes", "Buy", new Vector2(200, 72), new Vector2(-120, 80), () => menu.TruckbuyFunction("Yes"), Good);
        UiKit.Button(card, "No", "Not now", new Vector2(200, 72), new Vector2(120, 80), () => menu.TruckbuyFunction("No"), Quiet);
        return panel;
    }

    static SceneObject BuildNoCash(SceneObject canvas, Menu menu)
    {
        var panel = Screen2D(canvas, "nocash", Screen);
        var card = UiKit.Panel(panel, "Card", Card, 0);
        card.GetComponent<UiRect>()!.Centered(new Vector2(640, 320));
        UiKit.Label(card, "Message", "Not enough cash yet.\nWin levels to earn more.", new Vector2(580, 120), new Vector2(0, -60), 36);
        // The two ways of closing this panel use different functions: "Ok" goes through the
        // purchase dispatcher and the corner cross through nocashfunction. A change to what
        // happens on closing has to cover both.
        UiKit.Button(card, "Ok", "OK", new Vector2(200, 72), new Vector2(0, 90), () => menu.TruckbuyFunction("Ok"), Good);
        var close = UiKit.Button(card, "NoCashBack", "", new Vector2(56, 56), Vector2.Zero, () => menu.nocashfunction("NoCashBack"), Quiet);
        close.GetComponent<UiRect>()!.Anchored(Alignment.TopRight, new Vector2(56, 56), new Vector2(12, 12));
        // The cross is drawn as a picture on a button with an empty caption, so the button itself
        // still takes the press.
        UiKit.Picture(close.Object, "Cross", new Vector2(30, 30), Vector2.Zero, Color.White, "close");
        return panel;
    }

    static SceneObject BuildLoading(SceneObject canvas)
    {
        var panel = Screen2D(canvas, "Loading", Backdrop);
        UiKit.Label(panel, "Message", "Loading level...", new Vector2(800, 70), new Vector2(0, -40), 48);
        UiKit.Picture(panel, "Track", new Vector2(700, 22), new Vector2(0, 50), new Color(60, 66, 80));
        // Same size and place as the track and created after it, so the growing bar covers the
        // track from above.
        var bar = UiKit.Picture(panel, "Bar", new Vector2(700, 22), new Vector2(0, 50), Accent);
        var fill = panel.AddComponent<FillOverTime>();
        fill.bar = bar;
        // The bar is given a time of 4 seconds and no link to the loading itself, so it shows
        // elapsed time and not real progress.
        fill.seconds = 4f;
        return panel;
    }

    static SceneObject BuildLoadingAdPanel(SceneObject canvas)
    {
        // Over everything, and taking the pointer, so nothing is pressed while it is up.
        var panel = Screen2D(canvas, "LoadingAdPanel", new Color(0, 0, 0, 170));
        // The words and the sweep on a card of their own, so the dimmed screen's captions do not show through them.
        UiKit.Picture(panel, "Box", new Vector2(420, 150), new Vector2(0, 0), Card.WithAlpha(255)).CornerRadius = 16;
        // Placed above the middle of the box, with the moving sweep below it at 36. At 400 and 320
        // wide, both stay within the box's 420.
        UiKit.Label(panel, "Message", "Loading...", new Vector2(400, 60), new Vector2(0, -20), 36);
        LoadingSweep.Add(panel, new Vector2(0, 36), 320);
        return panel;
    }
}
