// Helper process for the desktop host's tests: a window can only be opened once per process, and a
// failed one must not take the test run with it.
//
//   DesktopChild run [window options]   runs the host's own loop on a one-scene world that quits
//                                       after a few frames; exit code as the host returns it
//   DesktopChild shots OUTDIR           opens a window on a small lit scene with UI, clicks a
//                                       button, types into a field, repaints a car, and saves a
//                                       screenshot after each; prints "rect NAME x y w h" lines
//                                       (window pixels) and "stat NAME VALUE" lines
//   DesktopChild details OUTDIR         a row of small details (a 150 m draw distance) and plain
//                                       posts at 40, 130 and 220 m, saved with details left out
//                                       far away and drawn at every distance; prints "point NAME x y"
//                                       and "stat NAME VALUE" lines
//   DesktopChild lights OUTDIR          a dark street with a lamp's pool of light and a car's beam,
//                                       saved dry ("dry.png") and wet ("wet.png") and with the lights
//                                       out ("off.png"); prints "point NAME x y" and "stat NAME VALUE" lines
//   DesktopChild city                  the game's city in each weather from a street and from the
//                                       air; prints "stat bytes_VIEW_WEATHER N", what the window's
//                                       frames allocated there
//   DesktopChild moving OUTDIR          a street of moving cars (paint, a thinning cabin, turning
//                                       wheels, a glowing lamp, a stretched bumper) saved with the
//                                       moving parts merged and drawn one by one, then a switch to an
//                                       empty scene; prints "point NAME x y" and "stat NAME VALUE" lines
//   DesktopChild fonts                  draws a line at each size the font is rasterised ahead at, once
//                                       from the sizes made ahead and once from sizes loaded when drawn;
//                                       prints "stat ink_SIZE N" and "stat differ_SIZE N" (pixels) lines
//   DesktopChild glyphquads             draws a line at whole and shrunk sizes with glyph quads cut to
//                                       their filtered reach and whole; prints "stat ink_SIZE N" and
//                                       "stat differ_SIZE N" (pixels) lines
//   DesktopChild covers OUTDIR          see-through panels wholly, partly and not under opaque boxes,
//                                       at whole and part pixels, saved with what the boxes cover left
//                                       out ("skipped.png") and drawn ("whole.png"); prints "stat NAME VALUE"
//   DesktopChild order OUTDIR           walls, blocks and a marking lying on the ground at its very
//                                       height, saved with the solid batches drawn for depth
//                                       ("depth.png") and in the order merged ("merged.png"); prints
//                                       "point NAME x y" and "stat NAME VALUE" lines
using System.Globalization;
using System.Numerics;
using Fareway.Desktop;
using Fareway.Engine;

// The city takes longer: three loads of the game's scene and over a thousand frames of it.
var watchdog = new Thread(() => { Thread.Sleep(TimeSpan.FromSeconds(args is ["city", ..] ? 240 : 90)); Environment.Exit(3); }) { IsBackground = true };
watchdog.Start();

if (args.Length >= 1 && args[0] == "run")
{
    if (!DesktopOptions.TryParse(args[1..], out var options, out var errors))
    {
        foreach (var e in errors) Console.Error.WriteLine(e);
        return 64;
    }
    var world = new World();
    world.Scenes.AddToBuildList("Quick", scene => scene.Create("Quitter").AddComponent<QuitAfterFrames>());
    int code = DesktopHost.Run(world, options, Console.Error);
    if (code == 0) Console.WriteLine($"frames {world.Time.FrameCount}");
    return code;
}

if (args.Length == 2 && args[0] == "shots")
{
    return InWindow(world =>
    {
        world.Scenes.AddToBuildList("Showcase", Showcase.Build);
    }, (world, window) =>
    {
        var dir = args[1];
        string? Shot(string name) => window.TakeScreenshot(Path.Combine(dir, name));

        Frames(world, window, 3);
        Fail(Shot("scene.png"));
        Stat("batches", window.Scene.BatchCount);
        Stat("drawcalls", window.Scene.DrawCalls);
        Stat("particles", window.Scene.Particles.LiveParticles);
        Stat("ui", window.Ui.DrawnElements);
        // A steady frame of the lit scene and its labels, drawn and shown, makes no garbage.
        // The least of three windows: a one-off (a list growing once) may land in one of them.
        Frames(world, window, 30);
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) window.Present();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Stat("present_bytes", least);

        var box = window.Letterbox;
        foreach (var name in new[] { "Title", "m_counterLabel", "NameInput", "Add" })
        {
            var r = box.ToWindow(UiRect.RectOf(world.Find(name)!));
            Console.WriteLine(FormattableString.Invariant($"rect {name} {r.X:0} {r.Y:0} {r.Width:0} {r.Height:0}"));
        }

        Click(world, UiRect.RectOf(world.Find("Add")!).Center);
        Frames(world, window, 2);
        Click(world, UiRect.RectOf(world.Find("NameInput")!).Center);
        world.Input.Type("Zoë Ödön");
        Frames(world, window, 2);
        Fail(Shot("typed.png"));
        Stat("counter", world.Find("m_counterLabel")!.GetComponent<TextLabel>()!.Text);

        var car = world.Find("Car")!.GetComponent<MeshRenderer>()!;
        var painted = new Material("paint", new Color(30, 200, 60));
        car.Material = painted;
        var building = world.Find("Block_0_0")!.GetComponent<MeshRenderer>()!;
        building.Material = painted;
        Frames(world, window, 2);
        Fail(Shot("painted.png"));
        Stat("batches", window.Scene.BatchCount);
        Stat("uploads", window.Scene.Meshes.Uploads);
        var carAt = ProjectToWindow(world, window, world.Find("Car")!.Transform.Position);
        Console.WriteLine(FormattableString.Invariant($"point Car {carAt.X:0} {carAt.Y:0}"));
    });
}

