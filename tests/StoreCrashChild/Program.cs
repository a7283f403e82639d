// Helper process for the store's crash tests: it saves, reports, and keeps working until the
// test kills it, so the test can check what a hard kill leaves on disk.
//
//   StoreCrashChild <store file> once   saves a few keys once, prints "flushed", then keeps
//                                       changing other keys without saving
//   StoreCrashChild <store file> churn  saves over and over, printing "flushed <n>" after each
//                                       save of Counter = n and the matching Note
using Fareway.Engine;
using Fareway.Engine.Storage;

if (args.Length != 2 || args[1] is not ("once" or "churn"))
{
    Console.Error.WriteLine("usage: StoreCrashChild <store file> once|churn");
    return 2;
}

// If the test host dies before it can kill us, don't linger.
var watchdog = new Thread(() => { Thread.Sleep(TimeSpan.FromSeconds(60)); Environment.Exit(3); }) { IsBackground = true };
watchdog.Start();

var store = new SettingsStore(args[0], new EngineLog());
if (args[1] == "once")
{
    store.SetInt("Cash", 350);
    store.SetText("PlayerName", "Ann");
    store.SetInt("Level", 3);
    store.Flush();
    Console.WriteLine("flushed");
    Console.Out.Flush();
    for (var i = 0; ; i++)
    {
        store.SetInt("Cash", i);
        store.SetInt($"Unsaved{i % 100}", i);
    }
}

// A long note makes each save take long enough that the kill often lands mid-write.
var padding = new string('x', 16 * 1024);
for (var n = 0; ; n++)
{
    store.SetInt("Counter", n);
    store.SetText("Note", NoteFor(n, padding));
    store.Flush();
    Console.WriteLine($"flushed {n}");
    Console.Out.Flush();
}

static string NoteFor(int n, string padding) => $"note {n} {padding}";
