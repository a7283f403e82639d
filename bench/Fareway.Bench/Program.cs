/*
 * Arguments choose one of three paths: a start-up run, the batch build alone, or the whole suite,
 * which ends with that same batch build. In the suite, each per-frame helper builds its world or
 * array first and hands Measure a delegate for one frame, so construction stays out of the
 * samples. Scene loads keep their own stopwatch loop, because there the construction is what is
 * timed. Times travel in seconds and are scaled only when printed. A missed goal shows in the
 * figure lines and leaves the exit code at 0.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Fareway.BenchKit;
using Fareway.Engine;

// Headless frame cost of the engine: a scene of 5,000 objects with 500 behaviours, against a bare loop
// doing the same work with no engine; then the cost of resuming routines. Medians over many frames.
// Then scene loads, and the static batch build of a synthetic kilometre city and of the real GamePlay.
//
//   dotnet run -c Release --project bench/Fareway.Bench [-- --batch [--per-material] | --startup [FAREWAY_DLL]]
//   (--batch: only the batch build; --per-material: with the real city's batches per material;
//   --startup: the game's executable from its process's start to the menu's first frame, needs a display)

const int Objects = 5000, Behaviours = 500, Warmup = 300, Frames = 3000;
const double Dt = 1.0 / 60.0;

// Only the first argument is checked here, and the exit code is the start-up run's own: 2 without
// a display, 1 when no run gave a time.
if (args.Length > 0 && args[0] == "--startup") return StartupBench.Run(args.Length > 1 ? args[1] : null);

// Accepted at any position; --per-material is read only inside this branch, so alone it changes
// nothing.
if (args.Contains("--batch"))
{
    BatchBench.Run(perMaterial: args.Contains("--per-material"));
    return 0;
}

Console.WriteLine($"Fareway engine frame benchmark ({Environment.ProcessorCount} cores, {Frames} frames after {Warmup} warm-up)");
Console.WriteLine();

var (engineMedian, engineP95, engineAlloc) = MeasureEngineScene();
var (bareMedian, _, _) = MeasureBareLoop();
Console.WriteLine($"scene frame ({Objects} objects, {Behaviours} behaviours):");
Console.WriteLine($"  engine median {engineMedian * 1000:F4} ms, p95 {engineP95 * 1000:F4} ms (goal: under 0.5 ms)");
Console.WriteLine($"  bare loop median {bareMedian * 1000:F4} ms; ratio {engineMedian / bareMedian:F2}x");
Console.WriteLine($"  allocated per frame in steady state: {engineAlloc:F1} bytes (goal: 0)");
Figure.AtMost("engine.frame_ms", engineMedian * 1000, 0.5);
// The zero goal is exact: 24 bytes over 3000 frames is 0.008 per frame, which prints as 0.0 above
// yet gives met=no here.
Figure.AtMost("engine.frame_alloc_bytes_per_frame", engineAlloc, 0);
Console.WriteLine();

var (routineMedian, routineAlloc) = MeasureRoutines(waitScaled: false);
var (waitMedian, waitAlloc) = MeasureRoutines(waitScaled: true);
var (callMedian, _, _) = MeasureBareLoop(calls: Behaviours);
Console.WriteLine($"routines ({Behaviours} running):");
// The median covers a whole world step shared among the routines: 0.00005 s is 50,000 ns, or 100
// ns for each of 500.
Console.WriteLine($"  next-frame waits: {routineMedian * 1e9 / Behaviours:F1} ns per resume, {routineAlloc:F1} bytes per frame");
// At 60 steps a second a 0.1 s wait spans about six frames, so this mostly prices waiting, not
// resuming.
Console.WriteLine($"  0.1 s waits (a new wait each time it ends): {waitMedian * 1e9 / Behaviours:F1} ns per routine per frame, {waitAlloc:F1} bytes per frame");
Console.WriteLine($"  plain method call baseline: {callMedian * 1e9 / Behaviours:F1} ns per call");

Console.WriteLine();
foreach (var name in new[] { "Boot", "Menu", "GamePlay" })
{
    var (loadMedian, loadMax, managedMb) = MeasureSceneLoad(name);
    Console.WriteLine($"scene load \"{name}\" (headless, build + creation, 20 loads): median {loadMedian * 1000:F1} ms, max {loadMax * 1000:F1} ms, managed heap after {managedMb:F0} MB (goal: under 300 ms)");
}

Console.WriteLine();
BatchBench.Run();
return 0;

// Loads a real scene of the game repeatedly in one world, as "Restart" and "Next" do.
static (double median, double max, double managedMb) MeasureSceneLoad(string name)
{
    var dir = Directory.CreateTempSubdirectory("fareway-bench-");
    try
    {
        var world = Fareway.GameHost.CreateWorld(Fareway.Engine.Storage.DataPaths.Resolve(dir.FullName, _ => null), new Fareway.Engine.Devices.RecordingDevices());
        var samples = new List<double>();
        // 21 loads leave 20 samples, and index 10 takes the upper of the two middle ones as the
        // median.
        for (int i = 0; i < 21; i++)
        {
            var sw = Stopwatch.StartNew();
            world.Scenes.Load(name);
            world.ApplyPending();
            sw.Stop();
            if (i > 0) samples.Add(sw.Elapsed.TotalSeconds); // the first load also pays for JIT
            // Runs after the stopwatch stops, so each loaded scene lives one frame without adding
            // to its load time.
            world.Step(Dt);
        }
        samples.Sort();
        return (samples[samples.Count / 2], samples[^1], GC.GetTotalMemory(true) / 1e6);
    }
    finally { dir.Delete(recursive: true); }
}

static (double median, double p95, double allocPerFrame) MeasureEngineScene()
{
    var world = new World();
    world.Scenes.Register("Bench", scene =>
    {
        int made = 0, withBehaviour = 0;
        for (int r = 0; made < Objects; r++)
        {
            var root = scene.Create($"Block{r}");
            made++;
            // A block is one root and up to 99 children, so 5000 objects make 50 blocks. Children
            // 0, 10, ... 90 get a behaviour, ten per block, which reaches exactly 500; raising
            // Behaviours alone would fall short without an error.
            for (int c = 0; c < 99 && made < Objects; c++, made++)
            {
                var child = scene.Create($"Part{c}", root);
                child.Transform.LocalPosition = new Vector3(c, 0, r);
                if (withBehaviour < Behaviours && c % 10 == 0) { child.AddComponent<Spinner>(); withBehaviour++; }
            }
        }
    });
    world.Scenes.Load("Bench");
    world.ApplyPending();
    return Measure(() => world.Step(Dt));
}

static (double median, double p95, double allocPerFrame) MeasureBareLoop(int calls = Behaviours)
{
    var items = new BareSpinner[calls];
    for (int i = 0; i < calls; i++) items[i] = new BareSpinner();
    return Measure(() => { for (int i = 0; i < items.Length; i++) items[i].Step((float)Dt); });
}

static (double median, double allocPerFrame) MeasureRoutines(bool waitScaled)
{
    var world = new World();
    world.Scenes.Register("Bench", scene =>
    {
        // Scaled is assigned after AddComponent returns, so the choice holds only if OnStart runs
        // later than that.
        for (int i = 0; i < Behaviours; i++) scene.Create($"R{i}").AddComponent<RoutineRunner>().Scaled = waitScaled;
    });
    world.Scenes.Load("Bench");
    world.ApplyPending();
    var (median, _, alloc) = Measure(() => world.Step(Dt));
    return (median, alloc);
}

// The sample array and stopwatch are created before the first allocation reading and the sort
// follows the second, so only the frames count, and only on this thread. Sorted indexes 1500 and
// 2850 give the median and p95.
static (double median, double p95, double allocPerFrame) Measure(Action frame)
{
    for (int i = 0; i < Warmup; i++) frame();
    var samples = new double[Frames];
    var sw = new Stopwatch();
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < Frames; i++)
    {
        sw.Restart();
        frame();
        samples[i] = sw.Elapsed.TotalSeconds;
    }
    long after = GC.GetAllocatedBytesForCurrentThread();
    Array.Sort(samples);
    return (samples[Frames / 2], samples[(int)(Frames * 0.95)], (after - before) / (double)Frames);
}

sealed class Spinner : Behaviour
{
    protected override void OnUpdate() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime);
}

sealed class BareSpinner
{
    Quaternion _rotation = Quaternion.Identity;
    /// <summary>
    /// Normalising keeps rounding error from building up over the 3300 steps of a measurement.
    /// </summary>
    public void Step(float dt) => _rotation = Quaternion.Normalize(_rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, dt));
}

sealed class RoutineRunner : Behaviour
{
    public bool Scaled;
    protected override void OnStart() => StartRoutine(Scaled ? Timed() : EveryFrame());

    /// <summary>
    /// Neither routine ever finishes, so the number running stays constant through warm-up and
    /// sampling.
    /// </summary>
    static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    static IEnumerator Timed()
    {
        while (true) yield return Wait.Seconds(0.1f);
    }
}
