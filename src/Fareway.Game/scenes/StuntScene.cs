/*
 * Assembles the stunt scene in one pass, with each step feeding the next. The sky, sun and rain go
 * onto the manager first, because the cars' wheel spray later reads its rain object. All courses
 * are then built, which yields the finish camera lists and the layout the HUD is made from. The
 * cars take those lists and the HUD's parts, and return their clocks, one of which drives the
 * ghost. Build must therefore keep its order, and the manager ends up holding the levels, cars and
 * weather objects.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Characters;
using Fareway.Game.Play;
using Fareway.Game.Scenes.Parts;
using Fareway.Game.Scenes.Stunt;
using Fareway.Game.Stunt;
using Fareway.Game.Vehicles;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Scenes;

/// <summary>
/// The stunt scene (build scene 3): an arena of water with the eight courses over it (one shown at a
/// time, by the stunt manager), the four cars with their course triggers, the ghost of the best run,
/// the chase and finish cameras, the HUD and the panels.
/// </summary>
public static class StuntScene
{
    public static void Build(Scene scene)
    {
        var courses = StuntCourses.All;
        var store = scene.World.Store;
        int chosen = SavedValues.StuntLevel(store);

        var sm = scene.Create("StuntManager").AddComponent<StuntManager>();
        Look(scene, sm);
        var look = new CourseBuilder.Look();
        Arena(scene, look);

        var cameras = scene.Create("FinishCameras");
        var finishCams = new List<SceneObject>();
        var finishCameras = new List<SceneObject>();
        CourseLayout? chosenLayout = null;
        var builder = new CourseBuilder(look);
        foreach (var data in courses)
        {
            var layout = new CourseLayout(data);
            // The layout is matched by course number, while the signature below uses the same
            // value as a list index, so a course's Number has to equal its place in the list. With
            // no match the layout stays null and the HUD is built without one.
            if (data.Number == chosen) chosenLayout = layout;
            // One camera object and one camera group come back per course and are stored in course
            // order, so an index means the same course in Levels and in both lists.
            sm.Levels.Add(builder.Build(scene, data, layout, cameras, out var cam, out var cams));
            finishCams.Add(cam);
            finishCameras.Add(cams);
        }

        var hud = StuntHud.Build(scene, sm, chosenLayout);
        StuntDashboard.Prepare();
        // The cast to uint turns a negative number into a huge one, so a single comparison rejects
        // both ends: -1 becomes 4294967295 and gives signature 0.
        var signature = (uint)chosen < (uint)courses.Count ? StuntCourses.Signature(courses[chosen]) : 0;
        var clocks = BuildCars(scene, sm, hud, finishCams, finishCameras, chosen, signature);
        Ghost(scene, clocks, SavedValues.Vehicle(store));

        var main = scene.Create("MainCamera");
        var camera = main.AddComponent<Camera>();
        camera.Depth = 5;
        camera.FieldOfView = 64;
        camera.Far = 600;
        main.AddComponent<StuntCamera>();
        main.Transform.LocalPosition = new Vector3(0, 20, 180);
        // LookAt aims from the position set just above, so it has to come second. The view drops
        // 12 over a distance of 40, about 17 degrees downwards.
        main.Transform.LookAt(new Vector3(0, 8, 140));
    }

    static void Look(Scene scene, StuntManager sm)
    {
        sm.DaySky = new SkyMaterial { Top = new Color(64, 130, 214), Horizon = new Color(200, 222, 240), Bottom = new Color(60, 100, 140) };
        sm.NightSky = new SkyMaterial { Top = new Color(8, 12, 34), Horizon = new Color(36, 46, 80), Bottom = new Color(10, 14, 24) };
        sm.RainSky = new SkyMaterial { Top = new Color(82, 90, 104), Horizon = new Color(130, 138, 150), Bottom = new Color(60, 66, 74) };
        // The day sky is the starting look; the other two only wait on the manager.
        SkyLook.Show(scene.World.Render, sm.DaySky, 90, 420);

        sm.Directional_Light = WeatherParts.Sun(scene, -50, 30);
        sm.Rain = WeatherParts.Rain(scene);
    }

    /// <summary>The bay the courses stand in: water all round (a fail zone a little under its face), islands and stands at its edge.</summary>
    static void Arena(Scene scene, CourseBuilder.Look look)
    {
        var arena = scene.Create("Arena");
        City.Props.Box(arena, "Water", new Vector3(1400, 0.2f, 1400), new Vector3(0, -0.2f, -100), look.Water, solid: false);
        var water = arena.CreateChild("Splash");
        // The tag sits on the trigger's own object, apart from the visible water, which is not
        // solid.
        water.Tag = "Failed";
        water.Transform.LocalPosition = new Vector3(0, -1.5f, -100);
        City.Props.Trigger(water, new Vector3(1400, 3, 1400));

        // The fixed seed gives the same islands on every build. Sizes come out at 40 to 69 or 79
        // across and 2 to 5 high.
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.Tau;
            var at = new Vector3(MathF.Cos(a) * 330, 0, -100 + MathF.Sin(a) * 330);
            City.Props.Box(arena, "Island", new Vector3(40 + rng.Next(40), 2 + rng.Next(4), 30 + rng.Next(30)), at - new Vector3(0, 0.5f, 0), look.Island, solid: false, yaw: i * 25);
            // Every second island gets a stand, seven in all. The angle is turned from radians to
            // degrees: at i = 0 the stand is at x = 330 with yaw 90, so its long side runs along
            // z, across the line to the centre.
            if (i % 2 == 0)
                City.Props.Box(arena, "Grandstand", new Vector3(26, 8, 8), at + new Vector3(0, 2, 0), look.Stand, solid: false, yaw: -a * 180 / MathF.PI + 90);
        }
    }

    /// <summary>
    /// Builds cars 1 to 4 and returns their clocks in the same order, so car n has its clock at
    /// index n - 1. Ghost relies on this.
    /// </summary>
    static List<StuntClock> BuildCars(Scene scene, StuntManager sm, StuntHud.Parts hud, List<SceneObject> finishCams,
        List<SceneObject> finishCameras, int course, uint signature)
    {
        // Both clips are made once and shared by the four cars; each car has its own sources.
        var engineClip = new AudioClip("engine", 2f, "engine");
        var squealClip = new AudioClip("squeal", 1f, "squeal");
        var clocks = new List<StuntClock>();
        for (int number = 1; number <= 4; number++)
        {
            var (car, model, _) = PlayerCar.Build(scene, number, $"Car_{number}");
            // The shell grips nothing it scrapes (the tyres do the gripping): a car that meets a bend's
            // rail slides along it and drives on, where a grippy shell is pinned to the rail by its own
            // drive and sits there at a standstill.
            car.GetComponent<Body>()!.Friction = 0;
            CarLights.Fit(car, model.Design);
            // The spray is given half sizes measured from the car's middle, with the sideways one
            // drawn in by 0.2.
            WheelSpray.Fit(car, model.Design.BodySize.X / 2 - 0.2f, model.Design.BodySize.Z / 2, sm.Rain);
            NitroFlame.Fit(car, model.Design.BodySize.X / 2, model.Design.BodySize.Z / 2);
            var right = DoorClips.DriverDoor(model.DoorRight);
            right.Enabled = false;
            var (captain1, _, captain2) = PlayerCar.Driver(car, model);

            var sound = car.CreateChild("Sound");
            var engine = sound.AddComponent<SoundSource>();
            engine.Clip = engineClip;
            engine.Loop = true;
            // The loop starts silent, and its parent object is switched off as well, so the engine
            // is heard only once the object is active and the volume is raised.
            engine.Volume = 0;
            engine.PlayOnCreate = true;
            sound.SetActive(false);
            var voice = car.AddComponent<VehicleSound>();
            voice.Engine = engine;
            voice.Squeal = SquealLoop(sound, squealClip);

            var cp = car.AddComponent<CheckPoint>();
            cp.NoS_btn = hud.NoS_btn;
            cp.Go_Fast = hud.Go_Fast;
            // The entries are copied into the car's own lists here, so both lists must already be
            // full when the cars are built.
            cp.Finish_Cameras.AddRange(finishCameras);
            cp.FinishCam.AddRange(finishCams);
            cp.Captain1 = captain1;
            cp.Captain2 = captain2;
            cp.Car_Right_door = model.DoorRight;
            cp.Sound = sound;

            car.AddComponent<AirBalance>();
            car.AddComponent<RolloverWatch>();
            var clock = car.AddComponent<StuntClock>();
            clock.Course = course;
            clock.VehicleNumber = number;
            clock.Signature = signature;
            clocks.Add(clock);

            // Switched off only after everything is fitted. All four cars leave here inactive, so
            // one has to be activated before it can be driven.
            car.SetActive(false);
            sm.Cars.Add(car);
        }
        return clocks;
    }

    static void Ghost(Scene scene, List<StuntClock> clocks, int vehicle)
    {
        var root = scene.Create("Ghost");
        var ghost = root.AddComponent<GhostCar>();
        // Vehicle numbers start at 1 and list places at 0: vehicle 3 takes clocks[2]. A saved 0
        // wraps to a huge uint, fails the test and leaves the ghost without a clock.
        ghost.Clock = (uint)(vehicle - 1) < (uint)clocks.Count ? clocks[vehicle - 1] : null;
        var glass = new Material("Ghost", new Color(170, 220, 255, 90)) { Transparent = true, EmissiveColor = new Color(120, 190, 255), EmissiveStrength = 0.4f };
        for (int number = 1; number <= 4; number++)
        {
            var model = VehicleModels.Build(scene, root, number, VehicleUse.Gameplay, $"Ghost_{number}");
            foreach (var r in model.Root.GetComponentsInChildren<MeshRenderer>(includeHidden: true))
            {
                // Each material slot is filled with the same glass, so no part keeps its paint. A
                // renderer with an empty list still gets one slot.
                var slots = new Material?[Math.Max(1, r.Materials.Count)];
                Array.Fill(slots, glass);
                r.Materials = slots;
                // The ghost moves, so its meshes must not be treated as fixed scenery.
                r.IsStatic = false;
            }
            model.Root.SetActive(false);
            ghost.Models.Add(model.Root);
        }
    }

    static SoundSource SquealLoop(SceneObject parent, AudioClip clip)
    {
        var s = parent.CreateChild("Squeal").AddComponent<SoundSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Volume = 0;
        s.PlayOnCreate = true;
        return s;
    }
}
