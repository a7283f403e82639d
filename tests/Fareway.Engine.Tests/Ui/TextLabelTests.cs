/*
 * Checks how a label breaks text into lines, cuts what does not fit, reports its preferred size
 * and places each line. The Label helper builds a label in a world of its own, and tests read the
 * layout right after setting properties, with no frame run between, so results have to follow the
 * latest values. Expected numbers come from the headless measurer unless a test installs its own
 * through World.Ui.TextMeasurer. Expected lines are written as one string split at "|".
 */
using System.Numerics;

namespace Fareway.Engine.Tests.Ui;

public class TextLabelTests
{
    // Headless measuring at font size 20: 11 px per character and 24 px per line, so 110 px holds 10 characters.
    static TextLabel Label(string text, float width, float height = 500, bool wrap = true,
        TextOverflow overflow = TextOverflow.Overflow)
    {
        TextLabel label = null!;
        UiKit.Build(s =>
        {
            var rect = UiKit.Box(Canvas.Create(s, "Canvas").Object, "Label", 0, 0, width, height);
            label = rect.Object.AddComponent<TextLabel>();
        });
        label.FontSize = 20;
        label.Text = text;
        label.Wrap = wrap;
        label.Overflow = overflow;
        return label;
    }

    [Theory]
    [InlineData("the quick brown fox", true, "the quick|brown fox")]
    [InlineData("the quick brown fox", false, "the quick brown fox")]
    [InlineData("abcdefghijklmnopqrstuvwxy", true, "abcdefghij|klmnopqrst|uvwxy")]
    [InlineData("go supercalifragilistic now", true, "go|supercalif|ragilistic|now")]
    [InlineData("aaaa     bbbb", true, "aaaa|bbbb")]
    [InlineData("a\n\nb", true, "a||b")]
    [InlineData("line one\r\nline two", true, "line one|line two")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀", true, "😀😀😀😀😀😀😀😀😀😀|😀😀")]
    public void LayoutLines_WrapsAtSpacesAndBreaksWordsTooLongForALine(string text, bool wrap, string expected)
    {
        // With ten characters to a line, "the quick" takes 9 and adding " brown" would make 15, so
        // the line breaks there and the space is dropped. A 20-letter word starts on a new line
        // and is cut into 10 and 10. An empty line between two newlines is kept, and an emoji
        // counts as one character.
        var lines = Label(text, 110, wrap: wrap).LayoutLines();
        Assert.Equal(expected.Split('|'), lines);
    }

    [Fact]
    public void EmptyText_HasNoLinesAndNoHeight()
    {
        var label = Label("", 110);
        Assert.Empty(label.LayoutLines());
        Assert.Equal(0, label.PreferredHeight);
        Assert.Equal(0, label.PreferredWidth);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, true, 50, "one two|three four|five six")]
    [InlineData(TextOverflow.Truncate, true, 50, "one two|three four")]
    [InlineData(TextOverflow.Ellipsis, true, 50, "one two|three fou…")]
    [InlineData(TextOverflow.Truncate, true, 10, "one two")]              // shorter than a line: one line stays
    [InlineData(TextOverflow.Truncate, false, 50, "one two th")]
    [InlineData(TextOverflow.Ellipsis, false, 50, "one two t…")]
    [InlineData(TextOverflow.Overflow, false, 50, "one two three four five six")]
    public void Overflow_DecidesWhatFitsTheRect(TextOverflow mode, bool wrap, float height, string expected)
    {
        // A height of 50 holds two 24 px lines. "three four" already fills its ten characters, so
        // the ellipsis has to replace the last letter; unwrapped, nine characters plus the
        // ellipsis make up the ten.
        var lines = Label("one two three four five six", 110, height, wrap, mode).LayoutLines();
        Assert.Equal(expected.Split('|'), lines);
    }

    [Fact]
    public void PreferredSize_IsMeasuredForTheCurrentWidth()
    {
        var label = Label("one two three four five six", 110);
        Assert.Equal(3 * 24, label.PreferredHeight, 3);

        // At 1000 px the 27 characters need only 297 px, so the same text now measures as one
        // line; resizing the rect alone must be enough to change the result.
        label.GetComponent<UiRect>()!.SizeDelta = new Vector2(1000, 500);
        Assert.Equal(24, label.PreferredHeight, 3);

        label.Text = "ab\nabcd\nabc";
        // The width is that of the longest line, "abcd", not of the whole text.
        Assert.Equal(4 * 11, label.PreferredWidth, 3);
        Assert.Equal(3 * 24, label.PreferredHeight, 3);
    }

