using Fareway.Services.Ads;
using Fareway.Services.Analytics;

namespace Fareway.Game.Ads;

/// <summary>
/// The one place an impression's value goes to analytics ("ad_impression"): every format's paid event
/// comes here, so the analytics start-up can take the sending over in a single spot.
/// </summary>
public static class AdRevenue
{
    public static void Report(AdmobManager manager, AdValue? value, string format, string unitId)
    {
        if (value is null) { manager.PrintStatus("AdValue is null in OnAdPaid callback."); return; }
        var analytics = manager.World.GetService<AnalyticsRecorder>();
        if (analytics is null || !analytics.CollectionEnabled) return;
        analytics.LogEvent("ad_impression");
        analytics.LogEvent("ad_impression",
        [
            ("ad_platform", "AdMob"),
            ("ad_source", "AdMob"),
            ("ad_unit_name", unitId),
            ("ad_format", format),
            ("value", value.Value / 1_000_000.0),
            ("currency", value.CurrencyCode),
        ]);
    }
}
