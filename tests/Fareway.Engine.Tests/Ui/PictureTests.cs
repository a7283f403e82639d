using System.Numerics;

namespace Fareway.Engine.Tests.Ui;

public class PictureTests
{
    [Fact]
    public void A_picture_is_painted_once_on_first_use_with_smooth_edges_and_its_clip()
    {
        int paints = 0;
        var picture = new Picture("disc", 40, 20, c =>
        {
            paints++;
            c.Fill(new Color(0, 0, 255));
            c.Clip((x, _) => x < 0.5f);
            c.Circle(new Color(255, 0, 0), 0.5f, 0.5f, 0.4f);
            c.Clip(null);
            c.Polygon(new Color(0, 255, 0, 128), new Vector2(0.9f, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0.9f, 1));
        });
        Assert.False(picture.IsPainted);
        Assert.Equal(2f, picture.Aspect);

        Assert.Equal(new Color(255, 0, 0), picture.PixelAt(17, 10)); // inside the circle, left of the clip
        Assert.Equal(new Color(0, 0, 255), picture.PixelAt(22, 10)); // right of the clip: the circle is not painted there
        Assert.Equal(new Color(0, 0, 255), picture.PixelAt(0, 0));
        // Half-transparent green over blue mixes; the result stays opaque.
        var mixed = picture.PixelAt(39, 5);
        Assert.Equal(255, mixed.A);
        Assert.InRange(mixed.G, 120, 135);
        Assert.InRange(mixed.B, 120, 135);
        // The circle looks round: 0.4 of the height is 8 pixels either way from the centre, not 16 across.
        Assert.Equal(new Color(0, 0, 255), picture.PixelAt(10, 10));
        // An edge pixel is partly covered, neither colour.
        var edge = Enumerable.Range(0, 20).Select(x => picture.PixelAt(x, 3)).First(p => p.R is > 0 and < 255);
        Assert.True(edge.B is > 0 and < 255);
        Assert.Equal(1, paints);
        Assert.Equal(40 * 20 * 4, picture.Pixels.Length);
        Assert.Equal(1, paints);
    }

    [Fact]
    public void Sizes_are_kept_in_range_and_an_image_carries_its_picture()
    {
        var picture = new Picture("", 0, 5000, _ => { });
        Assert.Equal((1, 1024, "picture"), (picture.Width, picture.Height, picture.Name));
        Assert.Equal(0, picture.PixelAt(0, 0).A);
        var image = new Image { Picture = picture };
        Assert.Same(picture, image.Picture);
    }
}