    sealed class WideFont : ITextMeasurer
    {
        /// <summary>
        /// Handles several lines: the widest one sets the width, and each line adds 30 px whatever
        /// the font size.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) =>
            new(text.Split('\n').Max(l => l.Length) * fontSize, text.Split('\n').Length * 30);
    }

    [Fact]
    public void InstalledMeasurer_IsTheOneLayoutUses()
    {
        var label = Label("one two three", 110);
        Assert.Equal(new[] { "one two", "three" }, label.LayoutLines());

        label.World.Ui.TextMeasurer = new WideFont(); // 20 px a character: 5 fit
        // "one two" would now take 7 x 20 = 140 px. The text itself has not changed, so lines
        // worked out with the previous measurer must not be reused.
        Assert.Equal(new[] { "one", "two", "three" }, label.LayoutLines());
        Assert.Equal(90, label.PreferredHeight, 3);

        // Assigning null leaves the installed measurer in place.
        label.World.Ui.TextMeasurer = null!;
        Assert.IsType<WideFont>(label.World.Ui.TextMeasurer);
    }

    /// <summary>Width by characters alone, with nothing made on the heap: the font the window installs measures so too.</summary>
    sealed class CountingFont : ITextMeasurer
    {
        /// <summary>
        /// At font size 20 this gives 11 px a character and 24 px of height, the same as headless
        /// measuring. Newlines are not split, so it suits single lines only.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
    }

    // A label rewritten as it counts, through texts that fit, one too long for its mode, and back.
    [Theory]
    [InlineData(true, TextOverflow.Overflow, "57|56 m|the quick|the quick|brown fox|9")]
    [InlineData(false, TextOverflow.Ellipsis, "57|56 m|the quick|the quick…|9")]
    [InlineData(false, TextOverflow.Overflow, "57|56 m|the quick|the quick brown fox|9")]
    [InlineData(true, TextOverflow.Truncate, "57|56 m|the quick|the quick|brown fox|9")]
    public void A_label_rewritten_each_frame_lays_out_each_text_afresh(bool wrap, TextOverflow mode, string expected)
    {
        // One label serves all the texts, so lines left from an earlier text would show up in the
        // collected list.
        var label = Label("", 110, 500, wrap, mode);
        var seen = new List<string>();
        foreach (var text in new[] { "57", "56 m", "the quick", "the quick brown fox", "9" })
        {
            label.Text = text;
            // Copies the lines out before the next text is laid out.
            seen.AddRange(label.LayoutLines());
        }
        Assert.Equal(expected.Split('|'), seen);
    }

    [Fact]
    public void Rewriting_a_one_line_label_that_fits_makes_no_garbage()
    {
        var label = Label("", 110);
        label.World.Ui.TextMeasurer = new CountingFont();
        // Built before measuring, so that making the strings is not counted against the label.
        var texts = Enumerable.Range(0, 200).Select(i => $"{i} m").ToArray();
        // A first layout outside the measured block keeps one-time allocations out of the count.
        label.Text = "warm";
        label.LayoutLines();
        long bytes = Fareway.TestKit.AllocationProbe.LeastBytes(() =>
        {
            foreach (var t in texts)
            {
                label.Text = t;
                // Comparing each result makes sure every text was really laid out; the exception
                // is created only on a mismatch.
                if (label.LayoutLines()[0] != t) throw new InvalidOperationException(t);
            }
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void LineOrigin_PlacesLinesByAlignment()
    {
        var label = Label("ab\nabcd", 110, 100);
        label.Alignment = Alignment.BottomRight;
        // Two lines of 24 px at the bottom of a 100 px rect; each line flush right.
        Assert.Equal(new Vector2(110 - 22, 100 - 48), label.LineOrigin(0));
        Assert.Equal(new Vector2(110 - 44, 100 - 24), label.LineOrigin(1));
        // The 48 px block is centred as a whole, so its top is at 26, while the 22 px first line
        // is centred by its own width at 44.
        label.Alignment = Alignment.Center;
        Assert.Equal(new Vector2((110 - 22) / 2f, (100 - 48) / 2f), label.LineOrigin(0));
    }
}
