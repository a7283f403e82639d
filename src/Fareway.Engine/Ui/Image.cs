namespace Fareway.Engine;

public enum FillDirection { Horizontal, Vertical }

/// <summary>A filled (optionally rounded) rectangle or a named sprite; bars use <see cref="FillAmount"/>.</summary>
public sealed class Image : UiBehaviour
{
    float _fill = 1f;
    float _cornerRadius;

    public Color Color { get; set; } = Color.White;

    /// <summary>Set by a <see cref="Button"/> driving this image to show its state; white leaves <see cref="Color"/> as is.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>What the host draws: the colour under the current tint.</summary>
    public Color DrawColor => Color * Tint;

    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>Name of a sprite the host generates ("lock", "coin", ...); null for a plain rectangle.</summary>
    public string? Sprite { get; set; }

    /// <summary>A picture the game painted (an avatar, a flag), drawn under <see cref="DrawColor"/>; it wins over <see cref="Sprite"/>.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Whether this image takes the pointer (and so hides what is under it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>How much of the rect is drawn, 0..1, from the left (or top): progress and fuel bars.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? _fill : MathUtil.Clamp01(value);
    }

    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;

    /// <summary>The share of the rect the fill covers.</summary>
    public Rect FilledRect
    {
        get
        {
            var r = Rect;
            return FillDirection == FillDirection.Horizontal
                ? r with { Width = r.Width * _fill }
                : r with { Height = r.Height * _fill };
        }
    }
}
