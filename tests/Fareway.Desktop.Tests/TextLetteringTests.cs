/*
 * Letters text into in-memory images and judges the result by counting pixels, so no exact glyph
 * shapes are expected. The first test works on a blank image and checks that the ink stays in its
 * box; the second goes through the city's sign atlas, finding each plate by its text and sampling
 * its middle.
 */
using Fareway.Desktop.Rendering;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Levels;

namespace Fareway.Desktop.Tests;

public class TextLetteringTests
{
    static readonly TextLettering Letters = new(TextLettering.DefaultFontPath);

    /// <summary>
    /// Counts the pixels that satisfy ink; the right and bottom edges are exclusive, and the box
    /// must lie within the image.
    /// </summary>
    static int Inked(TextureImage image, int x0, int y0, int w, int h, Func<Color, bool> ink)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (ink(image[x, y])) n++;
        return n;
    }

    [Fact]
    public void Text_is_lettered_inside_its_box_centred_and_narrowed_to_fit()
    {
        var image = new TextureImage(256, 64);
        image.Fill(0, 0, 256, 64, new Color(0, 0, 0));
        Letters.Letter(image, "Market Street", 20, 10, 216, 44, 34, Color.White);
        static bool White(Color c) => c.R > 128;
        int inside = Inked(image, 20, 10, 216, 44, White);
        Assert.True(inside > 300, $"{inside} inked pixels");
        // The whole image holds no more ink than the box, so nothing spilled outside it.
        Assert.Equal(inside, Inked(image, 0, 0, 256, 64, White));
        // Centred: about as much ink either side of the middle.
        int left = Inked(image, 0, 0, 128, 64, White), right = inside - left;
        // The box spans x 20 to 236, so its middle is column 128. With 200 inked pixels on the
        // right, the left may have 140 to 280.
        Assert.InRange(left, right * 0.7, right * 1.4);

        // A long name is narrowed into the same box rather than spilling out of it.
        var wide = new TextureImage(256, 64);
        wide.Fill(0, 0, 256, 64, new Color(0, 0, 0));
        Letters.Letter(wide, "Westfield Road and everything beyond it", 20, 10, 216, 44, 34, Color.White);
        int widely = Inked(wide, 20, 10, 216, 44, White);
        Assert.True(widely > 300, $"{widely} inked pixels");
        Assert.Equal(widely, Inked(wide, 0, 0, 256, 64, White));
    }

    [Fact]
    public void The_sign_plates_are_lettered_each_with_its_own_name_in_white_on_its_plate()
    {
        var district = new DistrictData { AvenueNames = new[] { "Mill Lane", "Tower Row" }, StreetNames = new[] { "Market Street" } };
        var atlas = CityTextures.Signs(district);
        var image = atlas.Image(Letters);
        var plates = CityTextures.PlateTexts(district).Select(text =>
        {
            var r = atlas.TileRect(text);
            // The tile rectangle is in fractions of the atlas, so it is scaled up to pixels.
            int x0 = (int)(r.X * atlas.Width), y0 = (int)(r.Y * atlas.Height);
            var pixels = new List<Color>();
            // The middle of the plate, inside its white border: only the letters are white there.
            for (int y = y0 + 12; y < y0 + CityTextures.PlateHeight - 12; y++)
                for (int x = x0 + 12; x < x0 + CityTextures.PlateWidth - 12; x++) pixels.Add(image[x, y]);
            // Pixels are gathered row by row over equal areas, which lets two plates be compared
            // as lists at the end.
            return (text, pixels);
        }).ToList();
        foreach (var (text, pixels) in plates)
        {
            int white = pixels.Count(c => c.R > 200 && c.G > 200 && c.B > 200);
            Assert.True(white > 200, $"{text}: {white} white pixels");
            // Fewer than half the sampled pixels may be white, so a plate filled with white fails
            // although it passes the check above.
            Assert.True(pixels.Count - white > pixels.Count / 2, $"{text}: the plate shows round its letters");
        }
        // Different names, different plates.
        Assert.NotEqual(plates[0].pixels, plates[1].pixels);
    }
}
