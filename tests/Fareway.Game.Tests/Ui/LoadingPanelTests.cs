using Fareway.Engine;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Ui;

public class LoadingPanelTests
{
    static bool Inside(Rect inner, Rect outer) =>
        inner.Left >= outer.Left && inner.Right <= outer.Right && inner.Top >= outer.Top && inner.Bottom <= outer.Bottom;

    /// <summary>
    /// The loading overlays dim the screen they cover; their own words stand on an opaque card, or the
    /// captions and texts of the screen beneath read through them ("Loading..." over "Parking").
    /// </summary>
    [Theory]
    [InlineData("LoadingAdPanel", "Message")]
    [InlineData("AdvertiseLoad", "Message")]
    [InlineData("LoadingAds", "Text")]
    public void The_loading_words_stand_on_an_opaque_card_over_the_dimmed_screen(string panel, string label)
    {
        using var g = new GameWorld(firstStart: true);
        g.StartApp();
        if (panel == "LoadingAds") g.Load("GamePlay");
        var root = g.Obj(panel);
        var message = g.Obj($"{panel}/{label}").GetComponent<UiRect>()!;
        var words = message.GetComponent<TextLabel>()!;
        var at = new Rect(message.WorldRect.Center.X - 90, message.WorldRect.Center.Y - 20, 180, 40);
        Assert.StartsWith("Loading", words.Text, StringComparison.Ordinal);
        var backing = root.Transform.Children.Select(t => t.Object)
            .TakeWhile(o => o != message.Object)
            .Select(o => o.GetComponent<Image>())
            .Where(i => i is { Color.A: 255 } && Inside(at, i.GetComponent<UiRect>()!.WorldRect))
            .ToList();
        Assert.True(backing.Count > 0, $"nothing opaque behind {panel}'s \"{words.Text}\"");
    }
}
