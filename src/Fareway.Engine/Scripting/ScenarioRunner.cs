namespace Fareway.Engine.Scripting;

/// <summary>Reads a script and plays it against a headless host. Exit codes: 0 all held, 1 some failed, 2 unreadable.</summary>
public sealed class ScenarioRunner
{
    public ScenarioRunner(StepTable? steps = null) => Steps = steps ?? StandardSteps.Create();

    public StepTable Steps { get; }

    public const int AllHeld = 0, SomeFailed = 1, Unreadable = 2;

    /// <summary>Parses the whole script first, so a bad line stops it before anything runs.</summary>
    public List<ScriptStep> Read(string text) => ScriptParser.Parse(text, Steps);

    public int Run(List<ScriptStep> script, ScenarioRun run, TextWriter output)
    {
        foreach (var step in script)
        {
            run.Current = step;
            run.Trace("step", w => { w.WriteNumber("line", step.Line); w.WriteString("text", step.Text); });
            try { step.Definition.Run(run, step); }
            catch (Exception ex) { run.Fail($"line {step.Line} to run", $"{ex.GetType().Name}: {ex.Message}"); }
            if (run.World.QuitRequested) { run.World.Log.Write($"the game quit at line {step.Line}"); break; }
        }
        run.Current = null;
        foreach (var f in run.Failures) output.WriteLine(f);
        output.WriteLine($"script: {script.Count} steps, {run.ExpectsHeld} held, {run.ExpectsFailed} failed");
        return run.Failures.Count == 0 ? AllHeld : SomeFailed;
    }
}
