using System.Diagnostics;
using System.Runtime.InteropServices;
using Fareway.Desktop.Input;

namespace Fareway.Desktop.Tests;

/// <summary>Clicks quicker than a frame: the window library folds them away, the X server's raw events keep them.</summary>
[Collection(WindowCollection.Name)]
public partial class RawPressesTests
{
    [Theory]
    [InlineData(false, false, 1, true, true)]   // pressed and released between two polls, over the window
    [InlineData(false, true, 0, true, true)]    // the window library saw the press (a tap it reported)
    [InlineData(true, true, 1, true, false)]    // an ordinary press: held, nothing to make up
    [InlineData(false, false, 0, true, false)]  // nothing happened
    [InlineData(false, false, 2, false, false)] // clicks somewhere else on the screen
    public void A_press_the_window_library_folded_away_still_counts_as_a_tap(bool held, bool pressed, int raw, bool over, bool tap) =>
        Assert.Equal(tap, InputFeeder.TappedBetweenPolls(held, pressed, raw, over));

    [WindowFact]
    public void A_click_made_and_ended_at_once_on_the_display_is_counted_once_for_its_button()
    {
        using var raw = RawPresses.TryOpen();
        Assert.NotNull(raw);
        var display = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            // A right-button click leaves whatever window is under the pointer alone.
            XTestFakeButtonEvent(display, 3, 1, 0);
            XTestFakeButtonEvent(display, 3, 0, 0);
            XFlush(display);
            int seen = 0;
            var clock = Stopwatch.StartNew();
            while (seen == 0 && clock.Elapsed < TimeSpan.FromSeconds(2))
            {
                Thread.Sleep(20);
                raw!.Poll();
                seen = raw.Presses(3);
                Assert.Equal(0, raw.Presses(1));
            }
            Assert.Equal(1, seen);
            raw!.Poll();
            Assert.Equal(0, raw.Presses(3)); // counted once, then gone
        }
        finally { XCloseDisplay(display); }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
