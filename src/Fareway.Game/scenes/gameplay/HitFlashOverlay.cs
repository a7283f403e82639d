using Fareway.Engine;
using Fareway.Game.Play;
using Fareway.Game.Ui;

namespace Fareway.Game.Scenes.GamePlay;

/// <summary>
/// The red edge glow of a hit: a canvas of its own under the HUD, holding one full-screen picture that
/// is clear in the middle and thickens towards the edges, tinted by <see cref="HitFlash"/>.
/// </summary>
public static class HitFlashOverlay
{
    public static HitFlash Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "HitFlash", sortOrder: -1);
        var image = UiRect.Create(canvas.Object, "Overlay").Stretch().Object.AddComponent<Image>();
        image.Picture = new Picture("hit edge", 160, 90, Paint);
        image.RaycastTarget = false;
        image.Enabled = false;
        var flash = canvas.Object.AddComponent<HitFlash>();
        flash.Overlay = image;
        return flash;
    }

    /// <summary>White frames laid one inside the other, each faint, so the glow builds up to the edge.</summary>
    static void Paint(PictureCanvas c)
    {
        const int Frames = 10;
        var faint = new Color(255, 255, 255, 34);
        for (int k = 1; k <= Frames; k++)
        {
            float down = 0.014f * k, across = down / c.Aspect;
            c.Rect(faint, 0, 0, 1, down);
            c.Rect(faint, 0, 1 - down, 1, down);
            c.Rect(faint, 0, down, across, 1 - 2 * down);
            c.Rect(faint, 1 - across, down, across, 1 - 2 * down);
        }
    }
}
