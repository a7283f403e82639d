using System.Globalization;

namespace Fareway.BenchKit;

/// <summary>
/// One line per measured figure, the same in every benchmark, so bench/run can take medians over runs
/// and a reader sees at once which budgets hold:
/// <c>figure NAME ours=X bare=Y ratio=R goal=G met=yes|no</c>. The goal reads "&lt;=12" or "&gt;=100";
/// bare and ratio are left out where no baseline exists. A ratio figure's goal is the ratio's.
/// </summary>
public static class Figure
{
    /// <summary>A figure whose goal is a ceiling (a frame time, a load time, bytes, megabytes).</summary>
    public static string AtMost(string name, double ours, double goal, TextWriter? to = null) =>
        Write(to, name, ours, null, "<=", goal, ours <= goal);

    /// <summary>A figure whose goal is a floor (times faster than real time).</summary>
    public static string AtLeast(string name, double ours, double goal, TextWriter? to = null) =>
        Write(to, name, ours, null, ">=", goal, ours >= goal);

    /// <summary>Ours against a bare baseline of the same work in the same run, the ratio at most <paramref name="goalRatio"/>.</summary>
    public static string RatioAtMost(string name, double ours, double bare, double goalRatio, TextWriter? to = null) =>
        Write(to, name, ours, bare, "<=", goalRatio, bare > 0 && ours / bare <= goalRatio);

    static string Write(TextWriter? to, string name, double ours, double? bare, string sense, double goal, bool met)
    {
        if (name.Length == 0 || name.Any(char.IsWhiteSpace)) throw new ArgumentException($"a figure's name is one word, not \"{name}\"", nameof(name));
        var line = bare is { } b
            ? string.Create(CultureInfo.InvariantCulture, $"figure {name} ours={Num(ours)} bare={Num(b)} ratio={Num(b > 0 ? ours / b : double.NaN)} goal={sense}{Num(goal)} met={(met ? "yes" : "no")}")
            : string.Create(CultureInfo.InvariantCulture, $"figure {name} ours={Num(ours)} goal={sense}{Num(goal)} met={(met ? "yes" : "no")}");
        (to ?? Console.Out).WriteLine(line);
        return line;
    }

    static string Num(double v) => double.IsFinite(v) ? v.ToString(Math.Abs(v) >= 100 ? "0.#" : "0.###", CultureInfo.InvariantCulture) : "nan";
}
