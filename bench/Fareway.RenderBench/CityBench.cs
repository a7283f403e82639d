using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fareway.BenchKit;
using Fareway.Desktop;
using Fareway.Engine;
using Fareway.Game.Play;
using Raylib_cs;

/// <summary>
/// The real city: loads "GamePlay" (level 0) in the window as a player arriving from the menu does and
/// times the load (scene build, static merge, first frame), then reloads it a few times for warm
/// figures, reads the process memory, and measures the median frame from a street-level camera and
/// from one 120 m up over the centre, against a bare Raylib loop drawing the same sky and the same
/// merged meshes with the same shaders from the same camera: once drawing every batch, once only the
/// batches in sight (the far details left out as ours leaves them).
/// With --cells A,B,... it also measures our frames with the city merged at each cell size.
/// </summary>
static class CityBench
{
    public sealed record View(string Name, Vector3 Eye, Vector3 Target);

    public static readonly View[] Views =
    {
        // A driver's eye on an avenue, looking north along it past the centre.
        new("street", new Vector3(27, 2.2f, 260), new Vector3(27, 1.6f, 0)),
        // 120 m up, looking down 45 degrees at the centre of town.
        new("air", new Vector3(0, 120, 120), Vector3.Zero),
    };

    /// <summary>
    /// What to run: <paramref name="Views"/> and <paramref name="Weathers"/> by name (null: all), <paramref name="Quick"/>
    /// leaves out the reloads, <paramref name="Probe"/> times only the static batches against the bare loop.
    /// </summary>
    /// <param name="Pairs">A folder to save our frame and the bare loop's from each measured view in, to compare the pictures.</param>
    public sealed record Options(int Frames, float[] CellSweep, string? Shots, string[]? Views, string[]? Weathers, bool Quick, bool Probe, string? Pairs = null);

