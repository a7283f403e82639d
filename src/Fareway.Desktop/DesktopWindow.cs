using System.Diagnostics;
using Fareway.Desktop.Audio;
using Fareway.Desktop.Input;
using Fareway.Desktop.Rendering;
using Fareway.Desktop.Ui;
using Fareway.Engine;
using Raylib_cs;

namespace Fareway.Desktop;

/// <summary>
/// The open game window with everything that draws into it and listens to it: the 3D renderer, the
/// UI renderer with its font, the input feeder and the audio device. <see cref="DesktopHost"/> runs
/// the player's loop on it; scripted runs draw a frame on it after each of their own frames.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    readonly World _world;
    readonly FontAtlas _font;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    bool _disposed;

    DesktopWindow(World world, string? renderer, bool msaa, StartupTimes times, Task<FontMetrics> fontMetrics, Dictionary<int, Task<FontAtlas.Rasterised?>> fontSizes)
    {
        _world = world;
        GlRenderer = renderer;
        Msaa = msaa;
        var sw = Stopwatch.StartNew();
        var metrics = fontMetrics.GetAwaiter().GetResult(); // rethrows the loader's own exception
        _font = new FontAtlas(metrics, fontSizes);
        world.Ui.TextMeasurer = metrics;
        times.Font = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        Scene = new SceneRenderer();
        Ui = new UiRenderer(_font, world.Log);
        times.Shader = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        Audio = RaylibAudioBackend.Open(world.Log);
        if (Audio is not null) world.Audio.Backend = Audio;
        world.Audio.DeviceMissing = Audio is null;
        times.Audio = sw.Elapsed.TotalMilliseconds;
        Startup = times;
        world.Scenes.Unloaded += OnSceneUnloaded;
        world.Scenes.Loaded += OnSceneLoaded;
    }

    /// <summary>The managed heap's size, garbage included, from which a scene left is followed by a full collection.</summary>
    const long CollectAboveBytes = 24L << 20;

    /// <summary>How long the collection between the last two scenes took, ms (0: there was none).</summary>
    public double LastUnloadCollectMs { get; private set; }

    /// <summary>Bytes of the managed heap still alive after that collection (what the game keeps from scene to scene).</summary>
    public long LastUnloadLiveBytes { get; private set; }

    /// <summary>
    /// Between two scenes: the old one's GPU meshes go, then one full collection while the heap holds
    /// little more than the game's lasting state, compacted and its free space handed back to the
    /// system, and the C heap's free pages with it (the driver's freed buffers). Left to itself the collector keeps the old scenes' space committed, and the process
    /// grew by tens of megabytes over a few reloads of the city.
    /// </summary>
    void OnSceneUnloaded(Engine.Scene old)
    {
        if (_disposed) return;
        Scene.Release();
        // A small scene (the menu) leaves little to give back: its few megabytes are not worth the wait.
        if (GC.GetTotalMemory(false) < CollectAboveBytes) { LastUnloadCollectMs = 0; return; }
        long started = Stopwatch.GetTimestamp();
        // A big scene has been played: the opening screens are over, and the font sizes made ahead for
        // them that none of them drew go too.
        _font.ForgetAhead();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        CHeap.Trim();
        LastUnloadCollectMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        LastUnloadLiveBytes = GC.GetTotalMemory(false);
    }

    /// <summary>
    /// The frame, counted from the first begun after a scene was made, at whose start the garbage of its
    /// making is collected: by then its first frame is on screen.
    /// </summary>
    const int SettleAtFrame = 2;

    // Frames begun since a scene was made; -1 once it has settled. The window's first frames count as
    // a new scene's: the scene may have been made before the window opened (a level asked for on the
    // command line).
    int _framesSinceChange;

    /// <summary>How long the collection after the last scene's first frame took, ms (0: there was none).</summary>
    public double LastSettleCollectMs { get; private set; }

    /// <summary>
    /// Once the new scene's first frame is on screen: a full collection of what its making left behind
    /// (the builders' lists, the merge's scratch arrays, the layout read), which the frames that follow,
    /// allocating nothing, would never collect: in the city that was 20 MB of garbage kept for as long as
    /// the level was played, and the space the collector had taken to make it. It costs one frame about
    /// as long as the collection between the scenes, after the player can see the scene, not before.
    /// </summary>
    void OnSceneLoaded(Engine.Scene scene) => _framesSinceChange = 0;

    void SettleAfterArrival()
    {
        if (_framesSinceChange < 0 || ++_framesSinceChange < SettleAtFrame) return;
        _framesSinceChange = -1;
        LastSettleCollectMs = 0;
        if (GC.GetTotalMemory(false) < CollectAboveBytes) return;
        long started = Stopwatch.GetTimestamp();
        // As between scenes: a big scene is up (perhaps straight from the command line, with no scene
        // left before it), so the font sizes made ahead for the opening screens and not drawn go.
        _font.ForgetAhead();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        CHeap.Trim();
        LastSettleCollectMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Where the time to open the window went, in milliseconds.</summary>
    public sealed class StartupTimes
    {
        public double Probe, Window, Font, Shader, Audio;

        public override string ToString() => FormattableString.Invariant(
            $"display probe {Probe:0} ms, window {Window:0} ms, font {Font:0} ms, shader {Shader:0} ms, audio {Audio:0} ms");
    }

    public StartupTimes Startup { get; }

    /// <summary>The world this window shows and feeds.</summary>
    public World World => _world;

    public SceneRenderer Scene { get; }
    public UiRenderer Ui { get; }
    public InputFeeder Input { get; } = new();
    /// <summary>Null when the machine has no audio device (the game then runs silent).</summary>
    public RaylibAudioBackend? Audio { get; }
    public string? GlRenderer { get; }
    public bool Msaa { get; }

    /// <summary>The letterbox of the frame being drawn; pointer input is mapped through the same one.</summary>
    public Letterbox Letterbox { get; private set; } = Letterbox.For(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);

    /// <summary>
    /// Opens the window, or explains in <paramref name="problem"/> why it cannot (no display, no GLX,
    /// no OpenGL 3.3) without ever letting the native side end the process.
    /// </summary>
    public static DesktopWindow? Open(World world, DesktopOptions options, out string? problem) =>
        Open(Task.FromResult(world), options, out problem);

    /// <summary>
    /// As <see cref="Open(World, DesktopOptions, out string?)"/> for a world still being made on another thread: the
    /// window is opened meanwhile and then waits for it. A failure to make the world closes the window and is rethrown.
    /// </summary>
    public static DesktopWindow? Open(Task<World> making, DesktopOptions options, out string? problem)
    {
        var times = new StartupTimes();
        var sw = Stopwatch.StartNew();
        var (probe, fontMetrics, fontSizes) = TakePrepared() ?? StartPreparing();
        var report = probe.GetAwaiter().GetResult();
        times.Probe = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        if (!report.Available)
        {
            problem = report.Problem;
            return null;
        }
        bool msaa = options.WantsMsaa(report.Renderer);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Fareway");
        DisplayProbe.ReleaseKept(); // the window's own connection holds the display driver from here on
        if (!Raylib.IsWindowReady())
        {
            problem = "the window could not be opened (OpenGL 3.3 is needed)";
            return null;
        }
        // Escape belongs to the game (pause menus), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        int fps = options.FrameCap(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        if (fps > 0) Raylib.SetTargetFPS(fps);
        if (options.Fullscreen) ToggleFullscreen();
        times.Window = sw.Elapsed.TotalMilliseconds;

        World world;
        try { world = making.GetAwaiter().GetResult(); }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        DesktopWindow window;
        try
        {
            window = new DesktopWindow(world, DisplayProbe.CurrentGlRenderer() ?? report.Renderer, msaa, times, fontMetrics, fontSizes);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or InvalidDataException)
        {
            Raylib.CloseWindow();
            problem = ex.Message;
            return null;
        }
        world.Log.Write($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, renderer {window.GlRenderer ?? "unknown"}, MSAA {(msaa ? "on" : "off")}" +
                        (fps > 0 ? $", {fps} fps cap" : ", no frame cap") +
                        (window.Audio is null ? ", silent" : "") + $"; opened in {times}");
        problem = null;
        return window;
    }

    static readonly Lock s_preparedLock = new();
    readonly record struct Prepared(Task<DisplayReport> Probe, Task<FontMetrics> Font, Dictionary<int, Task<FontAtlas.Rasterised?>> FontSizes);

    static Prepared? s_prepared, s_lastPrepared;

    /// <summary>
    /// Starts, on other cores, what opening the window needs but that needs no window: the display probe
    /// (which loads the GL driver, the largest part of it), the font's glyph widths and the compiler's
    /// warm-up. Called as early as the process knows it will open a window, so that this overlaps the
    /// world's own set-up instead of following it; <see cref="Open(Task{World}, DesktopOptions, out string?)"/> takes what was started, or starts it.
    /// </summary>
    public static void Prepare()
    {
        lock (s_preparedLock) s_prepared ??= StartPreparing();
    }

    /// <summary>
    /// Builds the scene asked for (scene 0 when none is) in a world made on another thread while the window
    /// opens, once the font's measurer it lays its labels out with is ready; the window then only has to draw
    /// it. Nothing in a scene's making needs the window: sounds it starts move to the sound device when the
    /// window opens it, and its behaviours start at the first frame. Returns false, leaving the load for the
    /// window, when the font cannot be read (the window then says why).
    /// </summary>
    public static bool BuildFirstScene(World world)
    {
        Prepared prepared;
        lock (s_preparedLock)
        {
            // The window may already have taken what was prepared; what it found is the same either way.
            if (s_prepared is null && s_lastPrepared is null) s_prepared = StartPreparing();
            prepared = s_lastPrepared!.Value;
        }
        // No window, no scene: a run that cannot open one leaves nothing built behind it.
        if (!prepared.Probe.GetAwaiter().GetResult().Available) return false;
        try { world.Ui.TextMeasurer = prepared.Font.GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or InvalidDataException) { return false; }
        if (world.Scenes.Active is null && !world.Scenes.LoadPending) world.Scenes.Load(0);
        world.ApplyPending();
        return true;
    }

    /// <summary>
    /// For a run that ends without opening the window after <see cref="Prepare"/>: waits for the work started
    /// on other cores that runs native code (the display probe loading the GL driver, the font's rasterising)
    /// and lets go of the display. A process that exits while the driver is still loading can crash on its way out.
    /// </summary>
    public static void Abandon()
    {
        if (TakePrepared() is not { } prepared) return;
        Task[] native = [prepared.Probe, prepared.Font, .. prepared.FontSizes.Values];
        try { Task.WaitAll(native); }
        catch (AggregateException) { /* what failed is of no use to a run that is ending */ }
        DisplayProbe.ReleaseKept();
    }

    static Prepared? TakePrepared()
    {
        lock (s_preparedLock)
        {
            var prepared = s_prepared;
            s_prepared = null;
            return prepared;
        }
    }

    static Prepared StartPreparing()
    {
        var probe = new TaskCompletionSource<DisplayReport>(TaskCreationOptions.RunContinuationsAsynchronously);
        var metrics = new TaskCompletionSource<FontMetrics>(TaskCreationOptions.RunContinuationsAsynchronously);
        var sizes = FontAtlas.OpeningSizes.ToDictionary(s => s, _ => new TaskCompletionSource<FontAtlas.Rasterised?>(TaskCreationOptions.RunContinuationsAsynchronously));
        // The threads are all started before any of them loads a native library: while one is inside the
        // system's library loader (the GL driver takes tens of milliseconds to load) no new thread can start.
        JitWarmup.Start();
        OnThread("font", () => PrepareFont(probe.Task, metrics, sizes));
        OnThread("display probe", () =>
        {
            try { probe.SetResult(DisplayProbe.Probe()); }
            catch (Exception ex) { probe.SetException(ex); }
        });
        var prepared = new Prepared(probe.Task, metrics.Task, sizes.ToDictionary(kv => kv.Key, kv => kv.Value.Task));
        lock (s_preparedLock) s_lastPrepared = prepared;
        return prepared;
    }

    /// <summary>
    /// The font's glyph widths, then the atlases of the sizes the opening screens draw with. The widths come
    /// from the largest size's glyphs, which its atlas needs anyway; the other sizes are made only for a
    /// window that opens (a run without a display ends at once).
    /// </summary>
    static void PrepareFont(Task<DisplayReport> probe, TaskCompletionSource<FontMetrics> metrics, Dictionary<int, TaskCompletionSource<FontAtlas.Rasterised?>> sizes)
    {
        var path = FontMetrics.DefaultFontPath;
        byte[]? data = null;
        var measured = FontAtlas.TryRasterise(ref data, path, FontMetrics.MetricsSize);
        try { metrics.SetResult(measured is { } m ? FontMetrics.FromAtlas(path, m) : FontMetrics.Load(path)); }
        catch (Exception ex) { metrics.SetException(ex); } // the window says why when it opens
        bool opens;
        try { opens = probe.GetAwaiter().GetResult().Available; }
        catch (Exception) { opens = false; }
        foreach (var (size, job) in sizes)
        {
            if (size == FontMetrics.MetricsSize)
            {
                if (!opens && measured is { } unused) FontAtlas.Free(unused);
                job.SetResult(opens ? measured : null);
            }
            else job.SetResult(opens ? FontAtlas.TryRasterise(ref data, path, size) : null);
        }
        if (!sizes.ContainsKey(FontMetrics.MetricsSize) && measured is { } spare) FontAtlas.Free(spare);
    }

    static void OnThread(string name, Action work) => new Thread(() => work()) { IsBackground = true, Name = name }.Start();

    /// <summary>Seconds since the window opened, by the real clock.</summary>
    public double RealTime => _clock.Elapsed.TotalSeconds;

    /// <summary>Reads the window size for this frame; both drawing and pointer mapping use it.</summary>
    public void BeginFrame()
    {
        SettleAfterArrival();
        Letterbox = Letterbox.For(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Audio?.Update();
    }

    /// <summary>Draws the world and its UI; the caller brackets it with BeginDrawing / EndDrawing.</summary>
    public void DrawWorld()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Scene.Draw(_world, w, h);
        Ui.Draw(_world, Letterbox, RealTime);
    }

    /// <summary>One whole frame on screen, with no input taken (scripted runs feed their own).</summary>
    public void Present()
    {
        BeginFrame();
        Raylib.BeginDrawing();
        DrawWorld();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws the current frame and writes it as a PNG at <paramref name="path"/> (relative paths from the
    /// working folder; folders are made). Returns what went wrong, or null. The read-back happens
    /// before the frame is shown, while the back buffer still holds it.
    /// </summary>
    public string? TakeScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write {path}: {ex.Message}";
        }
        BeginFrame();
        Raylib.BeginDrawing();
        DrawWorld();
        var error = Capture(full);
        Raylib.EndDrawing();
        if (error is null) _world.Log.Write($"screenshot: {full}");
        return error;
    }

    /// <summary>Reads the frame drawn so far; callable between drawing and EndDrawing.</summary>
    public static Raylib_cs.Image ReadFrame()
    {
        // 2D drawing waits in Raylib's batch until the frame ends; the picture must include it.
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    static string? Capture(string full)
    {
        var image = ReadFrame();
        try
        {
            // Raylib's export names the file from the path it is given, in full; it writes nothing
            // and says only "false" when the folder cannot be written.
            if (!Raylib.ExportImage(image, full)) return $"could not write {full}";
            return File.Exists(full) ? null : $"{full} was not written";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>F11 and Alt+Enter: fullscreen at the monitor's size, and back to the window it was.</summary>
    public static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            s_windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(s_windowedSize.Width, s_windowedSize.Height);
        }
    }

    static (int Width, int Height) s_windowedSize = (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Scenes.Unloaded -= OnSceneUnloaded;
        _world.Scenes.Loaded -= OnSceneLoaded;
        if (Audio is not null)
        {
            _world.Audio.Backend = new RecordingAudioBackend();
            Audio.Dispose();
        }
        Scene.Dispose();
        Ui.Dispose();
        _font.Dispose();
        Input.Dispose();
        Raylib.CloseWindow();
    }
}
