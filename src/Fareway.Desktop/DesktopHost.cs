using System.Diagnostics;
using Fareway.Engine;
using Raylib_cs;

namespace Fareway.Desktop;

/// <summary>
/// The player's game loop in a window: read the real frame time, feed input, step the world, draw.
/// While the window is away (focus lost, minimised) the world is paused and stands still; closing
/// the window quits the world, which saves.
/// </summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window, starts at scene 0 unless a scene is already loaded or asked for, and runs until the window
    /// closes or the game quits. Returns the process exit code: 0, or
    /// <see cref="DisplayProbe.NoDisplayExitCode"/> (one line on <paramref name="error"/>) when no window can open.
    /// </summary>
    public static int Run(World world, DesktopOptions options, TextWriter error) => Run(Task.FromResult(world), options, error);

    /// <summary>
    /// As <see cref="Run(World, DesktopOptions, TextWriter)"/> for a world still being made on another thread: the
    /// window opens meanwhile and takes the world when it is ready (a failure to make it is rethrown here).
    /// </summary>
    public static int Run(Task<World> making, DesktopOptions options, TextWriter error)
    {
        var window = DesktopWindow.Open(making, options, out var problem);
        if (window is null)
        {
            // Not left half made: the world writes its files (the log, the ad network's settings) as it is made.
            making.GetAwaiter().GetResult();
            error.WriteLine(DisplayProbe.Message(problem ?? "unknown reason"));
            return DisplayProbe.NoDisplayExitCode;
        }
        var world = window.World;
        using (window)
        {
            // A start asked for before the window opened (a level, a named scene) is built now, unless the
            // world was made with it built (DesktopWindow.BuildFirstScene).
            if (world.Scenes.Active is null && !world.Scenes.LoadPending) world.Scenes.Load(0);
            world.ApplyPending();
            Loop(world, window);
            world.Quit();
        }
        return 0;
    }

    /// <summary>
    /// What the world hears of the window going away and coming back: the app's pause, which every
    /// component and the services (the ad network's app-state notices among them) are told of.
    /// </summary>
    internal static void ApplyFocusChange(World world, FocusChange change)
    {
        switch (change)
        {
            case FocusChange.WentAway:
                world.Log.Write("window: away (focus lost or minimised); the game is paused");
                world.Input.ReleaseAll();
                world.SetPaused(true);
                break;
            case FocusChange.CameBack:
                world.Log.Write("window: back; the game runs on");
                world.SetPaused(false);
                break;
        }
    }

    /// <summary>Runs frames until the window is closed or the world quits.</summary>
    static void Loop(World world, DesktopWindow window)
    {
        var focus = new FocusTracker();
        var clock = Stopwatch.StartNew();
        double last = 0;
        long drawn = 0;
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            double dt = now - last;
            last = now;

            if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
                DesktopWindow.ToggleFullscreen();

            var change = focus.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            ApplyFocusChange(world, change);
            switch (change)
            {
                case FocusChange.WentAway:
                    window.Audio?.Suspend(true);
                    break;
                case FocusChange.CameBack:
                    window.Audio?.Suspend(false);
                    window.Input.ForgetPointer();
                    dt = 0; // the time away is not game time
                    break;
            }

            window.BeginFrame();
            if (!focus.IsAway)
            {
                window.Input.Feed(world.Input, window.Letterbox);
                world.Step(dt);
            }
            else
            {
                // The world stands still while the window is away, but a quit asked for by Ctrl+C or
                // SIGTERM must not wait for the player to come back.
                world.RunPosted();
                if (world.QuitRequested) break;
                if (Raylib.IsWindowMinimized())
                {
                    // Nothing to draw into; poll a few times a second instead of spinning.
                    Raylib.WaitTime(0.05);
                    Raylib.PollInputEvents();
                    continue;
                }
            }

            bool shot = Raylib.IsKeyPressed(KeyboardKey.F12);
            Raylib.BeginDrawing();
            window.DrawWorld();
            if (shot) SaveScreenshot(world);
            Raylib.EndDrawing();
            if (drawn++ == 0) LogFirstFrame(world);
        }
        // How fast the window really went: the frame cap is checked by reading this line.
        double seconds = clock.Elapsed.TotalSeconds;
        world.Log.Write(FormattableString.Invariant($"window: drew {drawn} frames in {seconds:0.0} s ({(seconds > 0 ? drawn / seconds : 0):0.0} a second)"));
    }

    /// <summary>How long the player waited for a picture: from the process's start, the runtime's own start-up included.</summary>
    static void LogFirstFrame(World world)
    {
        double ms;
        try { ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return; }
        world.Log.Write(FormattableString.Invariant($"window: first frame drawn {ms:0} ms after the process started (scene \"{world.Scenes.ActiveName}\")"));
    }

    static void SaveScreenshot(World world)
    {
        try
        {
            var folder = Screenshots.Folder();
            Directory.CreateDirectory(folder);
            var file = Screenshots.NextFile(folder, DateTime.Now, File.Exists);
            var image = DesktopWindow.ReadFrame();
            bool ok = Raylib.ExportImage(image, file);
            Raylib.UnloadImage(image);
            world.Log.Write(ok ? $"screenshot saved: {file}" : $"screenshot could not be written to {file}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Write($"screenshot could not be saved: {ex.Message}");
        }
    }
}
