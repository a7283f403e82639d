using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Services.Ads;

namespace Fareway.Game.Ui;

/// <summary>
/// Keeps a screen's top-centre row (the countdown and the lines under it) clear of a banner ad shown at
/// the top centre: while one shows, the row sits just below it, and goes back up when it is hidden.
/// </summary>
public sealed class TopBannerClearance : Behaviour
{
    /// <summary>Space left between the banner's lower edge and the row.</summary>
    public const float Gap = 6f;

    public List<UiRect> Rows = new();
    readonly List<Vector2> _home = new();
    float _applied = -1;

    protected override void OnStart()
    {
        _home.Clear();
        foreach (var row in Rows) _home.Add(row.AnchoredPosition);
        Apply();
    }

    protected override void OnLateUpdate() => Apply();

    void Apply()
    {
        float drop = TopBannerHeight() is > 0 and var h ? h + Gap : 0;
        if (drop == _applied) return;
        _applied = drop;
        for (int i = 0; i < Rows.Count && i < _home.Count; i++) Rows[i].AnchoredPosition = _home[i] + new Vector2(0, drop);
    }

    /// <summary>The height of the tallest banner showing along the top edge now; 0 when none is.</summary>
    public static float TopBannerHeight()
    {
        if (!AdsController.Exists || AdsController.Instance!._admobManager is not { } ads) return 0;
        float tallest = 0;
        foreach (var view in ads._bannerViews)
            if (view is { Visible: true, Position: AdPosition.Top })
                tallest = MathF.Max(tallest, view.Size.Height);
        return tallest;
    }
}
