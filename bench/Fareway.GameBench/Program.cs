using System.Diagnostics;
using Fareway.BenchKit;
using Fareway.Engine;
using Fareway.Engine.Devices;
using Fareway.Engine.Storage;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.Game.Play;
using Fareway.Game.Scenes;
using Fareway.Kits.Vehicles;
using Fareway.Testing.Levels;

// Headless cost of the "GamePlay" scene: one frame of update and physics while the taxi drives through
// the district with its traffic (median and p95, allocations per frame once running), and whole taxi and
// parking levels played by the level autopilot from load to the win panel, against the game time they
// take; then the game's executable timed from its process's start (ProcessBench.cs).
// Release build: dotnet run -c Release --project bench/Fareway.GameBench [-- --stunt | levels [N ...] | phases LEVEL | process]

const double Dt = 1.0 / 60.0;
const int Warmup = 300, Frames = 1500;

// `allocs [LEVEL]`: drives the level as the frame figure does and names the types allocated while
// driving, from the runtime's allocation samples (one about every 100 KB): where per-frame garbage comes from.
if (args.Length >= 1 && args[0] == "allocs")
{
    using var run = new Run(args.Length > 1 ? int.Parse(args[1]) : 1);
    var pilot = run.Gm.Object.AddComponent<LevelAutopilot>();
    while (pilot.Step is not LevelAutopilot.Phase.Driving && run.World.Time.Time < 60) run.World.Step(Dt);
    for (int i = 0; i < Warmup; i++) run.World.Step(Dt);
    using var listener = new AllocationSampler();
    long before = GC.GetAllocatedBytesForCurrentThread();
    int frames = 0;
    for (; frames < 60 * 120 && pilot.State == LevelRunState.Running; frames++) run.World.Step(Dt);
    Console.WriteLine($"{frames} frames, {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames:F1} bytes a frame, {pilot.State} {pilot.Doing}");
    foreach (var (type, count) in listener.Counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {count,4} samples  {type}");
    return;
}

// `watch LEVEL [VEHICLE]`: plays one level with the autopilot and prints where the car is every two
// seconds, with the log: what to look at when a level's autopilot run goes wrong.
if (args.Length >= 2 && args[0] == "watch")
{
    using var w = new Run(int.Parse(args[1]), args.Length > 2 ? int.Parse(args[2]) : 1);
    var lp = w.Gm.Object.AddComponent<LevelAutopilot>();
    double next = 0;
    int logged = 0;
    while (lp.State == LevelRunState.Running && w.World.Time.Time < 900)
    {
        w.World.Step(Dt);
        var lines = w.World.Log.Lines;
        for (; logged < lines.Count; logged++) Console.WriteLine($"  log: {lines[logged]}");
        if (w.Gm.vehiclesctd is { } seen && seen.GetComponent<ContactPrinter>() is null) seen.AddComponent<ContactPrinter>();
        if (w.World.Time.Time < next || w.Gm.vehiclesctd is not { ActiveInHierarchy: true } car) continue;
        next += 2;
        var p = car.Transform.Position;
        var f = car.Transform.Forward;
        float yaw = MathF.Atan2(-f.X, -f.Z) * 180 / MathF.PI;
        var v = car.GetComponent<Vehicle>();
        Console.WriteLine(FormattableString.Invariant($"t {w.World.Time.Time,6:F1}  ({p.X,7:F1}, {p.Y,5:F2}, {p.Z,7:F1}) yaw {yaw,5:F0}  {v?.Speed * 3.6f,5:F1} km/h  {lp.Step} {lp.Doing}  pilot {lp.Pilot?.State} {lp.Pilot?.Controls}"));
    }
    Console.WriteLine($"{lp.State}: {lp.Failure}");
    return;
}

// `levels [N ...]`: only the whole levels (all of them, or those named), each counted from its scene's load.
if (args.Length >= 1 && args[0] == "levels")
{
    var chosen = args.Length > 1 ? args[1..].Select(int.Parse) : LevelFiles.Levels.Levels.Select(l => l.Number);
    foreach (var level in chosen) WholeLevel(level);
    return;
}

// `phases LEVEL [TIMES]`: plays a level several times and splits its frames by the autopilot's phase
// (opening, boarding, driving, a ride's sequence): where in a level the headless frame costs.
if (args.Length >= 2 && args[0] == "phases")
{
    int level = int.Parse(args[1]), times = args.Length > 2 ? int.Parse(args[2]) : 3;
    for (int t = 0; t < times; t++)
    {
        using var run = new Run(level);
        var pilot = run.Gm.Object.AddComponent<LevelAutopilot>();
        var spent = new Dictionary<LevelAutopilot.Phase, (int Frames, double Ms)>();
        var sw = new Stopwatch();
        while (pilot.State == LevelRunState.Running && run.World.Time.Time < 400)
        {
            var phase = pilot.Step;
            sw.Restart();
            run.World.Step(Dt);
            var (f, ms) = spent.GetValueOrDefault(phase);
            spent[phase] = (f + 1, ms + sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"level {level}, run {t + 1}: " + string.Join(", ", spent.Select(kv => $"{kv.Key} {kv.Value.Frames} frames {kv.Value.Ms:F0} ms ({kv.Value.Ms / kv.Value.Frames * 1000:F0} µs)")));
    }
    return;
}

// `process`: only the executable timed from outside (ProcessBench.cs).
if (args.Length >= 1 && args[0] == "process")
{
    ProcessBench.Run();
    return;
}

// `--stunt`: the stunt scene instead (StuntBench.cs).
if (args.Contains("--stunt"))
{
    StuntBench.Run();
    return;
}

Console.WriteLine($"Fareway GamePlay benchmark ({Environment.ProcessorCount} cores)");
Console.WriteLine();

// ---- one frame while driving ----
using (var run = new Run(level: 1))
{
    // Through the opening and the driver boarding, to where the car is on the road with the traffic.
    var pilot = run.Gm.Object.AddComponent<LevelAutopilot>();
    while (pilot.Step is not LevelAutopilot.Phase.Driving && run.World.Time.Time < 60) run.World.Step(Dt);
    for (int i = 0; i < Warmup; i++) run.World.Step(Dt);
    var samples = new double[Frames];
    var physicsSteps = new List<double>(Frames);
    var sw = new Stopwatch();
    int gcBefore = GC.CollectionCount(0);
    var named = NamedBytes.Of(run.World, pilot);
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < Frames; i++)
    {
        long steps = run.World.Physics.StepCount;
        sw.Restart();
        run.World.Step(Dt);
        samples[i] = sw.Elapsed.TotalSeconds;
        if (run.World.Physics.StepCount == steps + 1) physicsSteps.Add(run.World.Physics.LastStepTime.TotalMilliseconds);
    }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    var apart = NamedBytes.Of(run.World, pilot) - named;
    int gcs = GC.CollectionCount(0) - gcBefore;
    Array.Sort(samples);
    int traffic = run.World.FindComponents<TrafficControl>().Count;
    Console.WriteLine($"GamePlay frame, level 1 while driving ({traffic} traffic cars, {Frames} frames after {Warmup} warm-up, autopilot {pilot.Doing}):");
    Console.WriteLine($"  update+physics median {samples[Frames / 2] * 1000:F3} ms, p95 {samples[(int)(Frames * 0.95)] * 1000:F3} ms, max {samples[^1] * 1000:F3} ms (goal: under 1 ms)");
    long game = allocated - apart.Total;
    Console.WriteLine($"  allocated {allocated / (double)Frames:F1} bytes per frame in all, {gcs} gen-0 collections; named apart: {apart}");
    Console.WriteLine($"  the game's own: {game} bytes, {game / (double)Frames:F2} bytes per frame (goal: 0)");
    Figure.AtMost("gameplay.update_physics_ms", samples[Frames / 2] * 1000, 1);
    physicsSteps.Sort();
    Console.WriteLine($"  one physics step (frames with exactly one): median {physicsSteps[physicsSteps.Count / 2]:F3} ms over {physicsSteps.Count} steps");
    Figure.AtMost("gameplay.physics_step_ms", physicsSteps[physicsSteps.Count / 2], 0.15);
    // The frames' bytes but the physics library's own, the progress saves written to disk and the
    // autopilot's (a test driver's) route planning, each printed above.
    Figure.AtMost("gameplay.driving_alloc_bytes_per_frame", game / (double)Frames, 0);

    // The same scene with nobody driving: what the autopilots themselves cost.
    pilot.Enabled = false;
    if (pilot.Pilot is { } car) { car.Stop(); car.Enabled = false; }
    for (int i = 0; i < Warmup; i++) run.World.Step(Dt);
    named = NamedBytes.Of(run.World, pilot);
    before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < Frames; i++)
    {
        sw.Restart();
        run.World.Step(Dt);
        samples[i] = sw.Elapsed.TotalSeconds;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    apart = NamedBytes.Of(run.World, pilot) - named;
    Array.Sort(samples);
    // The car may roll on into the drop, and the level then ends: its bytes are those of the drop and the win.
    Console.WriteLine($"  with the autopilots off (the car rolling to a stop, {(run.Gm.isComp ? "the level won" : "the level going on")}): median {samples[Frames / 2] * 1000:F3} ms, " +
                      $"{allocated / (double)Frames:F1} bytes per frame in all, the game's own {(allocated - apart.Total) / (double)Frames:F1} ({apart})");
}
Console.WriteLine();

// ---- a whole ride: from the car's first metre to the win panel ----
using (var run = new Run(level: 1))
{
    // Past the opening (the scene's load and its cut scene) to where the autopilot drives off; from
    // there the pick-up, the boarding, the drive, the drop and the win are all counted.
    var pilot = run.Gm.Object.AddComponent<LevelAutopilot>();
    while (pilot.Step is not LevelAutopilot.Phase.Driving && run.World.Time.Time < 60) run.World.Step(Dt);
    var named = NamedBytes.Of(run.World, pilot);
    long before = GC.GetAllocatedBytesForCurrentThread();
    int frames = 0;
    for (; pilot.State == LevelRunState.Running && frames < 60 * 400; frames++) run.World.Step(Dt);
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    var apart = NamedBytes.Of(run.World, pilot) - named;
    long game = allocated - apart.Total;
    Console.WriteLine($"A whole ride of level 1, from driving off to the win panel ({frames} frames, {pilot.State}):");
    Console.WriteLine($"  allocated {allocated} bytes in all; named apart: {apart}");
    Console.WriteLine($"  the game's own: {game} bytes, {game / (double)frames:F2} bytes per frame (goal: 0)");
    Figure.AtMost("gameplay.ride_alloc_bytes_per_frame", pilot.State == LevelRunState.Won ? game / (double)frames : double.PositiveInfinity, 0);
}
Console.WriteLine();

// ---- the scene's load ----
{
    var loads = new List<double>();
    long heap = 0, working = 0;
    for (int i = 0; i < 6; i++)
    {
        var sw = Stopwatch.StartNew();
        using var r = new Run(level: i % 2 == 0 ? 4 : 16);
        r.World.Step(Dt);
        loads.Add(sw.Elapsed.TotalMilliseconds);
        GC.Collect();
        heap = Math.Max(heap, GC.GetTotalMemory(true));
        working = Math.Max(working, Environment.WorkingSet);
    }
    loads.RemoveAt(0); // the first one compiles the builders
    loads.Sort();
    Console.WriteLine($"GamePlay load, headless (build the scene, its first step; {loads.Count} loads after one warm-up):");
    Console.WriteLine($"  median {loads[loads.Count / 2]:F0} ms, min {loads[0]:F0} ms, max {loads[^1]:F0} ms (goal: under 300 ms)");
    Console.WriteLine($"  memory after a load: managed heap {heap / 1048576.0:F0} MB, process working set {working / 1048576.0:F0} MB (goal: under 250 MB)");
    Figure.AtMost("gameplay.headless_load_ms", loads[loads.Count / 2], 300);
    Figure.AtMost("gameplay.headless_memory_mb", working / 1048576.0, 250);
    Console.WriteLine();
}

// ---- whole levels ----
Console.WriteLine("whole levels, autopilot from the scene's load (counted) to the win panel (goal: 100x real time):");
foreach (var level in LevelFiles.Levels.Levels.Select(l => l.Number)) WholeLevel(level);
Console.WriteLine();

// ---- the executable from its process's start: one process, and every level with every car in one ----
ProcessBench.Run();

// One level played by the autopilot, timed from the scene's load to the win panel.
static void WholeLevel(int level)
{
    var sw = Stopwatch.StartNew();
    using var run = new Run(level);
    double loaded = sw.Elapsed.TotalMilliseconds;
    var pilot = run.Gm.Object.AddComponent<LevelAutopilot>();
    int frames = 0;
    while (pilot.State == LevelRunState.Running && frames < 60 * 400) { run.World.Step(Dt); frames++; }
    sw.Stop();
    double game = frames * Dt;
    string left = level <= 9 && pilot.State == LevelRunState.Won ? $", {pilot.TimeLeftAtWin:F1} s left" : "";
    Console.WriteLine($"  level {level,2}: {pilot.State}{left} in {game,6:F1} s of game time, {sw.Elapsed.TotalMilliseconds,7:F0} ms wall: {game / sw.Elapsed.TotalSeconds,6:F0}x real time" +
                      $" (load {loaded:F0} ms, then {(sw.Elapsed.TotalMilliseconds - loaded) / frames * 1000:F0} µs a frame)");
    Figure.AtLeast($"level.{level}.x_realtime", pilot.State == LevelRunState.Won ? game / sw.Elapsed.TotalSeconds : 0, 100);
}

/// <summary>The real game world, headless, in a throw-away data folder, with "GamePlay" loaded for a level.</summary>
/// <summary>Prints what the car touches, for `watch`.</summary>
sealed class ContactPrinter : Behaviour
{
    protected override void OnContactBegin(SceneObject other) =>
        Console.WriteLine(FormattableString.Invariant($"  contact: '{other.Name}' (parent '{other.Transform.Parent?.Object.Name}') at t {Time.Time:F1}, car at ({Transform.Position.X:F1}, {Transform.Position.Z:F1})"));
}

sealed class Run : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fareway-gamebench-");

    public Run(int level, int vehicle = 1)
    {
        World = Fareway.GameHost.CreateWorld(DataPaths.Resolve(_dir.FullName, _ => null), new RecordingDevices());
        if (GamePlayScene.PlayDirect(World, level, vehicle) is { } problem) throw new InvalidOperationException(problem);
        World.ApplyPending();
    }

    public World World { get; }
    public GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("no level manager");

    public void Dispose()
    {
        World.Log.Dispose();
        try { _dir.Delete(recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Bytes that are not a frame's own garbage, each counted where it is made: the physics library's
/// (its records of new contacts, its buffers growing), the progress saves (a file written on the frames
/// cash changed), the level autopilot's (a test driver planning its route) and the analytics stand-in's
/// (the entries it keeps in memory, as the service it stands for queues them).
/// </summary>
readonly record struct NamedBytes(long Physics, long Saves, long Autopilot, long Analytics)
{
    public static NamedBytes Of(World world, LevelAutopilot? pilot) =>
        new(world.Physics.LibraryBytes, world.Store.SaveBytes, pilot?.OwnBytes ?? 0,
            world.GetService<Fareway.Services.Analytics.AnalyticsRecorder>()?.RecordBytes ?? 0);

    public long Total => Physics + Saves + Autopilot + Analytics;

    public static NamedBytes operator -(NamedBytes a, NamedBytes b) =>
        new(a.Physics - b.Physics, a.Saves - b.Saves, a.Autopilot - b.Autopilot, a.Analytics - b.Analytics);

    public override string ToString() =>
        $"physics library {Physics} B, progress saves {Saves} B, autopilot {Autopilot} B, analytics entries kept {Analytics} B";
}

/// <summary>Counts the runtime's allocation samples by type name.</summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> Counts = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1); // GC
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload![i]?.ToString() ?? "?";
        lock (Counts) Counts[name] = Counts.GetValueOrDefault(name) + 1;
    }
}
