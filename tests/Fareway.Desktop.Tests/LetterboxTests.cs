/*
 * Checks the mapping between a window of any shape and the 1280 x 720 reference screen the UI is
 * laid out in. Letterbox.For gives a scale and an offset; ToWindow takes reference points to where
 * they are drawn, and ToReference takes pointer positions back. The last test joins both
 * directions with the engine's UI routing by clicking a button where it is drawn.
 */
using System.Numerics;
using Fareway.Desktop.Ui;
using Fareway.Engine;

namespace Fareway.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, and the space left over is split evenly.
    /// For 2560 x 1080 that is min(2, 1.5) = 1.5, a picture 1920 wide, and (2560 - 1920) / 2 = 320
    /// on each side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(640, 360, 0.5f, 0f, 0f)]
    [InlineData(1280, 1024, 1f, 0f, 152f)]     // taller: bars above and below
    [InlineData(2560, 1080, 1.5f, 320f, 0f)]   // wider: bars left and right
    [InlineData(1000, 1000, 0.78125f, 0f, 218.75f)]
    public void The_reference_screen_is_scaled_to_fit_and_centred(int w, int h, float scale, float x, float y)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(x, y), box.Offset);
        var view = box.Viewport;
        Assert.True(view.Width <= w + 0.01f && view.Height <= h + 0.01f);
        // Fitting inside is not enough, as a picture too small would pass; one dimension must fill
        // the window.
        Assert.True(MathF.Abs(view.Width - w) < 0.01f || MathF.Abs(view.Height - h) < 0.01f, "touches two edges");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 720)]
    [InlineData(-5, 100)]
    public void A_minimised_window_maps_without_dividing_by_zero(int w, int h)
    {
        var box = Letterbox.For(w, h);
        var p = box.ToReference(new Vector2(10, 10));
        // The mapped point itself does not matter here, just that no infinity or NaN reaches the
        // pointer input.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    public void Window_and_reference_points_map_back_and_forth(int w, int h)
    {
        var box = Letterbox.For(w, h);
        foreach (var p in new[] { Vector2.Zero, new Vector2(1280, 720), new Vector2(333.5f, 611.25f) })
        {
            var back = box.ToReference(box.ToWindow(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
    }

    [Fact]
    public void A_point_on_a_bar_maps_outside_the_reference_screen()
    {
        var box = Letterbox.For(1000, 1000);
        // The picture starts at y = 218.75 with scale 0.78125, so window y 100 maps to (100 -
        // 218.75) / 0.78125 = -152. Nothing is clamped to the screen's edge.
        Assert.True(box.ToReference(new Vector2(500, 100)).Y < 0);
        Assert.True(box.ToReference(new Vector2(500, 900)).Y > 720);
    }

    /// <summary>
    /// A press at the window point where a button is drawn reaches that button through the engine's own
    /// UI routing, whatever the window's shape; a press on the bar beside it reaches nothing.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    public void A_click_where_a_button_is_drawn_clicks_it(int w, int h)
    {
        var world = new World();
        Button? button = null;
        world.Scenes.AddToBuildList("Ui", scene =>
        {
            var canvas = Canvas.Create(scene, "Canvas");
            var rect = UiRect.Create(canvas, "Go").Anchored(Alignment.BottomRight, new Vector2(200, 80), new Vector2(20, 20));
            rect.Object.AddComponent<Fareway.Engine.Image>();
            button = rect.Object.AddComponent<Button>();
        });
        world.Scenes.Load(0);
        // The scene's builder has to run before the button is used below, since it is what assigns
        // it.
        world.ApplyPending();
        int clicks = 0;
        button!.AddListener(() => clicks++);

        var box = Letterbox.For(w, h);
        var drawn = box.ToWindow(button.Rect);
        Click(world, box, drawn.Center);
        Assert.Equal(1, clicks);

        // Just past the button's right edge, on the bar when there is one: no click.
        Click(world, box, new Vector2(drawn.Right + 25 * box.Scale, drawn.Center.Y));
        // The count covers both clicks, so staying at 1 shows the second reached nothing.
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Presses and releases at a window point, with a step after each so that the engine sees the
    /// button down before it sees it up.
    /// </summary>
    static void Click(World world, Letterbox box, Vector2 windowPoint)
    {
        world.Input.SetPointerPosition(box.ToReference(windowPoint));
        world.Input.SetPointerButton(PointerButton.Left, true);
        world.Step(1 / 60.0);
        world.Input.SetPointerButton(PointerButton.Left, false);
        world.Step(1 / 60.0);
    }
}
