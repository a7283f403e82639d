using System.Globalization;
using Fareway.Engine.Hosting;
using Fareway.Engine.Scripting;
using Fareway.Game.Play;
using Fareway.Game.Scenes;
using Fareway.Game.Stunt;
using Fareway.Testing.Stunt;

namespace Fareway.Testing.Levels;

/// <summary>
/// The game's own script steps. <c>autopilot level [SECONDS]</c> plays the loaded "GamePlay" level to
/// its end with <see cref="LevelAutopilot"/>; the script waits meanwhile, and anything but the win panel
/// (the fail panel, the time running out, a drive given up) fails like an expect, saying where and why.
/// SECONDS caps the game time it may take (by default the level's countdown plus its opening).
/// </summary>
public static class GameSteps
{
    /// <summary>Room for the opening, the sequences and the panels beyond a level's countdown, s.</summary>
    const float Margin = 40f;

    public static void AddTo(StepTable table)
    {
        table.Add(new StepDefinition
        {
            Name = "autopilot level", Usage = "autopilot level [SECONDS]", MinArgs = 0, MaxArgs = 1,
            Check = s => s.Args.Count == 0 || ValueText.TryNumber(s.Arg(0), out var v) && v > 0 ? null : $"\"{s.Arg(0)}\" is not a number of seconds",
            Run = PlayLevel,
        });
        table.Add(new StepDefinition
        {
            Name = "level", Usage = "level N [VEHICLE [WEATHER]]", MinArgs = 1, MaxArgs = 3,
            Check = s => s.Args.All(a => int.TryParse(a, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                ? null : "level, vehicle and weather are whole numbers",
            Run = ChooseLevel,
        });
    }

    // The level the menu's buttons would choose, with everything they write (the saved keys and the
    // menu's own level number that a win is scored by); a bare "load GamePlay" keeps whatever was there.
    static void ChooseLevel(ScenarioRun r, ScriptStep s)
    {
        int Arg(int i, int fallback) => s.Args.Count > i ? int.Parse(s.Arg(i), CultureInfo.InvariantCulture) : fallback;
        var problem = GamePlayScene.PlayDirect(r.World, Arg(0, 0), Arg(1, 1), Arg(2, 0));
        if (problem is not null) r.Fail("a level to play", problem);
        else r.World.ApplyPending();
    }

    static void PlayLevel(ScenarioRun r, ScriptStep s)
    {
        const string expected = "the autopilot wins the level";
        if (StuntManager._inst is { IsLive: true } sm && r.World.Scenes.ActiveName == GameScenes.Stunt) { PlayStunt(r, s, sm); return; }
        var gm = GameManager.instance is { IsLive: true } g ? g : null;
        if (gm is null || r.World.Scenes.ActiveName != "GamePlay") { r.Fail(expected, $"no level loaded (scene \"{r.World.Scenes.ActiveName}\")"); return; }
        var pilot = gm.Object.GetComponent<LevelAutopilot>() ?? gm.Object.AddComponent<LevelAutopilot>();
        float cap = s.Args.Count > 0 && ValueText.TryNumber(s.Arg(0), out var v) ? (float)v : CapFor(gm, pilot);
        int frames = HeadlessHost.FramesFor(cap);
        for (int i = 0; i < frames && pilot.State == LevelRunState.Running && !r.World.QuitRequested; i++) r.RunFrames(1);
        string actual = pilot.State switch
        {
            LevelRunState.Won => string.Create(CultureInfo.InvariantCulture,
                $"won level {gm.levelnum} in {pilot.Elapsed:0.0} s{(gm.levelnum <= LevelNumbers.LastTaxiSlot ? $" with {pilot.TimeLeftAtWin:0.0} s left" : "")}"),
            LevelRunState.Failed => pilot.Failure ?? "failed",
            _ => string.Create(CultureInfo.InvariantCulture, $"still playing after {cap:0.#} s, {pilot.Doing}"),
        };
        r.Expect(pilot.State == LevelRunState.Won, expected, actual);
        if (pilot.State == LevelRunState.Running) pilot.Enabled = false;
    }

    static void PlayStunt(ScenarioRun r, ScriptStep s, StuntManager sm)
    {
        const string expected = "the autopilot wins the stunt course";
        var pilot = sm.Object.GetComponent<StuntAutopilot>() ?? sm.Object.AddComponent<StuntAutopilot>();
        // Real seconds: the course's slow motion stretches the game's.
        float cap = s.Args.Count > 0 && ValueText.TryNumber(s.Arg(0), out var v) ? (float)v : pilot.TimeLimit;
        pilot.TimeLimit = cap;
        int frames = HeadlessHost.FramesFor(cap + 1);
        for (int i = 0; i < frames && pilot.State == LevelRunState.Running && !r.World.QuitRequested; i++) r.RunFrames(1);
        string actual = pilot.State switch
        {
            LevelRunState.Won => string.Create(CultureInfo.InvariantCulture, $"won stunt course {sm.Levelno} in {pilot.Elapsed:0.0} s"),
            LevelRunState.Failed => pilot.Failure ?? "failed",
            _ => string.Create(CultureInfo.InvariantCulture, $"still playing after {cap:0.#} s, {pilot.Doing}"),
        };
        r.Expect(pilot.State == LevelRunState.Won, expected, actual);
        if (pilot.State == LevelRunState.Running) pilot.Enabled = false;
    }

    static float CapFor(GameManager gm, LevelAutopilot pilot)
    {
        if (!LevelNumbers.IsTaxiSlot(gm.levelnum)) return pilot.ParkingSeconds + Margin;
        return gm.LevelLimit() + Margin;
    }
}
