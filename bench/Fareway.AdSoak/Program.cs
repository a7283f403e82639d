using System.Diagnostics;
using System.Globalization;
using Fareway;
using Fareway.Engine.Devices;
using Fareway.Engine.Hosting;
using Fareway.Engine.Storage;
using Fareway.Game.Ads;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.Services.Ads;
using Fareway.Testing.Levels;

// The ad layer's soak: the level autopilot plays taxi and parking levels headless for a stretch of game
// time while the simulated ad network's faults are switched at random (fixed seed), a player watching
// every ad to the end. It fails on any exception, on a level that neither ends nor moves on (a stuck
// screen), or on the game left paused by an ad; it prints the managed memory after each stretch.
// dotnet run -c Release --project bench/Fareway.AdSoak -- [MINUTES] [SEED]

double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 30;
int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15;
const double Dt = 1.0 / 60.0;

var dir = Directory.CreateTempSubdirectory("fareway-adsoak-");
var paths = DataPaths.Resolve(dir.FullName, _ => null);
var world = GameHost.CreateWorld(paths, new RecordingDevices());
var host = new HeadlessHost(world);
var net = world.Service<AdNetworkSimulator>();
net.WatchToEnd = true;
var random = new Random(seed);
var wall = Stopwatch.StartNew();

int shown = 0, rewards = 0, faultsSet = 0, levels = 0, won = 0, failed = 0, stuck = 0, pausedTooLong = 0;
world.Noted += (kind, text) => { if (kind == "ad" && text.EndsWith(" shown", StringComparison.Ordinal)) shown++; };
var memory = new List<long>();
double nextFault = 0, pausedSince = -1;

void Step()
{
    world.Step(Dt);
    if (net.Clock >= nextFault) { SwitchFault(); nextFault = net.Clock + 15 + random.NextDouble() * 30; }
    // The game may stand still while an ad is up; it must not stay that way once none is.
    if (world.Time.TimeScale == 0f && net.Showing is null && !(AdsController.Instance?._admobManager?.FullScreenAdOpen ?? false))
    {
        if (pausedSince < 0) pausedSince = net.Clock;
        else if (net.Clock - pausedSince > 30) { pausedTooLong++; pausedSince = -1; world.Time.TimeScale = 1f; Console.WriteLine($"  paused with no ad for 30 s at {world.Time.Time:0} s"); }
    }
    else pausedSince = -1;
}

void SwitchFault()
{
    var format = (AdFormat)random.Next(5);
    var b = net.Settings[format];
    string key, value;
    switch (random.Next(10))
    {
        case 0: key = "fill"; value = random.Next(3) switch { 0 => "0", 1 => "0.5", _ => "1" }; break;
        case 1: key = "latency"; value = (random.NextDouble() * 3).ToString("0.0", CultureInfo.InvariantCulture); break;
        case 2: key = "timeout"; value = random.Next(4) == 0 ? "1" : "0"; break;
        case 3: key = "fail_show"; value = random.Next(2).ToString(CultureInfo.InvariantCulture); break;
        case 4: key = "expire"; value = random.Next(3) switch { 0 => "0", 1 => "3", _ => "20" }; break;
        case 5: key = "never_close"; value = random.Next(2).ToString(CultureInfo.InvariantCulture); break;
        case 6: key = "duplicate_reward"; value = random.Next(2).ToString(CultureInfo.InvariantCulture); break;
        case 7: key = "reward_after_close"; value = random.Next(2).ToString(CultureInfo.InvariantCulture); break;
        case 8: key = "paid"; value = random.Next(0, 50000).ToString(CultureInfo.InvariantCulture); break;
        default:
            net.Settings.Formats[format] = new AdFormatBehaviour();
            faultsSet++;
            return;
    }
    b.Set(key, value);
    faultsSet++;
}

void RunFor(double seconds)
{
    for (int i = 0; i < HeadlessHost.FramesFor(seconds); i++) Step();
}

world.Scenes.Load(0);
world.ApplyPending();
RunFor(4);
if (world.Scenes.ActiveName != "Menu") { Console.WriteLine($"start-up did not reach the menu: {world.Scenes.ActiveName}"); return 1; }

