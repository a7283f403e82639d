/*
 * Checks how the ad simulator's settings load from a JSON file that is missing, partly wrong or
 * not JSON at all. Each case compares the loaded values with the defaults and counts the log
 * lines, because a refused value must leave both a default and a message. Files live in a
 * temporary directory that Dispose removes.
 */
using Fareway.Engine;
using Fareway.Services.Ads;

namespace Fareway.Services.Tests.Ads;

public sealed class AdSimulatorSettingsTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fareway-ads-");
    readonly EngineLog _log = new(null);

    /// <summary>
    /// Inside this class the name File means this helper, which is why the framework's file class
    /// is written out as System.IO.File.
    /// </summary>
    string File(string text)
    {
        var path = Path.Combine(_dir.FullName, AdSimulatorSettings.FileName);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_missing_file_is_written_with_the_documented_defaults_and_reads_back_the_same()
    {
        var path = Path.Combine(_dir.FullName, AdSimulatorSettings.FileName);
        var first = AdSimulatorSettings.Load(path, _log);
        Assert.True(System.IO.File.Exists(path));
        Assert.Contains("\"help\"", System.IO.File.ReadAllText(path));
        // The second load reads what the first one wrote, so equal JSON shows that the defaults
        // survive the round trip.
        var again = AdSimulatorSettings.Load(path, _log);
        Assert.Equal(first.ToJson(), again.ToJson());
        Assert.Equal(1.0, again[AdFormat.Rewarded].Fill);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Bad_values_are_refused_with_one_line_each_and_their_defaults_kept()
    {
        var s = AdSimulatorSettings.Load(File("""
            { "seed": 7, "init": "maybe", "currency": "euro", "country_service": "ftp://x",
              "interstitial": { "fill": 1.5, "latency": 2, "never_close": true, "paid": -3 },
              "rewarded": { "duplicate_reward": 1, "bogus": 1 },
              "planes": {} }
            """), _log);
        Assert.Equal(7, s.Seed);
        Assert.True(s.InitWithStatus);
        Assert.Equal("USD", s.Currency);
        Assert.Equal("", s.CountryService);
        // Refusal works per value, not per block: fill 1.5 and paid -3 fall back to 1.0 and 1500,
        // while latency 2 and never_close beside them are kept.
        Assert.Equal((1.0, 2.0, true, 1500L), (s[AdFormat.Interstitial].Fill, s[AdFormat.Interstitial].Latency, s[AdFormat.Interstitial].NeverClose, s[AdFormat.Interstitial].Paid));
        Assert.True(s[AdFormat.Rewarded].DuplicateReward);
        // The number 1 for duplicate_reward is taken as true and adds no line.
        Assert.Equal(7, _log.Lines.Count); // init, currency, country, fill, paid, bogus, planes
    }

    [Fact]
    public void An_unreadable_file_keeps_every_default()
    {
        var s = AdSimulatorSettings.Load(File("{ not json"), _log);
        Assert.Equal(new AdSimulatorSettings().ToJson(), s.ToJson());
        Assert.Single(_log.Lines);
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Delete(recursive: true);
    }
}