if (args.Length == 2 && args[0] == "details")
{
    return InWindow(world =>
    {
        world.Scenes.AddToBuildList("Details", Details.Build);
    }, (world, window) =>
    {
        Frames(world, window, 3);
        Fail(window.TakeScreenshot(Path.Combine(args[1], "near.png")));
        Stat("batches", window.Scene.DrawnBatches);
        window.Scene.DetailDistance = false;
        Frames(world, window, 2);
        Fail(window.TakeScreenshot(Path.Combine(args[1], "all.png")));
        Stat("batches_all", window.Scene.DrawnBatches);
        foreach (var name in new[] { "Detail_40", "Detail_130", "Detail_220", "Post_220" })
        {
            var at = ProjectToWindow(world, window, world.Find(name)!.Transform.Position);
            Console.WriteLine(FormattableString.Invariant($"point {name} {at.X:0} {at.Y:0}"));
        }
    });
}

if (args.Length == 2 && args[0] == "lights")
{
    return InWindow(world =>
    {
        world.Scenes.AddToBuildList("Lights", Lights.Build);
    }, (world, window) =>
    {
        Frames(world, window, 3);
        Fail(window.TakeScreenshot(Path.Combine(args[1], "dry.png")));
        Stat("light_quads", window.Scene.LightPools.Quads);
        Stat("draw_calls", window.Scene.DrawCalls);
        world.Render.Wetness = 1;
        Frames(world, window, 2);
        Fail(window.TakeScreenshot(Path.Combine(args[1], "wet.png")));
        Stat("light_quads_wet", window.Scene.LightPools.Quads);
        Stat("streaks_wet", window.Scene.LightPools.Streaks);
        Stat("draw_calls_wet", window.Scene.DrawCalls);
        // Wet by day: the sun up, the lamp left on.
        var sun = world.CreateObject("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 0.3f;
        world.Render.Sun = sun;
        Frames(world, window, 2);
        Stat("streaks_wet_day", window.Scene.LightPools.Streaks);
        world.Render.Sun = null;
        world.Destroy(sun.Object);
        world.Render.Wetness = 0;
        foreach (var l in world.FindComponents<Light>()) l.Intensity = 0;
        Frames(world, window, 2);
        Fail(window.TakeScreenshot(Path.Combine(args[1], "off.png")));
        Stat("draw_calls_off", window.Scene.DrawCalls);
        foreach (var (name, at) in Lights.Points)
        {
            var p = ProjectToWindow(world, window, at);
            Console.WriteLine(FormattableString.Invariant($"point {name} {p.X:0} {p.Y:0}"));
        }
    });
}

if (args.Length == 2 && args[0] == "moving")
{
    return InWindow(world =>
    {
        world.Scenes.AddToBuildList("Street", Street.Build);
        world.Scenes.AddToBuildList("Empty", scene => scene.Create("Camera").AddComponent<Camera>());
    }, (world, window) =>
    {
        Frames(world, window, 20);
        world.Time.TimeScale = 0; // the same poses in both pictures
        window.Present();
        Fail(window.TakeScreenshot(Path.Combine(args[1], "merged.png")));
        Stat("drawcalls", window.Scene.DrawCalls);
        Stat("batches", window.Scene.DrawnBatches);
        Stat("meshes", window.Scene.Meshes.Count);
        // The least of three windows, as for the showcase: a one-off may land in one of them.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) window.Present();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Stat("present_bytes", least);
        window.Scene.MergeMoving = false;
        window.Present();
        Fail(window.TakeScreenshot(Path.Combine(args[1], "apart.png")));
        Stat("drawcalls_apart", window.Scene.DrawCalls);
        // A car hidden and shown again between frames leaves the picture and comes back to it.
        var hidden = world.Find("Car_1")!;
        hidden.SetActive(false);
        window.Present();
        Stat("drawcalls_car_hidden", window.Scene.DrawCalls);
        hidden.SetActive(true);
        window.Present();
        Stat("drawcalls_car_shown", window.Scene.DrawCalls);
        // A part made after the renderer has listed what moves is drawn from its first frame.
        var late = world.CreateObject("Late");
        late.Transform.LocalPosition = new Vector3(0, 0, -16);
        Street.Part(late, "Body", Mesh.Box(1.8f, 0.7f, 4.2f), new Material("Paint", new Color(200, 30, 200)), new Vector3(0, 0.65f, 0));
        window.Present();
        Stat("drawcalls_late_part", window.Scene.DrawCalls);
        foreach (var name in new[] { "Car_0/Body", "Car_0/Lamp", "Car_0/Bumper", "Car_1/Body", "Car_3/Body" })
        {
            var at = ProjectToWindow(world, window, world.Find(name.Split('/')[0])!.Transform.Find(name.Split('/')[1])!.Position);
            Console.WriteLine(FormattableString.Invariant($"point {name} {at.X:0} {at.Y:0}"));
        }
        world.Scenes.Load("Empty");
        world.ApplyPending();
        world.Step(1.0 / 60);
        window.Present();
        Stat("meshes_after_switch", window.Scene.Meshes.Count);
    });
}

if (args.Length == 1 && args[0] == "fonts")
{
    return InWindow(world => world.Scenes.AddToBuildList("Empty", _ => { }), (world, window) =>
    {
        var metrics = Fareway.Desktop.Ui.FontMetrics.Load(Fareway.Desktop.Ui.FontMetrics.DefaultFontPath);
        var sizes = Fareway.Desktop.Ui.FontAtlas.OpeningSizes;
        using var ahead = new Fareway.Desktop.Ui.FontAtlas(metrics, Fareway.Desktop.Ui.FontAtlas.RasteriseAhead(metrics.Path, sizes));
        using var loaded = new Fareway.Desktop.Ui.FontAtlas(metrics);
        const string line = "Fareway Taxi 42 Ωμέγα Жук €…";
        foreach (var size in sizes)
        {
            var a = Lettered(ahead, size);
            var b = Lettered(loaded, size);
            Stat($"ink_{size}", a.Count(c => c.R > 0));
            Stat($"differ_{size}", a.Zip(b).Count(p => !p.First.Equals(p.Second)));
        }

        static Raylib_cs.Color[] Lettered(Fareway.Desktop.Ui.FontAtlas atlas, int size)
        {
            var target = Raylib_cs.Raylib.LoadRenderTexture(size * 24, size * 2);
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            atlas.DrawLine(line, new Vector2(4, 4), size, Raylib_cs.Color.White);
            Raylib_cs.Raylib.EndTextureMode();
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            var colors = new Raylib_cs.Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++) colors[y * image.Width + x] = Raylib_cs.Raylib.GetImageColor(image, x, y);
            Raylib_cs.Raylib.UnloadImage(image);
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            return colors;
        }
    });
}

