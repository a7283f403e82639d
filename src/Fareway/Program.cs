using System.Globalization;
using System.Runtime.InteropServices;
using Fareway;
using Fareway.Desktop;
using Fareway.Engine.Devices;
using Fareway.Engine.Hosting;
using Fareway.Engine.Scripting;
using Fareway.Engine.Storage;
using Fareway.Services.Analytics;
using Fareway.Testing.Autopilot;

return CommandLine.Run(args, Console.Out, Console.Error);

namespace Fareway
{
    public static class CommandLine
    {
        const string Usage = """
            usage:
              fareway [--size WxH] [--fullscreen] [--fps N] [--msaa on|off|auto] [--data-dir DIR]
                      [--scene NAME | --level N [--vehicle 1-4] [--weather 0-2]]
              fareway --headless [--frames N] [--data-dir DIR] [--scene NAME | --level N ...]
              fareway script FILE [--trace OUT.jsonl] [--data-dir DIR] [--window]
              fareway analytics-summary [--data-dir DIR] [--since YYYY-MM-DD]
            """;

        public static int Run(string[] args, TextWriter output, TextWriter error)
        {
            try
            {
                // Asking for help is never wrong, wherever it stands on the line.
                if (args.Any(a => a is "--help" or "-h")) { output.WriteLine(Usage); return 0; }
                if (args.Length > 0 && args[0] == "script") return Script(args[1..], output, error);
                if (args.Length > 0 && args[0] == "analytics-summary") return AnalyticsSummary(args[1..], output, error);
                return Play(args, output, error);
            }
            catch (UsageException ex)
            {
                error.WriteLine($"fareway: {ex.Message}");
                error.WriteLine(Usage);
                return 2;
            }
        }

        sealed class UsageException(string message) : Exception(message);

        /// <summary>Options "--name value" and bare flags; anything else is a positional argument.</summary>
        sealed class Options
        {
            public readonly List<string> Positional = new();
            readonly Dictionary<string, string?> _named = new();

            public Options(string[] args, string[] withValue, string[] flags)
            {
                for (int i = 0; i < args.Length; i++)
                {
                    var a = args[i];
                    if (withValue.Contains(a) || flags.Contains(a))
                    {
                        if (_named.ContainsKey(a)) throw new UsageException($"{a} is given twice");
                        if (flags.Contains(a)) { _named[a] = null; continue; }
                        if (i + 1 >= args.Length) throw new UsageException($"{a} needs a value");
                        _named[a] = args[++i];
                    }
                    else if (a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option {a}");
                    else Positional.Add(a);
                }
            }

            public string? Value(string name) => _named.TryGetValue(name, out var v) ? v : null;
            public bool Has(string name) => _named.ContainsKey(name);

            /// <summary>The options among <paramref name="names"/> that were given, in the order of <paramref name="names"/>.</summary>
            public List<string> Given(IEnumerable<string> names) => names.Where(_named.ContainsKey).ToList();
        }

        /// <summary>The data folder of <c>--data-dir</c> (or the usual one), refused up front when it names something that is not a folder.</summary>
        static DataPaths DataFolder(Options o)
        {
            var dir = o.Value("--data-dir");
            if (dir is not null)
            {
                if (dir.Length == 0) throw new UsageException("--data-dir needs a folder, not an empty name");
                if (File.Exists(dir)) throw new UsageException($"--data-dir {dir} is a file, not a folder");
            }
            try { return DataPaths.Resolve(dir); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new UsageException($"--data-dir {dir} is not a usable folder name ({ex.Message})");
            }
        }

        static int FramesOption(string text)
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                throw new UsageException($"--frames needs a whole number of frames from 1 to {int.MaxValue}, not \"{text}\"");
            return frames;
        }

