using Fareway.Engine;

namespace Fareway.Game.Ui;

/// <summary>Text that must stay on one line in its box (money), made smaller when it would not fit.</summary>
public static class TextFit
{
    const float SmallestSize = 10;

    /// <summary>
    /// Sets <paramref name="text"/> on one line at <paramref name="fullSize"/>, or at the largest smaller
    /// size that fits the label's width: the cash can be any amount the store holds, and a wrapped
    /// "12345678 / 9$" reads as two numbers.
    /// </summary>
    public static void OneLine(TextLabel label, string text, float fullSize)
    {
        label.Wrap = false;
        label.Text = text;
        float width = label.Rect.Width;
        float size = fullSize;
        label.FontSize = size;
        while (size > SmallestSize && label.PreferredWidth > width)
        {
            size = MathF.Max(SmallestSize, size - 2);
            label.FontSize = size;
        }
    }
}
