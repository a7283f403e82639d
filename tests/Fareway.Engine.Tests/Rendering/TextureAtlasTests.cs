/*
 * Checks when a texture atlas runs its paint callback and what pixels it hands out. Painting waits
 * until pixels are asked for, and the result is reused until DropPixels; the next ask then paints
 * again. The callbacks count their runs, so each test can tell a reused picture from a new one.
 */
namespace Fareway.Engine.Tests.Rendering;

public class TextureAtlasTests
{
    /// <summary>
    /// Each level averages the rounded values of the one before. The red pixel gives 64, then 16,
    /// and 16 averaged with white's 255 gives 136 in the last level, with 128 in green and blue.
    /// </summary>
    [Fact]
    public void An_atlas_is_painted_once_and_carries_its_mip_levels_each_the_average_of_the_one_before()
    {
        int paints = 0;
        var atlas = new TextureAtlas("test", 8, 4, (image, _) =>
        {
            paints++;
            // Left half black, right half white, one red pixel in the top-left corner.
            image.Fill(4, 0, 4, 4, Color.White);
            image.Fill(0, 0, 4, 4, new Color(0, 0, 0));
            // Has to follow the black fill, which would otherwise cover it.
            image[0, 0] = new Color(255, 0, 0);
        }).Tile("right", 4, 0, 4, 4);
        // Tile rectangles are fractions of the atlas: x 4 / 8 = 0.5, width 4 / 8 = 0.5 and height
        // 4 / 4 = 1.
        Assert.Equal(new System.Numerics.Vector4(0.5f, 0, 0.5f, 1), atlas.TileRect("right"));
        Assert.Equal(Material.WholeTexture, atlas.TileRect("no such tile"));

        var levels = atlas.MipmappedPixels().ToArray();
        Assert.Same(atlas.Image(), atlas.Image());
        Assert.Equal(1, paints);
        // 8x4, 4x2, 2x1, 1x1.
        Assert.Equal(4, atlas.MipLevels);
        Assert.Equal((32 + 8 + 2 + 1) * 4, levels.Length);
        int second = 32 * 4;
        // One red and three black pixels: 255 / 4 = 63.75, rounded to 64.
        Assert.Equal(new byte[] { 64, 0, 0, 255 }, levels[second..(second + 4)]);
        // Twelve bytes on is the fourth pixel of the first row, inside the white half.
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, levels[(second + 12)..(second + 16)]);
        // The last level is the whole picture's average.
        Assert.Equal(new byte[] { 136, 128, 128, 255 }, levels[^4..]);
    }
}

public class TextureAtlasDropTests
{
    /// <summary>
    /// Marks a single pixel in place of a letter, so whether letters were painted shows in one
    /// known spot.
    /// </summary>
    sealed class Stamp : ITextPainter
    {
        public void Letter(TextureImage image, string text, int x, int y, int width, int height, float pixelHeight, Color color) =>
            image[x, y] = color;
    }

    [Fact]
    public void Dropped_pixels_are_not_painted_ahead_again_and_a_later_ask_paints_them_anew_with_the_first_letters()
    {
        int paints = 0;
        var atlas = new TextureAtlas("plates", 4, 4, (image, letters) =>
        {
            // Atomic, so the count holds even if painting happens on another thread.
            Interlocked.Increment(ref paints);
            image.Fill(0, 0, 4, 4, new Color(10, 20, 30));
            letters?.Letter(image, "A", 1, 1, 2, 2, 2, Color.White);
        }, needsLetters: true);
        var first = atlas.MipmappedPixels(new Stamp()).ToArray();
        // Red of pixel (1, 1) at four bytes a pixel: 255 from the stamp, where the bare plate has
        // 10.
        Assert.Equal(255, first[(1 * 4 + 1) * 4]);

        atlas.DropPixels();
        Assert.True(atlas.PixelsDropped);
        Assert.False(atlas.IsPainted);
        Assert.Equal(3, atlas.MipLevels);
        // Once pixels have been dropped, preloading must not bring them back; only a direct ask
        // does.
        atlas.Preload();
        Assert.Equal(1, paints);

        // No letters given this time: the plate still gets the ones it was first painted with.
        Assert.Equal(first, atlas.MipmappedPixels().ToArray());
        Assert.Equal(2, paints);
        Assert.False(atlas.PixelsDropped);
    }
}
