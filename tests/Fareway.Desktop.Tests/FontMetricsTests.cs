using Fareway.Desktop.Ui;
using Fareway.Engine;

namespace Fareway.Desktop.Tests;

public class FontMetricsTests
{
    static readonly FontMetrics Font = FontMetrics.Load(FontMetrics.DefaultFontPath);

    [Fact]
    public void The_shipped_font_and_its_licence_are_beside_the_game()
    {
        var folder = Path.GetDirectoryName(FontMetrics.DefaultFontPath)!;
        Assert.True(File.Exists(Path.Combine(folder, "DejaVuSans-Bold.ttf")));
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(folder, "LICENSE.txt")));
    }

    [Fact]
    public void Widths_are_proportional_and_follow_the_letters()
    {
        float w24 = Font.Measure("Hello", 24).X, w48 = Font.Measure("Hello", 48).X;
        Assert.Equal(2 * w24, w48, 2);
        Assert.True(Font.Measure("WWW", 24).X > 2 * Font.Measure("iii", 24).X);
        // Raylib sizes a font by its full height (ascent to descent), where DejaVu Sans's "M" is about 0.74 wide.
        Assert.InRange(Font.Measure("M", 100).X, 70, 78);
    }

    [Fact]
    public void Height_counts_lines_and_width_is_the_widest_line()
    {
        var size = Font.Measure("a\nwide line\r\nb", 20);
        Assert.Equal(3 * FontMetrics.LineSpacing * 20, size.Y, 3);
        Assert.Equal(Font.Measure("wide line", 20).X, size.X, 3);
        Assert.Equal(FontMetrics.LineSpacing * 20, Font.Measure("", 20).Y, 3);
        Assert.Equal(0, Font.Measure("", 20).X);
    }

    [Fact]
    public void European_letters_are_in_the_font_and_other_scripts_measure_as_the_stand_in()
    {
        foreach (var c in "äöüßéèñçøåĀēĪőŪŁŒšž€…–“”") Assert.True(Font.Has(c), $"{c} (U+{(int)c:X4}) missing");
        Assert.Equal(Font.Measure("?", 30).X, Font.Measure("語", 30).X, 3);
        // A combining accent joins the letter before it and adds no width.
        Assert.Equal(Font.Measure("e", 30).X, Font.Measure("e\u0301", 30).X, 3);
    }

    /// <summary>The engine wraps with this measurer; every wrapped line must fit the width it was wrapped to.</summary>
    [Theory]
    [InlineData(180f, 24f)]
    [InlineData(95f, 30f)]
    [InlineData(400f, 18f)]
    public void Lines_wrapped_by_the_engine_fit_when_measured_with_the_real_font(float width, float size)
    {
        const string text = "Pick up the passenger at Łódź Street and drop them off at the old harbour before the timer runs out";
        var lines = TextLayout.Wrap(text, size, width, wrap: true, Font);
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(Font.Measure(l, size).X <= width + 0.01f, $"\"{l}\" is {Font.Measure(l, size).X} wide"));
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }

    [Fact]
    public void The_widths_taken_from_the_largest_atlas_are_the_fonts_own()
    {
        // At start-up the widths come from the glyphs of the atlas made for titles, not from a read of their own.
        byte[]? data = null;
        var atlas = FontAtlas.TryRasterise(ref data, FontMetrics.DefaultFontPath, FontMetrics.MetricsSize)!.Value;
        try
        {
            var fromAtlas = FontMetrics.FromAtlas(FontMetrics.DefaultFontPath, atlas);
            Assert.Equal(Font.Codepoints, fromAtlas.Codepoints);
            foreach (var cp in Font.Codepoints.Append('\u4E2D'))
                Assert.Equal(Font.Advance(Font.Drawn(new System.Text.Rune(cp)), 32), fromAtlas.Advance(fromAtlas.Drawn(new System.Text.Rune(cp)), 32));
        }
        finally { FontAtlas.Free(atlas); }
    }
}
