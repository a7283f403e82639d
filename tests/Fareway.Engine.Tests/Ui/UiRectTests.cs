/*
 * Checks the rectangles elements get on a 1280 x 720 canvas, with x growing rightwards and y
 * downwards from the top left. Layout places one element directly under the canvas while the scene
 * is built and returns its world rect; the theories use it for raw anchors and for the placing
 * helpers. The last test builds its own tree to check nesting.
 */
using System.Numerics;

namespace Fareway.Engine.Tests.Ui;

public class UiRectTests
{
    static Rect Layout(Action<UiRect> place)
    {
        UiRect? rect = null;
        UiKit.Build(s =>
        {
            var canvas = Canvas.Create(s, "Canvas");
            rect = UiRect.Create(canvas, "E");
            place(rect);
        });
        return rect!.WorldRect;
    }

    [Theory]
    // anchorMin     anchorMax     pivot       position     size         expected x, y, w, h
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, 540, 310, 200, 100)]     // centred box
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 30, 20, 200, 100, 570, 330, 200, 100)]   // moved right and down
    [InlineData(0, 0, 0, 0, 0, 0, 10, 10, 50, 40, 10, 10, 50, 40)]                     // top-left corner
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 50, 40, 1220, 670, 50, 40)]                // bottom-right corner
    [InlineData(0, 0, 1, 1, .5f, .5f, -10, -10, -40, -60, 10, 20, 1240, 660)]          // stretched with margins
    [InlineData(0, 0, 1, 0, .5f, 0, 0, 0, 0, 80, 0, 0, 1280, 80)]                      // top band
    [InlineData(.5f, .5f, .5f, .5f, 1, 0, 0, 0, 100, 50, 540, 360, 100, 50)]           // pivot at its top-right
    [InlineData(.25f, .5f, .75f, 1, .5f, .5f, 0, 0, 0, 0, 320, 360, 640, 360)]         // anchors span a region
    public void Anchors_PlaceTheRectInTheParent(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // On each axis the size is the anchor span plus the given size, and the pivot lands at its
        // fraction of that span plus the position. For the stretched row, the width is 1280 - 40 =
        // 1240, and x is 640 - 10 - 620 = 10.
        var r = Layout(e => e.Place(new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(posX, posY), new(sizeX, sizeY)));
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Theory]
    [InlineData("centered", 570, 330, 200, 100)]
    [InlineData("stretch", 10, 20, 1240, 660)]
    [InlineData("bottom-right", 1220, 670, 50, 40)]
    [InlineData("top", 540, 15, 200, 50)]
    [InlineData("left", 20, 330, 100, 60)]
    [InlineData("bottom-band", 0, 640, 1280, 80)]
    public void Helpers_GiveTheRectsTheyDescribe(string helper, float x, float y, float w, float h)
    {
        var r = Layout(e =>
        {
            // There is no default case, so a misspelt name would leave the element where Create
            // put it.
            switch (helper)
            {
                case "centered": e.Centered(new Vector2(200, 100), new Vector2(30, 20)); break;
                // Margins count inwards from each side: 1280 - 10 - 30 = 1240 wide and 720 - 20 -
                // 40 = 660 high.
                case "stretch": e.Stretch(left: 10, top: 20, right: 30, bottom: 40); break;
                // The offset also counts inwards, so a positive 10 gives x = 1280 - 10 - 50 =
                // 1220, where raw anchors need -10.
                case "bottom-right": e.Anchored(Alignment.BottomRight, new Vector2(50, 40), new Vector2(10, 10)); break;
                // Only the edge side is offset here; the other axis stays centred at (1280 - 200)
                // / 2 = 540.
                case "top": e.Anchored(Alignment.Top, new Vector2(200, 50), new Vector2(0, 15)); break;
                case "left": e.Anchored(Alignment.Left, new Vector2(100, 60), new Vector2(20, 0)); break;
                case "bottom-band": e.Band(top: false, height: 80); break;
            }
        });
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Fact]
    public void Children_LayOutInsideTheirParent_AndPlainObjectsTakeTheParentRect()
    {
        UiRect? child = null;
        SceneObject? plain = null, grandchild = null;
        UiKit.Build(s =>
        {
            var canvas = Canvas.Create(s, "Canvas");
            // Centring puts the panel at (440, 260), the origin the expected rects below build on.
            var panel = UiRect.Create(canvas, "Panel").Centered(new Vector2(400, 200));
            child = UiRect.Create(panel, "Child").Stretch(10, 10, 10, 10);
            // Created without a UiRect, so it passes the panel's rect on, and the grandchild's
            // top-left anchor resolves to the panel's corner.
            plain = panel.Object.CreateChild("Plain");
            grandchild = UiRect.Create(plain, "Grandchild").Anchored(Alignment.TopLeft, new Vector2(20, 20)).Object;
        });
        Assert.Equal(new Rect(450, 270, 380, 180), child!.WorldRect);
        Assert.Equal(new Rect(440, 260, 400, 200), UiRect.RectOf(plain!));
        Assert.Equal(new Rect(440, 260, 20, 20), UiRect.RectOf(grandchild!));
    }
}
