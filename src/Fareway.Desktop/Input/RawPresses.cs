using System.Runtime.InteropServices;

namespace Fareway.Desktop.Input;

/// <summary>
/// Counts the mouse-button presses the X server reports, through a connection of our own listening to
/// the raw input events of the screen. The window library keeps only each button's state at the moment
/// it polls, so a click pressed and released between two polls (a quick tap, a scripted click) leaves
/// no trace there; these counts let the feeder see it. Off X (or without the input extension) nothing
/// is counted and the window library's states are all there is.
/// </summary>
public sealed partial class RawPresses : IDisposable
{
    const int GenericEvent = 35, XiRawButtonPress = 15, XiAllMasterDevices = 1;
    const int EventSize = 192;

    IntPtr _display;
    readonly int _opcode;
    readonly IntPtr _event = Marshal.AllocHGlobal(EventSize);
    readonly int[] _counts = new int[4];

    RawPresses(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on the X display the window is on, or null where there is none.</summary>
    public static RawPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 ||
                XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = Marshal.AllocHGlobal(2);
            try
            {
                Marshal.WriteByte(bits, 0, 0);
                Marshal.WriteByte(bits, 1, 1 << (XiRawButtonPress - 8));
                var mask = new EventMask { DeviceId = XiAllMasterDevices, Length = 2, Bits = bits };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                XFlush(display);
            }
            finally { Marshal.FreeHGlobal(bits); }
            return new RawPresses(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what has come since the last call; then <see cref="Presses"/> tells how many presses each button had.</summary>
    public void Poll()
    {
        Array.Clear(_counts);
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            // The generic-event cookie: type at 0, extension at 32, its event type at 36; the raw
            // event's button ("detail") at 56 of the data the cookie points to.
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (Marshal.ReadInt32(_event, 36) != XiRawButtonPress || XGetEventData(_display, _event) == 0) continue;
            var data = Marshal.ReadIntPtr(_event, 48);
            int button = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, 56);
            if (button is >= 1 and <= 3) _counts[button]++;
            XFreeEventData(_display, _event);
        }
    }

    /// <summary>Presses of an X button (1 left, 2 middle, 3 right) seen by the last <see cref="Poll"/>.</summary>
    public int Presses(int xButton) => (uint)xButton < (uint)_counts.Length ? _counts[xButton] : 0;

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask
    {
        public int DeviceId;
        public int Length;
        public IntPtr Bits;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int eventBase, out int errorBase);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr evt);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
}