        static int Play(string[] args, TextWriter output, TextWriter error)
        {
            // A level's load needs the layout first of all: it is read on the pool while the options are
            // checked and the world is made (a refused line only leaves it unread).
            if (args.Contains("--level")) Game.Levels.LevelFiles.Preload();
            var o = new Options(args, ["--data-dir", "--frames", "--scene", "--level", "--vehicle", "--weather", .. DesktopOptions.ValueOptions],
                ["--headless", .. DesktopOptions.FlagOptions]);
            if (o.Positional.Count > 0) throw new UsageException($"unexpected argument {o.Positional[0]}");
            // Every option is checked in every mode, so a bad value is never silently ignored; then
            // what the chosen mode has no use for is refused.
            var problems = new List<string>();
            if (!DesktopOptions.TryParse(WindowArgs(args), out var options, out var windowErrors)) problems.AddRange(windowErrors);
            bool headless = o.Has("--headless");
            var windowOnly = o.Given([.. DesktopOptions.ValueOptions, .. DesktopOptions.FlagOptions]);
            if (headless && windowOnly.Count > 0)
                problems.Add($"{string.Join(", ", windowOnly)} {(windowOnly.Count == 1 ? "is" : "are")} for the window and {(windowOnly.Count == 1 ? "does" : "do")} not apply with --headless");
            int frames = 600;
            if (o.Value("--frames") is { } f)
            {
                try { frames = FramesOption(f); }
                catch (UsageException ex) { problems.Add(ex.Message); }
                if (!headless) problems.Add("--frames goes with --headless (the window runs until it is closed)");
            }
            if (problems.Count > 0) throw new UsageException(string.Join("; ", problems));
            var paths = DataFolder(o);
            var scene = o.Value("--scene");
            var start = StartChoice(o);
            if (headless)
            {
                var world = GameHost.CreateWorld(paths, new RecordingDevices(), error);
                world.Render.PaintTexturesAhead = false; // no window will show them
                using var signals = QuitOnSignals(world);
                var host = new HeadlessHost(world);
                if (scene is null && start is null) host.RunBuildList(frames);
                else
                {
                    Begin(world, scene, start);
                    world.ApplyPending();
                    host.RunFrames(frames);
                    world.Quit();
                }
                output.WriteLine($"ran {world.Time.FrameCount} frames headless; scene {world.Scenes.ActiveName}");
                return 0;
            }
            // The display probe and the font start on other cores now, and the world is put together and its
            // first scene built on another while this thread opens the window: the window's own set-up and
            // the world's are the two longest waits before the first frame, and neither needs the other.
            SignalGuard? stop = null;
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var making = new TaskCompletionSource<Engine.World>(TaskCreationOptions.RunContinuationsAsynchronously);
            new Thread(() =>
            {
                try
                {
                    var world = GameHost.CreateWorld(paths, tell: error, begin: game =>
                    {
                        stop = QuitOnSignals(game);
                        Begin(game, scene, start);
                        started.SetResult();
                    });
                    // Built here too, as soon as the font's measurer is ready, so the window only has to draw it.
                    DesktopWindow.BuildFirstScene(world);
                    making.SetResult(world);
                }
                catch (Exception ex) { making.SetException(ex); }
            })
            { IsBackground = true, Name = "world" }.Start();
            DesktopWindow.Prepare();
            try
            {
                // A start that cannot be made (no such scene) is refused before any window opens: whichever
                // comes first, the start checked or the making of the world failed.
                Task.WaitAny(started.Task, making.Task);
                if (making.Task.IsFaulted)
                {
                    DesktopWindow.Abandon();
                    making.Task.GetAwaiter().GetResult();
                }
                return DesktopHost.Run(making.Task, options, error);
            }
            finally
            {
                stop?.Dispose();
            }
        }

        sealed record LevelChoice(int Level, int Vehicle, int Weather);

        /// <summary>--level N [--vehicle V] [--weather W]: straight into a taxi or parking level.</summary>
        static LevelChoice? StartChoice(Options o)
        {
            int? Number(string name)
            {
                var text = o.Value(name);
                if (text is null) return null;
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    throw new UsageException($"{name} needs a whole number, not \"{text}\"");
                return n;
            }
            var level = Number("--level");
            var vehicle = Number("--vehicle");
            var weather = Number("--weather");
            if (level is null)
            {
                if (vehicle is not null || weather is not null) throw new UsageException("--vehicle and --weather go with --level");
                return null;
            }
            if (o.Value("--scene") is not null) throw new UsageException("--level and --scene cannot both choose where to start");
            return new LevelChoice(level.Value, vehicle ?? 1, weather ?? 0);
        }

        /// <summary>Asks for the first scene: a named one (the proving ground, the test bench), a level, or nothing (scene 0).</summary>
        static void Begin(Engine.World world, string? scene, LevelChoice? start)
        {
            if (start is not null)
            {
                if (Game.Scenes.GamePlayScene.PlayDirect(world, start.Level, start.Vehicle, start.Weather) is { } problem)
                    throw new UsageException(problem);
                return;
            }
            if (scene is null) return;
            if (!world.Scenes.Exists(scene)) throw new UsageException($"no scene named \"{scene}\"");
            world.Scenes.Load(scene);
        }

        /// <summary>
        /// Ctrl+C, a closed terminal or a system shutdown end the run the way closing the window does:
        /// the world quits on its own thread at the next frame, so the store is flushed and nothing is lost.
        /// </summary>
        static SignalGuard QuitOnSignals(Engine.World world) => new(
            [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP],
            ctx => { ctx.Cancel = true; world.Post(world.Quit); });

        sealed class SignalGuard(PosixSignal[] signals, Action<PosixSignalContext> handler) : IDisposable
        {
            readonly PosixSignalRegistration[] _registrations = signals.Select(s => PosixSignalRegistration.Create(s, handler)).ToArray();

            public void Dispose()
            {
                foreach (var r in _registrations) r.Dispose();
            }
        }

        /// <summary>The arguments that belong to the window, in their order, for its own parser.</summary>
        static List<string> WindowArgs(string[] args)
        {
            var list = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                if (DesktopOptions.FlagOptions.Contains(args[i])) list.Add(args[i]);
                else if (DesktopOptions.ValueOptions.Contains(args[i]) && i + 1 < args.Length) { list.Add(args[i]); list.Add(args[++i]); }
            }
            return list;
        }