if (args.Length == 1 && args[0] == "glyphquads")
{
    return InWindow(world => world.Scenes.AddToBuildList("Empty", _ => { }), (world, window) =>
    {
        var metrics = Fareway.Desktop.Ui.FontMetrics.Load(Fareway.Desktop.Ui.FontMetrics.DefaultFontPath);
        using var atlas = new Fareway.Desktop.Ui.FontAtlas(metrics);
        const string line = "Fareway Taxi 42 Ωμέγα Жук €… to passenger 52 m";
        // Sizes drawn from an atlas of their own size and ones shrunk from the next size up, at whole and part pixels.
        foreach (var (size, x, y) in new[] { (16f, 4f, 4f), (20f, 4.5f, 3.25f), (24f, 7.75f, 4f), (13.5f, 4f, 4.5f), (37f, 5.2f, 6.6f), (96f, 4f, 4f) })
        {
            atlas.TrimGlyphQuads = true;
            var trimmed = Lettered(atlas, size, x, y);
            atlas.TrimGlyphQuads = false;
            var full = Lettered(atlas, size, x, y);
            string key = size.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Stat($"ink_{key}", full.Count(c => c.R > 0));
            Stat($"differ_{key}", trimmed.Zip(full).Count(p => !p.First.Equals(p.Second)));
        }

        // Over a coloured ground, so a glyph quad's clear edge blended or not would show.
        static Raylib_cs.Color[] Lettered(Fareway.Desktop.Ui.FontAtlas atlas, float size, float x, float y)
        {
            var target = Raylib_cs.Raylib.LoadRenderTexture((int)(size * 28), (int)(size * 2));
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(40, 90, 160, 255));
            atlas.DrawLine(line, new Vector2(x, y), size, new Raylib_cs.Color(255, 230, 120, 220));
            Raylib_cs.Raylib.EndTextureMode();
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            var colors = new Raylib_cs.Color[image.Width * image.Height];
            for (int row = 0; row < image.Height; row++)
                for (int col = 0; col < image.Width; col++) colors[row * image.Width + col] = Raylib_cs.Raylib.GetImageColor(image, col, row);
            Raylib_cs.Raylib.UnloadImage(image);
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            return colors;
        }
    });
}

