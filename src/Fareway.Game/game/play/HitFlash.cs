using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// The red glow round the screen's edge after a hit: it comes up at once as strong as the hit and
/// fades out over <see cref="FadeTime"/> of real time, so a paused or slowed game does not hold it.
/// </summary>
public sealed class HitFlash : Behaviour
{
    public const float FadeTime = 0.45f;

    /// <summary>The glow's colour at full strength.</summary>
    public static readonly Color Glow = new(220, 24, 20, 200);

    public Image? Overlay;
    float _level;

    /// <summary>How strong the glow is now, 0..1.</summary>
    public float Level => _level;

    public void Flash(float strength)
    {
        if (!(strength > 0)) return;
        _level = MathF.Max(_level, MathUtil.Clamp01(0.35f + 0.65f * strength));
        Show();
    }

    protected override void OnUpdate()
    {
        if (_level <= 0) return;
        _level = MathF.Max(0, _level - Time.UnscaledDeltaTime / FadeTime);
        Show();
    }

    void Show()
    {
        if (Overlay is null) return;
        Overlay.Enabled = _level > 0;
        Overlay.Color = new Color(Glow.R, Glow.G, Glow.B, (byte)(Glow.A * _level));
    }
}
