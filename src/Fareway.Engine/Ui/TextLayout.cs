using System.Globalization;
using System.Numerics;

namespace Fareway.Engine;

/// <summary>Measures text for layout. The desktop host installs one backed by its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the widest line and total height of <paramref name="text"/> ('\n' separates lines).</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>
/// A font-free stand-in for headless runs: every user-perceived character is 0.55 x the font size wide
/// and lines are 1.2 x the font size apart. Deterministic, so layouts are the same on every machine.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f, LineSpacing = 1.2f;

    public Vector2 Measure(string text, float fontSize)
    {
        text ??= "";
        int lines = 1, widest = 0, current = 0;
        // Walked by element lengths rather than an enumerator of element strings: a label measured as
        // its number changes makes no garbage.
        for (int pos = 0; pos < text.Length;)
        {
            int length = StringInfo.GetNextTextElementLength(text, pos);
            var element = text.AsSpan(pos, length);
            pos += length;
            if (element is "\n" or "\r\n")
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            if (current > widest) widest = current;
        }
        return new Vector2(widest * CharWidth * fontSize, lines * LineSpacing * fontSize);
    }
}

public enum TextOverflow
{
    /// <summary>Every line is kept, even those running out of the rect.</summary>
    Overflow,
    /// <summary>Lines below the rect are dropped and lines too wide are cut.</summary>
    Truncate,
    /// <summary>As <see cref="Truncate"/>, and the last kept line ends with "…" when anything was cut.</summary>
    Ellipsis,
}

/// <summary>
/// Line breaking and fitting, done here rather than in the host so the headless run and the desktop
/// draw the same lines: the host only draws what <see cref="TextLabel.LayoutLines"/> returns.
/// </summary>
public static class TextLayout
{
    public const string EllipsisText = "…";
    const float Tolerance = 0.01f;

    /// <summary>
    /// Splits <paramref name="text"/> at '\n' and, when <paramref name="wrap"/> is on, breaks lines at
    /// spaces to fit <paramref name="maxWidth"/>; a word wider than a whole line is broken between
    /// characters. Spaces at a break vanish. No width (zero or less) means no wrapping.
    /// Empty text has no lines.
    /// </summary>
    public static List<string> Wrap(string? text, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text)) return lines;
        var paragraphs = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        bool bounded = wrap && maxWidth > 0;
        foreach (var p in paragraphs)
        {
            if (!bounded || p.Length == 0 || Fits(p)) lines.Add(p);
            else WrapParagraph(p);
        }
        return lines;

        bool Fits(string s) => measurer.Measure(s, fontSize).X <= maxWidth + Tolerance;

        void WrapParagraph(string p)
        {
            int before = lines.Count;
            string line = "";
            int i = 0;
            while (i < p.Length)
            {
                int gapStart = i;
                while (i < p.Length && p[i] == ' ') i++;
                int wordStart = i;
                while (i < p.Length && p[i] != ' ') i++;
                if (wordStart == i) break; // only trailing spaces were left
                var word = p[wordStart..i];
                // Leading spaces of a paragraph are indentation and stay; spaces at a break go.
                var candidate = line.Length > 0 ? line + p[gapStart..wordStart] + word
                    : gapStart == 0 ? p[..i] : word;
                if (Fits(candidate)) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                line = Fits(word) ? word : BreakWord(word);
            }
            if (line.Length > 0 || lines.Count == before) lines.Add(line);
        }

        // Adds the full-width pieces of a word too long for a line and returns the piece left over.
        string BreakWord(string word)
        {
            int start = 0, pos = 0;
            while (pos < word.Length)
            {
                int next = pos + StringInfo.GetNextTextElementLength(word, pos);
                if (pos > start && !Fits(word[start..next]))
                {
                    lines.Add(word[start..pos]);
                    start = pos;
                }
                pos = next;
            }
            return word[start..];
        }
    }

    /// <summary>
    /// Whether <paramref name="text"/> lays out as itself on one line, as <see cref="Wrap"/> then
    /// <see cref="Fit"/> would leave it: no line break in it, and either nothing limits its width or
    /// it fits the width. A label then needs no lists made when its text changes.
    /// </summary>
    public static bool IsOneFittingLine(string text, float fontSize, float width, bool wrap, TextOverflow mode, ITextMeasurer measurer)
    {
        if (text.Length == 0 || text.AsSpan().IndexOfAny('\n', '\r') >= 0) return false;
        bool wrapLimits = wrap && width > 0, fitLimits = mode != TextOverflow.Overflow && width > 0;
        return !(wrapLimits || fitLimits) || measurer.Measure(text, fontSize).X <= width + Tolerance;
    }

    /// <summary>
    /// Fits wrapped lines into a rect of <paramref name="width"/> x <paramref name="height"/> as
    /// <paramref name="mode"/> says. At least one line is always kept, so a label sized to its font
    /// never goes blank; a size of zero or less in either direction is not limited.
    /// </summary>
    public static List<string> Fit(IReadOnlyList<string> lines, TextOverflow mode, float fontSize, float width,
        float height, float lineHeight, ITextMeasurer measurer)
    {
        var result = new List<string>(lines);
        if (mode == TextOverflow.Overflow || result.Count == 0) return result;

        bool cut = false;
        if (height > 0 && lineHeight > 0)
        {
            int max = Math.Max(1, (int)MathF.Floor((height + Tolerance) / lineHeight));
            if (result.Count > max)
            {
                result.RemoveRange(max, result.Count - max);
                cut = true;
            }
        }
        if (width > 0)
        {
            for (int i = 0; i < result.Count; i++)
            {
                if (Width(result[i]) <= width + Tolerance) continue;
                if (mode == TextOverflow.Ellipsis) result[i] = WithEllipsis(result[i]);
                else result[i] = Clip(result[i]);
            }
        }
        if (cut && mode == TextOverflow.Ellipsis && !result[^1].EndsWith(EllipsisText, StringComparison.Ordinal))
            result[^1] = WithEllipsis(result[^1]);
        return result;

        float Width(string s) => measurer.Measure(s, fontSize).X;

        string Clip(string s)
        {
            int keep = 0, pos = 0;
            while (pos < s.Length)
            {
                int next = pos + StringInfo.GetNextTextElementLength(s, pos);
                if (Width(s[..next]) > width + Tolerance) break;
                keep = next;
                pos = next;
            }
            return s[..keep];
        }

        string WithEllipsis(string s)
        {
            if (width <= 0) return s + EllipsisText;
            var ends = new List<int>();
            for (int pos = 0; pos < s.Length; pos += StringInfo.GetNextTextElementLength(s, pos)) ends.Add(pos);
            ends.Add(s.Length);
            for (int k = ends.Count - 1; k >= 0; k--)
            {
                var head = s[..ends[k]].TrimEnd();
                if (Width(head + EllipsisText) <= width + Tolerance) return head + EllipsisText;
            }
            return EllipsisText;
        }
    }

    /// <summary>Top-left point of line <paramref name="index"/> of <paramref name="count"/> placed in <paramref name="rect"/>.</summary>
    public static Vector2 LineOrigin(Rect rect, Alignment alignment, float lineWidth, int index, int count, float lineHeight)
    {
        var f = alignment.Factor();
        float top = rect.Y + (rect.Height - count * lineHeight) * f.Y;
        return new Vector2(rect.X + (rect.Width - lineWidth) * f.X, top + index * lineHeight);
    }
}
