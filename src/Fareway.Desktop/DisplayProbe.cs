using System.Runtime.InteropServices;

namespace Fareway.Desktop;

/// <summary>What the display probe found: a reason the window cannot open, and the GL renderer's name when known.</summary>
public readonly record struct DisplayReport(string? Problem, string? Renderer)
{
    public bool Available => Problem is null;
}

/// <summary>
/// Asks the X server, before any window is made, whether an OpenGL window can be opened at all.
/// Raylib's window set-up ends the process natively (no exception, no message) when there is no
/// display, when DISPLAY names a server that is not there, and when the server has no GLX; the player
/// would see nothing but a dead process. Opening the display ourselves and asking for GLX catches all
/// three in a few milliseconds and lets us say what is wrong.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>The exit code of a run that could not open its window.</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>The one line printed when the window cannot open.</summary>
    public static string Message(string problem) => $"no display available: {problem}";

    public static DisplayReport Probe() => Probe(Environment.GetEnvironmentVariable);

    public static DisplayReport Probe(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return new DisplayReport(null, null); // other systems always have a desktop to open on

        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return new DisplayReport("DISPLAY is not set (start an X session, or run headless with --headless)", null);

        IntPtr dpy;
        try
        {
            dpy = XOpenDisplay(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayReport("the X11 client library (libX11.so.6) is not installed", null);
        }
        if (dpy == IntPtr.Zero) return new DisplayReport($"cannot connect to the X server at DISPLAY={display}", null);

        bool keep = false;
        try
        {
            bool glx;
            try { glx = glXQueryExtension(dpy, out _, out _) != 0; }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return new DisplayReport("the OpenGL library (libGL.so.1) is not installed", null);
            }
            if (!glx) return new DisplayReport($"the X server at DISPLAY={display} has no OpenGL (GLX) support", null);
            var report = new DisplayReport(null, RendererName(dpy));
            keep = true;
            return report;
        }
        finally
        {
            if (keep) Keep(dpy);
            else XCloseDisplay(dpy);
        }
    }

    static readonly Lock s_keptLock = new();
    static IntPtr s_kept;

    /// <summary>
    /// Holds the probe's connection open until the window is up. Asking for GLX makes the GL library
    /// load the display driver (for Mesa, a large library with its compiler), and closing the last
    /// connection that uses it unloads it again; the window would then pay for loading it a second
    /// time, most of the probe's cost over again.
    /// </summary>
    static void Keep(IntPtr dpy)
    {
        IntPtr previous;
        lock (s_keptLock) { previous = s_kept; s_kept = dpy; }
        if (previous != IntPtr.Zero) XCloseDisplay(previous); // the new connection holds the driver now
    }

    /// <summary>Closes the connection a successful probe kept; call once the window has its own.</summary>
    public static void ReleaseKept()
    {
        IntPtr kept;
        lock (s_keptLock) { kept = s_kept; s_kept = IntPtr.Zero; }
        if (kept != IntPtr.Zero) XCloseDisplay(kept);
    }

    /// <summary>
    /// The renderer's name without making a GL context: Mesa answers through its renderer query
    /// extension. A driver without that extension is a vendor's own, which means a real GPU.
    /// </summary>
    static unsafe string? RendererName(IntPtr dpy)
    {
        try
        {
            int screen = XDefaultScreen(dpy);
            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(dpy, screen)) ?? "";
            if (!extensions.Contains("GLX_MESA_query_renderer", StringComparison.Ordinal))
                return Marshal.PtrToStringUTF8(glXGetClientString(dpy, GlxVendor)) ?? "vendor driver";
            var proc = glXGetProcAddressARB("glXQueryRendererStringMESA");
            if (proc == IntPtr.Zero) return null;
            var query = (delegate* unmanaged<IntPtr, int, int, int, IntPtr>)proc;
            return Marshal.PtrToStringUTF8(query(dpy, screen, 0, GlxRendererDeviceIdMesa));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The renderer of the GL context current on this thread (the open window's), or null.</summary>
    public static string? CurrentGlRenderer()
    {
        try
        {
            var p = glGetString(0x1F01); // GL_RENDERER
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    const int GlxVendor = 1;
    const int GlxRendererDeviceIdMesa = 0x8184;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetClientString(IntPtr display, int name);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);
}
