using System.Numerics;
using Fareway.Engine;

namespace Fareway.Desktop.Ui;

/// <summary>
/// Where the 1280 x 720 reference screen sits in a window of another size: scaled evenly to the
/// largest size that fits and centred, with bars on the two sides (or top and bottom) that do not
/// match the aspect. UI drawing and pointer input both go through the same one, so a press lands on
/// what is drawn under it.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public const float ReferenceWidth = Canvas.ScreenWidth, ReferenceHeight = Canvas.ScreenHeight;

    public static Letterbox For(float windowWidth, float windowHeight)
    {
        // A minimised window reports zero; keep a usable mapping instead of dividing by it later.
        if (!(windowWidth > 0) || !(windowHeight > 0)) return new Letterbox(1f, Vector2.Zero);
        float scale = MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);
        var offset = new Vector2((windowWidth - ReferenceWidth * scale) * 0.5f, (windowHeight - ReferenceHeight * scale) * 0.5f);
        return new Letterbox(scale, offset);
    }

    /// <summary>The reference screen's area in window pixels.</summary>
    public Rect Viewport => new(Offset.X, Offset.Y, ReferenceWidth * Scale, ReferenceHeight * Scale);

    public Vector2 ToWindow(Vector2 reference) => Offset + reference * Scale;

    /// <summary>A rect in reference pixels as window pixels.</summary>
    public Rect ToWindow(Rect r) => new(Offset.X + r.X * Scale, Offset.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>
    /// A window point in reference pixels. Points on the bars map outside 0..1280 x 0..720 and are left
    /// there, so they hit nothing rather than the nearest edge button.
    /// </summary>
    public Vector2 ToReference(Vector2 window) => (window - Offset) / Scale;
}