        static int Script(string[] args, TextWriter output, TextWriter error)
        {
            var o = new Options(args, ["--trace", "--data-dir"], ["--window"]);
            if (o.Positional.Count != 1) throw new UsageException(o.Positional.Count == 0 ? "script needs a FILE" : $"script takes one FILE, not also {o.Positional[1]}");
            var file = o.Positional[0];
            DataFolder(o);
            if (ScriptText(file, out var text) is { } unreadable)
            {
                error.WriteLine($"fareway: {unreadable}");
                return ScenarioRunner.Unreadable;
            }
            var tracePath = o.Value("--trace");
            if (tracePath is not null && TraceProblem(tracePath) is { } traceProblem)
            {
                error.WriteLine($"fareway: {traceProblem}");
                return ScenarioRunner.Unreadable;
            }

            // Scripts play levels: the layout is read while the steps are read and the world is made.
            Game.Levels.LevelFiles.Preload();
            var table = StandardSteps.Create();
            AutopilotSteps.AddTo(table);
            Testing.Levels.GameSteps.AddTo(table);
            Testing.Ads.AdSteps.AddTo(table);
            var runner = new ScenarioRunner(table);
            List<ScriptStep> steps;
            try { steps = runner.Read(text); }
            catch (ScriptError ex)
            {
                error.WriteLine($"{file}: {ex.Message}");
                return ScenarioRunner.Unreadable;
            }

            // A fresh data folder unless one is given, so a script never sees the player's progress.
            string? fresh = null;
            var dataDir = o.Value("--data-dir");
            if (dataDir is null)
            {
                fresh = Path.Combine(Path.GetTempPath(), "fareway-script-" + Guid.NewGuid().ToString("N")[..12]);
                dataDir = fresh;
            }
            try
            {
                var devices = new RecordingDevices();
                var world = GameHost.CreateWorld(DataPaths.Resolve(dataDir, _ => null), devices, error);
                world.Render.PaintTexturesAhead = o.Has("--window");
                var host = new HeadlessHost(world);
                DesktopWindow? window = null;
                if (o.Has("--window"))
                {
                    // Opened before the first load: it puts the real font's measurer and the sound device in place.
                    window = DesktopWindow.Open(world, new DesktopOptions { VSync = false }, out var problem);
                    if (window is null)
                    {
                        error.WriteLine(DisplayProbe.Message(problem!));
                        return DisplayProbe.NoDisplayExitCode;
                    }
                    host.FrameDone += window.Present;
                }
                using (window)
                {
                    using var run = new ScenarioRun(host, tracePath);
                    if (window is not null) run.TakeScreenshot = window.TakeScreenshot;
                    var analytics = world.GetService<AnalyticsRecorder>();
                    if (analytics is not null) analytics.EventLogged += e => run.RecordEvent(e.Name, e.Parameters);
                    var code = runner.Run(steps, run, output);
                    world.Quit();
                    run.Dispose(); // writes the end of the trace, which can fail like any write
                    if (run.TraceFailure is { } failure)
                    {
                        error.WriteLine($"fareway: {failure}");
                        return ScenarioRunner.Unreadable;
                    }
                    return code;
                }
            }
            finally
            {
                if (fresh is not null) TryDelete(fresh);
            }
        }

        /// <summary>Reads a script file, or says in words why it cannot be one.</summary>
        static string? ScriptText(string file, out string text)
        {
            text = "";
            if (Directory.Exists(file)) return $"{file} is a folder, not a script file";
            if (!File.Exists(file)) return $"cannot read {file}: there is no such file";
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"cannot read {file}: {ex.Message}"; }
            // A script is a few lines of text; anything else (a picture, a program) is not echoed back byte by byte.
            if (Array.IndexOf(bytes, (byte)0) >= 0 || !System.Text.Unicode.Utf8.IsValid(bytes))
                return $"{file} is not a script: it holds binary data, not lines of text";
            text = System.Text.Encoding.UTF8.GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            return null;
        }

        /// <summary>Whether the trace file can be written, tried before the script runs (the file is made, empty).</summary>
        static string? TraceProblem(string path)
        {
            if (Directory.Exists(path)) return $"cannot write the trace to {path}: it is a folder";
            try
            {
                var full = Path.GetFullPath(path);
                if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
                using (new FileStream(full, FileMode.Create, FileAccess.Write)) { }
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"cannot write the trace to {path}: {ex.Message}";
            }
        }

        static int AnalyticsSummary(string[] args, TextWriter output, TextWriter error)
        {
            var o = new Options(args, ["--data-dir", "--since"], []);
            if (o.Positional.Count > 0) throw new UsageException($"analytics-summary takes no {o.Positional[0]}");
            DateOnly? since = null;
            if (o.Value("--since") is { } day)
            {
                if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var first))
                    throw new UsageException($"--since needs a day as YYYY-MM-DD, not \"{day}\"");
                since = first;
            }
            var paths = DataFolder(o);
            if (!File.Exists(paths.AnalyticsFile)) { output.WriteLine($"no analytics recorded yet ({paths.AnalyticsFile})"); return 0; }
            var summary = AnalyticsRecorder.Summarize(paths.AnalyticsFile, since);
            output.WriteLine(summary.ToString());
            return 0;
        }

        static void TryDelete(string dir)
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
