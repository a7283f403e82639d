using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Ui;

/// <summary>
/// A short bar that sweeps to and fro along its track while a loading panel shows, so a wait of a few
/// seconds reads as loading and not as a hang. It runs on real time: the game may be paused under it.
/// </summary>
public sealed class LoadingSweep : Behaviour
{
    public UiRect? Bar;
    /// <summary>How far either side of the track's middle the bar's middle travels, pixels.</summary>
    public float Travel = 150;
    /// <summary>Seconds for one sweep there and back.</summary>
    public float Period = 1.2f;

    float _phase;

    protected override void OnEnable() => _phase = 0;

    protected override void OnUpdate()
    {
        if (Bar is null || Period <= 0) return;
        _phase = (_phase + Time.UnscaledDeltaTime / Period) % 1f;
        Bar.AnchoredPosition = new Vector2(-MathF.Cos(_phase * MathF.Tau) * Travel, Bar.AnchoredPosition.Y);
    }

    /// <summary>A track with a sweeping bar under a loading panel's message.</summary>
    public static LoadingSweep Add(SceneObject panel, Vector2 at, float width = 400)
    {
        UiKit.Picture(panel, "Track", new Vector2(width, 12), at, new Color(60, 66, 80));
        var bar = UiKit.Picture(panel, "Sweep", new Vector2(width / 4, 12), at, new Color(255, 204, 40));
        var sweep = panel.AddComponent<LoadingSweep>();
        sweep.Bar = bar.GetComponent<UiRect>();
        sweep.Travel = width * 3 / 8;
        return sweep;
    }
}
