using System.Globalization;
using Fareway.Engine;
using Fareway.Engine.Hosting;
using Fareway.Engine.Scripting;
using Fareway.Kits.Vehicles;

namespace Fareway.Testing.Autopilot;

/// <summary>
/// Script steps that hand the player's car to the autopilot:
/// <c>drive-to NAME [SECONDS]</c> stops on the object, <c>park NAME [SECONDS]</c> also faces the way it
/// faces. The script waits while it drives; not getting there in time (60 s unless given) fails like an
/// expect, with the autopilot's report of where and why.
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