if (args.Length == 2 && args[0] == "covers")
{
    return InWindow(world => world.Scenes.AddToBuildList("Covers", Covers.Build), (world, window) =>
    {
        Frames(world, window, 2);
        Fail(window.TakeScreenshot(Path.Combine(args[1], "skipped.png")));
        Stat("holed", window.Ui.HoledImages);
        Stat("covered", window.Ui.CoveredImages);
        window.Ui.SkipCovered = false;
        Fail(window.TakeScreenshot(Path.Combine(args[1], "whole.png")));
    });
}

if (args.Length == 2 && args[0] == "order")
{
    return InWindow(world =>
    {
        world.Scenes.AddToBuildList("Order", Order.Build);
    }, (world, window) =>
    {
        Frames(world, window, 3);
        Fail(window.TakeScreenshot(Path.Combine(args[1], "depth.png")));
        Stat("batches", window.Scene.DrawnBatches);
        window.Scene.DepthOrder = false;
        Frames(world, window, 2);
        Fail(window.TakeScreenshot(Path.Combine(args[1], "merged.png")));
        foreach (var (name, at) in Order.Points)
        {
            var p = ProjectToWindow(world, window, at);
            Console.WriteLine(FormattableString.Invariant($"point {name} {p.X:0} {p.Y:0}"));
        }
    });
}

if (args.Length == 1 && args[0] == "city")
{
    // The real city in each weather, from a driver's eye on an avenue and from the air: what the
    // window's frames allocate once the view has settled (every mesh in sight uploaded).
    var world = Fareway.GameHost.CreateWorld(Fareway.Engine.Storage.DataPaths.Resolve(Directory.CreateTempSubdirectory("fareway-child-city-").FullName, _ => null), new Fareway.Engine.Devices.RecordingDevices());
    return InWindowOn(world, (world, window) =>
    {
        Fareway.Game.Levels.LevelFiles.Preload();
        Fareway.Game.City.CityTextures.Preload();
        var views = new (string Name, Vector3 Eye, Vector3 At)[]
        {
            ("street", new Vector3(27, 2.2f, 260), new Vector3(27, 1.6f, 0)),
            ("air", new Vector3(0, 120, 120), Vector3.Zero),
        };
        foreach (var (weather, number) in new[] { ("day", 0), ("night", 1), ("rain", 2) })
        {
            Fail(Fareway.Game.Scenes.GamePlayScene.PlayDirect(world, 0, 1, number));
            world.ApplyPending();
            // Once its first frame is up, the garbage of the level's making is collected: what the heap
            // holds then, beyond what a full collection finds alive, is the few frames' since.
            Frames(world, window, 3);
            long heap = GC.GetTotalMemory(false);
            Stat($"garbage_{weather}", FormattableString.Invariant($"{heap - GC.GetTotalMemory(true)}/{window.LastSettleCollectMs:0.0}"));
            var cam = world.CreateObject("ChildCamera").AddComponent<Camera>();
            cam.Depth = 1000;
            cam.FieldOfView = 62;
            cam.Far = 400;
            foreach (var view in views)
            {
                cam.Transform.Position = view.Eye;
                cam.Transform.LookAt(view.At);
                Frames(world, window, 40);
                // The world stands still (as a paused game's does) while the window keeps drawing: rain
                // falls, lights are placed, the UI is drawn. In the rain from the air the window runs on
                // past the time the mesh cache lets the street's meshes go, which must not make garbage either.
                int frames = weather == "rain" && view.Name == "air" ? Fareway.Desktop.Rendering.MeshCache.EvictAfterFrames + 240 : 120;
                window.Present();
                int meshes = window.Scene.Meshes.Count;
                Stat($"bytes_{view.Name}_{weather}", PresentBytes(window, frames));
                Stat($"meshes_{view.Name}_{weather}", $"{meshes}->{window.Scene.Meshes.Count}");
            }
        }
    });
}

Console.Error.WriteLine("usage: DesktopChild run [window options] | shots OUTDIR | details OUTDIR | lights OUTDIR | moving OUTDIR | fonts | order OUTDIR | city");
return 64;

// Opens the window on a world with the mode's scenes (the first one loaded), runs the mode on it and
// quits; without a display, says so and exits as the game does.
static int InWindow(Action<World> scenes, Action<World, DesktopWindow> run)
{
    var world = new World();
    scenes(world);
    return InWindowOn(world, (world, window) =>
    {
        world.Scenes.Load(0);
        world.ApplyPending();
        run(world, window);
    });
}

// Opens the window on a world made elsewhere (the game's own), runs the mode on it and quits; without a
// display, says so and exits as the game does.
static int InWindowOn(World world, Action<World, DesktopWindow> run)
{
    var window = DesktopWindow.Open(world, new DesktopOptions { VSync = false }, out var problem);
    if (window is null)
    {
        Console.Error.WriteLine(DisplayProbe.Message(problem!));
        return DisplayProbe.NoDisplayExitCode;
    }
    using (window) run(world, window);
    world.Quit();
    return 0;
}

