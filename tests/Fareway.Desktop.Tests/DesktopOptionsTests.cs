/*
 * Pins down how the window's command-line options are parsed and what is decided from them later.
 * TryParse turns the arguments into options plus a list of errors, and returns false when there
 * are any. WantsMsaa and FrameCap then combine the parsed settings with what is known at run time:
 * the renderer's name and the display's refresh rate.
 */
namespace Fareway.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_options_give_a_1280_by_720_window_paced_by_vsync()
    {
        Assert.True(DesktopOptions.TryParse([], out var o, out var errors));
        Assert.Empty(errors);
        // A TargetFps of 0 means that no rate was asked for, which FrameCap relies on when it
        // picks one.
        Assert.Equal((1280, 720, false, 0, MsaaMode.Auto), (o.Width, o.Height, o.Fullscreen, o.TargetFps, o.Msaa));
        Assert.True(o.VSync);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The capital X and the capital ON show that neither the size separator nor the msaa word
        // depends on case.
        Assert.True(DesktopOptions.TryParse(["--size", "1920X1080", "--fullscreen", "--fps", "144", "--msaa", "ON"], out var o, out _));
        Assert.Equal((1920, 1080, true, 144, MsaaMode.On), (o.Width, o.Height, o.Fullscreen, o.TargetFps, o.Msaa));
    }

    /// <summary>
    /// A width too big for an int is reported as malformed, while one that parses but is
    /// unreasonable, such as 20000, is out of range. Signs and fractions are refused for --fps,
    /// even in "+60".
    /// </summary>
    [Theory]
    [InlineData("--size", "1280", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size", "1280x", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size", "-1280x720", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size", "1280x720x3", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size", "100x100", "out of range")]
    [InlineData("--size", "20000x720", "out of range")]
    [InlineData("--size", "99999999999x720", "--size needs WIDTHxHEIGHT")]
    [InlineData("--fps", "0", "--fps needs a whole number from 1 to 1000")]
    [InlineData("--fps", "1001", "--fps needs a whole number from 1 to 1000")]
    [InlineData("--fps", "60.5", "--fps needs a whole number from 1 to 1000")]
    [InlineData("--fps", "+60", "--fps needs a whole number from 1 to 1000")]
    [InlineData("--msaa", "2", "--msaa needs auto, on or off")]
    [InlineData("--msaa", "maybe", "--msaa needs auto, on or off")]
    public void A_bad_value_is_reported_and_the_default_kept(string option, string value, string message)
    {
        Assert.False(DesktopOptions.TryParse([option, value], out var o, out var errors));
        Assert.Contains(message, Assert.Single(errors));
        // The options are filled in even when parsing fails, so a caller can read them beside the
        // errors.
        Assert.Equal((1280, 720, 0, MsaaMode.Auto), (o.Width, o.Height, o.TargetFps, o.Msaa));
    }

    [Fact]
    public void Every_problem_is_reported_at_once()
    {
        // Parsing carries on after an error: "big" is taken as the value of --size, --windowed is
        // unknown, and --fps comes last with nothing after it, which makes three.
        Assert.False(DesktopOptions.TryParse(["--size", "big", "--windowed", "--fps"], out _, out var errors));
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("--size"));
        Assert.Contains(errors, e => e.Contains("unknown window option --windowed"));
        Assert.Contains(errors, e => e.Contains("--fps needs a value"));
    }

    [Fact]
    public void The_option_lists_name_every_option_the_parser_takes()
    {
        foreach (var flag in DesktopOptions.FlagOptions) Assert.True(DesktopOptions.TryParse([flag], out _, out _), flag);
        Assert.True(DesktopOptions.TryParse(["--size", "800x600", "--fps", "30", "--msaa", "off"], out _, out _));
        // The order is compared too, so a new option that takes a value must be added here in its
        // place.
        Assert.Equal(["--size", "--fps", "--msaa"], DesktopOptions.ValueOptions);
    }

    /// <summary>
    /// On and Off ignore the renderer. Auto refuses the software renderers llvmpipe and softpipe,
    /// and also a null name, where nothing is known about the hardware.
    /// </summary>
    [Theory]
    [InlineData(MsaaMode.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(MsaaMode.Auto, "softpipe", false)]
    [InlineData(MsaaMode.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(MsaaMode.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(MsaaMode.Auto, null, false)]
    [InlineData(MsaaMode.On, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(MsaaMode.Off, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Msaa_follows_the_setting_and_on_auto_the_renderer(MsaaMode mode, string? renderer, bool expected) =>
        Assert.Equal(expected, new DesktopOptions { Msaa = mode }.WantsMsaa(renderer));

    /// <summary>
    /// The choice runs in order: a TargetFps above 0 wins, even without vsync; otherwise no vsync
    /// gives 0, meaning no cap; otherwise the refresh rate is used, or 60 when it is zero, negative
    /// or absurdly high.
    /// </summary>
    [Theory]
    [InlineData(0, true, 144, 144)] // the display's own rate
    [InlineData(0, true, 0, 60)] // unknown: 60
    [InlineData(0, true, -1, 60)]
    [InlineData(0, true, 5000, 60)] // nonsense from a driver
    [InlineData(30, true, 144, 30)] // --fps wins
    [InlineData(0, false, 144, 0)] // a scripted run goes as fast as it can
    [InlineData(90, false, 144, 90)]
    public void The_frame_cap_is_the_displays_refresh_rate_unless_fps_says_otherwise(int fps, bool vsync, int refresh, int cap) =>
        Assert.Equal(cap, new DesktopOptions { TargetFps = fps, VSync = vsync }.FrameCap(refresh));
}