Console.WriteLine($"ad soak: {minutes:0.#} min of game time, seed {seed}");
while (world.Time.Time < minutes * 60)
{
    bool taxi = levels % 2 == 0;
    int level = taxi ? random.Next(0, 9) : random.Next(10, 19);
    world.Store.SetInt(SavedKeys.Level_No, level);
    world.Store.SetInt(SavedKeys.Vehicle_No, 1 + random.Next(4));
    world.Store.SetInt(SavedKeys.Weather, random.Next(3));
    Menu.levelnum = level;
    world.Scenes.Load("GamePlay");
    world.ApplyPending();
    var gm = GameManager.instance!;
    var pilot = gm.Object.AddComponent<LevelAutopilot>();
    // The player also asks for the rewarded horn now and then.
    double hornAt = world.Time.Time + 10 + random.NextDouble() * 20;
    double capReal = net.Clock + (taxi ? gm.LevelLimit() : pilot.ParkingSeconds) + 240;
    while (pilot.State == LevelRunState.Running && net.Clock < capReal)
    {
        Step();
        if (hornAt > 0 && world.Time.Time >= hornAt && GameManager.instance == gm) { gm.HornFN(); hornAt = -1; }
    }
    levels++;
    if (pilot.State == LevelRunState.Won) won++;
    else if (pilot.State == LevelRunState.Failed) failed++;
    else { stuck++; Console.WriteLine($"  level {level} still running after its cap at {world.Time.Time:0} s game time: {pilot.Doing}"); }

    // Back to the menu, through a rewarded weather, as a player would between levels.
    world.Scenes.Load("Menu");
    world.ApplyPending();
    RunFor(2.5);
    Menu.instance?.Menu_Function("Mode_three");
    RunFor(2.5);
    int before = world.Store.GetInt(SavedKeys.Weather);
    world.Store.SetInt(SavedKeys.Weather, 0);
    Menu.instance?.Menu_Function(random.Next(2) == 0 ? "Night" : "Rain");
    RunFor(7);
    if (world.Store.GetInt(SavedKeys.Weather) != 0) rewards++;
    world.Store.SetInt(SavedKeys.Weather, before);

    GC.Collect();
    GC.WaitForPendingFinalizers();
    memory.Add(GC.GetTotalMemory(true));
    if (levels % 5 == 0)
    {
        Console.WriteLine(FormattableString.Invariant($"  {levels,3} levels, {world.Time.Time,6:0} s game, {net.Clock,6:0} s real clock, heap {memory[^1] / 1048576.0,6:0.0} MB, ads shown {shown}, errors {world.Errors.Count}"));
    }
}

wall.Stop();
Console.WriteLine();
Console.WriteLine(FormattableString.Invariant($"game time {world.Time.Time:0} s ({world.Time.Time / 60:0.0} min), simulated real clock {net.Clock:0} s, wall {wall.Elapsed.TotalSeconds:0} s"));
Console.WriteLine($"levels {levels}: won {won}, failed {failed}, stuck {stuck}; fault switches {faultsSet}; full-screen ads shown {shown}; menu rewards granted {rewards}");
Console.WriteLine($"exceptions {world.Errors.Count}; game left paused with no ad {pausedTooLong}");
foreach (var e in world.Errors.Take(5)) Console.WriteLine($"  {e}");
if (memory.Count >= 4)
{
    // Flat means the second half of the run holds no more than the first did.
    var firstHalf = memory.Take(memory.Count / 2).ToList();
    var secondHalf = memory.Skip(memory.Count / 2).ToList();
    Console.WriteLine(FormattableString.Invariant($"managed heap after each level (MB): first half {firstHalf.Min() / 1048576.0:0.0}..{firstHalf.Max() / 1048576.0:0.0}, second half {secondHalf.Min() / 1048576.0:0.0}..{secondHalf.Max() / 1048576.0:0.0}"));
}
world.Log.Dispose();
try { dir.Delete(recursive: true); } catch (IOException) { }
return world.Errors.Count == 0 && stuck == 0 && pausedTooLong == 0 ? 0 : 1;