static void Frames(World world, DesktopWindow window, int n)
{
    for (int i = 0; i < n; i++)
    {
        world.Step(1.0 / 60);
        window.Present();
    }
}

// What drawing and showing this many frames allocates. A method of its own: the long loop of the
// top-level code would be compiled anew part way through, and that is counted as this thread's too.
static long PresentBytes(DesktopWindow window, int frames)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++) window.Present();
    return GC.GetAllocatedBytesForCurrentThread() - before;
}

static void Fail(string? problem)
{
    if (problem is null) return;
    Console.Error.WriteLine(problem);
    Environment.Exit(1);
}

static void Stat(string name, object value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stat {name} {value}"));

static void Click(World world, Vector2 at)
{
    world.Input.SetPointerPosition(at);
    world.Input.SetPointerButton(PointerButton.Left, true);
    world.Step(1.0 / 60);
    world.Input.SetPointerButton(PointerButton.Left, false);
    world.Step(1.0 / 60);
}

static Vector2 ProjectToWindow(World world, DesktopWindow window, Vector3 p)
{
    var cam = world.Render.CurrentCamera!;
    var t = cam.Transform;
    var view = Matrix4x4.CreateLookAt(t.Position, t.Position + t.Forward, t.Up);
    var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180f, 1280f / 720f, cam.Near, cam.Far);
    var clip = Vector4.Transform(new Vector4(p, 1), view * proj);
    var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
    return new Vector2((ndc.X + 1) * 0.5f * 1280, (1 - ndc.Y) * 0.5f * 720);
}

sealed class QuitAfterFrames : Behaviour
{
    int _frames;

    protected override void OnUpdate()
    {
        if (++_frames >= 5) World.Quit();
    }
}