    public static int Run(Options options)
    {
        int frames = options.Frames;
        var cellSweep = options.CellSweep;
        var shots = options.Shots;
        var dir = Directory.CreateTempSubdirectory("fareway-renderbench-");
        try
        {
            using var window = OpenOnMenu(dir.FullName, paintCityTextures: true, out var world);
            if (window is null) return DisplayProbe.NoDisplayExitCode;

            // The first load pays for compiling what only GamePlay runs, as it does for a player.
            var first = Load(world, window);
            Console.WriteLine(FormattableString.Invariant($"GamePlay load from the menu: {first}   goal < 300 ms"));
            var textures = window.Scene.Textures;
            Console.WriteLine(FormattableString.Invariant(
                $"  of its first frame, the city's textures: {textures.Count} atlases, waiting for their paint {textures.PaintMs:0} ms, upload with mipmaps {textures.UploadMs:0} ms"));
            Console.WriteLine(FormattableString.Invariant(
                $"process memory after the first load: {Environment.WorkingSet / 1e6:0} MB working set, GC heap {GC.GetTotalMemory(false) / 1e6:0} MB"));
            // Memory across reloads: taken after the first reload (when the first scene's meshes have had
            // their chance to go) and after the last of twenty.
            var warm = new List<Loading>();
            double afterFirstReloadMb = 0;
            for (int i = 0; i < (options.Quick ? 1 : 20); i++)
            {
                warm.Add(Load(world, window));
                for (int f = 0; f < 5; f++) Frame(world, window);
                if (i == 0) { GC.Collect(); afterFirstReloadMb = Environment.WorkingSet / 1048576.0; }
                if (i % 5 == 0 || i == 19) Console.WriteLine($"after reload {i + 1,2}: {MemoryText()}, the collection between the scenes {window.LastUnloadCollectMs:0} ms ({window.LastUnloadLiveBytes / 1048576.0:0} MB kept), after the first frame {window.LastSettleCollectMs:0} ms");
            }
            Console.WriteLine(FormattableString.Invariant(
                $"GamePlay reload (x{warm.Count}), medians: built {Median(warm.Select(l => l.Built)):0} ms, first step {Median(warm.Select(l => l.Step)):0} ms, merge {Median(warm.Select(l => l.Merge)):0} ms, upload {Median(warm.Select(l => l.Upload)):0} ms, first frame at {Median(warm.Select(l => l.FirstFrame)):0} ms"));

            long heap = GC.GetTotalMemory(false);
            long afterCollect = GC.GetTotalMemory(true);
            Console.WriteLine(FormattableString.Invariant(
                $"process memory after the reloads: {Environment.WorkingSet / 1e6:0} MB working set, GC heap {heap / 1e6:0} MB ({afterCollect / 1e6:0} MB live)   goal < 250 MB"));
            // FAREWAY_BENCH_SMAPS=FILE keeps the process's map of its memory at this point, mapping by mapping.
            if (Environment.GetEnvironmentVariable("FAREWAY_BENCH_SMAPS") is { Length: > 0 } smaps) File.Copy("/proc/self/smaps", smaps, overwrite: true);
            double lastMb = Environment.WorkingSet / 1048576.0;
            Figure.AtMost("window.gameplay_first_load_ms", first.FirstFrame, 300);
            Figure.AtMost("window.gameplay_reload_ms", Median(warm.Select(l => l.FirstFrame)), 300);
            Figure.AtMost("window.memory_after_reloads_mb", lastMb, 250);
            Figure.AtMost("window.memory_growth_over_20_reloads_pct", (lastMb - afterFirstReloadMb) / afterFirstReloadMb * 100, 10);
            var scene = window.Scene;
            Console.WriteLine($"city: {world.Render.Renderers.Count} renderers, {scene.BatchCount} static batches (cells of {scene.CellSize:0} m), {scene.Batches.Sum(b => b.Mesh.VertexCount)} merged vertices");

            var cam = AddCamera(world);
            if (shots is not null)
            {
                Shots(world, window, cam, shots);
                WeatherShots(world, window, cam, shots);
            }
            using var bare = new BareLoop(scene.Batches, world);
            foreach (var weather in Weathers.Where(w => options.Weathers?.Contains(w.Name) ?? true))
                foreach (var view in Views.Where(v => options.Views?.Contains(v.Name) ?? true))
                {
                    weather.Apply();
                    bare.Look(world);
                    if (options.Probe) Probe(world, window, cam, bare, view, weather.Name, frames);
                    else MeasureView(world, window, cam, bare, view, weather.Name, frames, weather.Name == "day", options.Pairs);
                }

            // Twice round, so a change in the machine's load shows as a difference between the rounds.
            Weathers[0].Apply();
            for (int round = 0; round < (cellSweep.Length > 0 ? 2 : 0); round++)
                foreach (var cell in cellSweep)
                {
                    scene.CellSize = cell;
                    Frame(world, window);
                    var line = FormattableString.Invariant($"cells of {cell,3:0} m: {scene.BatchCount,4} batches, merge {scene.LastBatchBuildMs,3:0} ms;");
                    foreach (var view in Views)
                    {
                        Aim(cam, view);
                        for (int i = 0; i < 20; i++) Frame(world, window);
                        var ours = new List<double>();
                        for (int done = 0; done < frames; done += 50) ours.AddRange(Time(50, () => Frame(world, window)));
                        line += FormattableString.Invariant($" {view.Name} {Median(ours):0.00} ms ({scene.DrawnBatches} batches, {scene.DrawnVertices / 1000}k vertices);");
                    }
                    Console.WriteLine(line);
                }
            return 0;
        }
        finally { dir.Delete(recursive: true); }
    }

    public sealed record Weather(string Name, Action Apply);

    /// <summary>
    /// The three weathers as the level manager applies them. Day's figures keep their old names; the
    /// others carry the weather's (city.street.night.frame_ms).
    /// </summary>
    static readonly Weather[] Weathers =
    {
        new("day", () => GameManager.instance!.DayFN()),
        new("night", () => GameManager.instance!.NightFn()),
        new("rain", () => GameManager.instance!.RainFn()),
    };

