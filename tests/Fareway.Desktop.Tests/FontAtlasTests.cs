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
}
