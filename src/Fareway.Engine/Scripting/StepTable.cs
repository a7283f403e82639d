namespace Fareway.Engine.Scripting;

/// <summary>A step the scenario runner understands: its words, its arguments and what it does.</summary>
public sealed class StepDefinition
{
    /// <summary>One or two words: "load", "store int", "expect field".</summary>
    public required string Name { get; init; }
    public required string Usage { get; init; }
    public int MinArgs { get; init; }
    public int MaxArgs { get; init; }
    /// <summary>The last argument takes the rest of the line, blanks included.</summary>
    public bool LastTakesRest { get; init; }
    /// <summary>Checks the arguments while the script is read; returns a problem or null.</summary>
    public Func<ScriptStep, string?>? Check { get; init; }
    public required Action<ScenarioRun, ScriptStep> Run { get; init; }
}

/// <summary>The steps a runner knows, by name. Later features add their own with <see cref="Add"/>.</summary>
public sealed class StepTable
{
    readonly Dictionary<string, StepDefinition> _steps = new(StringComparer.Ordinal);
    readonly HashSet<string> _prefixes = new(StringComparer.Ordinal);

    public void Add(StepDefinition def)
    {
        _steps[def.Name] = def;
        var space = def.Name.IndexOf(' ');
        if (space > 0) _prefixes.Add(def.Name[..space]);
    }

    public bool TryGet(string name, out StepDefinition def) => _steps.TryGetValue(name, out def!);
    public bool IsPrefix(string word) => _prefixes.Contains(word);
    public IEnumerable<StepDefinition> All => _steps.Values;
}
