/*
 * Checks the city's painted textures, first as pixels of single atlas tiles and then as texture
 * coordinates on the meshes of a loaded level. TileOf cuts one tile out of an atlas image, and the
 * tests judge it by counts of colours, brightness and alpha, so a repainted tile passes as long as
 * it keeps its character. BoxLetters takes the place of a font painter, which lets the sign test
 * see lettering without a font.
 */
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.TestKit;

namespace Fareway.Game.Tests.City;

public class CityTexturesTests
{
    /// <summary>The pixels of one tile of an atlas, with the number of distinct colours (alpha included).</summary>
    static (List<Color> Pixels, int Distinct) TileOf(TextureAtlas atlas, string tile, ITextPainter? letters = null)
    {
        var image = atlas.Image(letters);
        var r = atlas.TileRect(tile);
        // TileRect gives fractions of the atlas, with Z and W as width and height: a Z of 0.5 in
        // an atlas 1024 wide comes to 512 pixels.
        int x0 = (int)(r.X * atlas.Width), y0 = (int)(r.Y * atlas.Height), w = (int)(r.Z * atlas.Width), h = (int)(r.W * atlas.Height);
        var pixels = new List<Color>(w * h);
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) pixels.Add(image[x, y]);
        return (pixels, pixels.Distinct().Count());
    }

    [Theory]
    // atlas, tile, atlas size, tile size
    [InlineData("facades", "buildings", 1024, 512)]
    [InlineData("facades", "towers", 1024, 512)]
    [InlineData("facades", "houses", 1024, 512)]
    [InlineData("facades", "warehouses", 1024, 512)]
    [InlineData("ground", "asphalt", 512, 256)]
    [InlineData("ground", "pavement", 512, 256)]
    [InlineData("ground", "paving", 512, 256)]
    [InlineData("ground", "paint", 512, 256)]
    public void Every_painted_tile_has_its_size_and_is_not_a_flat_colour(string atlasName, string tile, int atlasSize, int tileSize)
    {
        var atlas = atlasName == "facades" ? CityTextures.Facades : CityTextures.Ground;
        Assert.Equal((atlasSize, atlasSize), (atlas.Image().Width, atlas.Image().Height));
        Assert.Contains(tile, atlas.Tiles);
        var rect = atlas.TileRect(tile);
        Assert.Equal(tileSize, (int)(rect.Z * atlasSize));
        Assert.Equal(tileSize, (int)(rect.W * atlasSize));
        var (pixels, distinct) = TileOf(atlas, tile);
        Assert.True(distinct > 20, $"{tile}: only {distinct} colours");
        // Not a near-flat one either: a real spread of brightness.
        var grey = pixels.Select(c => (c.R + c.G + c.B) / 3).ToList();
        Assert.True(grey.Max() - grey.Min() > 40, $"{tile}: brightness from {grey.Min()} to {grey.Max()}");
    }

    [Theory]
    [InlineData("buildings")]
    [InlineData("towers")]
    [InlineData("houses")]
    [InlineData("warehouses")]
    public void Each_facade_has_wall_windows_lit_at_night_and_windows_left_dark(string tile)
    {
        var (pixels, _) = TileOf(CityTextures.Facades, tile);
        // Alpha tells the surfaces apart: 255 is wall, below 80 is a window lit at night, and
        // exactly Painted is a dark one. The limits below are shares of the tile. At 512 by 512 it
        // has 262,144 pixels, so wall needs more than 26,214, lit more than 5,242 and dark more
        // than 2,621.
        int wall = pixels.Count(c => c.A == 255), lit = pixels.Count(c => c.A < 80), dark = pixels.Count(c => c.A == CityTextures.Painted);
        Assert.True(wall > pixels.Count / 10, $"{tile}: wall {wall}");
        Assert.True(lit > pixels.Count / 50, $"{tile}: lit {lit}");
        Assert.True(dark > pixels.Count / 100, $"{tile}: dark {dark}");
    }

    /// <summary>Marks each letter's box, so a test sees where text went without a font.</summary>
    sealed class BoxLetters : ITextPainter
    {
        public readonly List<string> Texts = new();

        public void Letter(TextureImage image, string text, int x, int y, int width, int height, float pixelHeight, Color color)
        {
            Texts.Add(text);
            // Only the middle half of the box is filled, so the plate's own colour stays visible
            // round each letter. A box 8 wide is filled from x + 2 for 4 pixels.
            image.Fill(x + width / 4, y + height / 4, width / 2, height / 2, color);
        }
    }

    [Fact]
    public void The_sign_atlas_has_a_lettered_plate_for_every_road_name_and_one_for_the_car_parks()
    {
        var district = LevelFiles.District;
        var texts = CityTextures.PlateTexts(district);
        Assert.Contains("Mill Lane", texts);
        Assert.Contains("Market Street", texts);
        Assert.Contains("Harbour Road", texts);
        Assert.Contains(CityTextures.CarParkPlate, texts);
        Assert.Equal(texts.Count, texts.Distinct().Count());
        // A name borne by both an avenue and a street gets one plate; the added 1 is the car-park
        // plate.
        Assert.Equal(district.AvenueNames.Concat(district.StreetNames).Distinct().Count() + 1, texts.Count);

        // Painted on its own copy, so the letters here are a test's boxes, not the shared atlas's.
        var atlas = new DistrictData { AvenueNames = district.AvenueNames, StreetNames = district.StreetNames };
        var letters = new BoxLetters();
        // The local called atlas holds only road names; the texture atlas is what Signs makes from
        // them.
        var signs = CityTextures.Signs(atlas);
        Assert.True(signs.NeedsLetters);
        Assert.Equal(1024, signs.Width);
        // The division drops the remainder, so this is a lower bound: 10 texts ask for at least 2
        // plate heights.
        Assert.True(signs.Height >= texts.Count / 4 * CityTextures.PlateHeight);
        foreach (var text in texts)
        {
            var (pixels, distinct) = TileOf(signs, text, letters);
            Assert.Equal(CityTextures.PlateWidth * CityTextures.PlateHeight, pixels.Count);
            // Two colours are the least a lettered plate can have, its ground and its letters; a
            // blank plate would show one.
            Assert.True(distinct >= 2, text);
        }
        Assert.Contains("Mill Lane", letters.Texts);
        Assert.Contains("P", letters.Texts);
    }

    [Fact]
    public void The_city_shows_only_textures_it_made_known_and_its_signs_read_from_inside_their_plates()
    {
        using var g = new PlayWorld(level: 0);
        var render = g.World.Render;
        var textured = render.Renderers.Where(r => r.Material?.Texture is not null).ToList();
        Assert.NotEmpty(textured);
        // A material refers to its texture by a key, so a key that was not made known would give
        // null here.
        foreach (var r in textured) Assert.NotNull(render.TextureFor(r.Material!));

        // Every corner of every plate lies inside one tile of the sign atlas: no plate shows its neighbour's name.
        var signs = render.Textures[CityTextures.SignAtlas];
        var tiles = signs.Tiles.Select(signs.TileRect).ToList();
        var plates = textured.Where(r => r.Material!.Texture == CityTextures.SignAtlas).ToList();
        Assert.NotEmpty(plates);
        // The comparisons are strict, so a corner lying exactly on a tile's edge fails too;
        // filtering there could blend in the next plate.
        foreach (var uv in plates.SelectMany(r => r.Mesh!.Uvs))
            Assert.Contains(tiles, t => uv.X > t.X && uv.X < t.X + t.Z && uv.Y > t.Y && uv.Y < t.Y + t.W);
        // The walls repeat their window grid by whole windows: a face is 1/8 tile steps across and up.
        var walls = textured.Where(r => r.Material!.Texture == CityTextures.FacadeAtlas).SelectMany(r => r.Mesh!.Uvs).ToList();
        Assert.NotEmpty(walls);
        Assert.All(walls, uv => Assert.True(IsEighths(uv.X) && IsEighths(uv.Y), $"{uv}"));
    }

    /// <summary>
    /// A coordinate passes when it falls on a whole window: with 8 windows to a tile, 0.375 gives 3
    /// and passes, while 0.4 gives 3.2 and fails. The tolerance absorbs float rounding.
    /// </summary>
    static bool IsEighths(float v) => MathF.Abs(v * CityTextures.TileWindows - MathF.Round(v * CityTextures.TileWindows)) < 1e-3f;
}
