namespace Fareway.Desktop.Tests;

/// <summary>
/// The game's city drawn in the window, by day, at night and in the rain, from a street and from the
/// air: once a view has settled, drawing it makes no garbage, the lamps, the rain and the HUD
/// included, and neither does the mesh cache letting go of what has long been out of sight; and the
/// garbage of each level's making is gone once its first frame is up.
/// </summary>
[Collection(WindowCollection.Name)]
public class CityFrameGarbageTests
{
    [WindowFact]
    public void Drawing_the_city_in_every_weather_and_view_allocates_nothing()
    {
        var r = DesktopChildProcess.Run(new Dictionary<string, string?>(), TimeSpan.FromSeconds(250), "city");
        Assert.True(r.ExitCode == 0, r.Error);
        var bytes = r.Lines("stat").Where(p => p[1].StartsWith("bytes_", StringComparison.Ordinal)).ToDictionary(p => p[1], p => long.Parse(p[2]));
        Assert.Equal(6, bytes.Count);
        Assert.All(bytes, b => Assert.True(b.Value == 0, $"{b.Key}: {b.Value} bytes\n{r.Output}"));
        // The long window in the rain from the air did reach the cache's clear-out of the street's meshes.
        // Each level's making was collected once its first frame was up: the heap then held only what
        // lives, not the megabytes of the making's scratch lists and arrays.
        foreach (var weather in new[] { "day", "night", "rain" })
        {
            var settle = r.Stat($"garbage_{weather}").Split('/');
            Assert.True(double.Parse(settle[1], System.Globalization.CultureInfo.InvariantCulture) > 0, $"{weather}: no collection after the level's first frame\n{r.Output}");
            Assert.True(long.Parse(settle[0]) < (2L << 20), $"{weather}: {long.Parse(settle[0]) / 1048576.0:0.0} MB of garbage left after the level's first frames");
        }
        var meshes = r.Stat("meshes_air_rain").Split("->").Select(int.Parse).ToArray();
        Assert.True(meshes[1] < meshes[0], $"meshes {meshes[0]} -> {meshes[1]}: nothing was let go");
    }
}
