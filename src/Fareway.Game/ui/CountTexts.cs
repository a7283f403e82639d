using System.Globalization;

namespace Fareway.Game.Ui;

/// <summary>
/// The texts a counting label (the score, the cash) can show in a level, made when the level starts:
/// a coin or the win then changes the label to a text already made, where formatting the number then
/// would leave a string behind at each of the ride's moments. A number not made beforehand is
/// formatted when it is asked for, as it would be without this.
/// </summary>
public sealed class CountTexts
{
    readonly string _prefix;
    readonly Dictionary<int, string> _texts;

    public CountTexts(string prefix = "", int capacity = 32)
    {
        _prefix = prefix;
        _texts = new Dictionary<int, string>(capacity);
    }

    /// <summary>How many texts are made.</summary>
    public int Count => _texts.Count;

    /// <summary>Makes the text of <paramref name="value"/> now, if it is not made yet.</summary>
    public void Prepare(int value)
    {
        if (!_texts.ContainsKey(value)) _texts.Add(value, Format(value));
    }

    /// <summary>Makes the texts of <paramref name="start"/> and of each of the next <paramref name="steps"/> steps of <paramref name="step"/>.</summary>
    public void PrepareSteps(int start, int step, int steps)
    {
        long value = start;
        for (int i = 0; i <= steps && value is >= int.MinValue and <= int.MaxValue; i++, value += step) Prepare((int)value);
    }

    public string Text(int value) => _texts.TryGetValue(value, out var text) ? text : Format(value);

    string Format(int value) => _prefix + value.ToString(CultureInfo.InvariantCulture);
}
