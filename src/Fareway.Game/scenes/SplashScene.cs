/*
 * Lays out the title card in code: a script object, then a full background, a coloured band, and a
 * loading label. The car, title and tagline are children of the band, so their offsets are
 * measured from it and moving the band moves all three. Nothing here waits or changes scene; that
 * is left to the Splash_Script component.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Ui;

namespace Fareway.Game.Scenes;

/// <summary>Scene 1: the game's title card for three seconds, then the menu.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        scene.Create("Splash_Script").AddComponent<Splash_Script>();

        var canvas = UiKit.Canvas(scene);
        UiKit.Panel(canvas.Object, "Background", new Color(18, 26, 40));
        var band = UiRect.Create(canvas.Object, "Band").Centered(new Vector2(1280, 260), new Vector2(0, -20));
        band.Object.AddComponent<Image>().Color = new Color(242, 184, 36);
        var car = UiRect.Create(band.Object, "Car").Centered(new Vector2(150, 150), new Vector2(-330, 0)).Object.AddComponent<Image>();
        car.Sprite = "car";
        car.Color = new Color(24, 26, 32);
        // The car is only a picture, so it takes no pointer hits.
        car.RaycastTarget = false;
        var title = UiKit.Label(band.Object, "Title", "FAREWAY", new Vector2(640, 130), new Vector2(80, -20), 110);
        title.Color = new Color(24, 26, 32);
        var tagline = UiKit.Label(band.Object, "Tagline", "City taxi  ·  Parking  ·  Stunts", new Vector2(640, 50), new Vector2(80, 70), 32);
        tagline.Color = new Color(40, 42, 48);
        UiKit.Label(canvas.Object, "Loading", "Loading...", new Vector2(400, 40), new Vector2(0, 280), 26);
    }
}