static class Showcase
{
    public static void Build(Scene scene)
    {
        var world = scene.World;
        var render = world.Render;
        render.ResetLook();
        render.Sky = new SkyMaterial { Top = new Color(40, 90, 180), Horizon = new Color(190, 210, 230), Bottom = new Color(70, 70, 75) };
        render.AmbientColor = new Color(90, 95, 110);
        render.Fog = new FogSettings { Enabled = true, Color = new Color(190, 210, 230), Start = 30, End = 160 };

        var sun = scene.Create("Sun");
        sun.Transform.LookAt(new Vector3(-0.5f, -1f, -0.3f));
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 1.1f;
        render.Sun = light;

        var camera = scene.Create("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 9, 22);
        camera.Transform.LookAt(new Vector3(0, 2, 0));
        camera.AddComponent<Camera>();

        var ground = scene.Create("Ground");
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = Mesh.Plane(400, 400);
        g.Material = new Material("asphalt", new Color(80, 84, 90));
        g.IsStatic = true;

        var palette = new[]
        {
            new Material("brick", new Color(170, 80, 60)), new Material("concrete", new Color(180, 180, 170)),
            new Material("glass", new Color(90, 140, 190)), new Material("sand", new Color(210, 190, 130)),
        };
        var box = Mesh.Box(1, 1, 1);
        for (int x = -5; x <= 5; x++)
            for (int z = 0; z < 6; z++)
            {
                var b = scene.Create($"Block_{x + 5}_{z}");
                float height = 2 + (x * 7 + z * 3 & 7);
                b.Transform.LocalPosition = new Vector3(x * 6, height / 2, -z * 8 - 6);
                b.Transform.LocalScale = new Vector3(4, height, 4);
                var r = b.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.Material = palette[(x + z + 10) % palette.Length];
                r.IsStatic = true;
            }

        var lamp = scene.Create("Lamp");
        lamp.Transform.LocalPosition = new Vector3(-3, 3, 8);
        lamp.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        var lr = lamp.AddComponent<MeshRenderer>();
        lr.Mesh = Mesh.Sphere(0.5f);
        lr.Material = new Material("lamp", new Color(255, 230, 160)) { EmissiveColor = new Color(255, 220, 140), EmissiveStrength = 1.5f };

        var car = scene.Create("Car");
        car.Transform.LocalPosition = new Vector3(3, 0.75f, 10);
        car.Transform.LocalScale = new Vector3(2, 1.5f, 4);
        var cr = car.AddComponent<MeshRenderer>();
        cr.Mesh = box;
        cr.Material = new Material("taxi", new Color(240, 200, 30));

        var rain = scene.Create("Rain");
        var emitter = rain.AddComponent<ParticleEmitter>();
        emitter.FollowCamera = true;
        emitter.Area = new Vector3(30, 10, 30);
        emitter.Rate = 800;
        emitter.Size = 0.4f;

        var canvas = Canvas.Create(scene, "Canvas");
        var title = UiRect.Create(canvas, "Title").Anchored(Alignment.Top, new Vector2(900, 60), new Vector2(0, 20));
        var tl = title.Object.AddComponent<TextLabel>();
        tl.Text = "Fareway — Ünïcødé ĀĒĪŌŪ";
        tl.FontSize = 44;
        tl.Alignment = Alignment.Center;

        var counter = UiRect.Create(canvas, "m_counterLabel").Anchored(Alignment.TopLeft, new Vector2(200, 60), new Vector2(40, 100));
        var cl = counter.Object.AddComponent<TextLabel>();
        cl.Text = "0";
        cl.FontSize = 48;
        cl.Color = new Color(255, 240, 120);

        var add = UiRect.Create(canvas, "Add").Anchored(Alignment.BottomLeft, new Vector2(220, 70), new Vector2(40, 40));
        var addImage = add.Object.AddComponent<Image>();
        addImage.Color = new Color(40, 120, 220);
        addImage.CornerRadius = 14;
        var button = add.Object.AddComponent<Button>();
        button.AddSceneListener(() => cl.Text = (int.Parse(cl.Text, CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture));
        var addLabel = UiRect.Create(add, "Label").Stretch().Object.AddComponent<TextLabel>();
        addLabel.Text = "Add";
        addLabel.FontSize = 32;
        addLabel.Alignment = Alignment.Center;

        var field = UiRect.Create(canvas, "NameInput").Anchored(Alignment.BottomRight, new Vector2(420, 64), new Vector2(40, 40));
        var fieldImage = field.Object.AddComponent<Image>();
        fieldImage.Color = new Color(20, 24, 30, 220);
        fieldImage.CornerRadius = 8;
        var input = field.Object.AddComponent<TextInput>();
        var text = UiRect.Create(field, "Text").Stretch(14, 0, 14, 0).Object.AddComponent<TextLabel>();
        text.FontSize = 30;
        text.Alignment = Alignment.Left;
        var placeholder = UiRect.Create(field, "Placeholder").Stretch(14, 0, 14, 0).Object.AddComponent<TextLabel>();
        placeholder.Text = "Your name";
        placeholder.FontSize = 30;
        placeholder.Alignment = Alignment.Left;
        placeholder.Color = new Color(150, 150, 160);
        input.TextDisplay = text;
        input.Placeholder = placeholder;

        var coin = UiRect.Create(canvas, "CoinIcon").Anchored(Alignment.TopRight, new Vector2(64, 64), new Vector2(40, 100));
        var ci = coin.Object.AddComponent<Image>();
        ci.Sprite = "coin";
        ci.Color = new Color(250, 200, 40);
    }
}

/// <summary>
/// Red detail boxes left of the view's middle and blue plain posts right of it, each pair further out
/// to the side, at 40, 130 and 220 m
/// from a camera looking along -Z over grey ground, with no fog to hide the far ones.
/// </summary>
static class Details
{
    public static void Build(Scene scene)
    {
        var render = scene.World.Render;
        render.ResetLook();
        render.Fog = new FogSettings { Enabled = false };
        render.AmbientColor = new Color(200, 200, 200);
        var sun = scene.Create("Sun");
        sun.Transform.LookAt(new Vector3(0.2f, -1f, -0.4f));
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        render.Sun = light;

        var camera = scene.Create("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 4, 0);
        camera.Transform.LookAt(new Vector3(0, 4, -100));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.Far = 500;

        var detail = new Material("Detail", new Color(230, 20, 20)) { DrawDistance = 150 };
        var plain = new Material("Plain", new Color(20, 20, 230));
        int n = 0;
        foreach (var d in new[] { 40, 130, 220 })
        {
            // As tall and wide on screen at each distance (the size grows with it), side by side.
            float k = d / 40f, aside = 3 + 6 * n++;
            Post(scene, $"Detail_{d}", new Vector3(-aside * k, 4, -d), new Vector3(2 * k, 3 * k, 0.5f), detail);
            Post(scene, $"Post_{d}", new Vector3(aside * k, 4, -d), new Vector3(2 * k, 3 * k, 0.5f), plain);
        }
    }

    static void Post(Scene scene, string name, Vector3 at, Vector3 size, Material material)
    {
        var obj = scene.Create(name);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(1, 1, 1);
        r.Material = material;
        r.IsStatic = true;
    }
}

/// <summary>
/// A night street seen from a driver's height: a dark ground, a street lamp 5 m up to the left, and a
/// car's headlight beam to the right shining away from the camera, 0.7 m up.
/// </summary>
static class Lights
{
    public static readonly (string Name, Vector3 At)[] Points =
    {
        ("UnderLamp", new Vector3(-5, 0, -14)),
        ("BeamAhead", new Vector3(4, 0, -12)),
        ("BehindBeam", new Vector3(4, 0, -5)),
        ("Dark", new Vector3(0, 0, -30)),
        ("FarGround", new Vector3(0, 0, -60)),
        // On the road between the camera and the lamp's foot, clear of its pool: where it is mirrored.
        ("Streak", new Vector3(-2.2f, 0, -6.5f)),
    };

    public static void Build(Scene scene)
    {
        var render = scene.World.Render;
        render.ResetLook();
        render.Sky = new SkyMaterial { Top = new Color(8, 12, 32), Horizon = new Color(90, 100, 130), Bottom = new Color(14, 16, 22) };
        render.AmbientColor = new Color(30, 34, 48);
        render.Fog = new FogSettings { Enabled = true, Color = new Color(34, 44, 74), Start = 80, End = 300 };

        var camera = scene.Create("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 2, 0);
        camera.Transform.LookAt(new Vector3(0, 0.5f, -30));
        camera.AddComponent<Camera>();

        var ground = scene.Create("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane(400, 400);
        ground.Material = new Material("asphalt", new Color(58, 60, 66));
        ground.IsStatic = true;

        var lamp = scene.Create("Lamp");
        lamp.Transform.LocalPosition = new Vector3(-5, 5, -14);
        var pool = lamp.AddComponent<Light>();
        pool.Kind = LightKind.Point;
        pool.Color = new Color(255, 214, 150);
        pool.Intensity = 0.6f;
        pool.Range = 6;
        pool.Height = 5;
        pool.GlowSize = 0.6f;

        var car = scene.Create("Headlight");
        car.Transform.LocalPosition = new Vector3(4, 0.7f, -7);
        var beam = car.AddComponent<Light>();
        beam.Kind = LightKind.Spot;
        beam.Color = new Color(255, 238, 200);
        beam.Intensity = 0.85f;
        beam.Range = 14;
        beam.SpotAngle = 40;
        beam.Height = 0.7f;
    }
}

/// <summary>
/// Four cars on grey ground seen from behind and above, none static: a painted body (each car its own
/// colour), a cabin that thins out with distance, four turning wheels, a glowing lamp and a bumper
/// made of a stretched cube. The last car is far enough for its cabin to be thinning out.
/// </summary>
static class Street
{
    public static void Build(Scene scene)
    {
        var render = scene.World.Render;
        render.ResetLook();
        render.Fog = new FogSettings { Enabled = true, Start = 60, End = 300 };
        var sun = scene.Create("Sun");
        sun.Transform.LookAt(new Vector3(0.3f, -1f, -0.5f));
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        render.Sun = light;

        var camera = scene.Create("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 6, 12);
        camera.Transform.LookAt(new Vector3(0, 0, -20));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.Far = 400;

        var ground = scene.Create("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.05f, -60);
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = Mesh.Box(60, 0.1f, 160);
        g.Material = new Material("Ground", new Color(110, 112, 115));
        g.IsStatic = true;

        var cabin = new Material("Cabin", new Color(60, 80, 100)) { DrawDistance = 60 };
        var tyre = new Material("Tyre", new Color(28, 28, 30)) { DrawDistance = 60 };
        var lamp = new Material("Lamp", new Color(255, 200, 40)) { EmissiveColor = new Color(255, 200, 40), EmissiveStrength = 1 };
        var bumper = new Material("Bumper", new Color(200, 200, 210));
        var paints = new[] { new Color(200, 30, 30), new Color(30, 160, 60), new Color(40, 80, 210), new Color(230, 190, 30) };
        var wheel = Mesh.Cylinder(0.34f, 0.26f, 10);
        for (int i = 0; i < 4; i++)
        {
            var car = scene.Create($"Car_{i}");
            car.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -2.5f : 2.5f, 0, -8 - i * 16);
            car.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0, 0);
            Part(car, "Body", Mesh.Box(1.8f, 0.7f, 4.2f), new Material("Paint", paints[i]), new Vector3(0, 0.65f, 0));
            Part(car, "Cabin", Mesh.Box(1.56f, 0.6f, 2.1f), cabin, new Vector3(0, 1.3f, 0.3f));
            Part(car, "Lamp", Mesh.Box(0.4f, 0.2f, 0.1f), lamp, new Vector3(0, 0.8f, 2.15f));
            var b = Part(car, "Bumper", Mesh.Box(1, 1, 1), bumper, new Vector3(0, 0.35f, 2.2f));
            b.Transform.LocalScale = new Vector3(1.9f, 0.25f, 0.2f);
            foreach (var (x, z) in new[] { (-0.82f, -1.35f), (0.82f, -1.35f), (-0.82f, 1.35f), (0.82f, 1.35f) })
            {
                var w = Part(car, "Wheel", wheel, tyre, new Vector3(x, 0.34f, z));
                w.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0.4f * i + x, MathF.PI / 2);
            }
        }
    }

    public static SceneObject Part(SceneObject car, string name, Mesh mesh, Material material, Vector3 at)
    {
        var part = car.CreateChild(name);
        part.Transform.LocalPosition = at;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return part;
    }
}

/// <summary>
/// What the depth order rearranges, seen from 40 m up: a ground plane of long triangles (lit per pixel),
/// a white marking (small triangles, lit per vertex) and a yellow yard (long ones) lying on it at its very height,
/// merged after it, a tall wall across the
/// middle, and a field of small blocks before and behind it, some with a fading detail on top, under fog.
/// </summary>
static class Order
{
    public static readonly (string Name, Vector3 At)[] Points =
    {
        ("Marking", new Vector3(-25, 0, -110)),
        ("Yard", new Vector3(35, 0, -115)),
        ("Wall", new Vector3(0, 20, -160)),
    };

    public static void Build(Scene scene)
    {
        var render = scene.World.Render;
        render.ResetLook();
        render.Fog = new FogSettings { Enabled = true, Start = 120, End = 360 };
        var sun = scene.Create("Sun");
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, -0.5f));
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        render.Sun = light;

        var camera = scene.Create("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 40, 40);
        camera.Transform.LookAt(new Vector3(0, 0, -110));
        camera.AddComponent<Camera>().Far = 400;

        Put(scene, "Ground", Mesh.Plane(600, 600), Vector3.Zero, Vector3.One, new Material("Ground", new Color(70, 74, 80)));
        Put(scene, "Marking", Mesh.Plane(20, 36), new Vector3(-25, 0, -110), Vector3.One, new Material("Marking", new Color(240, 240, 240)));
        Put(scene, "Yard", Mesh.Plane(70, 30), new Vector3(35, 0, -115), Vector3.One, new Material("Yard", new Color(230, 190, 40)));
        Put(scene, "Wall", Mesh.Box(1, 1, 1), new Vector3(0, 25, -160), new Vector3(120, 50, 2), new Material("Wall", new Color(160, 90, 70)));
        var block = new Material("Block", new Color(90, 140, 200));
        var cap = new Material("Cap", new Color(240, 60, 60)) { DrawDistance = 150 };
        var box = Mesh.Box(1, 1, 1);
        for (int x = -8; x <= 8; x++)
            for (int z = 0; z < 8; z++)
            {
                if (z == 3 || z == 4) continue; // the open ground with the marking and the yard
                var at = new Vector3(x * 9 + 4, 3, -40 - z * 18);
                Put(scene, $"Block_{x}_{z}", box, at, new Vector3(4, 6, 4), block);
                if ((x + z) % 3 == 0) Put(scene, $"Cap_{x}_{z}", box, at + new Vector3(0, 3.5f, 0), new Vector3(3, 1, 3), cap);
            }
    }
    static void Put(Scene scene, string name, Mesh mesh, Vector3 at, Vector3 size, Material material)
    {
        var obj = scene.Create(name);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
    }
}

/// <summary>
/// See-through rounded panels under opaque boxes drawn after them: one with a box well inside it and
/// text between, one with a box reaching past its edge, one wholly under a box, and a see-through
/// panel over an opaque one; a second canvas of another resolution puts the same at part pixels.
/// </summary>
static class Covers
{
    public static void Build(Scene scene)
    {
        scene.Create("Camera").AddComponent<Camera>();
        Lay(Canvas.Create(scene, "Whole"), 0);
        var scaled = Canvas.Create(scene, "Scaled", 1);
        scaled.ReferenceWidth = 1543;
        scaled.ReferenceHeight = 868;
        Lay(scaled, 330);
    }

    static void Lay(Canvas canvas, float y)
    {
        var panel = Box(canvas.Object, "Panel", new Vector2(40.3f, y + 20.6f), new Vector2(260, 250), new Color(20, 30, 50, 200), 14);
        Text(panel, "Under", "hidden");
        Box(panel, "Map", new Vector2(10.2f, 10.7f), new Vector2(235.5f, 228.4f), new Color(70, 100, 60), 0);
        Text(panel, "Over", "shown");
        var edge = Box(canvas.Object, "Edge", new Vector2(340, y + 20), new Vector2(240, 200), new Color(200, 60, 40, 150), 20);
        Box(edge, "Past", new Vector2(120.5f, 30), new Vector2(200, 150), new Color(230, 220, 200), 0);
        var under = Box(canvas.Object, "Hidden", new Vector2(650, y + 40), new Vector2(120, 100), new Color(90, 90, 200, 180), 10);
        Box(under, "Lid", new Vector2(-20, -20), new Vector2(180, 160), new Color(40, 40, 40), 0);
        var solid = Box(canvas.Object, "Solid", new Vector2(850, y + 20), new Vector2(240, 200), new Color(30, 160, 90), 0);
        Box(solid, "Glass", new Vector2(20, 20), new Vector2(200, 160), new Color(255, 255, 255, 120), 12);
    }

    static SceneObject Box(SceneObject parent, string name, Vector2 at, Vector2 size, Color color, float radius)
    {
        var rect = UiRect.Create(parent, name).Anchored(Alignment.TopLeft, size, at);
        var image = rect.Object.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return rect.Object;
    }

    static void Text(SceneObject parent, string name, string text)
    {
        var label = UiRect.Create(parent, name).Stretch().Object.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 40;
        label.Alignment = Alignment.Center;
    }
}
