using System.Diagnostics;
using System.Numerics;
using Fareway.BenchKit;
using Fareway.Desktop;
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.Game.Stunt;
using Fareway.Testing.Levels;
using Fareway.Testing.Stunt;

/// <summary>
/// The stunt scene in the window: its load from the menu as a player arrives (scene build, static
/// merge, first frame) and warm reloads, the median frame while the autopilot drives a whole course
/// behind the chase camera (jumps and slow motion included), and the frame from two fixed views of a
/// course (the start, and over the course from the air) against a bare Raylib loop drawing the same
/// merged meshes in sight with the same shader from the same camera, the car and the HUD with them.
/// </summary>
static class StuntBench
{
    /// <summary>The longest course: two big jumps in slow motion, a bend, two refills.</summary>
    const int Course = 7;

    public static int Run(int frames, string? shots)
    {
        var dir = Directory.CreateTempSubdirectory("fareway-renderbench-");
        try
        {
            using var window = CityBench.OpenOnMenu(dir.FullName, paintCityTextures: false, out var world);
            if (window is null) return DisplayProbe.NoDisplayExitCode;

            // The first load pays for compiling what only the stunt scene runs, as it does for a player.
            var first = Load(world, window, Course);
            Console.WriteLine(FormattableString.Invariant($"stunt load from the menu: {first}   goal < 300 ms"));
            var warm = new List<CityBench.Loading>();
            for (int i = 0; i < 10; i++)
            {
                warm.Add(Load(world, window, i % 8));
                for (int f = 0; f < 5; f++) Frame(world, window);
            }
            Console.WriteLine(FormattableString.Invariant(
                $"stunt reload (x{warm.Count}, every course), medians: built {Median(warm.Select(l => l.Built)):0} ms, first step {Median(warm.Select(l => l.Step)):0} ms, merge {Median(warm.Select(l => l.Merge)):0} ms, upload {Median(warm.Select(l => l.Upload)):0} ms, first frame at {Median(warm.Select(l => l.FirstFrame)):0} ms"));
            Console.WriteLine(FormattableString.Invariant($"process memory after the reloads: {Environment.WorkingSet / 1e6:0} MB working set   goal < 250 MB"));
            Figure.AtMost("window.stunt_first_load_ms", first.FirstFrame, 300);
            Figure.AtMost("window.stunt_reload_ms", Median(warm.Select(l => l.FirstFrame)), 300);
            Figure.AtMost("window.stunt_memory_mb", Environment.WorkingSet / 1048576.0, 250);

            Drive(world, window);

            // The fixed views: the course is reloaded so the car stands on its start with the HUD up.
            Load(world, window, Course);
            for (int i = 0; i < 60; i++) Frame(world, window);
            var layout = new CourseLayout(StuntCourses.All[Course]);
            var fwd = CourseLayout.Forward(layout.StartYaw);
            var views = new[]
            {
                // Where the chase camera stands at the start, looking down the course.
                new CityBench.View("start", layout.StartPosition - fwd * 9 + new Vector3(0, 3.6f, 0), layout.StartPosition + fwd * 40 + new Vector3(0, 1.1f, 0)),
                // 60 m up behind the start, the whole course ahead and the arena round it.
                new CityBench.View("air", layout.StartPosition - fwd * 40 + new Vector3(0, 60, 0), layout.StartPosition + fwd * 160),
            };
            var cam = world.CreateObject("BenchCamera").AddComponent<Camera>();
            cam.Depth = 1000;
            cam.FieldOfView = 64;
            cam.Far = 600;
            Frame(world, window);
            var scene = window.Scene;
            Console.WriteLine($"course {Course}: {world.Render.Renderers.Count} renderers, {scene.BatchCount} static batches, {scene.Batches.Sum(b => b.Mesh.VertexCount)} merged vertices");
            using var bare = new BareLoop(scene.Batches, world) { Cull = true };
            foreach (var view in views)
            {
                cam.Transform.Position = view.Eye;
                cam.Transform.LookAt(view.Target);
                bare.Aim(view.Eye, view.Target, cam.FieldOfView, cam.Far);
                for (int i = 0; i < 20; i++) Frame(world, window);
                if (shots is not null) CityBench.Pair(world, window, bare, shots, $"stunt-{view.Name}");
                var ours = new List<double>();
                var inSight = new List<double>();
                var sceneOnly = new List<double>();
                var uiOnly = new List<double>();
                var empty = new List<double>();
                var stepOnly = new List<double>();
                var staticOnly = new List<double>();
                const int Block = 50;
                for (int done = 0; done < frames; done += Block)
                {
                    ours.AddRange(CityBench.Time(Block, () => Frame(world, window)));
                    // The whole bare frame, the car and the HUD as ours left them just now; then the static batches and the sky alone.
                    bare.Capture(world, window);
                    inSight.AddRange(CityBench.Time(Block, bare.Frame));
                    bare.Full = false;
                    staticOnly.AddRange(CityBench.Time(Block, bare.Frame));
                    bare.Full = true;
                    // Where ours spends more than the bare loop: the 3D scene alone (sky, batches, the car) without the step and the UI.
                    sceneOnly.AddRange(CityBench.Time(Block, () => { Raylib_cs.Raylib.BeginDrawing(); scene.Draw(world, 1280, 720); Raylib_cs.Raylib.EndDrawing(); }));
                    uiOnly.AddRange(CityBench.Time(Block, () => { Raylib_cs.Raylib.BeginDrawing(); window.Ui.Draw(world, window.Letterbox, window.RealTime); Raylib_cs.Raylib.EndDrawing(); }));
                    empty.AddRange(CityBench.Time(Block, () => { Raylib_cs.Raylib.BeginDrawing(); Raylib_cs.Raylib.EndDrawing(); }));
                    stepOnly.AddRange(CityBench.Time(Block, () => world.Step(1 / 60.0)));
                }
                Frame(world, window);
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 50; i++) window.Present();
                double drawBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 50.0;
                allocated = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 50; i++) { Raylib_cs.Raylib.BeginDrawing(); scene.Draw(world, 1280, 720); Raylib_cs.Raylib.EndDrawing(); }
                double sceneBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 50.0;
                allocated = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 50; i++) { Raylib_cs.Raylib.BeginDrawing(); window.Ui.Draw(world, window.Letterbox, window.RealTime); Raylib_cs.Raylib.EndDrawing(); }
                double uiBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 50.0;
                double o = Median(ours), s = Median(inSight);
                Console.WriteLine(FormattableString.Invariant(
                    $"{view.Name,-6} our frame: median {o:0.00} ms (p90 {CityBench.Percentile(ours, 0.9):0.00}), {scene.DrawnBatches}/{scene.BatchCount} batches drawn, {scene.DrawCalls} draw calls, {scene.DrawnVertices} vertices, allocated a frame: {sceneBytes:0} bytes by the 3D scene, {uiBytes:0} by the UI, {drawBytes:0} by the whole window frame   goal <= 12 ms"));
                Console.WriteLine(FormattableString.Invariant(
                    $"{view.Name,-6} the 3D scene alone (sky, batches, the car; no step, no UI): median {Median(sceneOnly):0.00} ms; the HUD alone: median {Median(uiOnly):0.00} ms, of which an empty frame {Median(empty):0.00} ms; the step alone: median {Median(stepOnly):0.000} ms"));
                Console.WriteLine(FormattableString.Invariant(
                    $"{view.Name,-6} bare loop, static batches only, those in sight: median {Median(staticOnly):0.00} ms; ratio ours / bare {o / Median(staticOnly):0.00}"));
                Console.WriteLine(FormattableString.Invariant(
                    $"{view.Name,-6} bare loop, the whole frame (batches in sight, {bare.MovingParts} moving parts, lights, particles, {bare.UiDraws} HUD draws): median {s:0.00} ms ({bare.DrawnInSight} draws in 3D); ratio ours / bare {o / s:0.00}   goal <= 1.2"));
                Figure.AtMost($"stunt.{view.Name}.frame_ms", o, 12);
                Figure.RatioAtMost($"stunt.{view.Name}.frame_vs_bare", o, s, 1.2);
                Figure.AtMost($"stunt.{view.Name}.draw_alloc_bytes_per_frame", drawBytes, 0);
            }
            return 0;
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>The autopilot drives the course from its start to the finish line behind the chase camera, every frame timed.</summary>
    static void Drive(World world, DesktopWindow window)
    {
        Load(world, window, Course);
        var sm = StuntManager._inst ?? throw new InvalidOperationException("no stunt manager");
        var pilot = sm.Object.AddComponent<StuntAutopilot>();
        var clock = sm.Car!.GetComponent<StuntClock>()!;
        while (!clock.Started && world.Time.Time < 30) Frame(world, window);
        var times = new List<double>(4000);
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (!clock.Stopped && pilot.State == LevelRunState.Running && world.Time.RealTime < 300)
        {
            sw.Restart();
            Frame(world, window);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Math.Max(1, times.Count);
        if (!clock.Stopped) throw new InvalidOperationException($"the autopilot did not reach the finish of course {Course}: {pilot.Failure ?? pilot.Doing}");
        var scene = window.Scene;
        Console.WriteLine(FormattableString.Invariant(
            $"driving course {Course} behind the chase camera, start to finish line: median {Median(times):0.00} ms (p90 {CityBench.Percentile(times, 0.9):0.00}, max {times.Max():0.00}) over {times.Count} frames, {scene.BatchCount} static batches, {bytes:0.0} bytes allocated a frame (update and drawing)   goal <= 12 ms"));
        Figure.AtMost("stunt.driving.frame_ms", Median(times), 12);
    }

    static CityBench.Loading Load(World world, DesktopWindow window, int course)
    {
        var sw = Stopwatch.StartNew();
        world.Store.SetInt(SavedKeys.Level_No, course);
        world.Store.SetInt(SavedKeys.Vehicle_No, 1);
        world.Store.SetInt(SavedKeys.Weather, 0);
        Menu.level_num = course;
        world.Scenes.Load(3);
        world.ApplyPending();
        double built = sw.Elapsed.TotalMilliseconds;
        world.Step(1 / 60.0);
        double stepped = sw.Elapsed.TotalMilliseconds;
        window.Present();
        return new CityBench.Loading(built, stepped - built, window.Scene.LastBatchBuildMs, window.Scene.Meshes.FrameUploadMs, sw.Elapsed.TotalMilliseconds);
    }

    static void Frame(World world, DesktopWindow window) => CityBench.Frame(world, window);

    static double Median(IEnumerable<double> v) => CityBench.Percentile(v.ToList(), 0.5);
}
