/*
 * Stores a cash amount in a world built over a temporary folder, loads the menu, runs one headless
 * frame and then checks the text, line count, width and font size of both cash labels.
 */
using Fareway.Desktop.Ui;
using Fareway.Engine.Devices;
using Fareway.Engine.Hosting;
using Fareway.Engine.Storage;
using Fareway.Game.Frontend;

namespace Fareway.Desktop.Tests;

/// <summary>The menu's cash labels measured with the font the window draws with: any amount the store can hold stays on one line in its box.</summary>
[Collection(GameWorldCollection.Name)]
public class CashLabelFitTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(123456789)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Every_amount_fits_on_one_line(int cash)
    {
        var dir = Directory.CreateTempSubdirectory("fareway-cash-");
        try
        {
            var world = GameHost.CreateWorld(DataPaths.Resolve(dir.FullName, _ => null), new RecordingDevices());
            world.Ui.TextMeasurer = FontMetrics.Load(FontMetrics.DefaultFontPath);
            // The amount goes in before the menu loads and its one frame runs, so the labels have
            // it to show when they are read.
            world.Store.SetInt("Cash", cash);
            world.Scenes.Load("Menu");
            world.ApplyPending();
            new HeadlessHost(world).RunFrames(1);

            var menu = world.FindComponent<Menu>(includeHidden: true)!;
            foreach (var label in new[] { menu.ctext!, menu.ctext1! })
            {
                // The longest case is int.MinValue, whose text "-2147483648$" is 12 characters
                // with its sign.
                Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$", label.Text);
                Assert.Single(label.LayoutLines());
                Assert.True(label.PreferredWidth <= label.Rect.Width, $"{label.Text} is {label.PreferredWidth} wide in {label.Rect.Width}");
                // Shrinking the text would also satisfy the width check, so the size has a floor
                // of its own.
                Assert.True(label.FontSize >= 16, $"{label.Text} shrank to {label.FontSize}");
            }
            world.Log.Dispose();
        }
        finally { dir.Delete(recursive: true); }
    }
}
