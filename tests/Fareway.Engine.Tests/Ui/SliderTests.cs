/*
 * Checks how a slider turns values from code and pointer positions into a value inside its range,
 * and when it reports a change. Each test gets a fresh world with one slider from Build, then sets
 * properties directly or drives the pointer frame by frame with the UiKit extensions. Listeners
 * are attached after Build returns, so changes made during setup are not counted.
 */
namespace Fareway.Engine.Tests.Ui;

public class SliderTests
{
    static (World World, Slider Slider) Build(Action<Slider>? setup = null)
    {
        Slider slider = null!;
        var w = UiKit.Build(s =>
        {
            var rect = UiKit.Box(Canvas.Create(s, "Canvas").Object, "Volume", 100, 300, 400, 20);
            rect.Object.AddComponent<Image>();
            slider = rect.Object.AddComponent<Slider>();
            var fill = UiRect.Create(rect, "Fill").Stretch().Object.AddComponent<Image>();
            // The fill is stretched over the whole slider, so it is kept out of raycasts to let
            // presses reach the slider's own image.
            fill.RaycastTarget = false;
            slider.Fill = fill;
            setup?.Invoke(slider);
        });
        return (w, slider);
    }

    [Theory]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(10f, 0f, false, 5f, 5f)]        // range given backwards
    [InlineData(10f, 0f, false, 12f, 10f)]
    [InlineData(0.5f, 2.5f, true, 0.6f, 1f)]    // rounds to 1, the nearest whole number inside
    [InlineData(0.5f, 2.5f, true, 2.5f, 2f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]       // halves round up, as a player expects
    [InlineData(0.2f, 0.8f, true, 0.6f, 0.8f)]  // no whole number inside: the nearer end
    [InlineData(0.2f, 0.8f, true, 0.3f, 0.2f)]
    public void Value_StaysInTheRange(float min, float max, bool whole, float set, float expected)
    {
        var (_, slider) = Build(s => { s.Min = min; s.Max = max; s.WholeNumbers = whole; });
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void NarrowingTheRange_PullsTheValueIn_AndNaNIsRefused()
    {
        var (w, slider) = Build(s => { s.Max = 10; s.Value = 8; });
        var seen = new List<float>();
        slider.OnValueChanged += seen.Add;

        // Cutting the maximum from 10 to 5 pulls the value 8 down to 5, which is the single event
        // expected; the refused NaN raises none.
        slider.Max = 5;
        slider.Value = float.NaN;
        slider.Value = 5;  // unchanged: no event

        Assert.Equal(new[] { 5f }, seen);
        Assert.Contains(w.Log.Lines, l => l.Contains("'Volume'") && l.Contains("NaN"));
    }

    [Fact]
    public void PressAndDrag_SetTheValueAlongTheRect()
    {
        var (w, slider) = Build();
        var seen = new List<float>();
        slider.OnValueChanged += seen.Add;

        // The rect runs from x = 100 to 500, so (200 - 100) / 400 gives 0.25.
        w.Down(200, 310);    // a quarter along
        w.MoveTo(400, 310);  // three quarters
        w.MoveTo(900, 310);  // past the end: held there
        w.Up(900, 310);
        w.MoveTo(100, 310);  // no longer held: no change

        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen);
        Assert.Equal(1f, slider.Fill!.FillAmount);

        slider.Interactable = false;
        // An accepted press here would set 0.25 again, so a value still at 1 shows it was ignored.
        w.Down(200, 310);
        Assert.Equal(1f, slider.Value);
    }
}
