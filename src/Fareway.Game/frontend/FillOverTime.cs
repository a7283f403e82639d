using Fareway.Engine;

namespace Fareway.Game.Frontend;

/// <summary>Fills a bar from empty to full over <see cref="seconds"/> each time it is shown: the level loading screen.</summary>
public sealed class FillOverTime : Behaviour
{
    public Image? bar;
    public float seconds = 4f;
    float _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0;
        if (bar is not null) bar.FillAmount = 0;
    }

    protected override void OnUpdate()
    {
        if (bar is null || seconds <= 0) return;
        _elapsed += Time.DeltaTime;
        bar.FillAmount = _elapsed / seconds;
    }
}
