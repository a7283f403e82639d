/*
 * Assembles the driving scene in code and hands its pieces to one GameManager, created early so
 * the later steps have somewhere to put their results. The order in Build matters: the look makes
 * the rain that the traffic and wheel spray take, the HUD comes before the levels and cars that
 * hold parts of it, and the closing wiring needs cameras and cars in place. Lists on the
 * GameManager are filled in level or vehicle order, so a position in them stands for a number.
 * PlayDirect is a separate way in, which checks and stores a choice and then loads the scene by
 * name.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Characters;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.Game.Play;
using Fareway.Game.Scenes.GamePlay;
using Fareway.Game.Scenes.Parts;
using Fareway.Game.Vehicles;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Scenes;

/// <summary>
/// The "GamePlay" scene shared by the taxi and parking levels: the district, the nineteen level
/// contents (shown one at a time by the level manager), the four player vehicles, the cameras, the HUD
/// and the end panels. Objects are named after the fields they fill; buttons after what they dispatch.
/// </summary>
public static class GamePlayScene
{
    /// <summary>
    /// Levels are numbered from 0, so a length is the last number plus one. LevelCount also spans
    /// the taxi slots that have no layout, which lets a level's number serve as its index.
    /// </summary>
    public const int LevelCount = LevelNumbers.LastParking + 1, TaxiListLength = LevelNumbers.LastTaxiSlot + 1;

    /// <summary>Clips made by the host's sound generators.</summary>
    sealed class Clips
    {
        public readonly AudioClip Door = new("door", 0.5f, "door");
        public readonly AudioClip Fail = new("fail", 1.2f, "chirp") { Description = "a falling, disappointed tune" };
        public readonly AudioClip Thanks = new("thanks", 0.9f, "chirp") { Description = "a cheerful thank-you" };
        public readonly AudioClip Horn = new("horn", 0.6f, "horn");
        /// <summary>
        /// The AudioClip arguments are a name, a length in seconds and the generator to use. Coin
        /// and Crash go to the cars as well as to other builders, so one instance is shared.
        /// </summary>
        public readonly AudioClip Coin = new("coin", 0.4f, "coin");
        public readonly AudioClip Crash = new("crash", 0.6f, "crash");
        public readonly AudioClip Engine = new("engine", 2f, "engine");
        public readonly AudioClip Bump = new("bump", 0.35f, "bump");
        public readonly AudioClip Starter = new("starter", 0.9f, "starter");
        public readonly AudioClip Squeal = new("squeal", 1f, "squeal");
        public readonly AudioClip Traffic = new("traffic", 8f, "traffic") { Description = "the city's distant traffic" };
        public readonly AudioClip RainOnRoof = new("rain", 4f, "rain") { Description = "rain drumming on the car's roof" };

        /// <summary>Each car's own horn, from the hatch's bright beep to the van's low blare.</summary>
        public AudioClip HornOf(int vehicle) => new($"horn_{vehicle}", 0.6f, $"horn_{vehicle}");
    }

    /// <summary>
    /// Plays a level straight from the command line, as the menu would start it: writes the choice into
    /// the saved keys and the menu's level number, then loads "GamePlay". Values outside the game's
    /// ranges are refused with the reason, and nothing is written.
    /// </summary>
    public static string? PlayDirect(World world, int level, int vehicle = 1, int weather = 0)
    {
        // The three checks come before the first write, so a refused call leaves the store and the
        // menu's level number as they were. The caller tells the outcomes apart by the result: a
        // reason on refusal, null once the load has been asked for.
        if (!LevelNumbers.IsTaxiLevel(level) && !LevelNumbers.IsParkingLevel(level))
            return $"level {level} is not a taxi ({LevelNumbers.FirstTaxi}-{LevelNumbers.LastTaxi}) or parking ({LevelNumbers.FirstParking}-{LevelNumbers.LastParking}) level";
        if (vehicle is < 1 or > 4) return $"vehicle {vehicle} is not 1-4";
        if (weather is < 0 or > 2) return $"weather {weather} is not 0 (day), 1 (night) or 2 (rain)";
        var store = world.Store;
        store.SetInt(SavedKeys.Level_No, level);
        store.SetInt(SavedKeys.Vehicle_No, vehicle);
        store.SetInt(SavedKeys.Weather, weather);
        // The menu's static level number is set next to the saved key, as a menu start would leave
        // both. Keep this ahead of the Load call, so the scene cannot start with the previous
        // choice.
        Frontend.Menu.levelnum = level;
        world.Scenes.Load(GameScenes.GamePlay);
        return null;
    }

    /// <summary>
    /// GameScenes registers this as the builder of "GamePlay", so loading that name leads here. Its
    /// results are the objects left in the scene, the references on the GameManager and the look
    /// set on the world's renderer.
    /// </summary>
    public static void Build(Scene scene)
    {
        var district = LevelFiles.District;
        // Keyed by level number for the loop below. Two entries with the same number make
        // ToDictionary throw, so a duplicate in the level data stops the scene from building.
        var levels = LevelFiles.Levels.Levels.ToDictionary(l => l.Number);
        var palette = new Palette();
        var clips = new Clips();

        var gm = scene.Create("GameManager").AddComponent<GameManager>();
        var route = scene.Create("MyPathManager").AddComponent<MyPathManager>();

        // Look fills gm.Rain, which TrafficSpray, WheelSpray and the ambience read further down.
        // Moved after them, it would leave them holding no rain.
        Look(scene, gm, palette);
        CityTextures.AddTo(scene.World.Render, district);

        var city = scene.Create("City_Pre");
        var cityBuilder = new CityBuilder(district, palette, city);
        cityBuilder.Build();
        gm.StreetLights = cityBuilder.StreetLights;
        var traffic = city.CreateChild("Traffic");
        new TrafficBuilder(district).Traffic(scene, traffic, clips.Crash);
        TrafficSpray.Fit(traffic, gm.Rain);
        gm.City_Pre = city;

        // Built before the levels and the vehicles, because LevelBuilder takes the HUD and the
        // cars keep references to its cash, health and emoji parts.
        var hud = Hud.Build(scene, gm, district, clips.Horn);

        var cutScenes = scene.Create("CutScenes");
        // Goes through every number without a gap, so gm.Levels[n] and route.CheckPointManage[n]
        // belong to level n. Skipping a number that has no data would shift the later levels,
        // which is why a placeholder is built instead.
        for (int n = 0; n < LevelCount; n++)
        {
            var data = levels.GetValueOrDefault(n) ?? Placeholder(n);
            var level = new LevelBuilder(scene, palette, hud).Build(data);
            gm.Levels.Add(level.Root);
            route.CheckPointManage.Add(level.Route.Transform);
            // Openings are made for the taxi list alone. Since that list starts at 0, the rider,
            // camera, message and time lists can be indexed by level number too, but they end at
            // TaxiListLength.
            if (n < TaxiListLength) CutScene(cutScenes, gm, data, level.Root);
        }

        var flash = HitFlashOverlay.Build(scene);
        BuildVehicles(scene, gm, palette, clips, hud);
        Cameras(scene, gm, hud);
        GuideArrow(scene, gm, palette);
        Sounds(scene, gm, clips);

        // Wiring that crosses the pieces waits until here: the chase camera exists after Cameras
        // and gm.Vehicles is filled by BuildVehicles. The four cars share the one camera and the
        // one flash overlay.
        var chase = gm.DriveMainCamera!.GetComponent<DrivingCamera>();
        scene.Create("ParkingAssist").AddComponent<ParkingAssist>().Camera = chase;
        foreach (var car in gm.Vehicles)
        {
            var hits = car.GetComponent<HitFeedback>()!;
            hits.Camera = chase;
            hits.Flash = flash;
        }
    }

    // ---- look and weather ----

    static void Look(Scene scene, GameManager gm, Palette palette)
    {
        gm.DaySky = new SkyMaterial { Top = new Color(74, 136, 210), Horizon = new Color(196, 218, 236), Bottom = new Color(96, 104, 100) };
        gm.NightSky = new SkyMaterial { Top = new Color(8, 12, 32), Horizon = new Color(34, 44, 74), Bottom = new Color(14, 16, 22) };
        gm.RainSky = new SkyMaterial { Top = new Color(84, 92, 104), Horizon = new Color(132, 140, 150), Bottom = new Color(66, 70, 76) };
        // The scene opens under the day sky. The night and rain skies are only prepared and stored
        // on the GameManager here.
        SkyLook.Show(scene.World.Render, gm.DaySky, 60, 270);

        gm.Directional_Light = WeatherParts.Sun(scene, -55, 35);
        gm.Rain = WeatherParts.Rain(scene);
        gm.NightLights.AddRange(palette.NightLights);
    }

    /// <summary>
    /// The short effects get one source apiece under a common holder, with their clip set but no
    /// instruction to start. The two ambience loops go through Loop instead and begin running at
    /// once.
    /// </summary>
    static void Sounds(Scene scene, GameManager gm, Clips clips)
    {
        var holder = scene.Create("Sounds");
        SoundSource Source(string name, AudioClip clip)
        {
            var s = holder.CreateChild(name).AddComponent<SoundSource>();
            s.Clip = clip;
            return s;
        }
        gm.DoorsSound = Source("DoorsSound", clips.Door);
        gm.FaildoopsSound = Source("FaildoopsSound", clips.Fail);
        gm.thankusound = Source("thankusound", clips.Thanks);
        gm.Horn = Source("Horn", clips.Horn);

        // The city's own sound, quiet under the car: distant traffic always, rain on the roof when it rains.
        var ambience = holder.CreateChild("Ambience").AddComponent<CityAmbience>();
        ambience.Traffic = Loop(holder, "TrafficHum", clips.Traffic);
        ambience.Rain = Loop(holder, "RainOnRoof", clips.RainOnRoof);
        ambience.Weather = gm.Rain;
    }

    /// <summary>
    /// Makes a looping source that starts on creation at volume 0. It runs unheard until some
    /// component raises the volume, so whoever takes the result also takes charge of its loudness.
    /// </summary>
    static SoundSource Loop(SceneObject parent, string name, AudioClip clip)
    {
        var s = parent.CreateChild(name).AddComponent<SoundSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Volume = 0;
        s.PlayOnCreate = true;
        return s;
    }

    // ---- the opening of each taxi level ----

    static void CutScene(SceneObject parent, GameManager gm, LevelData data, SceneObject level)
    {
        // A level without its own cut-scene data gets one worked out from its start pose, so the
        // code below can count on a figure, a camera and a look-at point.
        var cut = data.Cutscene ?? DefaultCutScene(data);
        var figure = Props.At(parent, $"Rider_{data.Number}", cut.Figure);
        // The one who waves in the opening is the passenger who boards: the level's own passenger, where
        // it waits (the cut-scene cameras look at that spot). A level with no fare gets a stand-in.
        if (level.FindChild("Rider")?.FindChild("Figure")?.GetComponent<Animator>() is { } passenger)
            figure.AddComponent<CutSceneWave>().Passenger = passenger;
        else Figures.Build(figure, new Color(250, 200, 60), Figures.Bye);
        // Figure and camera are both left hidden, so something has to activate them when the
        // opening plays.
        figure.SetActive(false);
        gm.Rider.Add(figure);

        var camObj = parent.CreateChild($"CCam_{data.Number}");
        var cam = camObj.AddComponent<Camera>();
        // Above the driving camera's 5 and the overview's -10, so an active cut-scene camera takes
        // precedence over both.
        cam.Depth = 10;
        cam.FieldOfView = 50;
        // Camera and LookAt are read as x, y, z. An array with fewer than three numbers fails here
        // while the scene is being built.
        camObj.Transform.LocalPosition = new Vector3(cut.Camera[0], cut.Camera[1], cut.Camera[2]);
        camObj.Transform.LookAt(new Vector3(cut.LookAt[0], cut.LookAt[1], cut.LookAt[2]));
        camObj.SetActive(false);
        gm.CCam.Add(camObj);

        // A level that is not a taxi ride still adds an empty string, so the message list stays in
        // step with the riders and cameras.
        gm.message.Add(data.IsTaxi ? data.Message : "");
        // Time holds minutes, then seconds, and a missing number counts as 0: { 2, 0 } gives 2 and
        // 0, while an empty array gives 0 and 0.
        gm.s_minutes.Add(data.Time.Length > 0 ? data.Time[0] : 0);
        gm.s_second.Add(data.Time.Length > 1 ? data.Time[1] : 0);
    }

    /// <summary>
    /// Places the opening relative to the start pose. In the car's own axes, where forward is -Z,
    /// the figure stands 3.5 to the left and 4 ahead, and the eye is 2 to the right, 2.6 up and 6
    /// behind. Both offsets are turned by the start yaw before the start position is added, so the
    /// framing is the same whichever way the car faces.
    /// </summary>
    static CutSceneData DefaultCutScene(LevelData data)
    {
        var at = LevelFiles.Ground(data.Start);
        var yaw = LevelFiles.Yaw(LevelFiles.YawOf(data.Start));
        var side = Vector3.Transform(new Vector3(-3.5f, 0, -4), yaw) + at;
        var eye = Vector3.Transform(new Vector3(2, 2.6f, 6), yaw) + at;
        return new CutSceneData { Figure = new[] { side.X, side.Z, LevelFiles.YawOf(data.Start) }, Camera = new[] { eye.X, eye.Y, eye.Z }, LookAt = new[] { side.X, 1.2f, side.Z } };
    }

    /// <summary>Levels of the list not yet laid out in this district: a short drive to a marked stop, or a free bay.</summary>
    static LevelData Placeholder(int n)
    {
        // The taxi form sets no cut scene, so CutScene falls back on DefaultCutScene for it. The
        // parking form needs a bay and gives no time or message.
        bool taxi = LevelNumbers.IsTaxiSlot(n);
        return taxi
            ? new LevelData
            {
                Number = n, Mode = "taxi", Start = new float[] { -33, 60, 0 }, Time = new[] { 2, 0 },
                Message = "This fare's street is still being built. Drive to the marked stop on Mill Lane.",
            }
            : new LevelData { Number = n, Mode = "parking", Start = new float[] { 45, 60, -90 }, Bay = new float[] { 77, 39.8f, 0 } };
    }

    // ---- the player's vehicles ----

    static void BuildVehicles(Scene scene, GameManager gm, Palette palette, Clips clips, Hud.Parts hud)
    {
        // Vehicles are numbered from 1 but listed from 0, so vehicle 3 is gm.Vehicles[2]. Keep the
        // loop in ascending order for that to hold.
        for (int number = 1; number <= 4; number++)
        {
            var (car, model, handling) = PlayerCar.Build(scene, number, $"Vehicle_{number}");

            CarLights.Fit(car, model.Design);
            WheelSpray.Fit(car, model.Design.BodySize.X / 2 - 0.2f, model.Design.BodySize.Z / 2, gm.Rain);
            var control = car.AddComponent<Control>();
            car.AddComponent<SoundSource>();
            // Both door animators are switched off at once, so neither door moves until its
            // animator is enabled.
            var left = DoorClips.PassengerDoor(model.DoorLeft);
            left.Enabled = false;
            var right = DoorClips.DriverDoor(model.DoorRight);
            right.Enabled = false;
            control.Car_Left_door = model.DoorLeft;
            control.anim = left;
            control.Car_Right_door = model.DoorRight;
            control.Cash = hud.CashPopup;
            control.Health = hud.Health;
            (control.Emoji1, control.Emoji2, control.Emoji3) = (hud.Emoji1, hud.Emoji2, hud.Emoji3);
            control.Collect = clips.Coin;
            control.Damage = clips.Crash;
            control.change = palette.Warning;

            // The driver and the Control share the left door and its animator, so both act on the
            // same door and not on separate copies.
            var (captain1, driver, captain2) = PlayerCar.Driver(car, model);
            driver.anim = left;
            driver.Car_Left_door = model.DoorLeft;
            driver.Exiting = Figures.Existing;
            control.Captain1 = captain1;
            control.Captain2 = captain2;

            var arrow = car.CreateChild("Arrow");
            arrow.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
            Props.Part(arrow, "Mesh", Mesh.Cylinder(0.4f, 0.1f, 3), palette.Arrow, Vector3.Zero);
            control.Arrow = arrow;

            // The engine and squeal loops live on a child of their own, apart from the source on
            // the car itself, so control.Sound can reach them as one object.
            var sound = car.CreateChild("Sound");
            var engine = sound.AddComponent<SoundSource>();
            engine.Clip = clips.Engine;
            engine.Loop = true;
            engine.Volume = 0;
            engine.PlayOnCreate = true;
            control.Sound = sound;
            var voice = car.AddComponent<VehicleSound>();
            voice.Engine = engine;
            voice.Squeal = Loop(sound, "Squeal", clips.Squeal);
            voice.Horn = clips.HornOf(number);
            voice.Starter = clips.Starter;
            car.AddComponent<ImpactMeter>();
            var hits = car.AddComponent<HitFeedback>();
            hits.Crash = clips.Crash;
            hits.Bump = clips.Bump;

            // Confetti falls from a 3 by 4 area 3 above the car's origin. At 2.5 down over a
            // lifetime of 1.6 a piece drops 4, enough to pass the height it started from. The
            // holder stays hidden until the effect is wanted.
            var particles = car.CreateChild("Particles");
            particles.Transform.LocalPosition = new Vector3(0, 3, 0);
            var confetti = particles.AddComponent<ParticleEmitter>();
            confetti.Area = new Vector3(3, 0.5f, 4);
            confetti.Velocity = new Vector3(0, -2.5f, 0);
            confetti.Rate = 120;
            confetti.Lifetime = 1.6f;
            confetti.Size = 0.12f;
            confetti.Color = new Color(255, 214, 60, 230);
            particles.SetActive(false);
            control.Particles = particles;

            // Both values are half sizes, including len, since the body is centred on the car's
            // origin. The lamps therefore sit at the front corners, at -Z.
            float halfWidth = model.Design.BodySize.X / 2;
            float len = model.Design.BodySize.Z / 2;
            control.IndicateLeft = Lamp(car, "IndicateLeft", new Vector3(-halfWidth, 0.75f, -len), palette.Indicator);
            control.IndicateRight = Lamp(car, "IndicateRight", new Vector3(halfWidth, 0.75f, -len), palette.Indicator);

            var icon = car.CreateChild("mapicn");
            // A flat plate 0.05 above the car's height, so it clears the roof for any of the
            // models.
            Props.Part(icon, "Mesh", Mesh.Box(0.9f, 0.04f, 1.6f), palette.MapIcon, new Vector3(0, handling.Height + 0.05f, 0));
            control.mapicn = icon;

            var zone = car.CreateChild("Parking_Zone");
            zone.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
            // The trigger's width and length are twice Parking_script.ZoneHalf, so the zone and
            // the script that reads it change together.
            Props.Trigger(zone, new Vector3(2 * Parking_script.ZoneHalf, 1f, 2 * Parking_script.ZoneHalf));
            zone.AddComponent<Parking_script>();

            // All four cars end hidden. One has to be activated before there is anything to drive.
            car.SetActive(false);
            gm.Vehicles.Add(car);
        }
    }

    /// <summary>
    /// The offset goes to the mesh part and the lamp object stays at the car's origin. Switching
    /// that object on or off shows or hides the light.
    /// </summary>
    static SceneObject Lamp(SceneObject car, string name, Vector3 at, Material material)
    {
        var obj = car.CreateChild(name);
        Props.Part(obj, "Mesh", Mesh.Box(0.22f, 0.14f, 0.1f), material, at);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// The arrows ahead of the car toward the route point shown now: "CC" for the taxi rides (the level
    /// manager hides it in parking levels), "BayArrow" toward the bay in the parking levels.
    /// </summary>
    static void GuideArrow(Scene scene, GameManager gm, Palette palette)
    {
        gm.CC = Arrow(scene, "CC", palette.Arrow, parking: false);
        Arrow(scene, "BayArrow", palette.Arrow, parking: true);
    }

    /// <summary>
    /// The model is built pointing along -Z: the head is centred at -0.55 and the shaft runs behind
    /// it from -0.3 to 1.2. Turning the holder or the model therefore aims the head.
    /// </summary>
    static SceneObject Arrow(Scene scene, string name, Material material, bool parking)
    {
        var holder = scene.Create(name);
        var model = holder.CreateChild("Model");
        Props.Part(model, "Shaft", Mesh.Box(0.5f, 0.1f, 1.5f), material, new Vector3(0, 0, 0.45f));
        var head = Props.Part(model, "Head", Mesh.Cylinder(0.95f, 0.1f, 3), material, new Vector3(0, 0, -0.55f));
        // One corner of the three-sided plate points forward.
        head.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var arrow = holder.AddComponent<GuideArrow>();
        arrow.Model = model;
        arrow.ForParking = parking;
        return holder;
    }

    static void Cameras(Scene scene, GameManager gm, Hud.Parts hud)
    {
        var drive = scene.Create("DriveMainCamera");
        var cam = drive.AddComponent<Camera>();
        cam.Depth = 5;
        cam.FieldOfView = 60;
        cam.Far = 400;
        // Walls and traffic between the car and the lens pull it in; C swaps to the high view (parking).
        var chase = drive.AddComponent<DrivingCamera>();
        chase.Distance = 7f;
        chase.Height = 3f;
        chase.LookHeight = 1.2f;
        // Repeats the 60 given to the camera component above. Change the two together, or the
        // resting view will not match what the camera starts with.
        chase.FieldOfView = 60;
        chase.WidenFieldOfView = 12;
        chase.WidenDistance = 1.8f;
        chase.WidestAtSpeed = 22;
        var rig = drive.AddComponent<ChosenCarRig>();
        rig.Camera = chase;
        rig.Buttons = hud.Buttons;
        gm.DriveMainCamera = drive;

        // Seen only while no other camera is: the town from above, behind the opening panels.
        var overview = scene.Create("Cam2");
        var c2 = overview.AddComponent<Camera>();
        // The lowest depth of the scene's cameras built here, so the driving and cut-scene cameras
        // win whenever one of them is active.
        c2.Depth = -10;
        c2.Far = 500;
        overview.Transform.LocalPosition = new Vector3(0, 120, 150);
        overview.Transform.LookAt(Vector3.Zero);
        gm.Cam2 = overview;
    }
}
