namespace Fareway.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class FontAtlasTests
{
    // The sizes the opening screens use are rasterised on another core while the window opens; what they
    // draw must be what the library's own loading of the same size draws, pixel for pixel.
    [WindowFact]
    public void A_size_rasterised_ahead_draws_exactly_as_one_loaded_when_first_drawn()
    {
        var r = DesktopChildProcess.Run(new Dictionary<string, string?>(), TimeSpan.FromSeconds(80), "fonts");
        Assert.True(r.ExitCode == 0, r.Error);
        foreach (var size in Ui.FontAtlas.OpeningSizes)
        {
            Assert.True(int.Parse(r.Stat($"ink_{size}")) > 20 * size, $"{size} px: too little ink ({r.Stat($"ink_{size}")} pixels)");
            Assert.Equal("0", r.Stat($"differ_{size}"));
        }
    }

    // A glyph's quad is drawn with one texel of the atlas's padding round it, not all four: filtering
    // reaches no further, so the letters come out exactly as the library's own whole quads draw them.
    [WindowFact]
    public void Glyph_quads_cut_to_their_filtered_reach_draw_the_same_pixels_as_whole_ones()
    {
        var r = DesktopChildProcess.Run(new Dictionary<string, string?>(), TimeSpan.FromSeconds(80), "glyphquads");
        Assert.True(r.ExitCode == 0, r.Error);
        foreach (var size in new[] { "16", "20", "24", "13.5", "37", "96" })
        {
            Assert.True(int.Parse(r.Stat($"ink_{size}")) > 20 * float.Parse(size, System.Globalization.CultureInfo.InvariantCulture), $"{size} px: too little ink");
            Assert.Equal("0", r.Stat($"differ_{size}"));
        }
    }
}
