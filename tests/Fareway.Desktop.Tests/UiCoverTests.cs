namespace Fareway.Desktop.Tests;

/// <summary>
/// What an opaque box drawn later paints over is left out of the boxes under it, wholly or in part,
/// and the picture is the same pixel for pixel as with everything drawn.
/// </summary>
[Collection(WindowCollection.Name)]
public class UiCoverTests
{
    [WindowFact]
    public void Leaving_out_what_opaque_boxes_cover_changes_no_pixel()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-covers-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var r = DesktopChildProcess.Run(new Dictionary<string, string?>(), TimeSpan.FromSeconds(80), "covers", dir);
            Assert.True(r.ExitCode == 0, r.Error);
            // On each canvas: the panel round its map and the panel the box reaches past, and the one wholly under its lid.
            Assert.Equal("4", r.Stat("holed"));
            Assert.Equal("2", r.Stat("covered"));
            using var skipped = Png.Load(Path.Combine(dir, "skipped.png"));
            using var whole = Png.Load(Path.Combine(dir, "whole.png"));
            int differ = 0;
            for (int y = 0; y < whole.Height; y++)
                for (int x = 0; x < whole.Width; x++)
                    if (!skipped.At(x, y).Equals(whole.At(x, y))) differ++;
            Assert.Equal(0, differ);
            // A picture of the panels, not a cleared screen: the see-through border round the map is drawn.
            var border = whole.At(44, 150);
            var map = whole.At(70, 60);
            Assert.True(map.G > 90 && map.R < 90, $"map {map.R},{map.G},{map.B}");
            Assert.NotEqual(map, border);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
