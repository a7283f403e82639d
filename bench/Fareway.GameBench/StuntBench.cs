using System.Diagnostics;
using Fareway.BenchKit;
using Fareway.Engine;
using Fareway.Engine.Devices;
using Fareway.Engine.Storage;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.Game.Stunt;
using Fareway.Testing.Levels;
using Fareway.Testing.Stunt;

/// <summary>
/// Headless cost of the stunt scene (build scene 3): one frame of update and physics while the
/// autopilot drives a whole course from its start to the finish line (jumps, slow motion, nitro and
/// all), the bytes allocated over that drive, and the scene's load.
/// </summary>
static class StuntBench
{
    const double Dt = 1.0 / 60.0;

    /// <summary>The longest course: two big jumps in slow motion, two refills, a bend.</summary>
    const int Course = 7;

    public static void Run()
    {
        Console.WriteLine($"Fareway stunt benchmark ({Environment.ProcessorCount} cores)");
        Console.WriteLine();
        // The first drive compiles what the course runs; the second is the one measured.
        Drive(measure: false);
        Drive(measure: true);
        Load();
    }

    static void Drive(bool measure)
    {
        using var run = new StuntRun(Course, vehicle: 1);
        run.World.Step(Dt);
        var sm = StuntManager._inst ?? throw new InvalidOperationException("no stunt manager");
        var pilot = sm.Object.AddComponent<StuntAutopilot>();
        var clock = sm.Car!.GetComponent<StuntClock>()!;
        var world = run.World;
        while (!clock.Started && world.Time.Time < 30) world.Step(Dt);

        var full = new List<double>();
        var all = new List<double>();
        long allocated = 0, most = 0, onTheLine = 0, physics = 0, saves = 0;
        int allocating = 0;
        var sw = new Stopwatch();
        int gcBefore = GC.CollectionCount(0);
        while (!clock.Stopped && pilot.State == LevelRunState.Running && world.Time.RealTime < 300)
        {
            bool fullSpeed = world.Time.TimeScale == 1f;
            long library = world.Physics.LibraryBytes, saved = world.Store.SaveBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(Dt);
            double ms = sw.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            all.Add(ms);
            if (fullSpeed) full.Add(ms);
            allocated += bytes;
            if (bytes > 0) { allocating++; most = Math.Max(most, bytes); }
            // The physics library's own (the record of a new solid contact of the car, a taken refill's
            // trigger dropped) and the progress saves, each counted where it is made.
            long own = world.Physics.LibraryBytes - library, save = world.Store.SaveBytes - saved;
            physics += own;
            saves += save;
            if (clock.Stopped) onTheLine = bytes - own - save;
        }
        int gcs = GC.CollectionCount(0) - gcBefore;
        if (!measure) return;
        if (!clock.Stopped) throw new InvalidOperationException($"the autopilot did not reach the finish of course {Course}: {pilot.Failure ?? pilot.Doing}");

        full.Sort();
        all.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"stunt frame, course {Course} from the start to the finish line ({all.Count} frames, {full.Count} at full speed, course time {clock.Elapsed:0.0} s):"));
        Console.WriteLine(FormattableString.Invariant(
            $"  update+physics at full speed: median {full[full.Count / 2]:F3} ms, p95 {full[(int)(full.Count * 0.95)]:F3} ms, max {full[^1]:F3} ms; every frame (slow motion too): median {all[all.Count / 2]:F3} ms   goal: under 1 ms"));
        Console.WriteLine(FormattableString.Invariant(
            $"  allocated {allocated} bytes over the drive, {allocated / (double)all.Count:F2} bytes per frame, in {allocating} of {all.Count} frames (largest {most} bytes), {gcs} gen-0 collections   goal: 0"));
        long game = allocated - onTheLine - physics - saves;
        Console.WriteLine(FormattableString.Invariant(
            $"    of which {onTheLine} bytes once on the finish line (the best time and the ghost saved), {physics} bytes the physics library's own (new solid contacts of the car, refill triggers dropped), {saves} bytes progress saves, and {game} bytes in every other frame of the drive"));
        Figure.AtMost("stunt.update_physics_ms", full[full.Count / 2], 1);
        // The drive's frames but the finish line's one-off save and the physics library's own records.
        Figure.AtMost("stunt.driving_alloc_bytes_per_frame", game / (double)all.Count, 0);
        Console.WriteLine();
    }

    static void Load()
    {
        var loads = new List<double>();
        long working = 0;
        for (int i = 0; i < 7; i++)
        {
            var sw = Stopwatch.StartNew();
            using var r = new StuntRun(i % 8, vehicle: 1 + i % 4);
            r.World.Step(Dt);
            loads.Add(sw.Elapsed.TotalMilliseconds);
            GC.Collect();
            working = Math.Max(working, Environment.WorkingSet);
        }
        loads.RemoveAt(0); // the first one compiles the builders
        loads.Sort();
        Console.WriteLine($"stunt load, headless (build scene 3, its first step; {loads.Count} loads after one warm-up):");
        Console.WriteLine($"  median {loads[loads.Count / 2]:F0} ms, min {loads[0]:F0} ms, max {loads[^1]:F0} ms (goal: under 300 ms)");
        Console.WriteLine($"  process working set after a load {working / 1048576.0:F0} MB (goal: under 250 MB)");
        Figure.AtMost("stunt.headless_load_ms", loads[loads.Count / 2], 300);
        Figure.AtMost("stunt.headless_memory_mb", working / 1048576.0, 250);
    }
}

/// <summary>The real game world, headless, in a throw-away data folder, with the stunt scene loaded as the menu's stunt list leaves things.</summary>
sealed class StuntRun : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fareway-stuntbench-");

    public StuntRun(int course, int vehicle)
    {
        World = Fareway.GameHost.CreateWorld(DataPaths.Resolve(_dir.FullName, _ => null), new RecordingDevices());
        World.Store.SetInt(SavedKeys.Level_No, course);
        World.Store.SetInt(SavedKeys.Vehicle_No, vehicle);
        World.Store.SetInt(SavedKeys.Weather, 0);
        Menu.level_num = course;
        World.Scenes.Load(3);
        World.ApplyPending();
    }

    public World World { get; }

    public void Dispose()
    {
        World.Log.Dispose();
        try { _dir.Delete(recursive: true); } catch (IOException) { }
    }
}