    /// <summary>
    /// Our median frame from one view against the bare loop drawing the same batches in sight with the
    /// same sky and light (and, by day, against every batch), and what a frame allocates.
    /// </summary>
    static void MeasureView(World world, DesktopWindow window, Fareway.Engine.Camera cam, BareLoop bare, View view, string weather, int frames, bool everyBatch, string? pairs)
    {
        var scene = window.Scene;
        string label = weather == "day" ? view.Name : $"{view.Name}.{weather}";
        string name = view.Name + (weather == "day" ? "" : " " + weather);
        Aim(cam, view);
        bare.Aim(view.Eye, view.Target, cam.FieldOfView, cam.Far);
        bare.Cull = true;
        for (int i = 0; i < 20; i++) Frame(world, window);
        if (pairs is not null) Pair(world, window, bare, pairs, $"city-{label}");
        var ours = new List<double>();
        var all = new List<double>();
        var inSight = new List<double>();
        var staticOnly = new List<double>();
        var flat = new List<double>();
        const int Block = 50;
        for (int done = 0; done < frames; done += Block)
        {
            ours.AddRange(Time(Block, () => Frame(world, window)));
            // The bare frame draws the world as ours left it just now: the traffic where it stands, the HUD as it reads.
            bare.Capture(world, window);
            inSight.AddRange(Time(Block, bare.Frame));
            // What the textures cost: the same frames with flat colours, interleaved with ours.
            scene.Texturing = false;
            flat.AddRange(Time(Block, () => Frame(world, window)));
            scene.Texturing = true;
            // The comparison as it was first made: the static batches and the sky alone.
            bare.Full = false;
            if (everyBatch)
            {
                bare.Cull = false;
                all.AddRange(Time(Block, bare.Frame));
                bare.Cull = true;
            }
            staticOnly.AddRange(Time(Block, bare.Frame));
            bare.Full = true;
        }
        Frame(world, window);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) window.Present();
        double drawBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 50.0;
        allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { Raylib.BeginDrawing(); window.Scene.Draw(world, 1280, 720); Raylib.EndDrawing(); }
        double sceneBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 50.0;
        double o = Median(ours), a = everyBatch ? Median(all) : double.NaN, s = Median(inSight);
        // Where our frame goes beyond the bare loop's: the game's step, the window's UI, the 3D scene.
        double step = Median(Time(Block, () => world.Step(1 / 60.0)));
        double present = Median(Time(Block, window.Present));
        double scene3d = Median(Time(Block, () => { Raylib.BeginDrawing(); window.Scene.Draw(world, 1280, 720); Raylib.EndDrawing(); }));
        // The same split in alternating blocks of a few frames, so the machine's load falls on each alike.
        var split = new List<double>[8];
        for (int k = 0; k < split.Length; k++) split[k] = new List<double>();
        Action scene3dOnly = () => { Raylib.BeginDrawing(); window.Scene.Draw(world, 1280, 720); Raylib.EndDrawing(); };
        for (int done = 0; done < frames * 2; done += 5)
        {
            split[0].AddRange(Time(5, window.Present));
            split[1].AddRange(Time(5, scene3dOnly));
            scene.MovingOn = false;
            split[2].AddRange(Time(5, scene3dOnly));
            scene.LightPoolsOn = false;
            split[3].AddRange(Time(5, scene3dOnly));
            scene.ParticlesOn = false;
            split[5].AddRange(Time(5, scene3dOnly));
            scene.TransparentOn = false;
            split[7].AddRange(Time(5, scene3dOnly));
            scene.MovingOn = true;
            scene.LightPoolsOn = true;
            scene.ParticlesOn = true;
            scene.TransparentOn = true;
            split[4].AddRange(Time(5, bare.Frame));
            split[6].AddRange(Time(5, () => Frame(world, window)));
        }
        Console.WriteLine(FormattableString.Invariant(
            $"{name,-11} split, alternating: window frame {Median(split[0]):0.00} ms, 3D scene alone {Median(split[1]):0.00}, without the moving renderers {Median(split[2]):0.00}, nor the lights {Median(split[3]):0.00}, nor the particles {Median(split[5]):0.00}, nor the see-through surfaces {Median(split[7]):0.00}; bare loop {Median(split[4]):0.00} ms; step and window frame {Median(split[6]):0.00}"));
        Console.WriteLine(FormattableString.Invariant(
            $"{name,-11} our frame apart: world step {step:0.00} ms, window frame {present:0.00} ms of which the 3D scene alone {scene3d:0.00} ms"));
        Console.WriteLine(FormattableString.Invariant(
            $"{name,-11} our frame: median {o:0.00} ms (p90 {Percentile(ours, 0.9):0.00}), {scene.DrawnBatches}/{scene.BatchCount} batches drawn, {scene.DrawCalls} draw calls, {scene.DrawnVertices} vertices, allocated a frame: {sceneBytes:0} bytes by the 3D scene, {drawBytes:0} by the whole window frame   goal <= 12 ms"));
        if (everyBatch)
            Console.WriteLine(FormattableString.Invariant(
                $"{name,-11} bare loop, static batches only, every batch: median {a:0.00} ms ({bare.DrawnAll} draws); ratio ours / bare {o / a:0.00}"));
        Console.WriteLine(FormattableString.Invariant(
            $"{name,-11} bare loop, static batches only, those in sight: median {Median(staticOnly):0.00} ms; ratio ours / bare {o / Median(staticOnly):0.00}"));
        Console.WriteLine(FormattableString.Invariant(
            $"{name,-11} bare loop, the whole frame (batches in sight, {bare.MovingParts} moving parts, lights, particles, {bare.UiDraws} HUD draws): median {s:0.00} ms ({bare.DrawnInSight} draws in 3D); ratio ours / bare {o / s:0.00}   goal <= 1.2"));
        Console.WriteLine(FormattableString.Invariant(
            $"{name,-11} our frame with flat colours instead of textures: median {Median(flat):0.00} ms; textured / flat {o / Median(flat):0.00}"));
        if (scene.LightPools.Quads > 0)
        {
            // What the lights cost, in this run: our frame with and without them, in alternating blocks.
            var with = new List<double>();
            var without = new List<double>();
            for (int done = 0; done < frames; done += Block)
            {
                with.AddRange(Time(Block, () => Frame(world, window)));
                scene.LightPoolsOn = false;
                without.AddRange(Time(Block, () => Frame(world, window)));
                scene.LightPoolsOn = true;
            }
            Frame(world, window);
            Console.WriteLine(FormattableString.Invariant(
                $"{name,-11} lights ({scene.LightPools.LitLights} lights, {scene.LightPools.Quads} quads, one draw): frame median {Median(with):0.00} ms with them, {Median(without):0.00} ms without"));
        }
        if (weather == "rain" && world.Find("NearRain") is { } near)
        {
            // What the dense rain by the camera costs, likewise.
            var with = new List<double>();
            var without = new List<double>();
            for (int done = 0; done < frames; done += Block)
            {
                with.AddRange(Time(Block, () => Frame(world, window)));
                near.SetActive(false);
                without.AddRange(Time(Block, () => Frame(world, window)));
                near.SetActive(true);
            }
            Frame(world, window);
            Console.WriteLine(FormattableString.Invariant(
                $"{name,-11} near rain ({scene.Particles.LiveParticles} drops in all): frame median {Median(with):0.00} ms with it, {Median(without):0.00} ms without"));
        }
        Figure.AtMost($"city.{label}.frame_ms", o, 12);
        Figure.RatioAtMost($"city.{label}.frame_vs_bare", o, s, 1.2);
        Figure.AtMost($"city.{label}.draw_alloc_bytes_per_frame", drawBytes, 0);
    }

    /// <summary>
    /// The static batches alone (nothing moving, no lights or particles) against the
    /// bare loop in its variants, in alternating blocks of a few frames.
    /// </summary>
    static void Probe(World world, DesktopWindow window, Fareway.Engine.Camera cam, BareLoop bare, View view, string weather, int frames)
    {
        var scene = window.Scene;
        Aim(cam, view);
        bare.Aim(view.Eye, view.Target, cam.FieldOfView, cam.Far);
        bare.Cull = true;
        bare.Full = false;
        for (int i = 0; i < 20; i++) Frame(world, window);
        void Static(bool on) { scene.MovingOn = on; scene.LightPoolsOn = on; scene.ParticlesOn = on; }
        Action ours = () => { Raylib.BeginDrawing(); scene.Draw(world, 1280, 720); Raylib.EndDrawing(); };
        (string Name, Action Frame, Action Before, Action After)[] variants =
        [
            ("ours", ours, () => Static(false), () => Static(true)),
            ("bare", bare.Frame, () => { }, () => { }),
            ("ours as merged", ours, () => { Static(false); scene.DepthOrder = false; }, () => { Static(true); scene.DepthOrder = true; }),
            ("bare as merged", bare.Frame, () => bare.Order = BareLoop.DrawOrder.AsMerged, () => bare.Order = BareLoop.DrawOrder.AsOurs),
            ("bare sorted by detail alone", bare.Frame, () => bare.Order = BareLoop.DrawOrder.ByDetail, () => bare.Order = BareLoop.DrawOrder.AsOurs),
        ];
        Console.WriteLine("per-pixel batches by material: " + string.Join(", ", scene.Batches.Where(b => !b.SmallTriangles && !b.Material.Detail)
            .GroupBy(b => b.Material.Name).Select(g => $"{g.Key} x{g.Count()} ({g.Sum(b => b.Mesh.VertexCount)} vertices{(g.First().Material.Texture is null ? "" : ", textured")})")));
        var times = variants.Select(_ => new List<double>()).ToArray();
        for (int done = 0; done < frames * 2; done += 5)
            for (int k = 0; k < variants.Length; k++)
            {
                variants[k].Before();
                times[k].AddRange(Time(5, variants[k].Frame));
                variants[k].After();
            }
        bare.Full = true;
        Console.WriteLine(FormattableString.Invariant(
            $"probe {view.Name} {weather}: {string.Join(", ", variants.Select((v, k) => $"{v.Name} {Median(times[k]):0.00} ms"))}"));
    }

    /// <summary>
    /// Each view as drawn, and with each saving turned off in turn, saved as PNGs, with how many pixels
    /// differ from the picture as drawn: culling must only leave out what would not have shown (beyond
    /// the fog's end the picture may differ by the fog's colour against the sky's), light per vertex
    /// must look like light per pixel, and leaving far details out shows what the player loses.
    /// </summary>
    static void Shots(World world, DesktopWindow window, Fareway.Engine.Camera cam, string dir)
    {
        Directory.CreateDirectory(dir);
        var paused = world.Time.TimeScale;
        world.Time.TimeScale = 0; // the same traffic in every picture
        var scene = window.Scene;
        (string Name, Action<bool> Set)[] savings =
        {
            ("all", on => scene.Culling = on),
            ("per-pixel", on => scene.VertexLighting = on),
            ("all-details", on => scene.DetailDistance = on),
            ("one-by-one", on => scene.MergeMoving = on),
            ("merged-order", on => scene.DepthOrder = on),
        };
        foreach (var view in Views)
        {
            Aim(cam, view);
            var drawn = Shot(world, window, Path.Combine(dir, $"{view.Name}.png"));
            foreach (var (name, set) in savings)
            {
                set(false);
                var file = Path.Combine(dir, $"{view.Name}-{name}.png");
                var (differ, most) = Compare(drawn, Shot(world, window, file));
                set(true);
                Console.WriteLine($"{view.Name,-6} as drawn vs {name}: {differ} of {1280 * 720} pixels differ ({differ * 100.0 / (1280 * 720):0.00} %, largest step {most}/255), {file}");
            }
        }
        world.Time.TimeScale = paused;
    }

    /// <summary>
    /// Places seen in every weather: the avenue of the street view, behind and ahead of the player's car
    /// where the first fare starts, a signalled junction from a driver's height, and the air view.
    /// </summary>
    public static readonly View[] WeatherPlaces =
    {
        Views[0],
        new("car", new Vector3(-33, 3.2f, 69), new Vector3(-33, 1.2f, 46)),
        new("junction", new Vector3(-92.5f, 2.4f, -114), new Vector3(-90, 1.2f, -150)),
        // Ahead of the player's car, as oncoming traffic sees it.
        new("oncoming", new Vector3(-31.5f, 1.5f, 38), new Vector3(-33, 0.8f, 60)),
        Views[1],
    };

    /// <summary>Each place by day, at night and in the rain, saved as PLACE-WEATHER.png; the day is applied again after.</summary>
    static void WeatherShots(World world, DesktopWindow window, Fareway.Engine.Camera cam, string dir)
    {
        var paused = world.Time.TimeScale;
        // Past the opening and the driver's boarding, as a player sees the street: the car at its start, no panel.
        for (int i = 0; i < 480; i++) Frame(world, window);
        // The street itself, without the HUD and the keys card over it.
        var hud = world.Find("HUD");
        hud?.SetActive(false);
        // Let the traffic and the car run a little first (lights, spray), then hold them for the pictures.
        foreach (var weather in Weathers)
        {
            weather.Apply();
            foreach (var place in WeatherPlaces)
            {
                Aim(cam, place);
                world.Time.TimeScale = paused;
                for (int i = 0; i < 30; i++) Frame(world, window);
                world.Time.TimeScale = 0;
                var file = Path.Combine(dir, $"{place.Name}-{weather.Name}.png");
                Shot(world, window, file);
                Console.WriteLine($"{place.Name,-8} {weather.Name,-5}: {file}, {window.Scene.DrawCalls} draw calls, {window.Scene.LightPools.LitLights} lights as {window.Scene.LightPools.Quads} quads");
            }
        }
        world.Time.TimeScale = paused;
        hud?.SetActive(true);
        Weathers[0].Apply();
    }

    /// <summary>
    /// Our frame and the bare loop's from the camera as aimed, the world held still between them, saved as
    /// NAME-ours.png and NAME-bare.png, with how many pixels differ.
    /// </summary>
    internal static void Pair(World world, DesktopWindow window, BareLoop bare, string dir, string name)
    {
        Directory.CreateDirectory(dir);
        var paused = world.Time.TimeScale;
        world.Time.TimeScale = 0;
        var ours = Shot(world, window, Path.Combine(dir, $"{name}-ours.png"));
        bare.Capture(world, window);
        var bareFile = Path.Combine(dir, $"{name}-bare.png");
        bare.Shot(bareFile);
        world.Time.TimeScale = paused;
        var (differ, most) = Compare(ours, bareFile);
        Console.WriteLine($"{name}: ours vs bare loop: {differ} of {1280 * 720} pixels differ ({differ * 100.0 / (1280 * 720):0.00} %, largest step {most}/255), {ours}, {bareFile}");
    }

    static string Shot(World world, DesktopWindow window, string file)
    {
        for (int i = 0; i < 3; i++) Frame(world, window);
        if (window.TakeScreenshot(file) is { } problem) throw new InvalidOperationException(problem);
        return file;
    }

    static (int Differ, int Most) Compare(string first, string second)
    {
        var a = Raylib.LoadImage(first);
        var b = Raylib.LoadImage(second);
        Raylib.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8);
        Raylib.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8);
        int differ = 0, most = 0;
        unsafe
        {
            var pa = (byte*)a.Data;
            var pb = (byte*)b.Data;
            int bytes = a.Width * a.Height * 3;
            if (a.Format != PixelFormat.UncompressedR8G8B8 || b.Format != a.Format || b.Width != a.Width || b.Height != a.Height) bytes = 0;
            for (int i = 0; i < bytes; i += 3)
            {
                int d = Math.Max(Math.Abs(pa[i] - pb[i]), Math.Max(Math.Abs(pa[i + 1] - pb[i + 1]), Math.Abs(pa[i + 2] - pb[i + 2])));
                if (d > 0) differ++;
                most = Math.Max(most, d);
                // The second picture dimmed, with where it differs by more than a few levels in magenta.
                if (d > 4) { pb[i] = 255; pb[i + 1] = 0; pb[i + 2] = 255; }
                else { pb[i] = (byte)(pb[i] / 3); pb[i + 1] = (byte)(pb[i + 1] / 3); pb[i + 2] = (byte)(pb[i + 2] / 3); }
            }
            if (bytes > 0 && differ > 0) Raylib.ExportImage(b, Path.ChangeExtension(second, null) + "-diff.png");
        }
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
        return (differ, most);
    }

    /// <summary>
    /// Where the process's memory is: resident in all, the part not backed by files (heaps: ours, the
    /// runtime's, the GL driver's), the managed heap's committed bytes and its size with garbage, the
    /// C heap in use and held free (what the driver frees goes back there, not always to the system),
    /// and each managed generation's size and free space after the last collection.
    /// </summary>
    static string MemoryText()
    {
        long rss = 0, anon = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:")) rss = Kb(line);
            else if (line.StartsWith("RssAnon:")) anon = Kb(line);
        }
        var gc = GC.GetGCMemoryInfo();
        var heap = NativeHeap.Info();
        return FormattableString.Invariant(
            $"resident {rss / 1024.0:0} MB (anonymous {anon / 1024.0:0}), managed committed {gc.TotalCommittedBytes / 1048576.0:0} MB (heap {GC.GetTotalMemory(false) / 1048576.0:0}), C heap in use {heap.InUse / 1048576.0:0} MB, held free {heap.Free / 1048576.0:0} MB; generations 0 1 2 large pinned, size/free MB: {string.Join(' ', Enumerable.Range(0, 5).Select(g => FormattableString.Invariant($"{gc.GenerationInfo[g].SizeAfterBytes / 1048576.0:0}/{gc.GenerationInfo[g].FragmentationAfterBytes / 1048576.0:0}")))}");

        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    public readonly record struct Loading(double Built, double Step, double Merge, double Upload, double FirstFrame)
    {
        public override string ToString() => FormattableString.Invariant(
            $"built {Built:0} ms, first frame at {FirstFrame:0} ms (of its {FirstFrame - Built:0} ms: first step {Step:0} ms, static merge {Merge:0} ms, mesh upload {Upload:0} ms)");
    }

    static Loading Load(World world, DesktopWindow window)
    {
        var sw = Stopwatch.StartNew();
        if (Fareway.Game.Scenes.GamePlayScene.PlayDirect(world, 0) is { } problem) throw new InvalidOperationException(problem);
        world.ApplyPending();
        double built = sw.Elapsed.TotalMilliseconds;
        world.Step(1 / 60.0);
        double stepped = sw.Elapsed.TotalMilliseconds;
        window.Present();
        return new Loading(built, stepped - built, window.Scene.LastBatchBuildMs, window.Scene.Meshes.FrameUploadMs, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// The game's world in a window (MSAA off, no vsync) with the data in <paramref name="dataDir"/>, on the menu
    /// after 30 frames; null, with the reason on standard error, when there is no display.
    /// </summary>
    internal static DesktopWindow? OpenOnMenu(string dataDir, bool paintCityTextures, out World world)
    {
        world = Fareway.GameHost.CreateWorld(Fareway.Engine.Storage.DataPaths.Resolve(dataDir, _ => null), new Fareway.Engine.Devices.RecordingDevices());
        var window = DesktopWindow.Open(world, new DesktopOptions { VSync = false, Msaa = MsaaMode.Off }, out var problem);
        if (window is null)
        {
            Console.Error.WriteLine(DisplayProbe.Message(problem!));
            return null;
        }
        Console.WriteLine($"renderer: {window.GlRenderer}, MSAA {(window.Msaa ? "on" : "off")}, 1280x720, {Environment.ProcessorCount} cores");
        // As the game's first scene does at start-up: the layouts are read (and the city's textures painted)
        // in the background.
        Fareway.Game.Levels.LevelFiles.Preload();
        if (paintCityTextures) Fareway.Game.City.CityTextures.Preload();
        world.Scenes.Load("Menu");
        world.ApplyPending();
        for (int i = 0; i < 30; i++) Frame(world, window);
        return window;
    }

    internal static void Frame(World world, DesktopWindow window)
    {
        world.Step(1 / 60.0);
        window.Present();
    }

    /// <summary>A camera of the driving camera's lens, above every camera of the scene.</summary>
    static Fareway.Engine.Camera AddCamera(World world)
    {
        var cam = world.CreateObject("BenchCamera").AddComponent<Fareway.Engine.Camera>();
        cam.Depth = 1000;
        cam.FieldOfView = 62;
        cam.Far = 400;
        return cam;
    }

    static void Aim(Fareway.Engine.Camera cam, View view)
    {
        cam.Transform.Position = view.Eye;
        cam.Transform.LookAt(view.Target);
    }

    public static float[] ParseCells(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();

    internal static List<double> Time(int n, Action frame)
    {
        var list = new List<double>(n);
        frame();
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            frame();
            list.Add(sw.Elapsed.TotalMilliseconds);
        }
        return list;
    }

    static double Median(IEnumerable<double> v) => Percentile(v.ToList(), 0.5);

    internal static double Percentile(List<double> v, double p)
    {
        var s = v.Order().ToList();
        return s[Math.Clamp((int)Math.Round(p * (s.Count - 1)), 0, s.Count - 1)];
    }
}
