/*
 * Turns script text into a list of ScriptStep, line by line: the comment is cut off, the rest is
 * split into tokens, and the first one or two tokens select a definition from the StepTable. The
 * remaining tokens become arguments, whose number is tested before the definition's own Check sees
 * them. The first bad line throws a ScriptError, so a caller gets either the complete list or
 * nothing.
 */
namespace Fareway.Engine.Scripting;

/// <summary>One parsed line of a script.</summary>
public sealed class ScriptStep
{
    public required int Line { get; init; }
    public required StepDefinition Definition { get; init; }
    /// <summary>Arguments split on blanks; for steps whose last argument may hold blanks, that one is the rest of the line.</summary>
    public required IReadOnlyList<string> Args { get; init; }
    /// <summary>Whatever the step's checker prepared from the arguments (a type, a member, a number).</summary>
    public object? Prepared { get; set; }

    /// <summary>
    /// A missing argument reads as empty text, so steps can use optional ones without testing the
    /// count.
    /// </summary>
    public string Arg(int i) => i < Args.Count ? Args[i] : "";
    public string Text => Definition.Name + (Args.Count > 0 ? " " + string.Join(' ', Args) : "");
}

public sealed class ScriptError(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads a script: one step a line, arguments split on blanks. A '#' that starts a line, or stands alone
/// between blanks, starts a comment; "#T" inside an argument (a tag) is not one.
/// </summary>
public static class ScriptParser
{
    public static List<ScriptStep> Parse(string text, StepTable table)
    {
        var steps = new List<ScriptStep>();
        // The empty piece after a final line break gives no tokens and is skipped, but still
        // counts in the numbering.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var step = ParseLine(lines[n], n + 1, table);
            if (step is not null) steps.Add(step);
        }
        return steps;
    }

    static ScriptStep? ParseLine(string raw, int lineNo, StepTable table)
    {
        var line = StripComment(raw);
        var tokens = Tokenize(line);
        if (tokens.Count == 0) return null;

        StepDefinition? def = null;
        int argStart = 1;
        // Two-word names go first: "store int A 5" matches "store int" and its arguments start at
        // token 2, while "wait 2" falls through to the one-word lookup.
        if (tokens.Count >= 2 && table.TryGet(tokens[0].Text + " " + tokens[1].Text, out var two)) { def = two; argStart = 2; }
        else if (table.TryGet(tokens[0].Text, out var one)) def = one;
        if (def is null)
            throw new ScriptError(lineNo, $"unknown step \"{tokens[0].Text}{(table.IsPrefix(tokens[0].Text) && tokens.Count > 1 ? " " + tokens[1].Text : "")}\"");

        var args = new List<string>();
        for (int i = argStart; i < tokens.Count; i++)
        {
            if (def.LastTakesRest && args.Count == def.MaxArgs - 1)
            {
                // Cut from the line itself, not joined from tokens, so inner blanks survive:
                // "store text K a  b" gives "K" and "a  b".
                args.Add(line[tokens[i].Start..].TrimEnd());
                break;
            }
            args.Add(tokens[i].Text);
        }
        if (args.Count < def.MinArgs || args.Count > def.MaxArgs)
        {
            var want = def.MinArgs == def.MaxArgs ? $"{def.MinArgs}" : $"{def.MinArgs} to {def.MaxArgs}";
            throw new ScriptError(lineNo, $"\"{def.Name}\" takes {want} argument{(def.MaxArgs == 1 ? "" : "s")} ({def.Usage}), got {args.Count}");
        }
        var step = new ScriptStep { Line = lineNo, Definition = def, Args = args };
        if (def.Check is not null)
        {
            string? problem;
            // A Check that throws is reported like one that returns a problem, with its line
            // number.
            try { problem = def.Check(step); }
            catch (Exception ex) { problem = ex.Message; }
            if (problem is not null) throw new ScriptError(lineNo, $"{def.Name}: {problem}");
        }
        return step;
    }

    internal static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] != '#') continue;
            // In "touch #Coin # near" the first '#' is neither at the start nor followed by a
            // blank, so it stays; the second is cut with what follows.
            bool atStart = line[..i].Trim().Length == 0;
            bool alone = i > 0 && char.IsWhiteSpace(line[i - 1]) && (i + 1 == line.Length || char.IsWhiteSpace(line[i + 1]));
            if (atStart || alone) return line[..i];
        }
        return line;
    }

    /// <summary>
    /// Start is the token's index in the comment-free line, needed to cut out a rest-of-line
    /// argument.
    /// </summary>
    readonly record struct Token(string Text, int Start);

    static List<Token> Tokenize(string line)
    {
        var list = new List<Token>();
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length) break;
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            list.Add(new Token(line[start..i], start));
        }
        return list;
    }
}
