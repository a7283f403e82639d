using System.Globalization;
using System.Numerics;
using Fareway.Engine;
using Fareway.Engine.Hosting;
using Fareway.Engine.Scripting;
using Fareway.Kits.Vehicles;

namespace Fareway.Testing.Autopilot;

/// <summary>
/// Script steps that hand the player's car to the autopilot:
/// <c>drive-to NAME [SECONDS]</c> stops on the object, <c>park NAME [SECONDS]</c> also faces the way it
/// faces, <c>drive-along X Z [X Z ...] [SECONDS]</c> drives through ground points in order (a way of the
/// script's choosing, round the corners it names) and stops on the last. The script waits while it
/// drives; not getting there in time (60 s unless given) fails like an expect, with the autopilot's
/// report of where and why.
/// </summary>
public static class AutopilotSteps
{
    public const float DefaultSeconds = 60f;

    public static void AddTo(StepTable table)
    {
        table.Add(new StepDefinition
        {
            Name = "drive-to", Usage = "drive-to NAME|#TAG [SECONDS]", MinArgs = 1, MaxArgs = 2,
            Check = CheckSeconds, Run = (r, s) => Drive(r, s, matchHeading: false),
        });
        table.Add(new StepDefinition
        {
            Name = "park", Usage = "park NAME|#TAG [SECONDS]", MinArgs = 1, MaxArgs = 2,
            Check = CheckSeconds, Run = (r, s) => Drive(r, s, matchHeading: true),
        });
        table.Add(new StepDefinition
        {
            Name = "drive-along", Usage = "drive-along X Z [X Z ...] [SECONDS]", MinArgs = 2, MaxArgs = 65,
            Check = CheckAlong, Run = DriveAlong,
        });
    }

    static string? CheckAlong(ScriptStep s)
    {
        for (int i = 0; i < s.Args.Count; i++)
            if (!ValueText.TryNumber(s.Arg(i), out _)) return $"\"{s.Arg(i)}\" is not a number";
        if (s.Args.Count % 2 == 1 && !(ValueText.TryNumber(s.Arg(s.Args.Count - 1), out var v) && v > 0))
            return $"\"{s.Arg(s.Args.Count - 1)}\" is not a number of seconds";
        return null;
    }

    static void DriveAlong(ScenarioRun r, ScriptStep s)
    {
        // An odd count ends with the seconds; the rest pair up as points.
        int numbers = s.Args.Count - s.Args.Count % 2;
        float seconds = DefaultSeconds;
        if (s.Args.Count % 2 == 1 && ValueText.TryNumber(s.Arg(s.Args.Count - 1), out var v)) seconds = (float)v;
        var points = new List<Vector3>();
        for (int i = 0; i < numbers; i += 2)
        {
            ValueText.TryNumber(s.Arg(i), out var x);
            ValueText.TryNumber(s.Arg(i + 1), out var z);
            points.Add(new Vector3((float)x, 0, (float)z));
        }
        var last = points[^1];
        string expected = FormattableString.Invariant($"drive along {points.Count} point(s) to ({last.X:0.##}, {last.Z:0.##}) within {seconds:0.##} s");
        var seat = PlayersCar(r.World);
        if (seat is null) { r.Fail(expected, "no car to drive"); return; }
        var pilot = seat.GetComponent<CarAutopilot>() ?? seat.Object.AddComponent<CarAutopilot>();
        pilot.DriveAlong(points, seconds);
        Wait(r, pilot, seconds, expected);
    }

    static string? CheckSeconds(ScriptStep s) =>
        s.Args.Count < 2 || ValueText.TryNumber(s.Arg(1), out var v) && v > 0 ? null : $"\"{s.Arg(1)}\" is not a number of seconds";

    /// <summary>The car the player drives: the first shown one whose seat reads the keyboard.</summary>
    public static CarController? PlayersCar(World world)
    {
        CarController? any = null;
        foreach (var seat in world.FindComponents<CarController>())
        {
            if (!seat.IsActiveAndEnabled) continue;
            if (seat.ReadDevices) return seat;
            any ??= seat;
        }
        return any;
    }

    static void Drive(ScenarioRun r, ScriptStep s, bool matchHeading)
    {
        string name = s.Arg(0);
        float seconds = DefaultSeconds;
        if (s.Args.Count > 1 && ValueText.TryNumber(s.Arg(1), out var v)) seconds = (float)v;
        string expected = FormattableString.Invariant($"{(matchHeading ? "park on" : "drive to")} {name} within {seconds:0.##} s");

        var target = r.Target(name);
        if (target is null) { r.Fail(expected, $"no shown object {name}"); return; }
        var seat = PlayersCar(r.World);
        if (seat is null) { r.Fail(expected, "no car to drive"); return; }
        var pilot = seat.GetComponent<CarAutopilot>() ?? seat.Object.AddComponent<CarAutopilot>();
        pilot.DriveTo(target, seconds, matchHeading);
        Wait(r, pilot, seconds, expected);
    }

    /// <summary>Plays frames while the autopilot drives, then holds the script to its arrival.</summary>
    static void Wait(ScenarioRun r, CarAutopilot pilot, float seconds, string expected)
    {
        if (!pilot.IsDriving) { r.Fail(expected, "the autopilot refused (see the log)"); return; }

        // A little past the limit: the autopilot itself calls time.
        int frames = HeadlessHost.FramesFor(seconds + 1);
        for (int i = 0; i < frames && pilot.IsDriving && !r.World.QuitRequested; i++) r.RunFrames(1);
        string actual = pilot.State switch
        {
            AutopilotState.Arrived => string.Create(CultureInfo.InvariantCulture, $"arrived in {pilot.Elapsed:F1} s"),
            AutopilotState.Failed => pilot.Failure?.ToString() ?? "failed",
            _ => "still driving",
        };
        r.Expect(pilot.State == AutopilotState.Arrived, expected, actual);
        if (pilot.IsDriving) pilot.Stop();
    }
}
