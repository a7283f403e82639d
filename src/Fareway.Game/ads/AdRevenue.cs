using Fareway.Game.Services;
using Fareway.Services.Ads;
using Fareway.Services.Analytics;

namespace Fareway.Game.Ads;

/// <summary>
/// The one place an impression's value goes to analytics ("ad_impression"): every format's paid event
/// comes here. Nothing is sent before the analytics handler has started.
/// </summary>
public static class AdRevenue
{
    public static void Report(AdmobManager manager, AdValue? value, string format, string unitId)
    {
        if (value is null) { manager.PrintStatus("AdValue is null in OnAdPaid callback."); return; }
        if (!FirebaseAnalyticsHandler.ReadyForRevenue || manager.World.GetService<AnalyticsPlatform>() is not { } analytics) return;
        analytics.LogEvent("ad_impression");
        analytics.LogEvent("ad_impression",
            new AnalyticsParameter("ad_platform", "AdMob"),
            new AnalyticsParameter("ad_source", "AdMob"),
            new AnalyticsParameter("ad_unit_name", unitId),
            new AnalyticsParameter("ad_format", format),
            new AnalyticsParameter("value", value.Value / 1_000_000.0),
            new AnalyticsParameter("currency", value.CurrencyCode));
    }
}
