using System.Globalization;

namespace Fareway.Desktop;

/// <summary>Whether the window asks for multisampled edges.</summary>
public enum MsaaMode
{
    /// <summary>On with a real GPU, off on a software renderer (where it costs more than the whole frame budget).</summary>
    Auto,
    On,
    Off,
}

/// <summary>How the window is opened: size, fullscreen, frame cap, edge smoothing.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 320, MinHeight = 180, MaxSide = 16384;
    public const int MaxFps = 1000;

    /// <summary>Options that take a value, so the command line can pick them out of the rest.</summary>
    public static readonly IReadOnlyList<string> ValueOptions = ["--size", "--fps", "--msaa"];

    /// <summary>Options that stand alone.</summary>
    public static readonly IReadOnlyList<string> FlagOptions = ["--fullscreen"];

    public const string Usage = "[--size WxH] [--fullscreen] [--fps N] [--msaa auto|on|off]";

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }

    /// <summary>Frame cap from <c>--fps</c>; 0 caps at the display's refresh rate (see <see cref="FrameCap"/>).</summary>
    public int TargetFps { get; init; }

    /// <summary>The cap when the display does not say its refresh rate.</summary>
    public const int FallbackFps = 60;

    /// <summary>
    /// The frames a second the window runs at, given the display's refresh rate (0 when unknown).
    /// Vertical sync alone is not enough: where it does not hold (a virtual display, some drivers) an
    /// idle menu would draw as fast as the cores allow. Runs without vertical sync (scripts) go
    /// uncapped, as fast as they can.
    /// </summary>
    public int FrameCap(int refreshRate)
    {
        if (TargetFps > 0) return TargetFps;
        if (!VSync) return 0;
        return refreshRate is > 0 and <= MaxFps ? refreshRate : FallbackFps;
    }

    public MsaaMode Msaa { get; init; } = MsaaMode.Auto;

    /// <summary>Waits for the display between frames; scripted runs turn it off to go as fast as they can.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Reads the window options out of <paramref name="args"/>. Every problem is reported, not only the
    /// first, so one run of the game tells the player all that is wrong with the command.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out IReadOnlyList<string> errors)
    {
        var problems = new List<string>();
        int width = DefaultWidth, height = DefaultHeight, fps = 0;
        bool fullscreen = false;
        var msaa = MsaaMode.Auto;

        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--fullscreen") { fullscreen = true; continue; }
            if (!ValueOptions.Contains(a))
            {
                problems.Add($"unknown window option {a}");
                continue;
            }
            if (i + 1 >= args.Count)
            {
                problems.Add($"{a} needs a value");
                continue;
            }
            var value = args[++i];
            switch (a)
            {
                case "--size":
                    if (!TryParseSize(value, out width, out height, out var why)) problems.Add(why!);
                    break;
                case "--fps":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out fps) || fps < 1 || fps > MaxFps)
                    {
                        problems.Add($"--fps needs a whole number from 1 to {MaxFps}, not \"{value}\"");
                        fps = 0;
                    }
                    break;
                case "--msaa":
                    if (!Enum.TryParse(value, ignoreCase: true, out msaa) || !Enum.IsDefined(msaa) || int.TryParse(value, out _))
                    {
                        problems.Add($"--msaa needs auto, on or off, not \"{value}\"");
                        msaa = MsaaMode.Auto;
                    }
                    break;
            }
        }

        options = new DesktopOptions { Width = width, Height = height, Fullscreen = fullscreen, TargetFps = fps, Msaa = msaa };
        errors = problems;
        return problems.Count == 0;
    }

    /// <summary>"WxH" (an 'x' or 'X' between two whole numbers), each side within what a window can be.</summary>
    public static bool TryParseSize(string text, out int width, out int height, out string? error)
    {
        width = DefaultWidth;
        height = DefaultHeight;
        error = null;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            error = $"--size needs WIDTHxHEIGHT such as 1280x720, not \"{text}\"";
            return false;
        }
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
        {
            error = $"--size {text} is out of range: from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}";
            return false;
        }
        width = w;
        height = h;
        return true;
    }

    /// <summary>Whether MSAA is asked for, given the GL renderer's name (null when it could not be read).</summary>
    public bool WantsMsaa(string? glRenderer) => Msaa switch
    {
        MsaaMode.On => true,
        MsaaMode.Off => false,
        _ => glRenderer is not null && !IsSoftwareRenderer(glRenderer),
    };

    /// <summary>Mesa's CPU rasterisers name themselves in the renderer string.</summary>
    public static bool IsSoftwareRenderer(string glRenderer) =>
        glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        glRenderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
}
